using Gloomvale.Engine;

// The helpers of the shared constants that work on the engine's objects and services.
public static partial class Constants
{
    /// <summary>The 18 system languages of the locale list, in order; English at <see cref="EnglishIndex"/>.</summary>
    public static readonly SystemLanguage[] LANGUAGES =
    [
        SystemLanguage.Arabic, SystemLanguage.Chinese, SystemLanguage.English, SystemLanguage.French,
        SystemLanguage.German, SystemLanguage.Hebrew, SystemLanguage.Indonesian, SystemLanguage.Italian,
        SystemLanguage.Japanese, SystemLanguage.Korean, SystemLanguage.Polish, SystemLanguage.Portuguese,
        SystemLanguage.Russian, SystemLanguage.Spanish, SystemLanguage.Thai, SystemLanguage.Turkish,
        SystemLanguage.Ukrainian, SystemLanguage.Vietnamese,
    ];

    /// <summary>The language's position in <see cref="LANGUAGES"/>; English's when it is not there.</summary>
    public static int GetLanguageIndex(SystemLanguage language)
    {
        int index = Array.IndexOf(LANGUAGES, language);
        return index < 0 ? EnglishIndex : index;
    }

    /// <summary>
    /// Depth-first search of the parent's children, in order, for the first one named <paramref name="name"/>
    /// (ordinal). <paramref name="layersDeep"/> 1 looks at the direct children only; each further layer
    /// searches one level deeper below a child before the next child is looked at.
    /// </summary>
    public static Transform? RecursiveFindChild(Transform? parent, string name, int layersDeep)
    {
        if (parent is null) return null;
        for (int i = 0; i < parent.childCount; i++)
        {
            Transform child = parent.GetChild(i);
            if (string.Equals(child.name, name, StringComparison.Ordinal)) return child;
            if (layersDeep > 1)
            {
                Transform? found = RecursiveFindChild(child, name, layersDeep - 1);
                if (found is not null) return found;
            }
        }
        return null;
    }

    /// <summary>Follows the first child down to a node without children.</summary>
    public static Transform GetLastChild(Transform node)
    {
        ArgumentNullException.ThrowIfNull(node);
        Transform current = node;
        while (current.childCount > 0) current = current.GetChild(0);
        return current;
    }

    /// <summary>Sets the layer of the object and of every descendant; an absent object does nothing.</summary>
    public static void SetLayerRecursively(SceneObject? obj, int layer)
    {
        if (obj is null) return;
        obj.layer = layer;
        Transform transform = obj.transform;
        for (int i = 0; i < transform.childCount; i++) SetLayerRecursively(transform.GetChild(i).gameObject, layer);
    }

    public static void CopyToClipboard(string text) => Clipboard.text = text;

    /// <summary>In-place shuffle from the end: draw k in [0, n), decrease n, swap the elements at n and k.</summary>
    public static void Shuffle<T>(IRandomSource random, IList<T> list)
    {
        ArgumentNullException.ThrowIfNull(random);
        ArgumentNullException.ThrowIfNull(list);
        int n = list.Count;
        while (n > 1)
        {
            int k = random.Next(0, n);
            n--;
            (list[n], list[k]) = (list[k], list[n]);
        }
    }

    public static void Shuffle<T>(IRandomSource random, T[] array) => Shuffle(random, (IList<T>)array);
}
