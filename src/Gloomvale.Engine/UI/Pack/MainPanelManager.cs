/*
 * Switches between pages held in a list by index. PanelAnim checks the request, records the
 * outgoing and incoming pages, then drives the page animations, the brushes and the home blur in
 * that order. Its public properties keep the objects of the last switch for callers to read.
 */
using Gloomvale.Engine;

namespace Corvelle.UI.Dark;

/// <summary>
/// The main menu's page switcher. <see cref="PanelAnim"/> hides the current page and shows the new one through their
/// page animations, splashes the pages' brushes, and blurs the background on the home page (index 0) only.
/// </summary>
public class MainPanelManager : Gloomvale.Engine.UI.UIBehaviour
{
    public List<SceneObject> panels { get; set; } = [];
    public BlurManager? homeBlurManager { get; set; }
    public int currentPanelIndex { get; set; }
    public int prevPanelIndex { get; set; }
    public bool enableBrushAnimation { get; set; } = true;
    public bool enableHomeBlur { get; set; } = true;
    /// <summary>
    /// After a switch this is the page that was left, while currentPanelIndex already names the new
    /// one.
    /// </summary>
    public SceneObject? currentPanel { get; private set; }
    public SceneObject? nextPanel { get; private set; }
    public IPanelAnimation? currentPanelFade { get; private set; }
    public IPanelAnimation? nextPanelFade { get; private set; }
    public PanelBrush? currentBrush { get; private set; }
    public PanelBrush? nextBrush { get; private set; }

    public void PanelAnim(int newPanel)
    {
        // Asking for the current index does nothing, so with the default index 0 a first
        // PanelAnim(0) plays no animation.
        if (newPanel == currentPanelIndex) return;
        if (newPanel < 0 || newPanel >= panels.Count)
        {
            Log.Error($"MainPanelManager: no panel {newPanel}");
            return;
        }
        // The index can be set from outside, so it may be out of range; the outgoing page is then
        // null and only the incoming one animates. This must be read before the index is
        // overwritten below.
        currentPanel = currentPanelIndex >= 0 && currentPanelIndex < panels.Count ? panels[currentPanelIndex] : null;
        prevPanelIndex = currentPanelIndex;
        currentPanelIndex = newPanel;
        nextPanel = panels[newPanel];

        currentPanelFade = currentPanel is { } cp && cp ? cp.GetComponent<IPanelAnimation>() : null;
        nextPanelFade = nextPanel is { } np && np ? np.GetComponent<IPanelAnimation>() : null;
        currentPanelFade?.HidePanel();
        nextPanelFade?.ShowPanel();

        // When this is off, both brush properties keep their values from an earlier switch.
        if (enableBrushAnimation)
        {
            currentBrush = currentPanel is { } c && c ? c.GetComponentInChildren<PanelBrush>() : null;
            nextBrush = nextPanel is { } n && n ? n.GetComponentInChildren<PanelBrush>() : null;
            currentBrush?.SplashOut();
            nextBrush?.SplashIn();
        }

        if (enableHomeBlur && homeBlurManager is { } blur && blur)
        {
            if (currentPanelIndex == 0) blur.BlurInAnim();
            else blur.BlurOutAnim();
        }
    }
}
