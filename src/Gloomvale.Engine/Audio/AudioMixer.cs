namespace Gloomvale.Engine;

/// <summary>A tree of groups and the exposed parameters (in dB) that set their volumes.</summary>
public sealed class AudioMixer : EngineObject
{
    private readonly List<AudioMixerGroup> all = [];
    private readonly Dictionary<string, AudioMixerGroup> exposed = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> defaults = new(StringComparer.Ordinal);

    public AudioMixer(string mixerName, string masterName = "Master")
    {
        name = mixerName;
        master = new AudioMixerGroup(this, masterName, null);
        all.Add(master);
    }

    public AudioMixerGroup master { get; }

    /// <summary>Every group, parents before children, in creation order.</summary>
    public IReadOnlyList<AudioMixerGroup> allGroups => all;

    public AudioMixerGroup AddGroup(string groupName, AudioMixerGroup? parent = null)
    {
        var g = new AudioMixerGroup(this, groupName, parent ?? master);
        all.Add(g);
        return g;
    }

    /// <summary>Makes a group's volume settable by name.</summary>
    public void Expose(string parameter, AudioMixerGroup group)
    {
        ArgumentNullException.ThrowIfNull(group);
        exposed[parameter] = group;
        defaults[parameter] = group.volumeDb;
    }

    public IEnumerable<string> exposedParameters => exposed.Keys;

    /// <summary>Sets an exposed parameter in dB; false (and a log line) for an unknown name or a non-finite value.</summary>
    public bool SetFloat(string parameter, float valueDb)
    {
        if (!exposed.TryGetValue(parameter, out AudioMixerGroup? g))
        {
            Log.Warning($"Exposed name does not exist: {parameter}");
            return false;
        }
        if (!float.IsFinite(valueDb)) return false;
        g.volumeDb = valueDb;
        return true;
    }

    public bool GetFloat(string parameter, out float valueDb)
    {
        if (exposed.TryGetValue(parameter, out AudioMixerGroup? g))
        {
            valueDb = g.volumeDb;
            return true;
        }
        valueDb = 0f;
        return false;
    }

    /// <summary>Back to the value it had when exposed.</summary>
    public bool ClearFloat(string parameter)
    {
        if (!exposed.TryGetValue(parameter, out AudioMixerGroup? g)) return false;
        g.volumeDb = defaults[parameter];
        return true;
    }

    /// <summary>Groups whose path starts with, or whose trailing path equals, <paramref name="subPath"/> (e.g. "SFX", "Master/UI").</summary>
    public AudioMixerGroup[] FindMatchingGroups(string subPath)
    {
        ArgumentNullException.ThrowIfNull(subPath);
        var result = new List<AudioMixerGroup>();
        foreach (AudioMixerGroup g in all)
        {
            string p = g.path;
            if (p == subPath || p.StartsWith(subPath + "/", StringComparison.Ordinal) ||
                p.EndsWith("/" + subPath, StringComparison.Ordinal) || p.Contains("/" + subPath + "/", StringComparison.Ordinal))
                result.Add(g);
        }
        return [.. result];
    }
}
