/// <summary>The highlight is shown at rest and fades away under the pointer.</summary>
public class ButtonFadeInAnimationReversed : ButtonFadeInAnimation
{
    protected override bool Reversed => true;

    public void FadeInReversed() => FadeHighlight(false);

    public void FadeOutReversed() => FadeHighlight(true);
}
