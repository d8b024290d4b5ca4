/*
 * Lights and darkens the lamps that are direct children of this switch, with the lever's tilt
 * serving as the on or off state. A use goes through OnInteractDown, which reads IsOn and calls
 * OnLightOn or OnLightOff; both also adjust GameManager.currActiveLights, which the switches
 * share. When that count passes five, the switch being turned on resets the others through
 * ResetLight.
 */
using Gloomvale.Engine;

/// <summary>A room's wall switch: its lever tilts and its lamps light for this player only; nothing is sent.</summary>
public class WallLightSwitch : Interact
{
    public const float OnAngle = -30f;

    public AudioSource? audioSource;
    public AudioClip?[] clips = [];

    protected override void Awake()
    {
        base.Awake();
        audioSource ??= GetComponent<AudioSource>();
    }

    /// <summary>The lever is the second child of the switch's parent.</summary>
    public Transform? Lever => transform.parent is { childCount: > 1 } p ? p.GetChild(1) : null;

    /// <summary>
    /// The tilt of -30 set by SetLever reads back as 330, which counts as on; 0 is off, and the
    /// 0.01 margin at either end absorbs rounding.
    /// </summary>
    public bool IsOn => Lever is { } l && l.localEulerAngles.x > 0.01f && l.localEulerAngles.x < 359.99f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag)) ReportEnter();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other.CompareTag(PlayerTag)) ReportExit();
    }

    public override void OnInteractDownCheck() => OnInteractDown();

    public override void OnInteractDown()
    {
        StopAllCoroutines();
        if (IsOn) OnLightOff();
        else OnLightOn();
    }

    public void OnWallLightClickClient() => OnInteractDown();

    public void OnLightOn()
    {
        Play(0);
        SetLever(OnAngle);
        GameManager? gm = GameManager.Instance;
        if (gm is not null)
        {
            gm.currActiveLights++;
            // With five lit, a sixth takes the count to 6: fuseBoxOn turns false, the other
            // switches are reset, and the count restarts at 1 for this one, whose lamps are lit
            // below.
            if (gm.currActiveLights > 5)
            {
                gm.fuseBoxOn = false;
                foreach (WallLightSwitch s in gm.GetWallLightSwitches() ?? [])
                    if (s && !ReferenceEquals(s, this)) s.ResetLight();
                gm.currActiveLights = 1;
            }
        }
        SetLamps(true);
    }

    public void OnLightOff()
    {
        Play(1);
        SetLever(0f);
        if (GameManager.Instance is { } gm) gm.currActiveLights--;
        SetLamps(false);
    }

    /// <summary>
    /// Leaves currActiveLights alone, because OnLightOn sets the count itself after resetting the
    /// others.
    /// </summary>
    public void ResetLight()
    {
        SetLever(0f);
        SetLamps(false);
    }

    private void SetLever(float x)
    {
        if (Lever is not { } l) return;
        Vector3 e = l.localEulerAngles;
        l.localEulerAngles = new Vector3(x, e.y, e.z);
    }

    private void SetLamps(bool on)
    {
        foreach (Transform child in transform)
            if (child.GetComponent<Light>() is { } light) light.enabled = on;
    }

    private void Play(int clip)
    {
        if (audioSource is null) return;
        audioSource.Stop();
        // Index 0 is the clip for on and 1 for off; a missing entry gives a null clip instead of
        // an index error.
        audioSource.clip = clip < clips.Length ? clips[clip] : null;
        audioSource.Play();
    }
}
