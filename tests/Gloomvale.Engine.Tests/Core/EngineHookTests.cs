/*
 * Checks when the engine's internal hooks for activation, deactivation and destruction reach a
 * component. HookProbe overrides the three hooks and records a short word for each in its own
 * list. The tests compare that whole list, so a missing, repeated or misplaced call fails them.
 * They drive it through enable flags, parent activation, destruction, copying from a template,
 * scene loads and a world reset.
 */
namespace Gloomvale.Engine.Tests.Core;

/// <summary>The internal hooks that physics, audio and rendering rely on to register and unregister their parts.</summary>
public class EngineHookTests : WorldTest
{
    private sealed class HookProbe : Behaviour
    {
        public readonly List<string> Calls = new();

        internal override void EngineActivated() => Calls.Add("on");

        internal override void EngineDeactivated() => Calls.Add("off");

        internal override void EngineDestroyed() => Calls.Add("gone");
    }

    [Fact]
    public void HooksFollowEnableDisableActivationAndDestruction()
    {
        var parent = new SceneObject("Parent");
        var obj = new SceneObject("Body", parent.transform);
        var h = obj.AddComponent<HookProbe>();
        h.enabled = false;
        h.enabled = true;
        parent.SetActive(false);
        // The hook state is already off through the parent, so this adds no entry, and
        // reactivating the parent adds none while the component is disabled. Only the next enable
        // gives the third "on".
        h.enabled = false;
        parent.SetActive(true);
        h.enabled = true;
        // Destroy is deferred: the list is unchanged until Step, which then appends "off" before
        // "gone".
        EngineObject.Destroy(obj);
        Assert.Equal(["on", "off", "on", "off", "on"], h.Calls);
        Host.Step();
        Assert.Equal(["on", "off", "on", "off", "on", "off", "gone"], h.Calls);
    }

    [Fact]
    public void AnInactiveComponentGetsOnlyTheDestroyedHookAndTemplatesGetNone()
    {
        var obj = new SceneObject("Sleeping");
        obj.SetActive(false);
        var h = obj.AddComponent<HookProbe>();
        EngineObject.DestroyImmediate(obj);
        Assert.Equal(["gone"], h.Calls);

        SceneObject t = Template.Create("T");
        var th = t.AddComponent<HookProbe>();
        var copy = EngineObject.Instantiate(th);
        Assert.Empty(th.Calls);
        Assert.Equal(["on"], copy.Calls);
    }

    [Fact]
    public void UnloadingASceneEndsItsPartsAndResettingTheWorldEndsEverything()
    {
        HookProbe? inScene = null;
        SceneCatalog.Register("HookScene", _ => inScene = new SceneObject("X").AddComponent<HookProbe>());
        try
        {
            SceneManager.LoadScene("HookScene", LoadSceneMode.Single);
            // Keep this reference, because the second load runs the scene callback again and
            // overwrites inScene.
            HookProbe first = inScene!;
            Assert.Equal(["on"], first.Calls);
            SceneManager.LoadScene("HookScene", LoadSceneMode.Single);
            Assert.Equal(["on", "off", "gone"], first.Calls);

            HookProbe last = SceneObject.Find("X")!.GetComponent<HookProbe>()!;
            EngineLoop.Reset();
            Assert.Equal(["on", "off", "gone"], last.Calls);
            // The managed object still exists, as reading its Calls shows, but a destroyed
            // component compares equal to null.
            Assert.True(last == null);
        }
        finally
        {
            SceneCatalog.Unregister("HookScene");
        }
    }
}
