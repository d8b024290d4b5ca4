using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The world-space ring around an item: grows in over 0.2 s, keeps a readable size at distance, shrinks away.</summary>
public class CircleHintAnimator : GameComponent
{
    public const float Seconds = 0.2f;

    public RectTransform? rectTransform;
    public float shrinkValue;
    public float expandValue;
    public float value;
    public float elapsed;
    public bool hide = true;
    public float smoothTime = 1f;

    /// <summary>The camera the ring faces and measures distance from (the map's player camera).</summary>
    public static Func<Transform?> PlayerCamera = MapPlayerCamera;

    internal static Transform? MapPlayerCamera() => GameManager.Instance is { } gm && gm.PlayerCam is { } cam && cam ? cam.transform : null;

    protected override void Awake()
    {
        rectTransform ??= GetComponent<RectTransform>();
        if (rectTransform is null) return;
        expandValue = rectTransform.sizeDelta.x;
        SetSize(shrinkValue);
    }

    public void ShowHint()
    {
        SetSize(shrinkValue);
        enabled = true;
        StopAllCoroutines();
        if (gameObject.activeInHierarchy) StartCoroutine(Resize(shrinkValue, expandValue, false));
    }

    public void HideHint()
    {
        hide = true;
        StopAllCoroutines();
        if (gameObject.activeInHierarchy) StartCoroutine(Resize(expandValue, shrinkValue, true));
    }

    private IEnumerator Resize(float from, float to, bool disableAtEnd)
    {
        elapsed = 0f;
        while (elapsed < Seconds)
        {
            SetSize(Mathf.SmoothStep(from, to, elapsed / Seconds));
            elapsed += Time.deltaTime;
            yield return null;
        }
        // The last frame falls short of the end: the ring ends at its size, not a pixel off it.
        SetSize(to);
        if (disableAtEnd) enabled = false;
        else hide = false;
    }

    protected override void LateUpdate()
    {
        if (PlayerCamera() is not { } cam || rectTransform is null) return;
        transform.rotation = Quaternion.LookRotation(cam.forward);
        if (!hide) SetSize(expandValue * Math.Max(1f, Vector3.Distance(cam.position, transform.position) / 2f));
    }

    private void SetSize(float size)
    {
        value = size;
        if (rectTransform is not null) rectTransform.sizeDelta = new Vector2(size, size);
    }
}
