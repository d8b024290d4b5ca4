/*
 * Drives scene loading, unloading and lookup through SceneManager, stepping Host whenever an
 * asynchronous operation has to move on. The constructor registers three catalog scenes; the
 * builders of MainScene and SchoolLevel attach Manager, a component that writes its lifecycle
 * calls to a static list. Tests load scenes by name and then compare that list, the scene table
 * and what SceneObject.Find returns. The list and the current instance are static, so the
 * constructor resets them, and some tests clear the list again to look at one step alone.
 */
using Gloomvale.Testing;
using Gloomvale.Engine.Tests.Core;

namespace Gloomvale.Engine.Tests.Scenes;

public class SceneTests : WorldTest
{
    private sealed class Manager : GameComponent
    {
        /// <summary>
        /// Awake overwrites this, so the last component to wake wins: after SchoolLevel loads it is
        /// the door, not gm.
        /// </summary>
        public static Manager? Instance;
        public static readonly List<string> Seen = new();
        /// <summary>
        /// Builders assign this after AddComponent has returned. Entries such as "Awake gm"
        /// therefore depend on Awake running later than the builder's assignment.
        /// </summary>
        public string Id = "";

        protected override void Awake()
        {
            Seen.Add("Awake " + Id);
            Instance = this;
        }

        protected override void OnEnable() => Seen.Add("OnEnable " + Id);

        protected override void Start() => Seen.Add("Start " + Id);

        protected override void OnDestroy()
        {
            Seen.Add("OnDestroy " + Id);
            // A component clears the reference only while it still owns it, so destroying gm after
            // door has woken leaves door in place.
            if (Instance == this) Instance = null;
        }
    }

    public SceneTests()
    {
        Manager.Seen.Clear();
        Manager.Instance = null;
        // Registration order matters: SchoolLevel comes second and is expected to have buildIndex
        // 1.
        SceneCatalog.Register("MainScene", s =>
        {
            var ui = new SceneObject("UI");
            ui.AddComponent<Manager>().Id = "ui";
        });
        SceneCatalog.Register("SchoolLevel", s =>
        {
            var gm = new SceneObject("GameManager");
            gm.AddComponent<Manager>().Id = "gm";
            // Door is a child of GameManager, which gives the wake order a parent and a child to
            // compare.
            var door = new SceneObject("Door", gm.transform);
            door.AddComponent<Manager>().Id = "door";
        });
        SceneCatalog.Register("DressingRoom", s => { _ = new SceneObject("Mirror"); });
    }

    [Fact]
    public void AnAdditiveLoadFinishesAtTheNextFrameWithObjectsCreatedAndEnabledBeforeAnyStart()
    {
        SceneManager.LoadScene("MainScene", LoadSceneMode.Single);
        var notices = new List<string>();
        // Reads Instance at the moment of the event, so "door" in the notice shows that both
        // components had woken before sceneLoaded was raised. The mode in the text also shows that
        // LoadSceneAsync is additive when no mode is given.
        SceneManager.sceneLoaded += (s, m) => notices.Add($"{s.name} {m} {Manager.Instance?.Id}");

        AsyncOperation op = SceneManager.LoadSceneAsync("SchoolLevel");
        Assert.False(op.isDone);
        Assert.Equal(0f, op.progress);
        Assert.Null(SceneObject.Find("GameManager"));

        // Drops the entries left by MainScene, so that the first four below belong to the
        // SchoolLevel load.
        Manager.Seen.Clear();
        Host.Step();
        Assert.True(op.isDone);
        Assert.False(op.failed);
        Assert.Equal(1f, op.progress);
        // The parent finishes Awake and OnEnable before its child begins. A Start among these four
        // would break the match, which is how the order named in the test is enforced.
        Assert.Equal(["Awake gm", "OnEnable gm", "Awake door", "OnEnable door"], Manager.Seen.Take(4));
        Assert.Equal(["SchoolLevel Additive door"], notices);
        Assert.Equal(2, SceneManager.sceneCount);
        Assert.Equal("MainScene", SceneManager.GetSceneAt(0).name);
        Assert.Equal("SchoolLevel", SceneManager.GetSceneAt(1).name);
        // An additive load leaves the active scene as it was.
        Assert.Equal("MainScene", SceneManager.GetActiveScene().name);
        Assert.Equal(1, SceneManager.GetSceneAt(1).buildIndex);
        Assert.Contains("Start gm", Manager.Seen);
    }

    [Fact]
    public void AHeldBackLoadStopsAtNinetyPercentUntilActivationIsAllowed()
    {
        AsyncOperation op = SceneManager.LoadSceneAsync("DressingRoom");
        op.allowSceneActivation = false;
        // One frame is enough to finish a load that is not held back, so three frames show that
        // the flag is what stops it.
        Host.StepFrames(3);
        Assert.False(op.isDone);
        Assert.Equal(0.9f, op.progress);
        Assert.Null(SceneObject.Find("Mirror"));
        op.allowSceneActivation = true;
        Host.Step();
        Assert.True(op.isDone);
        Assert.NotNull(SceneObject.Find("Mirror"));
    }

    [Fact]
    public void ARoutineWaitingOnTheLoadSeesTheSceneObjectsWhenItResumes()
    {
        SceneManager.LoadScene("MainScene", LoadSceneMode.Single);
        var c = Make<Counter>("loader", out _);
        // Set by the coroutine after its yield. If the objects did not exist when it resumed, Find
        // would give null and StepUntil would never see its condition met.
        SceneObject? seen = null;
        c.StartCoroutine(LoadAndLook());
        Assert.True(Host.StepUntil(() => seen is not null, 1f));
        Assert.Equal("GameManager", seen!.name);

        System.Collections.IEnumerator LoadAndLook()
        {
            yield return SceneManager.LoadSceneAsync("SchoolLevel");
            seen = SceneObject.Find("GameManager");
        }
    }

