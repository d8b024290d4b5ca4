/*
 * Checks two text functions of DesktopServices: IsWebAddress, which accepts or refuses a link, and
 * CaptureDevices, which picks recording devices out of a listing. Both are called directly with
 * fixed strings, so no link is opened and no sound hardware is needed.
 */
namespace Gloomvale.Desktop.Tests;

public class DesktopServicesTests
{
    [Theory]
    [InlineData("https://example.com/store?id=1", true)]
    [InlineData("http://example.com", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("https://example.com/'; rm -rf ~; '", true)] // one argument to the opener, never a shell
    [InlineData("https://example.com/\nsecond line", false)]
    [InlineData("not a link", false)]
    [InlineData("", false)]
    [InlineData("mailto:bugs@example.com?subject=Bug%20report&body=Hi%2C%0A", true)]
    [InlineData("mailto:?subject=nobody", false)]
    [InlineData("mailto:bugs@example.com?body=a\nb", false)]
    public void OnlyWebAddressesAreOpened(string url, bool opened) => Assert.Equal(opened, DesktopServices.IsWebAddress(url));

    [Fact]
    public void MicrophonesAreTheDevicesThatCanCapture()
    {
        const string list = "00-00: ALC892 Analog : ALC892 Analog : playback 1 : capture 1\n" +
                            "00-01: ALC892 Digital : ALC892 Digital : playback 1\n" +
                            "01-00: USB Audio : USB Audio : capture 1\n";
        // The second line offers playback alone, so it drops out; the other two keep their order
        // and give only the name after the first colon.
        Assert.Equal(["ALC892 Analog", "USB Audio"], DesktopServices.CaptureDevices(list));
        Assert.Empty(DesktopServices.CaptureDevices(""));
    }
}
