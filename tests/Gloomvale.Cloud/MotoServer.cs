/*
 * Runs a moto_server process for tests and hands out its address. StartAsync picks a port,
 * launches the program and polls it over HTTP until it answers, so a caller that gets an instance
 * can send requests at once. The instance owns the process from then on, and Dispose ends it. One
 * static HTTP client serves both the start-up poll and ResetAsync.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Gloomvale.Cloud;

/// <summary>moto_server on a free 127.0.0.1 port: DynamoDB, cognito-identity and cognito-idp. Reset between tests.</summary>
public sealed class MotoServer : IDisposable
{
    private readonly Process process;
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private MotoServer(Process process, int port)
    {
        this.process = process;
        Port = port;
        BaseUri = new Uri("http://127.0.0.1:" + port + "/");
    }

    public int Port { get; }

    public Uri BaseUri { get; }

    /// <summary>The moto_server program: MOTO_SERVER names it, else the one on the path.</summary>
    public static string Program => Environment.GetEnvironmentVariable("MOTO_SERVER") is { Length: > 0 } p ? p : "moto_server";

    public static int FreePort()
    {
        // Port 0 lets the system choose an unused port. The listener is closed on return, which
        // leaves the number free for moto_server to bind.
        using var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        return ((IPEndPoint)l.LocalEndpoint).Port;
    }

    public static async Task<MotoServer> StartAsync(TimeSpan? timeout = null)
    {
        int port = FreePort();
        var info = new ProcessStartInfo(Program)
        {
            ArgumentList = { "-H", "127.0.0.1", "-p", port.ToString(System.Globalization.CultureInfo.InvariantCulture) },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.Environment["MOTO_ALLOW_NONEXISTENT_REGION"] = "true";
        Process p = Process.Start(info) ?? throw new InvalidOperationException("moto_server did not start");
        // The output is thrown away but must still be read: a redirected pipe that nobody drains
        // fills up and blocks the child at its next write.
        p.OutputDataReceived += static (_, _) => { };
        p.ErrorDataReceived += static (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        var server = new MotoServer(p, port);
#pragma warning disable RS0030 // waits on an outside process, not on the game: the stand-in has no engine clock
        var waited = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan limit = timeout ?? TimeSpan.FromSeconds(30);
        while (waited.Elapsed < limit)
        {
            // An early exit is reported at once with its code, without waiting for the limit to
            // pass.
            if (p.HasExited) throw new InvalidOperationException("moto_server exited with " + p.ExitCode);
            try
            {
                using HttpResponseMessage r = await http.GetAsync(new Uri(server.BaseUri, "moto-api/"));
                // A 404 counts as up too, since only the server's answer matters here. A refused
                // connection ends in the empty catch and is tried again after 100 ms.
                if ((int)r.StatusCode < 500) return server;
            }
            catch (HttpRequestException)
            {
            }
            await Task.Delay(100);
        }
#pragma warning restore RS0030
        server.Dispose();
        throw new TimeoutException("moto_server did not answer on port " + port);
    }

    /// <summary>Forgets every table, pool and item.</summary>
    public async Task ResetAsync()
    {
        using HttpResponseMessage r = await http.PostAsync(new Uri(BaseUri, "moto-api/reset"), null);
        r.EnsureSuccessStatusCode();
    }

    public void Dispose()
    {
        try
        {
            // On a second Dispose the Process is already released and HasExited throws
            // InvalidOperationException, which the catch absorbs.
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
                process.WaitForExit(5000);
            }
        }
        catch (InvalidOperationException)
        {
        }
        process.Dispose();
    }
}
