using System.Globalization;
using Gloomvale.Engine;
using Gloomvale.Testing.Play;

namespace Gloomvale.BotRunner;

/// <summary>
/// The school's pushed stall door seen from two phones: one survivor walks into the toilets, faces the open leaf
/// from beside it and pushes it once; the other stays where it came in. Each writes where its own copy of the door
/// stood before the push and where it came to rest after it.
/// </summary>
internal sealed class StallDoorPlay(ScriptedBot bot, Func<double> realLeft, Func<Func<bool>, double, Action?, bool> untilReal)
{
    /// <summary>The note each phone writes once its copy has come to rest: the angle in degrees after the prefix.</summary>
    public const string RestNote = "stall door at rest at ";

    /// <summary>The note each phone writes of its copy before the push.</summary>
    public const string StartNote = "stall door before the push at ";

    public const string DoorName = "toilets-door";

    // West of the open leaf inside the toilets: a push from here turns it toward shut and past, to rest mid-swing.
    private static readonly Vector3 pushFrom = new(-5.4f, 0f, 4.4f);

    private bool UntilReal(Func<bool> condition, double seconds, Action? everyFrame = null) => untilReal(condition, seconds, everyFrame);

    private void ForGameSeconds(double seconds)
    {
        double until = Time.timeAsDouble + seconds;
        UntilReal(() => Time.timeAsDouble >= until, Math.Max(10, realLeft() / 2));
    }

    private static string Degrees(float a) => a.ToString("F2", CultureInfo.InvariantCulture);

    private static ToiletDoorScript? Stall() => SceneObject.Find(DoorName)?.GetComponent<ToiletDoorScript>();

    public bool Push()
    {
        if (Stall() is not { } stall) return Fail("no stall door");
        // The other phone is given time to have this player's figure, whose head the relayed push follows.
        ForGameSeconds(3);
        BotReport.Write(BotReport.Note, StartNote + Degrees(stall.Angle));
        if (!UntilReal(() => bot.WalkNear(pushFrom, 0.3f), Math.Min(90, realLeft() / 2))) return Fail("never reached the toilets");
        bot.Stop();
        if (ScriptedBot.Survivor is not { fpsCam: { } eye } pc) return Fail("no survivor");
        // The leaf's middle at eye height: a level look, as a person pushes a door.
        Vector3 leaf = ScriptedBot.AimPoint(stall.transform);
        Vector3 aim = new(leaf.x, eye.position.y, leaf.z);
        bool Aimed() => pc.currLookObj == stall.transform && UIManager.InteractButtonShown;
        if (!UntilReal(Aimed, 20, () => bot.LookAt(aim))) return Fail("could not aim at the stall door: looking at " + pc.currLookObj?.name);
        // Held still a moment, so the other phone's copy of this head has the same heading when the push comes.
        bot.ReleaseLook();
        ForGameSeconds(1);
        if (!Aimed()) return Fail("the look slid off the stall door");
        bot.Press("InteractButton");
        BotReport.Write(BotReport.Note, "stall door pushed, looking " + eye.forward);
        return AtRest(stall);
    }

    public bool Watch()
    {
        if (Stall() is not { } stall) return Fail("no stall door");
        float start = stall.Angle;
        BotReport.Write(BotReport.Note, StartNote + Degrees(start));
        if (!UntilReal(() => MathF.Abs(stall.Angle - start) > 0.5f, Math.Min(120, realLeft() / 2))) return Fail("the stall door never moved here");
        return AtRest(stall);
    }

    // Rest: the leaf has turned less than a hundredth of a degree over two seconds.
    private bool AtRest(ToiletDoorScript stall)
    {
        float last = stall.Angle;
        double since = Time.timeAsDouble;
        bool still = UntilReal(() =>
        {
            if (MathF.Abs(stall.Angle - last) > 0.01f)
            {
                last = stall.Angle;
                since = Time.timeAsDouble;
            }
            return Time.timeAsDouble - since >= 2;
        }, Math.Min(60, realLeft() / 2));
        if (!still) return Fail("the stall door never came to rest: " + Degrees(stall.Angle));
        BotReport.Write(BotReport.Note, RestNote + Degrees(stall.Angle));
        return true;
    }

    public string Problem { get; private set; } = string.Empty;

    private bool Fail(string problem)
    {
        Problem = "stall door: " + problem;
        return false;
    }
}
