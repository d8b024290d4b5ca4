/*
 * Holds the shared fixture and the helper components for the engine tests. WorldTest clears
 * Probe.Journal and creates a HeadlessHost before each test, then disposes the host and clears the
 * journal again, so no entries pass from one test to the next. Derived tests step the world
 * through Host, read logged errors through LogSink and build objects with Make. The components
 * count or journal the calls they receive.
 */
using System.Collections;

namespace Gloomvale.Engine.Tests.Core;

/// <summary>A game component that writes every lifecycle call it gets into a shared journal.</summary>
internal class Probe : GameComponent
{
    /// <summary>
    /// Static so that calls from several probes form one sequence, which lets tests check order
    /// between objects.
    /// </summary>
    public static readonly List<string> Journal = new();

    /// <summary>
    /// Read at each call. A label set after AddComponent on an active object comes too late for
    /// Awake and OnEnable, which are journaled as "p".
    /// </summary>
    public string Label = "p";
    public bool ThrowInUpdate;

    protected override void Awake() => Journal.Add(Label + ".Awake");
    protected override void OnEnable() => Journal.Add(Label + ".OnEnable");
    protected override void Start() => Journal.Add(Label + ".Start");

    protected override void Update()
    {
        Journal.Add(Label + ".Update");
        if (ThrowInUpdate) throw new InvalidOperationException("boom from " + Label);
    }

    protected override void FixedUpdate() => Journal.Add(Label + ".FixedUpdate");
    protected override void LateUpdate() => Journal.Add(Label + ".LateUpdate");
    protected override void OnDisable() => Journal.Add(Label + ".OnDisable");
    protected override void OnDestroy() => Journal.Add(Label + ".OnDestroy");

    /// <summary>
    /// The dot ends the label, so asking for "a" does not match "ab.Update".
    /// </summary>
    public static List<string> Calls(string label) => Journal.Where(j => j.StartsWith(label + ".", StringComparison.Ordinal)).ToList();
}

/// <summary>A test fixture with a fresh headless world per test.</summary>
public abstract class WorldTest : IDisposable
{
    protected WorldTest()
    {
        Probe.Journal.Clear();
        Host = new HeadlessHost();
    }

    protected HeadlessHost Host { get; }

    protected MemoryLogSink LogSink => Host.Log!;

    protected static T Make<T>(string name, out SceneObject obj) where T : Component, new()
    {
        obj = new SceneObject(name);
        // The object is already active, so Awake and OnEnable have run by the time Make returns.
        return obj.AddComponent<T>();
    }

    public void Dispose()
    {
        Host.Dispose();
        Probe.Journal.Clear();
        GC.SuppressFinalize(this);
    }
}

internal sealed class Counter : GameComponent
{
    public int Ticks;
    public int Other;
    public List<float> TickTimes = new();

    public void Tick()
    {
        Ticks++;
        TickTimes.Add(Time.time);
    }

    /// <summary>
    /// Private, and counted in Other, so its calls cannot be mistaken for those of Tick.
    /// </summary>
    private void SecretTick() => Other++;

    public void Throw() => throw new InvalidOperationException("timed failure");

    /// <summary>
    /// An iterator, so nothing is logged until it is first advanced. Two waits give "step0",
    /// "step1" and "step2", each later entry written only after its wait ends.
    /// </summary>
    public IEnumerator Run(List<string> log, IEnumerable<object?> waits)
    {
        log.Add("step0");
        int i = 1;
        foreach (object? w in waits)
        {
            yield return w;
            log.Add("step" + i++);
        }
    }
}

internal class BaseWithPrivate : GameComponent
{
    public int Hits;

    /// <summary>
    /// Reflection on a derived type does not return a base class's private methods, so finding this
    /// one from DerivedFromPrivate means searching the base type too.
    /// </summary>
    private void Hidden() => Hits++;
}

internal sealed class DerivedFromPrivate : BaseWithPrivate
{
}
