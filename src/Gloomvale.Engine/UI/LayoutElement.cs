namespace Gloomvale.Engine.UI;

/// <summary>Overrides the sizes a layout group reads from this object; a negative value leaves that size alone.</summary>
public sealed class LayoutElement : UIBehaviour
{
    public bool ignoreLayout { get; set; }
    public float minWidth { get; set; } = -1f;
    public float minHeight { get; set; } = -1f;
    public float preferredWidth { get; set; } = -1f;
    public float preferredHeight { get; set; } = -1f;
    public float flexibleWidth { get; set; } = -1f;
    public float flexibleHeight { get; set; } = -1f;

    internal override void EngineActivated()
    {
        base.EngineActivated();
        if (transform is RectTransform rt) rt.layoutElement = this;
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        if (transform is RectTransform rt && ReferenceEquals(rt.layoutElement, this)) rt.layoutElement = null;
    }
}
