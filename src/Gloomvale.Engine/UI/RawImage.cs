namespace Gloomvale.Engine.UI;

/// <summary>Draws a texture (a render texture or a video's frames) over its rectangle.</summary>
public class RawImage : Graphic
{
    public Texture? texture { get; set; }

    /// <summary>Region of the texture shown, in 0..1 coordinates.</summary>
    public Rect uvRect { get; set; } = new(0f, 0f, 1f, 1f);

    public Texture? mainTexture => texture;
}
