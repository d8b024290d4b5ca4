using System.Net;
using System.Net.Sockets;

namespace Gloomvale.Testing.Bots;

/// <summary>Finds a port on 127.0.0.1 that is free for both TCP and UDP, so tests can run side by side.</summary>
public static class FreePort
{
    public static int Find()
    {
        for (int attempt = 0; attempt < 50; attempt++)
        {
            var tcp = new TcpListener(IPAddress.Loopback, 0);
            tcp.Start();
            int port = ((IPEndPoint)tcp.LocalEndpoint).Port;
            try
            {
                using var udp = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                udp.Bind(new IPEndPoint(IPAddress.Loopback, port));
                return port;
            }
            catch (SocketException)
            {
            }
            finally
            {
                tcp.Stop();
            }
        }

        throw new InvalidOperationException("no free port on 127.0.0.1");
    }
}
