using System.Collections.Concurrent;
using System.Diagnostics;
using Gloomvale.Engine;

namespace Gloomvale.Desktop.Tests;

/// <summary>
/// The real window for the tests in the "Window" collection: the program's own <see cref="DesktopApp"/> on
/// one thread (its graphics context lives there), frames stepped on request.
/// </summary>
public sealed class WindowSession : IDisposable
{
    private static readonly TimeSpan deadline = TimeSpan.FromSeconds(60);
    private readonly BlockingCollection<Action> work = [];
    private readonly Thread thread;
    private DesktopApp? app;

    public WindowSession()
    {
        thread = new Thread(Loop) { IsBackground = true, Name = "window" };
        thread.Start();
        Run(() =>
        {
            EngineLoop.Reset();
            MainThread.Install();
            // The checks read the game's information lines, which a player's run leaves out.
            if (!Log.LevelChosen) Log.MinimumLevel = LogLevel.Info;
            // These checks look at the lit demo room, so it is opened over the main scene.
            app = new DesktopApp(new CommandLine(["--scene", DemoScene.Name]));
            app.Start();
            return 0;
        });
    }

    public DesktopApp App => app ?? throw new InvalidOperationException("The window did not open");

    private void Loop()
    {
        foreach (Action a in work.GetConsumingEnumerable()) a();
    }

    /// <summary>Runs on the window's thread and waits for the result (failing after a deadline, never hanging).</summary>
    public T Run<T>(Func<T> f) => Run(f, deadline);

    /// <summary>As <see cref="Run{T}(Func{T})"/>, for work that runs many frames (a whole match).</summary>
    public T Run<T>(Func<T> f, TimeSpan deadline)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        work.Add(() =>
        {
            try { done.SetResult(f()); }
            catch (Exception e) { done.SetException(e); }
        });
        if (!done.Task.Wait(deadline)) throw new TimeoutException("The window thread did not answer");
        return done.Task.GetAwaiter().GetResult();
    }

    public void Frames(int n) => Run(() =>
    {
        for (int i = 0; i < n; i++) App.Frame();
        return 0;
    });

    /// <summary>Draws one more frame and reads it back.</summary>
    public FrameImage Capture() => Run(() =>
    {
        App.CaptureNextFrame();
        App.Frame();
        return App.LastCapture!;
    });

    /// <summary>Steps frames until the condition holds on the window thread, or a frame budget runs out.</summary>
    public bool FramesUntil(Func<bool> condition, int maxFrames = 300) => Run(() =>
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            App.Frame();
        }
        return condition();
    });

    /// <summary>Sends pointer input through the X server, as a player's mouse would (xdotool).</summary>
    public static void Xdo(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
        foreach (string a in args) info.ArgumentList.Add(a);
        using Process p = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start");
        if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException("xdotool did not finish"); }
        if (p.ExitCode != 0) throw new InvalidOperationException("xdotool failed: " + p.StandardError.ReadToEnd());
    }

    public void Dispose()
    {
        try
        {
            Run(() =>
            {
                app?.Dispose();
                EngineLoop.Reset();
                return 0;
            });
        }
        finally
        {
            work.CompleteAdding();
            thread.Join(TimeSpan.FromSeconds(10));
            work.Dispose();
        }
    }
}

[CollectionDefinition("Window")]
public sealed class WindowCollection : ICollectionFixture<WindowSession>;
