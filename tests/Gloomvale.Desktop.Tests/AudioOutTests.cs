/*
 * Checks how AudioOut turns the engine's audio sources into mixer voices. The test plays one
 * source placed in space and one flat source, then calls Sync after each change and reads the
 * gains and positions of the voices. Changes to a source reach its voice only through Sync, so
 * each group of assertions follows one.
 */
using Gloomvale.Engine;

namespace Gloomvale.Desktop.Tests;

public class AudioOutTests
{
    private static AudioClip Clip(string name, int samples)
    {
        AudioClip c = AudioClip.Create(name, samples, 1, 1000);
        // A constant level in one channel at 1000 samples a second: 4000 samples last four
        // seconds, long enough not to end during the test.
        c.SetData(Enumerable.Repeat(0.5f, samples).ToArray(), 0);
        return c;
    }

    /// <summary>
    /// Blend 1 makes the source depend on its place relative to the listener, 0 makes it ignore
    /// position.
    /// </summary>
    private static AudioSource Source(string name, Vector3 position, AudioClip clip, float blend)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        AudioSource s = o.AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.clip = clip;
        s.spatialBlend = blend;
        return s;
    }

    [Fact]
    public void VoicesFollowTheModelWithMixerGainMuteAndTheListenersSide()
    {
        using var host = new HeadlessHost();
        using var audio = new AudioOut();
        var ear = new SceneObject("Ear");
        ear.AddComponent<AudioListener>();
        AudioSource right = Source("Right", new Vector3(4f, 0f, 0f), Clip("hum", 4000), 1f);
        AudioSource flat = Source("Flat", new Vector3(-50f, 0f, 0f), Clip("music", 4000), 0f);
        AudioMixerGroup sfx = AudioSystem.FindGroup("SFX")!;
        right.outputAudioMixerGroup = sfx;
        Assert.True(AudioSystem.mixer.SetFloat("SFX", -6f));
        host.Step();
        right.Play();
        flat.Play();
        host.Step();
        audio.Sync();
        Assert.Equal(2, audio.Playing.Count);
        SoundMixer.Voice r = audio.Playing[0], f = audio.Playing[1];

        // Four metres away at minimum distance 1: a quarter, through -6 dB on the group and the master chain.
        float chain = AudioSystem.ChainGain(sfx);
        Assert.Equal(0.25f * chain, r.GainRight, 3);
        Assert.True(r.GainLeft < 0.05f * chain, "a source on the listener's right is heard on the right");
        Assert.Equal(f.GainLeft, f.GainRight);
        // A source without a group still passes through the chain that ChainGain(null) returns.
        // Its distance of 50 takes nothing off, because its blend is 0.
        Assert.Equal(AudioSystem.ChainGain(null), f.GainLeft, 3);

        // Sync updates the existing voice, so f, fetched earlier, shows the mute.
        flat.mute = true;
        audio.Sync();
        Assert.Equal(0f, f.GainLeft);

        // A restart puts the mixer back at the model's position; a stop removes the voice.
        r.Position = 3000;
        right.Play();
        audio.Sync();
        Assert.True(r.Position < 100);
        right.Stop();
        audio.Sync();
        Assert.Single(audio.Playing);
    }
}
