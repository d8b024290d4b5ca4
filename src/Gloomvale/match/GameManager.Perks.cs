/*
 * Ties each perk id to its effect on this client. BuildPerkHandlers fills two tables: SetUpPerks
 * runs perkHandlers to create the local player's perk components and register their actions in the
 * perk menu, and PerkUsedReceived runs perkClientHandlers for uses by other players. Those end in
 * RemoteUse, which limits the received values and keeps state per sender so that certain effects
 * cannot pile up. The tables must be built before a set-up or a message arrives, since an id they
 * lack is logged and skipped. A new perk needs an entry in PerkIds and in the set-up table, and a
 * case in RemoteUse if others should see more than its icon.
 */
using System.Globalization;
using Gloomvale.Engine;
using LocalClient;

// The perk set-up and perk-use tables: one entry per perk id, the empty-slot marker "-" included.
public partial class GameManager
{
    public delegate void PerkHandler(int level);

    public delegate void PerkClientHandler(int fromClient, int usage, int level, float duration);

    /// <summary>Every perk id in the perk table's order.</summary>
    public static readonly string[] PerkIds =
    [
        "-", "medkit", "salt", "flashbang", "meds", "crucifix", "no_blackout", "sense", "good_start", "lifesaver",
        "leader", "care_taker", "caution", "note_taker", "for_survivors", "soul_guard", "team_revenge", "left_behind",
        "shock", "sole_survivor", "adrenaline", "will_make_it", "death_revenge", "gotcha", "wake_up", "hope",
        "eagle_eye", "empathy", "bond", "distortion", "insanity", "clean_force",
    ];

    /// <summary>
    /// OnMap compares these with GetGameManagerName, so they must match the names the map managers
    /// report, letter for letter.
    /// </summary>
    public const string Hospital = "GameManagerHospital";
    public const string Sewers = "GameManagerSewers";
    public const string School = "GameManagerSchool";

    /// <summary>
    /// Read through ByLevel by medkit level: level 1 gives 20, level 4 gives 14 and level 10 gives
    /// 2.
    /// </summary>
    public static readonly float[] ReviveDurations = [20f, 18f, 16f, 14f, 12f, 10f, 8f, 6f, 4f, 2f];
    /// <summary>
    /// PlayerDyingState compares the chosen entry with the distance to the downed player, so a
    /// larger entry reaches further.
    /// </summary>
    public static readonly float[] EmpathyRanges = [20f, 25f, 30f, 35f, 40f, 45f, 50f, 60f, 80f, 9999f];

    public readonly Dictionary<string, PerkHandler> perkHandlers = new(StringComparer.Ordinal);
    public readonly Dictionary<string, PerkClientHandler> perkClientHandlers = new(StringComparer.Ordinal);

    /// <summary>Set-up levels by perk id, as the perk handlers received them this match.</summary>
    public readonly Dictionary<string, int> perkLevels = new(StringComparer.Ordinal);

    public PerksUsageUI? perksUsageUI;
    public SceneObject? noteTakerPoint;
    /// <summary>
    /// Keyed by the instance id of the found item's transform, which limits an item to one marker
    /// until ItemFixed takes it away.
    /// </summary>
    public readonly Dictionary<int, SceneObject> noteTakerPoints = [];

    public FlashbangPerk? flashbangPerk;
    public NoBlackoutPerk? noBlackoutPerk;
    public EagleEyePerk? eagleEyePerk;
    public DistortionPerk? distortionPerk;
    public CleanForcePerk? cleanForcePerk;
    public MedsPerk? medsPerk;
    public SoleSurvivorPerk? soleSurvivorPerk;
    public GotchaPerk? gotchaPerk;
    public WakeupPerk? wakeupPerk;
    public LeaderPerk? leaderPerk;
    public CautionPerk? cautionPerk;
    public AdrenalinePerk? adrenalinePerk;
    public CrucifixPerk? crucifixPerk;
    public ForSurvivorsPerk? forSurvivorsPerk;
    public BondPerk? bondPerk;
    public SensePerk? sensePerk;
    public CareTakerPerk? CareTakerPerk { get; set; }
    public DeathRevengePerk? deathRevengePerk;
    public GoodStartPerk? goodStartPerk;
    public LifesaverPerk? lifesaverPerk;
    public EmpathyPerk? empathyPerk;
    public SoulGuardPerk? soulGuardPerk;
    public WeWillMakeitPerk? weWillMakeitPerk;
    public ShockPerk? shockPerk;
    public LeftBehindPerk? leftBehindPerk;
    public SaltPerk? saltPerk;
    public NoteTakerPerk? noteTakerPerk;
    public TeamRevengePerk? teamRevengePerk;

