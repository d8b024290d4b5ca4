using Gloomvale.Engine;
using Gloomvale.Maps;

namespace Gloomvale.Scenes;

/// <summary>
/// How every map scene's build begins: the scene's look (fog and ambient light), then its plan read, checked and
/// built with the maps' materials, the map's lamps set up and its renderers audited. A faulty plan leaves the scene
/// empty with one error line, which the scene keeps as its load error.
/// </summary>
public static class MapOpening
{
    /// <summary>A map's fog and ambient light; <see cref="LampShadows"/> off leaves the shadows to the player's own lights.</summary>
    public sealed record Look
    {
        public bool Fog { get; init; }
        public float FogStart { get; init; }
        public float FogEnd { get; init; } = 300f;
        public Color FogColor { get; init; } = new(0.5f, 0.5f, 0.5f, 1f);
        public Color Ambient { get; init; } = new(0.2f, 0.2f, 0.2f, 1f);
        public bool LampShadows { get; init; } = true;
    }

    /// <summary>Gives the scene its fog and ambient light.</summary>
    public static void Dress(Scene scene, Look look)
    {
        ArgumentNullException.ThrowIfNull(look);
        FogSettings settings = RenderSettings.For(scene);
        settings.fog = look.Fog;
        if (look.Fog)
        {
            settings.fogMode = FogMode.Linear;
            settings.fogStartDistance = look.FogStart;
            settings.fogEndDistance = look.FogEnd;
            settings.fogColor = look.FogColor;
        }
        settings.ambientLight = look.Ambient;
    }

    /// <summary>
    /// Dresses the scene, then reads the plan folder through the map's own <paramref name="describe"/> and builds it.
    /// Returns null, with <paramref name="error"/> set and logged under <paramref name="mapName"/>, when the plan is faulty.
    /// </summary>
    public static MapBuildResult? Open(Scene scene, Look look, string mapName, string folder,
        Func<string, (MapPlan plan, MapDescription description)> describe, out MapPlan? plan, out string? error)
    {
        ArgumentNullException.ThrowIfNull(look);
        Dress(scene, look);
        if (!MapPlanBuilder.TryDescribe(mapName, folder, describe, out plan, out MapDescription? description, out error)) return null;
        MapBuildResult map = MapBuilder.Build(description, MapMaterials.For);
        if (!look.LampShadows)
        {
            foreach (Light lamp in map.Root.GetComponentsInChildren<Light>(true)) lamp.shadows = LightShadows.None;
        }
        MapPlanBuilder.MarkOptionalLamps(plan, map);
        MapFixtures.Audit(map.Root);
        return map;
    }
}
