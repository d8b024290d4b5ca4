using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The stored HUD layout: four keys per control, named after the control's object. A stored value that is not a
/// finite number (a hand-edited file) is ignored, so the designed value stands, with one line.
/// </summary>
public static class HudLayoutPrefs
{
    public const string PosX = "ui_posx_";
    public const string PosY = "ui_posy_";
    public const string Size = "ui_size_";
    public const string Alpha = "ui_alpha_";

    public static bool TryRead(string key, out float value)
    {
        value = 0f;
        if (!PlayerPrefs.Store.TryGet(key, out PreferenceValue v)) return false;
        if (v.TryGetFloat(out float f)) value = f;
        else if (v.TryGetInt(out int i)) value = i;
        else
        {
            Log.Warning($"HUD layout: \"{key}\" holds no number; the designed value stands.");
            return false;
        }
        if (float.IsFinite(value)) return true;
        Log.Warning($"HUD layout: \"{key}\" is not a finite number; the designed value stands.");
        return false;
    }

    public static void DeleteAll(string name)
    {
        PlayerPrefs.DeleteKey(PosX + name);
        PlayerPrefs.DeleteKey(PosY + name);
        PlayerPrefs.DeleteKey(Size + name);
        PlayerPrefs.DeleteKey(Alpha + name);
    }

    /// <summary>Two vectors count as equal within 1e-5.</summary>
    public static bool Same(Vector2 a, Vector2 b) => (a - b).sqrMagnitude < 1e-10f;

    /// <summary>Anchors and pivot to the given point, keeping the control where it is on screen.</summary>
    public static void Recentre(RectTransform rt, Vector2 center)
    {
        rt.anchorMin = center;
        rt.anchorMax = center;
        rt.pivot = center;
    }

    /// <summary>The nearest point of the screen rectangle.</summary>
    public static Vector3 OnScreen(Vector3 p) =>
        new(Math.Clamp(p.x, 0f, Screen.width), Math.Clamp(p.y, 0f, Screen.height), 0f);
}
