using Gloomvale.Engine;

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
