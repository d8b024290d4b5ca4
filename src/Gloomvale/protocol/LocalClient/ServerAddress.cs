using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace LocalClient;

/// <summary>
/// A room server's address as a player types it: "host", "host:port", "[v6]" or "[v6]:port", or a bare IPv6
/// literal. A port typed here wins over the default one (the program's <c>--port</c>).
/// </summary>
public readonly record struct ServerAddress(string Host, int? Port)
{
    /// <summary>The port to connect to: the typed one, else <paramref name="defaultPort"/>.</summary>
    public int PortOr(int defaultPort) => Port ?? defaultPort;

    /// <summary>
    /// Reads the text (surrounding spaces ignored). Returns false with <paramref name="problem"/> saying what is wrong
    /// when it is no address at all; a well-formed host name is not looked up here.
    /// </summary>
    public static bool TryParse(string? text, out ServerAddress address, out string problem)
    {
        address = default;
        problem = string.Empty;
        string t = (text ?? string.Empty).Trim();
        string host;
        string? port = null;
        if (t.StartsWith('['))
        {
            int close = t.IndexOf(']', StringComparison.Ordinal);
            if (close < 0) return Fail("no closing ']'", out problem);
            host = t[1..close];
            string rest = t[(close + 1)..];
            if (rest.Length > 0)
            {
                if (rest[0] != ':') return Fail("text after ']' that is no ':port'", out problem);
                port = rest[1..];
            }
            if (!IPAddress.TryParse(host, out IPAddress? v6) || v6.AddressFamily != AddressFamily.InterNetworkV6)
                return Fail("'" + host + "' in brackets is no IPv6 address", out problem);
        }
        else
        {
            int first = t.IndexOf(':', StringComparison.Ordinal);
            if (first >= 0 && t.IndexOf(':', first + 1) >= 0)
            {
                // More than one colon: an IPv6 literal, whole; its port needs the brackets.
                if (!IPAddress.TryParse(t, out IPAddress? v6) || v6.AddressFamily != AddressFamily.InterNetworkV6)
                    return Fail("no IPv6 address (write [address]:port for one with a port)", out problem);
                host = t;
            }
            else if (first >= 0)
            {
                host = t[..first];
                port = t[(first + 1)..];
            }
            else
            {
                host = t;
            }
            if (host.Length == 0) return Fail("empty address", out problem);
            if (Uri.CheckHostName(host) == UriHostNameType.Unknown) return Fail("'" + host + "' is no host name or IP address", out problem);
        }
        int? number = null;
        if (port is not null)
        {
            if (!int.TryParse(port, NumberStyles.None, CultureInfo.InvariantCulture, out int p) || p < 1 || p > 65535)
                return Fail("the port '" + port + "' is not a whole number from 1 to 65535", out problem);
            number = p;
        }
        address = new ServerAddress(host, number);
        return true;
    }

    private static bool Fail(string why, out string problem)
    {
        problem = why;
        return false;
    }

    public override string ToString() =>
        Port is not { } p ? Host : (Host.Contains(':', StringComparison.Ordinal) ? "[" + Host + "]" : Host) + ":" + p.ToString(CultureInfo.InvariantCulture);
}
