#pragma warning disable RS0030 // the program entry point talks to the developer's terminal
using System.Runtime.InteropServices;
using Gloomvale.Cloud;

// Starts the loopback cloud for play on one machine and writes the game configuration that points at it.
string configPath = Path.Combine(Path.GetTempPath(), "gloomvale-cloud.json");
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--config-out" && i + 1 < args.Length) configPath = args[++i];
}
await using LocalCloud cloud = await LocalCloud.StartAsync();
await cloud.ResetAsync();
await cloud.Seed.PutReleaseRecordAsync(LocalCloud.ReleaseId, "127.0.0.1");
cloud.Http.ProbeDelaysMs["us-west-2"] = 40;
cloud.Http.ProbeDelaysMs["sa-east-1"] = 160;
cloud.Http.ProbeDelaysMs["eu-central-1"] = 80;
cloud.Http.ProbeDelaysMs["ap-northeast-2"] = 300;
await File.WriteAllTextAsync(configPath, cloud.GameConfig().ToJsonString(new System.Text.Json.JsonSerializerOptions { WriteIndented = true }));
Console.WriteLine("Loopback cloud: services " + cloud.Http.BaseUri + ", moto on port " + cloud.Moto.Port
    + ", presence on 127.0.0.1:" + cloud.Presence.Port + ", game server on 127.0.0.1:" + cloud.GameServer.Port);
Console.WriteLine("GLOOMVALE_CLOUD_CONFIG=" + configPath);
Console.WriteLine("Ready. Press Ctrl+C to stop.");
using var stop = new CancellationTokenSource();
// Ctrl+C and a plain kill both stop moto and the stand-in before the program ends.
using PosixSignalRegistration onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using PosixSignalRegistration onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
try
{
    await Task.Delay(Timeout.Infinite, stop.Token); // the services run until the stop signal
}
catch (OperationCanceledException)
{
}

void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.Cancel();
}
