/*
 * Turns a plan's room and prop entries, and a map's bear points, into scene objects with
 * colliders, sounds and behaviour. BuildProps places each object and then passes it to Dress,
 * which adds components by kind; once all are placed it pairs lockboxes with the items lying in
 * them. PlaceTeddyBears is a separate pass that fills a holder supplied by the caller. Both lean
 * on Shape for visible bodies and Tone for clips. No state is kept between calls, so a second call
 * builds a second set.
 */
using Gloomvale.Engine;
using Gloomvale.Maps;

namespace Gloomvale.Scenes;

/// <summary>
/// What a plan places for the enemy and the survivors beyond its layout: the enemy's room points under
/// <c>aiRoomTriggers</c> (child order is the wire's room index) and the world objects, each named as its entry.
/// </summary>
public static class MapWorld
{
    public const string RoomsName = "aiRoomTriggers";
    public const string PropsName = "WorldObjects";

    /// <summary>Builds the room points under the content root and returns them.</summary>
    public static Transform BuildRooms(MapPlan plan, MapContent content)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(content);
        var rooms = new SceneObject(RoomsName, content.transform);
        // Children are added in plan order, so reordering WalkRooms in a plan renumbers the rooms
        // on the wire.
        foreach (MapPlan.WalkRoom w in plan.WalkRooms)
        {
            var point = new SceneObject(w.Name, rooms.transform) { tag = Constants.ROOM_TRIGGER_TAG };
            point.transform.position = w.Area.Center(w.Level);
            WalkValues values = point.AddComponent<WalkValues>();
            // These bounds are plan coordinates, while the collider below is sized relative to the
            // point; moving the point later would shift the box but not the bounds.
            values.xWalk = new Vector2(w.Area.X0, w.Area.X1);
            values.zWalk = new Vector2(w.Area.Z0, w.Area.Z1);
            BoxCollider box = point.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(w.Area.Width, w.Height, w.Area.Depth);
            // Raised by half its height, the box starts at the point and reaches upward: a height
            // of 3 gives a centre at 1.5 and a span from 0 to 3.
            box.center = new Vector3(0f, w.Height * 0.5f, 0f);
        }
        content.aiRoomTriggers = rooms.transform;
        return rooms.transform;
    }

    /// <summary>Places one object per prop entry, by kind, under one root; returns them by name.</summary>
    public static Dictionary<string, SceneObject> BuildProps(MapPlan plan, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var root = new SceneObject(PropsName, parent);
        // Names compare exactly, case included. If two entries share a name, both objects stay in
        // the scene, but the later one replaces the earlier in this dictionary.
        var placed = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (MapPlan.Prop p in plan.Props)
        {
            var o = new SceneObject(p.Name, root.transform);
            o.transform.position = p.Position;
            o.transform.rotation = Quaternion.Euler(0f, p.Yaw, 0f);
            // Position and rotation must be set by now: the slider case works out a world-space
            // destination from them.
            Dress(p.Kind, o);
            placed[p.Name] = o;
        }
        // A box holds the item that lies inside its lid.
        foreach (MapPlan.Prop box in plan.Props.Where(p => p.Kind == "lockbox"))
        {
            // Takes the first match in plan order, not the nearest, and the limit is strict: an
            // item 0.2 away is taken, one at exactly 0.3 is not. A prop of kind "lockpick" is not
            // considered.
            MapPlan.Prop? inside = plan.Props.FirstOrDefault(p => p.Kind == "item" && Vector3.Distance(p.Position, box.Position) < 0.3f);
            // A box without an item keeps its lid's insideItem unset. The lid is found on the
            // hinge child that the lockbox case of Dress adds, even if inactive.
            if (inside is null || placed[box.Name].GetComponentInChildren<OpenMedkitScript>(true) is not { } lid) continue;
            // The item rides along when the box is taken into view.
            Transform item = placed[inside.Name].transform;
            // Passing true keeps the item's world pose, so it stays where the plan put it although
            // its parent changes.
            item.SetParent(placed[box.Name].transform, true);
            lid.insideItem = item;
        }
        return placed;
    }

    /// <summary>
    /// Radius of the props' trigger spheres; the box trap and the lockpick's hint circle use twice
    /// this, 2.4, and the bears their own 0.4.
    /// </summary>
    public const float ReachRadius = 1.2f;
    /// <summary>
    /// Makes a one-channel clip at 8000 samples a second, so 0.5 seconds gives 4000 samples. The
    /// floor of 1 keeps a zero or tiny duration from asking for an empty clip.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, Math.Max(1, (int)(seconds * 8000)), 1, 8000);

    // The kinds whose behaviour is built get their bodies, sounds and reach here; the others stay placed points.
    private static void Dress(string kind, SceneObject o)
    {
        // Kinds match exactly and there is no default case, so an unknown or misspelt kind raises
        // no error and leaves a bare object at its place.
        switch (kind)
        {
            case "throwable":
            {
                Shape(o, PrimitiveType.Cube, new Vector3(0.15f, 0.25f, 0.15f), "metal");
                o.AddComponent<BoxCollider>().size = new Vector3(0.15f, 0.25f, 0.15f);
                o.AddComponent<Rigidbody>();
                var reach = new SceneObject("Reach", o.transform);
                SphereCollider sphere = reach.AddComponent<SphereCollider>();
                sphere.isTrigger = true;
                sphere.radius = ReachRadius;
                o.AddComponent<AudioSource>().playOnAwake = false;
                ThrowObject t = o.AddComponent<ThrowObject>();
                t.throwClip = [Tone("Throw 0", 0.4f), Tone("Throw 1", 0.5f)];
                break;
            }
            case "boxtrap":
            {
                // A 0.4 cube lifted by 0.2, half its height, has its underside at the object's
                // origin. The only collider here is a trigger, so the trap does not block
                // movement.
                Shape(o, PrimitiveType.Cube, new Vector3(0.4f, 0.4f, 0.4f), "wood", 0.2f);
                SphereCollider sphere = o.AddComponent<SphereCollider>();
                sphere.isTrigger = true;
                sphere.radius = ReachRadius * 2f;
                o.AddComponent<AudioSource>().playOnAwake = false;
                o.GetComponent<AudioSource>()!.clip = Tone("Box trap", 1.5f);
                o.AddComponent<BoxTrap>();
                break;
            }
            case "barrel":
            {
                Shape(o, PrimitiveType.Cylinder, new Vector3(0.6f, 0.45f, 0.6f), "metal", 0.45f);
                SphereCollider sphere = o.AddComponent<SphereCollider>();
                sphere.isTrigger = true;
                sphere.radius = ReachRadius;
                o.AddComponent<AudioSource>().playOnAwake = false;
                o.AddComponent<MetalBarrelScript>().clips = [Tone("Bang 0", 0.7f), Tone("Bang 1", 0.8f)];
                break;
            }
            case "lockbox":
            {
                Shape(o, PrimitiveType.Cube, new Vector3(0.5f, 0.2f, 0.35f), "metal");
                o.AddComponent<BoxCollider>().size = new Vector3(0.5f, 0.2f, 0.35f);
                Reach(o, Vector3.zero);
                o.layer = OpenMedkitScript.InsideLayer;
                InspectMedkit box = o.AddComponent<InspectMedkit>();
                var hinge = new SceneObject(o.name + "Lid", o.transform);
                // The hinge sits on the box's top edge on the +z side: 0.1 is half the 0.2 height
                // and 0.175 half the 0.35 depth. Turning this object swings the lid about that
                // edge.
                hinge.transform.localPosition = new Vector3(0f, 0.1f, 0.175f);
                Shape(hinge, PrimitiveType.Cube, new Vector3(0.5f, 0.03f, 0.35f), "metal");
                BoxCollider lidCollider = hinge.AddComponent<BoxCollider>();
                lidCollider.size = new Vector3(0.5f, 0.05f, 0.35f);
                // Shifted by half the depth, the collider runs from the hinge across the whole
                // box, from z 0.175 to -0.175 in the box's own space.
                lidCollider.center = new Vector3(0f, 0f, -0.175f);
                lidCollider.enabled = false;
                hinge.layer = OpenMedkitScript.InsideLayer;
                hinge.AddComponent<AudioSource>().playOnAwake = false;
                OpenMedkitScript lid = hinge.AddComponent<OpenMedkitScript>();
                lid.hintKey = "medkit_needs_lockpick";
                lid.medkitClips = [Tone("Medkit open", 0.8f), Tone("Medkit close", 0.5f)];
                box.openMedkitCollider = lidCollider;
                // Held up, the box's own body gives way so the lid and then the item inside can be aimed at.
                box.disableOnInspect = [o.GetComponent<BoxCollider>()!];
                break;
            }
            case "item":
            {
                // A bare hotbar item: its own reach volume, no pick trigger.
                o.layer = QuestItem.LooseLayer;
                Shape(o, PrimitiveType.Cube, new Vector3(0.12f, 0.08f, 0.2f), "plaster");
                o.AddComponent<BoxCollider>().size = new Vector3(0.12f, 0.08f, 0.2f);
                SphereCollider sphere = o.AddComponent<SphereCollider>();
                sphere.isTrigger = true;
                sphere.radius = ReachRadius;
                o.AddComponent<Rigidbody>().isKinematic = true;
                new SceneObject("Marker", o.transform).AddComponent<WorldSpaceOverlayUI>();
                o.AddComponent<InventoryValues>().itemType = Merrowby.Items.InventoryItemType.ItemType.Canister;
                o.AddComponent<TestInventoryObject>();
                o.AddComponent<InventoryFixedPositionItem>().itemLocalizedKey = "test_item";
                break;
            }
            case "lockpick":
            {
                // The pick trigger is the first child, with the hint circle the item search shows.
                o.layer = QuestItem.LooseLayer;
                // Must be created before the marker, the hint circle and the mesh, because child
                // order follows creation and any of them made earlier would become the first
                // child.
                var pick = new SceneObject("PickTrigger", o.transform);
                SphereCollider trigger = pick.AddComponent<SphereCollider>();
                trigger.isTrigger = true;
                trigger.radius = ReachRadius;
                PickTrigger pickTrigger = pick.AddComponent<PickTrigger>();
                new SceneObject("Marker", o.transform).AddComponent<WorldSpaceOverlayUI>();
                var hint = new SceneObject("HintCircle", o.transform);
                SphereCollider hintReach = hint.AddComponent<SphereCollider>();
                hintReach.isTrigger = true;
                hintReach.radius = ReachRadius * 2f;
                var ring = new SceneObject("Ring", hint.transform);
                // Only the ring is hidden; its parent stays active so that the wider hint trigger
                // keeps working.
                ring.SetActive(false);
                ring.transform.localScale = new Vector3(0.5f, 0.005f, 0.5f);
                ring.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cylinder);
                ring.AddComponent<MeshRenderer>().sharedMaterial = MapMaterials.For("metal");
                CircleHintTrigger circle = hint.AddComponent<CircleHintTrigger>();
                circle.circle = ring;
                HintRing.Attach(circle);
                pickTrigger.circleHintTrigger = circle;
                Shape(o, PrimitiveType.Cube, new Vector3(0.03f, 0.02f, 0.16f), "metal");
                o.AddComponent<BoxCollider>().size = new Vector3(0.03f, 0.02f, 0.16f);
                o.AddComponent<Rigidbody>().isKinematic = true;
                o.AddComponent<AudioSource>().playOnAwake = false;
                o.AddComponent<InventoryValues>().itemType = Merrowby.Items.InventoryItemType.ItemType.Lockpick;
                FixedPositionItem item = o.AddComponent<FixedPositionItem>();
                item.itemType = Merrowby.Items.InventoryItemType.ItemType.Lockpick;
                item.localPosition = new Vector3(0.05f, 0f, 0.05f);
                item.localRotation = new Vector3(21.5f, 188f, 0f);
                item.pickupClip = Tone("Lockpick pick", 0.3f);
                item.throwClip = Tone("Lockpick throw", 0.3f);
                InventoryFixedPositionItem remote = o.AddComponent<InventoryFixedPositionItem>();
                remote.itemLocalizedKey = "lockpick";
                // Copied from the FixedPositionItem so that both components hold the pick at the
                // same offset; a change to the values above carries over.
                remote.localPosition = item.localPosition;
                remote.localRotation = item.localRotation;
                break;
            }
            case "hide":
            {
                // A bare volume without a mesh: two units tall and centred at 1, it reaches from
                // the object's origin up to 2.
                BoxCollider box = o.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.size = new Vector3(1.6f, 2f, 1.6f);
                box.center = new Vector3(0f, 1f, 0f);
                o.AddComponent<HideTrigger>();
                break;
            }
            case "locker":
            {
                // The door hinges on its own local z; the volume inside only notes who is in.
                var door = new SceneObject("Door", o.transform);
                door.transform.localPosition = new Vector3(-0.35f, 1f, 0.35f);
                Shape(door, PrimitiveType.Cube, new Vector3(0.7f, 2f, 0.04f), "metal");
                Reach(o, new Vector3(0f, 1f, 0.8f));
                o.AddComponent<AudioSource>().playOnAwake = false;
                LockerScript locker = o.AddComponent<LockerScript>();
                locker.door = door.transform;
                locker.lockerClips = [Tone("Locker open", 0.5f), Tone("Locker shut", 0.3f), Tone("Locker closing", 0.5f)];
                var inside = new SceneObject(o.name + "Inside", o.transform);
                inside.transform.localPosition = new Vector3(0f, 1f, 0f);
                BoxCollider box = inside.AddComponent<BoxCollider>();
                box.isTrigger = true;
                box.size = new Vector3(0.6f, 2f, 0.6f);
                // The inner volume needs a reference to the locker's script, which is why that
                // component is created first.
                inside.AddComponent<HideLocker>().lockerScript = locker;
                break;
            }
            case "wardrobe":
            {
                var front = new SceneObject("Front", o.transform);
                front.transform.localPosition = new Vector3(0f, 1f, 0.4f);
                Shape(front, PrimitiveType.Cube, new Vector3(0.8f, 2f, 0.04f), "wood");
                Reach(o, new Vector3(0f, 1f, 0.8f));
                o.AddComponent<AudioSource>().playOnAwake = false;
                WardrobeScript w = o.AddComponent<WardrobeScript>();
                w.slider = front.transform;
                // Same y and z as the closed front, with x moved by 0.8, the panel's own width, so
                // the open panel clears the place it covered.
                w.openedWardrobePos = new Vector3(0.8f, 1f, 0.4f);
                w.wardrobeClips = [Tone("Wardrobe open", 0.8f), Tone("Wardrobe close", 0.8f)];
                break;
            }
            case "handle":
            {
                var handle = new SceneObject("Handle", o.transform);
                Shape(handle, PrimitiveType.Cube, new Vector3(0.08f, 0.5f, 0.08f), "metal");
                SphereCollider sphere = o.AddComponent<SphereCollider>();
                sphere.isTrigger = true;
                sphere.radius = ReachRadius;
                o.AddComponent<AudioSource>().playOnAwake = false;
                RotateableObject r = o.AddComponent<RotateableObject>();
                r.handle = handle.transform;
                r.rotation = new Vector3(0f, 0f, -90f);
                r.rotatingClip = Tone("Handle turning", 1f);
                r.rotateEndedClip = Tone("Handle stop", 0.3f);
                break;
            }
            case "slider":
            {
                Shape(o, PrimitiveType.Cube, new Vector3(1.2f, 2f, 0.3f), "wood", 1f);
                BoxCollider box = o.AddComponent<BoxCollider>();
                box.size = new Vector3(1.2f, 2f, 0.3f);
                box.center = new Vector3(0f, 1f, 0f);
                // The destination is a sibling of the prop, not a child; as a child it would move
                // along with the prop and never be reached.
                var destination = new SceneObject("SlideTo", o.transform.parent);
                // The offset follows the prop's own right, so yaw counts: at position (2, 0, 5)
                // with yaw 0 the target is (3.3, 0, 5). Being 1.3 against a width of 1.2, it ends
                // 0.1 clear of where it stood.
                destination.transform.position = o.transform.position + o.transform.right * 1.3f;
                o.AddComponent<AudioSource>().playOnAwake = false;
                MovableObject m = o.AddComponent<MovableObject>();
                m.moveDestination = destination.transform;
                m.movingObjectClip = Tone("Sliding", 1f);
                m.moveEndedClip = Tone("Slide stop", 0.3f);
                break;
            }
        }
    }

    /// <summary>Places a teddy bear at each point, named after the holder's count as every client does.</summary>
    public static void PlaceTeddyBears(Transform? points, Transform holder)
    {
        ArgumentNullException.ThrowIfNull(holder);
        // Missing points simply mean no bears, whereas a missing holder is an error.
        if (points is null) return;
        foreach (Transform area in points)
        {
            // Accepts grouped and ungrouped points: an area with children gives one bear per
            // child, and a childless one is itself the point. Three children in one area plus a
            // childless area make 4 bears.
            foreach (Transform point in area.childCount > 0 ? Children(area) : [area])
            {
                // The count is read before the new bear joins, so an empty holder yields
                // Teddybear0, then Teddybear1. The order of the points and anything already in the
                // holder decide the names, so both must match on every client.
                var bear = new SceneObject("Teddybear" + holder.childCount.ToString(System.Globalization.CultureInfo.InvariantCulture), holder);
                bear.transform.position = point.position;
                Shape(bear, PrimitiveType.Sphere, new Vector3(0.3f, 0.3f, 0.3f), "wood", 0.15f);
                SphereCollider sphere = bear.AddComponent<SphereCollider>();
                sphere.isTrigger = true;
                sphere.radius = 0.4f;
                AudioSource source = bear.AddComponent<AudioSource>();
                source.playOnAwake = false;
                source.clip = Tone("Teddy bear", 1.2f);
                bear.AddComponent<TeddybearTrap>();
            }
        }
    }

    /// <summary>
    /// Walks by index and lazily, so adding or removing children of t during the loop would skip or
    /// repeat some.
    /// </summary>
    private static IEnumerable<Transform> Children(Transform t)
    {
        for (int i = 0; i < t.childCount; i++) yield return t.GetChild(i);
    }

    /// <summary>
    /// Adds a trigger sphere of the standard reach to the object itself; the centre is in local
    /// space, so it turns with the prop's yaw.
    /// </summary>
    private static void Reach(SceneObject o, Vector3 centre)
    {
        SphereCollider sphere = o.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = ReachRadius;
        sphere.center = centre;
    }

    /// <summary>
    /// Adds the visible body as a child. Size and lift apply to that child alone, so the owner
    /// keeps its own scale and callers must repeat the size on any collider they add. Without lift,
    /// a cube sits half below the owner's origin.
    /// </summary>
    private static void Shape(SceneObject o, PrimitiveType primitive, Vector3 size, string material, float lift = 0f)
    {
        var mesh = new SceneObject("Mesh", o.transform);
        mesh.transform.localPosition = new Vector3(0f, lift, 0f);
        mesh.transform.localScale = size;
        mesh.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(primitive);
        // A surface with neither texture nor furniture colour still gets a material, so a misspelt
        // name shows as grey instead of failing.
        mesh.AddComponent<MeshRenderer>().sharedMaterial = MapMaterials.For(material);
    }
}
