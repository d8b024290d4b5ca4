using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>Moves toward the target plus an offset each physics step, easing by the step time.</summary>
public class CameraFollow : GameComponent
{
    public Transform? target;
    public Rigidbody? targetRigidBody;
    public float smoothSpeed = 1f;
    public Vector3 offset;

    protected override void FixedUpdate()
    {
        if (target is null || !target) return;
        Vector3 desired = target.position + offset;
        transform.position = Vector3.Lerp(transform.position, desired, Mathf.Clamp01(smoothSpeed * Time.fixedDeltaTime));
    }
}

/// <summary>Sticks to the target plus an offset every frame and turns toward its rotation each physics step.</summary>
public class SmoothMovement : GameComponent
{
    public Transform? target;
    public float smoothSpeed = 1f;
    public Vector3 offset;

    public void InitSmoothMovement(Transform newTarget) => target = newTarget;

    protected override void Update()
    {
        if (target is null || !target) return;
        transform.position = target.position + offset;
    }

    protected override void FixedUpdate()
    {
        if (target is null || !target) return;
        transform.rotation = Quaternion.Lerp(transform.rotation, target.rotation, smoothSpeed * Time.fixedDeltaTime);
    }
}

/// <summary>A prop that turns to face the player while the player stands in its volume.</summary>
public class SmoothLookAt : GameComponent
{
    public Transform? target;
    public float smoothTime = 10f;

    protected override void Update()
    {
        if (target is null || !target) return;
        Vector3 toTarget = target.position - transform.position;
        if (toTarget.sqrMagnitude < 1e-8f) return;
        Quaternion look = Quaternion.LookRotation(toTarget);
        Quaternion current = transform.rotation;
        // The look's yaw components with the current tilt components.
        var wanted = Quaternion.Normalize(new Quaternion(current.x, look.y, current.z, look.w));
        transform.rotation = Quaternion.Slerp(current, wanted, smoothTime * Time.deltaTime);
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag("Player")) return;
        target = other.transform;
        enabled = true;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag("Player")) enabled = false;
    }
}

/// <summary>The held-item socket lags against the look motion and settles back when the finger stops.</summary>
public class SmoothFollowSocket : GameComponent
{
    public float smoothSpeed;
    public float amount;
    public Vector3 initialPosition;

    protected override void Start() => initialPosition = transform.localPosition;

    protected override void Update()
    {
        Vector2 look = UIManager.LookAxis;
        Vector3 wanted = initialPosition + new Vector3(-look.x * amount / 3f, -look.y * amount / 3f, 0f);
        transform.localPosition = Vector3.Lerp(transform.localPosition, wanted, Mathf.Clamp01(smoothSpeed));
    }
}

/// <summary>A decorative mover: a random speed along its own axes, and optionally a random spin.</summary>
public class ClassicMove : GameComponent
{
    public Vector3 moveDirection = new(0f, 0f, 1f);
    public float minMoveSpeed = 5f;
    public float maxMoveSpeed = 15f;
    public bool useRotate;
    public Vector3 rotateAngle = new(0f, 0f, 1f);
    public float minRotateSpeed = 120f;
    public float maxRotateSpeed = 360f;

    protected override void Start()
    {
        moveDirection *= Rng.Range(minMoveSpeed, maxMoveSpeed);
        rotateAngle *= Rng.Range(minRotateSpeed, maxRotateSpeed);
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        transform.Translate(moveDirection * dt, Space.Self);
        if (useRotate) transform.Rotate(rotateAngle * dt, Space.Self);
    }
}

/// <summary>Shows the sample panel of the toggle switched on and hides the others.</summary>
public class JobSwithcer : GameComponent
{
    public SceneObject?[] sampleItems = [];
    public Toggle?[] toggleItems = [];
    public int oldIndex;

    protected override void Start()
    {
        if (toggleItems is null) return;
        foreach (Toggle? t in toggleItems)
            if (t is not null && t) t.interactable = true;
    }

    public void ChangeToggle(Toggle toggle)
    {
        if (toggle is null || !toggle.isOn || toggleItems is null) return;
        for (int i = 0; i < toggleItems.Length; i++)
        {
            SceneObject? sample = sampleItems is not null && i < sampleItems.Length ? sampleItems[i] : null;
            if (!ReferenceEquals(toggleItems[i], toggle)) sample?.SetActive(false);
            else if (i != oldIndex)
            {
                sample?.SetActive(true);
                oldIndex = i;
            }
        }
    }
}

/// <summary>Turns a tap on this object's collider into an event.</summary>
public class ScreenToWorldPointListener : GameComponent
{
    public GameEvent OnClick = new();

    protected override void OnPointerTapped()
    {
        Log.ContractError("OnClick: " + gameObject.name);
        OnClick.Invoke();
    }
}
