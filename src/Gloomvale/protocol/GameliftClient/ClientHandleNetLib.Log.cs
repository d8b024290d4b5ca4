using System.Globalization;
using System.Text;
using Gloomvale.Engine;

namespace GameliftClient;

public static partial class ClientHandleNetLib
{
    /// <summary>Logs a decoded message whose effect is not built yet: ClientHandle:Name(value, value, ...).</summary>
    internal static void Pending(string name, params object?[] values)
    {
        var text = new StringBuilder("ClientHandle:").Append(name).Append('(');
        for (int i = 0; i < values.Length; i++)
        {
            if (i > 0) text.Append(", ");
            Describe(text, values[i]);
        }
        Log.Info(text.Append(')').ToString());
    }

    internal static void Describe(StringBuilder text, object? value)
    {
        CultureInfo inv = CultureInfo.InvariantCulture;
        switch (value)
        {
            case null:
                text.Append("null");
                break;
            case string s:
                text.Append('"').Append(s).Append('"');
                break;
            case bool b:
                text.Append(b ? "true" : "false");
                break;
            case float f:
                text.Append(f.ToString("R", inv));
                break;
            case Vector2 v:
                text.Append('(').Append(v.x.ToString("R", inv)).Append(' ').Append(v.y.ToString("R", inv)).Append(')');
                break;
            case Vector3 v:
                text.Append('(').Append(v.x.ToString("R", inv)).Append(' ').Append(v.y.ToString("R", inv)).Append(' ')
                    .Append(v.z.ToString("R", inv)).Append(')');
                break;
            case Quaternion q:
                text.Append('(').Append(q.x.ToString("R", inv)).Append(' ').Append(q.y.ToString("R", inv)).Append(' ')
                    .Append(q.z.ToString("R", inv)).Append(' ').Append(q.w.ToString("R", inv)).Append(')');
                break;
            case byte[] bytes:
                text.Append(bytes.Length).Append(" bytes");
                break;
            case GameServer.SPItem item:
                text.Append(item.parent.ToString(inv)).Append(':').Append(item.child.ToString(inv));
                break;
            case GameServer.EndMatchSummary summary:
                text.Append('{');
                Item(text, summary.MatchWonStats);
                Item(text.Append(' '), summary.PartsFixedStats);
                Item(text.Append(' '), summary.SurvivedStats);
                Item(text.Append(' '), summary.TimeSurvivedStats);
                Item(text.Append(' '), summary.SurvivorsKilledStats);
                text.Append(' ').Append(summary.TotalXP.ToString("R", inv)).Append(' ').Append(summary.TotalTrophies.ToString(inv)).Append('}');
                break;
            case Dictionary<string, int> map:
                text.Append('{');
                bool first = true;
                foreach (KeyValuePair<string, int> pair in map)
                {
                    if (!first) text.Append(' ');
                    first = false;
                    text.Append(pair.Key).Append('=').Append(pair.Value.ToString(inv));
                }
                text.Append('}');
                break;
            case System.Collections.IEnumerable list:
                text.Append('[');
                bool firstItem = true;
                foreach (object? element in list)
                {
                    if (!firstItem) text.Append(' ');
                    firstItem = false;
                    Describe(text, element);
                }
                text.Append(']');
                break;
            case IFormattable formattable:
                text.Append(formattable.ToString(null, inv));
                break;
            default:
                text.Append(value);
                break;
        }
    }

    private static void Item(StringBuilder text, GameServer.EndMatchItem? item)
    {
        if (item is null)
        {
            text.Append("null");
            return;
        }
        text.Append(item.Value).Append('/').Append(item.ProgressValue.ToString("R", CultureInfo.InvariantCulture));
    }
}
