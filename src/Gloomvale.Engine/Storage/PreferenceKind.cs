namespace Gloomvale.Engine;

/// <summary>The type a preference key currently holds.</summary>
public enum PreferenceKind
{
    None = 0,
    Int = 1,
    Float = 2,
    String = 3,
}
