/*
 * Checks how SingleInstance guards a static slot passed by ref: TryClaim fills it or refuses, and
 * Release empties it. The slot is static and outlives a test, so each test sets it to null before
 * its first claim.
 */
namespace Gloomvale.Engine.Tests.Core;

public class SingleInstanceTests : WorldTest
{
    private sealed class Manager : GameComponent
    {
        public static Manager? instance;
    }

    [Theory]
    [InlineData(LogLevel.Error)]
    [InlineData(LogLevel.Info)]
    public void TheFirstLiveInstanceKeepsTheSlotAndALaterOneIsRefusedWithTheLine(LogLevel level)
    {
        Manager.instance = null;
        var first = new SceneObject("A").AddComponent<Manager>();
        var second = new SceneObject("B").AddComponent<Manager>();

        Assert.True(SingleInstance.TryClaim(ref Manager.instance, first, level));
        // A repeated claim by the holder succeeds and logs nothing: after three claims the sink
        // holds a single duplicate line, which comes from the refused one.
        Assert.True(SingleInstance.TryClaim(ref Manager.instance, first, level));
        Assert.False(SingleInstance.TryClaim(ref Manager.instance, second, level));
        Assert.Same(first, Manager.instance);
        var line = Assert.Single(LogSink.Entries, e => e.Text == SingleInstance.DuplicateText);
        Assert.Equal(level, line.Level);

        // Release compares the caller with the holder, so the refused instance cannot empty a slot
        // it never owned.
        SingleInstance.Release(ref Manager.instance, second);
        Assert.Same(first, Manager.instance);
        SingleInstance.Release(ref Manager.instance, first);
        Assert.Null(Manager.instance);
    }

    [Fact]
    public void ADestroyedHolderGivesWayWithoutTheLine()
    {
        Manager.instance = null;
        var first = new SceneObject("A").AddComponent<Manager>();
        Assert.True(SingleInstance.TryClaim(ref Manager.instance, first));
        // The slot still refers to the destroyed component here, yet the next claim treats it as
        // free.
        EngineObject.DestroyImmediate(first.gameObject);

        var next = new SceneObject("B").AddComponent<Manager>();
        Assert.True(SingleInstance.TryClaim(ref Manager.instance, next));
        Assert.Same(next, Manager.instance);
        Assert.DoesNotContain(LogSink.Entries, e => e.Text == SingleInstance.DuplicateText);
        Manager.instance = null;
    }
}
