/*
 * Checks the ringing phone and the wall light switches in a simulated world. Phone and Switch
 * assemble a scene object in code and return its main component; the tests then drive it through
 * trigger entries, interactions or server messages. Results are read from the packets the fixture
 * recorded, the game's counters and the log. The phone tests cover both halves of the exchange:
 * walking past may send a start request, and handling a server message starts the ring. Chance
 * draws come from the shared AtmosphereRng, so the tests that count passes seed it before the
 * first draw.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;
using Packets = LocalClient.ClientPackets;

namespace Gloomvale.Tests.world.atmosphere;

[ExpectedLogError("MATCHMAKING TIMER IS NULL")]
public class PhoneAndSwitchTests
{
    /// <summary>
    /// The object stays inactive until its sources, colliders and Stop child exist, so the trigger
    /// added last wakes with the whole hierarchy in place. The name matters, because the packets
    /// and the server messages identify a phone by it.
    /// </summary>
    private static RingingPhoneTrigger Phone(string name, float ring = 2f)
    {
        SceneObject p = new(name);
        p.SetActive(false);
        SphereCollider start = p.AddComponent<SphereCollider>();
        start.isTrigger = true;
        p.AddComponent<AudioSource>().clip = AtmosphereClips.Make("Ring", AtmosphereClips.Kind.Ring, 0, ring);
        p.GetComponent<AudioSource>()!.playOnAwake = false;
        SceneObject stop = new("Stop", p.transform);
        SphereCollider zone = stop.AddComponent<SphereCollider>();
        zone.isTrigger = true;
        // The stop zone starts disabled; a start message enables it and disables the phone's own
        // collider, so the two are not live together.
        zone.enabled = false;
        stop.AddComponent<StopRingingPhone>();
        RingingPhoneTrigger phone = p.AddComponent<RingingPhoneTrigger>();
        p.SetActive(true);
        return phone;
    }

    private static int Sends(WorldFixture w, Packets id) => w.Sent.Count(s => s.Id == (int)id);

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EachPassDrawsOneChanceInThreeUntilOneRingsThenThePhoneDrawsNoMore(int seed)
    {
        using var w = new WorldFixture();
        AtmosphereRng.Seed(seed);
        RingingPhoneTrigger phone = Phone("Phone");
        Collider body = Atmo.PlayerBody();
        int passes = 0;
        // With a chance of one in three, 60 misses in a row are all but impossible, so the cap
        // only keeps a phone that never rings from looping forever.
        while (Sends(w, Packets.startPhoneRinging) == 0 && passes < 60)
        {
            Atmo.Enter(phone, body);
            passes++;
        }
        Assert.Equal(1, Sends(w, Packets.startPhoneRinging));
        Assert.Equal("Phone", w.Last(Packets.startPhoneRinging).Text());
        Assert.False(phone.sphereCollider!.enabled);
        // These calls reach the trigger directly even though its collider is now off, so the
        // unchanged count shows that the phone itself has stopped drawing.
        for (int i = 0; i < 30; i++) Atmo.Enter(phone, body);
        Assert.Equal(1, Sends(w, Packets.startPhoneRinging));
    }

    [Fact]
    public void OverManyPhonesAboutAThirdOfFirstPassesRing()
    {
        using var w = new WorldFixture();
        AtmosphereRng.Seed(12);
        Collider body = Atmo.PlayerBody();
        for (int i = 0; i < 300; i++) Atmo.Enter(Phone("P" + i), body);
        // A third of 300 is 100 rings; the margin of 30 either way is more than three standard
        // deviations (about 8 each), and each phone is entered just once.
        Assert.InRange(Sends(w, Packets.startPhoneRinging), 70, 130);
    }

    [Fact]
    public void TheServersStartRingsItUntilTheRingEndsAndItsStopSilencesItForGood()
    {
        using var w = new WorldFixture();
        RingingPhoneTrigger a = Phone("PhoneA", ring: 2f);
        RingingPhoneTrigger b = Phone("PhoneB", ring: 2f);
        LocalClient.ClientHandleNetLib.StartPhoneRinging(new LocalClient.ServerMessages.Name("PhoneA"));
        // Two players passing at once: the second start restarts the ring; the phone still goes when it ends.
        GameliftClient.ClientHandleNetLib.StartPhoneRinging(new LocalClient.ServerMessages.Name("PhoneA"));
        Assert.True(a.audioSource!.isPlaying);
        Assert.True(a.stopRingingPhoneCollider!.enabled && !a.sphereCollider!.enabled);
        w.Host.StepSeconds(2.5f);
        // The 2 second ring has run out after 2.5 seconds, and a destroyed scene component
        // converts to false.
        Assert.False(a);

        LocalClient.ClientHandleNetLib.StartPhoneRinging(new LocalClient.ServerMessages.Name("PhoneB"));
        w.Host.StepSeconds(0.5f);
        // Half a second in, the phone is still ringing, so its stop zone is enabled and walking
        // into it sends the stop request.
        Atmo.Enter(b.stopRingingPhoneCollider!.GetComponent<StopRingingPhone>()!, Atmo.PlayerBody());
        Assert.Equal("PhoneB", w.Last(Packets.stopPhoneRinging).Text());
        Assert.False(b.stopRingingPhoneCollider.enabled);
        GameliftClient.ClientHandleNetLib.StopPhoneRinging(new LocalClient.ServerMessages.Name("PhoneB"));
        w.Host.Step();
        Assert.False(b);

        // A phone already gone, and an object that is no phone, answer nothing.
        new SceneObject("NotAPhone").AddComponent<AudioSource>();
        LocalClient.ClientHandleNetLib.StopPhoneRinging(new LocalClient.ServerMessages.Name("PhoneB"));
        LocalClient.ClientHandleNetLib.StartPhoneRinging(new LocalClient.ServerMessages.Name("NotAPhone"));
        // One line comes from the stop for the destroyed PhoneB and one from the start for an
        // object without a phone component, which makes 2.
        Assert.Equal(2, w.Log.Sink.Lines(LogLevel.Info).Count(l => l.StartsWith("Phone message for", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The lamp is a child of the switch, and the clips are ordered On then Off. The switch is
    /// activated only after the clips are set, so it wakes fully configured.
    /// </summary>
    private static WallLightSwitch Switch(string name)
    {
        SceneObject holder = new("Holder " + name);
        _ = new SceneObject("Plate", holder.transform);
        _ = new SceneObject("Lever", holder.transform);
        SceneObject sw = new(name, holder.transform);
        sw.SetActive(false);
        sw.AddComponent<AudioSource>().playOnAwake = false;
        new SceneObject("Lamp", sw.transform).AddComponent<Light>().enabled = false;
        WallLightSwitch s = sw.AddComponent<WallLightSwitch>();
        s.clips = [Atmo.Clip("On"), Atmo.Clip("Off")];
        sw.SetActive(true);
        return s;
    }

    private static bool Lit(WallLightSwitch s) => s.GetComponentInChildren<Light>(true)!.enabled;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void TheSixthSwitchTripsTheCountToOneAndDarkensTheListedOthers(bool listed)
    {
        using var w = new WorldFixture();
        WallLightSwitch[] all = Enumerable.Range(0, 6).Select(i => Switch("S" + i)).ToArray();
        if (listed) w.Game.WallSwitches = all;
        // Drops whatever was sent during setup, so the later check for an empty list covers the
        // switching alone.
        w.Sent.Clear();
        for (int i = 0; i < 5; i++) all[i].OnInteractDownCheck();
        Assert.Equal(5, w.Game.currActiveLights);
        w.Game.fuseBoxOn = true;
        all[5].OnInteractDownCheck();
        Assert.Equal(1, w.Game.currActiveLights);
        Assert.False(w.Game.fuseBoxOn);
        Assert.True(Lit(all[5]) && all[5].IsOn);
        Assert.Equal("On", all[5].audioSource!.clip!.name);
        // Without the list the trip still resets the count, but the five other lamps stay lit
        // because nothing names them.
        for (int i = 0; i < 5; i++) Assert.Equal(!listed, Lit(all[i]) && all[i].IsOn);
        Assert.Empty(w.Sent);

        // Switched off after the trip, the count runs below zero as it always has.
        all[5].OnInteractDownCheck();
        if (!listed) for (int i = 0; i < 5; i++) all[i].OnInteractDownCheck();
        // The trip left the count at 1 and turning off the sixth makes 0. Unlisted, the other five
        // are still on, and each one turned off takes away 1 more: 0 - 5 = -5.
        Assert.Equal(listed ? 0 : -5, w.Game.currActiveLights);
        Assert.Equal("Off", all[5].audioSource!.clip!.name);
    }
}
