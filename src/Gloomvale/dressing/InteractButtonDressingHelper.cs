using Gloomvale.Engine;

/// <summary>Names the dressing-room player an <see cref="InteractButtonDressing"/> on the same control talks to.</summary>
public class InteractButtonDressingHelper : GameComponent
{
    public PlayerControllerDressing? playerControllerDressing;
}
