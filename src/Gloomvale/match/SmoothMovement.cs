using Gloomvale.Engine;

/// <summary>Sticks to the target plus an offset every frame and turns toward its rotation each physics step.</summary>
public class SmoothMovement : GameComponent
{
    public Transform? target;
    public float smoothSpeed = 1f;
    public Vector3 offset;

    public void InitSmoothMovement(Transform newTarget) => target = newTarget;

    protected override void Update()
    {
        if (target is null || !target) return;
        transform.position = target.position + offset;
    }

    protected override void FixedUpdate()
    {
        if (target is null || !target) return;
        transform.rotation = Quaternion.Lerp(transform.rotation, target.rotation, smoothSpeed * Time.fixedDeltaTime);
    }
}
