namespace Gloomvale.Engine;

/// <summary>The mouse cursor's lock state and visibility; the desktop backend applies them each frame.</summary>
public static class Cursor
{
    public static CursorLockMode lockState { get; set; }
    public static bool visible { get; set; } = true;

    internal static void Reset()
    {
        lockState = CursorLockMode.None;
        visible = true;
    }
}
