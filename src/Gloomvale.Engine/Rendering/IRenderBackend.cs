using Gloomvale.Engine.UI;

namespace Gloomvale.Engine;

/// <summary>
/// What draws the model: the desktop backend installs one in <see cref="RenderWorld.Backend"/>. With none (headless),
/// the render pass still runs visibility notices and camera hooks, and records what each camera would draw.
/// </summary>
public interface IRenderBackend
{
    void BeginFrame();

    /// <summary>Draws the scene through one camera, reading <see cref="RenderSettings"/> as they are right now.</summary>
    void DrawCamera(Camera camera);

    /// <summary>Draws one screen-overlay canvas from its draw list; called in sort order after every camera.</summary>
    void DrawCanvas(Canvas canvas);

    void EndFrame();
}
