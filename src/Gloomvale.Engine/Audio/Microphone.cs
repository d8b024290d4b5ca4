namespace Gloomvale.Engine;

/// <summary>Capture devices. The backend (or a test) reports their names.</summary>
public static class Microphone
{
    private static string[] names = [];

    public static string[] devices
    {
        get => (string[])names.Clone();
        set => names = value is null ? [] : (string[])value.Clone();
    }

    internal static void Reset() => names = [];
}
