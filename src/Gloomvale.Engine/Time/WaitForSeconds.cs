namespace Gloomvale.Engine;

/// <summary>Resumes at the first routine pass whose game time is at or after the wait's end.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) { this.seconds = seconds; }

    public float seconds { get; private set; }

    /// <summary>
    /// Sets the length anew and returns this wait. The length is read as the wait is yielded, so a routine that
    /// yields waits one after another can yield the same one each time rather than a new one.
    /// </summary>
    public WaitForSeconds Again(float seconds)
    {
        this.seconds = seconds;
        return this;
    }
}
