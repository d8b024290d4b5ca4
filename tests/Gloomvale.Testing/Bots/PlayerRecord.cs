namespace Gloomvale.Testing.Bots;

/// <summary>The player record that opens a join or create request.</summary>
public sealed record PlayerRecord(string Identity = "-", int Score = 0, string Username = "Bot", int Character = 0, string Hat = "default", string[]? Perks = null, bool Reserved = false)
{
    /// <summary>The record as the game's layout holds it.</summary>
    public LocalClient.ClientMessages.PlayerRecord Layout => new(Identity, Score, Username, Character, Hat, Perks ?? ["-", "-", "-", "-"], Reserved);

    public void WriteTo(MessageWriter w)
    {
        var sink = new WriterSink(w);
        Layout.Fields(ref sink);
    }
}
