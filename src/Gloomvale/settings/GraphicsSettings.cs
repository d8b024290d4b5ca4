using Gloomvale.Engine;

/// <summary>A placeholder the scenes carry; it does nothing.</summary>
public class GraphicsSettings : GameComponent
{
}
