using Gloomvale.Engine;

/// <summary>The torch trails the camera's turns a little; it holds still while the player cannot move.</summary>
public class FlashlightSmooth : GameComponent
{
    public Transform? target;
    public float smoothSpeed = 0.15f;
    public float amount = 0.01f;
    public Vector3 initialPosition;
    private Quaternion initialRotation;

    protected override void Start()
    {
        target ??= Camera.main?.transform;
        initialPosition = transform.localPosition;
        initialRotation = transform.localRotation;
    }

    protected override void LateUpdate() => Trail();

    protected void Trail()
    {
        if (GameManager.Instance is { movementLocked: true }) return;
        Vector2 look = UIManager.LookAxis;
        Vector3 goal = new(initialPosition.x - look.x * amount / 3f, initialPosition.y - look.y * amount / 3f, initialPosition.z);
        transform.localPosition = Vector3.Lerp(transform.localPosition, goal, Mathf.Clamp01(smoothSpeed));
        // A torch held under the camera already turns with it; copying the camera's turn again would double it.
        if (target is null) return;
        transform.localRotation = ReferenceEquals(transform.parent, target) ? initialRotation : target.localRotation;
    }
}
