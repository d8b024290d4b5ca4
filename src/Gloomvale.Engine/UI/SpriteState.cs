namespace Gloomvale.Engine.UI;

/// <summary>Sprites of a control's target image per state (null keeps the image's own sprite).</summary>
public struct SpriteState
{
    public Sprite? highlightedSprite { get; set; }
    public Sprite? pressedSprite { get; set; }
    public Sprite? selectedSprite { get; set; }
    public Sprite? disabledSprite { get; set; }
}
