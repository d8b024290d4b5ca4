using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Scenes;

// The way into free play from the menu and back out through its pause menu. Free play runs no match: the
// menu hides, the scene loads on top of the main scene with its own listener and controls, and leaving
// unloads it and brings the menu back. A scene that cannot be built sends the player back with the failure dialog.
public partial class UIManager
{
    private bool freePlayBusy;

    public static bool FreePlayLoaded => SceneManager.GetSceneByName(FreePlayScene.Name).isLoaded;

    /// <summary>The menu's free-play entry.</summary>
    public static void EnterFreePlay()
    {
        UIManager? ui = Instance;
        if (ui is null || ui.freePlayBusy || FreePlayLoaded) return;
        ui.freePlayBusy = true;
        FreePlayScene.Register();
        ui.HideMenu();
        ui.loadingMapUI?.SetBackgroundUI(null);
        ui.loadingMapUI?.SetTitleDescription(SettingsManager.GetLocalizedValue("free_play", "Free Play"),
            SettingsManager.GetLocalizedValue("free_play_desc", "Walk the house as you like"));
        ui.loadingMapUI?.layout?.SetActive(true);
        ui.StartCoroutine(ui.IUnloadScenes(() => ui.StartCoroutine(ui.ILoadFreePlay())));
    }

    private IEnumerator ILoadFreePlay()
    {
        AsyncOperation op = SceneManager.LoadSceneAsync(FreePlayScene.Name, LoadSceneMode.Additive);
        while (!op.isDone)
        {
            loadingMapUI?.SetCurrentProcess(LoadingProgressText(op.progress));
            yield return null;
        }
        if (op.failed || FreePlayScene.LoadError is not null)
        {
            string why = FreePlayScene.LoadError ?? "the scene is missing";
            Log.Error("EnterFreePlay: " + why);
            yield return IFreePlayFailed();
            yield break;
        }
        loadingMapUI?.layout?.SetActive(false);
        bgMenuUI?.DisableBG();
        if (bgUIMusic is not null) bgUIMusic.gameObject.SetActive(false);
        // The scene brings its own listener on the player's camera.
        if (GetComponent<AudioListener>() is { } listener) listener.enabled = false;
        freePlayBusy = false;
    }

    private IEnumerator IFreePlayFailed()
    {
        if (FreePlayLoaded)
        {
            AsyncOperation unload = SceneManager.UnloadSceneAsync(FreePlayScene.Name);
            while (!unload.isDone) yield return null;
        }
        EnableMainUI();
        OnFailure(SettingsManager.GetLocalizedValue("failure", "Failure"),
            SettingsManager.GetLocalizedValue("free_play_failed", "Free play could not be loaded"));
        freePlayBusy = false;
    }

    /// <summary>The pause menu's "Exit to main menu": once, however often it is pressed.</summary>
    public static void ExitFreePlay()
    {
        UIManager? ui = Instance;
        if (ui is null || ui.freePlayBusy || !FreePlayLoaded) return;
        ui.freePlayBusy = true;
        if (ui.screenFade is not null)
        {
            ui.screenFade.color = Color.black;
            ui.screenFade.gameObject.SetActive(true);
        }
        ui.StartCoroutine(ui.IExitFreePlay());
    }

    private IEnumerator IExitFreePlay()
    {
        AsyncOperation op = SceneManager.UnloadSceneAsync(FreePlayScene.Name);
        while (!op.isDone) yield return null;
        Input.cursorLocked = false;
        EnableMainUI();
        bgMenuUI?.EnableBG();
        freePlayBusy = false;
    }
}
