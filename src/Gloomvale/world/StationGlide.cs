using System.Collections;
using Gloomvale.Engine;

/// <summary>
/// The glide of the player's camera to a station's viewpoint and back, shared by the panels, the keypad safe and the
/// door puzzle: 0.2 s each way, the local flashlight put away while the station is looked at.
/// </summary>
public sealed class StationGlide
{
    public const float GlideRate = 5f;

    public Vector3 lastCamPos;
    public Quaternion lastCamAngle = Quaternion.identity;

    private static Transform? Camera => GameManager.Instance?.PlayerCam is { } c && c ? c.transform : null;

    private static PlayerManager? Local => GameManager.Instance?.playerManager is { } p && p ? p : null;

    /// <summary>Glides in to <paramref name="camPos"/>; <paramref name="arrived"/> runs once the camera is there.</summary>
    public IEnumerator GlideIn(Transform? camPos, Action arrived)
    {
        Transform? cam = Camera;
        if (cam is not null && camPos is not null)
        {
            lastCamPos = cam.position;
            lastCamAngle = cam.rotation;
            Quaternion start = cam.rotation;
            if (Local?.pointLight is { } point && point && !point.gameObject.activeSelf) point.gameObject.SetActive(true);
            if (Local?.localPlayerFlashlight is { } torch && torch) torch.gameObject.SetActive(false);
            float t = 0f;
            while (t < 1f)
            {
                cam.position += (camPos.position - cam.position) * Mathf.Clamp01(t);
                cam.rotation = Quaternion.Slerp(start, camPos.rotation, t);
                yield return null;
                t += GlideRate * Time.deltaTime;
            }
            cam.position = camPos.position;
            cam.rotation = camPos.rotation;
        }
        arrived();
    }

    /// <summary>Glides back to where the camera was; <paramref name="back"/> runs once it is there.</summary>
    public IEnumerator GlideOut(Action back)
    {
        if (Local?.localPlayerFlashlight is { } torch && torch) torch.gameObject.SetActive(true);
        Transform? cam = Camera;
        if (cam is not null)
        {
            Quaternion start = cam.rotation;
            if (Local?.localPlayerFlashlight is { } lit && lit && lit.enabled && Local?.pointLight is { } point && point) point.gameObject.SetActive(false);
            float t = 0f;
            while (t < 1f)
            {
                cam.position += (lastCamPos - cam.position) * Mathf.Clamp01(t);
                cam.rotation = Quaternion.Slerp(start, lastCamAngle, t);
                yield return null;
                t += GlideRate * Time.deltaTime;
            }
            cam.position = lastCamPos;
            cam.rotation = lastCamAngle;
        }
        back();
    }

    /// <summary>What the HUD does once the camera has arrived: the controls hidden, the close-look overlay shown.</summary>
    public static void ShowOverlay()
    {
        UIManager.SetMainGameUIActive(false, true);
        WorldUi.InspectPanel?.InspectItem();
    }

    public static void HideOverlay()
    {
        UIManager.SetMainGameUIActive(true, true);
        if (WorldUi.Ui?.inspectUI is { } o && o) o.SetActive(false);
    }

    public static void LockMovement(bool value)
    {
        if (GameManager.Instance is { } gm) gm.movementLocked = value;
    }
}
