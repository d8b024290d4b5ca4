using Gloomvale.Engine;

namespace Gloomvale.Testing.Play;

/// <summary>
/// The hospital's escape, played by a <see cref="ScriptedBot"/> once the match has started: the lockpick, the key box
/// and the car keys into the ignition, each coloured key into its padlock and the wheel behind that door onto the car,
/// the battery, the fuel and the fourth wheel, then into the car. Doors on the way are opened as a player opens them.
/// A step throws <see cref="RouteFailedException"/> with the bot's trace when it cannot finish or the survivor is taken.
/// The ghost is kept off by its own rules, never outrun: its first sight only scares; the route fetches a crucifix
/// first and walks with it raised, so a chase ends with the ghost sent back to its start, fetches the next as soon as
/// one is spent, and takes cover in a hiding volume before each of the room's visits (see <see cref="HospitalGhostCover"/>).
/// Only one other item is carried at a time, the crucifix taking the hotbar's other slot.
/// </summary>
public sealed class HospitalEscapeRoute
{
    private readonly ScriptedBot bot;

    public HospitalEscapeRoute(ScriptedBot bot)
    {
        this.bot = bot;
        // A door scare may shut a door on the way, one the route had gone through: opened again as a player would.
        bot.OpenDoorsInTheWay = true;
        Cover = new HospitalGhostCover(bot);
        Game = (GameManagerHospital)(GameManager.Instance ?? throw new InvalidOperationException("no match"));
        if (!bot.Until(() => Game.carFixContent is not null, 10f)) throw new RouteFailedException("the car never came", bot);
        Car = Game.carFixContent!;
    }

    public GameManagerHospital Game { get; }

    public CarFixContent Car { get; }

    /// <summary>Where and why the route hid from the ghost.</summary>
    public HospitalGhostCover Cover { get; }

    /// <summary>Virtual seconds a single walk may take before the step gives up.</summary>
    public float WalkLimit { get; set; } = 240f;

    public void Run()
    {
        // Taken once: a picked item leaves its group for the hand.
        TireScript[] wheels = Car.otherItemsParent!.GetComponentsInChildren<TireScript>(true);
        CanisterScript fuel = Car.otherItemsParent.GetComponentInChildren<CanisterScript>(true)!;
        KeysScript[] keys = Car.doorKeys!.GetComponentsInChildren<KeysScript>(true);
        CarBatteryScript battery = Car.battery!.GetComponent<CarBatteryScript>()!;
        CarKeysScript carKeys = Car.keysBox!.GetComponentInChildren<CarKeysScript>(true)!;
        bot.Note("survivor at " + ScriptedBot.Survivor?.transform.position + ", lockpick at " + Car.lockpick!.position + ", key box at " + Car.keysBox.position);

        Transform lockpick = Car.lockpick;
        EnsureCrucifix();
        Pick(lockpick, "the lockpick");
        // The car keys need a free slot while the lockpick opens the box: the crucifix waits on the floor by it.
        Transform? shield = null;
        if (HospitalGhostCover.CrucifixSlot() is var slot and >= 0 && UIManager.Instance!.inventory!.itemList.All(e => !e.IsEmpty))
        {
            OpenDoorTo(Car.keysBox!.position);
            Walk(ScriptedBot.AimPoint(Car.keysBox), 1.2f, "the key box");
            shield = UIManager.Instance!.inventory!.itemList[slot].itemObj;
            Drop(shield!);
        }
        // Left lying there on purpose until the keys are out and the lockpick is dropped.
        arming = true;
        try
        {
            KeyBox(carKeys);
            Drop(lockpick);
        }
        finally
        {
            arming = false;
        }
        if (shield is not null && shield) Pick(shield, "the crucifix again");
        Cover.Raise();
        PutIn(carKeys.transform, carKeys.keysCollider!.transform, "the ignition", () => carKeys.keysCollider is DestroyableItemPlacementHospital { itemPlaced: true });

        for (int i = 0; i < 3; i++)
        {
            KeysScript key = keys[i];
            if (key.keysColliders.Count == 0) throw new RouteFailedException(key.name + " opens nothing", bot);
            var padlock = (HospitalKeysTrigger)key.keysColliders[0];
            Pick(key.transform, key.name);
            PutIn(key.transform, padlock.transform, "padlock " + padlock.name, () => padlock.itemPlaced);
            Fit(wheels[i], i);
        }
        // Both at once when the hotbar's two slots stay free; one at a time beside a crucifix, held or still to fetch.
        bool both = !HospitalGhostCover.GhostWalks || (!HospitalGhostCover.HasCrucifix &&
            HospitalGhostCover.LyingCrucifixes(ScriptedBot.Survivor?.transform.position ?? Vector3.zero).Length == 0);
        Pick(battery.transform, "the battery");
        if (both) Pick(fuel.transform, "the fuel");
        PutIn(battery.transform, battery.carBatteryCollider!.transform, "the battery bay", () => battery.carBatteryCollider!.itemPlaced);
        if (!both) Pick(fuel.transform, "the fuel");
        PutIn(fuel.transform, fuel.canisterCollider!.transform, "the fuel inlet", () => fuel.canisterCollider is DestroyableItemPlacementHospital { itemPlaced: true });
        Fit(wheels[3], 3);
        if (!bot.Until(() => Game.puzzleSolved, 10f)) throw new RouteFailedException("the car was never reported repaired", bot);
        GetIn();
    }

