using Gloomvale.Engine;

/// <summary>A proximity volume on another player's object: tells the game manager the local survivor is near.</summary>
public class VolumetricLightTrigger : GameComponent
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player") || GameManager.Instance is not { } gm || !gm.IsLocalSurvivor) return;
        if (transform.parent?.GetComponent<PlayerManager>() is not { } p) return;
        if (!gm.nearPlayers.Contains(p.id)) gm.nearPlayers.Add(p.id);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag("Player") || GameManager.Instance is not { } gm) return;
        if (transform.parent?.GetComponent<PlayerManager>() is { } p) gm.nearPlayers.Remove(p.id);
    }
}
