/*
 * Checks what EngineObject.Instantiate copies, what it shares and when the copy comes to life.
 * BuildRowTemplate makes a template whose Row component holds many kinds of field: references into
 * the template, one to an outside object, collections, a nested object, a private field and an
 * event. The first tests copy that row and compare both sides, since a template must stay
 * unchanged and without lifecycle calls. The others use smaller templates for names, inactive
 * copies, placement and copies made under another template.
 */
namespace Gloomvale.Engine.Tests.Core;

public class InstantiateTests : WorldTest
{
    /// <summary>
    /// A plain class held by a component. Its Anchor shows that references are redirected inside
    /// nested objects too, not only in the component's own fields.
    /// </summary>
    [Serializable]
    private sealed class Settings
    {
        public int Volume = 3;
        public Transform? Anchor;
    }

    private sealed class Row : GameComponent
    {
        public Transform? Label;
        public Row? Self;
        public SceneObject? Outside;
        public List<Transform> Slots = new();
        public Transform[] Marks = [];
        public int[] Numbers = [];
        public string Title = "";
        private int secret;
        public Settings Data = new();
        public GameEvent Clicked = new();
        public int Clicks;
        /// <summary>
        /// Stays at -1 until Awake runs. Storing the instance ID tells which object was awakened,
        /// so the test can tell the copy from its template.
        /// </summary>
        public int AwakeId = -1;
        public bool StartedAlready;

        public int Secret { get => secret; set => secret = value; }

        public void OnClicked() => Clicks++;

        protected override void Awake() => AwakeId = GetInstanceID();

        protected override void Start() => StartedAlready = true;
    }

    /// <summary>
    /// Only the label and the slots are children of the root; Outside is a separate scene object. A
    /// copy must therefore redirect the first group to its own parts and keep the last reference as
    /// it is.
    /// </summary>
    private (SceneObject Root, Row Row, SceneObject Label, SceneObject Outside) BuildRowTemplate()
    {
        SceneObject root = Template.Create("RowTemplate");
        root.tag = "InventoryItem";
        root.layer = 5;
        var label = new SceneObject("Label", root.transform);
        label.transform.localPosition = new Vector3(0, 1, 0);
        var slotA = new SceneObject("SlotA", root.transform);
        var slotB = new SceneObject("SlotB", root.transform);
        // Switched off so that a test can check that a child's own active flag is copied.
        slotB.SetActive(false);
        var outside = new SceneObject("Outside");
        var row = root.AddComponent<Row>();
        row.Label = label.transform;
        row.Self = row;
        row.Outside = outside;
        row.Slots.Add(slotA.transform);
        row.Slots.Add(slotB.transform);
        row.Marks = [label.transform, outside.transform];
        row.Numbers = [1, 2, 3];
        row.Title = "first";
        row.Secret = 42;
        row.Data.Anchor = label.transform;
        // The listener's target is the row itself, so the copied event must call the copy and not
        // the template.
        row.Clicked.AddListener(row.OnClicked);
        return (root, row, label, outside);
    }

    [Fact]
    public void TheCopyIsDeepAndReferencesToTemplatePartsPointIntoTheCopy()
    {
        var (root, row, _, outside) = BuildRowTemplate();

        // Passing a component copies its whole object with the children and returns the matching
        // component of the copy.
        Row copy = EngineObject.Instantiate(row);
        SceneObject copyRoot = copy.gameObject;

        Assert.Equal("RowTemplate(Clone)", copyRoot.name);
        Assert.Equal(["Label", "SlotA", "SlotB"], copyRoot.transform.Cast<Transform>().Select(t => t.name));
        Assert.Equal("InventoryItem", copyRoot.tag);
        Assert.Equal(5, copyRoot.layer);
        Assert.False(copyRoot.transform.GetChild(2).gameObject.activeSelf);
        Assert.False(copyRoot.isTemplate);

        Transform copyLabel = copyRoot.transform.GetChild(0);
        Assert.Same(copyLabel, copy.Label);
        Assert.Same(copy, copy.Self);
        Assert.Same(outside, copy.Outside);
        // Slots holds only SlotA and SlotB. Putting the label in front lines the list up with
        // children 0, 1 and 2, so one comparison covers them in order.
        Assert.Equal([copyLabel, copyRoot.transform.GetChild(1), copyRoot.transform.GetChild(2)], copy.Slots.Prepend(copyLabel).ToArray());
        Assert.NotSame(row.Slots, copy.Slots);
        // One array mixes both cases: the first entry is redirected into the copy and the second
        // still points to the shared outside object.
        Assert.Equal([copyLabel, outside.transform], copy.Marks);
        Assert.Equal([1, 2, 3], copy.Numbers);
        Assert.NotSame(row.Numbers, copy.Numbers);
        Assert.Equal(42, copy.Secret);
        Assert.NotSame(row.Data, copy.Data);
        Assert.Same(copyLabel, copy.Data.Anchor);
        Assert.True(copyLabel.localPosition == new Vector3(0, 1, 0));

        // Copying the event without retargeting it would raise the template's Clicks instead.
        copy.Clicked.Invoke();
        Assert.Equal(1, copy.Clicks);
        Assert.Equal(0, row.Clicks);

        copy.Title = "changed";
        // Writing through the copy shows that the array storage is separate; a shared array would
        // turn the template's 1 into 9.
        copy.Numbers[0] = 9;
        Assert.Equal("first", row.Title);
        Assert.Equal(1, row.Numbers[0]);
        Assert.True(root.isTemplate);
    }

