/*
 * Tests two UI components on a headless host: the fade of a modal window and the page switching of
 * a panel manager. xUnit creates a new instance per test, so a test gets its own host and canvas,
 * and Dispose tears the host down afterwards. The host field is initialised before the constructor
 * body creates the canvas. Tests step the host to let a fade progress.
 */
using Corvelle.UI.Dark;
using Gloomvale.Engine.UI;
using static Gloomvale.Engine.Tests.UI.UiBuilder;

namespace Gloomvale.Engine.Tests.UI;

public sealed class PackComponentTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly Canvas canvas;

    public PackComponentTests() => canvas = Canvas();

    public void Dispose() => host.Dispose();

    private sealed class PageLog : UIBehaviour, IPanelAnimation
    {
        public List<string> calls = [];
        public void ShowPanel() => calls.Add(gameObject.name + ":show");
        public void HidePanel() => calls.Add(gameObject.name + ":hide");
    }

    [Fact]
    public void ModalWindowFadesInInteractiveAndOutUntilHidden()
    {
        RectTransform rt = Rect(canvas, "Dialog", 0f, 0f, 400f, 300f);
        rt.With<Image>();
        ModalWindowManager window = rt.With<ModalWindowManager>();
        // The test adds no CanvasGroup itself; it arrives with the window manager, already in the
        // hidden state.
        CanvasGroup group = rt.GetComponent<CanvasGroup>()!;
        Assert.True(window.IsHidden());
        Assert.False(group.blocksRaycasts);

        window.ModalWindowIn();
        Assert.True(group.interactable && group.blocksRaycasts);
        host.StepSeconds(0.5f);
        Assert.Equal(1f, group.alpha);

        window.ModalWindowOut();
        Assert.False(group.interactable);
        host.Step();
        // Input ends at once, but raycasts stay blocked while the window fades, so clicks do not
        // reach what lies behind it.
        Assert.True(group.blocksRaycasts);
        Assert.False(window.IsHidden());
        host.StepSeconds(0.5f);
        Assert.True(window.IsHidden());
        Assert.False(group.blocksRaycasts);
    }

    [Fact]
    public void PanelAnimSwitchesPagesAndBlursOnlyTheHomePage()
    {
        var pages = new List<SceneObject>();
        var log = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            RectTransform page = Rect(canvas, "Page" + i, 0f, 0f, 10f, 10f);
            // The pages share one list, so the log also proves the order of calls across pages.
            page.With<PageLog>().calls = log;
            pages.Add(page.gameObject);
        }
        BlurManager blur = Rect(canvas, "Blur", 0f, 0f, 10f, 10f).With<BlurManager>();
        MainPanelManager manager = Rect(canvas, "Menu", 0f, 0f, 10f, 10f).With<MainPanelManager>();
        manager.panels = pages;
        manager.homeBlurManager = blur;

        // Page 0 is already current, so selecting it calls neither hide nor show.
        manager.PanelAnim(0);
        Assert.Empty(log);

        manager.PanelAnim(2);
        Assert.Equal(["Page0:hide", "Page2:show"], log);
        Assert.Equal((2, 0), (manager.currentPanelIndex, manager.prevPanelIndex));
        Assert.False(blur.isBlurred);

        manager.PanelAnim(0);
        Assert.True(blur.isBlurred);
    }
}
