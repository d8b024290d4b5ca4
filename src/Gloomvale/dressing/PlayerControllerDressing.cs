using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The walkable player of the dressing room: hands the touch input to the motor, aims a 4 m ray at the mirror
/// and the door while they are in reach, crouches, toggles its pause menu with Back and shows the chosen
/// character model. It hides the match-only HUD while it lives and gives it back when it goes.
/// </summary>
public class PlayerControllerDressing : GameComponent
{
    public const float crouchCameraPosition = 1.2f;
    public const float standCameraPosition = 1.86f;
    public const float LookRange = 4f;
    /// <summary>Layers 4 and 12: the mirror's and the door's.</summary>
    public const int InteractLayers = 4112;

    public SceneObject? pauseMenuUI;
    public float InputY;
    public FirstPersonController? fps;
    public readonly Dictionary<string, ObjectInteractType> currTriggerObjs = new(StringComparer.Ordinal);
    public Transform? currLookObj;
    public Transform? headSocket;
    public Transform? fpsCam;
    public Transform? clientHeadSocket;
    public Text? doorInteractHint;
    public CanvasGroup? customizationMenu;
    public Transform? characters;
    public HorizontalSelectorManager? horizontalSelectorCharacters;
    public HorizontalSelectorManager? horizontalSelectorHats;
    public HorizontalSelectorManager? horizontalSelectorHatsSecond;
    public RaycastHit hit;
    public int layerMask = InteractLayers;

    /// <summary>The interact button the door shows; the HUD's when the scene sets none.</summary>
    public SceneObject? interactButton;

    private bool matchHintsShown;

    /// <summary>Crouch transitions started (read by tests).</summary>
    public int crouchStarts;

    protected override void Awake()
    {
        GameManager.OnTriggerEnterObjectEvent += OnTriggerEnterObject;
        GameManager.OnTriggerExitObjectEvent += OnTriggerExitObject;
        InteractButton.OnInteractDownEvent += OnInteractDown;
        InteractButton.OnInteractUpEvent += OnInteractUp;
    }

    protected override void Start()
    {
        fps = GetComponent<FirstPersonController>();
        if (headSocket is not null && headSocket.childCount > 0) fpsCam = headSocket.GetChild(0);
        UIManager.DisableHotbar();
        UIManager.SetActiveGameButtonsUI(false);
        UIManager.SetActiveMatchStats(false);
        // The room shows its own key hint; the match's names keys (the torch) that do nothing here.
        if (UIManager.Instance?.pcHintsUI is { } hints)
        {
            matchHintsShown = hints.activeSelf;
            hints.SetActive(false);
        }
        SetInteractButton(false);
        Constants.ReloadCharacter(characters);
        if (UIManager.Instance is { } ui)
        {
            ui.trapButton?.gameObject.SetActive(false);
            ui.flyButton?.gameObject.SetActive(false);
            ui.crawlButton?.gameObject.SetActive(false);
            ui.crouchBtn?.gameObject.SetActive(true);
            foreach (Canvas c in ui.GetDarkUICanvases()) if (c is not null && c) c.enabled = true;
            foreach (Animator a in ui.UIAnimators()) if (a is not null && a) a.enabled = true;
        }
        UIManager.CrouchPressed += OnCrouch;
        UIManager.OnEscapeEvent += OnEscapeClick;
    }

    protected override void OnDestroy()
    {
        GameManager.OnTriggerEnterObjectEvent -= OnTriggerEnterObject;
        GameManager.OnTriggerExitObjectEvent -= OnTriggerExitObject;
        InteractButton.OnInteractDownEvent -= OnInteractDown;
        InteractButton.OnInteractUpEvent -= OnInteractUp;
        UIManager.CrouchPressed -= OnCrouch;
        UIManager.OnEscapeEvent -= OnEscapeClick;
        UIManager.EnableHotbar();
        UIManager.SetActiveGameButtonsUI(true);
        UIManager.SetActiveMatchStats(true);
        if (matchHintsShown && UIManager.Instance?.pcHintsUI is { } hints) hints.SetActive(true);
        // The selectors set the character and the hat without saving; leaving keeps them.
        PlayerPrefs.Save();
    }

    protected override void Update()
    {
        if (fps is not null)
        {
            fps.MoveAxis = UIManager.MoveInput;
            fps.mouseLook.LookAxis = UIManager.LookAxis;
        }
        if (currTriggerObjs.Count > 0) LookCheck();
        else if (AnythingShown) HideAll();
        if (clientHeadSocket is not null && fpsCam is not null)
        {
            Vector3 body = transform.eulerAngles;
            clientHeadSocket.eulerAngles = new Vector3(fpsCam.eulerAngles.x, body.y, body.z);
        }
    }

