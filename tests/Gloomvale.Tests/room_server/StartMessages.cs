/*
 * Turns the start-game message of each map into a typed record that tests can compare field by
 * field. Each decoder takes a reader from the received message, reads the shared head first and
 * then the fields of its own map.
 */
using GameServer;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.room_server;

/// <summary>Decoded start-game messages of the three maps.</summary>
internal static class StartMessages
{
    public sealed record Head(string Difficulty, Dictionary<string, int> Perks, int GameMode, bool GhostAI, int SpawnArea);

    public sealed record School(Head Head, SPItem[] Fuses, SPItem[] Tokens, int[] TokenPapers, int FuseBox, int Keys, int CombinationPaper, int FuseCombination, Dictionary<string, int> TokensHash);

    public sealed record Hospital(Head Head, SPItem[] WheelsFuel, SPItem[] KeysBoxBattery, int[] DoorLocks, int[] DoorKeys, int Lockpick, int Crucifix, int[] Teddybears);

    public sealed record Sewers(Head Head, int Hammer, int Bell, int PuzzlePicture, int SafeboxPaper, int SafeCode, int[] PictureMaterials);

    /// <summary>
    /// C# evaluates arguments from left to right, so the order of these calls is the order on the
    /// wire.
    /// </summary>
    private static Head ReadHead(MessageReader r) => new(r.GetString(), r.GetStringIntDict(), r.GetInt(), r.GetBool(), r.GetInt());

    public static School AsSchool(this ReceivedMessage m)
    {
        var r = m.Reader();
        // Neighbouring fields often share a type, so two swapped reads would still compile and
        // only yield wrong values; keep record and reads in step.
        return new School(ReadHead(r), r.GetSPItemArray(), r.GetSPItemArray(), r.GetIntArray(), r.GetInt(), r.GetInt(), r.GetInt(), r.GetInt(), r.GetStringIntDict());
    }

    public static Hospital AsHospital(this ReceivedMessage m)
    {
        var r = m.Reader();
        return new Hospital(ReadHead(r), r.GetSPItemArray(), r.GetSPItemArray(), r.GetIntArray(), r.GetIntArray(), r.GetInt(), r.GetInt(), r.GetIntArray());
    }

    public static Sewers AsSewers(this ReceivedMessage m)
    {
        var r = m.Reader();
        return new Sewers(ReadHead(r), r.GetInt(), r.GetInt(), r.GetInt(), r.GetInt(), r.GetInt(), r.GetIntArray());
    }
}
