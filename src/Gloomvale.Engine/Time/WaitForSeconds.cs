namespace Gloomvale.Engine;

/// <summary>Resumes at the first routine pass whose game time is at or after the wait's end.</summary>
public sealed class WaitForSeconds : YieldInstruction
{
    public WaitForSeconds(float seconds) { this.seconds = seconds; }

    public float seconds { get; }
}
