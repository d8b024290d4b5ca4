/*
 * Passive view of the map loading screen: callers push in picture, texts and marker state, missing
 * widgets are skipped, and null texts become empty.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The map loading screen: picture, title, hint, progress line and a waiting-for-servers marker.</summary>
public class LoadingMapUI : GameComponent
{
    public SceneObject? layout;
    public SceneObject? waitingForServers;
    public Text? mapTitle;
    public Text? mapDescription;
    public Text? currentProcess;
    public Image? bgUI;

    protected override void Awake() => bgUI ??= GetComponent<Image>();

    /// <summary>
    /// Each opening starts without the marker, so SetActiveWaitingForServers(true) has to come
    /// after the screen is activated.
    /// </summary>
    protected override void OnEnable() => waitingForServers?.SetActive(false);

    public void SetBackgroundUI(Sprite? picture)
    {
        // Repeats Awake's lookup so that a picture can be set before the screen has ever been
        // active.
        bgUI ??= GetComponent<Image>();
        if (bgUI is not null) bgUI.sprite = picture;
    }

    public void SetTitleDescription(string title, string description)
    {
        if (mapTitle is not null) mapTitle.text = title ?? string.Empty;
        if (mapDescription is not null) mapDescription.text = description ?? string.Empty;
    }

    public void SetCurrentProcess(string process)
    {
        if (currentProcess is not null) currentProcess.text = process ?? string.Empty;
    }

    public void SetActiveWaitingForServers(bool value) => waitingForServers?.SetActive(value);
}
