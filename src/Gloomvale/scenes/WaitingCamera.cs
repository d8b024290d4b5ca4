using Gloomvale.Engine;

namespace Gloomvale.Scenes;

/// <summary>The map's view before the local player exists; switched off once the local player's camera takes over.</summary>
public sealed class WaitingCamera : GameComponent
{
    protected override void Update()
    {
        if (GameManager.Instance is { } gm && gm.playerManager) gameObject.SetActive(false);
    }
}
