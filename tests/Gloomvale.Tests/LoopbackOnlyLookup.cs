using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;

namespace Gloomvale.Tests;

/// <summary>
/// A typed address that is not a literal would otherwise be looked up through the system resolver, a query that
/// leaves the machine; in these tests only "localhost" resolves, and every other name is not found.
/// </summary>
internal static class LoopbackOnlyLookup
{
    [ModuleInitializer]
    internal static void Install() => LocalClient.Client.hostLookup = Lookup;

    private static IPAddress[] Lookup(string name) =>
        string.Equals(name, "localhost", StringComparison.OrdinalIgnoreCase)
            ? [IPAddress.Loopback]
            : throw new SocketException((int)SocketError.HostNotFound);
}
