using Gloomvale.Engine;

/// <summary>Marks a world-space item marker drawn over the scene; world objects only show and hide its object.</summary>
public class WorldSpaceOverlayUI : GameComponent
{
}
