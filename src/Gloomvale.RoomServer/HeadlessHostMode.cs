using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Runtime.InteropServices;
using Gloomvale.Engine;

namespace GameServer;

/// <summary>
/// LAN hosting without the menus (<c>--headless --host</c>): the room server is started exactly as the menus' LAN
/// host does it, by enabling its scene component, and the frame loop runs on the real clock until SIGTERM or
/// Ctrl+C, which stops the server cleanly. <c>--port N</c> picks the port (26950 by default) and
/// <c>--bind ADDRESS</c> the address (by default the LAN address found at start).
/// </summary>
public static class HeadlessHostMode
{
    public const string HostOption = "--host";
    public const string PortOption = "--port";
    public const string BindOption = "--bind";

    /// <summary>Frames per second of the hosting loop.</summary>
    public const int FramesPerSecond = 60;

    /// <summary>Whether the arguments ask for headless LAN hosting.</summary>
    public static bool IsRequested(IReadOnlyList<string> args) => args.Contains("--headless") && args.Contains(HostOption);

    /// <summary>Hosts until SIGTERM or Ctrl+C; 0 after a clean stop, 1 when the server could not start, 2 for bad options.</summary>
    public static int Run(IReadOnlyList<string> args)
    {
        using var stop = new CancellationTokenSource();
        void Cancel(PosixSignalContext context)
        {
            context.Cancel = true;
            stop.Cancel();
        }

        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Cancel);
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Cancel);
        return Run(args, stop.Token);
    }

    /// <summary>Hosts until the token is cancelled.</summary>
    public static int Run(IReadOnlyList<string> args, CancellationToken stop)
    {
        if (!TryParse(args, out int port, out IPAddress? bind, out string? problem))
        {
            Log.Error(problem!);
            return 2;
        }

        ServerSettings.Port = port;
        ServerSettings.BindAddress = bind;

        var managers = new SceneObject("NetworkManagers");
        managers.AddComponent<ServerPumpComponent>();
        managers.AddComponent<ThreadManager>();
        EngineObject.DontDestroyOnSceneChange(managers);

        // The menus' LAN-host path: a LAN (not offline) server component whose object is switched on.
        var serverObject = new SceneObject("ServerNetworkManager");
        serverObject.SetActive(false);
        var component = serverObject.AddComponent<ServerNetworkManager>();
        component.SetOffline(false);
        EngineObject.DontDestroyOnSceneChange(serverObject);
        serverObject.SetActive(true);

        if (!Server.Instance.IsRunning)
        {
            Log.Error("The room server could not start on port " + port.ToString(CultureInfo.InvariantCulture));
            EngineObject.DestroyImmediate(serverObject);
            EngineObject.DestroyImmediate(managers);
            return 1;
        }

        Log.Info(string.Format(CultureInfo.InvariantCulture, "Hosting on {0}:{1}; stop with Ctrl+C or SIGTERM", Server.Instance.MyIP, port));
        HostLoop.RealTime().Run(
            done: () => stop.IsCancellationRequested,
            framesPerSecond: () => FramesPerSecond,
            wait: left => !stop.WaitHandle.WaitOne(left));

        component.isRunning = false;
        EngineObject.DestroyImmediate(serverObject);
        EngineObject.DestroyImmediate(managers);
        Log.Info("Room server stopped");
        return 0;
    }

    /// <summary>Reads <c>--port N</c> (1 to 65535) and <c>--bind ADDRESS</c> (an IPv4 address).</summary>
    public static bool TryParse(IReadOnlyList<string> args, out int port, out IPAddress? bind, out string? problem)
    {
        port = ServerSettings.DefaultPort;
        bind = null;
        problem = null;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            if (arg == PortOption)
            {
                if (!int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out port) || port is < 1 or > 65535)
                {
                    problem = "--port needs a port number from 1 to 65535";
                    return false;
                }

                i++;
            }
            else if (arg == BindOption)
            {
                // The server listens on one IPv4 address (and on IPv6 only beside the any-address).
                if (value is null || !IPAddress.TryParse(value, out bind) || bind.AddressFamily != AddressFamily.InterNetwork)
                {
                    bind = null;
                    problem = "--bind needs an IPv4 address";
                    return false;
                }

                i++;
            }
        }

        return true;
    }
}
