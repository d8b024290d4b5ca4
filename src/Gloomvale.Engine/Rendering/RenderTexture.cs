namespace Gloomvale.Engine;

/// <summary>An off-screen target a camera can draw into (the render-scale path draws into one, then upscales).</summary>
public sealed class RenderTexture : Texture
{
    private static readonly List<RenderTexture> pool = [];

    public RenderTexture(int width, int height, int depth)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "Render texture size must be positive.");
        this.width = width;
        this.height = height;
        this.depth = depth;
        name = "RenderTexture";
    }

    public int depth { get; }
    public bool isCreated { get; private set; }
    internal bool inPool;

    /// <summary>Where drawing goes when no camera target is set (null: the screen).</summary>
    public static RenderTexture? active { get; set; }

    public bool Create() { isCreated = true; version++; return true; }
    public void Release() => isCreated = false;

    /// <summary>A texture of that size from the pool, or a new one.</summary>
    public static RenderTexture GetTemporary(int width, int height, int depth = 0)
    {
        for (int i = 0; i < pool.Count; i++)
        {
            RenderTexture t = pool[i];
            if (t.width == width && t.height == height && t.depth == depth)
            {
                pool.RemoveAt(i);
                t.inPool = false;
                return t;
            }
        }
        var created = new RenderTexture(width, height, depth);
        created.Create();
        return created;
    }

    public static void ReleaseTemporary(RenderTexture? texture)
    {
        if (texture is null || texture.inPool) return;
        texture.inPool = true;
        pool.Add(texture);
    }

    internal static void ResetPool() { pool.Clear(); active = null; }
}
