namespace Gloomvale.Testing.Bots;

/// <summary>The player record that opens a join or create request.</summary>
public sealed record PlayerRecord(string Identity = "-", int Score = 0, string Username = "Bot", int Character = 0, string Hat = "default", string[]? Perks = null, bool Reserved = false)
{
    public void WriteTo(MessageWriter w)
    {
        w.Put(Identity);
        w.Put(Score);
        w.Put(Username);
        w.Put(Character);
        w.Put(Hat);
        w.PutArray(Perks ?? ["-", "-", "-", "-"]);
        w.Put(Reserved);
    }
}
