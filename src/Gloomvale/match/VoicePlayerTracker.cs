using System.Globalization;
using Gloomvale.Engine;

/// <summary>
/// The voice identity of a player object (local or remote): its voice id is the player's network id in decimal.
/// The local tracker initialises the map's comms side with the local id; remote trackers get theirs at spawn.
/// </summary>
public class VoicePlayerTracker : GameComponent
{
    /// <summary>Set on the local player's template.</summary>
    public bool isLocal;

    private VoiceChat? comms;
    private string playerId = string.Empty;

    public string PlayerId => playerId;

    public bool IsTracking { get; private set; }

    public Vector3 Position => transform.position;

    public Quaternion Rotation => transform.rotation;

    /// <summary>0 no identity, 1 local, 2 remote.</summary>
    public int Type => comms is null || playerId.Length == 0 ? 0 : comms.IsLocal(playerId) ? 1 : 2;

    protected override void Start()
    {
        comms = CustomCommsNetwork.Ensure()?.Comms;
        if (!isLocal) return;
        if (comms is null)
        {
            Log.ContractError("Voice: no comms component in the scene; the local player has no voice id");
            return;
        }
        comms.Initialize(LocalId().ToString(CultureInfo.InvariantCulture));
        Log.Info("Tracking `OnStartLocalPlayer` Name=" + comms.LocalPlayerName);
        if (comms.LocalPlayerName.Length > 0) SetPlayerName(comms.LocalPlayerName);
        comms.LocalPlayerNameChanged += SetPlayerName;
    }

    private static int LocalId() =>
        LocalClient.Client.instance is { isConnectedLocal: true } local ? local.myId : GameliftClient.Client.instance?.myId ?? -1;

    protected override void OnDisable()
    {
        if (IsTracking) StopTracking();
    }

    protected override void OnDestroy()
    {
        if (isLocal && comms is not null) comms.LocalPlayerNameChanged -= SetPlayerName;
    }

    public void SetPlayerName(string id)
    {
        if (IsTracking) StopTracking();
        playerId = id ?? string.Empty;
        StartTracking();
    }

    /// <summary>Remote trackers only: the player's network id as text (called at each spawn).</summary>
    public void SetClientPlayerName(string id)
    {
        if (isLocal) return;
        comms ??= CustomCommsNetwork.Ensure()?.Comms;
        SetPlayerName(id);
    }

    public void StartTracking()
    {
        if (IsTracking)
        {
            Log.ContractError("Attempting to start player tracking, but tracking is already started");
            return;
        }
        if (comms is null) return;
        comms.Track(this);
        IsTracking = true;
    }

    public void StopTracking()
    {
        if (!IsTracking)
        {
            Log.ContractError("Attempting to stop player tracking, but tracking is not started");
            return;
        }
        if (comms is null) return;
        comms.Untrack(this);
        IsTracking = false;
    }

    /// <summary>Starts tracking when an id is set.</summary>
    public void StartClient()
    {
        if (playerId.Length > 0) StartTracking();
    }
}
