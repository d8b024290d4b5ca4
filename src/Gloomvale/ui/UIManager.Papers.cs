using System.Globalization;
using Gloomvale.Engine;

// The story papers a player keeps for good: three per-map lists in number order, stored as preferences keyed
// by the paper's name, and the next paper shown once one is read.
public partial class UIManager
{
    public const string HospitalPaperPrefix = "Paper";
    public const string SchoolPaperPrefix = "School_Paper";
    public const string SewersPaperPrefix = "SewersPaper";

    /// <summary>How many story papers each map holds (the papers viewer's picture count).</summary>
    public static int HospitalPaperCount { get; set; } = 12;
    public static int SchoolPaperCount { get; set; } = 5;
    public static int SewersPaperCount { get; set; } = 12;

    /// <summary>The statistics screen's found-of-total lines, per map.</summary>
    public string hospitalPapersFoundValue = string.Empty;
    public string schoolPapersFoundValue = string.Empty;
    public string sewersPapersFoundValue = string.Empty;

    /// <summary>Restores the three lists from the preferences (before the first frame).</summary>
    public void RestoreCollectedPapers()
    {
        Restore(collectedHospitalPapers, HospitalPaperPrefix, HospitalPaperCount, v => hospitalPapersFoundValue = v);
        Restore(collectedSchoolPapers, SchoolPaperPrefix, SchoolPaperCount, v => schoolPapersFoundValue = v);
        Restore(collectedSewersPapers, SewersPaperPrefix, SewersPaperCount, v => sewersPapersFoundValue = v);
    }

    private static void Restore(List<string> list, string prefix, int count, Action<string> setCount)
    {
        list.Clear();
        for (int n = 1; n <= count; n++)
        {
            string key = prefix + n.ToString(CultureInfo.InvariantCulture);
            if (PlayerPrefs.HasKey(key)) list.Add(key);
        }
        SortByNumber(list, prefix);
        setCount(FoundText(list.Count, count));
    }

    public static void AddCollectedPaper_Hospital(string paper) => Instance?.AddPaper(Instance.collectedHospitalPapers, HospitalPaperPrefix, HospitalPaperCount, paper, v => Instance.hospitalPapersFoundValue = v);

    public static void AddCollectedPaper_School(string paper) => Instance?.AddPaper(Instance.collectedSchoolPapers, SchoolPaperPrefix, SchoolPaperCount, paper, v => Instance.schoolPapersFoundValue = v);

    public static void AddCollectedPaper_Sewers(string paper) => Instance?.AddPaper(Instance.collectedSewersPapers, SewersPaperPrefix, SewersPaperCount, paper, v => Instance.sewersPapersFoundValue = v);

    private void AddPaper(List<string> list, string prefix, int count, string paper, Action<string> setCount)
    {
        if (matchPapersFound is not null && matchPapersFound) matchPapersFound.text = "Papers found: 1";
        // Keys end in their number; anything else is not a story paper of this map.
        if (PaperNumber(paper, prefix) < 0)
        {
            Log.Warning("AddCollectedPaper: " + paper + " is not a paper of its map");
            return;
        }
        PlayerPrefs.SetInt(paper, 0);
        PlayerPrefs.Save();
        if (!list.Contains(paper)) list.Add(paper);
        SortByNumber(list, prefix);
        setCount(FoundText(list.Count, count));
        GameManager.Instance?.ActivateStoryPaper();
    }

    private static string FoundText(int found, int count) =>
        found.ToString(CultureInfo.InvariantCulture) + " / " + count.ToString(CultureInfo.InvariantCulture);

    private static void SortByNumber(List<string> list, string prefix) =>
        list.Sort((a, b) => PaperNumber(a, prefix).CompareTo(PaperNumber(b, prefix)));

    /// <summary>The paper's number after the map's prefix, or -1.</summary>
    public static int PaperNumber(string key, string prefix)
    {
        if (key is null || !key.StartsWith(prefix, StringComparison.Ordinal)) return -1;
        return int.TryParse(key.AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int n) ? n : -1;
    }
}
