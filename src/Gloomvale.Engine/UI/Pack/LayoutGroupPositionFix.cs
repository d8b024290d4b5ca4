using Gloomvale.Engine.UI;

namespace Corvelle.UI.Dark;

/// <summary>Lays its layout group out again at the end of the frame (after lists and texts changed).</summary>
public class LayoutGroupPositionFix : UIBehaviour
{
    private bool pending;

    public void UpdateLayout() => pending = true;

    protected override void LateUpdate()
    {
        if (!pending) return;
        pending = false;
        if (rectTransform is { } rt) LayoutRebuilder.ForceRebuildLayoutImmediate(rt);
    }
}
