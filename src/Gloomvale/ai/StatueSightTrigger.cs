using Gloomvale.Engine;

/// <summary>Marks the statue's sight volume.</summary>
public class StatueSightTrigger : GameComponent
{
}
