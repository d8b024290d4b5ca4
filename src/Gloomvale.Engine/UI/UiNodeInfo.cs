namespace Gloomvale.Engine.UI;

/// <summary>
/// One UI object as the dump shows it: slash path from its canvas, active flag, effective alpha and interactable,
/// text, sprite name, fill amount, colour and screen rectangle (null members: the object has no such part).
/// </summary>
public sealed record UiNodeInfo(
    string path,
    string name,
    bool active,
    float alpha,
    bool interactable,
    string? text,
    string? sprite,
    float? fill,
    Color? color,
    Rect screenRect,
    int depth);
