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
            // A world-space canvas above the name label, turned to the camera as the label is.
            var o = new SceneObject("PerkIcons", transform);
            RectTransform rt = o.AddComponent<RectTransform>();
            o.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
            rt.sizeDelta = new Vector2(IconSize * 4f + IconGap * 3f, IconSize);
            rt.localPosition = new Vector3(0f, 2.45f, 0f);
            rt.localScale = new Vector3(0.006f, 0.006f, 0.006f);
            o.AddComponent<LookAtUsername>();
            HorizontalLayoutGroup layout = o.AddComponent<HorizontalLayoutGroup>();
            layout.spacing = IconGap;
            layout.childAlignment = TextAnchor.MiddleCenter;
            layout.childForceExpandWidth = false;
            layout.childForceExpandHeight = false;
            layout.childControlWidth = false;
            layout.childControlHeight = false;
            return o.transform;
        }
    }

    private const float IconSize = 40f, IconGap = 6f;

    private static void Fill(RectTransform rt, float inset)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.offsetMin = new Vector2(inset, inset);
        rt.offsetMax = new Vector2(-inset, -inset);
    }

    public bool Shows(string perk) => Row.Find(perk) is not null;

    public void SpawnPerkUI(string perk, float durationSec)
    {
        Transform row = Row;
        if (row.Find(perk) is not null) return;
        PlayerPerksSprites.Perk entry = PlayerPerksSprites.GetPerk(perk);
        if (entry.perkSprite is null) return;
        var icon = new SceneObject(perk, row);
        icon.AddComponent<RectTransform>().sizeDelta = new Vector2(IconSize, IconSize);
        icon.AddComponent<CanvasGroup>();
        var bg = new SceneObject("perkTypeBG", icon.transform);
        Fill(bg.AddComponent<RectTransform>(), 0f);
        bg.AddComponent<Image>().color = PerksInventory.Instance?.TypeColor(entry.perkType) ?? Color.white;
        var image = new SceneObject("perk", icon.transform);
        Fill(image.AddComponent<RectTransform>(), 4f);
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