    [ExpectedLogError("Scene 'NoSuchLevel' cannot be loaded: it is not in the scene catalog.")]
    [Fact]
    public void LoadingAnUnknownSceneLogsAnErrorAndChangesNothing()
    {
        SceneManager.LoadScene("MainScene", LoadSceneMode.Single);
        int loads = 0;
        SceneManager.sceneLoaded += (_, _) => loads++;

        AsyncOperation op = SceneManager.LoadSceneAsync("NoSuchLevel");
        SceneManager.LoadScene("NoSuchLevel", LoadSceneMode.Single);
        Host.Step();

        // An unknown name still yields an operation that completes, so a caller waiting on isDone
        // does not hang; failed tells the two outcomes apart.
        Assert.True(op.isDone);
        Assert.True(op.failed);
        Assert.Equal(0, loads);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.NotNull(SceneObject.Find("UI"));
        // One error from the asynchronous call and one from the direct call.
        Assert.Equal(2, LogSink.Entries.Count(e => e.Level == LogLevel.Error && e.Text.Contains("NoSuchLevel", StringComparison.Ordinal)));
    }

    [Fact]
    public void UnloadingDestroysTheSceneObjectsButKeepsObjectsMarkedToSurvive()
    {
        SceneManager.LoadScene("MainScene", LoadSceneMode.Single);
        SceneManager.LoadScene("SchoolLevel", LoadSceneMode.Additive);
        Scene school = SceneManager.GetSceneAt(1);
        // New objects go to the active scene. Without this call Keeper would be made in MainScene,
        // and outliving the unload of SchoolLevel would prove nothing.
        Assert.True(SceneManager.SetActiveScene(school));
        var keeper = new SceneObject("Keeper");
        Assert.Same(school, keeper.scene);
        EngineObject.DontDestroyOnSceneChange(keeper);
        Host.Step();
        Manager.Seen.Clear();

        // Here 1 is both the buildIndex of SchoolLevel and its position among the loaded scenes.
        AsyncOperation op = SceneManager.UnloadSceneAsync(1);
        Assert.False(op.isDone);
        Host.Step();
        Assert.True(op.isDone);
        Assert.Contains("OnDestroy gm", Manager.Seen);
        Assert.Contains("OnDestroy door", Manager.Seen);
        Assert.Null(SceneObject.Find("GameManager"));
        Assert.Same(keeper, SceneObject.Find("Keeper"));
        Assert.Equal(1, SceneManager.sceneCount);
        // The Scene obtained before the unload can still be asked about its state afterwards.
        Assert.False(school.isLoaded);
        // SchoolLevel was the active scene, so unloading it hands that role to the remaining one.
        Assert.Equal("MainScene", SceneManager.GetActiveScene().name);

        // DressingRoom is registered but not loaded. Such a request fails at once, with no frame
        // needed, and so does an index out of range.
        AsyncOperation missing = SceneManager.UnloadSceneAsync("DressingRoom");
        Assert.True(missing.isDone && missing.failed);
        AsyncOperation badIndex = SceneManager.UnloadSceneAsync(5);
        Assert.True(badIndex.failed);
    }

    [Fact]
    public void ASingleLoadReplacesEveryLoadedScene()
    {
        SceneManager.LoadScene("MainScene", LoadSceneMode.Single);
        SceneManager.LoadScene("DressingRoom", LoadSceneMode.Additive);
        SceneManager.LoadScene("SchoolLevel", LoadSceneMode.Single);
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal("SchoolLevel", SceneManager.GetActiveScene().name);
        Assert.Null(SceneObject.Find("Mirror"));
        // No frame has been stepped, so OnDestroy must have run within the LoadScene call itself.
        Assert.Contains("OnDestroy ui", Manager.Seen);
    }

    [Fact]
    public void FindSearchesScenesInLoadOrder()
    {
        // Both scenes hold an object with the same name; the tag tells which one Find returned.
        SceneCatalog.Register("A", _ => new SceneObject("Spot").tag = "first");
        SceneCatalog.Register("B", _ => new SceneObject("Spot").tag = "second");
        SceneManager.LoadScene("A", LoadSceneMode.Single);
        SceneManager.LoadScene("B", LoadSceneMode.Additive);
        // Makes the later scene active, so that finding "first" can only come from load order and
        // not from a preference for the active scene.
        SceneManager.SetActiveScene(SceneManager.GetSceneByName("B"));
        Assert.Equal("first", SceneObject.Find("Spot")!.tag);
        Assert.Equal("B", new SceneObject("New").scene.name);
        // A name that matches no loaded scene gives a Scene that reports itself invalid.
        Assert.False(SceneManager.GetSceneByName("C").IsValid());
    }

    [Fact]
    public void ObjectsMadeBeforeAnySceneLoadLiveInADefaultSceneThatAnEmptyLoadReplaces()
    {
        Assert.Equal(SceneManager.DefaultSceneName, SceneManager.GetActiveScene().name);
        SceneManager.LoadScene("MainScene", LoadSceneMode.Additive);
        // The default scene is replaced even though the load is additive, because it holds no
        // objects; otherwise the count would be 2.
        Assert.Equal(1, SceneManager.sceneCount);
        Assert.Equal("MainScene", SceneManager.GetSceneAt(0).name);
    }
}
