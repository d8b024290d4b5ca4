namespace Gloomvale.Engine.UI;

/// <summary>A stretch of the visible text with one style (a null colour is the text's own): start and length in <see cref="Text.plainText"/>.</summary>
public readonly record struct TextRun(int start, int length, Color? color, float fontSize, FontStyle style);