    // What other players' uses have left on this client, per sender: one remote component per perk, one salt
    // patch and one crucifix at a time, one for_survivors division a match.
    private readonly Dictionary<(int sender, string perk), GameComponent> remotePerks = [];
    private readonly Dictionary<int, SaltItem> remoteSalt = [];
    /// <summary>
    /// Holds the Time.time at which each sender's crucifix ends. An entry is not removed when the
    /// time is up; it just no longer blocks, because it is compared with the clock.
    /// </summary>
    private readonly Dictionary<int, float> remoteCrucifixUntil = [];
    private readonly HashSet<int> remoteForSurvivors = [];

    /// <summary>
    /// Null when the UI or its menu is absent or no longer alive. Callers then skip the menu, so a
    /// perk can be set up without a slot.
    /// </summary>
    private static GamePerksMenu? PerkMenu => UIManager.Instance?.gamePerksMenu is { } m && m ? m : null;

    private static void Register(string perk, bool interactable, Action? use, Action? end = null) =>
        PerkMenu?.PerkAvailable(perk, interactable, use, end);

    /// <summary>The local controller, with the UI camera on (auras draw through it), or none.</summary>
    private PlayerController? Guarded(bool camera)
    {
        // The pattern rules out null, and !pc also rejects a controller the engine no longer
        // counts as alive.
        if (playerController is not { } pc || !pc) return null;
        if (camera) pc.SetActiveUICamera();
        return pc;
    }

    /// <summary>
    /// Adds the AuraTrigger on first use; the GetComponent test keeps later calls from adding a
    /// second one. The result is null if the controller has no aura collider, which is why the
    /// perks take a nullable one.
    /// </summary>
    private SphereCollider? Aura(PlayerController pc)
    {
        if (pc.auraTrigger is { } a && a && !a.GetComponent<AuraTrigger>()) a.gameObject.AddComponent<AuraTrigger>();
        return pc.auraTrigger;
    }

    /// <summary>
    /// Four perks are offered only on the hospital map, two only in the sewers, three everywhere
    /// but the school, and the rest on every map. So "salt" in the sewers gives false and its
    /// handler is not run there.
    /// </summary>
    private bool OnMap(string perk) => perk switch
    {
        "salt" or "crucifix" or "distortion" or "clean_force" => GetGameManagerName == Hospital,
        "flashbang" or "sense" => GetGameManagerName == Sewers,
        "for_survivors" or "left_behind" or "sole_survivor" => GetGameManagerName != School,
        _ => true,
    };

    /// <summary>
    /// Level n reads entry n - 1, and a level outside 1 to 10 falls back to the first entry instead
    /// of throwing: with EmpathyRanges, levels 0 and 11 both give 20. A table passed in must hold
    /// ten entries.
    /// </summary>
    private static float ByLevel(float[] table, int level) => level is >= 1 and <= 10 ? table[level - 1] : table[0];

