namespace Gloomvale.Engine;

/// <summary>Base of the engine's wait kinds that a routine yields.</summary>
public abstract class YieldInstruction
{
}
