/*
 * Queues chat lines oldest first, each with its expiry time, and rewrites the whole text after
 * every change.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The match's chat feed: the last five lines, each shown for five seconds.</summary>
public class HudFeed : GameComponent
{
    public const int MaxLines = 5;
    public const float LineSeconds = 5f;

    public Text? text;

    private readonly List<(string line, float until)> lines = [];

    public void AddLine(string line)
    {
        lines.Add((line, Time.time + LineSeconds));
        if (lines.Count > MaxLines) lines.RemoveAt(0);
        Write();
    }

    public void Clear()
    {
        lines.Clear();
        Write();
    }

    protected override void Update()
    {
        // All lines live equally long, so the front one expires first; one line at most leaves per
        // frame, and nothing is rewritten while none has expired.
        if (lines.Count == 0 || lines[0].until >= Time.time) return;
        lines.RemoveAt(0);
        Write();
    }

    private void Write()
    {
        if (text is null) return;
        text.text = string.Join("\n", lines.Select(l => l.line));
    }
}
