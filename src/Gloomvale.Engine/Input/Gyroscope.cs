namespace Gloomvale.Engine;

/// <summary>The gyroscope. Rates are radians per second about the device axes.</summary>
public sealed class Gyroscope
{
    internal Gyroscope() { }

    public bool enabled { get; set; }

    /// <summary>Raw rate.</summary>
    public Vector3 rotationRate { get; internal set; }

    /// <summary>Rate with the drift removed (equal to the raw rate here).</summary>
    public Vector3 rotationRateUnbiased { get; internal set; }
    public Quaternion attitude { get; internal set; } = Quaternion.identity;
    public Vector3 gravity { get; internal set; } = new(0f, -1f, 0f);
    public float updateInterval { get; set; } = 1f / 60f;
}
