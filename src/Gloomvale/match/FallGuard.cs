using Gloomvale.Engine;

/// <summary>
/// Brings a player who fell below the map's lowest floor (out of the world) back to where it started, with one log
/// line, instead of leaving it falling in the dark.
/// </summary>
public class FallGuard : GameComponent
{
    /// <summary>How far below the lowest floor a fall counts as out of the world.</summary>
    public const float Margin = 4f;

    public Vector3 spawnPosition;
    public Quaternion spawnRotation = Quaternion.identity;

    /// <summary>The height under which the player is out of the world; found from the scene's solids when not set.</summary>
    public float? limitY;

    /// <summary>How many times the player was brought back (read by tests).</summary>
    public int returns;

    /// <summary>Guards an object from where it stands now.</summary>
    public static FallGuard Attach(SceneObject player)
    {
        FallGuard guard = player.GetComponent<FallGuard>() ?? player.AddComponent<FallGuard>();
        guard.spawnPosition = player.transform.position;
        guard.spawnRotation = player.transform.rotation;
        return guard;
    }

    protected override void LateUpdate()
    {
        limitY ??= LowestSolid() - Margin;
        if (transform.position.y >= limitY) return;
        returns++;
        Log.Warning(gameObject.name + " fell out of " + gameObject.scene.name + " at " + transform.position + "; back at its start");
        transform.SetPositionAndRotation(spawnPosition, spawnRotation);
        if (GetComponent<FirstPersonController>() is { } motor)
        {
            motor.m_MoveDir = Vector3.zero;
            motor.mouseLook.m_CharacterTargetRot = transform.localRotation;
        }
        Physics.SyncTransforms();
    }

    private float LowestSolid()
    {
        float lowest = spawnPosition.y;
        foreach (SceneObject root in gameObject.scene.GetRootGameObjects())
            foreach (Collider c in root.GetComponentsInChildren<Collider>())
                if (!c.isTrigger && !c.transform.IsChildOf(transform)) lowest = MathF.Min(lowest, c.bounds.min.y);
        return lowest;
    }
}
