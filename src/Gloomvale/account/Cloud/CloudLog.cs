using Gloomvale.Engine;

/// <summary>Cloud payloads in the log at debug level: only when the configuration asks, and only what callers pass (never secrets).</summary>
public static class CloudLog
{
    public static void Debug(string text)
    {
        if (CloudConfig.Current.LogPayloads) Log.Info("[debug] " + text);
    }
}
