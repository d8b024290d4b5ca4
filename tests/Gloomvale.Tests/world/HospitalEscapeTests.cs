using GameServer;
using Gloomvale.Engine;
using Gloomvale.Testing;
using Gloomvale.Testing.Bots;

namespace Gloomvale.Tests.world;

/// <summary>The hospital's escape against the real room server: the parts into the car, the car's lines, getting in and the ending.</summary>
public sealed class HospitalEscapeTests
{
    private static readonly string[] endingLines = ["Match won: True", "GameMode: ESCAPE", "baseAI null: False", "puzzle not solved: False", "show ending scene: True"];

    [Fact]
    public void AloneTheLockpickKeyBoxPadlocksAndPartsRepairTheCarAndGettingInWinsWithTheEnding()
    {
        using var m = new HospitalMatch(withBen: false);
        foreach (string line in endingLines) LogCheck.ExpectError(line);
        CarFixContent car = m.Car;
        var hotbar = HospitalMatch.Hotbar;

        // The key box opens only with the lockpick in the hotbar; the car keys inside go into the ignition.
        OpenMedkitScript lid = car.keysBox!.GetComponentInChildren<OpenMedkitScript>(true)!;
        CarKeysScript carKeys = car.keysBox.GetComponentInChildren<CarKeysScript>(true)!;
        lid.OnInteractDownCheck();
        Assert.True(m.Log.Sink.ContainsSubstring("Hint: " + lid.hint));
        LockpickScript lockpick = car.lockpick!.GetComponent<LockpickScript>()!;
        m.Pick(lockpick);
        lid.OnInteractDownCheck();
        m.Host.StepSeconds(1.5f);
        m.Pick(carKeys);
        Rigidbody keysBody = Assert.IsType<Rigidbody>(carKeys.GetComponent<Rigidbody>());
        Assert.Equal(CarKeysScript.BodyMass, keysBody.mass);
        Assert.Equal(CollisionDetectionMode.Continuous, keysBody.collisionDetectionMode);
        m.Place(carKeys, carKeys.keysCollider!, () => UIManager.Instance!.keysAmountTxt!.text == "1/1");
        hotbar.DropItem(HospitalMatch.SlotOf(lockpick.transform));
        Assert.True(m.Until(() => HospitalMatch.SlotOf(lockpick.transform) < 0));

        // Each coloured key opens its own padlock only, which falls off its door.
        KeysScript[] keys = car.doorKeys!.GetComponentsInChildren<KeysScript>(true);
        for (int i = 0; i < 3; i++)
        {
            KeysScript key = keys[i];
            HospitalKeysTrigger padlock = Assert.IsType<HospitalKeysTrigger>(Assert.Single(key.keysColliders));
            Assert.False(padlock.doorScripts[0].unlocked);
            Assert.Equal(GameManagerHospital.LockHintKeys[i], padlock.doorScripts[0].hintKey);
            m.Pick(key);
            m.Place(key, padlock, () => padlock.itemPlaced);
            Assert.True(padlock.doorScripts[0].unlocked);
            Assert.False(padlock.lockRigidbody!.isKinematic);
            Assert.Null(padlock.lockRigidbody.transform.parent);
            Assert.True(HospitalMatch.SlotOf(key.transform) < 0);
        }

        // The wheels, the battery and the fuel; each counter counts and hides once complete.
        TireScript[] wheels = car.otherItemsParent!.GetComponentsInChildren<TireScript>(true);
        CanisterScript fuel = car.otherItemsParent.GetComponentInChildren<CanisterScript>(true)!;
        // Away from the car while it is repaired, so that the car-fixed line stays.
        Transform me = m.Gm.playerManager!.transform;
        Vector3 atCar = me.position;
        MoveTo(me, car.transform.position + new Vector3(0f, 0.1f, 9f));
        for (int i = 0; i < 4; i++)
        {
            TireScript wheel = wheels[i];
            TireTrigger hub = wheel.wheelTriggers!.transform.GetChild(i).GetComponent<TireTrigger>()!;
            m.Pick(wheel);
            m.Place(wheel, hub, () => hub.itemPlaced);
            Assert.Same(hub.wheelParent, wheel.transform.parent);
            Assert.Equal(QuestItem.FixedLayer, wheel.gameObject.layer);
            Assert.Equal((i + 1) + "/4", UIManager.Instance!.wheelsAmountTxt!.text);
            Assert.Equal(i < 3, UIManager.Instance.wheelsAmountTxt.transform.parent!.gameObject.activeSelf);
        }
        CarBatteryScript battery = car.battery!.GetComponent<CarBatteryScript>()!;
        m.Pick(battery);
        m.Place(battery, battery.carBatteryCollider!, () => battery.carBatteryCollider!.itemPlaced);
        Assert.Same(battery.carBatteryCollider!.fixedPosition, battery.transform.parent);
        Assert.False(m.Gm.puzzleSolved);
        m.Pick(fuel);
        m.Place(fuel, fuel.canisterCollider!, () => m.Gm.puzzleSolved);
        Assert.False(fuel.gameObject.activeSelf);
        Assert.Equal(["1/1", "1/1", "1/1"], new[] { UIManager.Instance!.batteriesAmountTxt!.text, UIManager.Instance.fuelAmountTxt!.text, UIManager.Instance.keysAmountTxt!.text });

        // Repaired: the car-fixed line, the parts panel gone from the look, the way in switched on but still closed.
        Assert.Same(m.Gm.carFixedUI, m.Gm.ShownHintLine);
        Assert.False(car.carPartsInfo!.enabled);
        Assert.All(car.pickup!.GetComponents<BoxCollider>(), b => Assert.True(b.enabled));
        Assert.Equal(GameManagerHospital.ClosedPickupLayer, car.pickup.gameObject.layer);

        // Back at the car, alone, the room opens the final area at once.
        MoveTo(me, atCar);
        Assert.True(m.Until(() => m.Gm.ShownHintLine is not null && m.Gm.ShownHintLine != m.Gm.carFixedUI));
        Assert.True(m.Until(() => m.Gm.ShownHintLine == m.Gm.getInTheCarUI));
        Assert.Equal(GameManagerHospital.OpenPickupLayer, car.pickup.gameObject.layer);
        float startHeight = m.Gm.PlayerCam!.transform.position.y;
        car.pickup.GetComponent<PickupInteract>()!.OnInteractDown();
        Assert.False(m.Gm.playerController!.enabled);
        Assert.True(car.carCam!.gameObject.activeSelf);
        Assert.True(m.Until(() => m.Gm.gameOverStarted));
        Assert.True(car.carCam.position.y > startHeight + 1f);
        Assert.Equal(Color.white, RenderSettings.fogColor);
        Assert.True(m.Until(() => UIManager.LastEndMatchType == 0));
        Assert.True(m.Log.Sink.ContainsSubstring("GameOverUnload: ai True, end type 0, ending True"));
        Assert.Equal("t", m.Ann.Last(ServerPackets.gameOver)!.AsGameOverSummary().Won);
    }

