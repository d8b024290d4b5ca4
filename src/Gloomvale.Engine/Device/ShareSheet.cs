namespace Gloomvale.Engine;

/// <summary>Shares a text through the system's share sheet; on desktop (and in tests) the texts are recorded.</summary>
public static class ShareSheet
{
    private static readonly List<string> shared = new();

    public static Action<string>? Handler { get; set; }

    public static IReadOnlyList<string> SharedTexts => shared.ToArray();

    public static void Share(string text)
    {
        shared.Add(text ?? string.Empty);
        try { Handler?.Invoke(text ?? string.Empty); }
        catch (Exception e) { Log.Exception(e); }
    }

    internal static void Reset() => shared.Clear();
}
