namespace Gloomvale.Engine;

/// <summary>Resumes at the end of the current frame, after the render pass.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
}
