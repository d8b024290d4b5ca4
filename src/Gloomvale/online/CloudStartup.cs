using Gloomvale.Engine;

/// <summary>
/// The cloud side's objects in the main scene: the backend client and the region configuration, and the start-up
/// release check. With no cloud configured the check offers offline play at once and sends nothing.
/// </summary>
public sealed class CloudStartup : GameComponent
{
    public static void AddTo(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _ = parent.AddComponent<AwsUserIdentity>();
        _ = parent.AddComponent<MyFirebase>();
        _ = parent.AddComponent<CloudStartup>();
    }

    protected override void Start() => AwsUserIdentity.Instance?.ValidateGame(CloudConfig.Current.ReleaseId);
}
