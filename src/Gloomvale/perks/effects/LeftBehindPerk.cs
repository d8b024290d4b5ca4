/*
 * Settles whether the enemy's chase goes ahead: UsePerk either calls the enemy's GetPlayer(true)
 * or leaves it uncalled and shows the icon as the sign that the survivor was passed by. A living
 * player nearby lets the chase through without a draw; otherwise the level's chance decides.
 */
using Gloomvale.Engine;

/// <summary>"left_behind": alone, the survivor may be passed by when the enemy would start chasing.</summary>
public class LeftBehindPerk : GameComponent
{
    public const string Id = "left_behind";

    public Sprite? perkSprite;
    public bool firstTime = true;

    public readonly Dictionary<int, GamePerkLevelStats> leftBehindDict = GamePerkLevelStats.Table(
        chance: [10f, 13f, 16f, 19f, 22f, 25f, 28f, 31f, 35f, 40f]);

    public void UsePerk(int level)
    {
        PerkFx.Trace("LeftBehindPerk:Use");
        GameManager? gm = PerkFx.Gm;
        DynamicPlayersListView? list = UIManager.Instance?.playersListView is { } l && l ? l : null;
        if (gm is not null && list is not null && list.AlivePlayers >= 1 && gm.nearPlayers.Count > 0)
        {
            foreach (int id in gm.nearPlayers)
            {
                // Dead players nearby do not count as company, so the search goes on past them.
                if (!list.PlayerAlive(id)) continue;
                PerkFx.Enemy?.GetPlayer(true);
                return;
            }
        }
        // A level outside the table draws with level 1's chance.
        if (!leftBehindDict.TryGetValue(level, out GamePerkLevelStats stats)) stats = leftBehindDict[1];
        // The draw includes both 1 and 100, so a chance of 10 spares the survivor on 1 to 10,
        // exactly 10 in 100.
        if (stats.chance < Rng.RangeInclusive(1, 100))
        {
            PerkFx.Enemy?.GetPlayer(true);
            return;
        }
        PerkFx.AddIcon(Id, perkSprite, 2f);
        PerkFx.Send(Id, level, 2f, (int)Constants.PERK_USAGE.USED, firstTime);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(Id);
        }
    }
}
