namespace Gloomvale.Engine.UI;

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content (text, image or layout group).</summary>
public sealed class ContentSizeFitter : UIBehaviour
{
    public enum FitMode
    {
        Unconstrained = 0,
        MinSize = 1,
        PreferredSize = 2,
    }

    public FitMode horizontalFit { get; set; } = FitMode.Unconstrained;
    public FitMode verticalFit { get; set; } = FitMode.Unconstrained;

    internal override void EngineActivated()
    {
        base.EngineActivated();
        if (transform is RectTransform rt) rt.fitter = this;
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        if (transform is RectTransform rt && ReferenceEquals(rt.fitter, this)) rt.fitter = null;
    }
}
