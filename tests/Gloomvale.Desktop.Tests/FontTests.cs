/*
 * Checks font discovery against the fonts installed on the machine that runs the tests, so it
 * needs faces for nine scripts, a .ttc collection and DejaVuSans.ttf to be present. Fonts.Discover
 * is called with no argument for the system's fonts, or with a temporary folder that the test
 * deletes again in its finally block.
 */
namespace Gloomvale.Desktop.Tests;

public class FontTests
{
    [Fact]
    public void SystemFontsCoverEveryScriptOfTheSettingsLanguages()
    {
        Fonts fonts = Fonts.Discover();
        Assert.False(fonts.UsingBuiltIn);
        // Latin, Cyrillic, Greek, Arabic, Hebrew, Thai, Chinese, Japanese, Korean.
        foreach (int cp in new[] { 'A', 'é', 'Ж', 'Ω', 0x0628, 0x05D0, 0x0E01, 0x4E2D, 0x3042, 0xD55C })
            Assert.True(fonts.Covers(cp), $"no face covers U+{cp:X4}");
    }

    [Fact]
    public void AFaceIsCopiedOutOfACollectionWithItsTablesIntact()
    {
        string? ttc = Fonts.Discover().FacePaths.FirstOrDefault(p => p.EndsWith(".ttc", StringComparison.OrdinalIgnoreCase));
        Assert.NotNull(ttc);
        FontFile? face = FontFile.TryLoad(ttc!);
        Assert.NotNull(face);
        Assert.True(face!.Covers(0x4E2D));
        // OTTO is the tag that opens an OpenType font with CFF outlines, while a collection opens
        // with ttcf, so this shows that Data starts with a single face and not with the
        // collection's header.
        Assert.Equal("OTTO", System.Text.Encoding.ASCII.GetString(face.Data, 0, 4));
    }

    [Fact]
    public void AFolderWithOnlyALatinFaceNamesTheScriptsLeftUncovered()
    {
        string? dejaVu = Fonts.Discover().FacePaths.FirstOrDefault(p => Path.GetFileName(p) == "DejaVuSans.ttf");
        Assert.NotNull(dejaVu);
        string folder = Directory.CreateTempSubdirectory("gloomvale-fonts").FullName;
        try
        {
            File.Copy(dejaVu!, Path.Combine(folder, "DejaVuSans.ttf"));
            IReadOnlyList<string> missing = Fonts.Discover([folder]).MissingScripts();
            // The order counts as well as the names. DejaVu Sans covers the Latin, Cyrillic,
            // Greek, Arabic and Hebrew samples, which leaves these four.
            Assert.Equal(["Thai", "Chinese", "Japanese", "Korean"], missing);
            Assert.Empty(Fonts.Discover().MissingScripts());
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }

    [Fact]
    public void NoFontFoldersMeansTheBuiltInFont()
    {
        string empty = Directory.CreateTempSubdirectory("gloomvale-fonts").FullName;
        try
        {
            Assert.True(Fonts.Discover([empty]).UsingBuiltIn);
        }
        finally
        {
            Directory.Delete(empty, true);
        }
    }
}
