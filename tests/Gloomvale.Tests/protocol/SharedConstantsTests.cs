/*
 * Pins the results of the shared Constants helpers and the order of their tables. Most tests are
 * tables of inputs and expected values, covering percentages, addresses, map and language indexes
 * and e-mail patterns. The others build a small scene tree, feed Shuffle a scripted random source,
 * or use the clipboard and put its old text back. Some values are also relied on elsewhere: the
 * build number and the disconnect code checked here are the ones the room server's connection
 * tests expect.
 */
using System.Net;
using Gloomvale.Engine;

namespace Gloomvale.Tests.protocol;

public class SharedConstantsTests
{
    /// <summary>
    /// The rows fit the distance between val and sum as a share of sum, cut to a whole number: (1,
    /// 3) is 2/3, so 66, and (7, 3) is 4/3, so 133 with no minus sign. A zero sum gives 0 instead
    /// of a division error.
    /// </summary>
    [Theory]
    [InlineData(0, 5, 100)]
    [InlineData(5, 5, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(1, 3, 66)]
    [InlineData(7, 3, 133)]
    public void CalcPercentIsTheTruncatedShareOfTheRest(int val, int sum, int expected) =>
        Assert.Equal(expected, Constants.CalcPercent(val, sum));

    /// <summary>
    /// The 172 rows mark both edges of the private block, 172.16 to 172.31. IPv6 rows are judged by
    /// their leading bytes as if they were IPv4: ac10 is 172.16 and is internal, ac20 is 172.32 and
    /// is not, and fd00 matches no block. Text that is no address, such as a host name, counts as
    /// internal.
    /// </summary>
    [Theory]
    [InlineData("172.15.0.1", false)]
    [InlineData("172.16.0.1", true)]
    [InlineData("172.31.255.255", true)]
    [InlineData("172.32.0.1", false)]
    [InlineData("192.168.4.2", true)]
    [InlineData("192.169.0.1", false)]
    [InlineData("10.200.0.1", true)]
    [InlineData("127.0.0.1", true)]
    [InlineData("0.0.0.0", true)]
    [InlineData("255.255.255.255", true)]
    [InlineData("::1", true)]
    [InlineData("::", true)]
    [InlineData("8.8.8.8", false)]
    [InlineData("2001:db8::1", false)]
    [InlineData("a00::1", true)]
    [InlineData("ac10::1", true)]
    [InlineData("ac20::1", false)]
    [InlineData("c0a8::1", true)]
    [InlineData("fd00::1", false)]
    [InlineData("gameserver.example", true)]
    [InlineData("", true)]
    public void InternalAddressesAreRefused(string text, bool expected)
    {
        Assert.Equal(expected, Constants.IsInternalIp(text));
        // Rows that parse must get the same answer from the IPAddress overload; a host name
        // reaches only the string one.
        if (IPAddress.TryParse(text, out IPAddress? address)) Assert.Equal(expected, Constants.IsInternalIp(address));
    }

    /// <summary>
    /// The match is case-sensitive, and an unknown or null name gives 0, the same index as the
    /// school.
    /// </summary>
    [Theory]
    [InlineData("GameManagerSchool", 0)]
    [InlineData("GameManagerHospital", 1)]
    [InlineData("GameManagerSewers", 2)]
    [InlineData("gamemanagersewers", 0)]
    [InlineData(null, 0)]
    public void MapIndexComesFromTheGameManagersName(string? name, int expected) =>
        Assert.Equal(expected, Constants.GetMapIndex(name));

    /// <summary>
    /// Dutch has no entry of its own, so it gets 2, the index of English.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, 2)]
    [InlineData(SystemLanguage.Arabic, 0)]
    [InlineData(SystemLanguage.Vietnamese, 17)]
    [InlineData(SystemLanguage.Dutch, 2)]
    public void LanguageIndexFallsBackToEnglish(SystemLanguage language, int expected) =>
        Assert.Equal(expected, Constants.GetLanguageIndex(language));

    /// <summary>
    /// The row ending in a newline guards the end of the pattern: in .NET a plain $ also matches
    /// just before a final newline. Inside a quoted local part, a quote is allowed only when
    /// escaped.
    /// </summary>
    [Theory]
    [InlineData("mira@example.com", true)]
    [InlineData("Mira.Vale+tag@Sub.Example.CO.uk", true)]
    [InlineData("\"odd local\"@example.com", true)]
    [InlineData("a@b.cd", true)]
    [InlineData(".mira@example.com", false)]
    [InlineData("mira.@example.com", false)]
    [InlineData("mi..ra@example.com", false)]
    [InlineData("mira@example", false)]
    [InlineData("mira@-example.com", false)]
    [InlineData("mira@example.c0m", false)]
    [InlineData("@example.com", false)]
    [InlineData("mira example@example.com", false)]
    [InlineData("mira@example.com\n", false)]
    [InlineData("\"a\\\"b\"@example.com", true)]
    [InlineData("\"a\"b\"@example.com", false)]
    public void EmailPatternMatchesTheWholeAddress(string address, bool valid) =>
        Assert.Equal(valid, Constants.ValidEmailRegex.IsMatch(address));

    [Fact]
    public void RecursiveFindChildSearchesDepthFirstWithinTheLayers()
    {
        using var host = new HeadlessHost();
        var root = new SceneObject("root");
        var a = new SceneObject("a", root.transform);
        var deep = new SceneObject("deep", a.transform);
        var deeper = new SceneObject("deeper", deep.transform);
        _ = new SceneObject("b", root.transform);
        var twin = new SceneObject("deep", root.transform);

        // Two objects share the name "deep": twin directly under root, the other one layer lower
        // under a. With one layer only twin is in reach; with two, the search goes down into a
        // before it gets to twin, so the lower one wins.
        Assert.Same(twin.transform, Constants.RecursiveFindChild(root.transform, "deep", 1));
        Assert.Same(deep.transform, Constants.RecursiveFindChild(root.transform, "deep", 2));
        Assert.Null(Constants.RecursiveFindChild(root.transform, "deeper", 2));
        Assert.Same(deeper.transform, Constants.RecursiveFindChild(root.transform, "deeper", 3));
        Assert.Null(Constants.RecursiveFindChild(root.transform, "DEEP", 3));
        // The result is the object at the bottom of the tree, not twin, which is root's last
        // direct child.
        Assert.Same(deeper.transform, Constants.GetLastChild(root.transform));

        Constants.SetLayerRecursively(a, 16);
        Assert.Equal((16, 16, 16, 0), (a.layer, deep.layer, deeper.layer, root.layer));
        // Passes as long as a null object causes no exception.
        Constants.SetLayerRecursively(null, 3);
    }

    /// <summary>
    /// Returns the given draws in order and records the bounds asked for, without checking a draw
    /// against them. One call more than there are draws throws.
    /// </summary>
    private sealed class ScriptedRandom(params int[] draws) : IRandomSource
    {
        private int next;
        public List<(int min, int max)> Asked { get; } = [];
        public int Next(int minInclusive, int maxExclusive)
        {
            Asked.Add((minInclusive, maxExclusive));
            return draws[next++];
        }
        public double NextDouble() => 0;
    }

    [Fact]
    public void ShuffleSwapsFromTheEndWithTheDrawnIndex()
    {
        var random = new ScriptedRandom(0, 0, 1);
        int[] values = [10, 20, 30, 40];
        // The array becomes [40, 20, 30, 10], then [30, 20, 40, 10], and the last swap changes
        // nothing.
        Constants.Shuffle(random, values);
        // n=4 draws 0: swap 3 and 0; n=3 draws 0: swap 2 and 0; n=2 draws 1: swap 1 with itself.
        Assert.Equal([30, 20, 40, 10], values);
        Assert.Equal([(0, 4), (0, 3), (0, 2)], random.Asked);

        var list = new List<string> { "only" };
        // With no draws scripted, any call to Next would throw, so this also proves that a single
        // element needs no random number.
        Constants.Shuffle(new ScriptedRandom(), list);
        Assert.Equal(["only"], list);
    }

    [Fact]
    public void TablesHoldTheirValuesInIndexOrder()
    {
        Assert.Equal(["SchoolLevel", "HospitalLevel", "SewersLevel"], Constants.LEVELS);
        Assert.Equal(18, Constants.LANGUAGES.Length);
        Assert.Equal(SystemLanguage.English, Constants.LANGUAGES[Constants.EnglishIndex]);
        // A region's index is not its code: 255 comes first, so code 0 sits at index 1.
        Assert.Equal([255, 0, 1, 2, 3, 4, 5, 6, 7], Constants.SERVER_REGIONS.Select(b => (int)b));
        Assert.Equal(24, GameServer.Constants.BUILD_VERSION);
        Assert.Equal(3, (int)GameServer.Constants.DISCONNECT_REASON.WRONG_BUILD_VERSION);
    }

    [Fact]
    public void CopyToClipboardPutsTheTextOnTheClipboard()
    {
        // The clipboard outlives the test, so its text is put back even when the assertion fails.
        string before = Clipboard.text;
        try
        {
            Constants.CopyToClipboard("ROOM-TAG");
            Assert.Equal("ROOM-TAG", Clipboard.text);
        }
        finally
        {
            Clipboard.text = before;
        }
    }
}
