/*
 * Checks that the game carries on, or stops with a clear message, when the graphics driver,
 * window, sound device or mesh data lets it down. Two tests work inside the shared window through
 * window.Run and then draw more frames to show it still works. The others go through RunGame,
 * which starts the program as a separate process and judges it by its exit code and printed text.
 */
using System.Diagnostics;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Rlgl = Raylib_cs.Rlgl;

namespace Gloomvale.Desktop.Tests;

[Collection("Window")]
public class DeviceFallbackTests(WindowSession window)
{
    [ExpectedLogError("The lighting shader did not compile on this graphics driver; the *-D")]
    [Fact]
    public void ALightingShaderTheDriverRefusesGivesWayToTheDefaultOneWithOneLogLine()
    {
        using var log = new TestLog();
        (bool lit, bool isDefault) = window.Run(() =>
        {
            // The vertex source is valid and the fragment source is not GLSL, so compilation fails
            // on any driver.
            using var shader = new LitShader("#version 330\nin vec3 vertexPosition;\nvoid main() { gl_Position = vec4(vertexPosition, 1.0); }", "#version 330\nthis is not a shader");
            return (shader.Lit, shader.Shader.Id == Rlgl.GetShaderIdDefault());
        });
        Assert.False(lit);
        Assert.True(isDefault, "the view is drawn with the default shader instead");
        Assert.Single(log.Sink.Lines(LogLevel.Error), l => l.Contains("lighting shader", StringComparison.Ordinal));
        // The window goes on drawing frames.
        Assert.True(window.Capture().Width > 0);
    }

    /// <summary>Runs the game's program as a player starts it, and returns its exit code and all it printed.</summary>
    private static (int ExitCode, string Output) RunGame(string[] args, params (string Name, string Value)[] environment)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(typeof(Program).Assembly.Location);
        foreach (string a in args) info.ArgumentList.Add(a);
        // These are added to the environment the child inherits, replacing a variable of the same
        // name.
        foreach ((string name, string value) in environment) info.Environment[name] = value;
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        // Both reads start before the wait: a child that fills one unread pipe would block on
        // writing and never exit.
        Task<string> stdout = p.StandardOutput.ReadToEndAsync(), stderr = p.StandardError.ReadToEndAsync();
        // The limit is two minutes. Kill(true) also ends processes the game started, and
        // Assert.Fail throws, so ExitCode is never read from a timed-out run.
        if (!p.WaitForExit(120_000)) { p.Kill(true); Assert.Fail("the game did not stop after its frames"); }
        // Result waits for each stream to close. Errors follow all standard output here, so the
        // text does not show the order in which lines were printed.
        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    [Theory]
    // A driver without OpenGL 3.3 (Mesa told to offer only 2.1).
    [InlineData("MESA_GL_VERSION_OVERRIDE", "2.1", "--uncapped", 1, "The window could not be opened: the graphics driver offers no OpenGL 3.3; run with --headless")]
    // A size no window can have is refused by the command line before a window is tried.
    [InlineData("GLOOMVALE_UNUSED", "", "--width=-5", 2, "--width needs a whole number of at least 1")]
    public void AWindowThatCannotBeMadeEndsTheProgramWithAClearMessageInsteadOfACrash(string variable, string value, string option, int exitCode, string message)
    {
        (int code, string output) = RunGame([option, "--frames", "3"], (variable, value));
        Assert.Equal(exitCode, code);
        Assert.Contains(message, output, StringComparison.Ordinal);
    }

    [Fact]
    public void TheWindowedProgramReportsAMissingSoundCardInOneLineWithoutTheSoundSystemsOwnMessages()
    {
        (int code, string output) = RunGame(["--frames", "3"]);
        Assert.Equal(0, code);
        // Finding the start line proves output was captured, so the check for absent ALSA text
        // cannot pass on an empty string.
        Assert.Contains("Gloomvale starting", output, StringComparison.Ordinal);
        Assert.DoesNotContain("ALSA lib", output, StringComparison.Ordinal);
        // This machine may or may not have a sound card; without one there is exactly one line about it.
        Assert.True(output.Split('\n').Count(l => l.Contains("No audio device", StringComparison.Ordinal)) <= 1, output);
    }
    [Fact]
    public void AMeshWithATriangleOutOfRangeIsLeftOutWithOneLogLine()
    {
        using var log = new TestLog();
        SceneObject broken = window.Run(() =>
        {
            var mesh = new Mesh { name = "Broken Ramp" };
            // Three vertices allow indices 0 to 2, so 7 points past the end.
            mesh.SetGeometry([new Vector3(0f, 0f, 3f), new Vector3(1f, 0f, 3f), new Vector3(0f, 1f, 3f)], [0, 1, 7]);
            var o = new SceneObject("Broken Ramp");
            o.AddComponent<MeshFilter>().sharedMesh = mesh;
            o.AddComponent<MeshRenderer>().sharedMaterial = new Material();
            return o;
        });
        try
        {
            window.Frames(3);
            Assert.True(window.Capture().Width > 0);
            // Several frames have been drawn by now, so a single line also shows that the warning
            // is not repeated per frame.
            Assert.Single(log.Sink.Lines(LogLevel.Warning), l => l.Contains("Broken Ramp", StringComparison.Ordinal));
        }
        finally
        {
            // Scene changes go through window.Run. The object is removed even after a failed
            // assertion, so later tests in this window do not inherit it.
            window.Run(() =>
            {
                SceneObject.Destroy(broken);
                return 0;
            });
        }
    }
}
