/*
 * Takes text snapshots of the engine's and the game's static fields through reflection, one after
 * an idle host and one after a host that ran a busy scene, and fails on a field that differs
 * unless it is listed as a survivor. Both snapshots are taken after the host is disposed, so what
 * they compare is what a finished world leaves behind. The other tests look at the registry that
 * drives the resets: its order, its unique names, and that one throwing reset does not stop the
 * rest.
 */
using Gloomvale.Testing;
using System.Collections;
using System.Reflection;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;
using Gloomvale.Scenes;

namespace Gloomvale.Tests.hosting;

/// <summary>
/// A world reset brings every static of the engine and the game back to where a fresh world starts, so a new
/// static that nobody registers a reset for fails here instead of leaking from one test into the next.
/// </summary>
public sealed class WorldResetTests
{
    // Statics that outlive a world on purpose, each with the reason.
    private static readonly Dictionary<string, string> survivors = new()
    {
        ["Gloomvale.Engine.EngineObject.lastInstanceId"] = "instance ids only grow, so an old id never names a new object",
        ["Gloomvale.Engine.LocalizationSettings.generation"] = "a load still running from the old world must not match the new one",
        ["SettingsManager.languageLoadGeneration"] = "a load still running from the old world must not match the new one",
        ["Gloomvale.Engine.NavWorld.graphVersion"] = "versions only grow, so a cache from the old world never looks current",
        ["Gloomvale.Engine.PhysicsWorld.bodyEpoch"] = "versions only grow, so a cache from the old world never looks current",
        ["Gloomvale.Engine.UI.RectTransform.geometryEpoch"] = "versions only grow, so a cache from the old world never looks current",
        ["Gloomvale.Engine.UI.TextMeasure.<Version>k__BackingField"] = "versions only grow, so a cache from the old world never looks current",
        ["Gloomvale.Engine.RenderWorld.passStamp"] = "pass stamps only grow, so a visible list from the old world never looks current",
        ["Gloomvale.Engine.RenderWorld.visibleStamp"] = "pass stamps only grow, so a visible list from the old world never looks current",
        ["Gloomvale.Engine.Time.realOrigin"] = "the reset sets it to the clock's reading at that moment",
        ["Gloomvale.Engine.ContactMessages.pool"] = "a pool of empty lists for reuse",
        ["Gloomvale.Engine.UI.Text.measureScratch"] = "a per-thread scratch list, cleared before each use",
        ["Gloomvale.Engine.SceneCatalog.builders"] = "the catalog is project data: scenes stay registered",
        ["Gloomvale.Engine.SceneCatalog.names"] = "the catalog is project data: scenes stay registered",
        ["Gloomvale.Engine.Shader.byName"] = "shaders are project assets, found by name once",
        ["Gloomvale.Engine.Instantiator.fieldCache"] = "what a copy reads of a type; types do not change between worlds",
        ["Gloomvale.Engine.Instantiator.refFieldCache"] = "what a copy reads of a type; types do not change between worlds",
        ["Gloomvale.Engine.Rng.<SeedVersion>k__BackingField"] = "seed versions only grow, so a side stream never takes a new seed for the one it follows",
        ["Gloomvale.Engine.Rng.<LastSeed>k__BackingField"] = "the seed the host gives at each world's start, read with its version",
        ["AtmosphereRng.followedVersion"] = "the seed version its stream follows; a new seed's version is always new",
        ["AtmosphereRng.source"] = "reseeded from each new seed of the game's source (or by a test)",
        ["Gloomvale.Engine.TimedCalls.sequence"] = "order numbers only grow, so a call of the old world never sorts among new ones",
    };

    /// <summary>
    /// A failure here means that a static needs a registered reset, or an entry among the survivors
    /// with the reason why it may outlive a world.
    /// </summary>
    [Fact]
    public void AfterABusySceneEveryStaticIsBackAtItsStartState()
    {
        // An idle host is opened and closed first so that the baseline also follows a finished
        // world. Otherwise fields no host had touched would be compared with fields a host had
        // left, and ordinary start-up would show as a change.
        using (new HeadlessHost()) { }
        Dictionary<string, string> start = Snapshot();

        using (var host = new HeadlessHost())
        {
            BusyScene(host);
        }
        Dictionary<string, string> after = Snapshot();

        // The union of keys also catches a field present in only one snapshot: the missing side
        // reads as a real null, while a field that holds null is stored as the text "null", so the
        // two differ. A list that grew from empty to two entries is reported as List`1[0] ->
        // List`1[2].
        var changed = start.Keys.Union(after.Keys)
            .Where(k => !survivors.ContainsKey(k))
            .Where(k => start.GetValueOrDefault(k) != after.GetValueOrDefault(k))
            .Select(k => $"{k}: {start.GetValueOrDefault(k)} -> {after.GetValueOrDefault(k)}")
            .Order()
            .ToList();
        Assert.True(changed.Count == 0, "Not reset by any registered system:\n" + string.Join("\n", changed));
    }

    [Fact]
    public void TheRegistryListsTheEngineFirstAndTheGameAfterIt()
    {
        var names = EngineRegistry.Systems.Select(s => s.Name).ToList();
        Assert.Equal("Scenes", names[0]);
        Assert.True(names.IndexOf("Storage") < names.IndexOf("Settings"));
        // Unregister takes nothing but a name, so two systems sharing one could not be told apart.
        Assert.Equal(names.Count, names.Distinct().Count());
    }

