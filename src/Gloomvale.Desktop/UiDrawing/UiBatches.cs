namespace Gloomvale.Desktop;

/// <summary>
/// Counts the draw calls the UI costs: the GPU batch starts a new call whenever the texture or the primitive
/// kind changes, and whenever it is flushed (clip and depth changes).
/// </summary>
internal static class UiBatches
{
    private static uint lastTexture = uint.MaxValue;
    private static bool lastTriangles;

    public static int Count { get; private set; }

    public static void Reset()
    {
        Count = 0;
        Flushed();
    }

    /// <summary>The batch was drawn out: the next quad starts a new call.</summary>
    public static void Flushed() => lastTexture = uint.MaxValue;

    public static void Note(uint texture, bool triangles = false)
    {
        if (texture == lastTexture && triangles == lastTriangles) return;
        lastTexture = texture;
        lastTriangles = triangles;
        Count++;
    }
}
