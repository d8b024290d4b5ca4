using Gloomvale.Engine;

/// <summary>Keeps an optional point light only when the "PointLight" setting is on; read once, at creation.</summary>
public class PointLightSupport : GameComponent
{
    protected override void Awake() => gameObject.SetActive(SettingsManager.PointLight);
}