    [Fact]
    public void TwoSurvivorsTheOthersPartsCountHereAndTheBackKeyWorksOnlyAtTheTopThenBothInWinWithoutTheEnding()
    {
        using var m = new HospitalMatch(withBen: true);
        SettingsManager.ShowEndingScene = false;
        CarFixContent car = m.Car;
        PlayerManager ben = m.Gm.players[m.Ben!.Id];
        UIManager ui = UIManager.Instance!;

        // Looking at the car shows the parts panel in place of the interact button.
        UIManager.ShowInteractButton();
        car.carPartsInfo!.GetComponent<CarPartsInfo>()!.ShowInteractUI();
        Assert.False(UIManager.InteractButtonShown);
        Assert.True(ui.carPartsUI!.activeSelf);

        // Ben's wheel rides on his back until it is on its hub; every part he fits counts on this phone.
        TireScript wheel = car.otherItemsParent!.GetChild(0).GetComponent<TireScript>()!;
        m.Ben.Send(ClientMessages.Text(ClientPackets.inventoryObjectPicked, wheel.name));
        Assert.True(m.Until(() => wheel.transform.parent == ben.clientSpineSocket));
        m.Ben.Send(ClientMessages.Placed(0, wheel.name, "WheelSocket0", false));
        TireTrigger hub0 = wheel.wheelTriggers!.transform.GetChild(0).GetComponent<TireTrigger>()!;
        Assert.True(m.Until(() => hub0.itemPlaced));
        Assert.Same(hub0.wheelParent, wheel.transform.parent);
        Assert.Equal("1/4", ui.wheelsAmountTxt!.text);
        for (int i = 1; i < 4; i++) m.BenFits(HospitalWorld.WheelNames[i], "WheelSocket" + i, i);
        m.BenFits(HospitalWorld.BatteryName, "BatterySocket", -1);
        m.BenFits(HospitalWorld.CarKeysName, "Ignition", -1);
        Assert.True(m.Until(() => ui.keysAmountTxt!.text == "1/1"));
        Assert.False(m.Gm.puzzleSolved);
        Assert.Equal(["4/4", "1/1"], new[] { ui.wheelsAmountTxt.text, ui.batteriesAmountTxt!.text });
        Assert.False(ui.wheelsAmountTxt.transform.parent!.gameObject.activeSelf);
        Transform me = m.Gm.playerManager!.transform;
        Vector3 atCar = me.position;
        MoveTo(me, car.transform.position + new Vector3(0f, 0.1f, 9f));
        m.BenFits(HospitalWorld.FuelName, "FuelInlet", -1);
        Assert.True(m.Until(() => m.Gm.puzzleSolved));
        Assert.Same(m.Gm.carFixedUI, m.Gm.ShownHintLine);

        // Ann at the car waits for Ben; with both there the way in opens.
        MoveTo(me, atCar);
        Assert.True(m.Until(() => m.Gm.ShownHintLine == m.Gm.waitingForOthersUI));
        m.Harness.Sync(m.Ann);
        Assert.Equal(0, m.Ann.Count(ServerPackets.shouldGetIntoCar));
        m.Ben.Send(ClientMessages.Id(ClientPackets.clientEnterCarArea));
        Assert.True(m.Until(() => m.Gm.ShownHintLine == m.Gm.getInTheCarUI));
        Assert.Equal(GameManagerHospital.OpenPickupLayer, car.pickup!.gameObject.layer);

        // Getting in: the camera rises straight up; the back key is refused until it is at the top.
        var seen = new List<Transform>();
        m.Gm.OnChangeCameraEvent += seen.Add;
        car.pickup.GetComponent<PickupInteract>()!.OnInteractDown();
        m.Feed();
        Assert.Equal(1, m.Gm.CameraCourse);
        UIManager.OnEscapeClick();
        Assert.Equal(1, m.Gm.CameraCourse);
        Assert.False(m.Gm.listenForEscapeKey);
        Assert.True(m.Until(() => m.Gm.listenForEscapeKey));
        Assert.Equal(car.transform.position.y + PickupInteract.RiseHeight, car.carCam!.position.y, 3);
        Assert.Equal(new[] { car.carCam }, seen);
        m.Harness.Sync(m.Ann, m.Ben);
        Assert.Equal(m.Ann.Id, m.Ben.Last(ServerPackets.playerGetIntoCar)!.Reader().GetInt());
        Assert.True(m.Room.IsRegistered);

        // Back down: the view fades to the survivor's own eyes and the controls return.
        UIManager.OnEscapeClick();
        Assert.Equal(-1, m.Gm.CameraCourse);
        Assert.True(m.Until(() => m.Gm.CameraCourse == 0));
        Assert.False(car.carCam.gameObject.activeSelf);
        Assert.True(m.Gm.playerController!.enabled);
        Assert.Equal(HospitalLevel_FogColour(), RenderSettings.fogColor);
        Assert.Equal(new[] { car.carCam, car.carCam, m.Gm.PlayerCam!.transform }, seen);
        m.Harness.Sync(m.Ann, m.Ben);
        Assert.Equal(1, m.Ben.Count(ServerPackets.playerGetOutCar));

        // Ben gets in and vanishes here; Ann gets in again and the room ends the match, with no ending shown.
        m.Ben.Send(ClientMessages.Id(ClientPackets.playerGetIntoCar));
        Assert.True(m.Until(() => !ben.gameObject.activeSelf));
        car.pickup.GetComponent<PickupInteract>()!.OnInteractDown();
        Assert.True(m.Until(() => m.Gm.gameOverStarted));
        Assert.True(m.Until(() => UIManager.LastEndMatchType == 0));
        Assert.True(m.Log.Sink.ContainsSubstring("GameOverUnload: ai True, end type 0, ending False"));
        Assert.False(m.Log.Sink.ContainsSubstring("Match won: True"));
    }