    /// <summary>
    /// Registers a reset that throws and, after it, one that sets a flag. Reset must catch the
    /// exception, log it under the system's name and still run the other one.
    /// </summary>
    [ExpectedLogError("Engine system \"Test: failing\" failed: broken reset")]
    [ExpectedLogError("System.InvalidOperationException: broken reset")]
    [Fact]
    public void OneFailingResetIsLoggedAndTheRestStillRun()
    {
        bool laterRan = false;
        EngineRegistry.Register("Test: failing", reset: () => throw new InvalidOperationException("broken reset"));
        EngineRegistry.Register("Test: after it", reset: () => laterRan = true);
        var sink = new MemoryLogSink();
        Log.AddSink(sink);
        try
        {
            EngineLoop.Reset();
        }
        finally
        {
            // The registry and the log sinks outlive this test, so all three are taken out even on
            // failure; a throwing reset left behind would run again at later resets.
            Log.RemoveSink(sink);
            EngineRegistry.Unregister("Test: failing");
            EngineRegistry.Unregister("Test: after it");
        }
        Assert.True(laterRan);
        Assert.Contains(sink.Entries, e => e.Level == LogLevel.Error && e.Text.Contains("Test: failing", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives the statics something to lose: a static that nothing here changes looks reset in the
    /// comparison even when no reset covers it. A new system with static state is therefore only
    /// tested once this method makes it change that state.
    /// </summary>
    private static void BusyScene(HeadlessHost host)
    {
        MainScene.Register();
        SceneManager.LoadScene(MainScene.Name, LoadSceneMode.Single);
        host.StepFrames(5);

        // The ball starts at y=3 above a floor one unit thick, so it can fall and touch it during
        // the seconds stepped at the end, which puts bodies and contacts into the physics state.
        var floor = new SceneObject("Floor");
        floor.AddComponent<BoxCollider>().size = new Vector3(20f, 1f, 20f);
        var ball = new SceneObject("Ball");
        ball.transform.position = new Vector3(0f, 3f, 0f);
        ball.AddComponent<SphereCollider>();
        ball.AddComponent<Rigidbody>();
        var cameraObject = new SceneObject("Camera");
        cameraObject.AddComponent<Camera>();
        cameraObject.AddComponent<AudioListener>();
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        new SceneObject("Events").AddComponent<EventSystem>();
        var label = new SceneObject("Label", canvas.transform);
        label.AddComponent<Text>().text = "busy";
        PlayerPrefs.SetInt("busy", 1);
        Clipboard.text = "copied";
        Application.OpenURL("https://127.0.0.1/");
        // The action is empty because queueing it is what matters here.
        ThreadManager.ExecuteOnMainThread(() => { });
        // Runs last, with everything in place, so that systems which write their statics only
        // while frames are stepped get to do so.
        host.StepSeconds(2f);
    }

    /// <summary>
    /// Keys are the type's full name and the field's name, the same form the survivors use; a type
    /// outside a namespace gives a key such as SettingsManager.languageLoadGeneration.
    /// </summary>
    private static Dictionary<string, string> Snapshot()
    {
        var result = new Dictionary<string, string>();
        foreach (Assembly assembly in new[] { typeof(EngineLoop).Assembly, typeof(GameSystems).Assembly })
        {
            foreach (Type type in assembly.GetTypes())
            {
                // A static of an open generic type has no single value to read. Names with '<'
                // belong to helper types for lambdas and iterators, whose cached delegates fill on
                // first use and are not world state.
                if (type.ContainsGenericParameters || type.Name.Contains('<', StringComparison.Ordinal)) continue;
                foreach (FieldInfo field in type.GetFields(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    // Constants cannot change. Static readonly fields stay in, because the
                    // collection such a field holds can still grow.
                    if (field.IsLiteral) continue;
                    // Keeps the fields behind auto-properties, such as <Version>k__BackingField
                    // for Version, and skips other generated ones.
                    if (field.Name.Contains('<', StringComparison.Ordinal) && !field.Name.EndsWith("k__BackingField", StringComparison.Ordinal)) continue;
                    object? value;
                    try
                    {
                        // Reading a field runs its type's static initialiser if that has not
                        // happened yet, so the baseline holds starting values even for types no
                        // code has used.
                        value = field.GetValue(null);
                    }
                    catch (TargetInvocationException)
                    {
                        continue;
                    }
                    // Stored as text, not as the object: a reference to a list would show its
                    // later contents in both snapshots, and growth would go unseen.
                    result[$"{type.FullName}.{field.Name}"] = Describe(value);
                }
            }
        }
        return result;
    }

    // What counts as state: values, collection sizes, delegate targets and the kind of object held; a fresh object
    // of the same kind in place of the old one is a reset, not a leak.
    private static string Describe(object? value) => value switch
    {
        null => "null",
        string s => '"' + s + '"',
        Delegate d => "delegate " + string.Join("+", d.GetInvocationList().Select(m => m.Method.DeclaringType?.Name + "." + m.Method.Name)),
        ICollection c => $"{value.GetType().Name}[{c.Count}]",
        _ when value.GetType().IsPrimitive || value.GetType().IsEnum || value is decimal or DateTime or TimeSpan or Guid => value.ToString() ?? "",
        _ when value.GetType().IsValueType => value.ToString() ?? "",
        _ when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(Lazy<>) => "lazy",
        _ => value.GetType().FullName ?? "object",
    };
}
