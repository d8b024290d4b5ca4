/*
 * Runs two motions as coroutines that play once: a handle turning to a set angle and an object
 * sliding to a destination. A handle's turn starts from the local player, who also sends it on, or
 * from a relayed interaction, which sends nothing; both meet in RotateObject. The flags isRotating
 * and isMoving are set before the coroutine starts and are not cleared here, which is what limits
 * each motion to one run. The handle raises its event last, after its end sound, while the slide
 * has no event.
 */
using System.Collections;
using Gloomvale.Engine;

/// <summary>A handle that turns once to its angle, with its sounds, on any client; the end fires <see cref="OnRotationEnded"/>.</summary>
public class RotateableObject : Interact
{
    public Transform? handle;
    public Vector3 rotation;
    /// <summary>
    /// Seconds for the full turn. At 2, a frame of 0.02 s adds 0.01 to the progress, so the turn
    /// takes about 100 frames.
    /// </summary>
    public float rotateSec = 2f;
    public AudioClip? rotatingClip;
    public AudioClip? rotateEndedClip;
    public GameEvent OnRotationEnded = new();
    public AudioSource? audioSource;
    public bool isRotating;
    public bool isTrigger;

    private SphereCollider? sphere;

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
        sphere = GetComponent<SphereCollider>();
        // Derived from the presence of a sphere collider, so a value set in the scene is
        // overwritten.
        isTrigger = sphere is not null;
        handle ??= transform;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (isTrigger && other.CompareTag(PlayerTag)) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (isTrigger && other.CompareTag(PlayerTag)) ReportExit();
    }

    public override void OnInteractDownCheck() => OnInteractDown();

    public override void OnInteractDown()
    {
        if (isRotating) return;
        // The turn starts at once without waiting for the server; a relayed turn that arrives
        // later meets the guard in RotateObject.
        RotateObject();
        WorldSend.InteractItem(name);
    }

    public override void OnInteractClient() => RotateObject();

    /// <summary>Starts the turn; a second start is ignored.</summary>
    public void RotateObject()
    {
        if (isRotating) return;
        isRotating = true;
        StartCoroutine(Turn());
    }

    private IEnumerator Turn()
    {
        Transform h = handle!;
        Quaternion start = h.localRotation;
        // The target is an absolute local angle, not an amount to add: a handle at 30 with a
        // rotation of 90 turns by 60.
        Quaternion end = Quaternion.Euler(rotation);
        if (audioSource is not null)
        {
            audioSource.enabled = true;
            audioSource.clip = rotatingClip;
            audioSource.loop = true;
            if (rotatingClip is not null) audioSource.Play();
        }
        float t = 0f;
        while (t < 1f)
        {
            h.localRotation = Quaternion.Slerp(start, end, t);
            yield return null;
            t += Time.deltaTime / rotateSec;
        }
        // The last pose in the loop is short of the end, so the exact angle is set here.
        h.localRotation = end;
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.loop = false;
            if (rotateEndedClip is not null)
            {
                audioSource.PlayOneShot(rotateEndedClip);
                // The source is disabled below, which would cut the end sound off, so the turn
                // waits for the clip's length. This also delays the exit report and the event.
                yield return new WaitForSeconds(rotateEndedClip.length);
            }
            audioSource.enabled = false;
        }
        if (isTrigger && sphere is not null)
        {
            // A turned handle has no further use, so its reach is switched off and the player
            // released from it.
            sphere.enabled = false;
            ReportExit();
        }
        OnRotationEnded.Invoke();
    }
}

/// <summary>An object that slides once to its destination in two seconds, with its sounds.</summary>
public class MovableObject : GameComponent
{
    public const float moveSec = 2f;

    public Transform? moveDestination;
    public AudioClip? movingObjectClip;
    public AudioClip? moveEndedClip;
    public AudioSource? audioSource;
    public bool isMoving;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    /// <summary>Starts the move; a second start is ignored.</summary>
    public void MoveObject()
    {
        // A missing destination returns before the flag is set, so a later call can still start
        // the move.
        if (isMoving || moveDestination is null) return;
        isMoving = true;
        StartCoroutine(Move());
    }

    private IEnumerator Move()
    {
        if (audioSource is not null && movingObjectClip is not null)
        {
            audioSource.clip = movingObjectClip;
            audioSource.loop = true;
            audioSource.Play();
        }
        Vector3 start = transform.position;
        float t = 0f;
        while (t < 1f)
        {
            // The destination is read anew in each frame, so the object follows it if it moves;
            // the start stays fixed.
            transform.position = Vector3.Lerp(start, moveDestination!.position, Math.Min(t, 1f));
            yield return null;
            t += Time.deltaTime / moveSec;
        }
        transform.position = moveDestination!.position;
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.loop = false;
            // The source stays enabled here, so the end sound needs no wait.
            if (moveEndedClip is not null) audioSource.PlayOneShot(moveEndedClip);
        }
    }
}
