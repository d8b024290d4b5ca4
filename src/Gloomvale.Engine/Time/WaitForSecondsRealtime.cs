namespace Gloomvale.Engine;

/// <summary>Resumes once the given real time has passed (the virtual clock's, in tests).</summary>
public sealed class WaitForSecondsRealtime : YieldInstruction
{
    public WaitForSecondsRealtime(float seconds) { waitTime = seconds; }

    public float waitTime { get; set; }
}
