using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// A sliding elevator door with its own trigger volume: the local player walking in slides it open, walking out
/// slides it shut. Local only; a remote player's body is not tagged "Player" and moves nothing.
/// </summary>
public abstract class ElevatorDoor : GameComponent
{
    public float openDoorTestPos;
    public float closeDoorTestPos;
    public float smoothOpen = 10f;

    /// <summary>True for the doors that slide along their local z, false for those along local x.</summary>
    protected abstract bool AlongZ { get; }

    // The x doors slide at a fixed rate; only the z doors read smoothOpen.
    private float Rate => AlongZ ? smoothOpen : 10f;

    public float Slide
    {
        get => AlongZ ? transform.localPosition.z : transform.localPosition.x;
        set
        {
            Vector3 p = transform.localPosition;
            transform.localPosition = AlongZ ? new Vector3(p.x, p.y, value) : new Vector3(value, p.y, p.z);
        }
    }

    // z doors open toward smaller z, x doors toward larger x.
    private bool OpenStillMoving => AlongZ ? Slide > openDoorTestPos + 0.1f : Slide < openDoorTestPos - 0.1f;

    private bool CloseStillMoving => AlongZ ? Slide < closeDoorTestPos - 0.1f : Slide > closeDoorTestPos + 0.1f;

    public IEnumerator OpenDoors() => SlideTo(openDoorTestPos, () => OpenStillMoving);

    public IEnumerator CloseDoors() => SlideTo(closeDoorTestPos, () => CloseStillMoving);

    private IEnumerator SlideTo(float target, Func<bool> moving)
    {
        while (moving())
        {
            Slide = Mathf.Lerp(Slide, target, Mathf.Clamp01(Rate * Time.deltaTime));
            yield return null;
        }
        Slide = target;
    }

    protected void StartOpening()
    {
        StopAllCoroutines();
        StartCoroutine(OpenDoors());
    }

    protected void StartClosing()
    {
        StopAllCoroutines();
        StartCoroutine(CloseDoors());
    }

    protected static bool IsLocalPlayer(Collider other) => other.CompareTag(Interact.PlayerTag);
}

/// <summary>The arrival door of the forward pair: one entry after a jump is swallowed (the arrival itself).</summary>
public class ElevatorBackwardScript : ElevatorDoor
{
    public bool shouldOnEnter = true;

    public ElevatorBackwardScript()
    {
        openDoorTestPos = 171.7f;
        closeDoorTestPos = 177.71f;
    }

    protected override bool AlongZ => true;

    protected override void Start() => shouldOnEnter = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!IsLocalPlayer(other)) return;
        if (!shouldOnEnter)
        {
            shouldOnEnter = true;
            return;
        }
        StartOpening();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsLocalPlayer(other)) StartClosing();
    }
}

/// <summary>The doors whose one exit after a jump is swallowed, so the jump itself does not slide them again.</summary>
public abstract class ElevatorExitSkippingDoor : ElevatorDoor
{
    public bool shouldOnExit = true;

    protected override void Start() => shouldOnExit = true;

    protected override void OnTriggerEnter(Collider other)
    {
        if (IsLocalPlayer(other)) StartOpening();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!IsLocalPlayer(other)) return;
        if (!shouldOnExit)
        {
            shouldOnExit = true;
            return;
        }
        StartClosing();
    }
}

public class ElevatorForwardScript : ElevatorExitSkippingDoor
{
    public ElevatorForwardScript()
    {
        openDoorTestPos = 171.7f;
        closeDoorTestPos = 177.71f;
    }

    protected override bool AlongZ => true;
}

public class ElevatorLeftScript : ElevatorExitSkippingDoor
{
    public ElevatorLeftScript()
    {
        openDoorTestPos = -288.45f;
        closeDoorTestPos = -294.46f;
    }

    protected override bool AlongZ => false;
}

public class ElevatorRightScript : ElevatorExitSkippingDoor
{
    public ElevatorRightScript()
    {
        openDoorTestPos = -288.45f;
        closeDoorTestPos = -294.46f;
    }

    protected override bool AlongZ => false;
}
