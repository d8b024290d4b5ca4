using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The other players of the running match, one row each (name, mute, kick, friend request), and the set of
/// players still alive that perks and the match start consult.
/// </summary>
public class DynamicPlayersListView : GameComponent
{
    public const string MUTE = "Mute";

    public SceneObject? listItemPrefab;
    public Sprite? mutedSprite;
    public Sprite? unmutedSprite;
    public Transform? parentTr;
    public readonly Dictionary<int, int> alivePlayers = [];

    // Declared before the fields they start, so a reset restores the very delegate a fresh process has.
    public static readonly Func<string, bool> NoPerk = static _ => false;
    public static readonly Func<int, bool?> NoMute = static _ => null;

    /// <summary>Uses a perk of the in-match perk bar by id (the perks subsystem sets this).</summary>
    public static Func<string, bool> UsePerk = NoPerk;

    /// <summary>Mutes or unmutes a player of the running match; false when there is no such player (the match sets this).</summary>
    public static Func<int, bool?> ToggleMute = NoMute;

    internal static void ResetStatics()
    {
        UsePerk = NoPerk;
        ToggleMute = NoMute;
    }

    public int AlivePlayers => alivePlayers.Count;

    public bool PlayerAlive(int id) => alivePlayers.ContainsKey(id);

    public void AddListItem(int id, string playerIdentityId, string username)
    {
        if (listItemPrefab is not null)
        {
            SceneObject row = Instantiate(listItemPrefab, transform);
            row.name = id.ToString(CultureInfo.InvariantCulture);
            row.SetActive(true);
            if (row.GetComponentInChildren<Text>(true) is { } name)
            {
                name.supportRichText = false;
                name.text = ChatFilter.Filter(username ?? string.Empty).output;
            }
            if (row.GetComponentInChildren<MutePlayerButton>(true) is { } mute) mute.id = id;
            if (row.GetComponentInChildren<KickButton>(true) is { } kick) kick.SetId(id);
            if (row.GetComponentInChildren<SendFriendRequestButton>(true) is { } friend)
            {
                friend.playerIdentityId = playerIdentityId ?? string.Empty;
                friend.username = username ?? string.Empty;
            }
        }
        alivePlayers.TryAdd(id, 0);
    }

    public void RemoveListItem(int id)
    {
        if (Row(id) is { } row) Destroy(row.gameObject);
        alivePlayers.Remove(id);
        // Fired again on a later removal too: the perk decides what a second use does.
        if (alivePlayers.Count == 0) UsePerk("team_revenge");
    }

    public void PlayerDead(int id)
    {
        if (Row(id)?.GetComponentInChildren<Text>(true) is { } name) name.color = Color.red;
        alivePlayers.Remove(id);
        if (alivePlayers.Count == 0) UsePerk("team_revenge");
    }

    public void ClearListItems()
    {
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            Transform child = transform.GetChild(i);
            child.SetParent(null);
            Destroy(child.gameObject);
        }
        alivePlayers.Clear();
    }

    public void OnMuteSelect(int id)
    {
        if (ToggleMute(id) is not { } muted) return;
        if (Row(id) is { } row && (row.Find(MUTE) ?? (row.childCount > 0 ? row.GetChild(0).Find(MUTE) : null)) is { } icon && icon.GetComponent<Image>() is { } image)
            image.sprite = muted ? mutedSprite : unmutedSprite;
    }

    private Transform? Row(int id) => transform.Find(id.ToString(CultureInfo.InvariantCulture));
}
