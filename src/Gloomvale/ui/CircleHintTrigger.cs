using Gloomvale.Engine;

/// <summary>
/// The hint ring on a findable item: the local survivor (or its item-hint sphere) coming near shows the ring and
/// reports the item found; leaving hides it again.
/// </summary>
public class CircleHintTrigger : GameComponent
{
    public const string PlayerTag = "Player";
    public const string HintTag = "HintTriggerPerk";

    /// <summary>The ring object shown while a registered body is near.</summary>
    public SceneObject? circle;

    /// <summary>The ring's animator (facing the camera, readable at distance); without one the ring object only grows.</summary>
    public CircleHintAnimator? circleHintAnimator;

    /// <summary>Seconds the ring takes to grow to its size.</summary>
    public const float GrowSeconds = 0.2f;

    private readonly HashSet<string> tags = new(StringComparer.Ordinal);
    private Vector3 fullScale = Vector3.one;
    private float grown = 1f;

    protected override void Awake()
    {
        if (circle is not null) fullScale = circle.transform.localScale;
    }

    protected override void Update()
    {
        if (circleHintAnimator is not null || grown >= 1f || circle is null || !circle) return;
        grown = Mathf.Min(1f, grown + Time.deltaTime / GrowSeconds);
        circle.transform.localScale = fullScale * Mathf.SmoothStep(0f, 1f, grown);
    }

    /// <summary>The ring is up: shown, growing or shrinking away.</summary>
    public bool Shown => circle is not null && circle && circle.activeSelf && (circleHintAnimator is not { } a || !a || a.enabled);

    protected override void OnTriggerEnter(Collider other)
    {
        if (other.CompareTag(PlayerTag) || other.CompareTag(HintTag))
        {
            if (GameManager.Instance?.playerController is null || !GameManager.Instance.playerController) return;
            if (tags.Count > 0) return;
            tags.Add(other.tag);
            Show();
        }
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!tags.Remove(other.tag)) return;
        if (tags.Count > 0) return;
        if (circleHintAnimator is { } ring && ring && ring.gameObject.activeInHierarchy) ring.HideHint();
        else if (circle is not null && circle) circle.SetActive(false);
    }

    /// <summary>Forgets the registered tags and registers this one.</summary>
    public void AddTrigger(string tag)
    {
        if (GameManager.Instance?.playerController is null || !GameManager.Instance.playerController) return;
        tags.Clear();
        tags.Add(tag);
        Show();
    }

    private void Show()
    {
        if (circle is not null && circle)
        {
            // The ring grows from the item when the survivor comes near.
            circle.SetActive(true);
            if (circleHintAnimator is { } ring && ring) ring.ShowHint();
            else
            {
                grown = 0f;
                circle.transform.localScale = Vector3.zero;
            }
        }
        if (transform.parent is { } item) GameManager.Instance?.ItemFound(item);
    }
}
