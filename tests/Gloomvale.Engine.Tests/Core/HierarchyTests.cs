/*
 * Checks object lookup, component queries, parenting, sibling order and transform arithmetic in
 * the scene hierarchy. Each test builds a small tree of SceneObjects directly and asserts on it
 * without stepping a frame, so the results must hold as soon as the calls return. Refused
 * operations are checked in two ways: the old state must survive and an error must be logged. The
 * marker types give the component queries an interface, a base class and a derived class to match.
 */
using Gloomvale.Testing;

namespace Gloomvale.Engine.Tests.Core;

public class HierarchyTests : WorldTest
{
    private interface IMarker { }

    private class BaseMarker : GameComponent, IMarker { }

    private sealed class DerivedMarker : BaseMarker { }

    [Fact]
    public void FindMatchesTheExactNameOfActiveObjectsDepthFirstAndNeverTemplates()
    {
        var a = new SceneObject("Root");
        var hidden = new SceneObject("Door", a.transform);
        hidden.SetActive(false);
        var deep = new SceneObject("Deep", a.transform);
        var firstDoor = new SceneObject("Door", deep.transform);
        var laterRoot = new SceneObject("Door");
        SceneObject template = Template.Create("Row");

        // The inactive "Door" comes first in the tree but is skipped. Depth-first order then
        // reaches the one under "Deep" before the second root.
        Assert.Same(firstDoor, SceneObject.Find("Door"));
        Assert.Null(SceneObject.Find("door"));
        Assert.Null(SceneObject.Find("Row"));
        Assert.False(template.activeInHierarchy && template.scene.isLoaded);

        firstDoor.SetActive(false);
        Assert.Same(laterRoot, SceneObject.Find("Door"));
        EngineObject.DestroyImmediate(laterRoot);
        // The inactive "Door" still exists at this point, so a null result shows that Find does
        // not fall back to inactive objects.
        Assert.Null(SceneObject.Find("Door"));
        Assert.NotNull(hidden);
    }

    [Fact]
    public void TagsCompareExactlyAndTagSearchSkipsInactiveObjects()
    {
        var p1 = new SceneObject("P1") { tag = "Player" };
        var p2 = new SceneObject("P2") { tag = "Player" };
        var p3 = new SceneObject("P3") { tag = "player" };
        Assert.True(p1.CompareTag("Player"));
        Assert.False(p3.CompareTag("Player"));
        Assert.Equal("Untagged", new SceneObject("x").tag);

        p2.SetActive(false);
        Assert.Equal([p1], SceneObject.FindGameObjectsWithTag("Player"));
    }

    [Fact]
    public void ComponentQueriesCountBaseClassesAndInterfacesAndSkipInactiveDescendantsUnlessAsked()
    {
        var root = new SceneObject("Root");
        var inactive = new SceneObject("Off", root.transform);
        inactive.SetActive(false);
        var hiddenMarker = inactive.AddComponent<DerivedMarker>();
        var child = new SceneObject("On", root.transform);
        var shownMarker = child.AddComponent<BaseMarker>();

        // "Off" is the first child, but its marker is passed over because the object is inactive.
        Assert.Same(shownMarker, root.GetComponentInChildren<IMarker>());
        // With inactive objects included, plain child order decides, so the marker under "Off"
        // wins. It matches through its base class.
        Assert.Same(hiddenMarker, root.GetComponentInChildren<BaseMarker>(includeInactive: true));
        Assert.Equal([shownMarker], root.GetComponentsInChildren<BaseMarker>());
        Assert.Equal(2, root.GetComponentsInChildren<IMarker>(includeInactive: true).Length);
        // The parent search starts at the object itself, so the child finds its own marker; the
        // root has neither a marker nor a parent.
        Assert.Same(shownMarker, child.GetComponentInParent<BaseMarker>());
        Assert.Null(root.GetComponentInParent<BaseMarker>());
        Assert.Same(root.transform, child.transform.parent);
        Assert.Same(shownMarker, SceneObject.FindFirstObjectOfType<IMarker>());
        // The only DerivedMarker sits on an inactive object, and the scene-wide search skips it.
        Assert.Null(SceneObject.FindFirstObjectOfType<DerivedMarker>());
    }

