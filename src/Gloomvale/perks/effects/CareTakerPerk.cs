using Gloomvale.Engine;

/// <summary>"care_taker": after the local player revives someone, the enemy's chase radius shrinks on the revived player's client for a while.</summary>
public class CareTakerPerk : GameComponent
{
    public const string Id = "care_taker";

    public Sprite? perkSprite;
    public bool firstTime = true;

    /// <summary>The product of the divisors applied here and not undone yet; 0 when none is in force.</summary>
    public float cachedValue;

    public int lastRevivedPlayer = GameManager.NoPlayer;

    public readonly Dictionary<int, GamePerkLevelStats> careTakerDict = GamePerkLevelStats.Table(
        duration: [130f, 145f, 160f, 180f, 200f, 220f, 240f, 260f, 280f, 300f],
        distance: [1.2f, 1.3f, 1.45f, 1.6f, 1.75f, 1.9f, 2.1f, 2.3f, 2.5f, 2.8f]);

    /// <summary>Divisors still in force, one per use; each end undoes its own.</summary>
    private readonly List<float> applied = [];

    public void UsePerk(int level)
    {
        if (PerkFx.Controller is null || lastRevivedPlayer == GameManager.NoPlayer) return;
        PerkFx.Trace("CareTakerPerk:UsePerk");
        if (!careTakerDict.ContainsKey(level)) return;
        PerkFx.AddIcon(Id, perkSprite, 2f);
        PerkFx.Alpha(Id, 1f);
        PerkFx.Send(Id, level, 2f, (int)Constants.PERK_USAGE.USED, firstTime, lastRevivedPlayer);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(Id);
        }
        Invoke(nameof(EndUse), 1f);
    }

    public void EndUse() => PerkFx.Alpha(Id, 0.6f);

    public void UsePerkClient(int level)
    {
        if (!careTakerDict.TryGetValue(level, out GamePerkLevelStats stats) || PerkFx.Enemy is not { } enemy) return;
        PerkFx.AddIcon(Id, perkSprite, -1f);
        enemy.DecreaseChaseRadius(stats.distance);
        applied.Add(stats.distance);
        cachedValue = cachedValue == 0f ? stats.distance : cachedValue * stats.distance;
        StartCoroutine(EndAfter(stats.durationSec));
    }

    private System.Collections.IEnumerator EndAfter(float seconds)
    {
        yield return new WaitForSeconds(seconds);
        EndUseClient();
    }

    /// <summary>Undoes the oldest use still in force; the icon goes with the last.</summary>
    public void EndUseClient()
    {
        if (applied.Count == 0 || cachedValue == 0f) return;
        float d = applied[0];
        applied.RemoveAt(0);
        PerkFx.Enemy?.DecreaseChaseRadius(1f / d);
        cachedValue = applied.Count == 0 ? 0f : cachedValue / d;
        if (applied.Count == 0) PerkFx.RemoveIcon(Id);
    }
}
