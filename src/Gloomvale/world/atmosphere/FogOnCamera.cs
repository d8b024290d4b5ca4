using Gloomvale.Engine;

/// <summary>Its camera draws with or without fog whatever the scene's switch, which it restores afterwards.</summary>
public class FogOnCamera : GameComponent, IPreRenderHandler, IPostRenderHandler
{
    public bool allowFog;
    public bool fogOn;

    public void OnPreRender()
    {
        fogOn = RenderSettings.fog;
        RenderSettings.fog = allowFog;
    }

    public void OnPostRender() => RenderSettings.fog = fogOn;
}
