using Gloomvale.Engine;

/// <summary>
/// The crawler player as the other phones show it: its limbs move as fast as the received input says, and with no
/// input they ease to rest rather than stopping dead; footsteps follow the same values.
/// </summary>
public class ClientCrawlerController : ClientPlayerController
{
    public const float AnimationScale = 3f;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        m_AudioSource = GetComponent<AudioSource>();
    }

    public override void Step(float dt)
    {
        if (InputXY.x != 0f || InputXY.y != 0f)
        {
            vertical = InputXY.y;
            horizontal = InputXY.x;
        }
        else
        {
            vertical = Mathf.Lerp(vertical, 0f, dt * 10f);
            horizontal = Mathf.Lerp(horizontal, 0f, dt * 10f);
        }
        if (animator is not null)
        {
            animator.SetFloat("Horizontal", horizontal * AnimationScale);
            animator.SetFloat("Vertical", vertical * AnimationScale);
        }
    }
}
