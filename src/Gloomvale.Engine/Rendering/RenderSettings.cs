using System.Runtime.CompilerServices;

namespace Gloomvale.Engine;

/// <summary>
/// Fog and ambient light of the active scene. Each scene keeps its own values, so reading right after the active
/// scene changes gives the new scene's; <see cref="For"/> reaches a scene that is not active (scene building).
/// </summary>
public static class RenderSettings
{
    private static readonly ConditionalWeakTable<Scene, FogSettings> perScene = new();
    private static FogSettings fallback = new();

    public static FogSettings For(Scene? scene)
    {
        if (scene is null) return fallback;
        return perScene.GetValue(scene, static _ => new FogSettings());
    }

    public static FogSettings Current => For(ActiveScene());

    public static bool fog { get => Current.fog; set => Current.fog = value; }
    public static FogMode fogMode { get => Current.fogMode; set => Current.fogMode = value; }
    public static Color fogColor { get => Current.fogColor; set => Current.fogColor = value; }
    public static float fogStartDistance { get => Current.fogStartDistance; set => Current.fogStartDistance = value; }
    public static float fogEndDistance { get => Current.fogEndDistance; set => Current.fogEndDistance = value; }
    public static float fogDensity { get => Current.fogDensity; set => Current.fogDensity = value; }
    public static Color ambientLight { get => Current.ambientLight; set => Current.ambientLight = value; }
    public static float ambientIntensity { get => Current.ambientIntensity; set => Current.ambientIntensity = value; }

    private static Scene? ActiveScene()
    {
        try { return SceneManager.GetActiveScene(); }
        catch (InvalidOperationException) { return null; }
    }

    internal static void Reset()
    {
        perScene.Clear();
        fallback = new FogSettings();
    }
}
