/*
 * Writes decoded server messages to the log as one info line each, building the text only when the
 * minimum level lets info through.
 */
using System.Globalization;
using Gloomvale.Engine;

namespace GameliftClient;

public static partial class ClientHandleNetLib
{
    /// <summary>Logs a decoded message whose effect is not built yet: ClientHandle:Name(value, value, ...).</summary>
    internal static void Pending<T>(string name, in T message) where T : IMessageLayout<T>
    {
        if (Log.MinimumLevel <= LogLevel.Info) Log.Info("ClientHandle:" + MessageLayout.Describe(name, message));
    }

    /// <summary>
    /// Tick 120 with 4 states under the name WorldState is logged as ClientHandle:WorldState(120,
    /// 4).
    /// </summary>
    private static void PendingSnapshot(string name, ushort tick, int states)
    {
        if (Log.MinimumLevel <= LogLevel.Info)
        {
            Log.Info("ClientHandle:" + name + "(" + tick.ToString(CultureInfo.InvariantCulture) + ", " + states.ToString(CultureInfo.InvariantCulture) + ")");
        }
    }
}
