/*
 * Turns the laid-out end-of-match screen into working UI. Build stores the screen's references on
 * the UIManager, attaches the EndMatchContent that switches layouts, and passes each EndMatchRow
 * under it to Fill. Fill copies the template's children into the row, picks out its texts by name
 * and adds the EndMatchBreakdownValue that later receives the statistic. Counting rows also get a
 * SmoothCounterUI and a looping sound, whose generated clip is shared through a static field until
 * ResetStatics drops it.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>An end-of-match row as the screen file lays it out: its statistic, caption and whether it counts.</summary>
public class EndMatchRow : GameComponent
{
    public EndMatchBreakdownValue.ValueType valueType;
    public string caption = string.Empty;
    public string? captionKey;
    public bool counter;
}

/// <summary>
/// Builds the end of a match from endmatch.screen: the four layouts, every row from the row template, the
/// counters with their tick sound.
/// </summary>
public static class EndMatchScreen
{
    public const string TemplateName = "EndRowTemplate";

    private static AudioClip? tick;

    internal static void ResetStatics() => tick = null;

    public static void Build(UIManager ui, BuiltScreen s)
    {
        ui.gameOverUI = s.Get<CanvasGroup>("GameOverUI");
        ui.matchSummaryTxt = s.Get<Text>("MatchSummaryTxt");
        EndMatchContent? content = s.Add<EndMatchContent>("GameOverUI");
        SceneObject? template = s.Find(TemplateName);
        if (content is not null)
        {
            content.bg = s.Get<Image>("EndMatchBackground");
            content.escapeAIContent = s.Find("EscapeAIContent");
            content.escapePVPContent = s.Find("EscapePVPContent");
            content.survivalContent = s.Find("SurvivalContent");
            content.killerContent = s.Find("KillerContent");
            // Without a template the rows stay unfilled, but the layouts can still be switched.
            if (template is not null)
            {
                foreach (EndMatchRow row in content.GetComponentsInChildren<EndMatchRow>(true)) Fill(row, template);
            }
            content.SetEndMatchContentType(EndMatchContent.EndMatchType.escapeAI);
            ui.endMatchContent = content;
        }
    }

    /// <summary>The row gets copies of the template's children, named after it, and its value component.</summary>
    public static EndMatchBreakdownValue Fill(EndMatchRow row, SceneObject template)
    {
        string name = row.gameObject.name;
        Text? caption = null, value = null, progress = null;
        for (int i = 0; i < template.transform.childCount; i++)
        {
            SceneObject source = template.transform.GetChild(i).gameObject;
            SceneObject part = EngineObject.Instantiate(source, row.transform);
            // Cutting the prefix gives the part's role: for a row named Kills, the child
            // EndRowValue has kind Value and its copy is named KillsValue. Kinds outside the three
            // below are still copied, just not wired.
            string kind = source.name.StartsWith("EndRow", StringComparison.Ordinal) ? source.name["EndRow".Length..] : source.name;
            part.name = name + kind;
            Text? t = part.GetComponent<Text>();
            switch (kind)
            {
                case "Caption": caption = t; break;
                case "Value": value = t; break;
                case "Progress": progress = t; break;
            }
        }
        if (caption is not null)
        {
            caption.text = row.caption;
            // The plain caption stays until the binding delivers a text; a copy that already
            // carries a binding keeps its own.
            if (row.captionKey is { } key && caption.GetComponent<LocalizedStringBinding>() is null)
            {
                LocalizedStringBinding binding = caption.gameObject.AddComponent<LocalizedStringBinding>();
                binding.tableName = Screens.TextTable;
                binding.entryKey = key;
                binding.OnUpdateString.AddListener(text => caption.text = text);
            }
        }
        EndMatchBreakdownValue v = row.gameObject.AddComponent<EndMatchBreakdownValue>();
        v.valueType = row.valueType;
        v.valueText = value;
        v.progressValueText = progress;
        // A counting row shows its figure in the value's place.
        if (row.counter)
        {
            if (value is not null) value.text = string.Empty;
            // The figure runs in the progress text; a template without one counts in the value
            // text just emptied.
            Text? counted = progress ?? value;
            if (counted is not null)
            {
                SmoothCounterUI c = counted.gameObject.AddComponent<SmoothCounterUI>();
                c.uiText = counted;
                AudioSource sound = counted.gameObject.AddComponent<AudioSource>();
                sound.playOnAwake = false;
                sound.loop = true;
                sound.clip = Tick();
                c.audioSource = sound;
                v.smoothCounter = c;
            }
        }
        // Must follow the assignments above: a Bind run by Awake while the component was being
        // added would have seen the default type MatchWon and no counter. Bind drops such a
        // subscription before making the new one.
        v.Bind();
        return v;
    }

    // A short click, repeated while a figure counts.
    private static AudioClip Tick()
    {
        if (tick is not null && tick) return tick;
        const int rate = 8000, length = 400;
        var data = new float[length];
        // At 8000 samples a second, 120 samples make a 15 ms tone of 1800 Hz, fading linearly from
        // 0.4 to almost 0. The other 280 stay 0, so the looped clip clicks once every 50 ms.
        for (int i = 0; i < 120; i++) data[i] = MathF.Sin(i * 2f * MathF.PI * 1800f / rate) * 0.4f * (1f - i / 120f);
        tick = AudioClip.Create("Counter tick", length, 1, rate, false);
        tick.SetData(data, 0);
        return tick;
    }
}
