using Gloomvale.Engine;

/// <summary>
/// The ghost's sight: the local survivor coming into the sphere is noticed, and the sphere widens so that a chase
/// is not lost at the first step back; leaving the wide sphere lets the survivor go.
/// </summary>
public class GhostSightAI : GameComponent
{
    public const float defaultSight = 15f;
    public const float chaseSight = 25f;

    public BaseAI? ghostAI;
    public SphereCollider? sphereCollider;

    protected override void Awake()
    {
        ghostAI ??= GetComponentInParent<BaseAI>();
        sphereCollider ??= GetComponent<SphereCollider>();
        if (sphereCollider is null || sphereCollider.radius != defaultSight) Log.Error("!ERROR: wrong defaultSight & chaseSight radius");
    }

    // The chase-radius perks divide both radii.
    private float Divisor => ghostAI is GhostAI g && g.chaseRadiusDivisor > 0f ? g.chaseRadiusDivisor : 1f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other || !other.CompareTag("Player")) return;
        if (sphereCollider is not null) sphereCollider.radius = chaseSight / Divisor;
        if (ghostAI) ghostAI!.GetPlayer(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other || !other.CompareTag("Player")) return;
        if (sphereCollider is not null) sphereCollider.radius = defaultSight / Divisor;
        if (ghostAI) ghostAI!.LostPlayer();
    }
}
