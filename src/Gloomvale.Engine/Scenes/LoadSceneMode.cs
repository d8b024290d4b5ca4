namespace Gloomvale.Engine;

public enum LoadSceneMode
{
    /// <summary>Unloads every other scene first.</summary>
    Single = 0,

    /// <summary>Loads on top of the loaded scenes.</summary>
    Additive = 1,
}
