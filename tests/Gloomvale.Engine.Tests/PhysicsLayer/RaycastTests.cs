/*
 * Checks ray, line and sphere queries against colliders placed at known distances. Most tests
 * build a few shapes with the fixture's helpers and query at once, without a step, from the origin
 * along +z, so the expected distance is the shape's centre less its half depth. Others cover layer
 * masks, triggers, attached bodies, and when a moved transform becomes visible to casts. The last
 * one compares Physics.Raycast with a plain loop over a few hundred random colliders.
 */
namespace Gloomvale.Engine.Tests.PhysicsLayer;

public class RaycastTests : PhysicsFixture
{
    [Fact]
    public void FirstHitIsTheNearestWhateverTheCreationOrder()
    {
        // The farthest box is made first, so returning the first collider in creation order would
        // fail.
        Box("Far", new Vector3(0, 0, 30), Vector3.one);
        Box("Near", new Vector3(0, 0, 10), Vector3.one);
        Sphere("Middle", new Vector3(0, 0, 20), 0.5f);

        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit hit));
        Assert.Equal("Near", hit.collider!.gameObject.name);
        // The near box is centred at z = 10 with half depth 0.5, so its front face is at 9.5.
        Assert.Equal(9.5f, hit.distance, 4);
        Assert.True(hit.point == new Vector3(0, 0, 9.5f));
        Assert.True(hit.normal == Vector3.back);

        RaycastHit[] all = Physics.RaycastAll(new Ray(Vector3.zero, Vector3.forward));
        Assert.Equal(["Near", "Middle", "Far"], all.Select(h => h.collider!.gameObject.name));
        // A limit of 9 ends half a metre short of the nearest face.
        Assert.False(Physics.Raycast(Vector3.zero, Vector3.forward, 9f));
    }

    /// <summary>
    /// A collider is hit when the bit of its layer is set in the mask: 0x40000 is bit 18, and 4112
    /// is 4096 + 16, bits 12 and 4, so layer 12 passes and layer 9 does not.
    /// </summary>
    [Theory]
    [InlineData(0, Physics.DefaultRaycastLayers, true)]
    [InlineData(2, Physics.DefaultRaycastLayers, false)]
    [InlineData(2, Physics.AllLayers, true)]
    [InlineData(18, 0x40000, true)]
    [InlineData(0, 0x40000, false)]
    [InlineData(12, 4112, true)]
    [InlineData(9, 4112, false)]
    public void MaskSelectsLayers(int layer, int mask, bool expectHit)
    {
        Box("Target", new Vector3(0, 0, 5), Vector3.one, layer: layer);
        Assert.Equal(expectHit, Physics.Raycast(Vector3.zero, Vector3.forward, out _, 100f, mask));
    }

    [Fact]
    public void MaskedNearerCollidersDoNotHideFartherOnes()
    {
        Box("Ignored", new Vector3(0, 0, 3), Vector3.one, layer: 2);
        Box("Seen", new Vector3(0, 0, 6), Vector3.one);
        // Without a mask argument the default layers apply and layer 2 is left out. The mask has
        // to be tested before the nearest hit is chosen, or the box at z = 3 would win and then be
        // dropped.
        Assert.True(Physics.Raycast(new Ray(Vector3.zero, Vector3.forward), out RaycastHit hit));
        Assert.Equal("Seen", hit.collider!.gameObject.name);
    }

    [Fact]
    public void TriggersAndCollidersTheRayStartsInAreNotReported()
    {
        // This trigger spans z = 1 to 3, right across the ray, and the sphere below encloses the
        // ray's start; the wall behind them is the first thing reported.
        Box("Reach", new Vector3(0, 0, 2), Vector3.one * 2, trigger: true);
        Sphere("Around", Vector3.zero, 1f);
        Box("Wall", new Vector3(0, 0, 8), Vector3.one);
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit hit));
        Assert.Equal("Wall", hit.collider!.gameObject.name);
    }

    [Fact]
    public void HitTransformIsTheAttachedBodysTransform()
    {
        SceneObject item = new("Item");
        item.transform.position = new Vector3(0, 0, 5);
        Rigidbody rb = item.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        SceneObject part = new("Part");
        // Passing false keeps the local pose, so the part sits exactly on its parent at z = 5.
        part.transform.SetParent(item.transform, false);
        part.AddComponent<BoxCollider>();
        Box("Plain", new Vector3(3, 0, 5), Vector3.one);

        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit hit));
        Assert.Equal("Part", hit.collider!.gameObject.name);
        Assert.Same(rb, hit.rigidbody);
        // The collider is on the child, but the hit's transform is that of the body it belongs to.
        // Without a body, as for "Plain" below, it is the collider's own.
        Assert.Same(item.transform, hit.transform);

        Assert.True(Physics.Raycast(new Vector3(3, 0, 0), Vector3.forward, out hit));
        Assert.Null(hit.rigidbody);
        Assert.Equal("Plain", hit.transform!.gameObject.name);
    }

    [Fact]
    public void OverlapSphereFindsTriggersTooAndHonoursTheMask()
    {
        Box("Near", new Vector3(1.2f, 0, 0), Vector3.one);
        Sphere("Volume", new Vector3(0, 0, -1), 0.5f, trigger: true);
        Box("Hidden", new Vector3(0, 1, 0), Vector3.one, layer: 2);
        Box("Far", new Vector3(5, 0, 0), Vector3.one);

        // The nearest points lie 0.7, 0.5 and 0.5 m from the centre, all within the radius of 1,
        // while "Far" begins at 4.5 m. The result comes in creation order, not by distance.
        Assert.Equal(["Near", "Volume", "Hidden"], Physics.OverlapSphere(Vector3.zero, 1f).Select(c => c.gameObject.name));
        Assert.Equal(["Near", "Volume"], Physics.OverlapSphere(Vector3.zero, 1f, Physics.DefaultRaycastLayers).Select(c => c.gameObject.name));
    }

    [Fact]
    public void LinecastStopsAtItsEnd()
    {
        Box("Door", new Vector3(0, 0, 5), new Vector3(2, 2, 0.2f));
        // The door is 0.2 m thick, so its front face is at z = 4.9 and a line ending at 4.8 stops
        // just before it.
        Assert.False(Physics.Linecast(Vector3.zero, new Vector3(0, 0, 4.8f)));
        Assert.True(Physics.Linecast(Vector3.zero, new Vector3(0, 0, 6f), out RaycastHit hit));
        Assert.Equal(4.9f, hit.distance, 4);
    }

    /// <summary>
    /// Each row holds the shape, the sideways offset of the ray, the expected distance and the
    /// expected normal. The shape's centre is 10 m ahead; the rotated box works out as 10 - 0.707 +
    /// 0.2 = 9.493.
    /// </summary>
    public static TheoryData<string, float, float, Vector3> Shapes => new()
    {
        // Scaled sphere: radius 0.5 x 2 = 1.
        { "sphere", 0f, 9f, Vector3.back },
        // Unit box turned 45 degrees about Y: its near corner is sqrt(2) / 2 ahead of the centre; 0.2 to the side
        // the ray meets the face that looks toward +x and -z.
        { "rotated box", 0.2f, 10f - MathF.Sqrt(0.5f) + 0.2f, new Vector3(MathF.Sqrt(0.5f), 0, -MathF.Sqrt(0.5f)) },
        // Capsule lying along Z (direction 2), height 4, radius 0.5: its cap is 2 m ahead of its centre.
        { "capsule", 0f, 8f, Vector3.back },
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void ShapesFollowTheirTransformsPoseAndScale(string shape, float x, float distance, Vector3 normal)
    {
        SceneObject o = new("Shape");
        o.transform.position = new Vector3(0, 0, 10);
        switch (shape)
        {
            case "sphere":
                o.transform.localScale = new Vector3(2, 2, 2);
                o.AddComponent<SphereCollider>();
                break;
            case "rotated box":
                o.transform.rotation = Quaternion.Euler(0, 45, 0);
                o.AddComponent<BoxCollider>();
                break;
            // The "capsule" row lands here. Its radius is left at the default, and half of the
            // height of 4 puts the cap at 10 - 2 = 8.
            default:
                CapsuleCollider c = o.AddComponent<CapsuleCollider>();
                c.direction = 2;
                c.height = 4;
                break;
        }
        Assert.True(Physics.Raycast(new Vector3(x, 0, 0), Vector3.forward, out RaycastHit hit));
        Assert.Equal(distance, hit.distance, 3);
        // The length of the difference is compared, since the scaled and rotated cases carry
        // rounding errors.
        Assert.True((hit.normal - normal).magnitude < 1e-3f, $"normal {hit.normal}");
    }

    [Fact]
    public void TransformWritesReachCastsAtTheNextStepOrAfterSync()
    {
        BoxCollider box = Box("Box", new Vector3(0, 0, 5), Vector3.one);
        box.transform.position = new Vector3(0, 0, 20);
        // The box has already moved to z = 20, but the cast still answers from the old pose: 5 -
        // 0.5 = 4.5.
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit before));
        Assert.Equal(4.5f, before.distance, 4);

        Physics.SyncTransforms();
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit after));
        Assert.Equal(19.5f, after.distance, 4);

        box.transform.position = new Vector3(0, 0, 40);
        // A step picks up transform writes too, without an explicit sync: 40 - 0.5 = 39.5.
        Step();
        Assert.True(Physics.Raycast(Vector3.zero, Vector3.forward, out RaycastHit stepped));
        Assert.Equal(39.5f, stepped.distance, 4);
    }

    [Fact]
    public void GridAnswersMatchTestingEveryCollider()
    {
        // A fixed seed gives the same scene and rays on every run, so a failure can be repeated.
        // Adding or reordering draws changes everything generated after them.
        SeededRandom rng = new(7);
        List<Collider> all = new();
        for (int i = 0; i < 300; i++)
        {
            Vector3 p = new((float)rng.NextDouble() * 80 - 40, (float)rng.NextDouble() * 10, (float)rng.NextDouble() * 80 - 40);
            all.Add(i % 3 == 0
                ? Sphere("S" + i, p, 0.2f + (float)rng.NextDouble() * 2f)
                : Box("B" + i, p, new Vector3(0.2f + (float)rng.NextDouble() * 6, 0.2f + (float)rng.NextDouble() * 3, 0.2f + (float)rng.NextDouble() * 6)));
        }
        // One floor far larger than a cell.
        all.Add(Box("Floor", new Vector3(0, -1, 0), new Vector3(200, 0.5f, 200)));

        for (int k = 0; k < 300; k++)
        {
            // Origins reach 20 m beyond the area holding the small shapes on each side, so rays
            // also start outside it and enter from there.
            Vector3 o = new((float)rng.NextDouble() * 120 - 60, (float)rng.NextDouble() * 12 - 1, (float)rng.NextDouble() * 120 - 60);
            Vector3 d = new Vector3((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.6f, (float)rng.NextDouble() - 0.5f).normalized;
            // Even rays are unlimited and odd ones stop at 25 m, so both the long walk and the
            // early end are covered.
            float max = k % 2 == 0 ? Mathf.Infinity : 25f;
            float best = float.PositiveInfinity;
            Collider? expected = null;
            foreach (Collider c in all)
            {
                // The reference answer tests every shape with the same range limit and keeps the
                // smallest distance.
                if (ShapeGeometry.Raycast(c.ComputeWorldShape(), o, d, max, out float t, out _) && t < best)
                {
                    best = t;
                    expected = c;
                }
            }
            bool hit = Physics.Raycast(o, d, out RaycastHit h, max);
            Assert.Equal(expected is not null, hit);
            // Distances are compared rather than colliders, so two shapes met at the same distance
            // may be returned in either order.
            if (hit) Assert.Equal(best, h.distance, 3);
        }
    }
}
