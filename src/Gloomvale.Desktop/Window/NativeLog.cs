using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Gloomvale.Engine;
using Raylib_cs;

namespace Gloomvale.Desktop;

/// <summary>
/// The native window library's messages, led into the game's log. Its platform layer reports a failed start only
/// by a message and then goes on to use the graphics context it does not have, which ends the process with a
/// signal; the message is the last point where the program can still end itself with one line and its own code.
/// </summary>
internal static unsafe class NativeLog
{
    // The library's own texts (format strings) for a platform that did not start.
    private static readonly string[] failedStart = ["GLFW: Failed to initialize GLFW", "GLFW: Failed to initialize Window"];

    private static bool installed;

    public static void Install()
    {
        if (installed) return;
        installed = true;
        Raylib.SetTraceLogCallback(&OnMessage);
    }

    /// <summary>True when a message of the library says its platform layer did not start.</summary>
    internal static bool IsFailedStart(string format) => Array.Exists(failedStart, f => string.Equals(f, format, StringComparison.Ordinal));

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            string format = Marshal.PtrToStringUTF8((IntPtr)text) ?? string.Empty;
            if (IsFailedStart(format))
            {
                Log.Error(new WindowUnavailableException("the display or its OpenGL 3.3 refused the window").Message + "; " + WindowUnavailableException.Advice);
                Environment.Exit(Program.WindowError);
            }
            if (level < (int)TraceLogLevel.Warning) return;
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            Log.Warning("Window library: " + message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // An exception must not cross back into native code.
        }
    }
}
