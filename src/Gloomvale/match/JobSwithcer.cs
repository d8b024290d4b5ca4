/*
 * Leaves one sample visible at a time: when a listed toggle reports on, ChangeToggle walks the
 * toggles by index, hides each other toggle's sample and records the chosen index in oldIndex.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>Shows the sample panel of the toggle switched on and hides the others.</summary>
public class JobSwithcer : GameComponent
{
    public SceneObject?[] sampleItems = [];
    public Toggle?[] toggleItems = [];
    public int oldIndex;

    protected override void Start()
    {
        if (toggleItems is null) return;
        foreach (Toggle? t in toggleItems)
            if (t is not null && t) t.interactable = true;
    }

    public void ChangeToggle(Toggle toggle)
    {
        if (toggle is null || !toggle.isOn || toggleItems is null) return;
        for (int i = 0; i < toggleItems.Length; i++)
        {
            // The arrays pair by index and may differ in length; a toggle without a sample still
            // updates oldIndex.
            SceneObject? sample = sampleItems is not null && i < sampleItems.Length ? sampleItems[i] : null;
            if (!ReferenceEquals(toggleItems[i], toggle)) sample?.SetActive(false);
            else if (i != oldIndex)
            {
                sample?.SetActive(true);
                oldIndex = i;
            }
        }
    }
}
