namespace Gloomvale.Engine;

/// <summary>Depth comparisons; a UI material's "_ZTest" set to <see cref="Always"/> draws over the level.</summary>
public enum CompareFunction
{
    Disabled = 0,
    Never = 1,
    Less = 2,
    Equal = 3,
    LessEqual = 4,
    Greater = 5,
    NotEqual = 6,
    GreaterEqual = 7,
    Always = 8,
}
