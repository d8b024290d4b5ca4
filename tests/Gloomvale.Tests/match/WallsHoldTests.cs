/*
 * Checks that walls and floors contain the player in free play, the dressing room and the school.
 * Each walking test enters its place, moves the player to a start and hands it to WalkBackwards,
 * which steps the walk and asks Outside about the position after every slice. Problems are
 * gathered in a list instead of failing at once, so one run names each direction or spawn point
 * that leaks. The last test puts the player outside on purpose and checks that FallGuard brings it
 * back.
 */
using Gloomvale.Engine;
using Gloomvale.Scenes;
using Gloomvale.Testing;
using Gloomvale.Tests.freeplay;
using Gloomvale.Tests.scenes;
using Gloomvale.Tests.ui;

namespace Gloomvale.Tests.match;

/// <summary>
/// Free play, the dressing room and the school keep the player within their walls: three seconds walking backwards
/// from the start in each direction, in the player's own view and in free play's view from behind; a fall out of
/// the world brings the player back to the start with one log line.
/// </summary>
public sealed class WallsHoldTests
{
    /// <summary>
    /// Length of one walk. At 0.25 s a slice this gives twelve position checks.
    /// </summary>
    private const float Seconds = 3f;

    /// <summary>On the walkable floor of the map, not beyond a wall nor below the floor.</summary>
    private static string? Outside(Vector3 p)
    {
        // Looks for the nearest walkable point within 1.2 m. A null result from this method means
        // inside, and a text says what is wrong.
        if (!NavMesh.SamplePosition(p, out NavMeshHit h, 1.2f, NavMesh.AllAreas)) return "off every floor at " + p;
        Vector3 off = h.position - p;
        // This is the player's height relative to the floor, positive above it and negative under
        // it. With the floor at 0 and the player at -0.7 it is -0.7, beyond the -0.5 limit, so the
        // player counts as outside.
        float below = -off.y;
        // Height has been judged on its own, so what remains is the sideways distance, of which
        // 0.6 m past the floor's edge is tolerated.
        off.y = 0f;
        return off.magnitude > 0.6f || below < -0.5f ? "beyond the floor's edge at " + p + " (floor " + h.position + ")" : null;
    }

