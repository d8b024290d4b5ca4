namespace Gloomvale.Engine;

/// <summary>
/// Implemented by components on a renderer's object: called once per frame for every enabled camera that
/// would draw the renderer (layer in the culling mask and bounds in the frustum). <see cref="Camera.current"/> is that camera.
/// </summary>
public interface IWillRenderObjectHandler
{
    void OnWillRenderObject();
}
