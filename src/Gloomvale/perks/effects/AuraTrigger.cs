using Gloomvale.Engine;

/// <summary>On the aura sphere: the enemy glows while its collider is inside.</summary>
public class AuraTrigger : GameComponent
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (IsEnemy(other)) PerkFx.Enemy?.SetGlowingAura(true);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (IsEnemy(other)) PerkFx.Enemy?.SetGlowingAura(false);
    }

    private static bool IsEnemy(Collider other) => other.CompareTag("GhostAI") || other.CompareTag("AuraTrigger");
}
