using Gloomvale.Engine;

/// <summary>
/// The perk tree's panning view: a drag with the mouse or one finger moves the tree within its bounds; a
/// two-finger touch moves nothing. Opening the screen enables it (the loadout is remembered), closing disables
/// it (a changed loadout is written).
/// </summary>
public class PerksTreeUI : GameComponent
{
    public float minX = -900f;
    public float minY = -500f;
    public float maxX = 900f;
    public float maxY = 500f;
    public Vector2 defaultPos;
    public Vector2 touchStart;
    public bool prevZoom;

    protected override void Awake() => transform.localPosition = new Vector3(defaultPos.x, defaultPos.y, 0f);

    protected override void OnEnable() => PerksInventory.Instance?.OnEnterInventory();

    protected override void OnDisable() => PerksInventory.Instance?.OnExitInventory();

    protected override void Update()
    {
        if (Input.touchCount == 0)
        {
            Vector3 m = Input.mousePosition;
            var mouse = new Vector2(m.x, m.y);
            if (Input.GetMouseButtonDown(0)) touchStart = mouse;
            else if (Input.GetMouseButton(0)) Drag(mouse);
        }
        else if (Input.touchCount == 2)
        {
            prevZoom = true;
            return;
        }
        else
        {
            Touch t = Input.GetTouch(0);
            if (t.phase == TouchPhase.Began)
            {
                touchStart = t.position;
                return;
            }
            if (t.phase == TouchPhase.Moved)
            {
                // Lifting one finger of two: the drag goes on from the finger left, without a jump.
                if (prevZoom)
                {
                    prevZoom = false;
                    touchStart = t.position;
                }
                Drag(t.position);
            }
        }
        Clamp();
    }

    private void Drag(Vector2 at)
    {
        Vector2 d = at - touchStart;
        Vector3 p = transform.localPosition;
        transform.localPosition = new Vector3(p.x + d.x, p.y + d.y, p.z);
        touchStart = at;
    }

    public void Clamp()
    {
        Vector3 p = transform.localPosition;
        transform.localPosition = new Vector3(Mathf.Clamp(p.x, minX, maxX), Mathf.Clamp(p.y, minY, maxY), p.z);
    }
}
