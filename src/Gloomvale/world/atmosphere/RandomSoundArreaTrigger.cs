using Gloomvale.Engine;

/// <summary>Marks an ambient area: its ambient players run while the player is inside.</summary>
public class RandomSoundArreaTrigger : GameComponent
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Interact.PlayerTag)) GameManager.RandomSoundAreaTrigger(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(Interact.PlayerTag)) GameManager.RandomSoundAreaTrigger(false);
    }
}
