namespace Gloomvale.Engine;

/// <summary>The device's hardware media volume: a step count, its maximum, and a notice when it changes.</summary>
public static class MediaVolume
{
    private static int value = 10;

    public static int max { get; set; } = 15;
    public static int current => value;

    public static event Action<int>? changed;

    /// <summary>Sets the volume (clamped to 0..max) and raises <see cref="changed"/> when it differs.</summary>
    public static void Set(int newValue)
    {
        newValue = Math.Clamp(newValue, 0, max);
        if (newValue == value) return;
        value = newValue;
        changed?.Invoke(value);
    }

    internal static void Reset()
    {
        value = 10;
        max = 15;
        changed = null;
    }
}