    /// <summary>
    /// Works in two stages: setUp holds the bare handlers, and the loop at the end wraps each one
    /// with the level record and the map test. Nothing is created here; a perk's component is made
    /// when its handler runs.
    /// </summary>
    private void BuildPerkHandlers()
    {
        // Read once and captured by the handlers, so they keep using the storage that was current
        // when the tables were built.
        PerksStorage s = PerksStorage.Instance;
        var setUp = new Dictionary<string, PerkHandler>(StringComparer.Ordinal)
        {
            ["-"] = static _ => { },
            ["medkit"] = level =>
            {
                // The medkit has no component and an empty use action. Its effect is the
                // ReviveDuration set below, and PerksAfterRevive spends it.
                Register("medkit", false, static () => { });
                PerkMenu?.SetPerkAlpha("medkit", 1f, false, false);
                ReviveDuration = ByLevel(ReviveDurations, level);
            },
            ["salt"] = level =>
            {
                // The action captures p, not the field, so it stays bound to this component even
                // if saltPerk is assigned again.
                var p = saltPerk = s.InstantiateSaltPerk();
                Register("salt", true, () => p.UsePerk(level));
            },
            ["flashbang"] = level =>
            {
                var p = flashbangPerk = s.InstantiateFlashbangPerk();
                Register("flashbang", true, () => p.UsePerk(level));
            },
            ["meds"] = level =>
            {
                var p = medsPerk = s.InstantiateMedsPerk();
                Register("meds", true, () =>
                {
                    // Guarded runs at the moment of use, not at set-up, so a use after the local
                    // controller has gone does nothing. The collider is read at that moment too.
                    if (Guarded(true) is { } pc) p.UsePerk(level, pc.itemTriggerPerk);
                });
            },
            ["crucifix"] = level =>
            {
                var p = crucifixPerk = s.InstantiateCrucifixPerk();
                Register("crucifix", true, () =>
                {
                    if (Guarded(false) is not null) p.UserPerk(level);
                });
            },
            ["no_blackout"] = level =>
            {
                var p = noBlackoutPerk = s.InstantiateNoBlackoutPerk();
                Register("no_blackout", false, () => p.UsePerk(level));
            },
            ["sense"] = level => Register("sense", false, AuraUse(sensePerk = s.InstantiateSensePerk(), level, sensePerk.UsePerk)),
            ["good_start"] = level => Register("good_start", false, AuraUse(goodStartPerk = s.InstantiateGoodStartPerk(), level, goodStartPerk.UsePerk), () =>
            {
                // The end action reads the field when it runs, whereas the use action is bound to
                // the component made at set-up.
                if (Guarded(false) is not null) goodStartPerk?.EndUse();
            }),
            ["lifesaver"] = level => Register("lifesaver", false, HintUse(lifesaverPerk = s.InstantiateLifesaverPerk(), level, lifesaverPerk.UsePerk)),
            ["leader"] = level => Register("leader", false, HintUse(leaderPerk = s.InstantiateLeaderPerk(), level, leaderPerk.UsePerk), () =>
            {
                if (Guarded(false) is not null) leaderPerk?.EndUse();
            }),
            ["care_taker"] = level =>
            {
                var p = CareTakerPerk = s.InstantiateCareTakerPerk();
                Register("care_taker", false, () =>
                {
                    if (Guarded(false) is not null) p.UsePerk(level);
                });
            },
            ["caution"] = level => Register("caution", false, AuraUse(cautionPerk = s.InstantiateCautionPerk(), level, cautionPerk.UsePerk)),
            ["note_taker"] = _ =>
            {
                var p = noteTakerPerk = s.InstantiateNoteTakerPerk();
                Register("note_taker", false, p.UsePerk);
            },
            ["for_survivors"] = level =>
            {
                var p = forSurvivorsPerk = s.InstantiateForSurvivorsPerk();
                Register("for_survivors", true, () =>
                {
                    if (Guarded(false) is not null) p.UsePerk(level);
                });
            },
            ["soul_guard"] = level => Register("soul_guard", false, AuraUse(soulGuardPerk = s.InstantiateSoulGuardPerk(), level, soulGuardPerk.UsePerk)),
            // One component made at set-up and kept, so its used-once guard holds for the match.
            ["team_revenge"] = level => Register("team_revenge", false, AuraUse(teamRevengePerk = s.InstantiateTeamRevengePerk(), level, teamRevengePerk.UsePerk)),
            ["left_behind"] = level =>
            {
                var p = leftBehindPerk = s.InstantiateLeftBehindPerk();
                Register("left_behind", false, () => p.UsePerk(level));
            },
            ["shock"] = level =>
            {
                var p = shockPerk = s.InstantiateShockPerk();
                Register("shock", false, () =>
                {
                    if (Guarded(true) is { } pc) p.UsePerk(nearPlayers, level, Aura(pc));
                });
            },
            ["sole_survivor"] = level =>
            {
                var p = soleSurvivorPerk = s.InstantiateSoleSurvivorPerk();
                Register("sole_survivor", false, () => p.UsePerk(level));
            },
            ["adrenaline"] = level => Register("adrenaline", false, AuraUse(adrenalinePerk = s.InstantiateAdrenalinePerk(), level, adrenalinePerk.UsePerk)),
            ["will_make_it"] = level => Register("will_make_it", false, HintUse(weWillMakeitPerk = s.InstantiateWeWillMakeitPerk(), level, weWillMakeitPerk.UsePerk)),
            ["death_revenge"] = level => Register("death_revenge", false, AuraUse(deathRevengePerk = s.InstantiateDeathRevengePerk(), level, deathRevengePerk.UsePerk)),
            ["gotcha"] = level => Register("gotcha", false, HintUse(gotchaPerk = s.InstantiateGotchaPerk(), level, gotchaPerk.UsePerk)),
            ["wake_up"] = level => Register("wake_up", false, HintUse(wakeupPerk = s.InstantiateWakeupPerk(), level, wakeupPerk.UsePerk)),
            ["hope"] = level =>
            {
                // This perk takes effect at set-up, not at use. The local survivor must therefore
                // have been spawned before SetUpPerks runs; otherwise neither the perk nor its
                // slot is made. The registered use action is empty.
                if (Guarded(true) is not { } pc) return;
                s.InstantiateHopePerk().SetupPerk(level, pc.itemTriggerPerk);
                Register("hope", false, static () => { });
            },
            ["eagle_eye"] = level =>
            {
                var p = eagleEyePerk = s.InstantiateEagleEyePerk();
                Register("eagle_eye", true, () => EagleEye(p, level));
            },
            ["empathy"] = level =>
            {
                empathyPerk = s.InstantiateEmpathyPerk();
                EmpathyPerk p = empathyPerk;
                Register("empathy", false, () =>
                {
                    if (Guarded(true) is not null) p.UsePerk();
                });
                // Set at once, not on use, because PlayerDyingState tests the range before it uses
                // the perk.
                EmpathyRange = ByLevel(EmpathyRanges, level);
            },
            ["bond"] = level => Register("bond", false, AuraUse(bondPerk = s.InstantiateBondPerk(), level, bondPerk.UsePerk), () =>
            {
                if (Guarded(false) is not null) bondPerk?.EndUse();
            }),
            ["distortion"] = _ =>
            {
                var p = distortionPerk = s.InstantiateDistortionPerk();
                Register("distortion", false, p.UsePerk);
            },
            ["insanity"] = level =>
            {
                // Takes effect at set-up like hope and needs the controller just as early, but
                // works on the aura collider.
                if (Guarded(true) is not { } pc) return;
                s.InstantiateInsanityPerk().SetupPerk(level, Aura(pc));
                Register("insanity", false, static () => { });
            },
            ["clean_force"] = level =>
            {
                var p = cleanForcePerk = s.InstantiateCleanForcePerk();
                Register("clean_force", true, () => p.UsePerk(level));
            },
        };
        // Walks PerkIds and not setUp, so an id without a set-up entry throws here while the
        // tables are built, not in the middle of a match. An entry missing from PerkIds would stay
        // unreachable.
        foreach (string id in PerkIds)
        {
            string perk = id;
            PerkHandler handler = setUp[perk];
            perkHandlers[perk] = level =>
            {
                // Recorded before the map test, so perkLevels also holds the level of a perk this
                // map does not offer.
                perkLevels[perk] = level;
                // A perk offered on another map is not registered: its slot stays grey.
                if (!OnMap(perk)) return;
                handler(level);
            };
            perkClientHandlers[perk] = (from, usage, level, duration) => RemoteUse(perk, from, usage, level, duration);
        }
    }

