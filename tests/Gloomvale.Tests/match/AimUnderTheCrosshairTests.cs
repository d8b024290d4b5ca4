using Gloomvale.Engine;
using Gloomvale.Testing.Play;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.match;

/// <summary>
/// What the crosshair is on is what the use cast names: every pickable and usable object of the school, seen from a
/// spot where a person stands (standing and crouched, a metre or two off) and from close by looking steeply down.
/// </summary>
public sealed class AimUnderTheCrosshairTests
{
    public enum Spot { Standing, Crouched, SteepDown }

    /// <summary>The objects by name; those lying on a floor or a table are also looked at steeply from close by.</summary>
    public static TheoryData<string, bool> Objects() => new()
    {
        { "BatteryFuse", true }, { "BatteryFuse (1)", true }, { "EagleToken", true }, { "PyramidToken", true },
        { SchoolWorld.KeysName, true }, { "School_Paper1", true }, { "TCP_EagleToken", true }, { "TCP_HorseToken", true },
        { "FuseCombinationPaper", true }, { SchoolWorld.BasementDoorName, true },
        { SchoolWorld.BasementLockName, false }, { "FuseSocket0", false }, { "FuseSocket3", false }, { "TokenGate1", false },
        { "FuseCombinationTrigger", false },
    };

    [Theory]
    [MemberData(nameof(Objects))]
    public void TheCastThroughTheScreensCentreNamesTheObjectFromEverySpot(string name, bool lying)
    {
        using var f = new MenuFixture();
        Rng.Seed(5);
        f.ToLanRoomList();
        f.Host.ClickControl("CreateRoomButton");
        f.Host.StepSeconds(0.5f);
        f.Host.ClickControl("SchoolLevel0Finish");
        Assert.True(f.Until(() => GameManager.Instance is { gameHasStarted: true } gm && gm.playerController), "the match starts");
        PlayerController pc = GameManager.Instance!.playerController!;
        FirstPersonController motor = pc.GetComponent<FirstPersonController>()!;
        // The sockets and the station show only once their item is in hand; here they are all shown.
        foreach (string hidden in new[] { "FuseSockets", "TokenGates", SchoolWorld.BasementLockName, "FuseCombinationTrigger" })
            foreach (Transform t in FindAll(hidden)) t.gameObject.SetActive(true);
        f.Host.StepFrames(2);
        Transform target = FindAll(name).Single(t => t.GetComponent<Interact>() is not null);

        var failures = new List<string>();
        foreach (Spot spot in Enum.GetValues<Spot>().Where(s => lying || s != Spot.SteepDown))
        {
            bool crouched = spot == Spot.Crouched;
            if (crouched != pc.InputY < -0.5f)
            {
                pc.OnCrouch();
                f.Host.StepSeconds(1f);
            }
            float eyeHeight = crouched ? FirstPersonController.crouchCameraPosition : FirstPersonController.standCameraPosition;
            bool aimed = false;
            string tried = spot + ": no spot";
            foreach ((Vector3 floor, Vector3 aim) in Spots(target, spot, eyeHeight, pc.interactLayerMask))
            {
                pc.transform.position = floor + Vector3.up * 0.02f;
                Physics.SyncTransforms();
                f.Host.StepFrames(3);
                Transform cam = pc.fpsCam!;
                Vector3 d = (aim - cam.position).normalized;
                float yaw = MathF.Atan2(d.x, d.z) * Mathf.Rad2Deg;
                float pitch = -MathF.Asin(d.y) * Mathf.Rad2Deg;
                if (!pc.currTriggerObjs.ContainsKey(target.name) || MathF.Abs(pitch) > 79f)
                {
                    tried = $"{spot}: out of reach at {floor}";
                    continue;
                }
                // The look as a player's drags leave it: the body turned, the camera pitched.
                motor.mouseLook.xRot = motor.mouseLook.yRot = 0f;
                motor.mouseLook.m_CharacterTargetRot = Quaternion.Euler(0f, yaw, 0f);
                motor.mouseLook.m_CameraTargetRot = Quaternion.Euler(pitch, 0f, 0f);
                f.Host.StepFrames(3);
                Ray centre = Camera.main!.ScreenPointToRay(new Vector3(Screen.width / 2f, Screen.height / 2f, 0f));
                bool names = pc.currLookObj == target && UIManager.InteractButtonShown;
                tried = $"{spot} at {floor} pitch {pitch:F0}: looking at {pc.currLookObj?.name ?? "nothing"}, crosshair off by {Vector3.Angle(centre.direction, d):F1} deg";
                if (names && Vector3.Angle(centre.direction, d) < 0.5f && Vector3.Angle(cam.forward, d) < 0.5f)
                {
                    aimed = true;
                    break;
                }
            }
            if (!aimed) failures.Add(tried);
        }
        Assert.True(failures.Count == 0, name + ": " + string.Join("; ", failures));
    }

    private static IEnumerable<Transform> FindAll(string name) =>
        Enumerable.Range(0, SceneManager.sceneCount).SelectMany(i => SceneManager.GetSceneAt(i).GetRootGameObjects())
            .SelectMany(r => r.GetComponentsInChildren<Transform>(true)).Where(t => t.name == name).ToList();

    /// <summary>
    /// Floor points from which the eye sees a point of the object first along its line, nearest first: a metre or
    /// two off, or for the steep look so close that the line drops at 45 degrees or more.
    /// </summary>
    private static IEnumerable<(Vector3 Floor, Vector3 Aim)> Spots(Transform target, Spot spot, float eyeHeight, int mask)
    {
        Collider solid = target.GetComponentsInChildren<Collider>().First(c => !c.isTrigger);
        Bounds b = solid.bounds;
        Vector3[] aims = [b.center, b.center + new Vector3(0f, b.extents.y * 0.6f, 0f),
            b.center + new Vector3(b.extents.x * 0.5f, 0f, 0f), b.center - new Vector3(b.extents.x * 0.5f, 0f, 0f),
            b.center + new Vector3(0f, 0f, b.extents.z * 0.5f), b.center - new Vector3(0f, 0f, b.extents.z * 0.5f)];
        float[] distances = spot == Spot.SteepDown ? [0.5f, 0.7f, 0.9f] : [1.2f, 1.6f, 1.0f, 2.0f];
        foreach (float distance in distances)
            for (int turn = 0; turn < 24; turn++)
            {
                float a = turn * MathF.PI / 12f;
                Vector3 flat = new(MathF.Cos(a), 0f, MathF.Sin(a));
                Vector3 probe = b.center + flat * distance - Vector3.up * 1.2f;
                if (!NavMesh.SamplePosition(probe, out NavMeshHit h, 2.5f, NavMesh.AllAreas)) continue;
                Vector3 off = h.position - probe;
                off.y = 0f;
                if (off.magnitude > 0.15f || b.center.y - h.position.y > 3f || b.center.y < h.position.y - 0.3f) continue;
                Vector3 eye = h.position + Vector3.up * eyeHeight;
                foreach (Vector3 aim in aims)
                {
                    Vector3 ray = aim - eye;
                    float drop = -MathF.Asin(ray.normalized.y) * Mathf.Rad2Deg;
                    if (spot == Spot.SteepDown ? drop < 45f : drop > 60f) continue;
                    if (Physics.Raycast(eye, ray.normalized, out RaycastHit rh, ray.magnitude + 0.5f, mask) && rh.collider == solid)
                    {
                        yield return (h.position, aim);
                        break;
                    }
                }
            }
    }
}
