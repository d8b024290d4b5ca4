namespace Gloomvale.Engine;

/// <summary>One finger this frame. Positions are screen pixels, origin bottom left.</summary>
public struct Touch
{
    public int fingerId { get; set; }
    public TouchPhase phase { get; set; }
    public Vector2 position { get; set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 deltaPosition { get; set; }
    public float deltaTime { get; set; }
    public int tapCount { get; set; }

    /// <summary>Where the finger went down.</summary>
    public Vector2 rawPosition { get; set; }
}
