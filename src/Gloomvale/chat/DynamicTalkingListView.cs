/*
 * Shows players' microphone state as rows cloned from a template and kept in a dictionary by
 * player id. The first add for an id creates its row; later calls show, hide or re-icon that same
 * object until the list is cleared. InitListView is a separate path that fills the list from bare
 * names, and its rows get no id.
 */
using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>Who has the microphone on: one row per player, reused, with a speaker icon that follows the local mute.</summary>
public class DynamicTalkingListView : GameComponent
{
    public SceneObject? listItemPrefab;
    public Sprite? volumeOn;
    public Sprite? volumeOff;
    public readonly Dictionary<int, SceneObject> talkingList = [];

    public void AddListItem(int id, string username, bool muted, bool local)
    {
        if (talkingList.ContainsKey(id))
        {
            // A known id keeps the name and colour from its first add; only visibility and icon
            // change.
            SetActiveListItem(id, muted, true);
            return;
        }
        // Without a template no entry is stored, so later updates for this id do nothing.
        if (listItemPrefab is null) return;
        SceneObject row = Instantiate(listItemPrefab, transform);
        row.name = id.ToString(CultureInfo.InvariantCulture);
        row.SetActive(true);
        if (Name(row) is { } label)
        {
            label.supportRichText = false;
            // Cut before filtering, which bounds the filter's work to 200 characters.
            label.text = ChatFilter.Filter(DynamicChatListView.Cut(username)).output;
            if (local) label.color = DynamicChatListView.LocalColor;
        }
        SetIcon(row, muted);
        talkingList[id] = row;
    }

    public void SetActiveListItem(int id, bool muted, bool isActive)
    {
        // An entry can outlive its scene object, so the row is also checked for being alive.
        if (!talkingList.TryGetValue(id, out SceneObject? row) || !row) return;
        row.SetActive(isActive);
        SetIcon(row, muted);
    }

    public void UpdateListItem(int id, bool muted)
    {
        if (talkingList.TryGetValue(id, out SceneObject? row) && row) SetIcon(row, muted);
    }

    public void ClearListItems()
    {
        foreach (SceneObject row in talkingList.Values)
        {
            if (row) Destroy(row);
        }
        talkingList.Clear();
    }

    public void InitListView(string[] usernames)
    {
        ArgumentNullException.ThrowIfNull(usernames);
        // Counting down keeps the indexes valid whether or not Destroy detaches a child at once.
        for (int i = transform.childCount - 1; i >= 0; i--) Destroy(transform.GetChild(i).gameObject);
        if (listItemPrefab is null) return;
        foreach (string name in usernames)
        {
            SceneObject row = Instantiate(listItemPrefab, transform);
            row.SetActive(true);
            if (Name(row) is { } label)
            {
                label.supportRichText = false;
                label.text = name ?? string.Empty;
            }
        }
    }

    /// <summary>The row's speaker icon (its first child), or null.</summary>
    public static Image? Icon(SceneObject row) => row.transform.childCount > 0 ? row.transform.GetChild(0).GetComponent<Image>() : null;

    /// <summary>
    /// The template's child order matters: icon first, name second. A row with fewer than two
    /// children gives null and stays unlabelled.
    /// </summary>
    public static Text? Name(SceneObject row) => row.transform.childCount > 1 ? row.transform.GetChild(1).GetComponent<Text>() : null;

    private void SetIcon(SceneObject row, bool muted)
    {
        if (Icon(row) is { } icon) icon.sprite = muted ? volumeOff : volumeOn;
    }
}