    [Fact]
    public void ACrucifixHeldSelectedIsWhatTheGhostFindsAndSpendingItTakesItFromTheHotbarOnce()
    {
        using var m = new HospitalMatch(withBen: true);
        CrucifixScript crucifix = m.Gm.mapContent!.GetComponentsInChildren<CrucifixScript>(true).First();
        Assert.Null(CrucifixScript.SelectedCrucifix());
        m.Pick(crucifix);
        Assert.Null(CrucifixScript.SelectedCrucifix());
        HospitalMatch.Hotbar.SelectItem(HospitalMatch.SlotOf(crucifix.transform));
        Assert.Same(crucifix, CrucifixScript.SelectedCrucifix());
        crucifix.Spend();
        Assert.True(m.Until(() => crucifix.itemPlaced));
        Assert.True(HospitalMatch.SlotOf(crucifix.transform) < 0);
        Assert.False(crucifix.gameObject.activeSelf);
        Assert.Null(CrucifixScript.SelectedCrucifix());
        // Spent, it asks nothing more; the room credits no part for it.
        crucifix.Spend();
        m.Harness.Sync(m.Ann, m.Ben!);
        Assert.Equal(1, m.Ben!.Count(GameServer.ServerPackets.inventoryObjectPlaced));
        Assert.Equal(0, Gloomvale.Tests.room_server.RoomFixtures.PeerOf(m.Ann).Player.partsFixed);

        // A crucifix a perk places gets its name and its time from the manager.
        m.Gm.SpawnCrucifix("Crucifix perk 2", new Vector3(0f, 1f, -20f), 7.5f);
        CrucifixScript placed = Assert.IsType<CrucifixScript>(WorldRegistry.Find("Crucifix perk 2")!.GetComponent<CrucifixScript>());
        Assert.Equal(7.5f, placed.durationSec);
    }

