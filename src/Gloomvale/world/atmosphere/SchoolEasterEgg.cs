using Gloomvale.Engine;

/// <summary>A prop that falls when the marked ball hits it and unlocks its cupboard, on this screen only.</summary>
public class SchoolEasterEgg : GameComponent
{
    public const string EasterEggTag = "EasterEgg";

    public DoorScript? doorScript;
    public Rigidbody? rb;

    protected override void Awake() => rb ??= GetComponent<Rigidbody>();

    protected override void OnCollisionEnter(Collision collision)
    {
        if (collision.collider is not { } other || !other.CompareTag(EasterEggTag)) return;
        if (rb is not null)
        {
            rb.isKinematic = false;
            rb.interpolation = RigidbodyInterpolation.Interpolate;
        }
        if (doorScript is not null) doorScript.unlocked = true;
    }
}
