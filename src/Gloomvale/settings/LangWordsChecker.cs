using System.Collections;
using System.Text;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>A diagnostic label that shows every text of its tables, in table order, without separators.</summary>
public class LangWordsChecker : GameComponent
{
    public List<string> tables = ["UI Localization"];

    private Text? text;
    private Coroutine? running;

    protected override void Awake() => text = GetComponent<Text>();

    protected override void OnEnable()
    {
        // A routine from an earlier enable would append its tables a second time.
        if (running is not null) StopCoroutine(running);
        running = StartCoroutine(ShowTables());
    }

    private IEnumerator ShowTables()
    {
        if (text is null) yield break;
        text.text = string.Empty;
        yield return LocalizationSettings.InitializationOperation;
        var shown = new StringBuilder();
        foreach (string table in tables.ToArray())
        {
            StringTableRequest request = LocalizationSettings.GetTableAsync(table);
            yield return new WaitUntil(() => request.isDone);
            if (request.Table is null) continue;
            foreach (StringTableEntry entry in request.Table.Entries) shown.Append(entry.Value);
            text.text = shown.ToString();
        }
        running = null;
    }
}
