using System.Globalization;
using Gloomvale.Engine;

/// <summary>
/// Routes one remote speaker's playback each frame: positional near the local survivor, and beyond
/// <see cref="Range"/> metres with walkie-talkies non-positional through the walkie-talkie group.
/// </summary>
public class RadioVoiceTrigger : GameComponent
{
    public const float Range = 25f;

    public AudioMixerGroup? walkieTalkieMixer;
    public AudioMixerGroup? defaultMixer;
    public AudioSource? audioSource;
    public VoicePlayback? playback;

    /// <summary>The decision for one frame: the spatial blend and whether the walkie-talkie group carries it (null: leave the group).</summary>
    public readonly record struct Route(float SpatialBlend, bool? WalkieTalkie);

    /// <summary>
    /// The routing rule. <paramref name="speakerIsSurvivor"/> is null when the speaker id names no player (or is no
    /// number); it only matters without a local survivor controller.
    /// </summary>
    public static Route Decide(bool localSurvivorController, bool walkieTalkies, float distance, bool? speakerIsSurvivor)
    {
        if (!localSurvivorController) return new Route(speakerIsSurvivor == true ? 1f : 0f, null);
        if (walkieTalkies) return distance > Range ? new Route(0f, true) : new Route(1f, false);
        return new Route(1f, null);
    }

    /// <summary>The speaker's player object by its id text; null for an id that is no number or names no one.</summary>
    public static PlayerManager? Speaker(GameManager gm, string? id)
    {
        ArgumentNullException.ThrowIfNull(gm);
        return int.TryParse(id, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n) && gm.players.TryGetValue(n, out PlayerManager? p) && p ? p : null;
    }

    protected override void Awake()
    {
        audioSource ??= GetComponent<AudioSource>();
        playback ??= GetComponent<VoicePlayback>();
        defaultMixer ??= audioSource?.outputAudioMixerGroup ?? AudioSystem.FindGroup("default");
        walkieTalkieMixer ??= AudioSystem.FindGroup("WalkieTalkie");
    }

    protected override void Update() => Apply();

    /// <summary>One frame's routing; never throws.</summary>
    public void Apply()
    {
        if (GameManager.Instance is not { } gm || audioSource is not { } source) return;
        try
        {
            bool controller = gm.playerController;
            float distance = controller ? Vector3.Distance(transform.position, gm.playerController!.transform.position) : 0f;
            bool? survivor = controller ? null : Speaker(gm, playback?.PlayerId)?.clientSurvivor ?? false;
            Route r = Decide(controller, gm.WalkieTalkie, distance, survivor);
            if (source.spatialBlend != r.SpatialBlend) source.spatialBlend = r.SpatialBlend;
            if (r.WalkieTalkie is { } radio)
            {
                AudioMixerGroup? want = radio ? walkieTalkieMixer : defaultMixer;
                if (!ReferenceEquals(source.outputAudioMixerGroup, want)) source.outputAudioMixerGroup = want;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or NullReferenceException or KeyNotFoundException)
        {
            Log.Warning("Voice routing: " + e.Message);
        }
    }
}
