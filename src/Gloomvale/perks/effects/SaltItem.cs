using Gloomvale.Engine;

/// <summary>A salt patch on the floor: the enemy's paths go round it until it is removed.</summary>
public class SaltItem : GameComponent
{
    public NavMeshObstacle? saltArea;

    /// <summary>The patch created last.</summary>
    public SceneObject? saltItem;

    /// <summary>Lays a patch at the transform (the local player's when none) for the duration; each patch goes at its own time.</summary>
    public static SaltItem? SpawnSalt(float duration, Transform? at)
    {
        Transform? where = at ?? GameManager.Instance?.playerManager?.transform;
        if (where is null || !where) return null;
        Transform? parent = GameManager.Instance?.mapContent is { } mc && mc ? mc.transform : null;
        var patch = new SceneObject("SaltPatch", parent);
        patch.transform.position = where.position + new Vector3(0f, 0.05f, 0f);
        patch.transform.rotation = Quaternion.identity;
        SaltItem item = patch.AddComponent<SaltItem>();
        NavMeshObstacle obstacle = patch.AddComponent<NavMeshObstacle>();
        obstacle.shape = NavMeshObstacleShape.Box;
        obstacle.size = new Vector3(1.6f, 0.2f, 1.6f);
        obstacle.carving = true;
        item.saltArea = obstacle;
        // The white patch the enemy walks round: a flat slab, no collider, so survivors walk over it.
        var slab = new SceneObject("SaltMesh", patch.transform);
        slab.transform.localScale = new Vector3(1.6f, 0.02f, 1.6f);
        slab.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Cube);
        slab.AddComponent<MeshRenderer>().sharedMaterial = SaltMaterial;
        item.saltItem = patch;
        item.Invoke(nameof(RemoveSalt), duration);
        return item;
    }

    private static Material? saltMaterial;

    private static Material SaltMaterial => saltMaterial ??= new Material(Gloomvale.Scenes.MapMaterials.Shader) { name = "Salt", color = new Color(0.93f, 0.93f, 0.9f, 1f) };

    public void RemoveSalt() => Destroy(gameObject);
}
