using Gloomvale.Engine;

/// <summary>
/// Opens an address with the device's default handler. Only web and mail addresses are opened, and they go to the
/// platform's open-URL service whole, so a link cannot reach a shell or another program.
/// </summary>
public class OpenLink : GameComponent
{
    public void OpenURL(string url) => Open(url);

    public static bool Open(string? url)
    {
        if (!MayOpen(url))
        {
            Log.Warning("OpenLink: not opening a link that is not a web or mail address");
            return false;
        }
        Application.OpenURL(url!);
        return true;
    }

    /// <summary>An absolute http, https or mailto address on one line.</summary>
    public static bool MayOpen(string? url)
    {
        if (string.IsNullOrEmpty(url) || url.IndexOfAny(['\n', '\r', '\0']) >= 0) return false;
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri)) return false;
        if (uri.Scheme == Uri.UriSchemeMailto) return url.Length > "mailto:".Length && url[7] != '?';
        return (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps) && !string.IsNullOrEmpty(uri.Host);
    }
}
