using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The in-match perk bar of the main scene (<c>UIManager.gamePerksMenu</c>): the registry through which game
/// events fire the local player's perks by id, and the slots that show them. Registrations live for one match.
/// </summary>
public class GamePerksMenu : GameComponent
{
    /// <summary>One bar slot: its view, its countdown and its canvas group (the slot view's parent's).</summary>
    public sealed class PerkItem
    {
        public PerkSlot? perkSlot;
        public OneSecTickTimer? timer;
        public Image? redBG;
        public CanvasGroup? group;
        public Button? button;

        public string Perk => perkSlot ? perkSlot!.perk : string.Empty;
    }

    public readonly Dictionary<string, (Action? use, Action? end)> perksActions = new(StringComparer.Ordinal);

    public PerkItem[] perks = [];
    public CanvasGroup? canvasGroup;

    public bool Shown => canvasGroup is { } g && g && g.alpha > 0f;

    protected override void Awake()
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        UIManager.ClearPerks = ClearPerks;
        DynamicPlayersListView.UsePerk = UsePerk;
    }

    protected override void OnDestroy()
    {
        if (UIManager.ClearPerks == ClearPerks) UIManager.ClearPerks = null;
        DynamicPlayersListView.UsePerk = DynamicPlayersListView.NoPerk;
    }

    // ---- Registry ----

    /// <summary>Registers a perk of this match; an id already registered is refused and nothing changes.</summary>
    public bool PerkAvailable(string perk, bool interactable, Action? use, Action? end)
    {
        if (!perksActions.TryAdd(perk, (use, end)))
        {
            Log.Warning("PerkAvailable: " + LogText.Escape(perk) + " is already registered");
            return false;
        }
        EnablePerk(perk, interactable, true);
        Show(true);
        return true;
    }

    public bool HasPerk(string perk) => perksActions.ContainsKey(perk);

    /// <summary>Whether a use is refused now: before the start, or while the local player controls any ghost.</summary>
    public static bool Refused() =>
        GameManager.Instance is not { } gm || !gm.gameHasStarted || gm.ghostPlayerController;

    public bool UsePerk(string perk)
    {
        if (Refused())
        {
            // Perk presses are traced at error level on purpose.
            Log.ContractError("UsePerk: GAME NOT STARTED YET!");
            return false;
        }
        if (!perksActions.TryGetValue(perk, out (Action? use, Action? end) a)) return false;
        Log.ContractError("UsePerk: " + perk);
        a.use?.Invoke();
        return true;
    }

    public bool EndUsePerk(string perk)
    {
        if (!perksActions.TryGetValue(perk, out (Action? use, Action? end) a)) return false;
        Log.ContractError("EndUsePerk: " + perk);
        a.end?.Invoke();
        return true;
    }

    public void RemovePerk(string perk)
    {
        if (!perksActions.Remove(perk)) return;
        EnablePerk(perk, false, false);
    }

    public void ClearPerks()
    {
        perksActions.Clear();
        Show(false);
        if (UIManager.Instance?.perksUsageUI is { } row && row) row.Clear();
        foreach (PerkItem item in perks)
        {
            item.timer?.EndTimer();
            SetBackground(item, Color.white);
            SetGroup(item, 0.3f, false);
        }
    }

    // ---- Bar ----

    /// <summary>A tap on slot <paramref name="index"/>; outside the bar, before the start or as a ghost, nothing.</summary>
    public void UsePerk(int index)
    {
        if (index < 0 || index >= perks.Length || Refused()) return;
        PerkItem item = perks[index];
        SetGroup(item, 0.3f, false);
        string perk = item.Perk;
        if (!perksActions.TryGetValue(perk, out (Action? use, Action? end) a)) return;
        Log.ContractError("UsePerk: " + perk);
        a.use?.Invoke();
    }

    public void EnablePerk(string perk, bool interactable, bool enablePerk)
    {
        if (Find(perk) is not { } item) return;
        if (!enablePerk)
        {
            SetGroup(item, 0.3f, false);
            return;
        }
        if (!interactable) SetBackground(item, new Color(1f, 0f, 0f, BackgroundOf(item).a));
        SetGroup(item, interactable ? 1f : 0.6f, interactable);
    }

    public void SetPerkAlpha(string perk, float alpha, bool interactable, bool endTimer)
    {
        if (Find(perk) is not { } item) return;
        if (endTimer) item.timer?.EndTimer();
        SetGroup(item, alpha, interactable);
    }

    public void StartTimeoutTimer(string perk, int millis, string timeFormat)
    {
        if (Find(perk)?.timer is { } timer && timer) timer.StartTimer(millis, timeFormat);
    }

    public void GameStarted()
    {
        if (perks.Any(p => !string.IsNullOrEmpty(p.Perk))) Show(true);
    }

    public void HideMenu() => Show(false);

    public PerkItem? Find(string perk)
    {
        if (string.IsNullOrEmpty(perk)) return null;
        foreach (PerkItem p in perks)
        {
            if (p.Perk == perk) return p;
        }
        return null;
    }

    private void Show(bool on)
    {
        if (canvasGroup is not { } g || !g) return;
        g.alpha = on ? 1f : 0f;
        g.interactable = on;
        g.blocksRaycasts = on;
    }

    private static void SetGroup(PerkItem item, float alpha, bool interactable)
    {
        if (item.group is not { } g || !g) return;
        g.alpha = alpha;
        g.interactable = interactable;
    }

    private static Color BackgroundOf(PerkItem item) => item.perkSlot?.perkBG is { } bg && bg ? bg.color : Color.white;

    private static void SetBackground(PerkItem item, Color c)
    {
        if (item.perkSlot?.perkBG is { } bg && bg) bg.color = new Color(c.r, c.g, c.b, bg.color.a);
    }
}
