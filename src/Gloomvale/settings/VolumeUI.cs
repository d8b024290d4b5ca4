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
        hardVolumeController.listener ??= this;
        OnDisplay(hardVolumeController.CurrentVolume);
    }

    public void OnDisplay(int volume)
    {
        if (displayText is null || !displayText || hardVolumeController is null || !hardVolumeController) return;
        displayText.text = "Hard Volume : " + volume + " / " + hardVolumeController.MaxVolume;
    }
}

/// <summary>Reports the device's media volume and tells its listener when it changes.</summary>
public class HardVolumeController : GameComponent
{
    public VolumeUI? listener;

    public int CurrentVolume => MediaVolume.current;
    public int MaxVolume => MediaVolume.max;

    protected override void OnEnable() => MediaVolume.changed += Changed;
    protected override void OnDisable() => MediaVolume.changed -= Changed;

    private void Changed(int volume)
    {
        if (listener is not null && listener) listener.OnDisplay(volume);
    }
}
