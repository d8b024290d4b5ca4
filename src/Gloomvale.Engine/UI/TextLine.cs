namespace Gloomvale.Engine.UI;

/// <summary>
/// One laid-out line: start and length in <see cref="Text.plainText"/>, its width and height, its alignment and its
/// offset from the rectangle's top-left corner (x right, y down), in UI units.
/// </summary>
public readonly record struct TextLine(int start, int length, float width, float height, TextAnchor alignment, float x, float y);
