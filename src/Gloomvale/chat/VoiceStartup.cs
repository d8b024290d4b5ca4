using Gloomvale.Engine;

/// <summary>Makes the local voice object from its template when created.</summary>
public class VoiceStartup : GameComponent
{
    public SceneObject? playerPrefab;

    protected override void Awake()
    {
        if (playerPrefab is { } p && p) SceneObject.Instantiate(p);
    }
}
