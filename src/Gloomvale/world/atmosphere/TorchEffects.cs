using Gloomvale.Engine;

/// <summary>Fits the local survivor's torch and camera with brightness by distance, trailing, its visible cone, focus and render scale.</summary>
public static class TorchEffects
{
    /// <summary>The torch's reach: the brightest reading is 14 m away.</summary>
    public const float Reach = 14f;

    public static void Equip(SceneObject torch, SceneObject cameraObject)
    {
        Light? spot = torch.GetComponent<Light>();
        var end = new SceneObject("LightEnd", torch.transform);
        end.transform.localPosition = new Vector3(0f, 0f, Reach);
        FlashlightIntensity brightness = torch.AddComponent<FlashlightIntensity>();
        brightness.lightEnd = end.transform;
        // Today's torch is as bright as the far reading; nearer surfaces dim it.
        brightness.unitScale = (spot?.intensity ?? 4f) / brightness.max;

        FlashlightSmooth trail = torch.AddComponent<FlashlightSmooth>();
        trail.target = cameraObject.transform;
        trail.smoothSpeed = 0.2f;
        trail.amount = 0.003f;

        var cone = new SceneObject("VolumetricLight", torch.transform) { layer = LayerMask.NameToLayer("VolumetricLightLayer") };
        RescaleVolumetricLight rescale = cone.AddComponent<RescaleVolumetricLight>();
        rescale.lightStart = torch.transform;
        rescale.lightEnd = end.transform;
        TorchCone.Fit(cone, spot, RescaleVolumetricLight.HeightPerWidth);

        PostProcessLayer layer = cameraObject.AddComponent<PostProcessLayer>();
        layer.enabled = false;
        PostProcessVolume volume = cameraObject.AddComponent<PostProcessVolume>();
        volume.enabled = false;
        var focusTarget = new SceneObject("FocusTarget", cameraObject.transform);
        focusTarget.transform.localPosition = new Vector3(0f, 0f, 3f);
        DepthOfFieldController focus = torch.AddComponent<DepthOfFieldController>();
        focus.cam = cameraObject.transform;
        focus.target = focusTarget.transform;
        focus.postProcessLayer = layer;
        focus.postProcessVolume = volume;
        focus.enabled = false;

        cameraObject.AddComponent<CameraRenderTexture>();
    }
}
