namespace Gloomvale.Engine;

/// <summary>Implemented by components on a camera's object: called before that camera draws.</summary>
public interface IPreRenderHandler
{
    void OnPreRender();
}
