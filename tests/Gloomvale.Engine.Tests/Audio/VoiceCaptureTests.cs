/*
 * Checks the voice path in pieces: generated sources that stand in for a microphone, the ring that
 * buffers samples, and the stream that plays decoded frames through an audio source. Sources yield
 * fixed-size frames as the host's game time passes, so a test steps the clock and then uses Drain
 * to collect what has come due. The ring is tried alone with small numbers, and the stream is
 * checked by looking into its clip's sample data. Wav writes files in memory for the file-backed
 * source.
 */
using System.Buffers.Binary;
using Gloomvale.Testing;

namespace Gloomvale.Engine.Tests.Audio;

/// <summary>Voice capture's generated sources and ring, and the stream that plays decoded speech.</summary>
public sealed class VoiceCaptureTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    /// <summary>
    /// Reads until the source has no whole frame left and returns the number of frames. One buffer
    /// serves all reads, and AddRange copies it out before the next read overwrites it.
    /// </summary>
    private static int Drain(IVoiceCaptureSource source, List<short>? into = null)
    {
        var frame = new short[VoiceCapture.FrameSamples];
        int n = 0;
        while (source.TryRead(frame))
        {
            into?.AddRange(frame);
            n++;
        }
        return n;
    }

    [Fact]
    public void AToneComesAtTheCaptureRateAsGameTimePasses()
    {
        IVoiceCaptureSource tone = VoiceCapture.Generated("tone:440")!;
        // No game time has passed since the source was made, so no frame is due.
        Assert.Equal(0, Drain(tone));
        var heard = new List<short>();
        host.StepSeconds(1f, 0.02f);
        int frames = Drain(tone, heard);
        // About 50 frames a second, so a frame covers 20 ms; one either way is allowed at the
        // edges.
        Assert.InRange(frames, 49, 51);
        int crossings = 0;
        // Counts steps from negative to non-negative, which happen once per period of the tone.
        for (int i = 1; i < heard.Count; i++) if (heard[i - 1] < 0 && heard[i] >= 0) crossings++;
        // Crossings divided by the duration, which is sample count over rate, give the frequency:
        // 440 crossings in one second of samples are 440 Hz.
        Assert.InRange(crossings * (double)VoiceCapture.SampleRate / heard.Count, 438, 442);

        IVoiceCaptureSource silence = VoiceCapture.Generated("silence")!;
        host.StepSeconds(0.2f, 0.02f);
        var quiet = new List<short>();
        // 0.2 s gives about 10 frames, counted from this source's creation and not from the host's
        // start.
        Assert.InRange(Drain(silence, quiet), 9, 11);
        Assert.All(quiet, s => Assert.Equal(0, s));
    }

    /// <summary>
    /// Writes the plain 44-byte header of a mono PCM file, little-endian, and then the samples at
    /// two bytes each. For 100 samples the file has 244 bytes, the RIFF size field says 236 and the
    /// data size says 200.
    /// </summary>
    private static byte[] Wav(int rate, short bits, short[] samples)
    {
        var b = new byte[44 + samples.Length * 2];
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out the tag and the size field itself, hence the 8.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        // Format tag 1 is uncompressed PCM, and the next field is the channel count.
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), rate);
        // Bytes per second: one channel of two-byte samples.
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), rate * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), bits);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(44 + 2 * i), samples[i]);
        return b;
    }

    [Fact]
    public void AWavFileLoopsItsSamplesAndOneThatDoesNotFitIsNoMicrophoneWithALine()
    {
        using var log = new TestLog();
        string dir = Directory.CreateTempSubdirectory("gloomvale-voice-").FullName;
        try
        {
            // A hundred distinct values, so a skipped or repeated sample shows up in the
            // comparison below.
            short[] samples = [.. Enumerable.Range(0, 100).Select(i => (short)(i * 10))];
            string good = Path.Combine(dir, "good.wav");
            File.WriteAllBytes(good, Wav(VoiceCapture.SampleRate, 16, samples));
            IVoiceCaptureSource wav = VoiceCapture.Generated("wav:" + good)!;
            host.StepSeconds(0.1f, 0.02f);
            var heard = new List<short>();
            Drain(wav, heard);
            // At least four passes over the file are needed for the next check to cover the joins
            // of the loop.
            Assert.True(heard.Count >= 4 * samples.Length);
            Assert.Equal(Enumerable.Range(0, heard.Count).Select(i => samples[i % samples.Length]), heard);

            string wrongRate = Path.Combine(dir, "44k.wav");
            File.WriteAllBytes(wrongRate, Wav(44100, 16, samples));
            Assert.Null(VoiceCapture.Generated("wav:" + wrongRate));
            Assert.Null(VoiceCapture.Generated("wav:" + Path.Combine(dir, "missing.wav")));
            File.WriteAllBytes(Path.Combine(dir, "junk.wav"), [1, 2, 3]);
            Assert.Null(VoiceCapture.Generated("wav:" + Path.Combine(dir, "junk.wav")));
            Assert.Null(VoiceCapture.Generated("tone:-3"));
            // One line for each refusal above: wrong rate, missing file, junk content and negative
            // tone.
            Assert.Equal(4, log.Sink.Lines(LogLevel.Warning).Count(l => l.Contains("no microphone", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void TheRingGivesWholeFramesAndDropsTheOldestWhenTheReaderFallsAWholeRingBehind()
    {
        // Room for eight samples, read in frames of three.
        var ring = new VoiceCaptureRing(8);
        var frame = new short[3];
        ring.Write([1, 2]);
        // Two samples cannot fill the frame, and the failed read must leave them in place for the
        // next one.
        Assert.False(ring.TryRead(frame));
        ring.Write([3, 4]);
        Assert.True(ring.TryRead(frame));
        Assert.Equal([1, 2, 3], frame);
        // Sample 4 is still unread when these ten arrive, so eleven compete for eight places. The
        // oldest three, 4 to 6, are lost; reading resumes at 7, and after one frame 10 to 14
        // remain.
        ring.Write([5, 6, 7, 8, 9, 10, 11, 12, 13, 14]);
        Assert.True(ring.TryRead(frame));
        Assert.Equal([7, 8, 9], frame);
        Assert.Equal(3, ring.Overwritten);
        Assert.Equal(5, ring.Available);
    }

    [Fact]
    public void TheStreamPlaysWhatIsWrittenAndSilencesWhatWasPlayed()
    {
        AudioSource source = new SceneObject("Voice").AddComponent<AudioSource>();
        source.playOnAwake = false;
        var stream = new VoiceStream(source, "Voice 2");
        // Half of the 16-bit scale: 16384 / 32768 = 0.5 as a float sample.
        var frame = Enumerable.Repeat((short)16384, VoiceCapture.FrameSamples).ToArray();
        for (int i = 0; i < 5; i++) stream.Write(frame);
        // Writing alone starts the source, since no test code calls Play and playOnAwake is off.
        Assert.True(source.isPlaying);
        // The first frame lands this many samples into the clip, ahead of the play position.
        int start = VoiceStream.Lead;
        Assert.Equal(0.5f, stream.Clip.data[start]);
        Assert.Equal(0.5f, stream.Clip.data[start + 5 * VoiceCapture.FrameSamples - 1]);

        // A second on, everything written has played and been zeroed: the loop comes round to silence.
        host.StepSeconds(0.9f, 0.02f);
        // Clears the played part; without it the looping clip would repeat old speech.
        stream.Service();
        Assert.All(stream.Clip.data, v => Assert.Equal(0f, v));
        // A running total of samples written, which clearing does not reduce.
        Assert.Equal(5 * VoiceCapture.FrameSamples, stream.Written);
    }
}
