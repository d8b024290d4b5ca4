using LocalClient;

/// <summary>The car's four server messages, one body for both protocols: each reaches the map's manager once checked.</summary>
public static class CarHandlers
{
    public static void PlayerGetIntoCar(int playerId)
    {
        if (HostChecks.Other(playerId, nameof(PlayerGetIntoCar)) is null) return;
        GameManager.Instance?.PlayerEscape(playerId);
    }

    public static void PlayerGetOutCar(int playerId)
    {
        if (HostChecks.Other(playerId, nameof(PlayerGetOutCar)) is null) return;
        GameManager.Instance?.PlayerUnescape(playerId);
    }

    public static void ShouldGetIntoCar() => GameManager.Instance?.ShouldEnterFinalArea();

    public static void ShouldGetOutCar() => GameManager.Instance?.ShouldExitFinalArea();
}
