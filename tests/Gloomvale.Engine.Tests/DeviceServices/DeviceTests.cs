/*
 * Checks the services that stand between the game and the device: URL escaping, language lookup,
 * application requests, the clipboard and the device id. They are static, so tests set or reset
 * their state and then read it back. Under the headless host, requests such as opening a URL or
 * restarting are recorded for the test to inspect.
 */
using Gloomvale.Engine.Tests.Core;

namespace Gloomvale.Engine.Tests.DeviceServices;

public class DeviceTests : WorldTest
{
    /// <summary>
    /// A space becomes "+", so a literal plus must become "%2B" to stay distinct. Other characters
    /// are escaped per UTF-8 byte: "é" gives the two bytes C3 A9.
    /// </summary>
    [Theory]
    [InlineData("a b", "a+b")]
    [InlineData("Bug report: é&?=/", "Bug+report%3A+%C3%A9%26%3F%3D%2F")]
    [InlineData("safe-_.~AZaz09", "safe-_.~AZaz09")]
    [InlineData("+%", "%2B%25")]
    [InlineData("", "")]
    public void UrlEscapingIsFormStyle(string input, string expected) => Assert.Equal(expected, UrlEscape.EscapeDataString(input));

    /// <summary>
    /// Plain "zh" stays general, while a region or script picks the simplified or traditional name.
    /// For Portuguese and English the region is ignored.
    /// </summary>
    [Theory]
    [InlineData("zh", SystemLanguage.Chinese)]
    [InlineData("zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData("zh-Hant-TW", SystemLanguage.ChineseTraditional)]
    [InlineData("pt-BR", SystemLanguage.Portuguese)]
    [InlineData("en-GB", SystemLanguage.English)]
    public void CulturesMapToTheEngineLanguageNames(string culture, SystemLanguage expected) =>
        Assert.Equal(expected, Application.LanguageOf(new System.Globalization.CultureInfo(culture)));

    [Fact]
    public void TheHostSetsDeviceFactsAndRecordsApplicationRequests()
    {
        Assert.Equal(RuntimePlatform.Android, Application.platform);
        Assert.Equal(SystemLanguage.English, Application.systemLanguage);
        Assert.Equal(Host.Options.DeviceId, DeviceInfo.deviceUniqueIdentifier);

        int quits = 0;
        Application.quitting += () => quits++;
        Application.OpenURL("mailto:support@example.invalid?subject=Hi");
        // A restart request returns false here but is still counted.
        Assert.False(Application.Restart());
        Application.Quit();
        // The second Quit must not raise the event again, so the handler's count stays at one.
        Application.Quit();
        Assert.Equal(["mailto:support@example.invalid?subject=Hi"], Application.OpenedUrls);
        Assert.Equal(1, Application.restartCount);
        Assert.Equal(1, quits);
        Assert.True(Application.isQuitting);
        Assert.True(Application.RequestUserAuthorization(UserAuthorization.Microphone).isDone);

        Clipboard.text = "ROOM42";
        Assert.Equal("ROOM42", Clipboard.text);
    }

    [Fact]
    public void TheDeviceIdIsStoredOnFirstUseAndReadBackLater()
    {
        string dir = Path.Combine(Path.GetTempPath(), "gloomvale-id-" + Guid.NewGuid().ToString("N"));
        string old = Application.persistentDataPath;
        try
        {
            Application.persistentDataPath = dir;
            DeviceInfo.Reset(null);
            string first = DeviceInfo.deviceUniqueIdentifier;
            // Resetting between the two reads makes the second one depend on the id stored under
            // the data path, not on a remembered value.
            DeviceInfo.Reset(null);
            Assert.Equal(first, DeviceInfo.deviceUniqueIdentifier);
            Assert.Equal(32, first.Length);
        }
        finally
        {
            // The path is static, so it is put back even when an assertion fails; otherwise later
            // tests would use a deleted folder.
            Application.persistentDataPath = old;
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
