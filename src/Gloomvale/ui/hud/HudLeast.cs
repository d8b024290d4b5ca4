using Gloomvale.Engine;
using Gloomvale.Engine.UI;

// The least of the hotbar, fuse dialog and end-of-match screen the HUD needs until their own subsystems
// build them; their owners replace these with the real ones (same names) and delete this file.
namespace Merrowby.Items
{
    /// <summary>The two-slot hotbar.</summary>
    public class Inventory : GameComponent
    {
        public Image[] itemImgs = [];
        public Sprite?[] itemSprites = new Sprite?[14];

        public void ResetInventory()
        {
            foreach (Image img in itemImgs)
            {
                if (img is null) continue;
                img.sprite = null;
                img.enabled = false;
            }
        }
    }

    /// <summary>Drags a hotbar slot's item (index 0 or 1).</summary>
    public class SlotDragHandler : GameComponent
    {
        public int slotIndex;
    }
}

/// <summary>The fuse-combination dialog's switches: seven images in switch order.</summary>
public class FuseButton : GameComponent
{
    public readonly bool[] states = new bool[7];

    public Image[] Images => GetComponentsInChildren<Image>(true).Where(i => i.gameObject != gameObject).ToArray();

    public void OnButtonClick(int index)
    {
        if (index < 0 || index >= states.Length) return;
        states[index] = !states[index];
        Image[] images = Images;
        if (index < images.Length) images[index].color = states[index] ? Color.green : Color.red;
    }

    public void ResetSwitches()
    {
        Array.Clear(states);
        foreach (Image i in Images) i.color = Color.red;
    }

    /// <summary>Saves the combination (the fuse box sets this).</summary>
    public static Action<bool[]>? SaveCombination;

    public void OnSaveCombination()
    {
        SaveCombination?.Invoke((bool[])states.Clone());
        UIManager.CloseFuseCombinationDialog();
    }

    public void OnCancelCombination() => UIManager.CloseFuseCombinationDialog();
}

/// <summary>The end-of-match screen: four panels, one shown per end type, and the rows' values as text.</summary>
public class EndMatchContent : GameComponent
{
    public enum EndMatchType
    {
        escapeAI = 0,
        escapePVP = 1,
        survival = 2,
        killer = 3,
    }

    public SceneObject? escapeAIContent;
    public SceneObject? escapePVPContent;
    public SceneObject? survivalContent;
    public SceneObject? killerContent;
    public Image? background;

    public SceneObject? Shown { get; private set; }

    public void SetEndMatchContentType(EndMatchType type)
    {
        SceneObject?[] panels = [escapeAIContent, escapePVPContent, survivalContent, killerContent];
        int shown = (int)type is >= 0 and <= 3 ? (int)type : 0;
        for (int i = 0; i < panels.Length; i++) panels[i]?.SetActive(i == shown);
        Shown = panels[shown];
    }

    public void SetBackground(Sprite? picture)
    {
        if (background is not null) background.sprite = picture;
    }
}

/// <summary>One end-of-match row: shows its statistic's value as text when the summary arrives.</summary>
public class EndMatchRowValue : GameComponent
{
    public enum Kind
    {
        MatchWon,
        PartsFixed,
        Survived,
        TimeSurvived,
        SurvivorsKilled,
        TotalXP,
    }

    public Kind kind;
    public Text? valueText;

    protected override void Awake()
    {
        valueText ??= GetComponent<Text>();
        UIManager.OnMatchWonStatsEvent += OnMatchWon;
        UIManager.OnPartsFixedStatsEvent += OnPartsFixed;
        UIManager.OnSurvivedStatsEvent += OnSurvived;
        UIManager.OnTimeSurvivedStatsEvent += OnTimeSurvived;
        UIManager.OnSurvivorsKilledStatsEvent += OnSurvivorsKilled;
        UIManager.OnTotalXPEvent += OnTotalXP;
    }

    protected override void OnDestroy()
    {
        UIManager.OnMatchWonStatsEvent -= OnMatchWon;
        UIManager.OnPartsFixedStatsEvent -= OnPartsFixed;
        UIManager.OnSurvivedStatsEvent -= OnSurvived;
        UIManager.OnTimeSurvivedStatsEvent -= OnTimeSurvived;
        UIManager.OnSurvivorsKilledStatsEvent -= OnSurvivorsKilled;
        UIManager.OnTotalXPEvent -= OnTotalXP;
    }

    private void OnMatchWon(GameServer.EndMatchItem i) => SetIf(Kind.MatchWon, i);

    private void OnPartsFixed(GameServer.EndMatchItem i) => SetIf(Kind.PartsFixed, i);

    private void OnSurvived(GameServer.EndMatchItem i) => SetIf(Kind.Survived, i);

    private void OnTimeSurvived(GameServer.EndMatchItem i) => SetIf(Kind.TimeSurvived, i);

    private void OnSurvivorsKilled(GameServer.EndMatchItem i) => SetIf(Kind.SurvivorsKilled, i);

    private void OnTotalXP(GameServer.EndMatchItem i) => SetIf(Kind.TotalXP, i);

    private void SetIf(Kind k, GameServer.EndMatchItem item)
    {
        if (k == kind) Set(item);
    }

    private void Set(GameServer.EndMatchItem item)
    {
        if (valueText is null || item is null) return;
        valueText.supportRichText = false;
        valueText.text = kind == Kind.TotalXP
            ? "+" + item.ProgressValue.ToString("F1", System.Globalization.CultureInfo.InvariantCulture) + " XP"
            : item.Value;
    }
}
