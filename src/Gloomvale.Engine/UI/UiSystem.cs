namespace Gloomvale.Engine.UI;

public static class UiSystem
{
    public static void Dispatch() { }
    public static void PrepareFrame() { }
    internal static void Reset() { }
}
