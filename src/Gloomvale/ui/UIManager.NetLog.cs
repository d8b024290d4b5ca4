using Gloomvale.Engine;
using LiteNetLib;

// The transport library logs through the UI manager: its errors and traces at error level, the rest dropped.
public partial class UIManager : INetLogger
{
    public void WriteNet(NetLogLevel level, string str, params object[] args)
    {
        _ = args;
        if (level is NetLogLevel.Error or NetLogLevel.Trace) Log.Error(str ?? string.Empty);
    }

    private void RegisterNetLogger() => NetDebug.Logger = this;

    private void ReleaseNetLogger()
    {
        if (ReferenceEquals(NetDebug.Logger, this)) NetDebug.Logger = null;
    }
}
