namespace Gloomvale.Engine;

/// <summary>The frame rate the backend paces to: 30, 60, 90, 120, or -1 for the platform default.</summary>
public static class FrameRate
{
    public static int target { get; set; } = -1;
}
