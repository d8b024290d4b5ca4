/*
 * Checks the torch and the effects around it: brightness by distance, the fitted light cones, the
 * trailing movement, depth of field while inspecting, and fog for one camera. Wall puts a collider
 * ahead along the z axis and Torch builds a light aimed the same way, so the distance between them
 * is known exactly. Most effects approach their value over time, so these tests step the world for
 * a while before measuring, and they compare with a tolerance.
 */
using Gloomvale.Testing;
using Gloomvale.Engine;

namespace Gloomvale.Tests.world.atmosphere;

[ExpectedLogError("MATCHMAKING TIMER IS NULL")]
public class TorchTests
{
    /// <summary>
    /// The block is 0.1 thick and its centre lies 0.05 beyond the distance, so the face toward the
    /// origin is exactly that far away.
    /// </summary>
    private static void Wall(float distance, int layer = 0)
    {
        SceneObject wall = new("Wall") { layer = layer };
        wall.transform.position = new Vector3(0f, 1f, distance + 0.05f);
        wall.transform.localScale = new Vector3(6f, 6f, 0.1f);
        wall.AddComponent<BoxCollider>();
    }

    /// <summary>
    /// The end point sits 14 units ahead, and lightEnd is set while the object is inactive, before
    /// the torch first wakes.
    /// </summary>
    private static (FlashlightIntensity torch, Light light) Torch()
    {
        SceneObject o = new("Torch");
        o.SetActive(false);
        o.transform.position = new Vector3(0f, 1f, 0f);
        Light light = o.AddComponent<Light>();
        FlashlightIntensity f = o.AddComponent<FlashlightIntensity>();
        SceneObject end = new("LightEnd", o.transform);
        end.transform.localPosition = new Vector3(0f, 0f, 14f);
        f.lightEnd = end.transform;
        o.SetActive(true);
        return (f, light);
    }

    /// <summary>
    /// A wall value of -1 means open space. The brightness equals the distance hit, held between 3
    /// and 14: a wall at 1 gives 3, one at 6 gives 6, and one at 20 lies beyond the reach and gives
    /// 14.
    /// </summary>
    [Theory]
    [InlineData(-1f, 14f)]
    [InlineData(1f, 3f)]
    [InlineData(6f, 6f)]
    [InlineData(20f, 14f)]
    public void TheTorchShinesByTheDistanceOfWhatItHits(float wall, float expected)
    {
        using var w = new WorldFixture();
        if (wall > 0f) Wall(wall);
        (FlashlightIntensity torch, Light light) = Torch();
        w.Host.StepSeconds(2f);
        Assert.Equal(expected, torch.intensity, 1);
        Assert.Equal(expected, light.intensity, 1);
    }

    /// <summary>
    /// The distance is held between 0.5 and 11 and divided by 2.4, so a wall at 3 gives 1.25 and
    /// one at 0.2 counts as 0.5. With nothing hit the value is 8, longer than any wall gives.
    /// </summary>
    [Theory]
    [InlineData(-1f, 8f)]
    [InlineData(0.2f, 0.5f / 2.4f)]
    [InlineData(3f, 3f / 2.4f)]
    [InlineData(12f, 11f / 2.4f)]
    public void TheConeStopsAtWallsBetweenItsBounds(float wall, float expected)
    {
        using var w = new WorldFixture();
        if (wall > 0f) Wall(wall);
        SceneObject start = new("Start");
        start.transform.position = new Vector3(0f, 1f, 0f);
        SceneObject end = new("End");
        end.transform.position = new Vector3(0f, 1f, 14f);
        RescaleVolumetricLight cone = new SceneObject("Cone").AddComponent<RescaleVolumetricLight>();
        cone.lightStart = start.transform;
        cone.lightEnd = end.transform;
        w.Host.StepSeconds(2f);
        Assert.Equal(expected, cone.dist, 2);
        Assert.Equal(expected, cone.transform.localScale.z, 2);
        // The width follows the length at a fixed ratio, so a length of 1.25 goes with a height
        // scale of about 0.78.
        Assert.Equal(expected * 0.625f, cone.transform.localScale.y, 2);
    }

