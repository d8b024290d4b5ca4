/*
 * Checks the static Rng: repeatable draws and GUIDs from a seed, the ends of its ranges, shuffling
 * and picking. Rng keeps one shared generator, which Seed and Source set, so each test sets it
 * before drawing from it. ScriptedSource feeds chosen integers where a test must hit an exact end
 * of a range.
 */
namespace Gloomvale.Engine.Tests.Randomness;

public class RngTests
{
    [Fact]
    public void TheSameSeedGivesTheSameDrawsAndGuids()
    {
        Rng.Seed(7);
        int[] a = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();
        Guid ga = Rng.NewGuid();
        Rng.Seed(7);
        int[] b = Enumerable.Range(0, 20).Select(_ => Rng.Range(0, 1000)).ToArray();
        // The GUID is read after the same twenty draws as before, so equal values show that it
        // comes from the seeded state too.
        Guid gb = Rng.NewGuid();
        Assert.Equal(a, b);
        Assert.Equal(ga, gb);
        // Index 14 of the hyphenated text (8 digits, hyphen, 4 digits, hyphen) is the version
        // digit of a GUID.
        Assert.Equal('4', ga.ToString()[14]);
    }

    [Theory]
    [InlineData(1, 3)]
    [InlineData(0, 2)]
    [InlineData(10, 14)]
    [InlineData(5, 5)]
    public void InclusiveIntegerRangesReachBothEnds(int a, int b)
    {
        Rng.Seed(1);
        var seen = new HashSet<int>();
        for (int i = 0; i < 2000; i++) seen.Add(Rng.RangeInclusive(a, b));
        // Set equality checks both directions: a value never drawn and a value out of range each
        // fail. For (10, 14) the set must be exactly 10 to 14; for (5, 5) it is just 5.
        Assert.Equal(Enumerable.Range(a, b - a + 1).ToHashSet(), seen);
    }

    [Fact]
    public void ExclusiveRangesNeverReachTheUpperEndAndEmptyRangesGiveTheLowerEnd()
    {
        Rng.Seed(2);
        for (int i = 0; i < 1000; i++) Assert.InRange(Rng.Range(0, 3), 0, 2);
        Assert.Equal(4, Rng.Range(4, 4));
    }

    [Fact]
    public void FloatRangesIncludeBothEnds()
    {
        // The first draw of 0 maps to -90 and the second, 1 << 24, maps to 90, so that integer is
        // the inclusive top of the float scale.
        var scripted = new ScriptedSource(0, 1 << 24);
        Rng.Source = scripted;
        Assert.Equal(-90f, Rng.Range(-90f, 90f));
        Assert.Equal(90f, Rng.Range(-90f, 90f));
        Rng.Seed(3);
        for (int i = 0; i < 1000; i++) Assert.InRange(Rng.value, 0f, 1f);
    }

    [Fact]
    public void ShuffleUsesTheGivenGeneratorAndKeepsTheElements()
    {
        var list1 = Enumerable.Range(0, 10).ToList();
        var list2 = Enumerable.Range(0, 10).ToList();
        Rng.Shuffle(list1, new SeededRandom(99));
        // Reseeding the shared generator between the shuffles would change the second one if
        // Shuffle drew from it.
        Rng.Seed(12345);
        Rng.Shuffle(list2, new SeededRandom(99));
        Assert.Equal(list1, list2);
        Assert.Equal(Enumerable.Range(0, 10), list1.Order());
        Assert.NotEqual(Enumerable.Range(0, 10), list1);
    }

    [Fact]
    public void PickIsUniformOverTheListAndRefusesAnEmptyOne()
    {
        Rng.Seed(4);
        string[] hints = ["a", "b", "c"];
        var counts = hints.ToDictionary(h => h, _ => 0);
        for (int i = 0; i < 3000; i++) counts[Rng.Pick(hints)]++;
        // 3000 picks over three items average 1000 each; the fixed seed makes the counts the same
        // on each run.
        Assert.All(counts.Values, v => Assert.InRange(v, 850, 1150));
        Assert.Throws<ArgumentException>(() => Rng.Pick(Array.Empty<string>()));
    }

    private sealed class ScriptedSource(params int[] values) : IRandomSource
    {
        private int next;

        /// <summary>
        /// Ignores the requested bounds and starts over when the values run out, so callers must
        /// script values that fit the range.
        /// </summary>
        public int Next(int minInclusive, int maxExclusive) => values[next++ % values.Length];

        public double NextDouble() => 0.5;
    }
}
