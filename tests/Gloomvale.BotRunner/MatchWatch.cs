/*
 * Compares each frame's scene with what the fields kept from the frame before and writes the
 * differences through BotReport, with counters a caller can read. Install puts the component on an
 * object that outlives scene changes and subscribes it to the end-of-match figures and the perk
 * event, which arrive outside the frame loop. LateUpdate does the rest: the feed, a death still
 * readable after the map has gone, then, once the match has started, hotbar and sockets, the
 * others, the player itself and the end screen. A new GameManager resets sockets, held items and
 * known players; kills, ghosts and totals run on.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing.Play;

namespace Gloomvale.BotRunner;

/// <summary>
/// Reads, every frame, what the player would see and reports it: the feed's "Found" lines, items that reach a socket
/// (its own or another's placement), its own picks, the other survivor's death and friendly ghost, its own death, and
/// the end-of-match screen with the summary the server sent. It never changes the scene.
/// </summary>
internal sealed class MatchWatch : GameComponent
{
    private readonly HashSet<SceneObject> feedLines = [];
    /// <summary>
    /// Whether each socket was filled when last looked at; only a change from false to true is
    /// reported as a placement.
    /// </summary>
    private readonly Dictionary<ItemSocket, bool> sockets = [];
    private readonly HashSet<string> heldBefore = [];
    private readonly HashSet<int> killedSeen = [];
    /// <summary>
    /// The entry each id had in the last frame watched, so that a replaced entry can be told by
    /// reference from an unchanged one.
    /// </summary>
    private readonly Dictionary<int, PlayerManager> known = [];
    /// <summary>
    /// From is where the ghost was first seen, not where it stood a frame ago, so slow steps add up
    /// to a move.
    /// </summary>
    private readonly Dictionary<int, (PlayerManager Ghost, Vector3 From, bool Moved)> ghosts = [];
    private readonly HashSet<int> redSeen = [];
    private readonly string[] summary = new string[6];
    private GameManager? map;
    /// <summary>
    /// The last living controller seen. It is not cleared when the map goes, because the death
    /// check in LateUpdate reads it afterwards.
    /// </summary>
    private PlayerController? self;
    private bool killedReported, ghostReported, endReported;

    public int Picks { get; private set; }

    public int OthersFound { get; private set; }

    public int OthersPlaced { get; private set; }

    public int OthersKilled => killedSeen.Count;

    public bool OtherGhostMoved => ghosts.Values.Any(g => g.Moved);

    public bool OtherGhostSeen => ghosts.Count > 0;

    public bool EndScreenShown => endReported;

    public bool SelfKilled => killedReported;

    public string? Won { get; private set; }

    private readonly HashSet<(int, string)> perkIconsSeen = [];

    /// <summary>
    /// Call it once: the handlers are never removed, so a second call would add a second watch and
    /// write each summary and perk line twice.
    /// </summary>
    public static MatchWatch Install()
    {
        var o = new SceneObject("BotMatchWatch");
        EngineObject.DontDestroyOnSceneChange(o);
        MatchWatch watch = o.AddComponent<MatchWatch>();
        UIManager.OnMatchWonStatsEvent += i => watch.Stat(0, "won", i);
        UIManager.OnPartsFixedStatsEvent += i => watch.Stat(1, "parts", i);
        UIManager.OnSurvivedStatsEvent += i => watch.Stat(2, "survived", i);
        UIManager.OnTimeSurvivedStatsEvent += i => watch.Stat(3, "time", i);
        UIManager.OnSurvivorsKilledStatsEvent += i => watch.Stat(4, "killed", i);
        UIManager.OnTotalXPEvent += i => watch.Stat(5, "xp", i);
        PerkFx.Sent += (perk, level, _, usage, _, _) =>
            BotReport.Write(BotReport.PerkUsed, perk + " level " + level.ToString(CultureInfo.InvariantCulture) + " usage " + usage.ToString(CultureInfo.InvariantCulture));
        return watch;
    }

    /// <summary>
    /// The index is the figure's fixed place in the summary line, and index 5, the total, triggers
    /// the writing. A figure that did not arrive leaves its slot null and is left out: with only
    /// the first and last received, the line holds just "won=" and "xp=" with their values.
    /// </summary>
    private void Stat(int index, string name, GameServer.EndMatchItem item)
    {
        summary[index] = name + "=" + item.Value;
        if (index == 0) Won = item.Value;
        // The figures come in this order, the total last.
        if (index == summary.Length - 1) BotReport.Write(BotReport.Summary, string.Join(" ", summary.Where(s => s is not null)));
    }

    protected override void LateUpdate()
    {
        WatchFeed();
        // The last survivor's death ends the match at once: the map may be gone before a frame shows the survivor
        // killed, so the survivor last seen is kept to read.
        if (!killedReported && self is { Killed: true } gone)
        {
            killedReported = true;
            BotReport.Write(BotReport.Killed, "jumpscare=" + (gone.jumpscareShown ? "yes" : "no") + " at " + BotReport.Seconds(Time.time));
        }
        if (GameManager.Instance is not { } gm || !gm)
        {
            // Forgetting the map makes the next GameManager count as new. The end screen is still
            // checked, as it can show when no map is left.
            map = null;
            WatchEnd();
            return;
        }
        if (!ReferenceEquals(gm, map)) BeginMap(gm);
        // Until the match starts, the hotbar and the other players are left alone, so nothing that
        // changes before then is reported.
        if (!gm.gameHasStarted) return;
        // The map's content (the fuse box, the gates) is made at the start: its sockets join the watch then.
        if (Time.frameCount % 30 == 0) FindSockets();
        WatchHotbarAndSockets();
        WatchOthers(gm);
        WatchSelf(gm);
        WatchEnd();
    }

    private void BeginMap(GameManager gm)
    {
        map = gm;
        sockets.Clear();
        heldBefore.Clear();
        known.Clear();
        FindSockets();
    }

    private void FindSockets()
    {
        for (int s = 0; s < SceneManager.sceneCount; s++)
        {
            foreach (SceneObject root in SceneManager.GetSceneAt(s).GetRootGameObjects())
            {
                foreach (ItemSocket socket in root.GetComponentsInChildren<ItemSocket>(true))
                {
                    // A socket joins with its present state as the baseline, so one already filled
                    // when found is not reported as a placement. Sockets already known keep their
                    // state, which makes repeated searches harmless to the comparison.
                    if (!sockets.ContainsKey(socket)) sockets[socket] = Filled(socket);
                }
            }
        }
    }

    /// <summary>
    /// Decides whether an item that left the hotbar can explain a socket that has just filled.
    /// Fuses and keys match by a part of the name, with case counting; a token must have exactly
    /// the name of the one the socket now holds.
    /// </summary>
    private static bool Fits(ItemSocket socket, string item) => socket switch
    {
        FuseTrigger => item.Contains("Fuse", StringComparison.Ordinal),
        KeysTrigger => item.Contains("Key", StringComparison.Ordinal),
        TokenTrigger t => t.token is { } token && token && token.name == item,
        _ => false,
    };

    private static bool Filled(ItemSocket socket) => socket switch
    {
        FuseTrigger f => f.itemPlaced,
        KeysTrigger k => k.itemPlaced,
        TokenTrigger t => t.token is { } token && token,
        _ => false,
    };

    private void WatchFeed()
    {
        if (UIManager.Instance?.playerFoundItemParent is not { } parent || !parent) return;
        for (int i = 0; i < parent.childCount; i++)
        {
            SceneObject line = parent.GetChild(i).gameObject;
            // An inactive line is skipped before it is added, so it still counts once it becomes
            // active. Add answers false for a line already seen, so one that stays up for many
            // frames counts once.
            if (!line.activeSelf || line.GetComponent<UIFadeDown>() is not { } fade || !feedLines.Add(line)) continue;
            string who = fade.text?.text ?? string.Empty;
            string what = fade.secondaryText?.text ?? string.Empty;
            OthersFound++;
            BotReport.Write(BotReport.SawFound, who + ": " + what.Trim());
        }
    }

    private void WatchHotbarAndSockets()
    {
        // Items are compared by name, so several of one name make a single entry.
        var held = new HashSet<string>();
        if (UIManager.Instance?.inventory is { } inv && inv)
        {
            foreach (Merrowby.Items.InventoryItemType e in inv.itemList)
            {
                if (e.itemObj is { } o && o) held.Add(o.name);
            }
        }
        foreach (string name in held)
        {
            if (heldBefore.Contains(name)) continue;
            // An item that leaves the hotbar and comes back in a later frame counts as a new pick.
            Picks++;
            BotReport.Write(BotReport.Picked, name);
        }
        var left = heldBefore.Where(n => !held.Contains(n)).ToList();
        // The loop assigns to the dictionary, so it walks a copy of the keys.
        foreach (ItemSocket socket in sockets.Keys.ToList())
        {
            // A destroyed socket counts as empty and is not asked for its state.
            bool now = socket && Filled(socket);
            if (now && !sockets[socket])
            {
                // Our own placement empties our hotbar slot in the same frame as the echo fills the socket; a kept
                // key stays in the hotbar. An item of another kind that left in that frame (dropped or moved aside)
                // is no placement of ours.
                int mine = left.FindIndex(item => Fits(socket, item));
                if (mine >= 0)
                {
                    BotReport.Write(BotReport.Placed, left[mine] + " in " + socket.name);
                    // One item that left explains one socket only. If two fuse sockets fill in the
                    // same frame and one fuse left the hotbar, the first is reported as our own
                    // and the second adds one to OthersPlaced.
                    left.RemoveAt(mine);
                }
                else if (socket is KeysTrigger && KeyHeldFor(socket) is { } key)
                {
                    BotReport.Write(BotReport.Placed, key + " in " + socket.name);
                }
                else
                {
                    OthersPlaced++;
                    BotReport.Write(BotReport.SawPlaced, socket.name);
                }
            }
            // Stored on every pass, so a socket that empties and fills again is reported again.
            sockets[socket] = now;
        }
        // Replaced only after both comparisons, since picks and placements are judged against the
        // previous frame's names.
        heldBefore.Clear();
        heldBefore.UnionWith(held);
    }

    /// <summary>
    /// Finds the key still in the hotbar whose keysColliders include this socket; null means that
    /// no held key accounts for the filling.
    /// </summary>
    private static string? KeyHeldFor(ItemSocket socket)
    {
        if (UIManager.Instance?.inventory is not { } inv || !inv) return null;
        foreach (Merrowby.Items.InventoryItemType e in inv.itemList)
        {
            if (e.itemObj is { } o && o && o.GetComponent<KeysScript>() is { } k && k.keysColliders.Contains(socket)) return o.name;
        }
        return null;
    }

    private void WatchOthers(GameManager gm)
    {
        // With no client instance, -1 serves as an id that matches no ordinary player.
        int me = LocalClient.Client.instance?.myId ?? -1;
        foreach ((int id, PlayerManager p) in gm.players)
        {
            if (id == me || p is null || !p) continue;
            // A kill replaces the survivor's entry by its friendly ghost within one message; the body stays behind.
            if (known.TryGetValue(id, out PlayerManager? before) && !ReferenceEquals(before, p) && before && before.killedPlayer)
            {
                // This check and the one on killedPlayer below share killedSeen, so whichever sees
                // the death first reports it and the other stays silent. The name comes from the
                // old entry, the one that was killed.
                if (killedSeen.Add(id)) BotReport.Write(BotReport.SawKilled, before.username);
                ghosts[id] = (p, p.transform.position, false);
                BotReport.Write(BotReport.SawGhost, p.username + " at " + BotReport.Seconds(Time.time));
            }
            if (p.killedPlayer && killedSeen.Add(id)) BotReport.Write(BotReport.SawKilled, p.username);
            if (p.GetComponent<ClientPerksManager>() is { } icons)
            {
                foreach (Transform icon in icons.Row)
                {
                    if (perkIconsSeen.Add((id, icon.name))) BotReport.Write(BotReport.SawPerk, p.username + " " + icon.name);
                }
            }
            // Must follow the comparison above: stored earlier, it would hide that the entry had
            // been replaced.
            known[id] = p;
            // Over half a metre from the first position counts as a move, once per ghost entry. A
            // ghost drifting 0.3 m a frame in a straight line is passed over at 0.3 and reported
            // at 0.6.
            if (ghosts.TryGetValue(id, out var g) && !g.Moved && ReferenceEquals(g.Ghost, p) && Vector3.Distance(p.transform.position, g.From) > 0.5f)
            {
                ghosts[id] = (p, g.From, true);
                BotReport.Write(BotReport.SawGhostMove, p.username + " " + Vector3.Distance(p.transform.position, g.From).ToString("F1", CultureInfo.InvariantCulture) + " m");
            }
            // The list's texts are searched only for a player known to be killed whose red name
            // has not yet been seen, which ends the search once it succeeds.
            if (killedSeen.Contains(id) && !redSeen.Contains(id) && NameIsRed(p.username))
            {
                redSeen.Add(id);
                BotReport.Write(BotReport.SawRed, p.username);
            }
        }
    }

    /// <summary>
    /// Needs a text equal to the whole username and a colour equal to Color.red; inactive texts
    /// count too.
    /// </summary>
    private static bool NameIsRed(string username)
    {
        if (UIManager.Instance?.playersListView is not { } list || !list) return false;
        return list.GetComponentsInChildren<Text>(true).Any(t => t.text == username && t.color == Color.red);
    }

    private void WatchSelf(GameManager gm)
    {
        if (gm.playerController is { } alive && alive) self = alive;
        // Reports a death in the frame it shows while the map still exists; killedReported is
        // shared with the check in LateUpdate, so only one of them writes.
        if (!killedReported && gm.playerController is { } pc && pc && pc.Killed)
        {
            killedReported = true;
            BotReport.Write(BotReport.Killed, "jumpscare=" + (pc.jumpscareShown ? "yes" : "no") + " at " + BotReport.Seconds(Time.time));
        }
        if (!ghostReported && gm.ghostPlayerController is { isFriendly: true } ghost && ghost)
        {
            ghostReported = true;
            BotReport.Write(BotReport.Ghost, "fog=" + RenderSettings.fogColor);
        }
    }

    private void WatchEnd()
    {
        // The flag is tested first, so the screen is reported once and no longer looked up
        // afterwards.
        if (endReported || UIManager.Instance is null || !ScriptedBot.Shown(ScriptedBot.Ui.gameOverUI)) return;
        endReported = true;
        BotReport.Write(BotReport.EndScreen, "at " + BotReport.Seconds(Time.time) + " s");
    }
}
