using Gloomvale.Engine;

namespace Gloomvale.Scenes;

/// <summary>
/// V switches between the player's own view and the lantern's view from behind, which keeps the player in sight:
/// it trails behind the way the player faces and never stands beyond a wall, where it would show the dark outside.
/// </summary>
public class FollowViewToggle : GameComponent
{
    /// <summary>How far the view keeps off a wall that stands between it and the player.</summary>
    public const float WallGap = 0.25f;

    public Camera? view;
    public Transform? target;

    protected override void Update()
    {
        if (view is not null && Gloomvale.Engine.Input.GetKeyDown(KeyCode.V)) view.enabled = !view.enabled;
    }

    protected override void LateUpdate()
    {
        if (target is null || !target) return;
        Quaternion facing = Quaternion.Euler(0f, target.eulerAngles.y, 0f);
        if (GetComponent<CameraFollow>() is { } trail) trail.offset = facing * FreePlayControls.FollowOffset;
        if (view is null || !view.enabled) return;
        Vector3 head = target.position + Vector3.up * 1.6f;
        Vector3 away = transform.position - head;
        float reach = away.magnitude;
        if (reach > 0.01f && NearestWall(head, away / reach, reach + WallGap) is { } wall)
            transform.position = head + away / reach * MathF.Max(0.2f, wall - WallGap);
        transform.LookAt(target.position + Vector3.up * 1.4f);
    }

    private float? NearestWall(Vector3 from, Vector3 direction, float distance)
    {
        float? nearest = null;
        foreach (RaycastHit hit in Physics.RaycastAll(from, direction, distance))
        {
            if (hit.collider is not { } c || c.isTrigger || c.transform.IsChildOf(target!)) continue;
            if (nearest is null || hit.distance < nearest) nearest = hit.distance;
        }
        return nearest;
    }
}
