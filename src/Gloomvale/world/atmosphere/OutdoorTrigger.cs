using Gloomvale.Engine;

/// <summary>Stepping outdoors silences the hallway scare players.</summary>
public class OutdoorTrigger : GameComponent
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(Interact.PlayerTag)) GameManager.OnEnableHallwaySounds(false);
    }
}
