using Gloomvale.Engine;

/// <summary>
/// A character model of the dressing room: it is animated from the walking player (crouch, walk axes easing to
/// rest when the stick is let go) and wears one hat at a time.
/// </summary>
public class ClientPlayerControllerDressing : GameComponent
{
    public float vertical;
    public float horizontal;
    public PlayerControllerDressing? playerControllerDressing;
    public Animator? animator;
    public Transform? helmets;
    public SceneObject[] clientHair = [];
    public AimIKClient? aimIKClient;

    /// <summary>The hat shown now ("default" for none).</summary>
    public string ShownHat { get; private set; } = Constants.DefaultHat;

    protected override void Awake()
    {
        // The model sits under the player's character row, two parents below the player.
        if (playerControllerDressing is null && transform.parent?.parent is { } player)
            playerControllerDressing = player.GetComponent<PlayerControllerDressing>();
        animator ??= GetComponent<Animator>();
    }

    protected override void Update()
    {
        PlayerControllerDressing? player = playerControllerDressing;
        if (player is null || !player || animator is null) return;
        animator.SetFloat("InputY", player.InputY);
        Vector2 move = player.fps?.MoveAxis ?? Vector2.zero;
        if (move != Vector2.zero)
        {
            vertical = move.y;
            horizontal = move.x;
            if (aimIKClient is { headSocket: { } head, hips: { } hips } aim &&
                MathF.Abs(Mathf.DeltaAngle(head.eulerAngles.y, hips.eulerAngles.y)) > 1f)
                aim.shouldRotateHips = true;
        }
        else
        {
            float t = 10f * Time.deltaTime;
            horizontal = Mathf.Lerp(horizontal, 0f, t);
            vertical = Mathf.Lerp(vertical, 0f, t);
        }
        animator.SetFloat("Horizontal", horizontal);
        animator.SetFloat("Vertical", vertical);
    }

    /// <summary>Puts on the hat of that id; see <see cref="Constants.ReloadCharacter(Transform, string)"/>.</summary>
    public void ShowHat(string hat)
    {
        bool none = hat == Constants.DefaultHat;
        bool hair = none;
        bool found = false;
        if (helmets is not null)
        {
            for (int i = 0; i < helmets.childCount; i++)
            {
                Transform h = helmets.GetChild(i);
                bool on = !none && !found && h.name == hat;
                h.gameObject.SetActive(on);
                if (!on) continue;
                found = true;
                hair = h.GetComponent<MaskValues>()?.isHairVisible ?? false;
            }
        }
        foreach (SceneObject o in clientHair)
            if (o is not null && o) o.SetActive(hair);
        ShownHat = none || found ? hat : Constants.DefaultHat;
    }
}
