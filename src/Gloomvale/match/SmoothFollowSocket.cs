using Gloomvale.Engine;

/// <summary>The held-item socket lags against the look motion and settles back when the finger stops.</summary>
public class SmoothFollowSocket : GameComponent
{
    public float smoothSpeed;
    public float amount;
    public Vector3 initialPosition;

    protected override void Start() => initialPosition = transform.localPosition;

    protected override void Update()
    {
        Vector2 look = UIManager.LookAxis;
        Vector3 wanted = initialPosition + new Vector3(-look.x * amount / 3f, -look.y * amount / 3f, 0f);
        transform.localPosition = Vector3.Lerp(transform.localPosition, wanted, Mathf.Clamp01(smoothSpeed));
    }
}
