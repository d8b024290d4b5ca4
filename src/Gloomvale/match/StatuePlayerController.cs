using Gloomvale.Engine;

/// <summary>
/// The school's statue played by a person: it moves only while the room grants it (no survivor looks at it), is
/// pinned where it stood while withheld with its view still turning, takes a survivor it looks at in a clear line,
/// lays no traps and never flies.
/// </summary>
public class StatuePlayerController : GhostPlayerController
{
    public const float statueYOffset = 1.27f;
    public const int InteractCooldownSeconds = 60;
    public const int StartInteractCooldownSeconds = 120;
    public const string InteractionCooldownHint = "Interaction cooldown";

    public bool canMove = true;
    public Vector3 lastPos = Vector3.zero;

    /// <summary>
    /// Whether a position is stored: the room's origin is a place like any other, so the pin has its own flag
    /// rather than reading the zero vector as none.
    /// </summary>
    public bool pinned;

    protected override void Awake()
    {
        base.Awake();
        lastRotation = transform.rotation;
    }

    protected override void Start()
    {
        base.Start();
        UIManager.SetMonsterButtons(false, false);
    }

    public override void CanStatueMove(bool value)
    {
        canMove = value;
        if (!value)
        {
            lastPos = transform.position;
            pinned = true;
        }
        else
        {
            pinned = false;
        }
    }

    protected override void Update()
    {
        if (canMove)
        {
            base.Update();
            return;
        }
        if (fps is null) return;
        fps.MoveAxis = Vector2.zero;
        fps.mouseLook.LookAxis = UIManager.LookAxis;
        if (pinned) transform.position = lastPos;
    }

    public override void OnInteractDown()
    {
        if (UIManager.IsInteractCooldown)
        {
            UIManager.ShowHint(InteractionCooldownHint, 1);
            return;
        }
        if (!currLookObj) return;
        UIManager.StartInteractCooldown(InteractCooldownSeconds);
        base.OnInteractDown();
    }

    public override void OnKillCheck()
    {
        if (currLookPlayer && canMove && !UIManager.IsKillCooldown && currLookPlayer!.GetComponent<PlayerManager>() is { } victim)
        {
            UIManager.StartKillCooldown(KillCooldownSeconds);
            SendKill(victim.id);
            return;
        }
        if (UIManager.KillButtonShown)
        {
            UIManager.HideKillButton();
            UIManager.ShrinkDot();
        }
    }

    // The statue lays no traps and never flies.
    public override void IsLookingAtFloor() { }

    public override void OnTrapClick() { }

    public override void OnFlyClick() { }

    public override void OnThrowClick() { }
}
