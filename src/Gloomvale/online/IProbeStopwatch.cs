/// <summary>Measures one probe; tests replace it to advance by set delays.</summary>
public interface IProbeStopwatch
{
    void Restart();

    long ElapsedMilliseconds { get; }
}