    /// <summary>
    /// Makes a use action that checks, at the time of use, that both the component and the local
    /// controller are still alive. The component is passed beside its own bound method because the
    /// method alone could not be tested for that.
    /// </summary>
    private Action AuraUse<T>(T perk, int level, Action<int, SphereCollider?> use) where T : GameComponent => () =>
    {
        if (perk && Guarded(true) is { } pc) use(level, Aura(pc));
    };

    /// <summary>
    /// The same guard as AuraUse, but the perk gets itemTriggerPerk, to which no AuraTrigger is
    /// added.
    /// </summary>
    private Action HintUse<T>(T perk, int level, Action<int, SphereCollider?> use) where T : GameComponent => () =>
    {
        if (perk && Guarded(true) is { } pc) use(level, pc.itemTriggerPerk);
    };

    private static void EagleEye(EagleEyePerk p, int level)
    {
        // -1 ends the use before anything is spent. Only a use that took hold removes the slot,
        // tells the other players and is booked in the inventory.
        if (p.UsePerk(level) == -1) return;
        GameManager.Instance?.Guarded(true);
        PerkMenu?.RemovePerk("eagle_eye");
        PerkFx.Send("eagle_eye", level, 1f, (int)Constants.PERK_USAGE.USED, true);
        PerksInventory.Instance?.PerkUsed("eagle_eye");
    }

