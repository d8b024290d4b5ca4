namespace Gloomvale.Engine;

/// <summary>Implemented by components on a camera's object: called after that camera drew.</summary>
public interface IPostRenderHandler
{
    void OnPostRender();
}
