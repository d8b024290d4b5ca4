using Gloomvale.Engine;

/// <summary>A trailing torch that carries its point light along.</summary>
public class FlashlightPortalSmooth : FlashlightSmooth
{
    public Transform? pointLight;

    protected override void LateUpdate()
    {
        Trail();
        if (pointLight is not null && GameManager.Instance is not { movementLocked: true }) pointLight.localPosition = transform.localPosition;
    }
}
