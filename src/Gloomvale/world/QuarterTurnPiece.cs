using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// A piece turned a quarter per use, every other player turning their copy in step. A relayed turn that arrives
/// while the piece turns runs when that turn ends, so every copy ends at the same angle.
/// </summary>
public abstract class QuarterTurnPiece : Interact
{
    public const float TurnSeconds = 2f;

    public float currentAngle;
    public AudioSource? audioSource;
    public bool isRotating;

    /// <summary>Relayed turns waiting for the running one to end.</summary>
    public int PendingTurns { get; private set; }

    protected abstract Transform Turned { get; }

    protected abstract AudioClip? TurningClip { get; }

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag) && HasSurvivor) ReportExit();
    }

    public override void OnInteractDownCheck() => OnInteractDown();

    public override void OnInteractDown()
    {
        if (isRotating) return;
        WorldSend.InteractItem(name);
        StartCoroutine(Turn());
    }

    public override void OnInteractClient()
    {
        if (isRotating)
        {
            PendingTurns++;
            return;
        }
        StartCoroutine(Turn());
    }

    protected virtual void BeginSound()
    {
        if (audioSource is null) return;
        audioSource.Stop();
        audioSource.clip = TurningClip;
        audioSource.loop = true;
        audioSource.Play();
    }

    protected virtual void EndSound() => audioSource?.Stop();

    protected abstract void Report(float angle);

    private IEnumerator Turn()
    {
        isRotating = true;
        BeginSound();
        Transform t = Turned;
        Quaternion start = t.rotation;
        Vector3 e = t.eulerAngles;
        Quaternion end = Quaternion.Euler(e.x, e.y, e.z + 90f);
        float u = 0f;
        while (u < 1f)
        {
            t.rotation = Quaternion.Slerp(start, end, u);
            yield return null;
            u += Time.deltaTime / TurnSeconds;
        }
        isRotating = false;
        EndSound();
        t.rotation = end;
        currentAngle += 90f;
        if (currentAngle >= 360f) currentAngle = 0f;
        Report(currentAngle);
        if (PendingTurns > 0)
        {
            PendingTurns--;
            StartCoroutine(Turn());
        }
    }
}
