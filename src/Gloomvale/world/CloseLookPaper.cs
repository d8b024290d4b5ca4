/*
 * Adds readable text and collecting to the close look. The text is built once when the base class
 * records the resting pose, and again whenever new translation keys arrive. Opening the paper runs
 * the base look, records the paper as collected, then hands JournalText to the panel; closing a
 * collectable paper destroys it.
 */
using Gloomvale.Engine;

/// <summary>A paper: its text opens with the read button; a story paper is collected once read.</summary>
public class InspectPaper : InspectObject
{
    public enum LevelType
    {
        NewZezezurHospital = 0,
        School = 1,
        Sewers = 2,
    }

    public enum PaperAlignment
    {
        TitleDescriptionDate = 0,
        TitleDateDescription = 1,
    }

    public LevelType levelType;
    public PaperAlignment paperAlignment = PaperAlignment.TitleDateDescription;
    public string[] journalTitles = [];
    public string[] journalDescriptions = [];
    public string journalDate = string.Empty;
    public string translatedTitleKey = string.Empty;
    public string translatedDescriptionKey = string.Empty;
    public string translatedDateKey = string.Empty;
    public string journalTitle = string.Empty;
    public string journalDescription = string.Empty;
    public bool collectable = true;

    /// <summary>
    /// The base Awake calls this. Each entry ends with a line break, so "A" and "B" become
    /// "A\nB\n"; Translate then replaces the parts that have a key.
    /// </summary>
    protected override void RecordRestingPose()
    {
        base.RecordRestingPose();
        journalTitle = string.Concat(journalTitles.Select(l => l + "\n"));
        journalDescription = string.Concat(journalDescriptions.Select(l => l + "\n"));
        Translate();
    }

    public void UpdateTranslationKeys(string titleKey, string descriptionKey, string dateKey)
    {
        translatedTitleKey = titleKey ?? string.Empty;
        translatedDescriptionKey = descriptionKey ?? string.Empty;
        translatedDateKey = dateKey ?? string.Empty;
        Translate();
    }

    /// <summary>
    /// An empty key leaves its part as it stands, so a paper can mix translated and fixed text.
    /// </summary>
    private void Translate()
    {
        if (translatedTitleKey.Length > 0) journalTitle = SettingsManager.GetLocalizedValue(translatedTitleKey, translatedTitleKey);
        if (translatedDescriptionKey.Length > 0) journalDescription = SettingsManager.GetLocalizedValue(translatedDescriptionKey, translatedDescriptionKey);
        if (translatedDateKey.Length > 0) journalDate = SettingsManager.GetLocalizedValue(translatedDateKey, translatedDateKey);
    }

    /// <summary>The text the panel shows, with the date before or after the text by the paper's alignment.</summary>
    public string JournalText => paperAlignment == PaperAlignment.TitleDateDescription
        ? "<b><size=64>" + journalTitle + "</size></b><align=right>" + journalDate + "</align>\n\n" + journalDescription
        : "<b><size=64>" + journalTitle + "</size></b>\n\n" + journalDescription + "\n\n<align=right>" + journalDate + "</align>";

    public override void InspectObjectLocal()
    {
        // The base makes the same test, but its return would not stop this override, and the paper
        // would be collected again.
        if (isInspecting || !isAvailable) return;
        base.InspectObjectLocal();
        Log.ContractError("INSPECT!");
        if (collectable)
        {
            switch (levelType)
            {
                case LevelType.Sewers: UIManager.AddCollectedPaper_Sewers(name); break;
                case LevelType.School: UIManager.AddCollectedPaper_School(name); break;
                default: UIManager.AddCollectedPaper_Hospital(name); break;
            }
            WorldUi.Achievement("Paper found");
        }
        // Has to follow the base call, whose InspectItem hides the read button that this shows.
        WorldUi.InspectPanel?.InspectJournal(JournalText);
    }

    public override void CancelInspectingObjectLocal(bool shouldSendTcp)
    {
        // Without this test, a cancel for a paper that is not open would still reach the Destroy
        // below.
        if (!isInspecting) return;
        base.CancelInspectingObjectLocal(shouldSendTcp);
        // The base has already cleared isInspecting and lowered the count, so OnDestroy does not
        // lower it twice.
        if (collectable) Destroy(gameObject);
    }
}
