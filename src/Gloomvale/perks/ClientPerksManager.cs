using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The row of perk icons above another player: one per perk that player used, each on its type colour.</summary>
public class ClientPerksManager : GameComponent
{
    /// <summary>The icon row of another player, made at its first use.</summary>
    public static ClientPerksManager For(PlayerManager player) =>
        player.GetComponent<ClientPerksManager>() ?? player.gameObject.AddComponent<ClientPerksManager>();

    public Transform Row
    {
        get
        {
            if (transform.Find("PerkIcons") is { } row) return row;
            var o = new SceneObject("PerkIcons", transform);
            o.transform.localPosition = new Vector3(0f, 2.3f, 0f);
            return o.transform;
        }
    }

    public bool Shows(string perk) => Row.Find(perk) is not null;

    public void SpawnPerkUI(string perk, float durationSec)
    {
        Transform row = Row;
        if (row.Find(perk) is not null) return;
        PlayerPerksSprites.Perk entry = PlayerPerksSprites.GetPerk(perk);
        if (entry.perkSprite is null) return;
        var icon = new SceneObject(perk, row);
        icon.AddComponent<CanvasGroup>();
        var bg = new SceneObject("perkTypeBG", icon.transform);
        bg.AddComponent<RectTransform>();
        bg.AddComponent<Image>().color = PerksInventory.Instance?.TypeColor(entry.perkType) ?? Color.white;
        var image = new SceneObject("perk", icon.transform);
        image.AddComponent<RectTransform>();
        image.AddComponent<Image>().sprite = entry.perkSprite;
        if (!Mathf.Approximately(durationSec, -1f)) StartCoroutine(Removal(perk, durationSec));
    }

    public void DestroyPerk(string perk) => StartCoroutine(Removal(perk, 0f));

    private IEnumerator Removal(string perk, float wait)
    {
        if (wait > 0f) yield return new WaitForSeconds(wait);
        if (Row.Find(perk) is not { } icon) yield break;
        CanvasGroup? group = icon.GetComponent<CanvasGroup>();
        float alpha = 1f;
        // The icon keeps its name while it fades: the same perk again shows nothing until it is gone.
        while (icon && group is not null && group)
        {
            group.alpha = alpha;
            if (alpha < 0f)
            {
                Destroy(icon.gameObject);
                yield break;
            }
            yield return null;
            alpha -= Time.deltaTime;
        }
    }
}
