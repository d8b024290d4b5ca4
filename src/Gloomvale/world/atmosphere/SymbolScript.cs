/*
 * Turns a block by 60 degrees per use and counts its face in GameManager.currSymbols, which the
 * blocks share. A local use goes through OnInteractDown, which sends the turn and then plays it; a
 * relayed one enters at OnInteractClient and is played, or queued while a turn runs. Both lead to
 * IRotateSymbol, which counts the face only when the turn has finished and then compares all three
 * with GameManager.symbolTypes. A non-null symbolTypes means the puzzle is open; solving it sets
 * the field to null.
 */
using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// One of three six-sided symbol blocks: each use turns it one face for every player; when all three show their
/// target faces the puzzle is solved and the blocks stop turning.
/// </summary>
public class SymbolScript : Interact
{
    public AudioSource? audioSource;
    public Quaternion endRotation;
    public bool isRotating;
    public int symbolID;

    // Turns relayed while this copy was turning, run one after another so each is shown and counted once.
    private int queuedTurns;

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
    }

    protected override void Start()
    {
        transform.localEulerAngles = new Vector3(60f, 90f, 90f);
        endRotation = transform.rotation;
        isRotating = false;
    }

    /// <summary>
    /// False both before a target has been given and after the solution has cleared it.
    /// </summary>
    private static bool Active => GameManager.Instance?.symbolTypes is not null;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag) && GameManager.Instance?.playerController is { } pc && pc) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag) && GameManager.Instance?.playerController is { } pc && pc) ReportExit();
    }

    protected override void OnPointerTapped()
    {
        if (TapEnabled && !isRotating && Active) OnInteractDown();
    }

    public override void OnInteractDownCheck()
    {
        if (!isRotating && Active) OnInteractDown();
    }

    public override void OnInteractDown()
    {
        if (WorldSend.Local) LocalClient.ClientSendNetLib.InteractRotateObject(name, endRotation);
        else GameliftClient.ClientSendNetLib.InteractRotateObject(name, endRotation);
        RotateSymbol(endRotation);
    }

    /// <summary>
    /// The received rotation is not used: the turn starts from this copy's own rotation, or is only
    /// counted while another runs.
    /// </summary>
    public override void OnInteractClient(Quaternion rot)
    {
        if (!Active) return;
        if (isRotating) queuedTurns++;
        else RotateSymbol(transform.rotation);
    }

    public void RotateSymbol(Quaternion rotation)
    {
        if (!Active) return;
        // Multiplying on the right turns the block about its own y axis; six steps of 60 degrees
        // make a full turn, matching the six values of the count.
        StartCoroutine(IRotateSymbol(rotation * Quaternion.Euler(0f, 60f, 0f), 1f));
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.Play();
        }
    }

    public IEnumerator IRotateSymbol(Quaternion end, float duration)
    {
        isRotating = true;
        endRotation = end;
        Quaternion start = transform.rotation;
        float elapsed = 0f;
        while (elapsed < duration)
        {
            transform.rotation = Quaternion.Slerp(start, end, elapsed / duration);
            yield return null;
            elapsed += Time.deltaTime;
        }
        // The last Slerp stops short of the end, so the exact rotation is set here and no error
        // builds up over later turns.
        transform.rotation = end;
        GameManager? gm = GameManager.Instance;
        if (gm is null || symbolID < 0 || symbolID >= gm.currSymbols.Length) { isRotating = false; yield break; }
        // The count stays within 0 to 5: 4 becomes 5, and 5 wraps to 0.
        gm.currSymbols[symbolID] = gm.currSymbols[symbolID] < 5 ? gm.currSymbols[symbolID] + 1 : 0;
        int[]? target = gm.symbolTypes;
        bool solved = target is not null;
        for (int i = 0; target is not null && i < 3; i++)
        {
            Log.Info(gm.currSymbols[i] + " == " + (i < target.Length ? target[i] : -1));
            if (i >= target.Length || gm.currSymbols[i] != target[i]) { solved = false; break; }
        }
        if (solved) gm.symbolTypes = null;
        isRotating = false;
        // Active is tested again because this turn may have solved the puzzle; turns still waiting
        // are then dropped.
        if (queuedTurns > 0 && Active)
        {
            queuedTurns--;
            RotateSymbol(endRotation);
        }
        else queuedTurns = 0;
    }
}
