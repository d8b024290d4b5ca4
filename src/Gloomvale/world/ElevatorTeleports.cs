using Gloomvale.Engine;

/// <summary>
/// The car volumes that move the local player to the matching car: the car left behind is shut, the one arrived
/// at is open, and the door event the jump itself raises is swallowed. A slide still running carries on from the
/// snapped position.
/// </summary>
public abstract class ElevatorTeleport : GameComponent
{
    public float openDoorTestPos;
    public float closeDoorTestPos;

    protected static void SetLocalZ(Transform? door, float z)
    {
        if (door is null) return;
        Vector3 p = door.localPosition;
        door.localPosition = new Vector3(p.x, p.y, z);
    }

    protected static void SetLocalX(Transform? door, float x)
    {
        if (door is null) return;
        Vector3 p = door.localPosition;
        door.localPosition = new Vector3(x, p.y, p.z);
    }

    /// <summary>The object the entering collider moves: its body's, or its own (a character controller has no body).</summary>
    protected static Transform Mover(Collider other) => other.attachedRigidbody is { } body ? body.transform : other.transform;

    protected static void Jump(Transform mover, Vector3 to)
    {
        mover.position = to;
        Physics.SyncTransforms();
    }
}

/// <summary>The forward car: moves the player along world x to the backward car.</summary>
public class ElevatorForwardTeleportScript : ElevatorTeleport
{
    public Transform? backDoor;
    public Transform? forwardDoor;
    public ElevatorForwardScript? elevatorForward;
    public ElevatorBackwardScript? elevatorBackward;

    /// <summary>The world x of the arrival; the shipped map's value by default, the scene's own elsewhere.</summary>
    public float arrivalX = -298.18f;

    public ElevatorForwardTeleportScript()
    {
        openDoorTestPos = 171.7f;
        closeDoorTestPos = 177.71f;
    }

    protected override void Start()
    {
        elevatorForward = forwardDoor?.GetComponent<ElevatorForwardScript>();
        elevatorBackward = backDoor?.GetComponent<ElevatorBackwardScript>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag)) return;
        SetLocalZ(backDoor, openDoorTestPos);
        SetLocalZ(forwardDoor, closeDoorTestPos);
        if (elevatorForward is not null) elevatorForward.shouldOnExit = false;
        if (elevatorBackward is not null) elevatorBackward.shouldOnEnter = false;
        Transform mover = Mover(other);
        Vector3 p = mover.position;
        Jump(mover, new Vector3(arrivalX, p.y, p.z));
    }
}

/// <summary>The left car: moves the player along world z to the right car.</summary>
public class ElevatorLeftTeleportScript : ElevatorTeleport
{
    public Transform? leftDoor;
    public Transform? rightDoor;
    public ElevatorLeftScript? elevatorLeft;

    public float arrivalZ = 175.2f;

    public ElevatorLeftTeleportScript()
    {
        openDoorTestPos = -288.45f;
        closeDoorTestPos = -294.46f;
    }

    protected override void Start() => elevatorLeft = leftDoor?.GetComponent<ElevatorLeftScript>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag)) return;
        SetLocalX(rightDoor, openDoorTestPos);
        SetLocalX(leftDoor, closeDoorTestPos);
        if (elevatorLeft is not null) elevatorLeft.shouldOnExit = false;
        Transform mover = Mover(other);
        Vector3 p = mover.position;
        Jump(mover, new Vector3(p.x, p.y, arrivalZ));
    }
}

/// <summary>The right car: moves the player along world z to the left car.</summary>
public class ElevatorRightTeleportScript : ElevatorTeleport
{
    public Transform? leftDoor;
    public Transform? rightDoor;
    public ElevatorRightScript? elevatorRight;

    public float arrivalZ = 180.23f;

    public ElevatorRightTeleportScript()
    {
        openDoorTestPos = -288.45f;
        closeDoorTestPos = -294.46f;
    }

    protected override void Start() => elevatorRight = rightDoor?.GetComponent<ElevatorRightScript>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag)) return;
        SetLocalX(leftDoor, openDoorTestPos);
        SetLocalX(rightDoor, closeDoorTestPos);
        if (elevatorRight is not null) elevatorRight.shouldOnExit = false;
        Transform mover = Mover(other);
        Vector3 p = mover.position;
        Jump(mover, new Vector3(p.x, p.y, arrivalZ));
    }
}

/// <summary>
/// The laboratory's stair button: reveals the top floor and moves the player onto it. Local only. The player
/// is the scene's <see cref="playerTransform"/>, or, where the scene sets none (a spawned player), the local
/// player's own object.
/// </summary>
public class SecondFloorActivator : Interact
{
    public float newPositionY = 1.560009f;
    public float btnPositionX = -269.53f;
    public float wallPositionZ = 181.2595f;
    public Transform? playerTransform;
    public SceneObject? labStairsCeiling;
    public SceneObject? labTopFloor;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportExit();
    }

    protected override void OnPointerTapped()
    {
        if (TapEnabled) OnInteractDown();
    }

    public override void OnInteractDownCheck() => OnInteractDown();

    public override void OnInteractDown()
    {
        Transform? player = playerTransform ?? GameManager.Instance?.playerController?.transform;
        if (player is null || !player)
        {
            Log.Warning("SecondFloorActivator: no local player to move");
            return;
        }
        float a = 185.3255f - player.position.z;
        Log.Info("SecondFloorActivator: " + a.ToString(System.Globalization.CultureInfo.InvariantCulture));
        labStairsCeiling?.SetActive(false);
        labTopFloor?.SetActive(true);
        float x = player.position.x;
        player.position = new Vector3(x + 236.264f + btnPositionX, newPositionY, wallPositionZ - a);
        Physics.SyncTransforms();
    }
}
