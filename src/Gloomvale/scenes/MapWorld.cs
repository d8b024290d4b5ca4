using Gloomvale.Engine;
using Gloomvale.Maps;

namespace Gloomvale.Scenes;

/// <summary>
/// What a plan places for the enemy and the survivors beyond its layout: the enemy's room points under
/// <c>aiRoomTriggers</c> (child order is the wire's room index) and the world objects, each named as its entry.
/// </summary>
public static class MapWorld
{
    public const string RoomsName = "aiRoomTriggers";
    public const string PropsName = "WorldObjects";

    /// <summary>Builds the room points under the content root and returns them.</summary>
    public static Transform BuildRooms(MapPlan plan, MapContent content)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(content);
        var rooms = new SceneObject(RoomsName, content.transform);
        foreach (MapPlan.WalkRoom w in plan.WalkRooms)
        {
            var point = new SceneObject(w.Name, rooms.transform) { tag = Constants.ROOM_TRIGGER_TAG };
            point.transform.position = w.Area.Center(w.Level);
            WalkValues values = point.AddComponent<WalkValues>();
            values.xWalk = new Vector2(w.Area.X0, w.Area.X1);
            values.zWalk = new Vector2(w.Area.Z0, w.Area.Z1);
            BoxCollider box = point.AddComponent<BoxCollider>();
            box.isTrigger = true;
            box.size = new Vector3(w.Area.Width, w.Height, w.Area.Depth);
            box.center = new Vector3(0f, w.Height * 0.5f, 0f);
        }
        content.aiRoomTriggers = rooms.transform;
        return rooms.transform;
    }

    /// <summary>Places one object per prop entry, by kind, under one root; returns them by name.</summary>
    public static Dictionary<string, SceneObject> BuildProps(MapPlan plan, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var root = new SceneObject(PropsName, parent);
        var placed = new Dictionary<string, SceneObject>(StringComparer.Ordinal);
        foreach (MapPlan.Prop p in plan.Props)
        {
            var o = new SceneObject(p.Name, root.transform);
            o.transform.position = p.Position;
            o.transform.rotation = Quaternion.Euler(0f, p.Yaw, 0f);
            placed[p.Name] = o;
        }
        return placed;
    }
}
