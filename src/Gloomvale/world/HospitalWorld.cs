/*
 * Builds the hospital's interactive objects in code from primitive meshes, colliders and scripts.
 * BuildDoors turns the plan's named gaps into doors and returns those with a padlock number;
 * BuildLocks takes that map and hangs a padlock and a key socket on each. CarTemplate makes the
 * car, its sockets first, because the items built after them hold references to them. Crucifix,
 * TeddyBearTemplate and StoryPapers stand alone. The private helpers at the end supply the shared
 * parts, and the type keeps no state beyond its constant tables. Most objects are wired while
 * inactive, so that their scripts wake with their fields set.
 */
using System.Globalization;
using Gloomvale.Engine;
using Merrowby.Items;

/// <summary>
/// The hospital's world objects: the doors of every room, the 21 padlocks, the escape car with its items and
/// sockets (created at match start), the crucifixes, the teddy bear, and the story papers.
/// </summary>
public static class HospitalWorld
{
    public static readonly string[] WheelNames = ["Wheel_01", "Wheel_02", "Wheel_03", "Wheel_04"];
    public const string FuelName = "FuelTankItem";
    public const string BatteryName = "accumulator_decimated";
    public const string CarKeysName = "car_keys_decimated";
    public const string LockpickName = "Lockpick";
    public const string CarName = "CarFix";
    public static readonly string[] DoorKeyNames = ["RedKey", "GreenKey", "BlueKey"];
    /// <summary>
    /// The index ties this table to DoorKeyNames and LockMaterials: 0 is red, 1 green, 2 blue.
    /// CarTemplate reads a colour for each key name, so a fourth name without a fourth colour would
    /// throw there.
    /// </summary>
    public static readonly Color[] LockColours = [new(0.85f, 0.1f, 0.1f, 1f), new(0.1f, 0.75f, 0.2f, 1f), new(0.15f, 0.3f, 0.9f, 1f)];
    public const int StoryPaperCount = 12;

    private static readonly string[] storyTexts =
    [
        "Night shift, ward two. The patient in bed six keeps asking who the woman by the window is. There is no woman.",
        "Maintenance: the garage lift is out again. Someone took the wheels off the old ambulance for spares.",
        "The pharmacy keys are colour-coded now. Red, green, blue. Do not leave them in the doors.",
        "The chaplain says the crucifixes must stay on the walls. He would not say why.",
        "Security log: lights on the second floor switched off at 03:10. Nobody was up there.",
        "Memo: the key box in the garage needs a pick since the lock jammed. Ask the caretaker.",
        "She only walks the corridors at first. If she sees you twice, run.",
        "Patient transferred from room 14 at her own request. She said something kept knocking inside the wardrobe.",
        "The car battery is on charge in one of the storage rooms. Fuel is wherever the porters left it.",
        "Visiting hours are cancelled until further notice.",
        "If you can read this, get to the garage and get out. Do not wait for the morning.",
        "I hid in the lockers by the stairs. She walked past twice. The third time she stopped.",
    ];

