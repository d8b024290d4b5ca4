/*
 * Builds a small playable scene in memory and points the game's static singletons at it, so world
 * objects can be tested without a server. The constructor goes from the host and the global state
 * to the HUD, then to the manager with its players and camera, and ends with one frame. Messages
 * sent by objects come back through the client's loopback and are kept in Sent, where tests look
 * them up by packet id. The statics are shared by the whole process, so two fixtures alive at once
 * would overwrite each other, and each must be disposed to put the globals back.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Testing;
using Merrowby.Items;

namespace Gloomvale.Tests.world;

/// <summary>
/// A small map for world objects: a game manager with the local player (id 1) and one other player (id 2,
/// "Bob"), a HUD with the hotbar and the close-up panel, and the sends the objects make, decoded.
/// </summary>
internal sealed class WorldFixture : IDisposable
{
    public const int LocalId = 1;
    public const int OtherId = 2;

    /// <summary>
    /// The store in use before this fixture, put back on disposal so that preferences written by a
    /// test stay in its memory store.
    /// </summary>
    private readonly IPreferenceStore previousStore;

    public WorldFixture()
    {
        Host = new HeadlessHost();
        Log = new TestLog();
        // Objects are found by name in this registry, so leftovers from an earlier scene could
        // answer in place of this one's.
        WorldRegistry.Clear();
        previousStore = PlayerPrefs.Store;
        PlayerPrefs.Store = new MemoryPreferenceStore();
        Variables.ScreenToWorldPoint = 0;
        LocalClient.Client.instance = new LocalClient.Client { isConnectedLocal = true };
        // Takes each outgoing message in place of a server. The leading int is the packet id, and
        // the bytes after it are copied out, so a record doesn't depend on the reader's buffer.
        LocalClient.Client.HostLoopback = (reader, _) =>
        {
            int id = reader.GetInt();
            // Movement goes out 30 times a second; the objects' messages are what these tests read.
            if (id != (int)LocalClient.ClientPackets.playerMovement) Sent.Add(new Sent(id, reader.Remaining.ToArray()));
        };

        Ui = new SceneObject("UIManager").AddComponent<UIManager>();
        UIManager.instance = Ui;
        SceneObject hud = new("UI_Mobile");
        Inventory = hud.AddComponent<Inventory>();
        Ui.inventory = Inventory;
        Icons = new Image[2];
        Slots = new SceneObject[2];
        for (int i = 0; i < 2; i++)
        {
            SceneObject slot = new("Slot" + i, hud.transform) { tag = SlotDragHandler.SlotTag };
            SceneObject icon = new("Icon" + i, slot.transform);
            Icons[i] = icon.AddComponent<Image>();
            Icons[i].enabled = false;
            // The index on the drag handler has to match the position in Icons and Slots, because
            // all three stand for the same slot.
            icon.AddComponent<SlotDragHandler>().slotIndex = i;
            new SceneObject("Frame" + i, slot.transform).AddComponent<Image>().color = Inventory.IdleFrame;
            Slots[i] = slot;
        }
        Inventory.itemImgs = Icons;
        SceneObject inspect = new("InspectUI");
        Panel = inspect.AddComponent<InspectUI>();
        Panel.readButton = new SceneObject("ReadButton", inspect.transform);
        SceneObject textPanel = new("TextPanel", inspect.transform);
        Panel.journalContent = new SceneObject("Journal", textPanel.transform).AddComponent<Text>();
        // Switched off after its children are in place, so the close-up panel starts closed with
        // its fields ready to use.
        inspect.SetActive(false);
        Ui.inspectUI = inspect;
        Ui.achievementAnimator = new SceneObject("Achievement").AddComponent<AchievementAnimator>();
        Ui.achievementAnimator.achievementText = Ui.achievementAnimator.gameObject.AddComponent<Text>();
        SceneObject hint = new("HintText");
        HintLabel = hint.AddComponent<Text>();
        Ui.animatorHintUI = hint.AddComponent<HintAnimator>();

        SceneObject manager = new("GameManager");
        Game = manager.AddComponent<TestGameManager>();
        GameManager.Instance = Game;
        Game.gameHasStarted = true;
        // Player writes into Game.players, so the manager must be assigned before the first player
        // is made.
        Local = Player(LocalId, "Me");
        Other = Player(OtherId, "Bob");
        Game.playerManager = Local;
        Game.playerController = Local.gameObject.AddComponent<PlayerController>();
        SceneObject cam = new("PlayerCam", Local.transform);
        cam.transform.localPosition = new Vector3(0f, 1.6f, 0f);
        Game.PlayerCam = cam.AddComponent<Camera>();
        // The socket hangs under the camera, so what is attached to it follows the view as well as
        // the body.
        Game.itemSocket = new SceneObject("ItemSocket", cam.transform).transform;
        Game.mapContent = new SceneObject("MapContent").AddComponent<MapContent>();
        // The manager takes the scene's main camera at its start; the fixture's camera is the player's.
        Host.Step();
        // Undoes what the manager's first frame did to the camera field; it has to come after the
        // step.
        Game.PlayerCam = cam.GetComponent<Camera>();
    }

    public HeadlessHost Host { get; }

    public TestLog Log { get; }

    public UIManager Ui { get; }

    public Inventory Inventory { get; }

    public Image[] Icons { get; }

    public SceneObject[] Slots { get; }

    public InspectUI Panel { get; }

    /// <summary>The HUD's hint line (the HUD's own hints, such as the fuse box's cooldown, show only here).</summary>
    public Text HintLabel { get; }

    public TestGameManager Game { get; }

    public PlayerManager Local { get; }

    public PlayerManager Other { get; }

    /// <summary>
    /// Filled in before the constructor body runs, so the loopback handler has a list to add to
    /// from its first message.
    /// </summary>
    public List<Sent> Sent { get; } = [];

    /// <summary>
    /// Picks hints out of the log and cuts the six characters of "Hint: ", so "Hint: Locked" reads
    /// as "Locked". Each read makes a new list, and one taken earlier doesn't grow.
    /// </summary>
    public List<string> Hints => Log.Sink.Entries.Where(e => e.Text.StartsWith("Hint: ", StringComparison.Ordinal)).Select(e => e.Text[6..]).ToList();

    /// <summary>
    /// Makes a player with its three sockets and enters it under its id; a second player with the
    /// same id would take the first one's place.
    /// </summary>
    private PlayerManager Player(int id, string username)
    {
        SceneObject root = new(username);
        PlayerManager p = root.AddComponent<PlayerManager>();
        p.id = id;
        p.username = username;
        p.itemSocket = new SceneObject(username + "ItemSocket", root.transform).transform;
        p.clientHeadSocket = new SceneObject(username + "Head", root.transform).transform;
        p.clientThrowSocket = new SceneObject(username + "Throw", root.transform).transform;
        Game.players[id] = p;
        return p;
    }

    /// <summary>A loose fuse with its pick trigger and marker, fitting the socket group.</summary>
    public FuseScript Fuse(string name, SceneObject? sockets = null)
    {
        SceneObject obj = new(name);
        // Kept inactive while it is put together, so that start-up code run on activation finds
        // the trigger, the marker and the values already there.
        obj.SetActive(false);
        new SceneObject("PickTrigger", obj.transform).AddComponent<PickTrigger>();
        new SceneObject("Marker", obj.transform).AddComponent<WorldSpaceOverlayUI>();
        obj.AddComponent<Rigidbody>();
        obj.AddComponent<InventoryValues>().itemType = InventoryItemType.ItemType.Fuse;
        FuseScript fuse = obj.AddComponent<FuseScript>();
        // Stays null when the caller names no socket group, which gives a fuse that belongs to no
        // box.
        fuse.fuseTriggers = sockets;
        obj.AddComponent<InventoryItemFuse>().itemLocalizedKey = "fuse";
        obj.SetActive(true);
        return fuse;
    }

    /// <summary>The fuse box's hidden socket group with four sockets and their anchors.</summary>
    public (SceneObject Group, FuseTrigger[] Sockets) FuseBox()
    {
        SceneObject box = new("FuseBox");
        SceneObject group = new("FuseSockets", box.transform);
        // Hidden before the sockets are added, so they begin inactive until a test shows the
        // group.
        group.SetActive(false);
        var sockets = new FuseTrigger[4];
        for (int i = 0; i < 4; i++)
        {
            SceneObject s = new("FuseSocket" + i, group.transform);
            s.AddComponent<BoxCollider>();
            sockets[i] = s.AddComponent<FuseTrigger>();
            // The anchors hang under the box and not under the hidden group, so they stay active
            // while the sockets are off.
            sockets[i].fuseParent = new SceneObject("FuseAnchor" + i, box.transform).transform;
        }
        return (group, sockets);
    }

    /// <summary>Echoes a pick, as the room server would, to every client (here: this one).</summary>
    public void EchoPick(int playerId, string item) => WorldHandlers.InventoryObjectPicked(playerId, item);

    /// <summary>
    /// Throws when no such message was sent, so a missing send fails the test here; use Count to
    /// check that nothing went out.
    /// </summary>
    public Sent Last(LocalClient.ClientPackets id) => Sent.Last(s => s.Id == (int)id);

    public int Count(LocalClient.ClientPackets id) => Sent.Count(s => s.Id == (int)id);

    /// <summary>
    /// Cuts the loopback and the singletons first, and lets go of the log and the host at the end,
    /// once nothing global points into the scene.
    /// </summary>
    public void Dispose()
    {
        LocalClient.Client.HostLoopback = null;
        LocalClient.Client.instance = null;
        GameManager.Instance = null;
        UIManager.instance = null;
        PlayerPrefs.Store = previousStore;
        Variables.ScreenToWorldPoint = 0;
        WorldRegistry.Clear();
        Log.Dispose();
        Host.Dispose();
    }
}

/// <summary>One message an object sent: its id and fields.</summary>
internal sealed record Sent(int Id, byte[] Body)
{
    /// <summary>
    /// Each call starts a new reader at the first field, so a message can be read many times.
    /// Fields must be read in the order they were written.
    /// </summary>
    public MessageReader Reader() => new(Body);

    /// <summary>
    /// Reads the first field alone, so it fits messages that begin with a string.
    /// </summary>
    public string Text() => Reader().GetString();
}

/// <summary>A game manager whose fuse box can be marked fixed and whose calls are recorded.</summary>
internal sealed class TestGameManager : GameManager
{
    public bool FuseBoxFixed { get; set; }
    public readonly List<int[]> Combinations = [];
    public readonly Color[] FuseColors = Enumerable.Repeat(Color.white, 7).ToArray();

    public override bool GetFuseBoxFixed() => FuseBoxFixed;

    /// <summary>
    /// Null until a test sets it, which stands for a map without wall switches.
    /// </summary>
    public WallLightSwitch[]? WallSwitches { get; set; }

    public override WallLightSwitch[]? GetWallLightSwitches() => WallSwitches;

    /// <summary>
    /// Keeps the array it is given and not a copy, so an entry shows later changes if the caller
    /// goes on using that array.
    /// </summary>
    public override void FuseCombinationChanged(int[] fuseCombination) => Combinations.Add(fuseCombination);

    /// <summary>
    /// Seven colours give the valid indexes 0 to 6; -1 or 7 gets white instead of an exception.
    /// </summary>
    public override Color GetFuseColor(int index) => index >= 0 && index < FuseColors.Length ? FuseColors[index] : Color.white;

    /// <summary>
    /// The true keeps the object's place in the world when its parent changes.
    /// </summary>
    public override void SetInventoryItemParent(Transform obj) => obj.SetParent(mapContent?.transform, true);

    /// <summary>
    /// Runs the real paper activation, with an empty list of collected papers when there is no HUD.
    /// </summary>
    public override void ActivateStoryPaper() => StoryPapers.Activate(mapContent?.journals, UIManager.Instance?.collectedSchoolPapers ?? []);
}
