/*
 * Checks the parts of the older microphone path separately, without a device or a scene. A-law is
 * compared with an independent expansion and the codec is judged by the frequency of a decoded
 * tone, since a lossy codec does not return equal samples. The ring feed and the volume gate keep
 * state between calls, so their tests are sequences in which the order of calls decides each
 * expected value.
 */
using g711audio;

namespace Gloomvale.Tests.chat;

/// <summary>The older microphone path's helpers: A-law, the 8 kHz codec, the ring feed and the volume gate.</summary>
public class OlderMicrophonePathTests
{
    // G.711's A-law expansion written out from the standard: even bits inverted, sign, 3-bit segment, 4-bit step,
    // the step's midpoint, and segments above the first doubling.
    private static int Standard(int code)
    {
        // For code 0xFF, a is 0xAA: segment 2, step 10, so (160 + 264) << 1 = 848, and the set top
        // bit makes it positive.
        int a = code ^ 0x55;
        int segment = (a >> 4) & 7;
        int step = a & 0x0F;
        int magnitude = segment == 0 ? step * 16 + 8 : (step * 16 + 264) << (segment - 1);
        return (a & 0x80) != 0 ? magnitude : -magnitude;
    }

    [Fact]
    public void ALawDecodesAll256CodesAsTheStandardAndEncodesEachBackToItself()
    {
        for (int code = 0; code < 256; code++)
        {
            short linear = ALawDecoder.ALawDecode((byte)code);
            Assert.Equal(Standard(code), linear);
            Assert.Equal((byte)code, ALawEncoder.ALawEncode(linear));
        }
        Assert.Equal(848, ALawDecoder.ALawDecode(0xFF));
        // These are the smallest and largest magnitudes of each sign. 0xD5 becomes 0x80, segment 0
        // and step 0, giving 8; 0xAA becomes 0xFF, segment 7 and step 15, giving (240 + 264) << 6
        // = 32256.
        Assert.Equal((8, -8, 32256, -32256), (ALawDecoder.ALawDecode(0xD5), ALawDecoder.ALawDecode(0x55), ALawDecoder.ALawDecode(0xAA), ALawDecoder.ALawDecode(0x2A)));
        // The int overload must clamp to the 16-bit range rather than keep only the low bits.
        Assert.Equal(ALawEncoder.ALawEncode((short)32767), ALawEncoder.ALawEncode(int.MaxValue));

        // The byte forms agree with the sample forms.
        short[] samples = [0, 1, -1, 1000, -1000, 32767, -32768];
        var le = new byte[samples.Length * 2];
        // The byte forms take each sample as two bytes, low byte first, and the decoded bytes are
        // joined in the same order below.
        for (int i = 0; i < samples.Length; i++) (le[2 * i], le[2 * i + 1]) = ((byte)samples[i], (byte)(samples[i] >> 8));
        byte[] codes = ALawEncoder.ALawEncode(le);
        Assert.Equal(ALawEncoder.ALawEncode(samples), codes);
        var back = new byte[le.Length];
        ALawDecoder.ALawDecode(codes, back);
        Assert.Equal(ALawDecoder.ALawDecode(codes), Enumerable.Range(0, samples.Length).Select(i => (short)(back[2 * i] | (back[2 * i + 1] << 8))));
    }

    [Fact]
    public void TheNarrowBandCodecRoundTripsATone()
    {
        var samples = new float[CompressionTest.FrameSamples * 25];
        for (int i = 0; i < samples.Length; i++) samples[i] = 0.3f * MathF.Sin(2 * MathF.PI * 440 * i / CompressionTest.Frequency);
        byte[]? coded = null;
        CompressionTest.Encode(samples, b => coded = b);
        Assert.NotNull(coded);
        // The coded size must lie between 3 bytes for each of the 25 frames and one byte per
        // sample.
        Assert.InRange(coded!.Length, 25 * 3, samples.Length);
        float[]? decoded = null;
        int index = -1;
        CompressionTest.Decode(4, coded, (i, s) => (index, decoded) = (i, s));
        Assert.Equal(4, index);
        Assert.Equal(samples.Length, decoded!.Length);
        int crossings = 0;
        // One rising crossing is counted per cycle. The first five frames are left out so that the
        // codec's start does not disturb the count, and the extra 1 keeps the i - 1 read inside
        // the measured part.
        for (int i = CompressionTest.FrameSamples * 5 + 1; i < decoded.Length; i++) if (decoded[i - 1] < 0 && decoded[i] >= 0) crossings++;
        double hz = crossings * (double)CompressionTest.Frequency / (decoded.Length - CompressionTest.FrameSamples * 5);
        Assert.InRange(hz, 430, 450);

        // Truncated data decodes what is whole and stops.
        CompressionTest.Decode(0, coded[..(coded.Length / 2)], (_, s) => decoded = s);
        Assert.True(decoded.Length < samples.Length);
        Assert.Throws<NotImplementedException>(() => CompressionTest.Decode(coded));
    }

    [Fact]
    public void TheRingFeedFixesItsOriginWithTheFirstSegmentAndRefusesWhatDoesNotFit()
    {
        var ring = new AudioBuffer(4, 3, 8000);
        float[] Seg(float v) => [v, v, v, v];
        Assert.Equal("clip", ring.Clip.name);
        // The ring has three slots of four samples. Index 10 only sets the origin and is not
        // stored, 9 lies before it, and two samples are the wrong length, so each returns -1.
        // Index 11 then goes to slot 1, and 15 to slot (15 - 10) % 3 = 2.
        Assert.Equal(-1, ring.Feed(10, Seg(1)));
        Assert.Equal(-1, ring.Feed(9, Seg(2)));
        Assert.Equal(-1, ring.Feed(11, [1, 2]));
        Assert.Equal(1, ring.Feed(11, Seg(3)));
        Assert.Equal(2, ring.Feed(15, Seg(4)));
        Assert.Equal([0, 0, 0, 0, 3, 3, 3, 3, 4, 4, 4, 4], ring.Clip.data);
        // Clearing by index silences that slot alone, samples 4 to 7 here; the call without an
        // index silences the whole clip.
        ring.Clear(1);
        Assert.Equal([0, 0, 0, 0, 0, 0, 0, 0, 4, 4, 4, 4], ring.Clip.data);
        ring.Clear();
        Assert.All(ring.Clip.data, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void TheVolumeGateClosesAfterMoreQuietFramesThanItsTolerance()
    {
        // With a tolerance of 2, the first two quiet frames still pass and the third closes the
        // gate. A single loud frame opens it again. Nine frames are evaluated, yet the history
        // stays at its limit of 5.
        var gate = new VolumeGate(5, 1f, 2);
        float[] loud = [0.2f, -1f], quiet = [0.01f];
        var open = new List<bool>();
        for (int i = 0; i < 5; i++) open.Add(gate.Evaluate(loud));
        for (int i = 0; i < 3; i++) open.Add(gate.Evaluate(quiet));
        open.Add(gate.Evaluate(loud));
        Assert.Equal([true, true, true, true, true, true, true, false, true], open);
        Assert.Equal(5, gate.History.Count);
        // Sensitivity is held to the range 0 to 1, so 3 becomes 1 and -1 becomes 0.
        Assert.Equal(1f, new VolumeGate(5, 3f, 2).Sensitivity);
        Assert.Equal(0f, new VolumeGate(5, -1f, 2).Sensitivity);
    }
}