    /// <summary>Every door of the plan becomes a usable door; the ones a padlock may close are returned by their padlock.</summary>
    public static Dictionary<int, DoorScript> BuildDoors(Gloomvale.Maps.MapPlan plan, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var byLock = new Dictionary<int, DoorScript>();
        Material wood = Colour("HospitalDoor", new Color(0.55f, 0.5f, 0.42f, 1f));
        foreach (Gloomvale.Maps.MapPlan.Storey storey in plan.Storeys)
        {
            foreach (Gloomvale.Maps.MapPlan.Gap gap in storey.Gaps)
            {
                // A gap without a door name is an open passage and gets no object.
                if (gap.DoorName is null) continue;
                // The wall's direction is not stored, so it is found from the rooms. If some room
                // of this storey has a z edge within 0.05 of the gap, and the gap's X lies
                // strictly between that room's x edges, the wall runs along x; otherwise it is
                // taken to run along z.
                bool alongX = plan.AllRooms().Any(r => r.Storey == storey &&
                    (MathF.Abs(r.Area.Z0 - gap.Z) < 0.05f || MathF.Abs(r.Area.Z1 - gap.Z) < 0.05f) && gap.X > r.Area.X0 && gap.X < r.Area.X1);
                Vector3 along = alongX ? Vector3.right : Vector3.forward;
                var hinge = new SceneObject(gap.DoorName, parent);
                // Kept inactive until the clips and the opening angle are set, then switched on at
                // the end of the loop body.
                hinge.SetActive(false);
                // The gap gives the middle of the doorway, but the door has to turn about its
                // edge. For a gap at X 10 with width 1 in an x-running wall the hinge stands at
                // 9.5, and the panel's local offset of 0.5 brings its middle back to 10.
                hinge.transform.position = new Vector3(gap.X, storey.Level, gap.Z) - along * (gap.Width * 0.5f);
                // Local +x is turned to run along the wall, so the offsets below serve both
                // directions. In a z-running wall local +z then points to world -x, which puts
                // InsidePoint on the -x side of the doorway.
                hinge.transform.rotation = Quaternion.FromToRotation(Vector3.right, along);
                var panel = new SceneObject("Panel", hinge.transform) { tag = DoorScript.DoorTag };
                panel.transform.localPosition = new Vector3(gap.Width * 0.5f, 1.05f, 0f);
                // The panel is 0.05 narrower than the gap, leaving 0.025 free at each side. It
                // carries the scale itself, so the default unit collider added below takes the
                // same size, and a height of 2.1 centred at 1.05 rests on the floor.
                panel.transform.localScale = new Vector3(gap.Width - 0.05f, 2.1f, 0.06f);
                panel.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
                panel.AddComponent<MeshRenderer>().sharedMaterial = wood;
                panel.AddComponent<BoxCollider>();
                // Kinematic, so that the door is moved by script and not pushed about by physics.
                hinge.AddComponent<Rigidbody>().isKinematic = true;
                BoxCollider reach = hinge.AddComponent<BoxCollider>();
                reach.isTrigger = true;
                // The hinge is unscaled, so these are world units: for a gap of width 1 the
                // trigger is 2.5 wide and reaches 1.5 to each side of the wall. It sits on the
                // hinge and turns with the door.
                reach.size = new Vector3(gap.Width + 1.5f, 2.5f, 3f);
                reach.center = new Vector3(gap.Width * 0.5f, 1.2f, 0f);
                // The room behind the door lies on the +z side of the hinge for a door in an x-running wall.
                new SceneObject("InsidePoint", hinge.transform).transform.localPosition = new Vector3(gap.Width * 0.5f, 0f, 1f);
                new SceneObject("OutsidePoint", hinge.transform).transform.localPosition = new Vector3(gap.Width * 0.5f, 0f, -1f);
                hinge.AddComponent<AudioSource>().playOnAwake = false;
                DoorScript door = hinge.AddComponent<DoorScript>();
                // Swung back to the wall, so an open door leaves the whole doorway free.
                door.openDoorDegrees = 95f;
                door.doorClips = [Clip("Door open", 1f), Clip("Door shut", 0.4f), Clip("Door close", 0.8f)];
                door.lockedDoorClip = Clip("Door locked", 0.5f);
                hinge.SetActive(true);
                // If two gaps carried the same padlock number, the later door would replace the
                // earlier one here, and the earlier would get no lock.
                if (gap.Padlock is { } k) byLock[k] = door;
            }
        }
        return byLock;
    }