    private void Fit(TireScript wheel, int hub)
    {
        Pick(wheel.transform, wheel.name);
        TireTrigger socket = wheel.wheelTriggers!.transform.GetChild(hub).GetComponent<TireTrigger>()!;
        PutIn(wheel.transform, socket.transform, "hub " + hub, () => socket.itemPlaced);
    }

    /// <summary>The box looked at closely, its lid opened with the lockpick in the hotbar, the car keys taken out.</summary>
    private void KeyBox(CarKeysScript carKeys)
    {
        Transform box = Car.keysBox!;
        InspectMedkit inspect = box.GetComponent<InspectMedkit>()!;
        OpenMedkitScript lid = box.GetComponentInChildren<OpenMedkitScript>(true)!;
        OpenDoorTo(box.position);
        Use(box, "the key box", () => inspect.isInspecting);
        // The box comes up before the eyes first.
        bot.Until(() => false, 1f);
        if (!AimAndPressE(lid.transform) || !bot.Until(() => !lid, 3f)) throw new RouteFailedException("the lid did not open: " + (lid ? "at " + Quaternion.Angle(lid.transform.localRotation, lid.closeDegrees) + " look " + ScriptedBot.Survivor?.currLookObj?.name + " lockpick " + UIManager.Instance!.inventory!.HasItem(Merrowby.Items.InventoryItemType.ItemType.Lockpick) : "gone"), bot);
        bot.Until(() => false, 0.5f);
        if (!AimAndPressE(carKeys.transform) || !bot.Until(() => SlotOf(carKeys.transform) >= 0, 5f))
            throw new RouteFailedException("the car keys were not taken: looking at " + ScriptedBot.Survivor?.currLookObj?.name + ", in reach " +
                string.Join(",", ScriptedBot.Survivor?.currTriggerObjs.Keys.ToArray() ?? []) + ", keys on layer " + carKeys.gameObject.layer, bot);
        // The back key puts the box down, as the pause button does while the box is held up.
        if (inspect.isInspecting && bot.HasControl("PauseButton")) bot.Press("PauseButton");
        else if (inspect.isInspecting) UIManager.OnEscapeClick();
        bot.Until(() => !inspect.isInspecting, 3f);
    }

    /// <summary>
    /// While a box is held up its close-up panel covers the screen, so the Use button under it takes no touch: the
    /// desktop player's E is pressed instead, once the crosshair is on the target.
    /// </summary>
    private bool AimAndPressE(Transform target)
    {
        Vector3 point = ScriptedBot.AimPoint(target);
        bool aimed = bot.Until(() => ScriptedBot.Survivor?.currLookObj == target && UIManager.InteractButtonShown, 6f, () => bot.LookAt(point));
        bot.ReleaseLook();
        if (!aimed || bot.Host is not HeadlessHost host) return false;
        host.KeyTap(KeyCode.E, ScriptedBot.FrameTime);
        return true;
    }

