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

    private static void MoveTo(Transform player, Vector3 at)
    {
        player.position = at;
        Physics.SyncTransforms();
    }
}
