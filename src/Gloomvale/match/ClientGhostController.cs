using Gloomvale.Engine;

/// <summary>Another player's flying monster: its float and flight poses from the received input, the flying sound while it flies.</summary>
public class ClientGhostController : ClientPlayerController
{
    protected override void Start()
    {
        animator = GetComponent<Animator>();
        m_AudioSource = GetComponent<AudioSource>();
    }

    public override void Step(float dt)
    {
        if (InputXY != Vector2.zero)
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
            animator.SetFloat("MovementType", InputY);
            animator.SetFloat("Horizontal", horizontal);
            animator.SetFloat("Vertical", vertical);
        }
        if (m_AudioSource is not null) m_AudioSource.enabled = InputY != 0f;
    }
}
