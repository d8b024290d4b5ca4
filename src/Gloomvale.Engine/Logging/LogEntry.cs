namespace Gloomvale.Engine;

/// <summary>One logged line: the text exactly as passed, with no prefix.</summary>
public readonly record struct LogEntry(LogLevel Level, string Text);
