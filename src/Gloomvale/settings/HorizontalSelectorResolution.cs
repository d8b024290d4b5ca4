using Gloomvale.Engine;

/// <summary>
/// Steps through the display's modes and switches to the chosen one at once. The window keeps its mode:
/// full screen only when the game already runs full screen, otherwise the window is resized.
/// </summary>
public class HorizontalSelectorResolution : ArrowSelector
{
    public Animator? valueAnimator;
    public bool enableSaving;
    public string playerPrefKey = "Key Text";

    /// <summary>Hides the selector (a device whose screen mode must not change).</summary>
    public bool disableResolution;

    public List<string> values = [];
    public Resolution[] resolutions = [];

    /// <summary>Raised after each completed step.</summary>
    public GameEvent OnValueChangedEvent = new();

    protected override int OptionCount() => resolutions.Length;

    /// <summary>Below 0 becomes the last mode, at or past the count the first.</summary>
    protected override int Wrap(int value, int count)
    {
        if (value < 0) return count - 1;
        return value >= count ? 0 : value;
    }

    protected override void Start()
    {
        if (disableResolution)
        {
            if (transform.parent is { } parent) parent.gameObject.SetActive(false);
            return;
        }
        if (valueAnimator is not null && valueAnimator && valueText is null) valueText = valueAnimator.GetComponent<Gloomvale.Engine.UI.Text>();
        resolutions = Screen.resolutions;
        values = resolutions.Select(r => r.ToString()).ToList();
        if (resolutions.Length == 0)
        {
            HookArrows();
            return;
        }
        int current = CurrentModeIndex();
        if (enableSaving) current = IntoRange(playerPrefKey, PlayerPrefs.GetInt(playerPrefKey, resolutions.Length - 1), resolutions.Length);
        currentValue = current;
        ShowLabel(values[current]);
        SwitchScreen(resolutions[current]);
        HookArrows();
    }

    public void FadeIn() => valueAnimator?.Play("Panel In");

    public void FadeOut() => valueAnimator?.Play("Panel Out");

    protected override void Switch(int index)
    {
        ShowLabel(values[index]);
        if (enableSaving) PlayerPrefs.SetInt(playerPrefKey, index);
        SwitchScreen(resolutions[index]);
    }

    protected override void AfterArrowEvent(int index) => OnValueChangedEvent.Invoke();

    // Without a stored choice the selector starts on the mode the screen already has (else the largest).
    private int CurrentModeIndex()
    {
        for (int i = 0; i < resolutions.Length; i++)
            if (resolutions[i].width == Screen.width && resolutions[i].height == Screen.height) return i;
        return resolutions.Length - 1;
    }

    private static void SwitchScreen(Resolution mode)
    {
        if (mode.width == Screen.width && mode.height == Screen.height) return;
        Screen.SetResolution(mode.width, mode.height, Screen.fullScreen);
    }
}
