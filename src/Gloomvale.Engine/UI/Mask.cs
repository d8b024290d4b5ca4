namespace Gloomvale.Engine.UI;

/// <summary>Clips its children to its rectangle; its own graphic draws only when <see cref="showMaskGraphic"/>.</summary>
public sealed class Mask : UIBehaviour
{
    public bool showMaskGraphic { get; set; } = true;

    internal override void EngineActivated()
    {
        base.EngineActivated();
        if (transform is RectTransform rt) rt.mask = this;
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        if (transform is RectTransform rt && ReferenceEquals(rt.mask, this)) rt.mask = null;
    }
}
