namespace Gloomvale.Maps;

/// <summary>A map plan that cannot be used: names the file, the line and the entry.</summary>
public sealed class MapPlanException(string message) : Exception(message);
