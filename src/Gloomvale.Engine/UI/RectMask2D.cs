namespace Gloomvale.Engine.UI;

/// <summary>Clips its children to its rectangle (no graphic needed).</summary>
public sealed class RectMask2D : UIBehaviour
{
    /// <summary>Insets of the clip from the rectangle: left, bottom, right, top.</summary>
    public Vector4Border padding { get; set; }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        if (transform is RectTransform rt) rt.rectMask = this;
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        if (transform is RectTransform rt && ReferenceEquals(rt.rectMask, this)) rt.rectMask = null;
    }
}