    private bool AnythingShown =>
        (doorInteractHint is not null && doorInteractHint.gameObject.activeSelf) || InteractButtonShown ||
        (customizationMenu is not null && customizationMenu.interactable);

    /// <summary>The mirror's customisation menu is shown and can be clicked.</summary>
    public bool MirrorMenuShown => customizationMenu is not null && customizationMenu.interactable;

    public bool InteractButtonShown => interactButton is not null ? interactButton.activeSelf : UIManager.InteractButtonShown;

    public void SetInteractButton(bool on)
    {
        if (interactButton is not null) interactButton.SetActive(on);
        else if (on) UIManager.ShowInteractButton();
        else UIManager.HideInteractButton();
    }

    /// <summary>Hides the door hint, the interact button and the customisation menu, and shrinks the dot.</summary>
    public void HideAll()
    {
        doorInteractHint?.gameObject.SetActive(false);
        SetInteractButton(false);
        if (customizationMenu is not null)
        {
            customizationMenu.alpha = 0f;
            customizationMenu.interactable = false;
            customizationMenu.blocksRaycasts = false;
        }
        UIManager.ShrinkDot();
    }

    private void LookCheck()
    {
        Transform origin = fpsCam ?? transform;
        Transform? match = null;
        if (Physics.Raycast(origin.position, origin.forward, out hit, LookRange, layerMask))
        {
            Transform? hitTransform = hit.transform;
            Transform? hitCollider = hit.collider?.transform;
            foreach (KeyValuePair<string, ObjectInteractType> e in currTriggerObjs)
            {
                Transform t = e.Value.transform;
                bool matches = e.Value.hitType == ObjectInteractType.HitType.parent ? t == hitTransform : t == hitCollider;
                if (!matches) continue;
                match = t;
                break;
            }
        }
        if (match is null)
        {
            currLookObj = null;
            if (AnythingShown) HideAll();
            return;
        }
        if (match == currLookObj) return;
        currLookObj = match;
        FirstEnabledInteract(match)?.ShowInteractUI();
    }

    private static Interact? FirstEnabledInteract(Transform t)
    {
        foreach (Interact i in t.GetComponents<Interact>())
            if (i.enabled) return i;
        return null;
    }

    public void OnTriggerEnterObject(ObjectInteractType obj)
    {
        if (obj?.transform is { } t && t) currTriggerObjs.TryAdd(t.name, obj);
    }

    public void OnTriggerExitObject(string objectName)
    {
        if (objectName is null) return;
        if (currLookObj && currLookObj!.name == objectName) currLookObj = null;
        currTriggerObjs.Remove(objectName);
    }

    public void OnInteractDown()
    {
        if (currLookObj) FirstEnabledInteract(currLookObj!)?.OnInteractDownCheck();
    }

    public void OnInteractUp()
    {
        if (currLookObj) FirstEnabledInteract(currLookObj!)?.OnInteractUp();
    }

    /// <summary>The crouch button: stands up or crouches down; ignored while a transition runs.</summary>
    public void OnCrouch()
    {
        if (InputY > -1f && InputY < 0f) return;
        crouchStarts++;
        StartCoroutine(CrouchRoutine(InputY >= 0f));
    }

    private IEnumerator CrouchRoutine(bool down)
    {
        fps?.SetIsCrouching(down);
        float target = down ? -1f : 0f;
        float height = down ? crouchCameraPosition : standCameraPosition;
        while (down ? InputY >= -0.99f : InputY <= -0.01f)
        {
            float t = 10f * Time.deltaTime;
            if (headSocket is not null)
                headSocket.localPosition = new Vector3(0f, PlayerController.SmoothStep(headSocket.localPosition.y, height, t), 0f);
            InputY = PlayerController.SmoothStep(InputY, target, t);
            yield return null;
        }
        InputY = target;
    }

    /// <summary>Back: the pause menu opens or closes.</summary>
    public void OnEscapeClick()
    {
        if (pauseMenuUI is not null) pauseMenuUI.SetActive(!pauseMenuUI.activeSelf);
    }

    /// <summary>The pause menu's exit.</summary>
    public void OnExitRoom() => UIManager.OnExitDressingRoom();

    /// <summary>The hat selectors' controls: the stored character with the hat chosen in the first or the second selector.</summary>
    public void ReloadCharacter(bool second)
    {
        HorizontalSelectorManager? s = second ? horizontalSelectorHatsSecond : horizontalSelectorHats;
        Constants.ReloadCharacter(characters, s?.GetStringSaveValue() ?? PlayerPrefs.GetString(Constants.HatPreference, Constants.DefaultHat));
    }
}
