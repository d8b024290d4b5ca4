/*
 * Plays short generated clips on a source, advances a headless host's clock and checks the playing
 * state, position, trace and voice data. Clip and Source make the inputs, and playback then moves
 * as the host steps, not with real time. Most checks sit just before and just after the moment a
 * clip should end.
 */
using Gloomvale.Engine;

namespace Gloomvale.Engine.Tests.Audio;

public sealed class AudioSourceTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Mono at 1000 samples a second, so 0.3 s is 300 samples and one sample is a millisecond.
    /// </summary>
    private static AudioClip Clip(string name, float seconds) => AudioClip.Create(name, (int)(seconds * 1000), 1, 1000);

    private static AudioSource Source(string name = "Speaker")
    {
        AudioSource s = new SceneObject(name).AddComponent<AudioSource>();
        // Switched off so that a test hears nothing it did not start itself.
        s.playOnAwake = false;
        return s;
    }

    [Theory]
    [InlineData(1f, 1f)]
    [InlineData(2f, 0.5f)]
    [InlineData(0.5f, 2f)]
    public void PlaybackLastsTheClipLengthDividedByPitch(float pitch, float expectedSeconds)
    {
        AudioSource s = Source();
        s.clip = Clip("bell", 1f);
        s.pitch = pitch;
        s.Play();

        // At pitch 2 a one-second clip lasts 0.5 s: this looks at 0.45 s, while it still plays,
        // and the next step reaches 0.51 s, just past the end.
        host.StepSeconds(expectedSeconds - 0.05f, 0.01f);
        Assert.True(s.isPlaying);
        host.StepSeconds(0.06f, 0.01f);
        Assert.False(s.isPlaying);
        Assert.Equal(AudioTraceKind.Ended, host.AudioTrace[^1].kind);
    }

    [Fact]
    public void LoopingClipKeepsPlayingAndWrapsItsTime()
    {
        AudioSource s = Source();
        s.clip = Clip("hum", 0.5f);
        s.loop = true;
        s.Play();

        host.StepSeconds(1.2f, 0.1f);

        Assert.True(s.isPlaying);
        // 1.2 s is two passes of 0.5 s plus 0.2 s, and time reports the place within the current
        // pass.
        Assert.Equal(0.2f, s.time, 2);
    }

    [Fact]
    public void OneShotsPlayBesideTheClipAndCountForIsPlaying()
    {
        AudioSource s = Source();
        // The clip is assigned but never played, so any playing reported below comes from the
        // one-shot.
        s.clip = Clip("music", 10f);
        s.PlayOneShot(Clip("step", 0.3f), 0.5f);

        Assert.True(s.isPlaying);
        Assert.Equal("music", s.clip.name);
        host.StepSeconds(0.35f, 0.05f);
        Assert.False(s.isPlaying);
        // The range takes the last two entries of this source, so earlier trace entries do not
        // matter.
        Assert.Equal([AudioTraceKind.OneShot, AudioTraceKind.Ended], host.AudioTrace.Where(t => t.source == "Speaker").Select(t => t.kind).ToArray()[^2..]);
    }

    [Fact]
    public void DisablingStopsAndEnablingWithPlayOnEnableStartsAgain()
    {
        AudioSource s = Source();
        s.clip = Clip("fly", 5f);
        s.playOnAwake = true;
        s.Play();
        host.Step();

        s.enabled = false;
        Assert.False(s.isPlaying);
        s.enabled = true;
        Assert.True(s.isPlaying);
        // Enabling starts from the beginning, not from the position reached before the stop.
        Assert.Equal(0f, s.time);

        // Deactivating the owning object has the same effect as disabling the source.
        s.gameObject.SetActive(false);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void PlayOnADisabledSourceDoesNothingButLogs()
    {
        AudioSource s = Source();
        s.clip = Clip("x", 1f);
        s.enabled = false;

        // The call returns normally; the refusal shows in the log.
        s.Play();

        Assert.False(s.isPlaying);
        Assert.True(host.Log!.Contains("Can not play a disabled audio source"));
    }

    [Fact]
    public void PauseHoldsThePositionUntilUnpaused()
    {
        AudioSource s = Source();
        s.clip = Clip("talk", 2f);
        s.Play();
        host.StepSeconds(0.5f, 0.1f);
        s.Pause();
        // Three seconds is longer than the whole clip, so a position that still moved while paused
        // would not stay at 0.5.
        host.StepSeconds(3f, 0.1f);

        Assert.False(s.isPlaying);
        Assert.Equal(0.5f, s.time, 2);
        s.UnPause();
        // 0.5 + 1.45 = 1.95 s is still inside the two-second clip; the next 0.1 s carries it past
        // the end.
        host.StepSeconds(1.45f, 0.05f);
        Assert.True(s.isPlaying);
        host.StepSeconds(0.1f, 0.05f);
        Assert.False(s.isPlaying);
    }

    [Fact]
    public void VolumeIsClampedAndTheVoiceCarriesTheSpatialData()
    {
        AudioSource s = Source();
        s.clip = Clip("drip", 1f);
        s.volume = 3f;
        s.spatialBlend = 1f;
        s.transform.position = new Vector3(10f, 0f, 0f);
        s.Play();

        Assert.Equal(1f, s.volume);
        AudioVoice v = Assert.Single(AudioSystem.Voices);
        Assert.Equal(new Vector3(10f, 0f, 0f), v.worldPosition);
        // At a distance of 10 the gain is 0.1, one over the distance.
        Assert.Equal(0.1f, AudioSystem.SpatialGain(v, Vector3.zero), 4);
        s.mute = true;
        // The voice was fetched before muting, so its gain follows the source's current state.
        Assert.Equal(0f, v.gain);
    }
}
