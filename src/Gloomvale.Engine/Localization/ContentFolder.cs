namespace Gloomvale.Engine;

/// <summary>Finds the game's content folder: beside the executable, else in a parent folder (runs from a source tree).</summary>
public static class ContentFolder
{
    public static string Discover()
    {
        string start = AppContext.BaseDirectory;
        for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(candidate, "localization"))) return candidate;
        }
        return Path.Combine(start, "content");
    }
}
