using Gloomvale.Engine;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.endtoend;

/// <summary>
/// An offline training match on the virtual clock: the bot walks into rooms behind shut doors, opening each as a
/// player does (it turns onto the door and taps the use button), and pushes the stall door at the toilets.
/// </summary>
public sealed class DoorWalkTests
{
    [Fact]
    public void TheBotOpensTheShutDoorsInItsWayAndPushesTheStallDoor()
    {
        using var f = new MenuFixture(firstRunDone: false);
        Rng.Seed(5);
        var bot = new ScriptedBot(f.Host) { OpenDoorsInTheWay = true };
        bot.FirstStart();
        bot.OfflineSchoolTraining("Doors");
        DoorScript c3 = SceneObject.Find("c3-door")!.GetComponent<DoorScript>()!;
        DoorScript c5 = SceneObject.Find("c5-door")!.GetComponent<DoorScript>()!;
        ToiletDoorScript stall = SceneObject.Find("toilets-door")!.GetComponent<ToiletDoorScript>()!;
        // The stall door, which the plan leaves pushed open, is shut for the walk.
        stall.transform.localRotation = Quaternion.identity;
        Assert.All([c3.Angle, c5.Angle, stall.Angle], a => Assert.Equal(0f, a, 3));
        string Trace() => string.Join("\n", bot.Trace.TakeLast(60));

        foreach ((DoorScript door, Vector3 inside) in new[] { (c3, new Vector3(-26f, 1.6f, 8f)), (c5, new Vector3(-10f, 1.6f, 8f)) })
        {
            Assert.True(bot.Until(() => bot.WalkNear(inside, 0.8f), 90f), "never reached the room behind " + door.name + "\n" + Trace());
            Assert.InRange(MathF.Abs(door.Angle), door.openDoorDegrees - 1f, door.openDoorDegrees);
            Assert.Contains(bot.Trace, t => t.EndsWith("opening " + door.name, StringComparison.Ordinal));
        }

        Assert.True(bot.Until(() => bot.WalkNear(new Vector3(-4f, 1.6f, 5f), 0.6f), 90f), "never reached the toilets\n" + Trace());
        Assert.True(MathF.Abs(stall.Angle) > 30f, stall.Angle.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Assert.Contains(bot.Trace, t => t.EndsWith("opening toilets-door", StringComparison.Ordinal));
        bot.Stop();
    }
}
