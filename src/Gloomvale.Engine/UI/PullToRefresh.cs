namespace Gloomvale.Engine.UI;

/// <summary>
/// Beside a <see cref="ScrollRect"/>: pulling the content down past its top edge by <see cref="pullDistance"/> raises
/// <see cref="onRefresh"/> once and shows <see cref="refreshingIndicator"/> until <see cref="EndRefreshing"/>.
/// </summary>
public sealed class PullToRefresh : UIBehaviour
{
    private ScrollRect? scroll;

    public float pullDistance { get; set; } = 80f;
    public SceneObject? refreshingIndicator { get; set; }
    public GameEvent onRefresh { get; set; } = new();
    public bool isRefreshing { get; private set; }

    public void EndRefreshing()
    {
        isRefreshing = false;
        if (refreshingIndicator is { } o && o) o.SetActive(false);
    }

    internal void Pulled(ScrollRect source)
    {
        if (isRefreshing || source.topOverscroll < pullDistance) return;
        isRefreshing = true;
        if (refreshingIndicator is { } o && o) o.SetActive(true);
        onRefresh.Invoke();
    }

    internal override void EngineActivated()
    {
        base.EngineActivated();
        scroll = GetComponent<ScrollRect>();
        if (scroll is not null) scroll.refresher = this;
    }

    internal override void EngineDeactivated()
    {
        base.EngineDeactivated();
        if (scroll is not null && ReferenceEquals(scroll.refresher, this)) scroll.refresher = null;
        scroll = null;
    }
}
