using Gloomvale.Engine;

/// <summary>The atmosphere's sounds, synthesised here: creaks, knocks, crackles, drips and a telephone's ring.</summary>
public static class AtmosphereClips
{
    public const int Rate = 11025;

    public enum Kind { Creak, Knock, Crackle, Drip, Hum, Ring, Click }

    /// <summary>A clip of the kind; the variant changes its pitch and pattern so a list holds different sounds.</summary>
    public static AudioClip Make(string name, Kind kind, int variant, float seconds)
    {
        int n = Math.Max(1, (int)(seconds * Rate));
        var data = new float[n];
        var rng = new SeededRandom(variant * 7919 + (int)kind * 104729 + 17);
        float pitch = 1f + 0.13f * variant;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)Rate;
            float u = i / (float)n;
            float noise = (float)(rng.NextDouble() * 2.0 - 1.0);
            data[i] = kind switch
            {
                // A slow wobble in a low tone, rising and falling like a hinge under weight.
                Kind.Creak => 0.35f * MathF.Sin(2f * MathF.PI * (90f * pitch + 40f * MathF.Sin(3f * t)) * t) * MathF.Sin(MathF.PI * u) * (0.7f + 0.3f * noise),
                // Thuds: a decaying low sine every 0.3 s.
                Kind.Knock => 0.6f * MathF.Sin(2f * MathF.PI * 70f * pitch * t) * MathF.Exp(-18f * (t % 0.3f)),
                // Sparse sharp bursts.
                Kind.Crackle => rng.NextDouble() < 0.02 + 0.01 * variant ? noise * 0.8f : noise * 0.03f,
                Kind.Drip => 0.5f * MathF.Sin(2f * MathF.PI * (900f * pitch - 500f * (t % 0.7f)) * t) * MathF.Exp(-25f * (t % 0.7f)),
                Kind.Hum => 0.2f * (MathF.Sin(2f * MathF.PI * 50f * pitch * t) + 0.5f * MathF.Sin(2f * MathF.PI * 100f * pitch * t)) + 0.02f * noise,
                // Two tones together, 0.4 s on and 0.2 s off, then a pause of two seconds.
                Kind.Ring => (t % 3f) < 1.2f && (t % 0.6f) < 0.4f ? 0.3f * (MathF.Sin(2f * MathF.PI * 440f * t) + MathF.Sin(2f * MathF.PI * 480f * t)) : 0f,
                Kind.Click => 0.7f * noise * MathF.Exp(-60f * t),
                _ => 0f,
            };
        }
        AudioClip clip = AudioClip.Create(name, n, 1, Rate, false);
        clip.SetData(data, 0);
        return clip;
    }

    /// <summary>A list of different clips of one kind.</summary>
    public static AudioClip[] List(string name, Kind kind, int count, float seconds) =>
        Enumerable.Range(0, count).Select(v => Make(name + " " + v, kind, v, seconds * (1f + 0.1f * v))).ToArray();
}
