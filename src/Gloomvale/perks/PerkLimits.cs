/// <summary>
/// What a use from another player may ask of this client: the longest duration the perk sends at a level
/// (a larger one is cut to it), and how long the perk's icon shows above the sender.
/// </summary>
public static class PerkLimits
{
    private static readonly Dictionary<string, float[]> byLevel = new(StringComparer.Ordinal)
    {
        ["meds"] = [15f, 20f, 25f, 30f, 35f, 40f, 45f, 50f, 55f, 60f],
        ["flashbang"] = [5f, 7f, 10f, 13f, 16f, 19f, 23f, 26f, 29f, 35f],
        ["crucifix"] = [5f, 8f, 12f, 15f, 20f, 25f, 36f, 43f, 50f, 60f],
        ["lifesaver"] = [25f, 30f, 35f, 40f, 45f, 50f, 55f, 60f, 65f, 70f],
        ["caution"] = [5f, 7f, 9f, 12f, 15f, 18f, 21f, 24f, 27f, 30f],
        ["sense"] = [5f, 7f, 9f, 12f, 15f, 18f, 21f, 24f, 27f, 30f],
        ["soul_guard"] = [5f, 10f, 15f, 20f, 25f, 30f, 35f, 40f, 45f, 50f],
        ["adrenaline"] = [10f, 13f, 16f, 19f, 21f, 24f, 27f, 30f, 35f, 40f],
        ["will_make_it"] = [20f, 25f, 30f, 35f, 40f, 45f, 50f, 60f, 70f, 80f],
        ["death_revenge"] = [15f, 20f, 25f, 30f, 35f, 40f, 50f, 60f, 75f, 90f],
        ["gotcha"] = [10f, 12f, 14f, 16f, 18f, 20f, 22f, 24f, 26f, 30f],
        ["wake_up"] = [15f, 20f, 25f, 30f, 35f, 40f, 45f, 50f, 55f, 60f],
        ["clean_force"] = [15f, 20f, 25f, 30f, 35f, 40f, 45f, 50f, 55f, 60f],
    };

    // These send a fixed duration; hope and insanity send level 1 with their own level's time, 15 s at most.
    private static readonly Dictionary<string, float> fixedMax = new(StringComparer.Ordinal)
    {
        ["hope"] = 15f, ["insanity"] = 15f, ["for_survivors"] = 60f, ["care_taker"] = 2f, ["team_revenge"] = 2f,
        ["left_behind"] = 2f, ["salt"] = 1f, ["eagle_eye"] = 1f, ["empathy"] = 1f, ["note_taker"] = 1f, ["distortion"] = 1f,
        ["sole_survivor"] = 1f, ["shock"] = 1f,
    };

    private static readonly Dictionary<string, float> iconFixed = new(StringComparer.Ordinal)
    {
        ["salt"] = 2f, ["no_blackout"] = 2f, ["care_taker"] = 2f, ["note_taker"] = 2f, ["team_revenge"] = 2f, ["left_behind"] = 2f,
        ["shock"] = 1f, ["sole_survivor"] = 2f, ["eagle_eye"] = 2f, ["empathy"] = 2f, ["distortion"] = 2f,
        ["good_start"] = -1f, ["leader"] = -1f, ["bond"] = -1f,
    };

    private static readonly HashSet<string> noIcon = new(StringComparer.Ordinal) { "-", "medkit", "crucifix", "clean_force" };

    /// <summary>The longest duration the perk sends at the level (1 to 10); 0 for the perks that send none.</summary>
    public static float MaxDuration(string perk, int level)
    {
        if (byLevel.TryGetValue(perk, out float[]? t)) return t[Math.Clamp(level, 1, 10) - 1];
        return fixedMax.GetValueOrDefault(perk, 0f);
    }

    /// <summary>Seconds the icon shows above the sender, -1 until the sender's end, none for no icon.</summary>
    public static float? IconSeconds(string perk, float duration)
    {
        if (noIcon.Contains(perk)) return null;
        return iconFixed.TryGetValue(perk, out float s) ? s : duration;
    }
}