    [Fact]
    public void GetComponentsKeepsComponentOrder()
    {
        var o = new SceneObject("o");
        var a = o.AddComponent<Counter>();
        o.AddComponent<Probe>();
        var b = o.AddComponent<Counter>();
        Assert.Equal([a, b], o.GetComponents<Counter>());
        var list = new List<GameComponent>();
        o.GetComponents(list);
        // Two Counters and one Probe make three; the object's transform is not counted as a
        // GameComponent.
        Assert.Equal(3, list.Count);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPoseByDefaultOrTheLocalValuesOnRequest()
    {
        var parent = new SceneObject("Parent");
        parent.transform.position = new Vector3(10, 0, 0);
        parent.transform.rotation = Quaternion.Euler(0, 90, 0);
        parent.transform.localScale = new Vector3(2, 2, 2);
        var item = new SceneObject("Item");
        item.transform.position = new Vector3(1, 2, 3);

        item.transform.SetParent(parent.transform);
        Assert.True(item.transform.position == new Vector3(1, 2, 3));
        // The parent is scaled by 2, so keeping a world scale of one means the local scale had to
        // become 0.5.
        Assert.True(item.transform.lossyScale == Vector3.one);
        Assert.DoesNotContain(item, SceneManager.GetActiveScene().GetRootGameObjects());

        // Detaching first restores (1, 2, 3) as the local position, since a root's local and world
        // values agree. The next call then keeps those numbers and lets the world pose change.
        item.transform.SetParent(null);
        item.transform.SetParent(parent.transform, worldPositionStays: false);
        Assert.True(item.transform.localPosition == new Vector3(1, 2, 3));
        // +X local of a parent turned 90 degrees about Y points to world -Z; scale 2 doubles the offsets.
        Assert.True(item.transform.position == new Vector3(10 + 2 * 3, 4, -2 * 1));

        parent.transform.position += Vector3.up;
        // Moving only the parent carries the child along: y goes from 4 to 5 and the local
        // position stays as it was.
        Assert.True(item.transform.position == new Vector3(16, 5, -2));
    }

    [Fact]
    public void AncestorMovesBumpTheVersionOfDescendants()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.transform);
        // The version is compared for change only, not for an exact amount, so nothing may rely on
        // how far one move raises it.
        int v = b.transform.version;
        a.transform.position = new Vector3(0, 1, 0);
        Assert.NotEqual(v, b.transform.version);
        v = b.transform.version;
        // Reading a position must leave the version alone, otherwise code that uses it to detect
        // movement would see changes that never happened.
        _ = a.transform.position;
        Assert.Equal(v, b.transform.version);
    }

    [Fact]
    public void ChildrenAreOrderedAndFoundByExactDirectName()
    {
        var root = new SceneObject("Socket");
        var c0 = new SceneObject("GFX", root.transform);
        var c1 = new SceneObject("InsidePoint", root.transform);
        var grand = new SceneObject("Deep", c1.transform);
        var c2 = new SceneObject("OutsidePoint", root.transform);

        Assert.Equal(3, root.transform.childCount);
        Assert.Same(c1.transform, root.transform.GetChild(1));
        Assert.Same(c0.transform, root.transform.Find("GFX"));
        // Find looks at direct children only: "Deep" is a grandchild, although IsChildOf does
        // accept it as a descendant.
        Assert.Null(root.transform.Find("Deep"));
        Assert.Null(root.transform.Find("gfx"));
        Assert.True(grand.transform.IsChildOf(root.transform));

        // Starting from GFX, InsidePoint, OutsidePoint, this gives OutsidePoint, GFX, InsidePoint.
        // Moving it last restores the first order, and putting GFX at index 1 then moves
        // InsidePoint to the front.
        c2.transform.SetAsFirstSibling();
        Assert.Equal(0, c2.transform.GetSiblingIndex());
        c2.transform.SetAsLastSibling();
        Assert.Equal(2, c2.transform.GetSiblingIndex());
        c0.transform.SetSiblingIndex(1);
        Assert.Equal(["InsidePoint", "GFX", "OutsidePoint"], root.transform.Cast<Transform>().Select(t => t.name));
        Assert.Throws<ArgumentOutOfRangeException>(() => root.transform.GetChild(3));
    }

    [ExpectedLogError("'a' cannot become a child of its own descendant 'b'.")]
    [Fact]
    public void ParentingUnderADescendantIsRefused()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b", a.transform);
        // Accepting this would make a cycle in the tree. The call logs an error instead of
        // throwing, and a stays a root.
        a.transform.SetParent(b.transform);
        Assert.Null(a.transform.parent);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void DirectionsFollowTheRotationAndLookAtTurnsForwardToThePoint()
    {
        var o = new SceneObject("o");
        o.transform.position = new Vector3(1, 0, 1);
        // The target differs from the position only in z, by +4, so forward must be +Z.
        o.transform.LookAt(new Vector3(1, 0, 5));
        Assert.True(o.transform.forward == Vector3.forward);

        o.transform.rotation = Quaternion.Euler(0, 90, 0);
        Assert.True(o.transform.forward == Vector3.right);
        Assert.True(o.transform.right == Vector3.back);

        // Without a space argument the offset is local. Local +Z points to world +X after the 90
        // degree turn, so x goes from 1 to 3; the world-space call below moves z instead.
        o.transform.Translate(new Vector3(0, 0, 2));
        Assert.True(o.transform.position == new Vector3(3, 0, 1));
        o.transform.Translate(new Vector3(0, 0, 2), Space.World);
        Assert.True(o.transform.position == new Vector3(3, 0, 3));

        // Rotate adds to the present 90 degrees, which gives 180.
        o.transform.Rotate(new Vector3(0, 90, 0));
        Assert.Equal(180f, o.transform.eulerAngles.y, 3);
        Assert.True(o.transform.InverseTransformPoint(o.transform.TransformPoint(new Vector3(1, 2, 3))) == new Vector3(1, 2, 3));
    }

    [ExpectedLogError("A layer must be between * and * (got *) on 'o'.")]
    [Fact]
    public void ALayerOutsideZeroTo31IsRefused()
    {
        var o = new SceneObject("o") { layer = 18 };
        // 32 is the first value past the upper limit. The setter logs an error and keeps 18 rather
        // than clamping to 31.
        o.layer = 32;
        Assert.Equal(18, o.layer);
        Assert.Contains(LogSink.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void AddingATransformKindReplacesThePlainTransformInPlace()
    {
        var parent = new SceneObject("Canvas");
        var o = new SceneObject("Panel", parent.transform);
        var child = new SceneObject("Label", o.transform);
        o.transform.localPosition = new Vector3(1, 2, 3);
        // An object has one transform, so adding a subclass swaps it. The parent link, the child's
        // parent, the local position and the slot among the siblings must all carry over to the
        // new instance.
        var rt = o.AddComponent<WideTransform>();

        Assert.Same(rt, o.transform);
        Assert.Same(parent.transform, rt.parent);
        Assert.Same(rt, child.transform.parent);
        Assert.True(rt.localPosition == new Vector3(1, 2, 3));
        Assert.Same(rt, parent.transform.GetChild(0));
    }

    private sealed class WideTransform : Transform { }
}
