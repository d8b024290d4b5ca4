/*
 * Checks how ServerAddress.TryParse splits typed text into a host and an optional port. One table
 * lists texts that must parse, with the parts expected from each; the other lists texts that must
 * fail, with a piece of the expected problem text. Where success is expected, the problem text is
 * the assertion's message, so a failing row shows the parser's own reason.
 */
using LocalClient;

namespace Gloomvale.Tests.protocol;

public class ServerAddressTests
{
    [Theory]
    [InlineData("192.168.1.20", "192.168.1.20", null)]
    [InlineData("192.168.1.20:7777", "192.168.1.20", 7777)]
    [InlineData("  10.0.0.5:40123 ", "10.0.0.5", 40123)]
    [InlineData("gloom-host.lan", "gloom-host.lan", null)]
    [InlineData("localhost:1", "localhost", 1)]
    [InlineData("host:65535", "host", 65535)]
    // A bare IPv6 literal is whole; its port needs the brackets.
    [InlineData("::1", "::1", null)]
    [InlineData("fe80::1:2", "fe80::1:2", null)]
    [InlineData("[::1]", "::1", null)]
    [InlineData("[::1]:40123", "::1", 40123)]
    [InlineData("[fe80::1%2]:9", "fe80::1%2", 9)]
    public void GoodAddresses(string text, string host, int? port)
    {
        Assert.True(ServerAddress.TryParse(text, out ServerAddress a, out string problem), problem);
        Assert.Equal(new ServerAddress(host, port), a);
        // The fallback counts only when the text named no port: "localhost:1" gives 1, while
        // "[::1]" gives 26950.
        Assert.Equal(port ?? 26950, a.PortOr(26950));
    }

    /// <summary>
    /// The port rows sit just outside the range 1 to 65535, whose two ends are in the table of good
    /// addresses. A null in the second column marks a text that must parse.
    /// </summary>
    [Theory]
    [InlineData("", "empty address")]
    [InlineData("   ", "empty address")]
    [InlineData(":26950", "empty address")]
    [InlineData("host:", "the port '' is not")]
    [InlineData("host:0", "the port '0' is not")]
    [InlineData("host:65536", "the port '65536' is not")]
    [InlineData("host:-1", "the port '-1' is not")]
    [InlineData("host:+80", "the port '+80' is not")]
    [InlineData("host:80 ", null)]
    [InlineData("host:8o", "the port '8o' is not")]
    [InlineData("not an address", "is no host name")]
    [InlineData("bad_name!:80", "is no host name")]
    [InlineData("1.2.3.4:5:6", "no IPv6 address")]
    [InlineData("[::1", "no closing ']'")]
    [InlineData("[::1]40123", "text after ']'")]
    [InlineData("[::1]:", "the port '' is not")]
    [InlineData("[::1]:abc", "the port 'abc' is not")]
    [InlineData("[10.0.0.1]:80", "is no IPv6 address")]
    [InlineData("[]:80", "is no IPv6 address")]
    public void BadAddressesSayWhatIsWrong(string text, string? problemStart)
    {
        bool parsed = ServerAddress.TryParse(text, out _, out string problem);
        // Surrounding spaces are the field's, not the address's.
        if (problemStart is null)
        {
            Assert.True(parsed, problem);
            return;
        }
        Assert.False(parsed);
        // The fragment may stand anywhere in the problem text, but its case must match.
        Assert.Contains(problemStart, problem, StringComparison.Ordinal);
    }
}
