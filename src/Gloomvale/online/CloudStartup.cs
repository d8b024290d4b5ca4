using Gloomvale.Engine;

/// <summary>
/// The cloud side's objects in the main scene: the backend client and the region configuration, and the start-up
/// release check. With no cloud configured the check offers offline play at once and sends nothing.
/// </summary>
public static class CloudStartup
{
    public static void AddTo(SceneObject parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        // The UI manager's start asks these; they are set before its first frame.
        UIManager.CloudConfigured = static () => CloudConfig.Current.IsConfigured;
        UIManager.ReleaseId = CloudConfig.Current.ReleaseId;
        UIManager.ValidateGame = static id => AwsUserIdentity.Instance?.ValidateGame(id);
        _ = parent.AddComponent<AwsUserIdentity>();
        _ = parent.AddComponent<MyFirebase>();
    }
}