    /// <summary>
    /// One padlock per number, each inactive until drawn: a visible lock on the door and, under its "KeysTrigger"
    /// child, the socket the right key is put into. Numbers the plan skips still get a child, so indices hold.
    /// </summary>
    public static Transform BuildLocks(IReadOnlyDictionary<int, DoorScript> doors, Transform parent, int count)
    {
        ArgumentNullException.ThrowIfNull(doors);
        var root = new SceneObject("doorLocks", parent);
        Material steel = Colour("Padlock", new Color(0.6f, 0.6f, 0.62f, 1f));
        for (int k = 0; k < count; k++)
        {
            var lockObject = new SceneObject("DoorLock" + Index(k), root.transform);
            lockObject.SetActive(false);
            // A number without a door leaves null: the lock is still built, at its parent's
            // position, with an empty door list, so that child k of the root remains lock k.
            doors.TryGetValue(k, out DoorScript? door);
            if (door is not null)
            {
                // On the corridor side of the door, at hand height.
                Transform hinge = door.transform;
                // Measured in the hinge's own frame: 0.6 along the panel from the hinge, 1.1 up,
                // and 0.12 out on the side of OutsidePoint.
                lockObject.transform.position = hinge.TransformPoint(new Vector3(0.6f, 1.1f, -0.12f));
                lockObject.transform.rotation = hinge.rotation;
            }
            var padlock = new SceneObject("Padlock", lockObject.transform);
            Shape(padlock, PrimitiveType.Cube, new Vector3(0.14f, 0.18f, 0.06f), steel);
            padlock.AddComponent<BoxCollider>().size = new Vector3(0.14f, 0.18f, 0.06f);
            Rigidbody body = padlock.AddComponent<Rigidbody>();
            // The padlock hangs still until HospitalKeysTrigger.Unlock clears this flag, after
            // which it falls under its own weight.
            body.isKinematic = true;
            body.mass = 0.4f;
            // The socket is a sibling of the padlock, not its parent: HospitalKeysTrigger switches
            // its own object off when the key goes in, and a padlock below it would vanish instead
            // of dropping.
            var holder = new SceneObject("KeysTrigger", lockObject.transform);
            var socketObject = new SceneObject("PadlockSocket" + Index(k), holder.transform);
            socketObject.SetActive(false);
            // Moves the socket in front of the padlock. Its box spans z from -0.075 to -0.025 and
            // the padlock's from -0.03 to 0.03, so a look from the corridor meets the socket
            // first.
            socketObject.transform.localPosition = new Vector3(0f, 0f, -0.05f);
            Block(socketObject, new Vector3(0.3f, 0.3f, 0.05f), Colour("PadlockSocket", new Color(0.9f, 0.8f, 0.2f, 0.5f)));
            Reach(socketObject, 2f);
            HospitalKeysTrigger socket = socketObject.AddComponent<HospitalKeysTrigger>();
            // The lock is inactive at this point, so the search has to include inactive objects or
            // the list would come back empty and the lock could not be coloured.
            socket.lockRenderers = padlock.GetComponentsInChildren<MeshRenderer>(true);
            socket.doorScripts = door is null ? [] : [door];
            socket.lockRigidbody = body;
            socket.audioClip = Clip("Padlock open", 0.6f);
        }
        return root.transform;
    }

    /// <summary>The three padlock colours, by the order of the lock hints.</summary>
    public static Material[] LockMaterials() =>
        [Colour("PadlockRed", LockColours[0]), Colour("PadlockGreen", LockColours[1]), Colour("PadlockBlue", LockColours[2])];

