/*
 * Builds an enemy as one tree of objects: a capsule figure to see, a kinematic body that meets
 * room triggers, a navigation agent, and a child sphere that catches survivors. RoomWalkAI on the
 * root ties these together and takes its tuning from the given values. Room entries reach the
 * match's enemy through GameManager, while drawing is reported straight to this AI.
 */
using Gloomvale.Engine;

/// <summary>A plain enemy body on the shared room walk: the fixture map's enemy, with the ghost's or the crawler's values.</summary>
public static class RoomWalkerTemplate
{
    public const float KillRadius = 0.6f;

    public static SceneObject Create(WalkPlanValues values)
    {
        ArgumentNullException.ThrowIfNull(values);
        SceneObject root = Template.Create("WalkerAI");
        root.tag = Constants.GHOST_AI_TAG;
        var skin = new Material { color = new Color(0.35f, 0.38f, 0.42f, 1f), name = "Walker" };
        var aura = new Material { color = new Color(1f, 0.3f, 0.2f, 1f), name = "Walker aura" };
        var bodyMesh = new SceneObject("Body", root.transform);
        bodyMesh.transform.localPosition = new Vector3(0f, 0.95f, 0f);
        bodyMesh.transform.localScale = new Vector3(0.6f, 0.95f, 0.6f);
        bodyMesh.AddComponent<MeshFilter>().sharedMesh = Mesh.GetPrimitive(PrimitiveType.Capsule);
        bodyMesh.AddComponent<MeshRenderer>().sharedMaterial = skin;

        CapsuleCollider body = root.AddComponent<CapsuleCollider>();
        // The centre is half the height, so the capsule runs from 0 to 1.9 m and the root's origin
        // lies at the feet.
        body.height = 1.9f;
        body.radius = 0.3f;
        body.center = new Vector3(0f, 0.95f, 0f);
        // The room colliders are triggers: the body needs a (kinematic) body to meet them.
        Rigidbody rb = root.AddComponent<Rigidbody>();
        rb.isKinematic = true;
        rb.useGravity = false;
        root.AddComponent<AIRoomTrigger>();

        NavMeshAgent agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.3f;
        agent.height = 1.9f;
        agent.speed = values.StandardSpeed;

        var kill = new SceneObject("KillTrigger", root.transform);
        kill.transform.localPosition = new Vector3(0f, 0.95f, 0f);
        SphereCollider killSphere = kill.AddComponent<SphereCollider>();
        killSphere.isTrigger = true;
        // Around a centre 0.95 m up this covers heights 0.35 to 1.55 m and reaches 0.3 m beyond
        // the body's own radius.
        killSphere.radius = KillRadius;
        kill.AddComponent<GhostAIKillTrigger>();

        RoomWalkAI ai = root.AddComponent<RoomWalkAI>();
        ai.values = values;
        ai.navMeshAgent = agent;
        ai.defaultMeshMaterials = [skin];
        ai.auraMeshMaterials = [aura];
        // Sits on the mesh object, not the root, because the callback concerns the part being
        // drawn.
        bodyMesh.AddComponent<OnCameraRenderObject>().baseAI = ai;
        return root;
    }
}
