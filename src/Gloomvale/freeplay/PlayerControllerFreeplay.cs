using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// The free-play player: its own stick, jump button and look area drive the first-person motor, the model is
/// animated from the stick, a crouch eases the camera and the model down or up, doors are told when the player
/// walks into and out of them, and the back key shows the pause menu. No match, server or network.
/// </summary>
public class PlayerControllerFreeplay : GameComponent
{
    public const float crouchCameraPosition = 1.2f;
    public const float standCameraPosition = 2.0f;

    public FixedJoystick? moveJoystick;
    public FixedButton? jumpButton;
    public FixedTouchField? touchField;
    public Animator? animator;
    public FirstPersonController? fps;
    public AimIK? aimIK;
    public Transform? fpsCam;
    public float InputY;
    public float currHorizontal;
    public float currVertical;

    /// <summary>The scene's pause menu, shown and hidden by the back key.</summary>
    public SceneObject? pauseMenuUI;

    /// <summary>The bag's window: while it is open the mouse points (drags items) instead of turning the view.</summary>
    public SceneObject? bagWindow;

    /// <summary>The desktop keys and mouse: the keyboard axes add to the stick, Space jumps, C crouches, the mouse looks.</summary>
    public bool desktopKeys = true;

    private bool escapeSubscribed;

    protected override void Start()
    {
        animator = GetComponent<Animator>();
        fps = GetComponent<FirstPersonController>();
        aimIK = GetComponent<AimIK>();
        fpsCam = Camera.main is { } main ? main.transform : fpsCam;
        UIManager.OnEscapeEvent += OnEscapeClick;
        escapeSubscribed = true;
    }

    protected override void OnDisable()
    {
        if (desktopKeys) DesktopLook.Release();
    }

    protected override void OnDestroy()
    {
        if (escapeSubscribed) UIManager.OnEscapeEvent -= OnEscapeClick;
        escapeSubscribed = false;
    }

    /// <summary>The stick's value with the desktop keyboard axes added, at most length 1.</summary>
    public Vector2 MoveInput
    {
        get
        {
            Vector2 stick = moveJoystick is not null && moveJoystick ? moveJoystick.Direction : Vector2.zero;
            if (desktopKeys) stick += new Vector2(Input.GetAxis("Horizontal"), Input.GetAxis("Vertical"));
            return stick.sqrMagnitude > 1f ? stick.normalized : stick;
        }
    }

    protected override void Update()
    {
        Vector2 move = MoveInput;
        bool paused = pauseMenuUI is not null && pauseMenuUI && pauseMenuUI.activeSelf;
        bool bagOpen = bagWindow is not null && bagWindow && bagWindow.activeInHierarchy;
        if (desktopKeys) DesktopLook.Hold(!paused && !bagOpen);
        if (fps is not null)
        {
            fps.MoveAxis = paused ? Vector2.zero : move;
            fps.JumpAxis = !paused && ((jumpButton is not null && jumpButton && jumpButton.Pressed) || (desktopKeys && Input.GetKey(KeyCode.Space)));
            Vector2 pad = touchField is not null && touchField ? touchField.DeltaPosition : Vector2.zero;
            fps.mouseLook.LookAxis = paused ? Vector2.zero : pad + DesktopLook.MouseDelta;
        }
        if (desktopKeys && !paused && Input.GetKeyDown(KeyCode.C)) OnCrouch();
        Step(move, Time.deltaTime);
    }

    /// <summary>The animator inputs for one frame: the stick's values while it is off centre, else easing to rest.</summary>
    public void Step(Vector2 stick, float dt)
    {
        if (stick != Vector2.zero)
        {
            currVertical = stick.y;
            currHorizontal = stick.x;
            if (aimIK is not null && aimIK && !aimIK.isGhost && fpsCam is not null && aimIK.hips is not null
                && MathF.Abs(Mathf.DeltaAngle(fpsCam.eulerAngles.y, aimIK.hips.eulerAngles.y)) > 1f)
            {
                aimIK.shouldRotateHips = true;
            }
        }
        else
        {
            currHorizontal = Mathf.Lerp(currHorizontal, 0f, 10f * dt);
            currVertical = Mathf.Lerp(currVertical, 0f, 10f * dt);
        }
        animator?.SetFloat("Horizontal", currHorizontal);
        animator?.SetFloat("Vertical", currVertical);
    }

    /// <summary>The crouch control: down from standing, up from crouching; ignored while a transition runs.</summary>
    public void OnCrouch()
    {
        if (InputY >= 0f) StartCoroutine(ICrouch(true));
        else if (InputY <= -1f) StartCoroutine(ICrouch(false));
    }

    private IEnumerator ICrouch(bool down)
    {
        fps?.SetIsCrouching(down);
        float height = down ? crouchCameraPosition : standCameraPosition;
        float target = down ? -1f : 0f;
        while (down ? InputY >= -0.99f : InputY <= -0.01f)
        {
            float t = 10f * Time.deltaTime;
            if (fpsCam is not null && fpsCam) fpsCam.localPosition = new Vector3(0f, Mathf.SmoothStep(fpsCam.localPosition.y, height, t), 0f);
            InputY = Mathf.SmoothStep(InputY, target, t);
            animator?.SetFloat("InputY", InputY);
            yield return null;
        }
        InputY = target;
        animator?.SetFloat("InputY", InputY);
    }

    /// <summary>The player walked into a door's volume: the door opens away from the player.</summary>
    public void OnTriggerEnterDoor(DoorScript? door)
    {
        if (door is null || !door) return;
        door.StopAllCoroutines();
        door.InteractItem();
    }

    /// <summary>The player left a door's volume: the door swings shut behind.</summary>
    public void OnTriggerExitDoor(DoorScript? door)
    {
        if (door is null || !door) return;
        door.StopAllCoroutines();
        door.CloseItem();
    }

    public void OnEscapeClick()
    {
        if (pauseMenuUI is null || !pauseMenuUI) return;
        pauseMenuUI.SetActive(!pauseMenuUI.activeSelf);
    }

    /// <summary>The pause menu's way out.</summary>
    public void OnExitFreePlay() => UIManager.ExitFreePlay();
}
