using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// The crawler player's body: a rigid body that takes no world gravity and is pulled instead toward whatever surface
/// lies under its feet, floor, wall or ceiling, turning its up to that surface. Walking is a move in the body's own
/// frame at each physics step; the crawl button jumps to a surface within reach ahead in a fifth of a second, or
/// with none ahead hops off the surface it stands on. The camera follows a smoothed anchor.
/// </summary>
public class FPSRigidCrawler : GameComponent
{
    public const float m_WallTransitionSpeed = 5f;
    public const float m_WalkSpeed = 4f;
    public const float m_StickToGroundForce = 10f;
    public const float m_GravityMultiplier = 2f;
    public const float m_JumpRange = 5f;
    public const float m_JumpUpSpeed = 5f;
    public const float m_NextWallRange = 1f;
    public const float smoothFollowCam = 10f;
    public const float lerpSpeed = 10f;
    public const float deltaGround = 0.1f;
    public const float SurfacePull = 20f;

    /// <summary>
    /// The body's position is its middle, this far from the surface it stands on (the radius of its sphere). The
    /// ground test measures from the body's surface, so a body resting on the floor is grounded.
    /// </summary>
    public const float BodyRadius = 0.5f;

    public MouseLook mouseLook = new();
    public Transform? m_Camera;
    public int ignoreWallJumpLayers;
    public bool isGrounded;
    public Vector3 surfaceNormal = Vector3.up;
    public Vector3 myNormal = Vector3.up;
    public float distGround;
    public bool isJumping;
    public Vector2 MoveAxis;
    public Vector2 m_Input;
    public Rigidbody? rb;
    public Transform? camFollowPoint;

    /// <summary>Jumps made and hops made (read by tests).</summary>
    public int jumps;
    public int hops;

    private RaycastHit groundHit;
    private RaycastHit wallHit;

    protected override void Awake() => rb = GetComponent<Rigidbody>();

    protected override void Start()
    {
        camFollowPoint = GameManager.Instance is { } gm && gm ? gm.GetCamFollowPoint() : null;
        // The anchor starts on the body: eased from wherever it stood, the view would fly across the map first.
        if (camFollowPoint is not null && camFollowPoint) camFollowPoint.position = transform.position;
        myNormal = transform.up;
        if (rb is not null)
        {
            rb.constraints = RigidbodyConstraints.FreezeRotation;
            rb.useGravity = false;
        }
        distGround = 0f;
        mouseLook.Init(transform, m_Camera ?? transform);
        mouseLook.lockCursor = false;
    }

    protected override void OnDestroy() => mouseLook.Release();

    protected override void FixedUpdate()
    {
        if (isJumping) return;
        float dt = Time.fixedDeltaTime;
        transform.Translate(new Vector3(m_Input.x * m_WalkSpeed * dt, 0f, m_Input.y * m_WalkSpeed * dt), Space.Self);
        if (rb is not null) rb.AddForce(myNormal * (-SurfacePull * rb.mass));
    }

    protected override void Update() => Step(Time.deltaTime);

    /// <summary>One frame of the motor: camera follow, look, input, the surface under the feet and the wall ahead.</summary>
    public void Step(float dt)
    {
        if (camFollowPoint is not null && camFollowPoint)
        {
            camFollowPoint.position = Vector3.Lerp(camFollowPoint.position, transform.position, Mathf.Clamp01(dt * smoothFollowCam));
            if (m_Camera is not null) m_Camera.position = camFollowPoint.position;
        }
        if (isJumping) return;
        mouseLook.LookRotationCrawler(transform, m_Camera ?? transform);

        m_Input = MoveAxis;
        if (m_Input.sqrMagnitude > 1f) m_Input = m_Input.normalized;
        if (MathF.Abs(m_Input.x) < 0.1f) m_Input.x = 0f;
        if (MathF.Abs(m_Input.y) < 0.1f) m_Input.y = 0f;

        if (Physics.Raycast(transform.position, -myNormal, out groundHit))
        {
            isGrounded = groundHit.distance <= distGround + BodyRadius + deltaGround;
            surfaceNormal = groundHit.normal;
        }
        else
        {
            isGrounded = false;
            surfaceNormal = Vector3.up;
        }
        myNormal = Vector3.Lerp(myNormal, surfaceNormal, Mathf.Clamp01(dt * lerpSpeed));

        if (SurfaceRotation(transform, myNormal) is { } target)
            transform.rotation = Quaternion.Slerp(transform.rotation, target, Mathf.Clamp01(dt * lerpSpeed));

        SetCrawlButton(WallAhead(out _));
    }

    /// <summary>The body's facing kept, its up turned to the normal; none when the normal lies along the body's right.</summary>
    private static Quaternion? SurfaceRotation(Transform body, Vector3 normal)
    {
        Vector3 forward = Vector3.Cross(body.right, normal);
        if (forward.sqrMagnitude < 1e-8f || normal.sqrMagnitude < 1e-8f) return null;
        return Quaternion.LookRotation(forward, normal);
    }

    /// <summary>
    /// A surface within jump reach straight ahead that is not on an ignored layer. The test asks whether the hit's
    /// layer is among the ignored ones, so a mask of several layers excludes each of them.
    /// </summary>
    public bool WallAhead(out RaycastHit hit)
    {
        bool found = Physics.Raycast(transform.position, transform.forward, out wallHit, m_JumpRange);
        hit = wallHit;
        return found && wallHit.collider is { } c && (ignoreWallJumpLayers & (1 << (c.gameObject.layer & 31))) == 0;
    }

    private static void SetCrawlButton(bool shown)
    {
        if (UIManager.Instance?.crawlButton is { } b && b && b.gameObject.activeSelf != shown) b.gameObject.SetActive(shown);
    }

    /// <summary>The crawl button: a jump to the surface ahead, else a hop off the one underfoot.</summary>
    public void OnCrawl()
    {
        if (isJumping) return;
        if (WallAhead(out RaycastHit hit))
        {
            JumpToWall(hit.point, hit.normal);
            return;
        }
        if (isGrounded && rb is not null)
        {
            hops++;
            rb.velocity += myNormal * m_JumpUpSpeed;
        }
    }

    public void JumpToWall(Vector3 point, Vector3 normal)
    {
        isJumping = true;
        jumps++;
        if (rb is not null) rb.isKinematic = true;
        Vector3 startPos = transform.position;
        Quaternion startRot = transform.rotation;
        Quaternion endRot = SurfaceRotation(transform, normal) ?? Quaternion.FromToRotation(transform.up, normal) * startRot;
        Vector3 endPos = point + normal * (distGround + BodyRadius);
        StartCoroutine(JumpTime(startPos, startRot, endPos, endRot, normal));
    }

    private IEnumerator JumpTime(Vector3 startPos, Quaternion startRot, Vector3 endPos, Quaternion endRot, Vector3 normal)
    {
        float t = 0f;
        while (t < 1f)
        {
            t += Time.deltaTime * m_WallTransitionSpeed;
            transform.position = Vector3.Lerp(startPos, endPos, Mathf.Clamp01(t));
            transform.rotation = Quaternion.Slerp(startRot, endRot, t);
            yield return null;
        }
        myNormal = normal;
        surfaceNormal = normal;
        if (rb is not null)
        {
            rb.isKinematic = false;
            // Whatever the body carried before the jump (a hop) does not throw it off its new surface.
            rb.velocity = Vector3.zero;
        }
        isJumping = false;
    }
}