    /// <summary>
    /// The torch's visible cone, fitted as the survivor's: its far end meets a wall ahead (open space: well past the
    /// torch's reach), and it is drawn only while the torch's light is on.
    /// </summary>
    [Theory]
    [InlineData(3f)]
    [InlineData(0.8f)]
    [InlineData(-1f)]
    public void TheVisibleConeReachesTheWallAheadAndShowsOnlyWhileTheLightIsOn(float wall)
    {
        using var w = new WorldFixture();
        Transform cam = w.Game.PlayerCam!.transform;
        SceneObject torch = new("Flashlight", cam);
        torch.transform.localPosition = new Vector3(0.15f, -0.12f, 0.1f);
        Light spot = torch.AddComponent<Light>();
        spot.type = LightType.Spot;
        TorchEffects.Equip(torch, cam.gameObject);
        if (wall > 0f)
        {
            SceneObject block = new("Wall");
            // The wall is placed along the camera's forward direction from the torch, not from the
            // camera, because the torch hangs slightly to the side and in front.
            block.transform.position = torch.transform.position + cam.forward * (wall + 0.05f);
            block.transform.rotation = cam.rotation;
            block.transform.localScale = new Vector3(6f, 6f, 0.1f);
            block.AddComponent<BoxCollider>();
        }
        w.Host.StepSeconds(2f);
        TorchCone cone = torch.GetComponentInChildren<TorchCone>()!;
        Transform c = cone.transform;
        // The far end is the cone's own offset along the view plus its length in world scale,
        // which makes it comparable with the wall's distance from the torch.
        float end = Vector3.Dot(c.position - torch.transform.position, cam.forward) + c.lossyScale.z * TorchCone.Length;
        // The cone may run up to 0.3 into the wall but must not stop short of it, which would
        // leave a visible gap.
        if (wall > 0f) Assert.InRange(end, wall, wall + 0.3f);
        else Assert.True(end > TorchEffects.Reach, $"the open-space cone ends at {end}");
        Assert.True(cone.coneRenderer!.enabled);
        Assert.True(cone.coneRenderer.sharedMaterial!.isTransparent && cone.coneRenderer.sharedMaterial.blendMode == MaterialBlend.Additive);

        spot.enabled = false;
        w.Host.Step();
        Assert.False(cone.coneRenderer.enabled);
        spot.enabled = true;
        w.Host.Step();
        Assert.True(cone.coneRenderer.enabled);
    }

    [Fact]
    public void TheTorchStopsTrailingWhileThePlayerCannotMove()
    {
        using var w = new WorldFixture();
        SceneObject torch = new("Flashlight", w.Game.PlayerCam!.transform);
        torch.transform.localPosition = new Vector3(0.15f, -0.12f, 0.1f);
        FlashlightSmooth trail = torch.AddComponent<FlashlightSmooth>();
        trail.target = w.Game.PlayerCam.transform;
        trail.smoothSpeed = 0.2f;
        w.Host.Step();
        // The rest position is read after one step, once the component has recorded it.
        Vector3 rest = trail.initialPosition;
        // Moving the torch off its rest position gives the trailing something to undo. While
        // movement is locked it must stay exactly there, and after the unlock it must return
        // within 60 frames.
        torch.transform.localPosition = rest + new Vector3(0.1f, 0.1f, 0f);
        w.Game.movementLocked = true;
        w.Host.StepFrames(30);
        Assert.Equal(rest + new Vector3(0.1f, 0.1f, 0f), torch.transform.localPosition);
        w.Game.movementLocked = false;
        w.Host.StepFrames(60);
        Assert.True(Vector3.Distance(rest, torch.transform.localPosition) < 0.001f);
        // Under the camera it turns with it and no more.
        Assert.Equal(Quaternion.identity, torch.transform.localRotation);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void InspectingFocusesTheDepthOfFieldOnlyWithPostProcessingOn(bool postProcessing)
    {
        using var w = new WorldFixture();
        // The setting is chosen before Equip, so the effects are fitted with it already in force.
        SettingsManager.PostProcessing = postProcessing;
        SceneObject torch = new("Flashlight", w.Game.PlayerCam!.transform);
        w.Game.playerController!.flashlight = torch.AddComponent<Light>();
        TorchEffects.Equip(torch, w.Game.PlayerCam.gameObject);
        DepthOfFieldController focus = torch.GetComponent<DepthOfFieldController>()!;
        // The wall gives the focus something near to settle on, which is why the focus distance is
        // expected under 3.
        Wall(1.5f);
        SceneObject obj = new("Box");
        obj.SetActive(false);
        // The box goes under the map content before it is activated, and the handler is then given
        // its name to find it.
        obj.transform.SetParent(w.Game.mapContent!.transform, false);
        obj.AddComponent<InspectObject>();
        obj.SetActive(true);
        WorldHandlers.InspectObject(WorldFixture.LocalId, "Box");
        w.Host.StepSeconds(2f);
        PostProcessVolume volume = w.Game.PlayerCam.GetComponent<PostProcessVolume>()!;
        Assert.Equal(postProcessing, focus.enabled);
        Assert.Equal(postProcessing, volume.enabled && w.Game.PlayerCam.GetComponent<PostProcessLayer>()!.enabled);
        if (postProcessing) Assert.True(volume.depthOfField.focusDistance < 3f, $"focus {volume.depthOfField.focusDistance} smallest {focus.smallestDist} same {ReferenceEquals(focus.depthOfField, volume.depthOfField)}");
        UIManager.OnEscapeClick();
        w.Host.Step();
        // Leaving the inspection turns both the focus and the volume off, whichever way the
        // setting stands.
        Assert.False(focus.enabled || volume.enabled);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void ACameraDrawsWithItsOwnFogAndRestoresTheScenesSwitch(bool scene, bool own)
    {
        using var w = new WorldFixture();
        RenderSettings.fog = scene;
        FogOnCamera fog = w.Game.PlayerCam!.gameObject.AddComponent<FogOnCamera>();
        fog.allowFog = own;
        // The two render callbacks are called by hand as a pair: the first saves the scene's fog
        // switch and applies the camera's own, and the second puts the saved value back. Both rows
        // use opposite values, so a callback that did nothing would be noticed.
        fog.OnPreRender();
        Assert.Equal(own, RenderSettings.fog);
        fog.OnPostRender();
        Assert.Equal(scene, RenderSettings.fog);
    }
}
