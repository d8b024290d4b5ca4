using Gloomvale.Engine;

/// <summary>
/// A fitting of the dressing room the player walks up to: its volume reports the reach, and the press does
/// nothing (the release or the look acts).
/// </summary>
public abstract class DressingRoomFitting : Interact
{
    public PlayerControllerDressing? playerControllerDressing;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag)) GameManager.OnTriggerEnterObject(new ObjectInteractType(ObjectInteractType.HitType.parent, transform));
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag)) GameManager.OnTriggerExitObject(name);
    }

    public override void OnInteractDown() { }

    public override void OnInteractDownCheck() => OnInteractDown();
}