    /// <summary>
    /// Sets up the local player's perks from a start-game message. A perk id without a set-up entry is logged
    /// and skipped, so the later pairs and start steps still run.
    /// </summary>
    public void SetUpPerks(Dictionary<string, int> perks, bool useOwnLevels)
    {
        foreach (KeyValuePair<string, int> pair in perks)
        {
            int level = pair.Value;
            if (useOwnLevels)
            {
                // The level in the message is replaced by the one in the local inventory: a
                // message with salt at 3 and an inventory with salt at 5 sets up level 5.
                // Comparing with true also covers an absent inventory, where the result is null;
                // such perks are skipped without a log line.
                if (PerksInventory.Instance?.perksData.TryGetValue(pair.Key, out PerkValues? own) != true || own is null) continue;
                level = own.level;
            }
            if (!perkHandlers.TryGetValue(pair.Key, out PerkHandler? handler))
            {
                Log.Error("StartGame: no set-up for perk " + LogText.Escape(pair.Key));
                continue;
            }
            handler(level);
        }
    }

    /// <summary>The start steps that follow the set-up: the bar, "team_revenge" with no one alive, then "good_start".</summary>
    public void PerksAtStart(bool ghostAI)
    {
        if (ghostAI) PerkMenu?.GameStarted();
        // A missing player list counts as nobody alive, so team_revenge is tried then as well.
        if ((UIManager.Instance?.playersListView is { } list && list ? list.AlivePlayers : 0) <= 0) WorldPerks.UsePerk("team_revenge");
        WorldPerks.UsePerk("good_start");
    }

    /// <summary>The local player revived another: the medkit is spent, then care_taker and lifesaver fire.</summary>
    public void PerksAfterRevive(int revivedId)
    {
        PerkMenu?.RemovePerk("medkit");
        PerksInventory.Instance?.PerkUsed("medkit");
        // The use action passes only a level, so the revived player's id has to be on the
        // component before care_taker is used.
        if (CareTakerPerk is { } ct && ct) ct.lastRevivedPlayer = revivedId;
        WorldPerks.UsePerk("care_taker");
        WorldPerks.UsePerk("lifesaver");
    }

    // ---- Other players' uses ----

    /// <summary>A perk-use message of either protocol: checked, then given to the perk's remote handler.</summary>
    public void PerkUsedReceived(int fromClient, string perk, int level, float duration, int usage, string handler)
    {
        // NOT_USED is dropped without a word, ahead of the checks that log what they refuse.
        if (usage == (int)Constants.PERK_USAGE.NOT_USED) return;
        if (usage is < 0 or > 2)
        {
            HostLog.Refused("perk use", handler, "usage " + usage.ToString(CultureInfo.InvariantCulture) + " is none of 0..2; dropped");
            return;
        }
        // This has to come before the clamp in RemoteUse: comparisons with NaN are false, so
        // Math.Clamp would hand NaN through as a duration. Infinity is refused here too, not cut
        // down to the limit.
        if (!float.IsFinite(duration))
        {
            HostLog.Refused("perk use", handler, "a duration that is no number; dropped");
            return;
        }
        // TryGetValue throws on a null key, so a missing perk name is replaced before the lookup.
        if (!perkClientHandlers.TryGetValue(perk ?? string.Empty, out PerkClientHandler? h))
        {
            HostLog.Refused("perk use", handler, "unknown perk " + LogText.Escape(perk ?? string.Empty) + "; dropped");
            return;
        }
        h(fromClient, usage, level, duration);
    }

