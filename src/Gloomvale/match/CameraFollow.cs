using Gloomvale.Engine;

/// <summary>Moves toward the target plus an offset each physics step, easing by the step time.</summary>
public class CameraFollow : GameComponent
{
    public Transform? target;
    public Rigidbody? targetRigidBody;
    public float smoothSpeed = 1f;
    public Vector3 offset;

    protected override void FixedUpdate()
    {
        if (target is null || !target) return;
        Vector3 desired = target.position + offset;
        transform.position = Vector3.Lerp(transform.position, desired, Mathf.Clamp01(smoothSpeed * Time.fixedDeltaTime));
    }
}
