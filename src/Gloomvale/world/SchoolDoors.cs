using Gloomvale.Engine;
using Gloomvale.Maps;

/// <summary>
/// A door in every school doorway: a swung <see cref="DoorScript"/>, or the pushed <see cref="ToiletDoorScript"/> at
/// the toilets. The locked basement door gets its script from <see cref="SchoolWorld"/>. The plan's
/// <c>open=yes</c> doors stand open from the first frame (a swung one opens again as a match starts; a stall door
/// rests against its stop).
/// </summary>
public static class SchoolDoors
{
    public const string RootName = "Doors";
    public const string CloseTriggerName = "CloseTrigger";

    /// <summary>Swung this far a door stands across its doorway's side, leaving the doorway free.</summary>
    public const float OpenDegrees = 95f;

    public static bool IsPushed(string doorName) => doorName.StartsWith("toilets", StringComparison.Ordinal);

    public static SceneObject Build(MapPlan plan, Material wood, Material metal)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var doors = new SceneObject(RootName);
        AudioClip[] swing =
        [
            AtmosphereClips.Make("Door open", AtmosphereClips.Kind.Creak, 1, 0.9f),
            AtmosphereClips.Make("Door shut", AtmosphereClips.Kind.Knock, 0, 0.3f),
            AtmosphereClips.Make("Door close", AtmosphereClips.Kind.Creak, 2, 0.7f),
        ];
        AudioClip locked = AtmosphereClips.Make("Door rattle", AtmosphereClips.Kind.Knock, 2, 0.4f);
        foreach (MapPlan.Storey storey in plan.Storeys)
        {
            foreach (MapPlan.Gap gap in storey.Gaps)
            {
                if (gap.DoorName is null) continue;
                // Which way the wall runs: a room edge through the point along x or along z.
                bool alongX = plan.AllRooms().Any(r => r.Storey == storey &&
                    (MathF.Abs(r.Area.Z0 - gap.Z) < 0.05f || MathF.Abs(r.Area.Z1 - gap.Z) < 0.05f) && gap.X > r.Area.X0 && gap.X < r.Area.X1);
                Vector3 along = alongX ? Vector3.right : Vector3.forward;
                Transform parent = doors.transform;
                Quaternion turn = Quaternion.FromToRotation(Vector3.right, along);
                if (Quaternion.Angle(turn, Quaternion.identity) > 0.1f)
                {
                    // The door reads its swing from its local turn, so a turned door hangs in a turned frame.
                    var frame = new SceneObject(gap.DoorName + " frame", doors.transform);
                    frame.transform.rotation = turn;
                    parent = frame.transform;
                }
                var hinge = new SceneObject(gap.DoorName, parent);
                hinge.SetActive(false);
                // The hinge stands at one side of the doorway with its local x along the wall; closed, the panel fills the gap.
                hinge.transform.position = new Vector3(gap.X, storey.Level, gap.Z) - along * (gap.Width * 0.5f);
                hinge.transform.localRotation = Quaternion.identity;
                var panel = new SceneObject("Panel", hinge.transform) { tag = DoorScript.DoorTag };
                panel.transform.localPosition = new Vector3(gap.Width * 0.5f, 1.05f, 0f);
                panel.transform.localScale = new Vector3(gap.Width - 0.05f, 2.1f, 0.06f);
                panel.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
                panel.AddComponent<MeshRenderer>().sharedMaterial = gap.Locked ? metal : wood;
                panel.AddComponent<BoxCollider>();
                AudioSource source = hinge.AddComponent<AudioSource>();
                source.playOnAwake = false;
                source.spatialBlend = 1f;
                if (gap.Locked)
                {
                    hinge.SetActive(true);
                    continue;
                }
                Reach(hinge, gap.Width);
                if (IsPushed(gap.DoorName)) Pushed(hinge, gap.OpenAtStart);
                else Swung(hinge, gap, swing, locked);
            }
        }
        return doors;
    }

    private static void Reach(SceneObject hinge, float width)
    {
        BoxCollider reach = hinge.AddComponent<BoxCollider>();
        reach.isTrigger = true;
        reach.size = new Vector3(width + 1.5f, 2.5f, 3f);
        reach.center = new Vector3(width * 0.5f, 1.2f, 0f);
        new SceneObject("InsidePoint", hinge.transform).transform.localPosition = new Vector3(width * 0.5f, 0f, 1f);
        new SceneObject("OutsidePoint", hinge.transform).transform.localPosition = new Vector3(width * 0.5f, 0f, -1f);
    }

    private static void Swung(SceneObject hinge, MapPlan.Gap gap, AudioClip[] swing, AudioClip locked)
    {
        // The panel's hits report the hinge, which holds the door.
        hinge.AddComponent<Rigidbody>().isKinematic = true;
        DoorScript door = hinge.AddComponent<DoorScript>();
        door.openDoorDegrees = OpenDegrees;
        door.openAtStart = gap.OpenAtStart;
        door.doorClips = swing;
        door.lockedDoorClip = locked;

        // The scare door's close trigger: two metres out on the side the door does not swing to, so the door shuts
        // behind a survivor who walks in, clear of its swing. It turns with the door, which is open while it waits.
        var close = new SceneObject(CloseTriggerName, hinge.transform) { layer = 2 };
        Vector3 closedAt = new(gap.Width * 0.5f, 1f, 2f);
        close.transform.localPosition = Quaternion.Euler(0f, -OpenDegrees, 0f) * closedAt;
        close.transform.localRotation = Quaternion.Euler(0f, -OpenDegrees, 0f);
        BoxCollider box = close.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(gap.Width + 0.6f, 2f, 1.2f);
        close.AddComponent<DoorCloseTrigger>();
        close.SetActive(false);

        // Stands open before the match too; the match's start opens it again (a no-op swing).
        if (gap.OpenAtStart) hinge.AddComponent<StandsOpen>();
        hinge.SetActive(true);
    }

    /// <summary>Swings its door open as it is made, after the door has closed itself.</summary>
    public sealed class StandsOpen : GameComponent
    {
        protected override void Awake()
        {
            if (GetComponent<DoorScript>() is { } door) door.Angle = door.openDoorDegrees;
        }
    }

    private static void Pushed(SceneObject hinge, bool open)
    {
        Rigidbody body = hinge.AddComponent<Rigidbody>();
        body.useGravity = false;
        body.mass = 0.5f;
        body.angularDrag = 0.6f;
        body.constraints = RigidbodyConstraints.FreezePosition | RigidbodyConstraints.FreezeRotationX | RigidbodyConstraints.FreezeRotationZ;
        ToiletDoorScript stall = hinge.AddComponent<ToiletDoorScript>();
        // An open stall door rests against its stop on the side away from the corridor.
        if (open) hinge.transform.localRotation = Quaternion.Euler(0f, -stall.maxSwing, 0f);
        hinge.SetActive(true);
    }
}