    private void GetIn()
    {
        Transform pickup = Car.pickup!;
        while (true)
        {
            bool cover = false;
            bool there = bot.Until(() =>
            {
                CheckAlive();
                if (Cover.Needed() || HospitalGhostCover.Chased()) return cover = true;
                return bot.WalkNear(Car.transform.position, 2.6f) && Game.ShownHintLine == Game.getInTheCarUI;
            }, WalkLimit);
            bot.StopWalking();
            if (cover)
            {
                if (HospitalGhostCover.Chased()) MeetChase();
                else TakeCover();
                continue;
            }
            if (!there) throw new RouteFailedException("the way in never opened: " + Game.ShownHintLine?.name, bot);
            break;
        }
        bot.StopWalking();
        Use(pickup, "the car", () => Game.CameraCourse == 1 || Game.listenForEscapeKey || Game.gameOverStarted);
        if (!bot.Until(() => Game.gameOverStarted, 20f)) throw new RouteFailedException("getting in did not end the match", bot);
    }

    private void PutIn(Transform item, Transform socket, string what, Func<bool> done)
    {
        if (done()) return;
        Use(socket, what, done, item);
    }

    private bool arming;

    /// <summary>Without a crucifix in the hotbar, the nearest one still lying is fetched and raised, when a slot is free.</summary>
    private void EnsureCrucifix()
    {
        // Only a walking AI ghost is turned by a crucifix; a ghost played by a person, or held at its start, is not.
        if (arming || !HospitalGhostCover.GhostWalks || HospitalGhostCover.HasCrucifix) return;
        Vector3 me = ScriptedBot.Survivor?.transform.position ?? Vector3.zero;
        if (HospitalGhostCover.LyingCrucifixes(me) is not [var next, ..] || UIManager.Instance!.inventory!.itemList.All(e => !e.IsEmpty)) return;
        arming = true;
        try
        {
            bot.Note("fetching " + next.name + " at " + next.transform.position);
            Pick(next.transform, next.name);
            Cover.Raise();
        }
        finally
        {
            arming = false;
        }
    }

    private void Pick(Transform item, string what)
    {
        OpenDoorTo(item.position);
        Use(item, what, () => SlotOf(item) >= 0);
    }

    private void Drop(Transform item)
    {
        int slot = SlotOf(item);
        if (slot < 0) return;
        bot.DragSlotOut(slot);
        if (!bot.Until(() => SlotOf(item) < 0, 3f)) throw new RouteFailedException(item.name + " was not dropped", bot);
    }

    /// <summary>The closed door of the room that holds the point, opened from outside.</summary>
    private void OpenDoorTo(Vector3 point)
    {
        if (RoomDoorOf(point) is not { } door) return;
        if (!door.unlocked) throw new RouteFailedException("the door to " + point + " is locked", bot);
        if (Math.Abs(door.Angle) > 10f) return;
        WalkStraight(door.outsidePoint!.position, 0.6f, door.name);
        Use(door.transform, door.name, () => Math.Abs(door.Angle) > 10f);
        bot.Until(() => Math.Abs(door.Angle) > 60f, 3f);
    }

    /// <summary>The door of the lockable room that holds the point, or none.</summary>
    public static DoorScript? RoomDoorOf(Vector3 point)
    {
        foreach (DoorScript door in SceneObject.FindObjectsOfType<DoorScript>())
        {
            if (door.insidePoint is not { } inside || door.outsidePoint is not { } outside) continue;
            // The lockable rooms lie beyond their doors: ten metres wide, nine deep.
            Vector3 centre = (inside.position + outside.position) * 0.5f;
            if (MathF.Abs(point.x - centre.x) < 5f && point.z > centre.z && point.z < centre.z + 9f && MathF.Abs(point.y - centre.y) < 2.5f) return door;
        }
        return null;
    }