    /// <summary>The escape car with its parts, the items placed round the map at match start, and its sockets.</summary>
    public static SceneObject CarTemplate()
    {
        SceneObject root = Template.Create(CarName);
        // The whole car is assembled inactive; the children added below do not wake while
        // references between them are still missing.
        root.SetActive(false);
        CarFixContent car = root.AddComponent<CarFixContent>();
        Material paint = Colour("CarPaint", new Color(0.25f, 0.3f, 0.34f, 1f));
        Material rubber = Colour("Rubber", new Color(0.08f, 0.08f, 0.08f, 1f));
        Material socketLook = Colour("CarSocket", new Color(0.9f, 0.8f, 0.2f, 0.5f));

        // The body; the car faces +z. Wheels hang at the four corners once fitted.
        var body = new SceneObject("Body", root.transform);
        // A height of 1.0 lifted by 0.75 spans 0.25 to 1.25, and the cabin, 0.6 high at 1.55,
        // starts exactly at that 1.25.
        Shape(body, PrimitiveType.Cube, new Vector3(1.9f, 1.0f, 4.4f), paint, 0.75f);
        var cabin = new SceneObject("Cabin", root.transform);
        Shape(cabin, PrimitiveType.Cube, new Vector3(1.7f, 0.6f, 2.2f), Colour("CarGlass", new Color(0.2f, 0.25f, 0.3f, 0.8f)), 1.55f);
        BoxCollider bodyCollider = body.AddComponent<BoxCollider>();
        bodyCollider.size = new Vector3(1.8f, 1.5f, 4.3f);
        bodyCollider.center = new Vector3(0f, 0.8f, 0f);

        // What the look ray meets while the car is not repaired.
        var info = new SceneObject("CarPartsInfo", root.transform);
        // This box is 0.05 larger than the body's collider at the sides and the ends, and its top
        // is at 1.6 against 1.55, so a look at the car reaches it before the body.
        BoxCollider infoBox = info.AddComponent<BoxCollider>();
        // The body's own size: the sockets stand out of it, so a look at a socket meets the socket first.
        infoBox.size = new Vector3(1.9f, 1.6f, 4.4f);
        infoBox.center = new Vector3(0f, 0.8f, 0f);
        Reach(info, 3.2f);
        info.AddComponent<CarPartsInfo>();
        car.carPartsInfo = infoBox;

        // The way in: usable only once the server opens the final area (layer 0); ray casts pass it on layer 2.
        var pickup = new SceneObject("CarPickup", root.transform) { layer = GameManagerHospital.ClosedPickupLayer };
        // Two boxes share this object and both start disabled. The solid one encloses the info
        // box, so it takes the look once enabled; the trigger extends about 2 units past the car's
        // sides and 1.8 past its ends.
        BoxCollider door = pickup.AddComponent<BoxCollider>();
        door.size = new Vector3(2.2f, 1.9f, 4.7f);
        door.center = new Vector3(0f, 0.95f, 0f);
        door.enabled = false;
        BoxCollider area = pickup.AddComponent<BoxCollider>();
        area.isTrigger = true;
        area.size = new Vector3(6f, 2.5f, 8f);
        area.center = new Vector3(0f, 1.2f, 0f);
        area.enabled = false;
        pickup.AddComponent<PickupInteract>();
        car.pickup = pickup.transform;

        var camObject = new SceneObject("CarCam", root.transform) { tag = "MainCamera" };
        // Inactive, so that its camera and listener do not run beside the player's own.
        camObject.SetActive(false);
        Camera cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 70f;
        cam.nearClipPlane = 0.05f;
        cam.farClipPlane = 40f;
        camObject.AddComponent<AudioListener>();
        car.carCam = camObject.transform;

        // Sockets, hidden until a fitting item is in hand; their anchors stay outside what they hide.
        Vector3[] hubs = [new(-1f, 0.4f, 1.4f), new(1f, 0.4f, 1.4f), new(-1f, 0.4f, -1.4f), new(1f, 0.4f, -1.4f)];
        var wheelSockets = new SceneObject("WheelSockets", root.transform);
        // The group is hidden as a whole while the sockets in it stay active, so one switch shows
        // all four. Each wheel item is given this group and not a single socket, so no wheel is
        // tied to a certain corner.
        wheelSockets.SetActive(false);
        for (int i = 0; i < hubs.Length; i++)
        {
            var anchor = new SceneObject("WheelAnchor" + Index(i), root.transform);
            anchor.transform.localPosition = hubs[i];
            var s = new SceneObject("WheelSocket" + Index(i), wheelSockets.transform);
            // Pushed 0.1 outward from the hub. A socket 0.3 wide at x 1.1 spans 0.95 to 1.25, so
            // it begins where the info box ends, at 0.95, and can be looked at.
            s.transform.localPosition = hubs[i] + new Vector3(MathF.Sign(hubs[i].x) * 0.1f, 0f, 0f);
            Block(s, new Vector3(0.3f, 0.7f, 0.7f), socketLook);
            Reach(s, 2.2f);
            TireTrigger t = s.AddComponent<TireTrigger>();
            t.wheelParent = anchor.transform;
            t.audioClip = Clip("Wheel on", 0.6f);
        }
        var batteryAnchor = new SceneObject("BatteryAnchor", root.transform);
        batteryAnchor.transform.localPosition = new Vector3(0f, 1.7f, 1.6f);
        var batterySocketObject = new SceneObject("BatterySocket", root.transform);
        batterySocketObject.SetActive(false);
        // The socket's box spans 1.63 to 1.93 in height, just above the info box's top at 1.6, so
        // it is not covered from above.
        batterySocketObject.transform.localPosition = new Vector3(0f, 1.78f, 1.6f);
        Block(batterySocketObject, new Vector3(0.5f, 0.3f, 0.3f), socketLook);
        Reach(batterySocketObject, 2.2f);
        CarBatteryTrigger batterySocket = batterySocketObject.AddComponent<CarBatteryTrigger>();
        batterySocket.fixedPosition = batteryAnchor.transform;
        batterySocket.audioClip = Clip("Battery in", 0.5f);
        // Both consuming sockets are made before the items, because the canister takes the inlet
        // and the car keys take the ignition as their target. At x 1.05 and a thickness of 0.15
        // they reach from 0.975 to 1.125, clear of the info box.
        DestroyableItemPlacementHospital ignition = Consuming(root, "Ignition", new Vector3(-1.05f, 1.1f, 0.3f), Constants.HospitalItemFixType.KeysPut, socketLook);
        DestroyableItemPlacementHospital inlet = Consuming(root, "FuelInlet", new Vector3(1.05f, 0.9f, -1.6f), Constants.HospitalItemFixType.FuelFilled, socketLook);

        var others = new SceneObject("OtherItems", root.transform);
        car.otherItemsParent = others.transform;
        // Wheels and fuel share one parent, handed over as otherItemsParent, while battery,
        // lockpick, door keys and key box each get a field of their own on the car. An item moved
        // to another parent here also changes which field leads to it.
        foreach (string name in WheelNames)
        {
            SceneObject wheel = Item(others, name, InventoryItemType.ItemType.Wheel, new Vector3(0.25f, 0.6f, 0.6f), rubber);
            wheel.AddComponent<TireScript>().wheelTriggers = wheelSockets;
            wheel.AddComponent<InventoryItemWheel>().itemLocalizedKey = "wheel";
        }
        SceneObject fuel = Item(others, FuelName, InventoryItemType.ItemType.Canister, new Vector3(0.3f, 0.4f, 0.15f), Colour("Canister", new Color(0.75f, 0.12f, 0.1f, 1f)));
        fuel.AddComponent<CanisterScript>().canisterCollider = inlet;
        fuel.AddComponent<InventoryItemCanister>().itemLocalizedKey = "fuel";

        SceneObject battery = Item(root, BatteryName, InventoryItemType.ItemType.CarBattery, new Vector3(0.35f, 0.22f, 0.2f), Colour("Battery", new Color(0.15f, 0.15f, 0.2f, 1f)));
        battery.AddComponent<CarBatteryScript>().carBatteryCollider = batterySocket;
        battery.AddComponent<InventoryItemCarBattery>().itemLocalizedKey = "car_battery";
        car.battery = battery.transform;

        SceneObject lockpick = Item(root, LockpickName, InventoryItemType.ItemType.Lockpick, new Vector3(0.03f, 0.02f, 0.16f), Colour("Lockpick", new Color(0.7f, 0.7f, 0.72f, 1f)));
        lockpick.AddComponent<LockpickScript>().hintKey = "lockpick_hint";
        lockpick.AddComponent<InventoryItemLockpick>().itemLocalizedKey = "lockpick";
        car.lockpick = lockpick.transform;

        var keys = new SceneObject("DoorKeys", root.transform);
        car.doorKeys = keys.transform;
        for (int i = 0; i < DoorKeyNames.Length; i++)
        {
            // Key and padlock colours both come from LockColours, so a key matches its lock as
            // long as the indices agree.
            SceneObject key = Item(keys, DoorKeyNames[i], InventoryItemType.ItemType.Keys, new Vector3(0.12f, 0.03f, 0.06f), Colour(DoorKeyNames[i], LockColours[i]));
            key.AddComponent<KeysScript>();
            key.AddComponent<InventoryItemKeys>().itemLocalizedKey = "door_key";
        }

        car.keysBox = KeysBox(root, ignition).transform;
        return root;
    }

