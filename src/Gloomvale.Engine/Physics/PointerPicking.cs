using Gloomvale.Engine.UI;

namespace Gloomvale.Engine;

/// <summary>
/// Pointer picking on colliders. Each frame, every touch (and the hovering mouse) casts a ray from the main camera
/// through its screen point with the cast rules (default mask, triggers ignored). Components on the hit collider's
/// object get pressed, tapped (pressed and released on the same collider) and exited (the pointer left a collider it
/// was over, or went away). A press that lands on a blocking UI element picks nothing for the rest of that touch.
/// The ray overloads let a caller drive picking directly.
/// </summary>
public static class PointerPicking
{
    private const int MaxPointers = 16;

    private struct PointerState
    {
        public Collider? pressed;
        public Collider? over;
        public bool consumed;
        public bool active;
    }

    private static readonly PointerState[] pointers = new PointerState[MaxPointers];
    private static readonly bool[] seen = new bool[MaxPointers];

    /// <summary>How far picking rays reach.</summary>
    public static float maxDistance { get; set; } = Mathf.Infinity;

    public static int layerMask { get; set; } = Physics.DefaultRaycastLayers;

    internal static void Reset()
    {
        Array.Clear(pointers);
        maxDistance = Mathf.Infinity;
        layerMask = Physics.DefaultRaycastLayers;
    }

    internal static void Forget(Collider c)
    {
        for (int i = 0; i < MaxPointers; i++)
        {
            if (ReferenceEquals(pointers[i].pressed, c)) pointers[i].pressed = null;
            if (ReferenceEquals(pointers[i].over, c)) pointers[i].over = null;
        }
    }

    /// <summary>Runs the frame's picking from the input model (the UI step of the frame).</summary>
    internal static void Dispatch()
    {
        Camera? cam = Camera.main;
        Array.Clear(seen);
        int n = Input.touchCount;
        for (int i = 0; i < n; i++)
        {
            Touch t = Input.GetTouch(i);
            int id = t.fingerId;
            if ((uint)id >= MaxPointers) continue;
            seen[id] = true;
            if (cam is null)
            {
                Leave(id);
                continue;
            }
            Ray ray = cam.ScreenPointToRay(t.position);
            switch (t.phase)
            {
                case TouchPhase.Began:
                    Press(id, ray, UiSystem.Raycast(t.position, out _));
                    break;
                case TouchPhase.Ended:
                    Release(id, ray, UiSystem.Raycast(t.position, out _));
                    Leave(id);
                    break;
                case TouchPhase.Canceled:
                    Leave(id);
                    break;
                default:
                    Move(id, ray, false);
                    break;
            }
        }
        if (Input.mousePresent && !seen[0] && cam is not null)
        {
            seen[0] = true;
            Vector2 p = (Vector2)Input.mousePosition;
            Move(0, cam.ScreenPointToRay(p), UiSystem.Raycast(p, out _));
        }
        for (int id = 0; id < MaxPointers; id++)
            if (!seen[id] && pointers[id].active) Leave(id);
    }

    private static Collider? Pick(Ray ray) =>
        Physics.Raycast(ray, out RaycastHit hit, maxDistance, layerMask) ? hit.collider : null;

    public static void Press(Ray ray, bool consumedByUi) => Press(0, ray, consumedByUi);

    public static void Move(Ray ray, bool consumedByUi = false) => Move(0, ray, consumedByUi);

    public static void Release(Ray ray, bool consumedByUi) => Release(0, ray, consumedByUi);

    /// <summary>The pointer is gone (a touch ended, the cursor left the window): the collider under it is exited.</summary>
    public static void Leave() => Leave(0);

    public static void Press(int pointerId, Ray ray, bool consumedByUi)
    {
        if ((uint)pointerId >= MaxPointers) return;
        ref PointerState s = ref pointers[pointerId];
        s.active = true;
        s.consumed = consumedByUi;
        if (consumedByUi)
        {
            s.pressed = null;
            SetOver(pointerId, null);
            return;
        }
        Collider? hit = Pick(ray);
        SetOver(pointerId, hit);
        pointers[pointerId].pressed = hit;
        if (hit is not null) ContactMessages.SendPointer(hit.gameObject, ContactMessages.PointerCall.Pressed);
    }

    public static void Move(int pointerId, Ray ray, bool consumedByUi)
    {
        if ((uint)pointerId >= MaxPointers) return;
        pointers[pointerId].active = true;
        SetOver(pointerId, consumedByUi || pointers[pointerId].consumed ? null : Pick(ray));
    }

    public static void Release(int pointerId, Ray ray, bool consumedByUi)
    {
        if ((uint)pointerId >= MaxPointers) return;
        ref PointerState s = ref pointers[pointerId];
        Collider? pressed = s.pressed;
        bool consumed = consumedByUi || s.consumed;
        s.pressed = null;
        s.consumed = false;
        if (consumed)
        {
            SetOver(pointerId, null);
            return;
        }
        Collider? hit = Pick(ray);
        SetOver(pointerId, hit);
        if (hit is not null && ReferenceEquals(hit, pressed) && EngineObject.IsAlive(hit))
            ContactMessages.SendPointer(hit.gameObject, ContactMessages.PointerCall.Tapped);
    }

    public static void Leave(int pointerId)
    {
        if ((uint)pointerId >= MaxPointers) return;
        pointers[pointerId].pressed = null;
        pointers[pointerId].consumed = false;
        pointers[pointerId].active = false;
        SetOver(pointerId, null);
    }

    private static void SetOver(int pointerId, Collider? hit)
    {
        Collider? previous = pointers[pointerId].over;
        if (ReferenceEquals(previous, hit)) return;
        pointers[pointerId].over = hit;
        if (previous is not null && EngineObject.IsAlive(previous))
            ContactMessages.SendPointer(previous.gameObject, ContactMessages.PointerCall.Exited);
    }
}