    /// <summary>The seconds a use of the perk at that level may last on this client at most.</summary>
    public static float MaxRemoteDuration(string perk, int level) => PerkLimits.MaxDuration(perk, level);

    /// <summary>
    /// Plays another player's use on this client: the numbers are limited, the switch applies the
    /// perk's own effect, and the sender's icon row follows. A perk without a case, such as "bond",
    /// changes only the icon.
    /// </summary>
    private void RemoteUse(string perk, int from, int usage, int level, float duration)
    {
        if (perk is "-" or "medkit") return;
        PlayerManager? sender = FindPlayer(from);
        if (sender is null || (playerManager && sender == playerManager))
        {
            HostLog.Refused("perk use", "PerkUsed", "no other player " + from.ToString(CultureInfo.InvariantCulture) + "; dropped");
            return;
        }
        // Values out of range are pulled in, not refused: level 0 counts as 1 and a duration of -5
        // as 0. The level comes first because the longest allowed duration depends on it.
        level = Math.Clamp(level, 1, PerkValues.MaxLevel);
        duration = Math.Clamp(duration, 0f, MaxRemoteDuration(perk, level));
        bool used = usage == (int)Constants.PERK_USAGE.USED;
        float? icon = PerkLimits.IconSeconds(perk, duration);
        switch (perk)
        {
            case "salt":
                // The patch itself is tested as well as the entry, so a sender may lay a new one
                // as soon as the old object is gone.
                if (remoteSalt.TryGetValue(from, out SaltItem? patch) && patch)
                {
                    HostLog.Refused("perk use", "PerkUsed", "a second salt patch of player " + from.ToString(CultureInfo.InvariantCulture) + "; dropped");
                    break;
                }
                if (Remote<SaltPerk>(from, perk).UsePerkClient(level, sender.transform) is { } laid) remoteSalt[from] = laid;
                break;
            case "flashbang":
                // Returns instead of breaking, so without a living baseAI the sender's icon is
                // skipped too.
                if (baseAI is not { } ai || !ai) return;
                ai.Flashbang(duration);
                // The local player is blinded only when less than 8 units from the sender. A
                // shared source that is already playing skips both clip and screen; with no source
                // at all the pattern still passes, so the screen is shown and PlayShared does
                // nothing.
                if (playerManager && Vector3.Distance(playerManager!.transform.position, sender.transform.position) < 8f &&
                    AwsUserIdentity.Instance?.mmAudioSource is not { isPlaying: true })
                {
                    PlayShared(UIManager.Instance?.perksUsageUI?.flashbangUsageClip);
                    UIManager.ShowBlindedScreen();
                }
                break;
            case "crucifix":
                // A crucifix used at time 100 with a duration of 10 blocks that sender's next one
                // until the clock reaches 110.
                if (remoteCrucifixUntil.TryGetValue(from, out float until) && Time.time < until)
                {
                    HostLog.Refused("perk use", "PerkUsed", "a second crucifix of player " + from.ToString(CultureInfo.InvariantCulture) + "; dropped");
                    break;
                }
                // Placed one unit in front of the sender's head socket, or of the body itself if
                // there is no living socket.
                Transform head = sender.clientHeadSocket is { } hs && hs ? hs : sender.transform;
                remoteCrucifixUntil[from] = Time.time + duration;
                SpawnCrucifix("Crucifix_" + from.ToString(CultureInfo.InvariantCulture), head.position + head.forward, duration);
                break;
            case "care_taker":
                Remote<CareTakerPerk>(from, perk).UsePerkClient(level);
                break;
            case "for_survivors":
                // Add returns false for a sender already in the set, so the test and the record
                // are a single step.
                if (!remoteForSurvivors.Add(from))
                {
                    HostLog.Refused("perk use", "PerkUsed", "for_survivors of player " + from.ToString(CultureInfo.InvariantCulture) + " again; dropped");
                    break;
                }
                Remote<ForSurvivorsPerk>(from, perk).UsePerkClient(level);
                break;
            case "clean_force":
                if (baseAI is { } enemy && enemy) Remote<CleanForcePerk>(from, perk).UsePerkClient(level);
                break;
        }
        // A null icon time means this perk has no icon to show or remove.
        if (icon is null) return;
        ClientPerksManager row = ClientPerksManager.For(sender);
        // USED puts the icon in the sender's row. For another usage the icon is taken down only if
        // its seconds are negative; with zero or more nothing happens.
        if (used) row.SpawnPerkUI(perk, icon.Value);
        else if (icon.Value < 0f) row.DestroyPerk(perk);
    }

