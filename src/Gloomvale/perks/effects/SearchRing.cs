using Gloomvale.Engine;

/// <summary>The local survivor's search ring, made at its first showing under the local player.</summary>
public static class SearchRing
{
    public static ProjectorAuraManager? Of(PlayerManager? player)
    {
        if (player is null || !player) return null;
        if (player.transform.Find("SearchRing") is { } found) return found.GetComponent<ProjectorAuraManager>();
        var ring = new SceneObject("SearchRing", player.transform);
        ring.transform.localPosition = new Vector3(0f, 0.02f, 0f);
        ProjectorAuraManager aura = ring.AddComponent<ProjectorAuraManager>();
        ring.SetActive(false);
        return aura;
    }

    public static void Show(float seconds) => Of(GameManager.Instance?.playerManager)?.ShowAura(seconds);
}
