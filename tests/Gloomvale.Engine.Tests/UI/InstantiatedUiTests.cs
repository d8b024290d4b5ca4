/*
 * Checks that instantiated copies work apart from their source, for UI rows as well as for audio
 * sources and renderers. RowTemplate builds a button row with a stretched label; the first test
 * copies it into a vertical list, then checks clicks, texts and positions per row. The second
 * copies an object whose sound and material are already in use, changes the copy and reads the
 * original.
 */
using Gloomvale.Engine.UI;
using static Gloomvale.Engine.Tests.UI.UiBuilder;

namespace Gloomvale.Engine.Tests.UI;

public sealed class InstantiatedUiTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose() => host.Dispose();

    private static SceneObject RowTemplate()
    {
        SceneObject row = Template.Create("Row", typeof(RectTransform));
        var rt = (RectTransform)row.transform;
        rt.sizeDelta = new Vector2(200f, 40f);
        row.AddComponent<Image>();
        row.AddComponent<Button>();
        var label = new SceneObject("Label", row.transform);
        RectTransform lrt = label.AddComponent<RectTransform>();
        // Opposite corner anchors with zero sizeDelta stretch the label over the whole row,
        // whatever size the copy gets.
        lrt.anchorMin = Vector2.zero;
        lrt.anchorMax = Vector2.one;
        lrt.sizeDelta = Vector2.zero;
        label.AddComponent<Text>().text = "template";
        return row;
    }

    [Fact]
    public void RowsCopiedFromATemplateLayOutAndActIndependently()
    {
        Canvas canvas = Canvas();
        RectTransform list = Rect(canvas, "List", 0f, 0f, 200f, 600f);
        VerticalLayoutGroup group = list.With<VerticalLayoutGroup>();
        // With height neither expanded nor controlled, each row keeps the template's 40.
        group.childForceExpandHeight = false;
        group.childControlHeight = false;
        SceneObject template = RowTemplate();
        var clicked = new List<int>();
        var rows = new List<SceneObject>();
        for (int i = 0; i < 3; i++)
        {
            SceneObject row = EngineObject.Instantiate(template, list, false);
            row.name = "Row" + i;
            row.GetComponentInChildren<Text>()!.text = "Player " + i;
            // A copy per row, since all listeners would otherwise share the loop's i and report 3.
            int index = i;
            row.GetComponent<Button>()!.onClick.AddListener(() => clicked.Add(index));
            rows.Add(row);
        }

        host.ClickControl("Row1");

        Assert.Equal([1], clicked);
        Assert.Equal(["Player 0", "Player 1", "Player 2"], rows.Select(r => r.GetComponentInChildren<Text>()!.plainText));
        // Rows stack down from the list's top at 600, each 40 high: 560, 520, 480.
        Assert.Equal([560f, 520f, 480f], rows.Select(r => ((RectTransform)r.transform).screenRect.y));
        // Setting the text of the copies must not write through to the template.
        Assert.Equal("template", template.GetComponentInChildren<Text>(true)!.text);
    }

    [Fact]
    public void CopiedSourcesAndRenderersDoNotShareTheirVoicesOrMaterialInstances()
    {
        var original = new SceneObject("Trap");
        AudioSource source = original.AddComponent<AudioSource>();
        source.playOnAwake = false;
        source.clip = AudioClip.Create("snap", 1000, 1, 1000);
        MeshRenderer renderer = original.AddComponent<MeshRenderer>();
        renderer.sharedMaterial = new Material { color = Color.red };
        source.Play();
        // Reading material, unlike sharedMaterial, gives the renderer its own instance, so one
        // already exists when the copy is made.
        renderer.material!.color = Color.green;

        SceneObject copy = EngineObject.Instantiate(original);
        copy.GetComponent<AudioSource>()!.Stop();
        copy.GetComponent<MeshRenderer>()!.material!.color = Color.blue;

        // No frame is stepped in this test, so only a voice shared with the copy could have
        // stopped this source.
        Assert.True(source.isPlaying);
        Assert.False(copy.GetComponent<AudioSource>()!.isPlaying);
        Assert.Equal(Color.green, renderer.material!.color);
    }
}
