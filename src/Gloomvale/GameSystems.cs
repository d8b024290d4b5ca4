using System.Runtime.CompilerServices;
using Gloomvale.Engine;

/// <summary>
/// The game's static managers in the engine's registry, after the engine's own systems and in this order: a world
/// reset (every headless host, every test) brings each back to its start state.
/// </summary>
internal static class GameSystems
{
    // Registration must be in place before any host or frame can run, whatever the caller touches first.
#pragma warning disable CA2255
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        EngineRegistry.Register("Settings", reset: SettingsManager.ResetStatics);
        EngineRegistry.Register("Thread manager", reset: ThreadManager.Reset);
        EngineRegistry.Register("Game config", reset: GameConfig.Reset);
        EngineRegistry.Register("Chat filter", reset: ChatFilter.ResetGlobal);
        EngineRegistry.Register("Screens", reset: Screens.ResetStatics);
        EngineRegistry.Register("UI manager", reset: UIManager.ResetStatics);
        EngineRegistry.Register("Match screens", reset: static () =>
        {
            ChatPanels.ResetStatics();
            DynamicPlayersListView.ResetStatics();
            EndMatchScreen.ResetStatics();
            HudEditor.ResetStatics();
            MapViewBuilder.ResetStatics();
        });
        EngineRegistry.Register("Match", reset: MatchStatics.ResetStatics);
        EngineRegistry.Register("Host checks", reset: static () =>
        {
            LocalClient.HostLog.Forget();
            LocalClient.HostChecks.Reset();
        });
        EngineRegistry.Register("Free play", reset: Gloomvale.Scenes.FreePlayScene.ResetStatics);
    }
}
