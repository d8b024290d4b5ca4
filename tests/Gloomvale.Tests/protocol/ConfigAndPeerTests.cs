/*
 * Checks which source wins for the connection key, what a broken configuration file leaves behind,
 * and how a transport peer with no network link behaves. Each configuration test writes JSON into
 * a temporary folder, calls GameConfig.Load with its own arguments and environment lookup, then
 * reads the static GameConfig.ConnectionKey or the lines the TestLog caught. Dispose resets the
 * engine loop, deletes the folder and closes the log after each case.
 */
using Gloomvale.Engine;
using Gloomvale.Testing;

namespace Gloomvale.Tests.protocol;

public sealed class GameConfigTests : IDisposable
{
    private readonly TestLog log = new();
    private readonly string folder = Directory.CreateTempSubdirectory("gloomvale-config").FullName;

    public void Dispose()
    {
        EngineLoop.Reset();
        Directory.Delete(folder, true);
        log.Dispose();
    }

    /// <summary>
    /// The method's name hides System.IO.File inside this class, which is why the write below
    /// spells out the full name.
    /// </summary>
    private string File(string json)
    {
        string path = Path.Combine(folder, "gloomvale.json");
        System.IO.File.WriteAllText(path, json);
        return path;
    }

    /// <summary>
    /// The last row gives the option with no value after it: it counts as absent, so the key comes
    /// from the file.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--connection-key", "from-option" }, "from-env", "from-option")]
    [InlineData(new[] { "--connection-key=from-option" }, "from-env", "from-option")]
    [InlineData(new[] { "--other" }, "from-env", "from-env")]
    [InlineData(new string[0], null, "from-file")]
    [InlineData(new[] { "--connection-key" }, null, "from-file")]
    public void OptionThenEnvironmentThenFile(string[] args, string? environment, string expected)
    {
        string path = File("{\"connectionKey\": \"from-file\"}");
        GameConfig.Load(args, name => name == GameConfig.ConnectionKeyVariable ? environment : null, path);
        Assert.Equal(expected, GameConfig.ConnectionKey);
        Assert.Equal(expected, GameServer.Constants.PRIVATE_KEY);
        Assert.DoesNotContain(log.Sink.Entries, e => e.Text.Contains(expected, StringComparison.Ordinal));
    }

    /// <summary>
    /// The two patterns allow for either wording; Assert.Single demands that each broken file
    /// yields just one error line.
    /// </summary>
    [ExpectedLogError("GameConfig: could not read * not valid JSON at line *, byte *")]
    [ExpectedLogError("GameConfig: no connection key in *")]
    [Theory]
    [InlineData("{ not json")]
    [InlineData("{\"connectionKey\": 5}")]
    [InlineData("[]")]
    public void ABrokenFileGivesAnEmptyKeyAndALogLine(string json)
    {
        GameConfig.Load([], _ => null, File(json));
        Assert.Equal(string.Empty, GameConfig.ConnectionKey);
        Assert.Single(log.Sink.Lines(LogLevel.Error));
    }

    [ExpectedLogError("GameConfig: could not read * not valid JSON at line *, byte *")]
    [Theory]
    [InlineData("{\"connectionKey\": 03d0cb00-a2ec}", "line 1, byte 20")]
    [InlineData("{\"connectionKey\": zq9k}", "line 1, byte 19")]
    [InlineData("{\n\"connectionKey\": \"zq9k\" \"x\"}", "line 2, byte 25")]
    public void AMalformedFileNamesOnlyThePlaceOfTheFault(string json, string place)
    {
        string path = File(json);
        GameConfig.Load([], _ => null, path);
        Assert.Equal(["GameConfig: could not read " + path + ": not valid JSON at " + place], log.Sink.Lines(LogLevel.Error));
    }

    [Fact]
    public void TheShippedFileHoldsAKeyOfTheAgreedShape()
    {
        GameConfig.Load([], _ => null, GameConfig.DefaultFilePath);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}-[0-9]{19}$", GameConfig.ConnectionKey);
        // The pattern's $ also matches before a final newline, so the length (36 + 1 + 19 = 56)
        // rules that out.
        Assert.Equal(56, GameConfig.ConnectionKey.Length);
    }
}

public class TransportPeerTests
{
    [Fact]
    public void TheLoopbackPeerHasOnlyItsIdAndOnePlayerRecord()
    {
        var peer = new TransportPeer(TransportPeer.LoopbackId);
        Assert.Equal(-1, peer.Id);
        Assert.True(peer.IsLoopback);
        Assert.Null(peer.NetPeer);
        Assert.Same(peer.Player, peer.Player);
        Assert.NotSame(peer.Player, new TransportPeer(-1).Player);
        // Nothing to send to and nothing thrown.
        peer.Send([1, 2, 3], LiteNetLib.DeliveryMethod.ReliableOrdered);
    }
}
