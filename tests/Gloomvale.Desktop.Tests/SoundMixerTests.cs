/*
 * Feeds hand-made voices to the sound mixer and checks limiting, pitch, looping and distance
 * falloff by numbers, with no audio device. A rate of 1000 frames a second makes one frame a
 * millisecond.
 */
namespace Gloomvale.Desktop.Tests;

public class SoundMixerTests
{
    /// <summary>
    /// The samples hold one constant level instead of a wave, so the expected sum is easy to work
    /// out.
    /// </summary>
    private static SoundMixer.Voice Tone(int frames, float level, int rate = 1000) =>
        new() { Samples = Enumerable.Repeat(level, frames).ToArray(), Channels = 1, Frequency = rate };

    [Fact]
    public void LoudSourcesAboveZeroDecibelsAreLimitedAndNeverOverflow()
    {
        var mixer = new SoundMixer(1000);
        // By the usual amplitude formula 8.11 dB is a gain of about 2.54, so four voices at 0.9
        // add up to about 9.2 unless limited.
        float gain = SoundMixer.DbToGain(8.11f);
        var voices = new List<SoundMixer.Voice>();
        for (int i = 0; i < 4; i++)
        {
            SoundMixer.Voice v = Tone(2000, 0.9f);
            v.GainLeft = v.GainRight = gain;
            voices.Add(v);
        }
        var output = new float[2 * 500];
        mixer.Mix(voices, output, 500);
        Assert.All(output, s => Assert.InRange(s, -1f, 1f));
        Assert.True(output[^1] > 0.9f, "the limited output stays loud");
        Assert.True(mixer.LimiterGain < 1f);
    }

    [Fact]
    public void PitchScalesPlaybackTimeAndLoopsKeepPlaying()
    {
        var mixer = new SoundMixer(1000);
        SoundMixer.Voice fast = Tone(1000, 0.1f); // one second at pitch 1
        fast.Pitch = 2f;
        SoundMixer.Voice looping = Tone(100, 0.1f);
        looping.Loop = true;
        var voices = new List<SoundMixer.Voice> { fast, looping };
        var output = new float[2 * 400];
        // At pitch 2, 400 output frames use up 800 of the 1000 source frames, so the voice is not
        // finished yet.
        mixer.Mix(voices, output, 400);
        Assert.False(fast.Finished);
        mixer.Mix(voices, output, 200); // 0.6 s at pitch 2 passes the clip's length
        Assert.True(fast.Finished);
        Assert.False(looping.Finished);
        Assert.InRange(looping.Position, 0, 100);
    }

    /// <summary>
    /// The expected values fit min divided by the distance held between min and max: 1/1, 1/4 and
    /// 1/10.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 1f, 500f, 1f)]
    [InlineData(4f, 1f, 500f, 0.25f)]
    [InlineData(1000f, 1f, 10f, 0.1f)]
    public void DistanceAttenuationFallsOffAndHoldsPastTheMaximum(float distance, float min, float max, float expected) =>
        Assert.Equal(expected, SoundMixer.Attenuation(distance, min, max), 3);
}
