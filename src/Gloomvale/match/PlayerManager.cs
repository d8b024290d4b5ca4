/*
 * Holds one player's match state and pushes it onto the models, name label, voice chat, interface
 * and network messages that show it. Awake finds the movement controller and picks the model
 * quality; the other methods run when called and apply their change at once, as nothing here runs
 * per frame. Inventory methods share the slots of itemList and find a held object by its name. The
 * id must be set before the voice methods are used, because they address the player by it.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>One per player object: id, name, inventory, voice objects, name label, league icon.</summary>
public class PlayerManager : GameComponent
{
    public int id;
    public string username = string.Empty;
    /// <summary>The player's identity id, kept for friend requests.</summary>
    public string identityId = string.Empty;
    public int leagueScore;
    public bool muted;
    public SceneObject[] clientHair = [];
    public SceneObject? playerSight;
    public SceneObject? highQualityModel;
    public SceneObject? lowQualityModel;
    public ClientMesh[] clientMeshes = [];
    public SceneObject[] survivorMesh = [];
    public VoicePlayerTracker? voicePlayerTracker;
    public ReviveScript? survivorReviveScript;

    /// <summary>The arm rig, on only while a wheel is held.</summary>
    public bool handRigEnabled;
    public Transform? itemSocket;
    public Transform? clientThrowSocket;
    public Transform? clientSpineSocket;
    public Transform? clientHeadSocket;
    /// <summary>The local player's marker on the map view, while this is the local player and the map has one.</summary>
    public Transform? localPlayerIndicator;
    public FlashlightProgressBar? localPlayerFlashlight;
    public Light? pointLight;
    /// <summary>
    /// A free slot is the default value, whose itemObj is null, and the array length is the
    /// carrying limit.
    /// </summary>
    public Merrowby.Items.InventoryItemType[] itemList = new Merrowby.Items.InventoryItemType[2];
    public Text? usernameText;
    public AudioSource? walkieTalkieOverSource;
    public SceneObject? volumeImg;
    public Transform? leagueImage;
    public ClientPlayerController? clientPlayerController;
    public bool killedPlayer;
    public bool clientSurvivor;

    /// <summary>The broadcast toward this player is muted (the local monster does not talk to survivors).</summary>
    public bool broadcastMuted;

    /// <summary>
    /// One renderer with its two material sets, which SetGlowingAura swaps between; an empty set
    /// leaves the current materials in place.
    /// </summary>
    public sealed class ClientMesh
    {
        public Renderer? meshRenderer;
        public Material[] defaultMaterials = [];
        public Material[] auraMaterials = [];
    }

    public VoicePlayerTracker? VoicePlayerTracker => voicePlayerTracker;

    protected override void Awake()
    {
        clientPlayerController = GetComponent<ClientPlayerController>();
        // Both models must exist before either is switched, so a player with just one is not
        // hidden by the quality setting.
        if (highQualityModel && lowQualityModel)
        {
            highQualityModel!.SetActive(SettingsManager.HQCharacters);
            lowQualityModel!.SetActive(!SettingsManager.HQCharacters);
        }
    }

    /// <summary>
    /// The name is stored even without a label, and null becomes the empty string; the reserved
    /// flag has no effect.
    /// </summary>
    public void SetUsername(string name, bool reserved)
    {
        _ = reserved;
        username = name ?? string.Empty;
        if (!usernameText) return;
        usernameText!.text = username;
        if (usernameText.GetComponent<RectTransform>() is { } rt)
        {
            float width = usernameText.GetPreferredWidth(username);
            rt.sizeDelta = new Vector2(width, rt.sizeDelta.y);
            // The icon goes half the text width plus a 0.15 gap along x: a width of 2 puts it at
            // 1.15. It has to move with each new name.
            if (leagueImage) leagueImage!.localPosition = new Vector3(width * 0.5f + 0.15f, leagueImage.localPosition.y, leagueImage.localPosition.z);
        }
    }

    public void MuteBroadcast(bool value)
    {
        broadcastMuted = value;
        VoiceComms.Chat?.SetBroadcastMuted(id.ToString(System.Globalization.CultureInfo.InvariantCulture), value);
    }

    /// <summary>
    /// Takes the first slot whose object is null or no longer valid, so a slot is reusable once its
    /// object is gone. With two slots filled, a third item is not stored and the answer is false.
    /// </summary>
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
                // The copy is taken before the slot is reset, so the caller still receives the
                // item. Its scene object is neither hidden nor destroyed here.
                Merrowby.Items.InventoryItemType found = itemList[i];
                if (clearItem) itemList[i] = default;
                return found;
            }
        }
        return null;
    }

    public void SetGlowingAura(bool value)
    {
        int layer = LayerMask.NameToLayer(value ? "UI" : "Default");
        foreach (ClientMesh m in clientMeshes)
        {
            if (m.meshRenderer is not { } r || !r) continue;
            // The layer changes even when the material set turns out to be empty.
            r.gameObject.layer = layer;
            Material[] source = value ? m.auraMaterials : m.defaultMaterials;
            if (source.Length == 0) continue;
            var mats = new Material?[Math.Max(1, r.materialCount)];
            // The last source material fills any remaining slots: two sources on a renderer with
            // three slots give 0, 1, 1.
            for (int i = 0; i < mats.Length; i++) mats[i] = source[Math.Min(i, source.Length - 1)];
            r.sharedMaterials = mats;
        }
    }

    public void SetActiveSurvivorMesh(bool value)
    {
        // Without mesh parts the method stops here, so the name label keeps its visibility too.
        if (survivorMesh.Length == 0) return;
        foreach (SceneObject part in survivorMesh)
            if (part) part.SetActive(value);
        if (usernameText) usernameText!.gameObject.SetActive(value);
    }

    public void SpawnPlayerSight(SceneObject template)
    {
        // Without a head socket playerSight stays unset, and EnableClientSight then does nothing.
        if (!clientHeadSocket) return;
        playerSight = Instantiate(template, clientHeadSocket);
    }

    public void EnableClientSight(bool value)
    {
        if (!playerSight) return;
        if (value)
        {
            playerSight!.SetActive(true);
            return;
        }
        playerSight!.SetActive(false);
        // Hiding the sight also reports the exit, keyed by the instance id of the sight object, so
        // GameManager is told without relying on a collider event.
        GameManager.ExitPlayerFromSight(playerSight.GetInstanceID());
    }

    /// <summary>
    /// Answers false while no controller is attached; it reads the controller's flag, not the
    /// clientSurvivor field.
    /// </summary>
    public bool IsClientSurvivor() => clientPlayerController && clientPlayerController!.isSurvivor;

    public void OnMicClick()
    {
        // The flag is flipped first and then read back, so the icon and the message to the match
        // follow the new state.
        VoiceComms.MicrophoneMuted = !VoiceComms.MicrophoneMuted;
        if (VoiceComms.MicrophoneMuted)
        {
            UIManager.MicOff();
            MatchSend.PlayerMicOff();
        }
        else
        {
            UIManager.MicOn();
            MatchSend.PlayerMicOn();
        }
    }

    /// <summary>
    /// Forces the microphone off whatever its state, so repeated calls leave it off, and the next
    /// OnMicClick turns it on.
    /// </summary>
    public void PauseMic()
    {
        VoiceComms.MicrophoneMuted = true;
        UIManager.MicOff();
        MatchSend.PlayerMicOff();
    }

    public void MutePlayer(bool value)
    {
        VoiceSpawn.MuteVoicePlayer(id, value);
        muted = value;
        if (!volumeImg) return;
        // The mute has already taken effect by now; a failure to draw the icon is logged and does
        // not undo it.
        try
        {
            UIManager.SetSpeakerIcon(volumeImg!, value);
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or ArgumentException)
        {
            Log.ContractError("FIX MUTE SPRITE EXCEPTION: " + e.Message);
        }
    }

    /// <summary>The enemy chases this player: its walkie-talkie crackles.</summary>
    public bool walkieTalkieNearGhost;

    public void SetWalkieTalkieNearGhost(bool value) => walkieTalkieNearGhost = value;

    /// <summary>Shows only the held object of that name; answers its kind, Empty when none matches.</summary>
    public Merrowby.Items.InventoryItemType.ItemType SelectItem(string itemId)
    {
        Merrowby.Items.InventoryItemType.ItemType kind = Merrowby.Items.InventoryItemType.ItemType.Empty;
        foreach (Merrowby.Items.InventoryItemType e in itemList)
        {
            if (e.itemObj is not { } o || !o) continue;
            // If two slots hold objects of the same name, both are shown and the later slot's kind
            // is returned, whereas GetInventoryItem takes the earlier slot.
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
