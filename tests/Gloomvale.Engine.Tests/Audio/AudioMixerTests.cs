/*
 * Sets mixer parameters in decibels and checks how they read back, how groups are found and how
 * they scale a playing source. A new HeadlessHost surrounds every test, since the test framework
 * creates the class anew for each and disposes it afterwards.
 */
using Gloomvale.Engine;

namespace Gloomvale.Engine.Tests.Audio;

public sealed class AudioMixerTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData("Master", -6f)]
    [InlineData("Music", 8.11f)]
    [InlineData("SFX", -80f)]
    [InlineData("UI", 0f)]
    public void ExposedParametersReadBackInDecibels(string name, float db)
    {
        Assert.True(AudioSystem.mixer.SetFloat(name, db));
        Assert.True(AudioSystem.mixer.GetFloat(name, out float read));
        Assert.Equal(db, read);
    }

    [Fact]
    public void UnknownParameterIsRefusedAndReadsFalse()
    {
        Assert.False(AudioSystem.mixer.SetFloat("Nope", 1f));
        Assert.False(AudioSystem.mixer.GetFloat("Nope", out float v));
        // The out value is zero after a failed read, so the return value is what tells a missing
        // parameter from one set to 0 dB.
        Assert.Equal(0f, v);
    }

    [Fact]
    public void SourceGainIsVolumeTimesTheChainOfGroupGains()
    {
        AudioSystem.mixer.SetFloat("Master", 6f);
        AudioSystem.mixer.SetFloat("SFX", -12f);
        AudioMixerGroup sfx = Assert.Single(AudioSystem.mixer.FindMatchingGroups("SFX"));
        AudioSource s = new SceneObject("Speaker").AddComponent<AudioSource>();
        s.playOnAwake = false;
        s.outputAudioMixerGroup = sfx;
        s.clip = AudioClip.Create("c", 1000, 1, 1000);
        s.volume = 0.5f;
        s.Play();

        // Decibels become a linear factor through 10^(dB/20): +6 gives about 1.995 and -12 about
        // 0.251, so with volume 0.5 the gain is about 0.251. Master counts although the source is
        // routed to SFX, because gains multiply up the chain.
        float expected = 0.5f * MathF.Pow(10f, 6f / 20f) * MathF.Pow(10f, -12f / 20f);
        Assert.Equal(expected, AudioSystem.Voices[0].gain, 5);
    }

    [Fact]
    public void GroupsAreFoundByNameOrPath()
    {
        // Names also match within paths such as Master/UI, so a parent's name finds more than one
        // group, and adding a group below it changes this count.
        Assert.Equal(6, AudioSystem.mixer.FindMatchingGroups("Master").Length);
        Assert.Equal("Master/UI", Assert.Single(AudioSystem.mixer.FindMatchingGroups("Master/UI")).path);
        Assert.Empty(AudioSystem.mixer.FindMatchingGroups("Voice"));
    }
}