    [Fact]
    public void CreationRunsInsideTheCallAndStartBeforeTheCopysFirstFrame()
    {
        var (root, row, _, _) = BuildRowTemplate();
        Row copy = EngineObject.Instantiate(row);
        // No frame has run yet, so Awake must have happened inside Instantiate, whereas Start
        // waits for the Step below.
        Assert.Equal(copy.GetInstanceID(), copy.AwakeId);
        Assert.False(copy.StartedAlready);
        Assert.Equal(-1, row.AwakeId);

        Host.Step();
        Assert.True(copy.StartedAlready);
        Assert.False(row.StartedAlready);
        Assert.Same(copy.gameObject, SceneObject.Find("RowTemplate(Clone)"));
        Assert.Null(SceneObject.Find("RowTemplate"));
        Assert.NotNull(root);
    }

    [Fact]
    public void CopiesOfCopiesAppendTheSuffixAgainAndNamesAreNotMadeUnique()
    {
        SceneObject t = Template.Create("Trap");
        SceneObject a = EngineObject.Instantiate(t);
        SceneObject b = EngineObject.Instantiate(t);
        // The source is itself a copy whose name already ends in the suffix, and the suffix is
        // appended without checking for that.
        SceneObject c = EngineObject.Instantiate(a);
        Assert.Equal("Trap(Clone)", a.name);
        Assert.Equal("Trap(Clone)", b.name);
        Assert.Equal("Trap(Clone)(Clone)", c.name);
    }

    [Fact]
    public void AnInactiveTemplateGivesAnInactiveCopyWhoseCreationWaitsForActivation()
    {
        SceneObject t = Template.Create("Sleeper");
        t.AddComponent<Probe>();
        t.SetActive(false);
        SceneObject copy = EngineObject.Instantiate(t);
        Assert.False(copy.activeSelf);
        // An inactive copy gets no Awake; activating it runs Awake and OnEnable at once, without a
        // frame step.
        Assert.Empty(Probe.Journal);

        copy.SetActive(true);
        Assert.Equal(["p.Awake", "p.OnEnable"], Probe.Journal);
    }

    [Fact]
    public void TemplatesHaveNoLifecycle()
    {
        SceneObject t = Template.Create("T");
        t.AddComponent<Probe>();
        // An object created under a template becomes part of it, so this child's probe must stay
        // silent as well.
        new SceneObject("Child", t.transform).AddComponent<Probe>().Label = "c";
        Host.StepFrames(3);
        Assert.Empty(Probe.Journal);
    }

    [Fact]
    public void PlacementUnderAParentKeepsTheTemplateLocalPoseOrTheGivenWorldPose()
    {
        SceneObject t = Template.Create("Icon");
        t.transform.localPosition = new Vector3(1, 0, 0);
        t.transform.localScale = new Vector3(2, 2, 2);
        var holder = new SceneObject("Holder");
        holder.transform.position = new Vector3(0, 5, 0);

        // By default the template's local position (1, 0, 0) is kept under the holder at (0, 5,
        // 0), which gives the world position (1, 5, 0).
        SceneObject local = EngineObject.Instantiate(t, holder.transform);
        Assert.Same(holder.transform, local.transform.parent);
        Assert.True(local.transform.localPosition == new Vector3(1, 0, 0));
        Assert.True(local.transform.position == new Vector3(1, 5, 0));

        // Here the template's pose is taken as a world pose, so the holder's height of 5 has no
        // effect on where the copy ends up.
        SceneObject world = EngineObject.Instantiate(t, holder.transform, keepTemplateLocalPose: false);
        Assert.True(world.transform.position == new Vector3(1, 0, 0));

        // The position and rotation given are world values even with a parent; the scale still
        // comes from the template.
        SceneObject placed = EngineObject.Instantiate(t, new Vector3(3, 3, 3), Quaternion.Euler(0, 90, 0), holder.transform);
        Assert.True(placed.transform.position == new Vector3(3, 3, 3));
        Assert.Equal(90f, placed.transform.eulerAngles.y, 3);
        Assert.True(placed.transform.localScale == new Vector3(2, 2, 2));

        SceneObject rootCopy = EngineObject.Instantiate(t);
        Assert.Null(rootCopy.transform.parent);
        Assert.Contains(rootCopy, SceneManager.GetActiveScene().GetRootGameObjects());
    }

    [Fact]
    public void InstantiatingUnderATemplateMakesATemplatePart()
    {
        SceneObject list = Template.Create("List");
        SceneObject row = Template.Create("Row");
        row.AddComponent<Probe>();
        // The parent decides: a copy placed under a template is a template part itself and gets no
        // Awake.
        SceneObject part = EngineObject.Instantiate(row, list.transform);
        Assert.True(part.isTemplate);
        Assert.Empty(Probe.Journal);
    }
}
