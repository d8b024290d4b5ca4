/*
 * Poses a jointed figure by writing local transforms directly each frame. Bind hands over the body
 * parts and Start finds the Animator on the same object; until both are there, Update does
 * nothing.
 */
using Gloomvale.Engine;

/// <summary>
/// Moves a part-built figure from the animator floats: legs and arms swing with "Vertical" and
/// "Horizontal", the hips drop with a crouch ("InputY" -1).
/// </summary>
public class PartFigure : GameComponent
{
    public Transform? hips, leftArm, rightArm, leftLeg, rightLeg;
    private Animator? animator;
    private float phase;

    public void Bind(SurvivorTemplates.Figure f)
    {
        hips = f.hips;
        leftArm = f.leftArm;
        rightArm = f.rightArm;
        leftLeg = f.leftLeg;
        rightLeg = f.rightLeg;
    }

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (animator is null || hips is null) return;
        float v = animator.GetFloat("Vertical"), h = animator.GetFloat("Horizontal");
        // InputY runs from 0 to -1, so crouch runs from 0 to 1; at 1 the hips sit at 0.55 and both
        // legs tilt a further -60 degrees.
        float crouch = -Mathf.Clamp(animator.GetFloat("InputY"), -1f, 0f);
        float speed = MathF.Min(1f, MathF.Sqrt(v * v + h * h));
        // Speed scales both the phase step and the swing, so at rest the cycle halts and the limbs
        // return to straight.
        phase += Time.deltaTime * 8f * speed;
        float swing = MathF.Sin(phase) * 35f * speed;
        hips.localPosition = new Vector3(0f, 0.95f - 0.4f * crouch, 0f);
        if (leftLeg) leftLeg!.localRotation = Quaternion.Euler(swing - 60f * crouch, 0f, 0f);
        if (rightLeg) rightLeg!.localRotation = Quaternion.Euler(-swing - 60f * crouch, 0f, 0f);
        if (leftArm) leftArm!.localRotation = Quaternion.Euler(-swing, 0f, 0f);
        if (rightArm) rightArm!.localRotation = Quaternion.Euler(swing, 0f, 0f);
    }
}
