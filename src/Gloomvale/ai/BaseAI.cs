using Gloomvale.Engine;

/// <summary>
/// The AI enemy of this client. Network handlers, perks, traps and hiding places call these hooks; each enemy
/// gives bodies to the ones it acts on, the others do nothing.
/// </summary>
public class BaseAI : GameComponent
{
    public const string AuraMeshLayer = "UI";

    public Material[] defaultMeshMaterials = [];
    public Material[] auraMeshMaterials = [];
    public string defaultMeshLayer = "Default";

    public virtual void CalculateMoveDirection(bool playersOnSightThroughDoor) { }
    public virtual void MoveStatue(Vector3 pos, Vector3 offset) { }
    public virtual void ForceExitSlowDownArea(string player) { }
    public virtual void AttackPlayerCheck() { }
    public virtual void OnRenderAI() { }
    public virtual void GetPlayer(bool perkUsed) { }
    public virtual void LostPlayer() { }
    public virtual void BarrelHit() { }
    public virtual void KillAreaTriggered() { }
    public virtual void LightAreaEnter(bool value) { }
    public virtual void CalculateTrapDestination(Vector3 pos) { }
    public virtual void UpdateDestination(int roomPathIndex, int walksAround, float[] xRandWalks, float[] zRandWalks, Vector3 ghostPos) { }
    public virtual void UpdateTrapDestination(Vector3 trapPos, Vector3 ghostPos) { }
    public virtual void ChaseClient(int clientId) { }
    public virtual void LostClient(int clientId) { }
    public virtual void UpdatePosition(Vector3 newPos) { }
    public virtual void UpdateChaseDestination(Vector3 destination) { }
    public virtual void SpawnNearPlayer() { }
    public virtual void GhostAreaEnter(bool value) { }
    public virtual void StartAttackCooldown(float time) { }
    public virtual void ForceCanAttackPlayer(bool value) { }
    public virtual void CanAttackPlayer(bool value) { }
    public virtual void RoomTrigger(Transform room) { }
    public virtual bool IsPlayerOnSight() => true;
    public virtual void Flashbang(float duration) { }
    public virtual void CleanForce(float duration) { }
    public virtual void DecreaseChaseRadius(float decreaseBy) { }
    public virtual void UseCrucifixClient(float duration) { }
    public virtual void SetGlowingAura(bool value) { }

    public virtual void SetDifficulty(string difficulty)
    {
        if (difficulty is null)
        {
            Log.Error("SetDifficulty: no difficulty");
            return;
        }
        Log.Info("Set AI difficulty: " + difficulty);
    }

    /// <summary>
    /// Puts every renderer on the aura or the default layer and fills its slots from one flat list that runs
    /// renderer after renderer; a list shorter than the slots repeats its last entry.
    /// </summary>
    protected void ApplyAura(IReadOnlyList<Renderer> renderers, bool value)
    {
        Material[] list = value ? auraMeshMaterials : defaultMeshMaterials;
        int layer = LayerMask.NameToLayer(value ? AuraMeshLayer : defaultMeshLayer);
        int before = 0;
        foreach (Renderer r in renderers)
        {
            if (!r) continue;
            if (layer >= 0) r.gameObject.layer = layer;
            Material?[] slots = r.sharedMaterials;
            if (list.Length > 0)
            {
                for (int j = 0; j < slots.Length; j++) slots[j] = list[Math.Clamp(j + before, 0, list.Length - 1)];
                r.sharedMaterials = slots;
            }
            before += slots.Length;
        }
    }
}
