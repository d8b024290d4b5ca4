using Gloomvale.Engine;

/// <summary>The zone around the player that lists the doors a scare may open.</summary>
public class OpenDoorsTrigger : GameComponent
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(DoorScript.DoorTag) && Door(other) is { } d) GameManager.Instance?.OnOpenDoorEnterFunc(d);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(DoorScript.DoorTag) && Door(other) is { } d) GameManager.Instance?.OnOpenDoorExitFunc(d);
    }

    private static DoorScript? Door(Collider c) => c.GetComponent<DoorScript>() ?? c.GetComponentInParent<DoorScript>();
}
