namespace Gloomvale.Engine.UI;

/// <summary>
/// Fades and gates a subtree: effective alpha multiplies down the tree, and interactable and blocks-raycasts are
/// AND-ed, up to a group that ignores its parents. A disabled group has no effect.
/// </summary>
public sealed class CanvasGroup : Behaviour
{
    private float alphaValue = 1f;

    public float alpha
    {
        get => alphaValue;
        set => alphaValue = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    public bool interactable { get; set; } = true;
    public bool blocksRaycasts { get; set; } = true;
    public bool ignoreParentGroups { get; set; }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        if (transform is RectTransform rt) rt.group = this;
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        if (transform is RectTransform rt && ReferenceEquals(rt.group, this)) rt.group = null;
    }
}
