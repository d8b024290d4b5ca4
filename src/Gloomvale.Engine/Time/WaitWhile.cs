namespace Gloomvale.Engine;

/// <summary>Resumes at the first routine pass (from the next frame on) at which the predicate no longer holds.</summary>
public sealed class WaitWhile : CustomYieldInstruction
{
    private readonly Func<bool> predicate;

    public WaitWhile(Func<bool> predicate) { this.predicate = predicate ?? throw new ArgumentNullException(nameof(predicate)); }

    public override bool keepWaiting => predicate();
}
