using Gloomvale.Engine;

/// <summary>A prop that turns to face the player while the player stands in its volume.</summary>
public class SmoothLookAt : GameComponent
{
    public Transform? target;
    public float smoothTime = 10f;

    protected override void Update()
    {
        if (target is null || !target) return;
        Vector3 toTarget = target.position - transform.position;
        if (toTarget.sqrMagnitude < 1e-8f) return;
        Quaternion look = Quaternion.LookRotation(toTarget);
        Quaternion current = transform.rotation;
        // The look's yaw components with the current tilt components.
        var wanted = Quaternion.Normalize(new Quaternion(current.x, look.y, current.z, look.w));
        transform.rotation = Quaternion.Slerp(current, wanted, smoothTime * Time.deltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        target = other.transform;
        enabled = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) enabled = false;
    }
}
