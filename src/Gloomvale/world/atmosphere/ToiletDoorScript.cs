using Gloomvale.Engine;

/// <summary>A light stall door that a push swings on its own hinge; the other players see the same push.</summary>
public class ToiletDoorScript : Interact
{
    public float pushForce = 5f;
    public Rigidbody? rb;

    /// <summary>The hinge's stop on either side: the body has no joint, so the door holds itself to its swing.</summary>
    public float maxSwing = 100f;

    protected override void Awake()
    {
        base.Awake();
        rb ??= GetComponent<Rigidbody>();
    }

    /// <summary>The signed turn about the hinge: 0 closed.</summary>
    public float Angle
    {
        get
        {
            float y = transform.localEulerAngles.y;
            return y > 180f ? y - 360f : y;
        }
    }

    protected override void FixedUpdate()
    {
        base.FixedUpdate();
        float a = Angle;
        if (MathF.Abs(a) <= maxSwing) return;
        Vector3 e = transform.localEulerAngles;
        transform.localEulerAngles = new Vector3(e.x, MathF.Sign(a) * maxSwing, e.z);
        if (rb is not null) rb.angularVelocity = Vector3.zero;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag)) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag)) ReportExit();
    }

    public override void OnInteractDownCheck() => OnInteractDown();

    public override void OnInteractDown() => OnThrowItemCheck();

    public override void OnThrowItemCheck()
    {
        base.OnThrowItemCheck();
        if (GameManager.Instance?.PlayerCam is { } cam && cam) Push(cam.transform.forward);
        WorldSend.ObjectThrown(name);
        ReportExit();
    }

    public override void OnThrowItemClient(Transform clientHeadSocket, Transform? clientThrowSocket)
    {
        base.OnThrowItemClient(clientHeadSocket, clientThrowSocket);
        if (clientHeadSocket) Push(clientHeadSocket.forward);
    }

    // Pushed where the leaf is, so the push turns it about the hinge rather than at the hinge's own point.
    private void Push(Vector3 forward)
    {
        if (rb is null) return;
        Vector3 at = transform.position;
        foreach (Collider c in GetComponentsInChildren<Collider>())
        {
            if (c.isTrigger) continue;
            at = c.bounds.center;
            break;
        }
        rb.AddForceAtPosition(forward * pushForce, at, ForceMode.Impulse);
    }
}
