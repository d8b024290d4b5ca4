using System.Collections;
using Gloomvale.Engine;

// What the settings subsystem calls of the UI manager: the loading-screen hints of the selected language.
public partial class UIManager
{
    public const string HintsTableName = "Hints Table";

    /// <summary>Loading-screen hints per map: 0 school, 1 hospital, 2 sewers.</summary>
    public List<string>[] mapHints = [[], [], []];

    /// <summary>Loads "Hints Table" and sorts its texts into the three maps' hint lists by key.</summary>
    public IEnumerator ILoadLocalizedHints()
    {
        StringTableRequest request = LocalizationSettings.GetTableAsync(HintsTableName);
        yield return new WaitUntil(() => request.isDone);
        List<string> school = [], hospital = [], sewers = [];
        if (request.Table is not null)
        {
            foreach (StringTableEntry entry in request.Table.Entries)
            {
                if (entry.Key.Contains("hospital", StringComparison.Ordinal)) hospital.Add(entry.GetLocalizedString());
                else if (entry.Key.Contains("school", StringComparison.Ordinal)) school.Add(entry.GetLocalizedString());
                else if (entry.Key.Contains("sewers", StringComparison.Ordinal)) sewers.Add(entry.GetLocalizedString());
            }
        }
        mapHints = [school, hospital, sewers];
    }
}
