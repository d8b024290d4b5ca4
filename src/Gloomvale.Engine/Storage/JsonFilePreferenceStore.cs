using System.Globalization;
using System.Text.Json;

namespace Gloomvale.Engine;

/// <summary>
/// A preference store kept in one JSON file. The file is read once when the store is created and
/// replaced atomically on <see cref="Save"/> (temporary file in the same folder, flushed, then renamed).
/// A damaged file is kept aside under "name.corrupt-stamp" and the store starts from what could be read.
/// Keys only ever appear inside the file, never in a path.
/// </summary>
public sealed class JsonFilePreferenceStore : KeyedPreferenceStore
{
    private const int FormatVersion = 1;
    private static readonly byte[] utf8ByteOrderMark = [0xEF, 0xBB, 0xBF];
    private static int tempCounter;

    private readonly Func<DateTime> utcNow;

    // Set when the file exists but could be neither read nor kept aside: saving would destroy it.
    private bool saveBlocked;

    public JsonFilePreferenceStore(string path, Func<DateTime>? utcNow = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        Path = System.IO.Path.GetFullPath(path);
        this.utcNow = utcNow ?? (() => Time.UtcNow);
        Load();
    }

    public string Path { get; }

    /// <summary>Where a damaged file was kept, when the load found one.</summary>
    public string? KeptAsidePath { get; private set; }

    /// <summary>Test seam: runs after the temporary file is complete and before it replaces the store's file.</summary>
    internal Action<string>? BeforeReplace { get; set; }

    public override void Save()
    {
        lock (gate)
        {
            if (!dirty && File.Exists(Path)) return;
            if (saveBlocked)
            {
                Log.Error($"Preferences not saved: {Path} could not be read and is left untouched.");
                return;
            }
            string? temp = null;
            try
            {
                string folder = System.IO.Path.GetDirectoryName(Path)!;
                ConfigFolder.Ensure(folder);
                byte[] bytes = Serialize();
                temp = System.IO.Path.Combine(folder,
                    $".{System.IO.Path.GetFileName(Path)}.{Environment.ProcessId}.{Interlocked.Increment(ref tempCounter)}.tmp");
                using (FileStream stream = ConfigFolder.CreateOwnerOnly(temp))
                {
                    stream.Write(bytes);
                    stream.Flush(flushToDisk: true);
                }
                BeforeReplace?.Invoke(temp);
                File.Move(temp, Path, overwrite: true);
                temp = null;
                dirty = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error($"Preferences could not be saved to {Path}: {e.Message}");
            }
            finally
            {
                if (temp is not null) TryDelete(temp);
            }
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private byte[] Serialize()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartObject("values");
            foreach (KeyValuePair<string, PreferenceValue> pair in values.OrderBy(p => p.Key, StringComparer.Ordinal))
            {
                writer.WriteStartObject(pair.Key);
                PreferenceValue v = pair.Value;
                if (v.TryGetInt(out int i)) writer.WriteNumber("int", i);
                else if (v.TryGetFloat(out float f))
                {
                    if (float.IsFinite(f)) writer.WriteNumber("float", f);
                    else writer.WriteString("float", f.ToString(CultureInfo.InvariantCulture));
                }
                else if (v.TryGetString(out string s)) writer.WriteString("string", s);
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    private void Load()
    {
        byte[] bytes;
        try
        {
            if (!File.Exists(Path)) return;
            bytes = File.ReadAllBytes(Path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            KeepAsideWhole($"could not be read ({e.Message})");
            return;
        }

        int rejected;
        try
        {
            rejected = Parse(bytes);
        }
        catch (JsonException e)
        {
            values.Clear();
            KeepAsideWhole($"is not valid ({e.Message})");
            return;
        }

        if (rejected > 0)
        {
            // Keep the original beside the file so the unreadable entries are not lost by the next save.
            KeptAsidePath = ConfigFolder.KeepAside(Path, utcNow(), copy: true);
            Log.Warning($"Preferences file {Path} had {rejected} unreadable entr{(rejected == 1 ? "y" : "ies")}; "
                + $"they are ignored{(KeptAsidePath is null ? "" : ", the original is kept as " + KeptAsidePath)}.");
        }
    }

    private void KeepAsideWhole(string reason)
    {
        KeptAsidePath = ConfigFolder.KeepAside(Path, utcNow(), copy: false);
        if (KeptAsidePath is null)
        {
            saveBlocked = true;
            Log.Error($"Preferences file {Path} {reason}; starting with defaults and leaving it untouched.");
        }
        else
        {
            Log.Error($"Preferences file {Path} {reason}; kept as {KeptAsidePath}, starting with defaults.");
        }
    }

    /// <summary>Fills the values from the file; returns how many entries were rejected.</summary>
    private int Parse(byte[] bytes)
    {
        // The file is the user's to edit, and many editors start a UTF-8 file with a byte-order mark.
        ReadOnlyMemory<byte> json = bytes;
        if (json.Span.StartsWith(utf8ByteOrderMark)) json = json[utf8ByteOrderMark.Length..];
        using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions
        {
            AllowTrailingCommas = true,
            CommentHandling = JsonCommentHandling.Skip,
        });
        JsonElement root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object
            || !root.TryGetProperty("values", out JsonElement entries)
            || entries.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("expected an object with a \"values\" object");
        }

        int rejected = 0;
        foreach (JsonProperty entry in entries.EnumerateObject())
        {
            if (TryDecode(entry.Value, out PreferenceValue value)) values[entry.Name] = value;
            else rejected++;
        }
        return rejected;
    }

    private static bool TryDecode(JsonElement element, out PreferenceValue value)
    {
        value = default;
        if (element.ValueKind != JsonValueKind.Object) return false;
        using JsonElement.ObjectEnumerator props = element.EnumerateObject();
        if (!props.MoveNext()) return false;
        JsonProperty only = props.Current;
        if (props.MoveNext()) return false;

        switch (only.Name)
        {
            case "int" when only.Value.ValueKind == JsonValueKind.Number && only.Value.TryGetInt32(out int i):
                value = PreferenceValue.FromInt(i);
                return true;
            case "float" when only.Value.ValueKind == JsonValueKind.Number && only.Value.TryGetSingle(out float f):
                value = PreferenceValue.FromFloat(f);
                return true;
            case "float" when only.Value.ValueKind == JsonValueKind.String
                && float.TryParse(only.Value.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float named):
                value = PreferenceValue.FromFloat(named);
                return true;
            case "string" when only.Value.ValueKind == JsonValueKind.String:
                value = PreferenceValue.FromString(only.Value.GetString()!);
                return true;
            default:
                return false;
        }
    }
}
