/*
 * On start it looks up a volume controller if none was assigned, claims the controller's listener
 * slot if that is free and writes the current volume; OnDisplay rewrites the line for whatever
 * volume it is given.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>Shows the device's hardware media volume beside the volume sliders.</summary>
public class VolumeUI : GameComponent
{
    public Text? displayText;
    public HardVolumeController? hardVolumeController;

    protected override void Start()
    {
        if (hardVolumeController is null || !hardVolumeController) hardVolumeController = SceneObject.FindFirstObjectOfType<HardVolumeController>();
        if (hardVolumeController is null || !hardVolumeController) return;
        // A listener set earlier keeps its place.
        hardVolumeController.listener ??= this;
        OnDisplay(hardVolumeController.CurrentVolume);
    }

    public void OnDisplay(int volume)
    {
        if (displayText is null || !displayText || hardVolumeController is null || !hardVolumeController) return;
        displayText.text = "Hard Volume : " + volume + " / " + hardVolumeController.MaxVolume;
    }
}
