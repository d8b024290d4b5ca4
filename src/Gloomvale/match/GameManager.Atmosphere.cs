using Gloomvale.Engine;

/// <summary>The door-scare list and the clip the scare players last played; this client only.</summary>
public partial class GameManager
{
    /// <summary>Doors whose scare zone holds the local player; a door entering twice is listed twice.</summary>
    public readonly List<DoorScript> triggeredDoors = new();

    /// <summary>The door the last door scare opened, until the next scare draw or its close trigger.</summary>
    public DoorScript? openedDoor;

    /// <summary>The clip any no-repeat scare player played last.</summary>
    public AudioClip? lastRandomClip;

    public void OnOpenDoorEnterFunc(DoorScript door) => triggeredDoors.Add(door);

    public void OnOpenDoorExitFunc(DoorScript door) => triggeredDoors.Remove(door);

    public void RemoveOpenedDoorFunc() => openedDoor = null;

    /// <summary>The map's wall switches that the sixth switched-on lamp resets; none unless a map lists them.</summary>
    public virtual WallLightSwitch[]? GetWallLightSwitches() => null;
}

public partial class GameManager
{
    /// <summary>Wall switches on; a sixth trips the count back to 1 (it may fall below 0 afterwards).</summary>
    public int currActiveLights;

    public bool fuseBoxOn;
}

public partial class GameManager
{
    /// <summary>The symbol puzzle's target faces; absent once solved (or on a map without the puzzle).</summary>
    public int[]? symbolTypes;

    /// <summary>The faces the three symbol blocks show, 0 to 5.</summary>
    public int[] currSymbols = new int[3];
}
