using System.Collections;
using System.Globalization;
using Gloomvale.Engine;

// The dressing room: the menu's character button loads it on top of the main scene with the loading screen,
// and its door leaves it once, however often it is pressed.
public partial class UIManager
{
    public const string DressingRoomScene = "DressingRoom";

    /// <summary>Tells whether the loaded dressing room came up whole (the scene sets this).</summary>
    public static Func<bool> DressingRoomReady = static () => true;

    /// <summary>The main menu's character button.</summary>
    public static void OnCharacterClick()
    {
        UIManager? ui = Instance;
        if (ui is null || ui.loadingDressingRoom || ui.exitingDressingRoom) return;
        ui.StartCoroutine(ui.LoadDressingRoom());
    }

    private bool loadingDressingRoom;

    private IEnumerator LoadDressingRoom()
    {
        loadingDressingRoom = true;
        HideMenu();
        loadingMapUI?.SetBackgroundUI(dressingRoomBackground);
        loadingMapUI?.SetTitleDescription(
            SettingsManager.GetLocalizedValue("dressing_room", "Dressing Room"),
            SettingsManager.GetLocalizedValue("dressing_room_desc", "Choose your character, change outfit in dressing room"));
        loadingMapUI?.layout?.SetActive(true);
        AsyncOperation op = SceneManager.LoadSceneAsync(DressingRoomScene, LoadSceneMode.Additive);
        while (!op.isDone)
        {
            loadingMapUI?.SetCurrentProcess(LoadingProgressText(op.progress));
            yield return new WaitForSeconds(0.1f);
        }
        loadingDressingRoom = false;
        if (op.failed || !DressingRoomReady())
        {
            // A room that did not come up is taken away again and the menu comes back with the failure dialog.
            Log.Error("LoadDressingRoom: the dressing room could not be loaded");
            AsyncOperation unload = SceneManager.UnloadSceneAsync(DressingRoomScene);
            while (!unload.failed && !unload.isDone) yield return null;
            EnableMainUI();
            loadingMapUI?.SetCurrentProcess(string.Empty);
            OnFailure(SettingsManager.GetLocalizedValue("failure", "Failure"), "The dressing room could not be loaded");
            yield break;
        }
        loadingMapUI?.layout?.SetActive(false);
        loadingMapUI?.SetCurrentProcess(string.Empty);
        if (bgUIMusic is not null) bgUIMusic.gameObject.SetActive(false);
        if (GetComponent<AudioListener>() is { } listener) listener.enabled = false;
        SetGameUIActive(true);
    }

    /// <summary>The dressing room's door and its pause menu's exit: leaves once, however often it is asked.</summary>
    public static void OnExitDressingRoom()
    {
        UIManager? ui = Instance;
        if (ui is null || ui.exitingDressingRoom) return;
        ui.exitingDressingRoom = true;
        ui.StartCoroutine(ui.IExitDressingRoom());
    }

    public static void OnUnloadDressingRoom() => OnExitDressingRoom();

    private IEnumerator IExitDressingRoom()
    {
        if (screenFade is not null)
        {
            screenFade.color = Color.black;
            screenFade.gameObject.SetActive(true);
        }
        SetGameUIActive(false);
        pauseUI?.SetActive(false);
        carPartsUI?.SetActive(false);
        yield return UnloadDressingRoom();
        EnableMainUI();
        exitingDressingRoom = false;
    }

    private static IEnumerator UnloadDressingRoom()
    {
        AsyncOperation op = SceneManager.UnloadSceneAsync(DressingRoomScene);
        Log.Info(SceneManager.sceneCount.ToString(CultureInfo.InvariantCulture) + " scenes, Unloading scene: " + DressingRoomScene);
        if (op.failed) yield break;
        while (!op.isDone) yield return null;
    }

    public IEnumerator IReloadDressingRoom()
    {
        SetGameUIActive(false);
        pauseUI?.SetActive(false);
        yield return UnloadDressingRoom();
        yield return LoadDressingRoom();
    }
}