    /// <summary>
    /// Returns the sender's component for this perk and creates it on first need. Keeping one per
    /// sender and perk lets its state last from one message to the next; one destroyed in between
    /// fails the test and is replaced.
    /// </summary>
    private T Remote<T>(int from, string perk) where T : GameComponent, new()
    {
        if (remotePerks.TryGetValue((from, perk), out GameComponent? c) && c && c is T t) return t;
        T made = PerksStorage.Instance.Create<T>();
        remotePerks[(from, perk)] = made;
        return made;
    }

    private static void PlayShared(AudioClip? clip)
    {
        // Setting the clip replaces whatever the source held, which is why the flashbang case asks
        // first whether it is playing.
        if (AwsUserIdentity.Instance?.mmAudioSource is not { } source || !source || clip is null) return;
        source.clip = clip;
        source.Play();
    }

    /// <summary>An item reported found for the first time gets a note-taker marker when the perk runs.</summary>
    public void ItemFound(Transform item)
    {
        if (item is null || !item) return;
        int key = item.GetInstanceID();
        // The marker table is asked first, so a repeated report of the same item does not use the
        // perk again.
        if (noteTakerPoints.ContainsKey(key) || !WorldPerks.HasPerk("note_taker")) return;
        if (!WorldPerks.UsePerk("note_taker")) return;
        // Without a marker template a bare object takes its place, so the item still counts as
        // marked.
        SceneObject marker = noteTakerPoint is { } t && t ? Instantiate(t, item) : new SceneObject("NoteTakerPoint", item);
        // The marker is the item's child, so this offset is measured in the item's own space and
        // moves with it.
        marker.transform.localPosition = new Vector3(0f, 0.6f, 0f);
        marker.SetActive(true);
        noteTakerPoints[key] = marker;
    }

    /// <summary>Removes a found item's marker, if any.</summary>
    public void ItemFixed(Transform item)
    {
        // The entry is removed and the marker fetched in one step, after which the same item can
        // be marked again. The marker may already have been destroyed, hence the test before
        // Destroy.
        if (item is null || !item || !noteTakerPoints.Remove(item.GetInstanceID(), out SceneObject? marker)) return;
        if (marker) Destroy(marker);
    }

    /// <summary>The item hint the eagle-eye perk asks for: the base has no items, the map managers override it.</summary>
    public virtual CircleHintTrigger? FindItemHintWithinDistance(float distance) => null;

    /// <summary>-1 missing, out of range or without a hint ring; 0 in range and not found yet; 1 in range and found.</summary>
    protected int CheckPickTriggerDistance(PickTrigger? pickTrigger, float distance)
    {
        // A missing local player gives -1 as well, since there is no position to measure from.
        if (pickTrigger is null || !pickTrigger || pickTrigger.GetCircleHintTrigger() is null || playerManager is null || !playerManager) return -1;
        // The limit itself is still in range: with a distance of 10, a trigger exactly 10 away
        // gives 0 or 1, and one at 10.5 gives -1.
        if (Vector3.Distance(playerManager.transform.position, pickTrigger.transform.position) > distance) return -1;
        return pickTrigger.AlreadyFound ? 1 : 0;
    }
}
