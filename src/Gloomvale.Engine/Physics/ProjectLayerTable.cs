namespace Gloomvale.Engine;

/// <summary>
/// The project's layer collision table. A survivor killed by the local monster moves to "IgnorePlayerCollision",
/// so the monster on "Ghost" walks through the body while the body still rests on the floor.
/// </summary>
internal static class ProjectLayerTable
{
    internal static void Apply()
    {
        int ghost = LayerMask.NameToLayer("Ghost");
        int ignorePlayer = LayerMask.NameToLayer("IgnorePlayerCollision");
        PhysicsWorld.SetLayerIgnored(ghost, ignorePlayer, true);
    }
}
