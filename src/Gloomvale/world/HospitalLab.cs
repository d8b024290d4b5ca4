using Gloomvale.Engine;
using Gloomvale.Maps;
using Gloomvale.Scenes;

/// <summary>
/// The laboratory's lifts and stair button, placed by the plan's rooms: a lift pair along z between the pharmacy
/// and the laboratory hall, a lift pair along x from the hall into the store behind its east wall, and in the store
/// the button that opens the ceiling and lifts the player onto the top floor. Nothing here is sent: each player
/// moves only itself.
/// </summary>
public static class HospitalLab
{
    public const string RootName = "Laboratory";
    public const string HallRoom = "lab-hall";
    public const string StoreRoom = "lab-store";
    public const string LobbyRoom = "pharmacy";
    public const string PlantRoom = "plant-room";
    public const string LeverName = "SwitchHandle";
    public const string PowerSwitchName = "PowerSwitch";
    public const string MountName = "SwitchHandleMount";

    /// <summary>How far a door panel slides from shut to open.</summary>
    public const float SlideOpen = 1.6f;

    // A car's depth behind its door; the teleport volume sits at its back, clear of where a player lands.
    private const float CarDepth = 1.8f;

    /// <summary>Builds the laboratory's objects when the plan holds its rooms; null when it does not.</summary>
    public static SceneObject? Build(MapPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        MapPlan.Room? hall = plan.AllRooms().FirstOrDefault(r => r.Name == HallRoom);
        MapPlan.Room? store = plan.AllRooms().FirstOrDefault(r => r.Name == StoreRoom);
        MapPlan.Room? lobby = plan.AllRooms().FirstOrDefault(r => r.Name == LobbyRoom);
        if (hall is null || store is null || lobby is null) return null;
        var root = new SceneObject(RootName);
        root.SetActive(false);

        // Along z: the left car against the pharmacy's south wall, the right car against the hall's north wall.
        float liftX = Math.Min(lobby.Area.X1, hall.Area.X1) - 3f;
        float y = hall.Storey.Level;
        float leftMouth = lobby.Area.Z0 + CarDepth;
        float rightMouth = hall.Area.Z1 - CarDepth;
        ElevatorLeftScript left = Door<ElevatorLeftScript>(root, "ElevatorLeft", new Vector3(liftX, lobby.Storey.Level, leftMouth), alongZ: false);
        ElevatorRightScript right = Door<ElevatorRightScript>(root, "ElevatorRight", new Vector3(liftX, y, rightMouth), alongZ: false);
        ElevatorLeftTeleportScript leftCar = Volume(root, "ElevatorLeftTeleport", new Vector3(liftX, lobby.Storey.Level, lobby.Area.Z0 + 0.5f), new Vector3(1.6f, 2.4f, 0.8f))
            .AddComponent<ElevatorLeftTeleportScript>();
        leftCar.leftDoor = left.transform;
        leftCar.rightDoor = right.transform;
        leftCar.openDoorTestPos = SlideOpen;
        leftCar.closeDoorTestPos = 0f;
        leftCar.arrivalZ = rightMouth - 0.3f;
        ElevatorRightTeleportScript rightCar = Volume(root, "ElevatorRightTeleport", new Vector3(liftX, y, hall.Area.Z1 - 0.5f), new Vector3(1.6f, 2.4f, 0.8f))
            .AddComponent<ElevatorRightTeleportScript>();
        rightCar.leftDoor = left.transform;
        rightCar.rightDoor = right.transform;
        rightCar.openDoorTestPos = SlideOpen;
        rightCar.closeDoorTestPos = 0f;
        rightCar.arrivalZ = leftMouth + 0.3f;

        // Along x: the forward car in the hall's south-east corner, the backward car behind the wall in the store.
        float liftZ = hall.Area.Z0 + 2f;
        float forwardMouth = hall.Area.X1 - CarDepth;
        float backwardMouth = store.Area.X0 + CarDepth;
        ElevatorForwardScript forward = Door<ElevatorForwardScript>(root, "ElevatorForward", new Vector3(forwardMouth, y, liftZ), alongZ: true);
        ElevatorBackwardScript backward = Door<ElevatorBackwardScript>(root, "ElevatorBackward", new Vector3(backwardMouth, y, liftZ), alongZ: true);
        ElevatorForwardTeleportScript forwardCar = Volume(root, "ElevatorForwardTeleport", new Vector3(hall.Area.X1 - 0.5f, y, liftZ), new Vector3(0.8f, 2.4f, 1.6f))
            .AddComponent<ElevatorForwardTeleportScript>();
        forwardCar.forwardDoor = forward.transform;
        forwardCar.backDoor = backward.transform;
        forwardCar.openDoorTestPos = -SlideOpen;
        forwardCar.closeDoorTestPos = 0f;
        forwardCar.arrivalX = backwardMouth + 0.3f;

        // The store's ceiling hides the way up; the button takes it away, lays the top floor and lifts the player.
        float top = store.Storey.Level + store.Storey.Height;
        SceneObject ceiling = Slab(root, "LabStairsCeiling", store.Area.Center(top - 0.1f), new Vector3(store.Area.Width, 0.1f, store.Area.Depth), solid: false);
        SceneObject topFloor = Slab(root, "LabTopFloor", store.Area.Center(top), new Vector3(store.Area.Width, 0.2f, store.Area.Depth), solid: true);
        topFloor.SetActive(false);
        SceneObject button = Volume(root, "SecondFloorActivator", new Vector3(store.Area.X1 - 1f, y, (store.Area.Z0 + store.Area.Z1) * 0.5f), new Vector3(2f, 2.4f, 2f));
        Slab(button, "Button", button.transform.position + new Vector3(0.9f, 1.2f, 0f), new Vector3(0.1f, 0.12f, 0.12f), solid: false);
        SecondFloorActivator stairs = button.AddComponent<SecondFloorActivator>();
        stairs.labStairsCeiling = ceiling;
        stairs.labTopFloor = topFloor;
        // Straight up onto the top floor: no shift across, the height set to the floor's top.
        stairs.newPositionY = top + 0.15f;
        stairs.btnPositionX = -236.264f;
        stairs.wallPositionZ = 185.3255f;

        if (plan.AllRooms().FirstOrDefault(r => r.Name == PlantRoom) is { } plant) BuildPlantRoom(root, plant);
        root.SetActive(true);
        return root;
    }

