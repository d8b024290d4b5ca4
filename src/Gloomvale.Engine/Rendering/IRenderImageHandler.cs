namespace Gloomvale.Engine;

/// <summary>
/// An image effect on a camera's object: receives the camera's image and writes the destination
/// (null means the screen). Headless, it is called with placeholder textures so the call order stays testable.
/// </summary>
public interface IRenderImageHandler
{
    void OnRenderImage(RenderTexture source, RenderTexture? destination);
}
