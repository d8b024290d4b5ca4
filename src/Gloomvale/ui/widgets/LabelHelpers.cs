using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>Sizes a label's box to its text, up to the width it was designed with.</summary>
public class FixRectTransformWidth : GameComponent
{
    public LayoutElement? layoutElement;
    public float maxWidth;

    protected override void Awake()
    {
        layoutElement ??= GetComponent<LayoutElement>();
        if (layoutElement is not null) maxWidth = layoutElement.preferredWidth;
    }

    public void UpdateLayout(Text text)
    {
        if (text is null) return;
        float width = Math.Max(0f, Math.Min(text.preferredWidth, maxWidth)) + 1f;
        if (layoutElement is not null) layoutElement.preferredWidth = width;
        if (GetComponent<RectTransform>() is { } rt) rt.sizeDelta = new Vector2(width, rt.sizeDelta.y);
    }
}

/// <summary>Keeps a world-space label readable: it grows with its distance from the player's camera.</summary>
public class IndependentDistanceSize : GameComponent
{
    public float defaultSize = 1f;
    public float divider = 10f;

    /// <summary>The camera measured from (the map's player camera).</summary>
    public static Func<Transform?> PlayerCamera = CircleHintAnimator.MapPlayerCamera;

    protected override void Update()
    {
        if (PlayerCamera() is not { } cam || divider == 0f) return;
        float s = defaultSize * Math.Max(1f, Vector3.Distance(cam.position, transform.position) / divider);
        transform.localScale = new Vector3(s, s, s);
    }
}

/// <summary>Puts a word before or after a label's localised text.</summary>
public class LocalizationAdditionalText : GameComponent
{
    public bool before;
    public string additionalText = string.Empty;

    public void OnTextLocalized(Text text)
    {
        if (text is null) return;
        text.text = before ? additionalText + " " + text.text : text.text + " " + additionalText;
    }
}

/// <summary>The match-start splash's difficulty: its title and its league's picture.</summary>
public class DifficultyScreenUI : GameComponent
{
    public Text? difficultyTitle;
    public Image? difficultyLeague;

    public void SetDifficulty(string title, Sprite? sprite)
    {
        if (difficultyTitle is not null) difficultyTitle.text = title ?? string.Empty;
        if (difficultyLeague is not null) difficultyLeague.sprite = sprite;
    }
}

/// <summary>The build's version on its label.</summary>
public class BuildVersionTxtLoad : GameComponent
{
    protected override void Awake()
    {
        if (GetComponent<Text>() is { } t) t.text = Constants.BUILD_VERSION_TEXT;
    }
}

/// <summary>A scroll view that says whether it is being dragged.</summary>
public class MyScrollView : ScrollRect
{
    public bool Dragging { get; private set; }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        Dragging = true;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        Dragging = false;
    }
}

/// <summary>Objects only for the other mobile platform: hidden before their first frame.</summary>
public class IOSSpecific : GameComponent
{
    protected override void Start() => gameObject.SetActive(false);
}

/// <summary>Platform markers that leave their objects as placed.</summary>
public class AndroidSpecific : GameComponent
{
}

public class MobileOnly : GameComponent
{
}

public class IOSExcluded : GameComponent
{
}