    /// <summary>The mount the plant room's power switch hangs its lever on, when the laboratory has one.</summary>
    public static Transform? Mount(SceneObject? lab) =>
        lab?.GetComponentsInChildren<Transform>(true).FirstOrDefault(t => t.name == MountName);

    // The lever lies by the door; the power switch is on the far wall, its mount resting at y 0.
    private static void BuildPlantRoom(SceneObject root, MapPlan.Room plant)
    {
        float y = plant.Storey.Level;
        var holder = new SceneObject(PowerSwitchName, root.transform);
        holder.transform.position = new Vector3((plant.Area.X0 + plant.Area.X1) * 0.5f, y + 1.3f, plant.Area.Z0 + 0.4f);
        holder.layer = 2;
        BoxCollider reach = holder.AddComponent<BoxCollider>();
        reach.isTrigger = true;
        reach.size = new Vector3(2.4f, 2.4f, 2.4f);
        reach.enabled = false;
        Slab(holder, "Box", holder.transform.position, new Vector3(0.5f, 0.7f, 0.2f), solid: false);
        var mount = new SceneObject(MountName, holder.transform);
        mount.transform.localPosition = new Vector3(0f, 0f, -1.43f);
        mount.transform.localRotation = Quaternion.Euler(0f, 0f, -90f);
        PowerSwitchScript power = holder.AddComponent<PowerSwitchScript>();
        power.mount = mount.transform;

        var lever = new SceneObject(LeverName, root.transform);
        lever.SetActive(false);
        lever.layer = QuestItem.LooseLayer;
        lever.transform.position = new Vector3(plant.Area.X0 + 2f, y + 0.1f, plant.Area.Z1 - 2f);
        var pick = new SceneObject("HandlePickTrigger", lever.transform);
        SphereCollider pickReach = pick.AddComponent<SphereCollider>();
        pickReach.isTrigger = true;
        pickReach.radius = 1.5f;
        pick.AddComponent<HandlePickTrigger>();
        new SceneObject("Marker", lever.transform).AddComponent<WorldSpaceOverlayUI>();
        Slab(lever, "Look", lever.transform.position, new Vector3(0.06f, 0.06f, 0.5f), solid: false).layer = QuestItem.LooseLayer;
        lever.AddComponent<BoxCollider>().size = new Vector3(0.06f, 0.06f, 0.5f);
        Rigidbody body = lever.AddComponent<Rigidbody>();
        body.isKinematic = true;
        body.mass = 0.5f;
        lever.AddComponent<AudioSource>().playOnAwake = false;
        lever.AddComponent<InventoryValues>().itemType = Merrowby.Items.InventoryItemType.ItemType.SwitchHandle;
        PickSwitchHandle item = lever.AddComponent<PickSwitchHandle>();
        item.powerSwitchCollider = reach;
        lever.AddComponent<SwitchHandle>().enabled = false;
        lever.AddComponent<InventoryItemSwitchHandle>().itemLocalizedKey = "switch_handle";
        lever.SetActive(true);
    }

