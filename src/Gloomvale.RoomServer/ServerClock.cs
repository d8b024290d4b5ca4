using Gloomvale.Engine;

namespace GameServer;

/// <summary>The room server's view of the injectable wall clock.</summary>
internal static class ServerClock
{
    public static DateTime UtcNow => Time.Clock.UtcNow;

    public static long UnixSeconds => new DateTimeOffset(DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc)).ToUnixTimeSeconds();

    public static long UnixMilliseconds => new DateTimeOffset(DateTime.SpecifyKind(UtcNow, DateTimeKind.Utc)).ToUnixTimeMilliseconds();
}
