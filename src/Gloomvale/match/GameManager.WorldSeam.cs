using Gloomvale.Engine;

// The least of the map's game manager, the player managers and the survivor controller that world objects
// use, until the match subsystem lands them: its owner folds these members into the real classes (same
// names and shapes) and deletes this file.
public partial class GameManager
{
    public readonly Dictionary<int, PlayerManager> players = new();
    public PlayerManager? playerManager;
    public PlayerController? playerController;
    public Transform? itemSocket;
    public MapContent? mapContent;
    public bool gameHasStarted;
    public bool gameOverStarted;
    public bool movementLocked;
    public string objectiveUpdatedHint = "Objective updated";
    private Camera? playerCamValue;

    public Camera? PlayerCam
    {
        get => playerCamValue;
        set => playerCamValue = value;
    }

    public static event Action<ObjectInteractType>? OnTriggerEnterObjectEvent;
    public static event Action<string>? OnTriggerExitObjectEvent;
    public static event Action? GameStartedEvent;

    public static void OnTriggerEnterObject(ObjectInteractType obj) => OnTriggerEnterObjectEvent?.Invoke(obj);
    public static void OnTriggerExitObject(string name) => OnTriggerExitObjectEvent?.Invoke(name);
    protected static void RaiseGameStarted() => GameStartedEvent?.Invoke();

    public bool IsLocalSurvivor => playerController;

    public PlayerManager? FindPlayer(int id) => players.TryGetValue(id, out PlayerManager? p) && p ? p : null;

    public virtual void UpdateObjective(string objectiveKey, string additionalText) { }
    public virtual void ActivateStoryPaper() { }
    public virtual void FuseBoxUnlocked() { }
    public virtual void FuseCombinationChanged(int[] fuseCombination) { }
    public virtual bool GetFuseBoxFixed() => false;
    public virtual void SetFuseBoxFixed(string username) { }
    public virtual void PuzzleSolved() { }
    public virtual void ClientExitEscapeArea(int count, int alive) { }
    public virtual void ClientEnterEscapeArea(int count, int alive) { }
    public virtual void EnterEscapeArea() { }
    public virtual void ExitEscapeArea() { }
    public virtual bool TokenRotated(string token, float degrees) => false;
    public virtual void PictureRotated(string item, float degrees) { }
    public virtual void GeneratorFixed(string generatorId) { }
    public virtual void SetInventoryItemParent(Transform obj) { }
    public virtual Color GetFuseColor(int index) => Color.white;
    public virtual void GameOver(bool matchWon, Vector3 ghostPos, bool endingScene) { }
    public virtual void FlashlightOn(int player) { }
    public virtual void FlashlightOff(int player) { }
    public virtual void PlayerEscape(int id) { }
    public virtual void PlayerUnescape(int id) { }
    public virtual void ShouldEnterFinalArea() { }
    public virtual void ShouldExitFinalArea() { }

    /// <summary>A note-taker marker may follow a found item (perks come later).</summary>
    public void ItemFound(Transform item) => _ = item;

    /// <summary>Removes a found item's marker, if any.</summary>
    public void ItemFixed(Transform item) => _ = item;
}

/// <summary>One per player object: id, name, two-slot inventory, sockets of its model.</summary>
public partial class PlayerManager : GameComponent
{
    public int id;
    public string username = string.Empty;
    public Transform? itemSocket;
    public Transform? clientThrowSocket;
    public Transform? clientSpineSocket;
    public Transform? clientHeadSocket;
    public Merrowby.Items.InventoryItemType[] itemList = new Merrowby.Items.InventoryItemType[2];

    public bool AddInventoryItem(Merrowby.Items.InventoryItemType item)
    {
        for (int i = 0; i < itemList.Length; i++)
        {
            if (itemList[i].itemObj is null || !itemList[i].itemObj!)
            {
                itemList[i] = item;
                return true;
            }
        }
        return false;
    }

    public Merrowby.Items.InventoryItemType? GetInventoryItem(string itemId, bool clearItem)
    {
        for (int i = 0; i < itemList.Length; i++)
        {
            if (itemList[i].itemObj is { } o && o && o.name == itemId)
            {
                Merrowby.Items.InventoryItemType found = itemList[i];
                if (clearItem) itemList[i] = default;
                return found;
            }
        }
        return null;
    }
}

/// <summary>The local survivor's controller: the fields world objects read.</summary>
public partial class PlayerController : GameComponent
{
    public Transform? currLookObj;
    public Transform? currPickedObj;
    public AudioSource? otherAudioSource;

    public void OnLostCarriedObject() => currPickedObj = null;
}

// What the remote inventory handlers use of a player's model.
public partial class PlayerManager
{
    /// <summary>The hand pose of the model: 0 empty hands, 1 an item in hand, 2 a wheel held.</summary>
    public float objectAnimType;

    /// <summary>The arm rig, on only while a wheel is held.</summary>
    public bool handRigEnabled;

    /// <summary>Shows only the held object of that name; answers its kind, Empty when none matches.</summary>
    public Merrowby.Items.InventoryItemType.ItemType SelectItem(string itemId)
    {
        Merrowby.Items.InventoryItemType.ItemType kind = Merrowby.Items.InventoryItemType.ItemType.Empty;
        foreach (Merrowby.Items.InventoryItemType e in itemList)
        {
            if (e.itemObj is not { } o || !o) continue;
            bool match = o.name == itemId;
            o.gameObject.SetActive(match);
            if (match) kind = e.itemType;
        }
        return kind;
    }

    public void DeselectItems()
    {
        foreach (Merrowby.Items.InventoryItemType e in itemList)
        {
            if (e.itemObj is { } o && o) o.gameObject.SetActive(false);
        }
    }
}

public partial class PlayerController
{
    /// <summary>The power-cut sound on the heartbeat source.</summary>
    public void PlayPowerOffSound() => Gloomvale.Engine.Log.Info("PlayPowerOffSound");
}