    /// <summary>A walk that goes through a room's doorway by its two sides, straight, as a player steps through a door.</summary>
    private void Walk(Vector3 to, float within, string what)
    {
        Vector3 from = ScriptedBot.Survivor?.transform.position ?? to;
        DoorScript? leaving = RoomDoorOf(from), entering = RoomDoorOf(to);
        if (leaving is not null && leaving != entering)
        {
            WalkStraight(leaving.insidePoint!.position, 0.5f, "out through " + leaving.name);
            WalkStraight(leaving.outsidePoint!.position, 0.5f, "out through " + leaving.name);
        }
        if (entering is not null && entering != leaving)
        {
            WalkStraight(entering.outsidePoint!.position, 0.5f, "in through " + entering.name);
            WalkStraight(entering.insidePoint!.position, 0.5f, "in through " + entering.name);
        }
        WalkStraight(to, within, what);
    }

    private void WalkStraight(Vector3 to, float within, string what)
    {
        while (true)
        {
            float lastNote = Time.time;
            bool cover = false, caught = false, chased = false;
            bool reached = bot.Until(() =>
            {
                CheckAlive();
                // On the way to cover a chase is still met where it can be: with the crucifix, or when the ghost's way is too long.
                if (HospitalGhostCover.Chased() && (!takingCover || HospitalGhostCover.CanMeetChase)) return chased = true;
                if (ScriptedBot.Survivor is { } me && me.bearTrapsCaptured.Count > 0) return caught = true;
                if (!takingCover && Cover.Needed()) return cover = true;
                // The ghost's bear traps are stepped round, as a player who sees them does.
                bot.Avoid = OpenTrapNear(ScriptedBot.Survivor?.transform.position ?? to, to);
                return bot.WalkNear(to, within);
            }, WalkLimit, () =>
            {
                if (Time.time - lastNote < 10f) return;
                lastNote = Time.time;
                bot.Note("walking to " + what + " at " + ScriptedBot.Survivor?.transform.position + " path " + bot.LastPath);
            });
            bot.StopWalking();
            bot.Avoid = null;
            if (chased)
            {
                MeetChase();
                continue;
            }
            if (caught)
            {
                FreeFromTrap();
                continue;
            }
            if (cover)
            {
                TakeCover();
                continue;
            }
            if (!reached) throw new RouteFailedException("never reached " + what + " from " + ScriptedBot.Survivor?.transform.position, bot);
            return;
        }
    }

    private bool takingCover;

    /// <summary>A chase: met with the crucifix raised where the survivor stands, else run from into cover.</summary>
    private void MeetChase()
    {
        if (!Cover.MeetChase(CheckAlive))
        {
            TakeCover();
            return;
        }
        if (!takingCover) EnsureCrucifix();
    }

    /// <summary>Into the nearest hiding volume, through the door of the room it is in, and there until the ghost has gone.</summary>
    private void TakeCover()
    {
        if (takingCover) return;
        takingCover = true;
        try
        {
            Vector3 me = ScriptedBot.Survivor?.transform.position ?? Vector3.zero;
            HideTrigger spot = Cover.Nearest(me, RoomDoorOf(me), p => RoomDoorOf(p)) ?? throw new RouteFailedException("no hiding place near " + me, bot);
            bot.Note("cover: " + Cover.Reason() + ", to " + spot.name);
            Walk(spot.transform.position, 0.3f, "cover in " + spot.name);
            if (!bot.Until(() => HideTrigger.HiddenElsewhere(null), 5f, () => bot.WalkNear(spot.transform.position, 0.1f)))
                throw new RouteFailedException("not hidden in " + spot.name, bot);
            bot.StopWalking();
            Cover.Wait(CheckAlive);
        }
        finally
        {
            takingCover = false;
        }
    }

