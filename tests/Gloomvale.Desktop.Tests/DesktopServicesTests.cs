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
    public void OnlyWebAddressesAreOpened(string url, bool opened) => Assert.Equal(opened, DesktopServices.IsWebAddress(url));
}
