namespace Gloomvale.Engine;

/// <summary>A bus of a mixer. Its gain in dB applies to everything routed through it and its children.</summary>
public sealed class AudioMixerGroup : EngineObject
{
    private readonly List<AudioMixerGroup> children = [];

    internal AudioMixerGroup(AudioMixer mixer, string groupName, AudioMixerGroup? parentGroup)
    {
        audioMixer = mixer;
        name = groupName;
        parent = parentGroup;
        path = parentGroup is null ? groupName : parentGroup.path + "/" + groupName;
        parentGroup?.children.Add(this);
    }

    public AudioMixer audioMixer { get; }
    public AudioMixerGroup? parent { get; }
    public IReadOnlyList<AudioMixerGroup> groups => children;

    /// <summary>Slash-separated names from the root, like "Master/SFX".</summary>
    public string path { get; }

    public float volumeDb { get; set; }
}
