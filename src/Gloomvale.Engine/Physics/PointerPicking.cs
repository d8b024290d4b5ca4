namespace Gloomvale.Engine;

/// <summary>
/// Pointer picking on colliders. The input side casts a ray from the main camera through the pointer's screen point
/// and calls these; the ray follows the cast rules (default mask, triggers ignored). Components on the hit collider's
/// object get pressed, tapped (pressed and released on the same collider) and exited (the pointer left a collider it
/// was over, or went away). A press consumed by a blocking UI element picks nothing until the pointer is released.
/// </summary>
public static class PointerPicking
{
    private static Collider? _pressed;
    private static Collider? _over;
    private static bool _consumed;

    /// <summary>How far picking rays reach.</summary>
    public static float maxDistance { get; set; } = Mathf.Infinity;

    public static int layerMask { get; set; } = Physics.DefaultRaycastLayers;

    internal static void Reset()
    {
        _pressed = null;
        _over = null;
        _consumed = false;
        maxDistance = Mathf.Infinity;
        layerMask = Physics.DefaultRaycastLayers;
    }

    internal static void Forget(Collider c)
    {
        if (ReferenceEquals(_pressed, c)) _pressed = null;
        if (ReferenceEquals(_over, c)) _over = null;
    }

    private static Collider? Pick(Ray ray) =>
        Physics.Raycast(ray, out RaycastHit hit, maxDistance, layerMask) ? hit.collider : null;

    public static void Press(Ray ray, bool consumedByUi)
    {
        _consumed = consumedByUi;
        if (consumedByUi)
        {
            _pressed = null;
            SetOver(null);
            return;
        }
        Collider? hit = Pick(ray);
        SetOver(hit);
        _pressed = hit;
        if (hit is not null) ContactMessages.SendPointer(hit.gameObject, ContactMessages.PointerCall.Pressed);
    }

    public static void Move(Ray ray, bool consumedByUi = false) => SetOver(consumedByUi || _consumed ? null : Pick(ray));

    public static void Release(Ray ray, bool consumedByUi)
    {
        Collider? pressed = _pressed;
        bool consumed = consumedByUi || _consumed;
        _pressed = null;
        _consumed = false;
        if (consumed)
        {
            SetOver(null);
            return;
        }
        Collider? hit = Pick(ray);
        SetOver(hit);
        if (hit is not null && ReferenceEquals(hit, pressed) && EngineObject.IsAlive(hit))
            ContactMessages.SendPointer(hit.gameObject, ContactMessages.PointerCall.Tapped);
    }

    /// <summary>The pointer is gone (a touch ended, the cursor left the window): the collider under it is exited.</summary>
    public static void Leave()
    {
        _pressed = null;
        _consumed = false;
        SetOver(null);
    }

    private static void SetOver(Collider? hit)
    {
        Collider? previous = _over;
        if (ReferenceEquals(previous, hit)) return;
        _over = hit;
        if (previous is not null && EngineObject.IsAlive(previous))
            ContactMessages.SendPointer(previous.gameObject, ContactMessages.PointerCall.Exited);
    }
}
