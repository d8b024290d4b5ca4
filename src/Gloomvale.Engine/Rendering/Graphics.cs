namespace Gloomvale.Engine;

/// <summary>
/// Image copies between render targets (image effects, the render-scale upscale). The desktop backend installs
/// <see cref="BlitHandler"/>; headless, a copy is only counted.
/// </summary>
public static class Graphics
{
    /// <summary>Copies source to destination (null: the screen), optionally through a material.</summary>
    public static Action<Texture, RenderTexture?, Material?>? BlitHandler { get; set; }

    /// <summary>Copies made since the last reset (headless bookkeeping for tests).</summary>
    public static int blitCount { get; private set; }

    public static void Blit(Texture source, RenderTexture? destination) => Blit(source, destination, null);

    public static void Blit(Texture source, RenderTexture? destination, Material? material)
    {
        ArgumentNullException.ThrowIfNull(source);
        blitCount++;
        BlitHandler?.Invoke(source, destination, material);
    }

    internal static void Reset()
    {
        blitCount = 0;
        BlitHandler = null;
    }
}
