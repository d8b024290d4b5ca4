using Gloomvale.Engine;
using Gloomvale.Testing;

namespace Gloomvale.Desktop.Tests;

/// <summary>Capture through ALSA: its "null" device (every machine with the library has it) and a device that is not there.</summary>
public class AlsaCaptureTests
{
    [Fact]
    public void TheNullDeviceGivesTwentyMillisecondFramesAtTheCaptureRateForASecondAndCloses()
    {
        using AlsaCapture? mic = AlsaCapture.Open("null");
        Assert.NotNull(mic);
        var frame = new short[VoiceCapture.FrameSamples];
        int frames = 0;
        var watch = RealWatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 1.0)
        {
            while (mic!.TryRead(frame)) frames++;
            Thread.Yield();
        }
        Assert.False(mic!.Failed);
        // The capture thread keeps to the real rate, so a second holds about 50 frames, not a flood.
        Assert.InRange(frames, 30, 60);
        Assert.All(frame, s => Assert.Equal(0, s));
    }

    [Fact]
    public void AMissingDeviceIsNoMicrophoneAndOneLine()
    {
        using var log = new TestLog();
        Assert.Null(AlsaCapture.Open("hw:97,0"));
        Assert.Single(log.Sink.Lines(LogLevel.Info), l => l.StartsWith("Voice: no microphone", StringComparison.Ordinal));
    }

    [Fact]
    public void TheDeviceListNamesCaptureDevices()
    {
        string[] devices = AlsaCapture.Devices();
        Assert.All(devices, d => Assert.False(string.IsNullOrWhiteSpace(d)));
        Assert.Contains("null", devices);
    }
}
