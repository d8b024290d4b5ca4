using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The LAN room browser: one row per room from the template (a join button and four texts: name, map,
/// mode, players). The first child is a loading bar that always stays last.
/// </summary>
public class DynamicListView : GameComponent
{
    public SceneObject? listItemPrefab;
    public Transform? m_loadingBar;

    protected override void Awake()
    {
        if (m_loadingBar is null && transform.childCount > 0) m_loadingBar = transform.GetChild(0);
    }

    public void InitListView(List<GameServer.RoomItem>? rooms)
    {
        ClearListView();
        if (rooms is null || listItemPrefab is null) return;
        foreach (GameServer.RoomItem? room in rooms)
        {
            if (room is null || room.id == "all") continue;
            // A row that names a map or mode the game does not have would join a map that does not exist.
            if (room.level < 0 || room.level >= Constants.LEVELS.Length || room.gameMode < 0 || room.gameMode >= Constants.GAMEMODE_STRING.Length)
            {
                Log.Warning("Room list: room " + room.id + " names an unknown map " + room.level.ToString(CultureInfo.InvariantCulture)
                    + " or mode " + room.gameMode.ToString(CultureInfo.InvariantCulture) + "; not listed");
                continue;
            }
            AddRow(room);
        }
        m_loadingBar?.SetAsLastSibling();
    }

    private void AddRow(GameServer.RoomItem room)
    {
        SceneObject row = Instantiate(listItemPrefab!, transform);
        row.name = room.id ?? string.Empty;
        row.SetActive(true);
        if (row.GetComponentInChildren<ButtonTouchJoin>(true) is { } join)
        {
            join.roomId = room.id ?? string.Empty;
            join.level = room.level;
            join.gameMode = room.gameMode;
        }
        string mode = Constants.GAMEMODE_STRING[room.gameMode] + (room.ghostAI ? " | AI" : string.Empty) + (room.walkieTalkieAvailable ? " | WT" : string.Empty);
        string[] texts =
        [
            ChatFilter.Filter(room.roomName ?? string.Empty).output,
            Constants.LEVELS_TITLE[room.level],
            mode,
            room.clientsCount.ToString(CultureInfo.InvariantCulture) + "/" + room.maxPlayers.ToString(CultureInfo.InvariantCulture),
        ];
        for (int i = 0; i < texts.Length && i < row.transform.childCount; i++)
        {
            if (row.transform.GetChild(i).GetComponent<Text>() is not { } t) continue;
            // Room names come from other players: never markup.
            t.supportRichText = false;
            t.text = texts[i];
        }
    }

    public void ClearListView()
    {
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            Transform child = transform.GetChild(i);
            if (child == m_loadingBar) continue;
            child.SetParent(null);
            Destroy(child.gameObject);
        }
    }

    public int GetListSize() => transform.childCount - (m_loadingBar is null ? 0 : 1);
}
