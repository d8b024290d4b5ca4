namespace Gloomvale.Engine.UI;

/// <summary>A font by family name; the desktop backend resolves it to the system's fonts covering every script.</summary>
public sealed class Font : EngineObject
{
    public Font(string family) { name = family; }

    public static Font Default { get; } = new("Sans");
}
