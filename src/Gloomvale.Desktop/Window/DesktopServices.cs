using System.Diagnostics;
using Gloomvale.Engine;
using Raylib_cs;

namespace Gloomvale.Desktop;

/// <summary>
/// Connects the engine's device services to the desktop: the system clipboard (through the window) and
/// opening web links in the user's browser.
/// </summary>
internal sealed class DesktopServices : IDisposable
{
    private readonly int windowThread = Environment.CurrentManagedThreadId;
    private string lastClipboard = string.Empty;

    public void Install()
    {
        Clipboard.ReadHandler = ReadClipboard;
        Clipboard.WriteHandler = WriteClipboard;
        Application.OpenUrlHandler = OpenUrlAction;
        Microphone.devices = CaptureDevices(ReadIfPresent("/proc/asound/pcm"));
    }

    private static string ReadIfPresent(string path)
    {
        try { return File.Exists(path) ? File.ReadAllText(path) : string.Empty; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return string.Empty; }
    }

    /// <summary>The names of the sound card devices that can record, from the kernel's device list.</summary>
    internal static string[] CaptureDevices(string pcmList)
    {
        var names = new List<string>();
        foreach (string line in pcmList.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            // "00-00: ALC892 Analog : ALC892 Analog : playback 1 : capture 1"
            string[] parts = line.Split(':');
            if (parts.Length < 3 || !Array.Exists(parts, p => p.Trim().StartsWith("capture", StringComparison.Ordinal))) continue;
            string name = parts[1].Trim();
            if (name.Length > 0 && !names.Contains(name)) names.Add(name);
        }
        return [.. names];
    }

    private string ReadClipboard()
    {
        // The window's clipboard is reachable from its own thread only; elsewhere the last known text is used.
        if (Environment.CurrentManagedThreadId != windowThread) return lastClipboard;
        lastClipboard = Raylib.GetClipboardText_() ?? string.Empty;
        return lastClipboard;
    }

    private void WriteClipboard(string text)
    {
        lastClipboard = text;
        if (Environment.CurrentManagedThreadId == windowThread) Raylib.SetClipboardText(text);
    }

    /// <summary>
    /// Opens a web or mail address with the desktop's opener. Only absolute http, https and mailto addresses are
    /// opened, and the address is passed as one argument (never through a shell), so a link cannot run a command.
    /// </summary>
    internal static bool OpenUrl(string url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning("Not opening a link that is not a web or mail address");
            return false;
        }
        string opener = OperatingSystem.IsWindows() ? "explorer" : OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        try
        {
            var info = new ProcessStartInfo(opener) { UseShellExecute = false };
            info.ArgumentList.Add(url);
            using Process? p = Process.Start(info);
            return p is not null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException)
        {
            Log.Warning("The link could not be opened: " + e.Message);
            return false;
        }
    }

    internal static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) && url!.IndexOfAny(['\n', '\r', '\0']) < 0 &&
        ((uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp) && !string.IsNullOrEmpty(uri.Host)
            // A mail address: someone to write to, not only a query.
            || uri.Scheme == Uri.UriSchemeMailto && url.Length > 7 && url[7] != '?');

    public void Dispose()
    {
        if (Clipboard.ReadHandler == ReadClipboard) Clipboard.ReadHandler = null;
        if (Clipboard.WriteHandler == WriteClipboard) Clipboard.WriteHandler = null;
        Application.OpenUrlHandler = null;
    }

    private static void OpenUrlAction(string url) => OpenUrl(url);
}
