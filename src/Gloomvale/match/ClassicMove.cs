/*
 * Start multiplies each vector by one random speed, and Update applies them in local space, scaled
 * by frame time.
 */
using Gloomvale.Engine;

/// <summary>A decorative mover: a random speed along its own axes, and optionally a random spin.</summary>
public class ClassicMove : GameComponent
{
    public Vector3 moveDirection = new(0f, 0f, 1f);
    public float minMoveSpeed = 5f;
    public float maxMoveSpeed = 15f;
    public bool useRotate;
    public Vector3 rotateAngle = new(0f, 0f, 1f);
    public float minRotateSpeed = 120f;
    public float maxRotateSpeed = 360f;

    protected override void Start()
    {
        // The vector's own length counts too: (0, 0, 1) with a draw of 8 moves 8 units per second
        // along local z.
        moveDirection *= Rng.Range(minMoveSpeed, maxMoveSpeed);
        rotateAngle *= Rng.Range(minRotateSpeed, maxRotateSpeed);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        transform.Translate(moveDirection * dt, Space.Self);
        if (useRotate) transform.Rotate(rotateAngle * dt, Space.Self);
    }
}
