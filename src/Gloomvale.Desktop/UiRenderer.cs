/*
 * Keeps one painter for its lifetime, and each Draw call starts a new painter frame at the given
 * pixel size.
 */
using Gloomvale.Engine.UI;

namespace Gloomvale.Desktop;

/// <summary>Draws the screen canvases of the UI model.</summary>
internal sealed class UiRenderer
{
    private readonly UiPainter painter = new();
    private readonly TextLayout layout;
    private readonly TextureCache textures;

    private readonly GpuScene gpu;

    public UiRenderer(Fonts fonts, TextureCache textures, GpuScene gpu)
    {
        this.gpu = gpu;
        layout = new TextLayout(fonts);
        this.textures = textures;
    }

    public void Draw(Canvas canvas, int width, int height)
    {
        _ = canvas;
        _ = layout;
        _ = textures;
        _ = gpu;
        // Clears leftover clips and the quad count, and turns off depth testing and backface
        // culling; the height passed here later flips clip rectangles to the scissor's bottom-left
        // origin.
        painter.BeginFrame(width, height);
    }

    public void InstallMeasurer() { }

    public void UninstallMeasurer() { }
}
