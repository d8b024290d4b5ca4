using Gloomvale.Engine;

public partial class GameManager
{
    /// <summary>Places a bear trap the server drew; every client names it the same way.</summary>
    public BearTrap? SpawnBearTrap(Vector3 pos, Quaternion rot, string trapId)
    {
        if (bearTrapPrefab is null || mapContent?.bearTraps is not { } holder)
        {
            Log.Warning("SpawnBearTrap: this map has no bear traps; dropped");
            return null;
        }
        string name = bearTrapPrefab.name + trapId;
        if (WorldRegistry.Find(name) is not null)
        {
            Log.Warning("SpawnBearTrap: trap " + LogText.Escape(trapId) + " is already placed; dropped");
            return null;
        }
        SceneObject o = EngineObject.Instantiate(bearTrapPrefab, pos, rot, holder);
        // The copy registers under the template's name as it is created; the wire knows it by the full one.
        WorldRegistry.Unregister(o);
        o.name = name;
        o.SetActive(true);
        WorldRegistry.Register(o);
        return o.GetComponent<BearTrap>();
    }

    /// <summary>A trap removed by someone: it frees the local survivor and goes.</summary>
    public void DestroyTrap(SceneObject? trap)
    {
        if (trap is null || !trap) return;
        if (playerController is { } pc && pc) pc.bearTrapsCaptured.Remove(trap.name);
        trap.GetComponent<BearTrap>()?.ClientDestroyTrap();
    }
}