    // The key box: a lid opened with the lockpick in the hotbar, the car keys inside (with no body until picked).
    private static SceneObject KeysBox(SceneObject root, Interact ignition)
    {
        Material metal = Colour("KeyBox", new Color(0.35f, 0.4f, 0.35f, 1f));
        var box = new SceneObject("KeysBox", root.transform) { layer = OpenMedkitScript.InsideLayer };
        Shape(box, PrimitiveType.Cube, new Vector3(0.5f, 0.2f, 0.35f), metal);
        BoxCollider shell = box.AddComponent<BoxCollider>();
        shell.size = new Vector3(0.5f, 0.2f, 0.35f);
        Reach(box, 1.2f);
        InspectMedkit inspect = box.AddComponent<InspectMedkit>();
        // Held up close, the box's own shell would take every look meant for the lid and the keys inside.
        inspect.disableOnInspect = [shell];
        var hinge = new SceneObject("KeysBoxLid", box.transform) { layer = OpenMedkitScript.InsideLayer };
        // The box is 0.2 high and 0.35 deep about its centre, so this point is its top edge on the
        // +z side, where the lid turns.
        hinge.transform.localPosition = new Vector3(0f, 0.1f, 0.175f);
        Shape(hinge, PrimitiveType.Cube, new Vector3(0.5f, 0.03f, 0.35f), metal);
        BoxCollider lidCollider = hinge.AddComponent<BoxCollider>();
        lidCollider.size = new Vector3(0.5f, 0.05f, 0.35f);
        // Shifted back by half the depth, so that the collider lies over the box and not around
        // the hinge line. It starts disabled and is handed to the inspect script below.
        lidCollider.center = new Vector3(0f, 0f, -0.175f);
        lidCollider.enabled = false;
        hinge.AddComponent<AudioSource>().playOnAwake = false;
        OpenMedkitScript lid = hinge.AddComponent<OpenMedkitScript>();
        lid.hintKey = "medkit_needs_lockpick";
        lid.medkitClips = [Clip("Box open", 0.8f), Clip("Box close", 0.5f)];
        inspect.openMedkitCollider = lidCollider;

        SceneObject carKeys = Item(box, CarKeysName, InventoryItemType.ItemType.CarKeys, new Vector3(0.1f, 0.03f, 0.05f), Colour("CarKeys", new Color(0.8f, 0.7f, 0.3f, 1f)), body: false);
        // At the middle of the box, where a look at the box held up close falls.
        carKeys.transform.localPosition = Vector3.zero;
        carKeys.AddComponent<CarKeysScript>().keysCollider = ignition;
        carKeys.AddComponent<InventoryItemCarKeys>().itemLocalizedKey = "car_keys";
        lid.insideItem = carKeys.transform;
        return box;
    }

