/*
 * Checks the stores a HeadlessHost begins with and that quitting saves them, using a second host
 * or a second store to see what was really kept.
 */
namespace Gloomvale.Engine.Tests.Storage;

public sealed class HostStorageTests
{
    [Fact]
    public void AHostStartsOnInMemoryStoresThatForgetEarlierValues()
    {
        // The first host is disposed before the second is built, so anything found later would
        // have leaked through the static stores.
        using (new HeadlessHost())
        {
            Assert.IsType<MemoryPreferenceStore>(PlayerPrefs.Store);
            PlayerPrefs.SetInt("left-over", 1);
            ProtectedPrefs.Set("SignInToken", "x");
        }
        using var host = new HeadlessHost();
        Assert.False(PlayerPrefs.HasKey("left-over"));
        Assert.False(ProtectedPrefs.Has("SignInToken"));
    }

    [Fact]
    public void AnOrderlyQuitWritesPendingChanges()
    {
        using var folder = new TempFolder();
        using var host = new HeadlessHost();
        string path = folder.File("preferences.json");
        PlayerPrefs.Store = new JsonFilePreferenceStore(path);
        PlayerPrefs.SetInt("ui_hotbar", 3);
        // With no file before Quit, the key read back below can only have been written by it.
        Assert.False(File.Exists(path));

        Application.Quit();

        Assert.True(new JsonFilePreferenceStore(path).HasKey("ui_hotbar"));
    }
}
