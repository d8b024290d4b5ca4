using Gloomvale.Engine;

namespace Gloomvale.Scenes;

/// <summary>
/// A worn ceiling lamp of the school: one of the set of restless lamps that take turns to flicker with a crackle.
/// Held still (disabled), it is lit at its own brightness and gives up its turn.
/// </summary>
public sealed class SchoolLampFlicker : ConstantLightFlickering
{
    public Light? lamp;
    public float baseIntensity = 1f;

    protected override void Awake()
    {
        base.Awake();
        lamp = roomLight;
        if (lamp is not null) baseIntensity = lamp.intensity;
    }

    protected override void OnDisable()
    {
        StopAllCoroutines();
        if (lamp is not null) lamp.enabled = true;
        if (holdsTurn) Flickering = false;
        holdsTurn = false;
    }
}
