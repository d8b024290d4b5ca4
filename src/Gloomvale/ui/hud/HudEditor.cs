using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// Binds the HUD layout editor that settings.screen lays out: the copies to their editor and to the real HUD
/// controls of the same name, the tools to the editor, the role selector to the three layouts.
/// </summary>
public static class HudEditor
{
    public const string RootName = "HudEditor";

    /// <summary>The panels of the three layouts, in the role selector's order.</summary>
    public static readonly string[] LayoutPanels = ["HudEditorSurvivor", "HudEditorGhost", "HudEditorCrawler"];

    public static readonly string[] RoleCaptions = ["Survivor", "Ghost", "Crawler"];

    /// <summary>The editable controls of each layout, by the names the copy and the real control share.</summary>
    public static readonly string[][] Layouts =
    [
        ["InteractButton", "ThrowButton", "CrouchButton", "Hotbar", "FlashlightButton", "MapButton", "MicButton", "ChatButton"],
        ["KillButton", "TrapButton", "FlyButton"],
        ["CrawlButton", "PeopleButton"],
    ];

    /// <summary>Controls whose parts are laid out inside them by position: they move and fade but keep their size.</summary>
    public static readonly IReadOnlySet<string> FixedSize = new HashSet<string>(StringComparer.Ordinal) { "Hotbar" };

    public static IEnumerable<string> EditableNames => Layouts.SelectMany(l => l);

    private static SceneObject? root;
    private static UICustomizer? editor;
    private static readonly Dictionary<string, UICustomizationItem> items = new(StringComparer.Ordinal);

    public static UICustomizer? Editor => editor is not null && editor ? editor : null;

    public static SceneObject? Root => root is not null && root ? root : null;

    public static bool IsOpen => Root is { activeSelf: true };

    public static UICustomizationItem? Item(string name) => items.TryGetValue(name, out UICustomizationItem? i) && i ? i : null;

    public static HorizontalSelectorButtonsCustomization? RoleSelector { get; private set; }

    internal static void ResetStatics()
    {
        root = null;
        editor = null;
        items.Clear();
        RoleSelector = null;
    }

    public static void AddActions(IDictionary<string, Action> actions)
    {
        ArgumentNullException.ThrowIfNull(actions);
        actions["OpenHudEditor"] = Open;
        actions["HudEditorSave"] = () => Editor?.OnSaveClick();
        actions["HudEditorReset"] = () => Editor?.OnResetClick();
        actions["HudEditorClose"] = Close;
    }

    /// <summary>Binds the editor of a freshly built settings file (its root starts hidden).</summary>
    public static void Bind(BuiltScreen file)
    {
        ArgumentNullException.ThrowIfNull(file);
        items.Clear();
        root = file.Find(RootName);
        if (root is null) return;
        editor = root.AddComponent<UICustomizer>();
        editor.sizeSlider = file.Get<Slider>("HudEditorSize");
        editor.alphaSlider = file.Get<Slider>("HudEditorAlpha");
        editor.currentItemTxt = file.Get<Text>("HudEditorSelected");
        editor.sizeSlider?.onValueChanged.AddListener(editor.OnSizeChanged);
        editor.alphaSlider?.onValueChanged.AddListener(editor.OnAlphaChanged);
        if (editor.sizeSlider is not null) editor.sizeSlider.value = 1f;
        if (editor.alphaSlider is not null) editor.alphaSlider.value = 1f;

        var panels = new SceneObject?[LayoutPanels.Length];
        for (int l = 0; l < LayoutPanels.Length; l++)
        {
            panels[l] = file.Find(LayoutPanels[l]);
            foreach (string name in Layouts[l])
            {
                if (file.Find(name) is not { } copy) continue;
                if (copy.GetComponent<CanvasGroup>() is null) copy.AddComponent<CanvasGroup>();
                UICustomizationItem item = copy.AddComponent<UICustomizationItem>();
                item.uiCustomizer = editor;
                item.canChangeSize = !FixedSize.Contains(name);
                items[name] = item;
            }
        }

        if (file.Find("HudEditorRole") is { } roleObject)
        {
            // Built switched off, so its first raise already finds the layouts bound.
            roleObject.SetActive(false);
            HorizontalSelectorButtonsCustomization role = roleObject.AddComponent<HorizontalSelectorButtonsCustomization>();
            role.leftArrow = file.Get<Button>("HudEditorRolePrev");
            role.rightArrow = file.Get<Button>("HudEditorRoleNext");
            role.valueText = file.Get<Text>("HudEditorRoleValue");
            role.values = [.. RoleCaptions];
            role.OnSurvivorEvent.AddListener(() => ShowLayout(panels, 0));
            role.OnGhostEvent.AddListener(() => ShowLayout(panels, 1));
            role.OnCrawlerEvent.AddListener(() => ShowLayout(panels, 2));
            roleObject.SetActive(true);
            RoleSelector = role;
        }
    }

    /// <summary>The real HUD controls: each follows its copy and comes up with the stored layout.</summary>
    public static void LinkRealControls(BuiltScreen hud)
    {
        ArgumentNullException.ThrowIfNull(hud);
        foreach (string name in EditableNames)
        {
            if (hud.Find(name) is not { } real) continue;
            if (real.GetComponent<CanvasGroup>() is null) real.AddComponent<CanvasGroup>();
            if (real.GetComponent<UICustomizationLoadOnStart>() is null)
                real.AddComponent<UICustomizationLoadOnStart>().canChangeSize = !FixedSize.Contains(name);
            if (Item(name) is { } item) item.realButton = real.transform as RectTransform;
        }
    }

    public static void Open() => Root?.SetActive(true);

    /// <summary>Leaving keeps what was edited on the real controls; the copies read the store again next time.</summary>
    public static void Close() => Root?.SetActive(false);

    private static void ShowLayout(SceneObject?[] panels, int index)
    {
        for (int i = 0; i < panels.Length; i++) panels[i]?.SetActive(i == index);
    }
}

public static class HudEditorActions
{
    /// <summary>The settings page's actions with the editor's added.</summary>
    public static Dictionary<string, Action> WithHudEditor(this Dictionary<string, Action> actions)
    {
        HudEditor.AddActions(actions);
        return actions;
    }
}
