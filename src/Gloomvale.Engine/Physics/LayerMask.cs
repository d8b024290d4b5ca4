namespace Gloomvale.Engine;

/// <summary>The project's layer table: one name per index 0 to 31, empty for unnamed layers.</summary>
public static class LayerMask
{
    private static readonly string[] names = BuildNames();

    private static string[] BuildNames()
    {
        string[] names = new string[32];
        Array.Fill(names, string.Empty);
        names[0] = "Default";
        names[1] = "TransparentFX";
        names[2] = "Ignore Raycast";
        names[4] = "Water";
        names[5] = "UI";
        names[8] = "Ghost";
        names[10] = "IgnorePlayerCollision";
        names[11] = "JumpscareLayer";
        names[13] = "PostProcessing";
        names[14] = "VolumetricLightLayer";
        names[15] = "Minimap";
        return names;
    }

    /// <summary>The index of a named layer, or -1 for an unknown name.</summary>
    public static int NameToLayer(string layerName)
    {
        if (string.IsNullOrEmpty(layerName)) return -1;
        for (int i = 0; i < names.Length; i++)
            if (string.Equals(names[i], layerName, StringComparison.Ordinal)) return i;
        return -1;
    }

    public static string LayerToName(int layer) => (uint)layer < 32 ? names[layer] : string.Empty;

    /// <summary>The mask of the named layers; unknown names add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        int mask = 0;
        foreach (string n in layerNames)
        {
            int layer = NameToLayer(n);
            if (layer >= 0) mask |= 1 << layer;
        }
        return mask;
    }
}
