using Gloomvale.Engine;

/// <summary>A light stall door that a push swings on its own hinge; the other players see the same push.</summary>
public class ToiletDoorScript : Interact
{
    public float pushForce = 5f;
    public Rigidbody? rb;

    protected override void Awake()
    {
        base.Awake();
        rb ??= GetComponent<Rigidbody>();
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
        if (GameManager.Instance?.PlayerCam is { } cam && cam) rb?.AddForce(cam.transform.forward * pushForce, ForceMode.Impulse);
        WorldSend.ObjectThrown(name);
        ReportExit();
    }

    public override void OnThrowItemClient(Transform clientHeadSocket, Transform? clientThrowSocket)
    {
        base.OnThrowItemClient(clientHeadSocket, clientThrowSocket);
        if (clientHeadSocket) rb?.AddForce(clientHeadSocket.forward * pushForce, ForceMode.Impulse);
    }
}