    [Fact]
    public void TheOthersKeyDropsItsPadlockHereAndUnlocksTheDoorsAndARepeatedEchoChangesNothing()
    {
        using var m = new HospitalMatch(withBen: true);
        KeysScript key = m.Car.doorKeys!.GetChild(1).GetComponent<KeysScript>()!;
        var padlock = (HospitalKeysTrigger)key.keysColliders[0];
        DoorScript door = padlock.doorScripts[0];
        Assert.False(door.unlocked);
        m.BenFits(key.name, padlock.name, -1);
        Assert.True(m.Until(() => padlock.itemPlaced));
        Assert.True(door.unlocked);
        Assert.False(key.gameObject.activeSelf);
        Assert.Null(padlock.lockRigidbody!.transform.parent);
        Assert.False(padlock.lockRigidbody.isKinematic);
        Vector3 fallen = padlock.lockRigidbody.transform.position;
        // The room refuses a second placement into the same socket; played again here it changes nothing.
        padlock.OnPlaceItemClient(key.transform);
        Assert.True(door.unlocked);
        Assert.Null(padlock.lockRigidbody.transform.parent);
        Assert.Equal("0/4", UIManager.Instance!.wheelsAmountTxt!.text);
        Assert.True(Vector3.Distance(fallen, padlock.lockRigidbody.transform.position) < 1f);
    }

    private static Color HospitalLevel_FogColour() => ActiveSceneManager.CurrentSceneFogColor;

    private static void MoveTo(Transform player, Vector3 at)
    {
        player.position = at;
        Physics.SyncTransforms();
    }
}
