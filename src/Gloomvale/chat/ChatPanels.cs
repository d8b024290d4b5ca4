/*
 * Builds the chat screen under the HUD's chat object and attaches the list components at run time.
 * Objects are looked up by name, and a missing one mostly just leaves its part unbound. The
 * finished chat and talking lists are then stored on the UIManager, replacing what its fields
 * held.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>Builds content/ui/chat.screen into the HUD and binds the chat list, its input, badge and the talking list.</summary>
public static class ChatPanels
{
    public const string File = "chat";

    /// <summary>The screen as built last (tests read its objects).</summary>
    public static BuiltScreen? Built { get; private set; }

    internal static void ResetStatics() => Built = null;

    public static void Build(UIManager ui, Sprite volumeOn, Sprite volumeOff)
    {
        ArgumentNullException.ThrowIfNull(ui);
        // Captured by the send action before the list exists; a click does nothing until ChatLines
        // is found and bound.
        DynamicChatListView? chat = null;
        var actions = new Dictionary<string, Action> { ["ChatSend"] = () => chat?.OnSendClick() };
        BuiltScreen s = Screens.Build(File, ui.chatUI?.transform, actions);
        Built = s;
        if (s.Failed) return;

        if (s.Find("ChatLines") is { } lines)
        {
            chat = lines.AddComponent<DynamicChatListView>();
            chat.listItemPrefab = s.Find("ChatLineTemplate");
            // Kept beside the list, not in it, because the chat view treats its own children as
            // lines when it enumerates or clears them.
            chat.listItemPrefab?.transform.SetParent(lines.transform.parent);
            chat.inputField = s.Get<InputField>("ChatInput");
            chat.inputField?.onSubmit.AddListener(_ => chat.OnSendClick());
            chat.missedMessagesTxt = s.Get<Text>("ChatBadgeText");
            chat.missedMessagesFormat = DynamicChatListView.MissedMessagesFormat.NinePlus;
            if (s.Find("ChatViewport") is { } viewport)
            {
                ScrollRect scroll = viewport.AddComponent<ScrollRect>();
                scroll.content = lines.GetComponent<RectTransform>();
                scroll.viewport = viewport.GetComponent<RectTransform>();
                scroll.horizontal = false;
                chat.scrollRect = scroll;
            }
            ui.chatListView = lines;
        }

        if (s.Find("ChatBadge") is { } badge && ui.buttonChatUI is { } chatButton) badge.transform.SetParent(chatButton.transform, false);

        if (s.Find("TalkingRows") is { } rows)
        {
            // Reads the old field value as the parent, so this must run before the field is
            // pointed at the new rows.
            if (ui.talkingListView is { } hudList) rows.transform.SetParent(hudList.transform, false);
            DynamicTalkingListView talking = rows.AddComponent<DynamicTalkingListView>();
            talking.listItemPrefab = s.Find("TalkingRowTemplate");
            // InitListView destroys all children of the rows object, so the template has to sit
            // outside it. Moving it after the rows gives it their final parent.
            talking.listItemPrefab?.transform.SetParent(rows.transform.parent, false);
            talking.volumeOn = volumeOn;
            talking.volumeOff = volumeOff;
            ui.talkingListView = rows;
        }
    }
}
