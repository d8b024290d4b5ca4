using Gloomvale.Engine;

/// <summary>Entering a hallway turns the hallway scare players on.</summary>
public class HallwaySoundTrigger : GameComponent
{
    public bool destroyOnTrigger;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag)) return;
        GameManager.OnEnableHallwaySounds(true);
        if (destroyOnTrigger) Destroy(gameObject);
    }
}
