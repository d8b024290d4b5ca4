using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// A text chat: the lines, the input, the send button and the unread badge. The match and the party lobby each have
/// one. Lines from others are cut, filtered and shown with markup off; our own are echoed in red at 0.65.
/// </summary>
public class DynamicChatListView : GameComponent
{
    public enum MissedMessagesFormat
    {
        NinePlus = 0,
        NineNine = 1,
    }

    /// <summary>Longest line kept, in characters; longer ones are cut before they are filtered, sent or shown.</summary>
    public const int MaxLineLength = 200;

    public static readonly Color LocalColor = new(1f, 0f, 0f, 0.65f);

    public SceneObject? listItemPrefab;
    public InputField? inputField;
    public ScrollRect? scrollRect;
    public Text? missedMessagesTxt;
    public MissedMessagesFormat missedMessagesFormat;
    public bool filterChat = true;
    public bool isHidden;
    public int missedMessages;

    /// <summary>Where a lobby line goes (the lobby service sets this); nothing is sent without it.</summary>
    public static Action<string>? SendLobbyLine { get; set; }

    /// <summary>The badge text for a count.</summary>
    public static string Format(int count, MissedMessagesFormat format) => format switch
    {
        MissedMessagesFormat.NinePlus => count > 9 ? "9+" : count.ToString(CultureInfo.InvariantCulture),
        _ => count >= 99 ? "99" : count.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>Longest shown line: a name, ": " and a line.</summary>
    public const int MaxShownLength = MaxLineLength + 64;

    /// <summary>Cut to the length cap (at a whole character).</summary>
    public static string Cut(string? text, int cap = MaxLineLength)
    {
        text ??= string.Empty;
        if (text.Length <= cap) return text;
        int n = cap;
        if (char.IsHighSurrogate(text[n - 1])) n--;
        return text[..n];
    }

    /// <summary>The match's send button.</summary>
    public void OnSendClick()
    {
        if (TakeInput() is not { } text) return;
        if (LocalClient.Client.instance is { isConnectedLocal: true }) LocalClient.ClientSendNetLib.SendText(text);
        else GameliftClient.ClientSendNetLib.SendText(text);
        string name = GameManager.Instance?.playerManager?.username ?? SettingsManager.Username ?? string.Empty;
        Echo(name, text);
    }

    /// <summary>The lobby's send button.</summary>
    public void OnSendClickLobby()
    {
        if (TakeInput() is not { } text) return;
        SendLobbyLine?.Invoke(text);
        Echo(SettingsManager.Username ?? string.Empty, text);
    }

    private string? TakeInput()
    {
        if (inputField is null || string.IsNullOrEmpty(inputField.text)) return null;
        string text = Cut(inputField.text);
        return filterChat ? ChatFilter.Filter(text).output : text;
    }

    private void Echo(string name, string text)
    {
        AddListItem(name + ": " + text, true);
        if (inputField is not null)
        {
            inputField.text = string.Empty;
            inputField.Select();
            inputField.ActivateInputField();
        }
    }

    /// <summary>One line; a received one (not local) is filtered here first.</summary>
    public void AddListItem(string text, bool local)
    {
        text = Cut(text, MaxShownLength);
        if (!local) text = ChatFilter.Filter(text).output;
        if (listItemPrefab is not null)
        {
            SceneObject row = Instantiate(listItemPrefab, transform);
            row.SetActive(true);
            if (row.GetComponentInChildren<Text>(true) is { } label)
            {
                label.supportRichText = false;
                label.text = text;
                if (local) label.color = LocalColor;
                if (row.GetComponent<RectTransform>() is { } rt) rt.sizeDelta = new Vector2(rt.sizeDelta.x, label.preferredHeight);
            }
        }
        if ((!gameObject.activeInHierarchy || isHidden) && missedMessagesTxt is not null)
        {
            missedMessages++;
            missedMessagesTxt.text = Format(missedMessages, missedMessagesFormat);
            if (missedMessagesFormat == MissedMessagesFormat.NinePlus) missedMessagesTxt.transform.parent?.gameObject.SetActive(true);
        }
        if (scrollRect is not null) UIManager.ApplyChatScrollPosition(scrollRect, 0f);
    }

    /// <summary>Lines shown, oldest first (tests and the structure checks).</summary>
    public IEnumerable<Text> Lines()
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            if (transform.GetChild(i).GetComponentInChildren<Text>(true) is { } t) yield return t;
        }
    }

    public void ClearListItems()
    {
        for (int i = transform.childCount - 1; i >= 0; i--)
        {
            Transform child = transform.GetChild(i);
            child.SetParent(null);
            Destroy(child.gameObject);
        }
        if (missedMessagesTxt is not null) missedMessagesTxt.text = "0";
    }

    public void IsHidden(bool value)
    {
        isHidden = value;
        if (!value && missedMessagesTxt is not null)
        {
            missedMessages = 0;
            missedMessagesTxt.text = "0";
        }
    }

    protected override void OnEnable()
    {
        if (inputField is not null)
        {
            inputField.text = string.Empty;
            inputField.Select();
            inputField.ActivateInputField();
        }
        missedMessages = 0;
        if (missedMessagesTxt is not null)
        {
            missedMessagesTxt.text = "0";
            if (missedMessagesFormat == MissedMessagesFormat.NinePlus) missedMessagesTxt.transform.parent?.gameObject.SetActive(false);
        }
    }
}
