namespace Gloomvale.Engine;

/// <summary>One audio event: when (game time), what, on which source (its object's name) and with which clip.</summary>
public readonly record struct AudioTraceEntry(float time, AudioTraceKind kind, string source, string clip);
