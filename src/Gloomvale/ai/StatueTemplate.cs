/*
 * Assembles the statue from a character rig, a navigation agent, a sound source, a pose component
 * and the StatueAI that uses them. The rig comes first, since the layer change, the pose component
 * and the material lists work on its parts. The StatueSight child is only a marker: StatueAI tests
 * the view cone itself, from the same height offset.
 */
using Gloomvale.Engine;

public static class StatueTemplate
{
    /// <summary>
    /// Mono at 8000 samples a second, so 2.5 s asks for 20000 samples; the minimum of 1 keeps a
    /// tiny duration from asking for an empty clip.
    /// </summary>
    private static AudioClip Tone(string name, float seconds) => AudioClip.Create(name, Math.Max(1, (int)(seconds * 8000)), 1, 8000);

    public static SceneObject Create()
    {
        SceneObject root = Template.Create("StatueAI");
        var stone = new Material { color = new Color(0.55f, 0.54f, 0.5f, 1f), name = "Stone" };
        var darkStone = new Material { color = new Color(0.4f, 0.39f, 0.36f, 1f), name = "Stone dark" };
        var aura = new Material { color = new Color(1f, 0.3f, 0.2f, 1f), name = "Aura" };
        aura.SetColor(Material.EmissionColorProperty, new Color(0.9f, 0.2f, 0.1f, 1f));
        CharacterRig rig = CharacterRig.Build(root, null, stone, darkStone);
        // A running animator would write over the joint rotations that StatuePose sets at each
        // step.
        if (rig.animator is not null) rig.animator.enabled = false;

        // Its own body must not hide the survivor from its eye line, nor stop its door casts.
        int ignore = LayerMask.NameToLayer("Ignore Raycast");
        Constants.SetLayerRecursively(root, ignore);
        CapsuleCollider body = root.AddComponent<CapsuleCollider>();
        body.height = 1.9f;
        body.radius = 0.3f;
        body.center = new Vector3(0f, 0.95f, 0f);

        NavMeshAgent agent = root.AddComponent<NavMeshAgent>();
        agent.radius = 0.3f;
        agent.height = 1.9f;
        // The agent does no walking of its own: StatueAI places it with Warp and Move.
        agent.speed = 0f;
        agent.autoRepath = false;
        AudioSource source = root.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.spatialBlend = 1f;

        var sight = new SceneObject("StatueSight", root.transform);
        sight.transform.localPosition = new Vector3(0f, StatueAI.statueYOffset, 0f);
        sight.AddComponent<StatueSightTrigger>();

        StatuePose pose = root.AddComponent<StatuePose>();
        pose.rig = rig;
        StatueAI ai = root.AddComponent<StatueAI>();
        ai.navMeshAgent = agent;
        ai.audioSource = source;
        ai.pose = pose;
        ai.movingClips = [Tone("Stone scrape 0", 0.6f), Tone("Stone scrape 1", 0.7f), Tone("Stone scrape 2", 0.5f)];
        ai.lookAtStatueClips = [Tone("Look at statue 0", 2.5f), Tone("Look at statue 1", 3f)];
        ai.meshRenderers = root.GetComponentsInChildren<MeshRenderer>();
        var defaults = new List<Material>();
        var auras = new List<Material>();
        foreach (Renderer r in ai.meshRenderers)
        {
            // Both lists grow by one entry per material slot, so an index means the same slot in
            // each; an empty slot counts as stone to keep them in step.
            for (int i = 0; i < r.materialCount; i++)
            {
                defaults.Add(r.GetSharedMaterial(i) ?? stone);
                auras.Add(aura);
            }
        }
        ai.defaultMeshMaterials = [.. defaults];
        ai.auraMeshMaterials = [.. auras];
        ai.defaultMeshLayer = "Ignore Raycast";
        return root;
    }
}
