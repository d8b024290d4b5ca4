/*
 * Checks how GameEvent calls its listeners and its bindings with stored arguments. Target logs
 * each call with its argument, so a test can compare both order and values. One test covers
 * ordering and removal, the other a throwing listener and a destroyed target.
 */
using Gloomvale.Testing;

namespace Gloomvale.Engine.Tests.Core;

public class GameEventTests : WorldTest
{
    private sealed class Target : GameComponent
    {
        public readonly List<string> Got = new();

        public void Plain() => Got.Add("plain");

        public void Text(string s) => Got.Add("text " + s);

        public void Number(int n) => Got.Add("int " + n);
    }

    [Fact]
    public void ListenersAndBindingsRunInOrderWithTheirArguments()
    {
        var t = Make<Target>("t", out _);
        var e = new GameEvent<int>();
        e.AddListener(t.Number);
        // A binding carries its own argument: Invoke(7) passes 7 to the listener, while Text still
        // receives "fixed".
        e.AddBinding<string>(t.Text, "fixed");
        e.AddBinding(t.Plain);
        e.Invoke(7);
        Assert.Equal(["int 7", "text fixed", "plain"], t.Got);

        t.Got.Clear();
        // This method group makes a new delegate, yet removal works because delegates with the
        // same target and method are equal.
        e.RemoveListener(t.Number);
        e.Invoke(8);
        Assert.Equal(["text fixed", "plain"], t.Got);
    }

    [ExpectedLogError("System.InvalidOperationException: listener failure")]
    [Fact]
    public void AFailingListenerIsLoggedAndBindingsToDestroyedTargetsAreSkipped()
    {
        var gone = Make<Target>("gone", out SceneObject goneObj);
        var kept = Make<Target>("kept", out _);
        var e = new GameEvent();
        // Added first, so the later "int 2" proves that the exception does not stop the remaining
        // calls.
        e.AddListener(() => throw new InvalidOperationException("listener failure"));
        e.AddBinding<int>(gone.Number, 1);
        e.AddBinding<int>(kept.Number, 2);
        EngineObject.DestroyImmediate(goneObj);

        e.Invoke();
        Assert.Empty(gone.Got);
        Assert.Equal(["int 2"], kept.Got);
        Assert.Contains(LogSink.Entries, x => x.Level >= LogLevel.Error && x.Text.Contains("listener failure", StringComparison.Ordinal));
    }
}