    /// <summary>A car's door: its trigger volume on the sliding object, the panel a child of it; shut at local 0.</summary>
    private static T Door<T>(SceneObject root, string name, Vector3 mouth, bool alongZ) where T : ElevatorDoor, new()
    {
        var car = new SceneObject(name + "Car", root.transform);
        car.transform.position = mouth;
        var door = new SceneObject(name, car.transform);
        door.layer = 2;
        BoxCollider box = door.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // The volume rides with the door: it reaches back along the slide, so a player at the mouth stays inside
        // it whether the door is shut or open.
        float back = alongZ ? SlideOpen * 0.5f : -SlideOpen * 0.5f;
        box.center = alongZ ? new Vector3(0f, 1.2f, back) : new Vector3(back, 1.2f, 0f);
        box.size = alongZ ? new Vector3(2.4f, 2.4f, 2.4f + SlideOpen) : new Vector3(2.4f + SlideOpen, 2.4f, 2.4f);
        Vector3 panel = alongZ ? new Vector3(0.08f, 2.3f, SlideOpen) : new Vector3(SlideOpen, 2.3f, 0.08f);
        Slab(door, "Panel", mouth + new Vector3(0f, 1.15f, 0f), panel, solid: false);
        T script = door.AddComponent<T>();
        script.closeDoorTestPos = 0f;
        // z doors open toward smaller z, x doors toward larger x.
        script.openDoorTestPos = alongZ ? -SlideOpen : SlideOpen;
        return script;
    }

    private static SceneObject Volume(SceneObject parent, string name, Vector3 centreAtFloor, Vector3 size)
    {
        var v = new SceneObject(name, parent.transform);
        v.transform.position = centreAtFloor;
        v.layer = 2;
        BoxCollider box = v.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.center = new Vector3(0f, size.y * 0.5f, 0f);
        box.size = size;
        return v;
    }

    private static SceneObject Slab(SceneObject parent, string name, Vector3 at, Vector3 size, bool solid)
    {
        var o = new SceneObject(name, parent.transform);
        o.transform.position = at;
        o.transform.localScale = size;
        o.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        o.AddComponent<MeshRenderer>().sharedMaterial = MapMaterials.For("metal");
        if (solid) o.AddComponent<BoxCollider>();
        return o;
    }
}
