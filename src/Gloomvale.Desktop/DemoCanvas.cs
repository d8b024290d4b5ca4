namespace Gloomvale.Desktop;

/// <summary>The demo scene's canvas: a button, a filled image and text in three scripts.</summary>
internal static class DemoCanvas
{
    public static void Build() { }
}
