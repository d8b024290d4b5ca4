/// <summary>The wards' wall switches, which the sixth switched-on lamp resets.</summary>
public partial class GameManagerHospital
{
    public WallLightSwitch[] wardLightSwitches = [];

    public override WallLightSwitch[]? GetWallLightSwitches() => wardLightSwitches;
}
