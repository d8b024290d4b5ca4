/*
 * Records from a simulated device on the headless host's clock, checking the wrap of the position,
 * samples written by hand and the refusal when there is no device.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;

namespace Gloomvale.Engine.Tests.Audio;

public sealed class MicrophoneTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void LoopingRecordingWrapsItsPositionOnTheClock()
    {
        // Start needs a listed device; null then stands for this one, as the check by name shows.
        Microphone.devices = ["Built-in"];
        AudioClip clip = Microphone.Start(null, true, 1, 8000)!;

        host.StepSeconds(1.25f, 0.05f);

        Assert.True(Microphone.IsRecording("Built-in"));
        Assert.Equal((8000, 1), (clip.samples, clip.channels));
        // 1.25 s at 8000 Hz is 10000 samples; less one full clip of 8000 that leaves 2000, with
        // 100 either way for step timing.
        Assert.InRange(Microphone.GetPosition(null), 1900, 2100);
        Microphone.Write(null, [0.5f, -0.5f]);
        var read = new float[2];
        clip.GetData(read, 0);
        // The samples come back from offset 0, so Write begins at the clip's start and not at the
        // clock's position near 2000.
        Assert.Equal([0.5f, -0.5f], read);
        Microphone.End(null);
        Assert.False(Microphone.IsRecording(null));
    }

    [ExpectedLogError("Microphone.Start: no such capture device")]
    [Fact]
    public void NoDeviceGivesNoRecording()
    {
        Assert.Null(Microphone.Start(null, true, 1, 8000));
        Assert.True(host.Log!.Contains("Microphone.Start: no such capture device"));
    }
}
