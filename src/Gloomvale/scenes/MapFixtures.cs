using Gloomvale.Engine;
using Gloomvale.Engine.UI;

namespace Gloomvale.Scenes;

/// <summary>The small components every map carries: the frame-rate read-out's canvas, the audit of map roots, the optional lamps.</summary>
public static class MapFixtures
{
    public const string FpsCanvasName = "FpsCanvas";

    /// <summary>A corner read-out of the frame rate, shown while the "ShowFPS" setting is on.</summary>
    public static SceneObject FpsCanvas()
    {
        var canvasObject = new SceneObject(FpsCanvasName);
        canvasObject.AddComponent<RectTransform>();
        Canvas canvas = canvasObject.AddComponent<Canvas>();
        canvas.sortingOrder = 40;
        CanvasScaler scaler = canvasObject.AddComponent<CanvasScaler>();
        scaler.uiScaleMode = CanvasScaler.ScaleMode.ScaleWithScreenSize;
        scaler.referenceResolution = new Vector2(1920f, 1080f);
        scaler.matchWidthOrHeight = 0.5f;
        var textObject = new SceneObject("FpsText", canvasObject.transform);
        RectTransform rt = textObject.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = new Vector2(1f, 1f);
        rt.pivot = new Vector2(1f, 1f);
        rt.sizeDelta = new Vector2(220f, 44f);
        rt.anchoredPosition = new Vector2(-20f, -16f);
        Text text = textObject.AddComponent<Text>();
        text.fontSize = 26;
        text.alignment = TextAnchor.MiddleRight;
        text.color = new Color(0.7f, 0.95f, 0.7f, 1f);
        text.raycastTarget = false;
        text.supportRichText = false;
        textObject.AddComponent<ShowFps>().speedTxt = text;
        canvasObject.SetActive(SettingsManager.ShowFPS);
        return canvasObject;
    }

    /// <summary>Marks the roots whose renderers must all draw with the map shader.</summary>
    public static void Audit(params SceneObject?[] roots)
    {
        foreach (SceneObject? root in roots)
            if (root is not null && root.GetComponent<ShaderCheck>() is null) root.AddComponent<ShaderCheck>();
    }
}
