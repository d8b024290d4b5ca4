using Gloomvale.Engine;

/// <summary>The information zone at the car: looking at it shows the car-parts panel in place of the interact button.</summary>
public class CarPartsInfo : Interact
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportExit();
    }

    public override void OnInteractDown() { }

    public override void OnInteractDownCheck() { }

    public override void ShowInteractUI()
    {
        if (UIManager.InteractButtonShown)
        {
            UIManager.HideInteractButton();
            UIManager.ShrinkDot();
        }
        if (WorldUi.Ui?.carPartsUI is { } panel && panel && !panel.activeSelf) panel.SetActive(true);
    }
}
