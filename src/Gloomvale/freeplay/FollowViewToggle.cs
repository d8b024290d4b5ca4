using Gloomvale.Engine;

namespace Gloomvale.Scenes;

/// <summary>V switches between the player's own view and the lantern's view from behind, which keeps the player in sight.</summary>
public class FollowViewToggle : GameComponent
{
    public Camera? view;
    public Transform? target;

    protected override void Update()
    {
        if (view is not null && Gloomvale.Engine.Input.GetKeyDown(KeyCode.V)) view.enabled = !view.enabled;
    }

    protected override void LateUpdate()
    {
        if (view is null || !view.enabled || target is null || !target) return;
        transform.LookAt(target.position + Vector3.up * 1.4f);
    }
}
