namespace Gloomvale.Engine;

/// <summary>How a <see cref="HeadlessHost"/> sets up the world.</summary>
public sealed class HostOptions
{
    public int Seed { get; set; } = 12345;

    public DateTime StartUtc { get; set; } = VirtualClock.DefaultStartUtc;

    public float FixedDeltaTime { get; set; } = Time.DefaultFixedDeltaTime;

    /// <summary>When true, a long frame runs every physics step it needs instead of stopping at the engine's cap.</summary>
    public bool LiftPhysicsStepCap { get; set; }

    /// <summary>Adds an in-memory sink that the host exposes as <see cref="HeadlessHost.Log"/>.</summary>
    public bool CaptureLog { get; set; } = true;

    public LogLevel LogMinimum { get; set; } = LogLevel.Info;

    public SystemLanguage SystemLanguage { get; set; } = SystemLanguage.English;

    public RuntimePlatform Platform { get; set; } = RuntimePlatform.Android;

    public string DeviceId { get; set; } = "0123456789abcdef0123456789abcdef";

    public float Dpi { get; set; } = 96f;

    public bool GyroscopeSupported { get; set; }

    /// <summary>
    /// Above zero, each step waits until real time catches up with the virtual clock divided by this factor, so
    /// separate processes on their own virtual clocks keep one pace (1 is the real clock's pace). Zero runs unpaced.
    /// </summary>
    public double RealTimeScale { get; set; }
}
