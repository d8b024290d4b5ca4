/// <summary>
/// Opens on speech: each frame's peak joins a short history whose weighted average (quieter peaks weigh more), times
/// the sensitivity, is the threshold; the gate stays open until more than <see cref="Tolerance"/> frames in a row
/// fall below it.
/// </summary>
public sealed class VolumeGate
{
    public VolumeGate(int historyLength, float sensitivity, int tolerance)
    {
        HistoryLength = Math.Max(1, historyLength);
        Sensitivity = Math.Clamp(sensitivity, 0f, 1f);
        Tolerance = tolerance;
    }

    public float Threshold { get; private set; }

    public int HistoryLength { get; }

    public float Sensitivity { get; }

    public int Tolerance { get; }

    public List<float> History { get; } = [];

    private int quietRun;

    public bool Evaluate(float[] frame)
    {
        ArgumentNullException.ThrowIfNull(frame);
        float peak = 0f;
        foreach (float s in frame) peak = Math.Max(peak, Math.Abs(s));
        History.Add(peak);
        while (History.Count > HistoryLength) History.RemoveAt(0);

        // Loudest first, weights 0, 1, 2, ...: the quiet floor sets the threshold.
        float[] sorted = [.. History];
        Array.Sort(sorted, (a, b) => b.CompareTo(a));
        float sum = 0f;
        float weights = 0f;
        for (int i = 0; i < sorted.Length; i++)
        {
            sum += sorted[i] * i;
            weights += i;
        }
        Threshold = (weights > 0 ? sum / weights : sorted[0]) * Sensitivity;

        if (peak < Threshold) quietRun++;
        else quietRun = 0;
        return quietRun <= Tolerance;
    }
}
