using Gloomvale.Engine;

/// <summary>A round button's highlight; only the icon takes the colours.</summary>
public class RadialButtonFadeInAnimation : ButtonFadeInAnimation
{
    protected override void Colour(Color c)
    {
        if (btnImage is not null) btnImage.color = c;
    }
}
