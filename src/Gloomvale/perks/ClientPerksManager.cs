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
            // A floating label over the player: a world-space canvas drawn over walls, readable at any distance.
            var o = new SceneObject("PerkIcons", transform);
            o.SetActive(false);
            RectTransform rt = o.AddComponent<RectTransform>();
            rt.sizeDelta = new Vector2(IconSize * 4f, IconSize);
            rt.localPosition = new Vector3(0f, 2.3f, 0f);
            rt.localScale = new Vector3(LabelScale, LabelScale, LabelScale);
            o.AddComponent<Canvas>().renderMode = RenderMode.WorldSpace;
            HorizontalLayoutGroup line = o.AddComponent<HorizontalLayoutGroup>();
            line.childAlignment = TextAnchor.MiddleCenter;
            line.spacing = 4f;
            line.childControlWidth = false;
            line.childControlHeight = false;
            o.AddComponent<IndependentDistanceSize>().defaultSize = LabelScale;
            o.AddComponent<WorldSpaceOverlayUI>();
            // Turned to the camera as the name label is, so the row never shows edge-on.
            o.AddComponent<LookAtUsername>();
            o.SetActive(true);
            return o.transform;
        }
    }

    /// <summary>An icon's side in the row's canvas units; the row's scale makes 100 units a metre.</summary>
    public const float IconSize = 24f;

    public const float LabelScale = 0.01f;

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
        Image back = bg.AddComponent<Image>();
        back.color = PerksInventory.Instance?.TypeColor(entry.perkType) ?? Color.white;
        back.raycastTarget = false;
        var image = new SceneObject("perk", icon.transform);
        Fill(image.AddComponent<RectTransform>(), 2f);
        Image picture = image.AddComponent<Image>();
        picture.sprite = entry.perkSprite;
        picture.raycastTarget = false;
        // The new icon's graphics draw over the level as the row's do.
        if (row.GetComponent<WorldSpaceOverlayUI>() is { } overlay)
        {
            overlay.uiElementsToApplyTo = [];
            overlay.Apply();
        }
        if (!Mathf.Approximately(durationSec, -1f)) StartCoroutine(Removal(perk, durationSec));
    }

    private static void Fill(RectTransform rt, float inset)
    {
        rt.anchorMin = Vector2.zero;
        rt.anchorMax = Vector2.one;
        rt.sizeDelta = new Vector2(-2f * inset, -2f * inset);
        rt.anchoredPosition = Vector2.zero;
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
