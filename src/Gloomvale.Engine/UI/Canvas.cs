namespace Gloomvale.Engine.UI;
public sealed class Canvas : Behaviour { public RenderMode renderMode { get; set; } }
