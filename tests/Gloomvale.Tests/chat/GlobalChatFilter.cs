using Gloomvale.Engine;

namespace Gloomvale.Tests.chat;

/// <summary>Creates the scene's persistent chat filter the way the main scene does: fields set, then the object activated.</summary>
internal static class GlobalChatFilter
{
    public static ChatFilter Create(params string[] words)
    {
        var holder = new SceneObject("ChatFilter");
        holder.SetActive(false);
        ChatFilter filter = holder.AddComponent<ChatFilter>();
        filter.dirtyWordList.AddRange(words);
        holder.SetActive(true);
        return filter;
    }
}
