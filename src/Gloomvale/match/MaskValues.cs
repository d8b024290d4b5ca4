using Gloomvale.Engine;

/// <summary>A selectable hat mask on a remote model.</summary>
public class MaskValues : GameComponent
{
    public bool isHairVisible = true;
}
