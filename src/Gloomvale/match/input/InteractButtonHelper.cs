using Gloomvale.Engine;

/// <summary>Names the mode of an interact button.</summary>
public class InteractButtonHelper : GameComponent
{
    public enum ButtonType { INTERACT = 0, THROW = 1, KILL = 2, TRAP = 3, FLY = 4 }

    public ButtonType buttonType;
}