    /// <summary>
    /// Walks to a target and uses it; with <paramref name="hold"/>, that item is taken in hand only there (the
    /// crucifix stays up on the way) and the crucifix goes up again once it is done.
    /// </summary>
    private void Use(Transform target, string what, Func<bool> done, Transform? hold = null)
    {
        for (int attempt = 0; attempt < 4; attempt++)
        {
            if (done()) break;
            // An action is not left half done: cover comes first when the ghost is due soon.
            if (Cover.Needed(HospitalGhostCover.ActionLead)) TakeCover();
            if (HospitalGhostCover.Chased()) MeetChase();
            EnsureCrucifix();
            if (!target) throw new RouteFailedException(what + " is gone", bot);
            Cover.Raise();
            Walk(StandPoint(target), OnTheCar(target) || target == Car.pickup ? 0.5f : 1.2f, what);
            CheckAlive();
            if (hold is not null) Select(hold);
            if (bot.AimAndInteract(target) && bot.Until(done, 5f)) break;
            CheckAlive();
            bot.Note("retry " + what);
        }
        if (!done()) throw new RouteFailedException("could not use " + what, bot);
        if (hold is not null) Cover.Raise();
    }

    /// <summary>Where to stand to use a target: a fitting on the car is used from the side it stands out of.</summary>
    private Vector3 StandPoint(Transform target)
    {
        Vector3 aim = ScriptedBot.AimPoint(target);
        // The way in from the nearer side: the walk knows nothing of the car and would go through it.
        if (target == Car.pickup)
        {
            Vector3 me = ScriptedBot.Survivor?.transform.position ?? Car.transform.position;
            float side = Vector3.Dot(me - Car.transform.position, Car.transform.right) >= 0f ? 1f : -1f;
            return Car.transform.position + Car.transform.right * (1.9f * side);
        }
        if (!OnTheCar(target)) return aim;
        // Square out of the side it is on: a hub from beside the car, the bay from before its nose.
        Vector3 local = Car.transform.InverseTransformPoint(aim);
        Vector3 outward = MathF.Abs(local.x) > 0.5f ? Car.transform.right * MathF.Sign(local.x) : Car.transform.forward * MathF.Sign(local.z == 0f ? 1f : local.z);
        return aim + outward * 1.1f;
    }

    private bool OnTheCar(Transform target) => target.GetComponent<ItemSocket>() is not null && target.IsChildOf(Car.transform);

    private void Select(Transform item)
    {
        int slot = SlotOf(item);
        if (slot < 0) throw new RouteFailedException(item.name + " is not in the hotbar", bot);
        if (UIManager.Instance!.inventory!.selectedItem == slot) return;
        bot.TapSlot(slot);
        if (!bot.Until(() => UIManager.Instance!.inventory!.selectedItem == slot, 2f)) throw new RouteFailedException(item.name + " not selected from slot " + slot, bot);
    }

    private void CheckAlive()
    {
        if (Game.playerController is not { } pc || !pc || pc.Killed) throw new RouteFailedException("the survivor was taken", bot);
    }

    /// <summary>The nearest unsprung bear trap within a few metres ahead, unless it lies at the walk's end.</summary>
    private Vector3? OpenTrapNear(Vector3 me, Vector3 to)
    {
        if (Game.mapContent?.bearTraps is not { } traps) return null;
        Vector3? best = null;
        float bestD = 5f;
        foreach (BearTrap t in traps.GetComponentsInChildren<BearTrap>())
        {
            if (!t || t.snapped || !t.isActiveAndEnabled) continue;
            Vector3 p = t.transform.position;
            if (MathF.Abs(p.y - me.y) > 1.5f) continue;
            float d = Vector2.Distance(new Vector2(p.x, p.z), new Vector2(me.x, me.z));
            if (d < bestD && Vector2.Distance(new Vector2(p.x, p.z), new Vector2(to.x, to.z)) > 1f)
            {
                best = p;
                bestD = d;
            }
        }
        return best;
    }

    /// <summary>Caught in one of the ghost's bear traps: freed as a player frees itself, looking down onto it and holding E.</summary>
    private void FreeFromTrap()
    {
        if (ScriptedBot.Survivor is not { } pc || pc.bearTrapsCaptured.Count == 0) return;
        string name = pc.bearTrapsCaptured.Keys.First();
        // Held in place, the crucifix goes up first: the trap may hold the survivor while the ghost comes.
        Cover.Raise();
        if (!bot.FreeIfTrapped()) throw new RouteFailedException("could not get free of " + name, bot);
    }

    public static int SlotOf(Transform item) => Array.FindIndex(UIManager.Instance!.inventory!.itemList, e => e.itemObj == item);
}