    private static DestroyableItemPlacementHospital Consuming(SceneObject root, string name, Vector3 at, Constants.HospitalItemFixType kind, Material look)
    {
        var s = new SceneObject(name, root.transform);
        // Hidden from the start, like the other sockets; the returned script is what an item keeps
        // as its target.
        s.SetActive(false);
        s.transform.localPosition = at;
        Block(s, new Vector3(0.15f, 0.25f, 0.25f), look);
        Reach(s, 2.2f);
        DestroyableItemPlacementHospital socket = s.AddComponent<DestroyableItemPlacementHospital>();
        socket.hospitalItemFixType = kind;
        socket.audioClip = Clip(name + " used", 0.5f);
        return socket;
    }

    /// <summary>A crucifix item; its name must contain "Crucifix", which the room's credit reads.</summary>
    public static SceneObject Crucifix(string name, Transform? parent)
    {
        // Without a parent this makes an inactive template to copy; with one it makes an object in
        // place and leaves its active state alone.
        SceneObject o = parent is null ? Template.Create(name) : new SceneObject(name, parent);
        if (parent is null) o.SetActive(false);
        BuildItem(o, InventoryItemType.ItemType.Crucifix, new Vector3(0.12f, 0.3f, 0.03f), Colour("Crucifix", new Color(0.8f, 0.65f, 0.3f, 1f)), true);
        o.AddComponent<CrucifixScript>();
        o.AddComponent<InventoryItemCrucifix>().itemLocalizedKey = "crucifix";
        return o;
    }

