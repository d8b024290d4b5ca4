using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Scenes;

/// <summary>
/// The persistent scene that loads first and holds the long-lived managers: the network pump, both match
/// clients, the room server (inactive until the player hosts) with its host queue, the UI manager, the
/// settings manager and the chat filter. Menus and the perk screens join it as their subsystems land.
/// </summary>
public static class MainScene
{
    public const string Name = "MainScene";

    public static void Register()
    {
        if (!SceneCatalog.Contains(Name)) SceneCatalog.Register(Name, Build);
    }

    private static void Build(Scene scene)
    {
        _ = scene;
        _ = new SceneObject("ThreadManager").AddComponent<ThreadManager>();

        var clients = new SceneObject("NetworkClients");
        LocalClient.Client local = clients.AddComponent<LocalClient.Client>();
        local.serverPort = LocalClient.Client.DefaultServerPort;
        local.myId = -1;
        local.myRoomId = "all";
        _ = clients.AddComponent<GameliftClient.Client>();

        // Enabling this object starts the room server, so it stays inactive until the player hosts.
        var serverObject = new SceneObject("ServerNetworkManager");
        serverObject.SetActive(false);
        GameServer.ServerNetworkManager server = serverObject.AddComponent<GameServer.ServerNetworkManager>();
        _ = new SceneObject("ServerThreadManager").AddComponent<GameServer.ThreadManager>();

        var uiObject = new SceneObject("UIManager");
        UIManager ui = uiObject.AddComponent<UIManager>();
        ui.serverNetworkManager = server;
        _ = uiObject.AddComponent<AudioListener>();
        ui.messageDialog = MessageDialog.Create(BuildDialogCanvas().transform);

        SettingsManager settings = new SceneObject("SettingsManager").AddComponent<SettingsManager>();
        settings.audioMixer = AudioSystem.mixer;

        _ = new SceneObject("ChatFilter").AddComponent<ChatFilter>();

        // The cloud side: backend client, region configuration and the start-up release check.
        CloudStartup.AddTo(new SceneObject("Cloud"));
    }

    // Dialogs draw over every other canvas, whatever scene is loaded on top.
    private static SceneObject BuildDialogCanvas()
    {
        _ = new SceneObject("EventSystem").AddComponent<EventSystem>();
        var canvasObject = new SceneObject("DialogCanvas");
        _ = canvasObject.AddComponent<RectTransform>();
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 100;
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1280f, 720f);
        scaler.matchWidthOrHeight = 0.5f;
        return canvasObject;
    }
}
