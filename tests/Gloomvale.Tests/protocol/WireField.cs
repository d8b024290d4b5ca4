/*
 * Pairs the expected bytes of a message field with a check that reads the same value back. A test
 * can join the Bytes of several fields to compare with what the game wrote, then run each Check in
 * the same order on one reader. That order matters, because a field carries no tag and a check
 * starts where the one before it stopped. Larger fields are built from the bytes of the small
 * ones, so they share one number and string format.
 */
using System.Text;
using Gloomvale.Engine;

namespace Gloomvale.Tests.protocol;

/// <summary>
/// One expected field of a message: its bytes worked out independently of the game's writer
/// (BitConverter and UTF-8 here), and a check that reads it back with the game's reader.
/// </summary>
public sealed record WireField(string Name, byte[] Bytes, Action<MessageReader> Check)
{
    /// <summary>
    /// Keeps the label short; a record's generated text would list all its properties.
    /// </summary>
    public override string ToString() => Name;

    public static byte[] Concat(IEnumerable<WireField> fields) => fields.SelectMany(f => f.Bytes).ToArray();

    /// <summary>
    /// BitConverter follows the machine's byte order, so a big-endian machine needs the bytes
    /// turned round.
    /// </summary>
    private static byte[] Le(byte[] b) => BitConverter.IsLittleEndian ? b : b.Reverse().ToArray();

    public static WireField I(int v) => new("i" + v, Le(BitConverter.GetBytes(v)), r => Assert.Equal(v, r.GetInt()));

    /// <summary>
    /// No tolerance is given: the float must come back exactly.
    /// </summary>
    public static WireField F(float v) => new("f" + v, Le(BitConverter.GetBytes(v)), r => Assert.Equal(v, r.GetFloat()));

    public static WireField B(bool v) => new("b" + v, [v ? (byte)1 : (byte)0], r => Assert.Equal(v, r.GetBool()));

    /// <summary>
    /// The prefix is the number of UTF-8 bytes, which is larger than v.Length once the text has
    /// non-ASCII characters.
    /// </summary>
    public static WireField S(string v)
    {
        byte[] text = Encoding.UTF8.GetBytes(v);
        return new("s'" + v + "'", [.. Le(BitConverter.GetBytes(text.Length)), .. text], r => Assert.Equal(v, r.GetString()));
    }

    public static WireField V2(float x, float y) =>
        new("v2", [.. F(x).Bytes, .. F(y).Bytes], r => Assert.Equal(new Vector2(x, y), r.GetVector2()));

    public static WireField V3(float x, float y, float z) =>
        new("v3", [.. F(x).Bytes, .. F(y).Bytes, .. F(z).Bytes], r => Assert.Equal(new Vector3(x, y, z), r.GetVector3()));

    public static WireField Q(float x, float y, float z, float w) =>
        new("q", [.. F(x).Bytes, .. F(y).Bytes, .. F(z).Bytes, .. F(w).Bytes], r =>
        {
            // Compared part by part, so the result does not depend on how Quaternion defines
            // equality.
            Quaternion q = r.GetQuaternion();
            Assert.Equal((x, y, z, w), (q.x, q.y, q.z, q.w));
        });

    /// <summary>
    /// These arrays carry a two-byte count, unlike the maps, SP items and rooms below with their
    /// four-byte one. IA(1, 2) gives 02 00, then 01 00 00 00 and 02 00 00 00.
    /// </summary>
    public static WireField IA(params int[] v) =>
        new("i[]", [.. Le(BitConverter.GetBytes((ushort)v.Length)), .. v.SelectMany(i => I(i).Bytes)], r => Assert.Equal(v, r.GetIntArray()));

    public static WireField FA(params float[] v) =>
        new("f[]", [.. Le(BitConverter.GetBytes((ushort)v.Length)), .. v.SelectMany(i => F(i).Bytes)], r => Assert.Equal(v, r.GetFloatArray()));

    public static WireField SA(params string[] v) =>
        new("s[]", [.. Le(BitConverter.GetBytes((ushort)v.Length)), .. v.SelectMany(s => S(s).Bytes)], r => Assert.Equal(v, r.GetStringArray()));

    /// <summary>
    /// The length takes four bytes here: a block of three bytes starts with 03 00 00 00.
    /// </summary>
    public static WireField Block(params byte[] v) =>
        new("block", [.. Le(BitConverter.GetBytes(v.Length)), .. v], r => Assert.Equal(v, r.GetBytesWithLength()));

    /// <summary>
    /// The check compares order as well, so the dictionary must list its entries as they were read.
    /// Keys must differ, since a dictionary keeps one value for each.
    /// </summary>
    public static WireField Map(params (string key, int value)[] pairs) =>
        new("map", [.. I(pairs.Length).Bytes, .. pairs.SelectMany(p => S(p.key).Bytes.Concat(I(p.value).Bytes))], r =>
            Assert.Equal(pairs, r.GetStringIntDict().Select(kv => (kv.Key, kv.Value))));

    /// <summary>
    /// Each item is two integers, parent before child; swapping them would still give the right
    /// length, so only the values reveal it.
    /// </summary>
    public static WireField SP(params (int parent, int child)[] items) =>
        new("sp[]", [.. I(items.Length).Bytes, .. items.SelectMany(p => I(p.parent).Bytes.Concat(I(p.child).Bytes))], r =>
            Assert.Equal(items, r.GetSPItemArray().Select(i => (i.parent, i.child))));

    /// <summary>An end-of-match summary: five (value, progress) pairs, total XP, total trophies.</summary>
    public static WireField Summary((string value, float progress)[] items, float xp, int trophies) =>
        new("summary", [.. items.SelectMany(i => S(i.value).Bytes.Concat(F(i.progress).Bytes)), .. F(xp).Bytes, .. I(trophies).Bytes], r =>
        {
            // The reader returns named properties, so they are put back into wire order here. The
            // caller must pass five items in this same order, or the comparison fails.
            GameServer.EndMatchSummary s = r.GetEndMatchSummary();
            GameServer.EndMatchItem[] read = [s.MatchWonStats, s.PartsFixedStats, s.SurvivedStats, s.TimeSurvivedStats, s.SurvivorsKilledStats];
            Assert.Equal(items, read.Select(i => (i.Value, i.ProgressValue)));
            Assert.Equal((xp, trophies), (s.TotalXP, s.TotalTrophies));
        });

    /// <summary>A room list of (id, level, mode, max, count, name, ghostAI, walkie-talkie) rows.</summary>
    public static WireField Rooms(params (string id, int level, int mode, int max, int count, string name, bool ai, bool wt)[] rows) =>
        new("rooms", [.. I(rows.Length).Bytes, .. rows.SelectMany(x => new[] { S(x.id), I(x.level), I(x.mode), I(x.max), I(x.count), S(x.name), B(x.ai), B(x.wt) }.SelectMany(f => f.Bytes))], r =>
            Assert.Equal(rows, r.GetRooms().Select(x => (x.id, x.level, x.gameMode, x.maxPlayers, x.clientsCount, x.roomName, x.ghostAI, x.walkieTalkieAvailable))));
}
