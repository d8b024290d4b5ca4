/*
 * Checks what the host reports about the UI: the node list, the text dump and the lookup of a
 * control by name. Each test builds a small canvas tree with the UiBuilder helpers and then
 * queries it through its HeadlessHost, without stepping a frame in between.
 */
using Gloomvale.Engine.UI;
using static Gloomvale.Engine.Tests.UI.UiBuilder;

namespace Gloomvale.Engine.Tests.UI;

public sealed class UiDumpTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so no canvas tree or host is
    /// shared between cases.
    /// </summary>
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    [Fact]
    public void DumpListsEveryObjectWithItsEffectiveState()
    {
        Canvas canvas = Canvas("HUD");
        RectTransform panel = Rect(canvas, "Panel", 0f, 0f, 200f, 200f);
        CanvasGroup group = panel.With<CanvasGroup>();
        // Set on Panel only: the 0.5 and false asserted for Bar below must come down from its
        // parent's group.
        group.alpha = 0.5f;
        group.interactable = false;
        RectTransform bar = Rect(panel, "Bar", 10f, 10f, 100f, 10f);
        Image image = bar.With<Image>();
        image.type = Image.Type.Filled;
        image.fillAmount = 0.25f;
        image.color = Color.green;
        RectTransform hidden = Rect(panel, "Hint", 0f, 50f, 100f, 20f);
        hidden.With<Text>().text = "Find the key";
        hidden.gameObject.SetActive(false);
        Rect(canvas, "Go", 300f, 0f, 80f, 30f).With<Button>();

        List<UiNodeInfo> nodes = host.UiNodes();

        UiNodeInfo b = nodes.Single(n => n.name == "Bar");
        Assert.Equal(("HUD/Panel/Bar", 0.5f, false, 0.25f, Color.green), (b.path, b.alpha, b.interactable, b.fill!.Value, b.color!.Value));
        Assert.Equal(new Rect(10f, 10f, 100f, 10f), b.screenRect);
        UiNodeInfo h = nodes.Single(n => n.name == "Hint");
        Assert.Equal((false, "Find the key"), (h.active, h.text));
        // Go hangs directly under the canvas, outside Panel's group, so it stays interactable.
        Assert.True(nodes.Single(n => n.name == "Go").interactable);
        Assert.Contains("Hint (inactive)", host.UiDumpText(), StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void DisabledCanvasesAndCanvasesUnderInactiveObjectsAreListedToo(bool canvasEnabled, bool holderActive)
    {
        var holder = new SceneObject("MenuHolder");
        Canvas shown = Canvas("Hud", sortOrder: 1);
        Rect(shown, "Health", 0f, 0f, 10f, 10f);
        Canvas menu = Canvas("Menu");
        menu.transform.SetParent(holder.transform, false);
        Rect(menu, "Play", 0f, 0f, 80f, 30f).With<Text>().text = "Play";
        menu.enabled = canvasEnabled;
        holder.SetActive(holderActive);

        List<UiNodeInfo> nodes = host.UiNodes();

        // Compared in order, and paths start at the canvas: MenuHolder does not appear in them.
        Assert.Equal(["Hud", "Hud/Health", "Menu", "Menu/Play"], nodes.Select(n => n.path));
        UiNodeInfo play = nodes.Single(n => n.name == "Play");
        // Active follows the object hierarchy, not the canvas: with the canvas disabled under an
        // active holder, Play still reports true.
        Assert.Equal((holderActive, "Play"), (play.active, play.text));
    }

    [Fact]
    public void ControlsAreFoundByNameActiveOnesFirst()
    {
        Canvas canvas = Canvas();
        // Created first, so a lookup that merely took the first match in creation order would
        // return this one and fail.
        RectTransform inactive = Rect(canvas, "Ok", 0f, 0f, 10f, 10f);
        inactive.gameObject.SetActive(false);
        RectTransform active = Rect(canvas, "Ok", 50f, 0f, 10f, 10f);

        Assert.Same(active, host.FindControl("Ok"));
        Assert.Throws<InvalidOperationException>(() => host.FindControl("Missing"));
    }
}
