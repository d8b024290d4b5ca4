namespace Gloomvale.Engine;

/// <summary>Resumes at the routine pass after the next physics step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate Instance = new();
}
