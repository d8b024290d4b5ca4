using System.Runtime.CompilerServices;
using Amazon;
using Gloomvale.Engine;

/// <summary>The cloud side's statics in the engine's registry, so a world reset (every host, every test) starts clean.</summary>
internal static class CloudSystems
{
#pragma warning disable CA2255 // registration must be in place before any host or frame runs
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register() => EngineRegistry.Register("Cloud", reset: Reset);

    internal static void Reset()
    {
        CloudConfig.ResetForTests();
        CloudUi.Current = null!;
        MyFirebase.ResetForTests();
        ServerHorizontalSelectorManager.ResetForTests();
        Constants.SERVER_ITEMS.Clear();
        GameliftClient.Client.TestOnlyAllowLoopbackGameServer = false;
        GameliftClient.ClientSendUnconnected.sendOverride = null;
        AwsUserIdentity.PlayingOffline = false;
        AWSConfigs.ManualClockCorrection = null;
    }
}
