using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// A door's panel of rotating switches, looked at close like a panel. With every handle at the top the door is
/// unlocked: the solver announces it by name and every player slides the handles up when the server echoes it.
/// Single turns are not sent.
/// </summary>
public class SewersDoorPuzzle : CloseLookStation
{
    public const float correctPosition = 0.681f;

    public RotatingSwitchScript[] puzzleSwitches = [];
    public DoorScript? lockedDoors;
    public AudioClip? puzzleSolvedClip;
    public bool isRotating;

    /// <summary>One turn at a time: false while a switch turns, else the turn is marked as running.</summary>
    public bool CanSwitch()
    {
        if (isRotating) return false;
        isRotating = true;
        return true;
    }

    /// <summary>A turn ended: the whole panel is checked, not only the switch that turned.</summary>
    public void OnSwitch()
    {
        isRotating = false;
        if (puzzleSwitches.Length == 0) return;
        foreach (RotatingSwitchScript s in puzzleSwitches)
        {
            if (s.handle is null || s.handle.localPosition.z != correctPosition) return;
        }
        WorldSend.ItemPlaced(name);
        OnPlaceItem();
    }

    public override void OnPlaceItem()
    {
        if (itemFixed) return;
        base.OnPlaceItem();
        // Only the solver is credited; the echo reaches everyone.
        UIManager.UpdatePartsFixed();
        Solve();
        Solved();
    }

    public override void OnPlaceItemClient(Transform? item)
    {
        if (itemFixed) return;
        base.OnPlaceItemClient(item);
        Solve();
        foreach (RotatingSwitchScript s in puzzleSwitches) s.SolvePuzzle();
        Solved();
    }

    private void Solve()
    {
        itemFixed = true;
        if (GetComponent<SphereCollider>() is { } reach) reach.enabled = false;
        ReportExit();
        if (isInspecting) CancelInspectingPuzzle(false);
        if (lockedDoors is not null) lockedDoors.unlocked = true;
    }

    private void Solved()
    {
        if (audioSource is null) return;
        audioSource.Stop();
        audioSource.clip = puzzleSolvedClip;
        audioSource.Play();
    }
}

/// <summary>A switch of the door puzzle: a tap turns it a quarter and slides its handles one step.</summary>
public class RotatingSwitchScript : Interact
{
    public const float rotateSec = 1f;
    public const float posPerRot = -0.227f;
    public const float resetPos = 0.681f;
    public const float minPos = -0.681f;
    public const float maxPos = 0.681f;

    public Transform? handle;
    public Transform? negativeHandle;
    public SewersDoorPuzzle? sewersDoorPuzzle;
    public AudioSource? audioSource;
    public AudioClip? rotationClip;
    public AudioClip? endRotationClip;
    public int multiplier = 1;
    public float currentAngle;

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
    }

    protected override void OnPointerTapped() => OnInteractDownCheck();

    public override void OnInteractDownCheck() => OnInteractDown();

    public override void OnInteractDown()
    {
        if (sewersDoorPuzzle is null || !sewersDoorPuzzle.CanSwitch()) return;
        StartCoroutine(IRotateToken());
    }

    private void Loop(AudioClip? clip, bool loop)
    {
        if (audioSource is null) return;
        audioSource.Stop();
        audioSource.clip = clip;
        audioSource.loop = loop;
        audioSource.Play();
    }

    // Steps of 0.227 summed in floats miss the ends by a rounding; the top is compared exactly, so the ends snap.
    private static Vector3 WithZ(Vector3 v, float z)
    {
        float c = Math.Clamp(z, minPos, maxPos);
        if (MathF.Abs(c - maxPos) < 1e-4f) c = maxPos;
        else if (MathF.Abs(c - minPos) < 1e-4f) c = minPos;
        else if (MathF.Abs(c) < 1e-4f) c = 0f;
        return new Vector3(v.x, v.y, c);
    }

    public IEnumerator IRotateToken()
    {
        Loop(rotationClip, true);
        Quaternion start = transform.rotation;
        Vector3 e = transform.eulerAngles;
        Quaternion end = Quaternion.Euler(e.x, e.y, e.z + 90f);
        currentAngle += 90f;
        if (currentAngle >= 360f)
        {
            multiplier = -multiplier;
            currentAngle = 0f;
        }
        float step = currentAngle == 0f ? resetPos : posPerRot;
        Vector3 h0 = handle?.localPosition ?? Vector3.zero, n0 = negativeHandle?.localPosition ?? Vector3.zero;
        Vector3 h1 = WithZ(h0, h0.z + step * multiplier), n1 = WithZ(n0, n0.z - step);
        for (float t = 0f; t < 1f; t += Time.deltaTime / rotateSec)
        {
            transform.rotation = Quaternion.Slerp(start, end, t);
            if (handle is not null) handle.localPosition = h0 + (h1 - h0) * Mathf.Clamp01(t);
            if (negativeHandle is not null) negativeHandle.localPosition = n0 + (n1 - n0) * Mathf.Clamp01(t);
            yield return null;
        }
        transform.rotation = end;
        if (handle is not null) handle.localPosition = h1;
        if (negativeHandle is not null) negativeHandle.localPosition = n1;
        sewersDoorPuzzle?.OnSwitch();
        Loop(endRotationClip, false);
    }

    /// <summary>The solved slide: both handles to the top over a second; the switch keeps its turn.</summary>
    public void SolvePuzzle()
    {
        StopAllCoroutines();
        StartCoroutine(ISolvePuzzle());
    }

    public IEnumerator ISolvePuzzle()
    {
        Loop(rotationClip, true);
        Vector3 h0 = handle?.localPosition ?? Vector3.zero, n0 = negativeHandle?.localPosition ?? Vector3.zero;
        Vector3 h1 = WithZ(h0, maxPos), n1 = WithZ(n0, maxPos);
        for (float t = 0f; t < 1f; t += Time.deltaTime)
        {
            if (handle is not null) handle.localPosition = h0 + (h1 - h0) * Mathf.Clamp01(t);
            if (negativeHandle is not null) negativeHandle.localPosition = n0 + (n1 - n0) * Mathf.Clamp01(t);
            yield return null;
        }
        if (handle is not null) handle.localPosition = h1;
        if (negativeHandle is not null) negativeHandle.localPosition = n1;
        Loop(endRotationClip, false);
    }
}