    /// <summary>
    /// Adds at most one entry to failures per walk and leaves the axis at zero. The caller sets the
    /// start position and syncs physics beforehand.
    /// </summary>
    private static void WalkBackwards(HeadlessHost host, Transform player, FirstPersonController motor, float yaw, List<string> failures, string what, Func<string?>? check = null)
    {
        // The yaw goes into the mouse look's target, not the transform, because the look controls
        // the body's rotation. Two frames let it take effect before walking starts.
        motor.mouseLook.m_CharacterTargetRot = Quaternion.Euler(0f, yaw, 0f);
        host.StepFrames(2);
        host.SetAxis("Vertical", -1f);
        for (float t = 0f; t < Seconds; t += 0.25f)
        {
            host.StepSeconds(0.25f);
            // The extra check runs only when the player is still on the floor, so a lost player is
            // reported as such first.
            string? problem = Outside(player.position) ?? check?.Invoke();
            if (problem is null) continue;
            failures.Add(what + " yaw " + yaw + " after " + (t + 0.25f) + " s: " + problem);
            // Leaves the loop rather than the method, so the axis below is still released and the
            // next walk starts from rest.
            break;
        }
        host.SetAxis("Vertical", 0f);
        host.StepFrames(2);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void FreePlayHoldsThePlayerWalkingBackwardsInEveryDirection(bool fromBehind)
    {
        using var f = new MenuFixture();
        PlayerControllerFreeplay player = FreePlayFromTheMenuTests.Enter(f);
        Vector3 start = player.transform.position;
        Camera behind = SceneObject.Find("FollowCamera")!.GetComponent<Camera>()!;
        if (fromBehind) f.Host.KeyTap(KeyCode.V);
        // Checked in both cases: first person must start with the follow camera off, and the key
        // must turn it on.
        Assert.Equal(fromBehind, behind.enabled);
        var failures = new List<string>();
        // The view from behind shows the player, never what lies beyond a wall.
        string? ViewInside()
        {
            if (!fromBehind) return null;
            // Casts from head height to the camera. A solid collider in between that is not part
            // of the player means that the camera stands behind a wall. Triggers and the player's
            // own colliders are passed over.
            Vector3 head = player.transform.position + Vector3.up * 1.6f, eye = behind.transform.position;
            foreach (RaycastHit hit in Physics.RaycastAll(head, (eye - head).normalized, Vector3.Distance(head, eye)))
                if (hit.collider is { isTrigger: false } c && !c.transform.IsChildOf(player.transform))
                    return "the view from behind stands beyond " + c.name + " at " + eye;
            return null;
        }
        foreach (float yaw in new[] { 0f, 90f, 180f, 270f })
        {
            // Every direction starts from the same point, so a leak in one walk cannot affect the
            // next.
            player.transform.position = start;
            Physics.SyncTransforms();
            WalkBackwards(f.Host, player.transform, player.fps!, yaw, failures, fromBehind ? "from behind" : "first person", ViewInside);
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void TheDressingRoomHoldsThePlayerWalkingBackwardsInEveryDirection()
    {
        using var f = new MenuFixture();
        f.Host.ClickControl("PlayOfflineButton");
        f.Host.StepSeconds(1f);
        f.Host.ClickControl("HomeTabButton");
        f.Host.StepSeconds(1f);
        f.Host.ClickControl(MainScene.CharacterButtonName);
        // The scene can be valid while the loading screen still covers it, so both conditions are
        // awaited before the player is looked up.
        Assert.True(f.Until(() => SceneManager.GetSceneByName(DressingRoom.Name).IsValid() && !f.Ui.loadingMapUI!.layout!.activeSelf), "the room comes up");
        f.Host.StepFrames(2);
        // Single throws unless exactly one dressing-room player exists.
        PlayerControllerDressing player = SceneObject.FindObjectsOfType<PlayerControllerDressing>().Single();
        Vector3 start = player.transform.position;
        var failures = new List<string>();
        foreach (float yaw in new[] { 0f, 90f, 180f, 270f })
        {
            player.transform.position = start;
            Physics.SyncTransforms();
            WalkBackwards(f.Host, player.transform, player.fps!, yaw, failures, "dressing room");
        }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to")]
    [Fact]
    public void TheSchoolHoldsTheSurvivorWalkingBackwardsFromEverySpawnPoint()
    {
        using var host = new HeadlessHost();
        GameManagerSchool gm = SchoolLevelTests.LoadSchool(host);
        gm.SpawnPlayer(1, 1, "id-1", 0, "Ann", 0, "default", 2, false, false, 0, 0);
        host.StepFrames(3);
        PlayerController pc = gm.playerController!;
        FirstPersonController motor = pc.GetComponent<FirstPersonController>()!;
        var failures = new List<string>();
        // Spawn points are grouped under areas, so two levels are walked. Each walk uses the
        // spawn's own yaw and therefore tests what lies behind a newly spawned survivor.
        foreach (Transform area in gm.survivorsSpawnPoints!)
            foreach (Transform spawn in area)
            {
                pc.transform.position = spawn.position;
                Physics.SyncTransforms();
                WalkBackwards(host, pc.transform, motor, spawn.eulerAngles.y, failures, "school from " + area.name + "/" + spawn.name);
            }
        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [Fact]
    public void AFallOutOfFreePlayBringsThePlayerBackToItsStartWithOneLogLine()
    {
        using var f = new MenuFixture();
        PlayerControllerFreeplay player = FreePlayFromTheMenuTests.Enter(f);
        FallGuard guard = player.GetComponent<FallGuard>()!;
        Vector3 start = guard.spawnPosition;
        // Puts the player 30 m sideways and 2 m down, outside the map, so that it falls.
        player.transform.position = start + new Vector3(30f, -2f, 0f);
        Physics.SyncTransforms();
        Assert.True(f.Host.StepUntil(() => guard.returns > 0, 10f), "the player is brought back");
        // Further frames after the first return give a repeated return or a second log line the
        // chance to show up.
        f.Host.StepFrames(5);
        Assert.Equal(1, guard.returns);
        Assert.True(Vector3.Distance(start, player.transform.position) < 0.5f, "back at the start: " + player.transform.position);
        Assert.Single(f.Host.Log!.Entries, e => e.Text.Contains("fell out of", StringComparison.Ordinal));
        Assert.Null(Outside(player.transform.position));
    }
}
