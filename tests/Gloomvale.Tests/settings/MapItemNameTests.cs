/*
 * Has a scripted bot start an offline match on each map, gathers the name keys of the inventory
 * items in the loaded scenes, and looks each one up in the English dynamic table.
 */
using Gloomvale.Engine;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.settings;

/// <summary>The feed's "Found" line names what was picked: every item a started match places has its name in English.</summary>
public sealed class MapItemNameTests
{
    [Theory]
    [InlineData("school")]
    [InlineData("hospital")]
    [InlineData("sewers")]
    public void EveryItemKeyAStartedMatchPlacesHasAnEnglishName(string map)
    {
        using var f = new MenuFixture(firstRunDone: false);
        // Seeded before the bot starts, so random choices drawn from Rng repeat between runs.
        Rng.Seed(5);
        var bot = new ScriptedBot(f.Host);
        bot.FirstStart();
        Gloomvale.Tests.world.PaperReadingTests.Offline(bot, f, map);
        f.Host.StepSeconds(1f, ScriptedBot.FrameTime);
        Dictionary<string, string> english = LocalizationContentTests.Read("Dynamic Localization", "en");
        // Searches each loaded scene and includes inactive objects, so items that are hidden at
        // the start count too.
        string[] keys = [.. Enumerable.Range(0, SceneManager.sceneCount)
            .SelectMany(i => SceneManager.GetSceneAt(i).GetRootGameObjects())
            .SelectMany(r => r.GetComponentsInChildren<InventoryItemBase>(true))
            .Select(i => i.itemLocalizedKey)
            .Distinct()];
        // A check over an empty list would pass, so a minimum number of distinct keys is required
        // first.
        Assert.True(keys.Length >= 3, map + " places " + string.Join(", ", keys));
        Assert.All(keys, k => Assert.True(!string.IsNullOrEmpty(k) && english.ContainsKey(k), map + " places an item named \"" + k + "\" that English has no name for"));
        bot.Stop();
    }
}