    /// <summary>The teddy bear the manager places at match start, named by its holder's count.</summary>
    public static SceneObject TeddyBearTemplate()
    {
        SceneObject bear = Template.Create("Teddybear");
        // Copies wake only once named: the registry knows each by its own name.
        bear.SetActive(false);
        // The lift is half the height, so the bear stands on its origin instead of sinking into
        // the floor.
        Shape(bear, PrimitiveType.Sphere, new Vector3(0.3f, 0.3f, 0.3f), Colour("Teddybear", new Color(0.55f, 0.38f, 0.22f, 1f)), 0.15f);
        SphereCollider sphere = bear.AddComponent<SphereCollider>();
        sphere.isTrigger = true;
        sphere.radius = 0.4f;
        AudioSource source = bear.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = Clip("Teddy bear", 1.2f);
        bear.AddComponent<TeddybearTrap>();
        return bear;
    }

    /// <summary>The story papers "Paper1" to "Paper12" under the journals, at the plan's paper points (inactive).</summary>
    public static void StoryPapers(Gloomvale.Engine.MapBuildResult map, MapContent content)
    {
        ArgumentNullException.ThrowIfNull(map);
        // A map without journals gets no papers, and that is not an error; a missing map is.
        if (content?.journals is null) return;
        for (int n = 1; n <= StoryPaperCount; n++)
        {
            string name = UIManager.HospitalPaperPrefix + Index(n);
            var paper = new SceneObject(name, content.journals);
            paper.SetActive(false);
            // Papers count from 1 and plan points from 0, so Paper1 lies at P0 and Paper12 at P11.
            // Without a point the paper is still made and keeps its default place. The 0.8 raises
            // it above the point.
            if (map.Find("storyPapers/P" + Index(n - 1)) is { } point)
                paper.transform.SetPositionAndRotation(point.transform.position + new Vector3(0f, 0.8f, 0f), point.transform.rotation);
            paper.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
            paper.AddComponent<MeshRenderer>().sharedMaterial = PaperFaces.Material(PaperFaces.Note(n, name));
            // The paper's own object is scaled, so the unit box collider added next becomes a thin
            // sheet of the same size.
            paper.transform.localScale = new Vector3(0.3f, 0.005f, 0.22f);
            paper.AddComponent<BoxCollider>();
            SphereCollider s = paper.AddComponent<SphereCollider>();
            s.isTrigger = true;
            // Given in the paper's local units, which the scale above shrinks; that is why it is
            // larger than the reach of other items.
            s.radius = 6f;
            InspectPaper p = paper.AddComponent<InspectPaper>();
            p.levelType = InspectPaper.LevelType.NewZezezurHospital;
            p.journalTitles = ["Note " + Index(n)];
            // The remainder keeps the index in range if the paper count grows past the texts: with
            // 12 texts, paper 12 reads the last and a paper 13 would read the first again.
            p.journalDescriptions = [storyTexts[(n - 1) % storyTexts.Length]];
            p.journalDate = "Winter";
            p.collectable = true;
        }
    }

    private static SceneObject Item(SceneObject parent, string name, InventoryItemType.ItemType kind, Vector3 size, Material look, bool body = true)
    {
        var item = new SceneObject(name, parent.transform);
        BuildItem(item, kind, size, look, body);
        return item;
    }

