using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>The lockpick: it opens the key box by being in the hotbar, so it has no socket.</summary>
public class LockpickScript : QuestItem
{
    public string hintKey = string.Empty;
    public bool firstTime = true;

    protected override InventoryItemType.ItemType Kind => InventoryItemType.ItemType.Lockpick;

    protected override Vector3 HandPosition => new(0.05f, 0f, 0.05f);

    protected override Vector3 HandRotation => new(21.5f, 188f, 0f);

    protected override void AfterAdded()
    {
        if (!firstTime) return;
        firstTime = false;
        if (hintKey.Length > 0) WorldUi.ShowHint(SettingsManager.GetLocalizedValue(hintKey, hintKey), 1);
    }

    protected override void ShowSockets(bool value) { }

    protected override void PlaceInto(int objectIndex, string triggerId) { }
}