    /// <summary>
    /// Adds what all carried items share; the caller then adds the scripts of the kind. The item
    /// has to be named beforehand, since the ring's material takes its name. The item's own object
    /// stays unscaled and the size goes to the Look child and the box, so the trigger radii below
    /// are not stretched.
    /// </summary>
    private static void BuildItem(SceneObject item, InventoryItemType.ItemType kind, Vector3 size, Material look, bool body)
    {
        item.layer = QuestItem.LooseLayer;
        var pick = new SceneObject("PickTrigger", item.transform);
        SphereCollider trigger = pick.AddComponent<SphereCollider>();
        trigger.isTrigger = true;
        trigger.radius = 1.5f;
        PickTrigger pickTrigger = pick.AddComponent<PickTrigger>();
        new SceneObject("Marker", item.transform).AddComponent<WorldSpaceOverlayUI>();
        var hint = new SceneObject("HintCircle", item.transform);
        SphereCollider hintReach = hint.AddComponent<SphereCollider>();
        hintReach.isTrigger = true;
        // Twice the pick radius, so a player walking up enters the hint's range before the pick
        // range.
        hintReach.radius = 3f;
        var ring = new SceneObject("Ring", hint.transform);
        ring.SetActive(false);
        // Flattens the cylinder into a thin disc.
        ring.transform.localScale = new Vector3(0.6f, 0.005f, 0.6f);
        ring.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cylinder);
        ring.AddComponent<MeshRenderer>().sharedMaterial = Colour(item.name + " ring", new Color(0.9f, 0.85f, 0.5f, 0.5f));
        CircleHintTrigger circle = hint.AddComponent<CircleHintTrigger>();
        circle.circle = ring;
        HintRing.Attach(circle);
        pickTrigger.circleHintTrigger = circle;
        var mesh = new SceneObject("Look", item.transform) { layer = QuestItem.LooseLayer };
        mesh.transform.localScale = size;
        mesh.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        mesh.AddComponent<MeshRenderer>().sharedMaterial = look;
        item.AddComponent<BoxCollider>().size = size;
        // An item that lies inside another object, like the car keys in their box, goes without a
        // body here; the rest get a kinematic one, so they stay where they are placed.
        if (body)
        {
            Rigidbody rb = item.AddComponent<Rigidbody>();
            rb.isKinematic = true;
            rb.mass = 0.5f;
        }
        item.AddComponent<AudioSource>().playOnAwake = false;
        item.AddComponent<InventoryValues>().itemType = kind;
    }

    /// <summary>
    /// Adds a visible mesh and no collider, so callers add their own. The lift moves the mesh
    /// child, not the object, which lets the origin stay at floor height.
    /// </summary>
    private static void Shape(SceneObject o, PrimitiveType primitive, Vector3 size, Material material, float lift = 0f)
    {
        var mesh = new SceneObject("Mesh", o.transform);
        mesh.transform.localPosition = new Vector3(0f, lift, 0f);
        mesh.transform.localScale = size;
        mesh.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(primitive);
        mesh.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    /// <summary>
    /// Unlike Shape, this gives the object a solid box of the mesh's size, so what is seen is also
    /// what a ray hits.
    /// </summary>
    private static void Block(SceneObject obj, Vector3 size, Material look)
    {
        var mesh = new SceneObject("Look", obj.transform);
        mesh.transform.localScale = size;
        mesh.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        mesh.AddComponent<MeshRenderer>().sharedMaterial = look;
        obj.AddComponent<BoxCollider>().size = size;
    }

    /// <summary>
    /// A separate sphere trigger senses a player nearby, while the solid box is what a look has to
    /// hit. The objects it is used on are unscaled, so the radius is in world units.
    /// </summary>
    private static void Reach(SceneObject obj, float radius)
    {
        SphereCollider s = obj.AddComponent<SphereCollider>();
        s.isTrigger = true;
        s.radius = radius;
    }

    /// <summary>
    /// Each call makes a new material, even for a name used before. Callers with many objects of
    /// one look therefore make it once and pass it on, as with wood, steel and paint.
    /// </summary>
    private static Material Colour(string name, Color c) => new(Gloomvale.Scenes.MapMaterials.Shader) { color = c, name = name };

    /// <summary>
    /// Makes a mono clip at 8000 samples a second, so 0.5 s gives 4000 samples. The name and length
    /// are set here, but no sample data is written.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 8000), 1, 8000, false);

    /// <summary>
    /// Object names are used for lookups, as with the plan's paper points, so the digits must not
    /// depend on the machine's culture.
    /// </summary>
    private static string Index(int i) => i.ToString(CultureInfo.InvariantCulture);
}
