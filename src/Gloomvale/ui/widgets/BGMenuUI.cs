/*
 * Cycles an Image through a shuffled array of sprites. Awake shuffles and shows the first picture,
 * Start begins the repeating timer, and each NextBG runs a fade that advances row while the image
 * is black. DisableBG stops only the timer, so a fade under way still finishes.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The menu's background slideshow: every 30 s a fade to black over 1 s and back over 2 s to the next picture.</summary>
public class BGMenuUI : GameComponent
{
    public const float Interval = 30f;

    public Image? bgUI;
    public Sprite[] sprites = [];
    public int row;

    /// <summary>The picture's colour when fully shown (the theme's backdrop, which keeps it dim behind the menus).</summary>
    public Color tint = Color.white;

    protected override void Awake()
    {
        bgUI ??= GetComponent<Image>();
        Shuffle(sprites);
        Show();
    }

    protected override void Start() => EnableBG();

    public void EnableBG()
    {
        // Without this a second call would stack another timer.
        CancelInvoke(nameof(NextBG));
        InvokeRepeating(nameof(NextBG), Interval, Interval);
    }

    public void DisableBG() => CancelInvoke(nameof(NextBG));

    public void NextBG()
    {
        StopAllCoroutines();
        StartCoroutine(NextMenuBG());
    }

    private IEnumerator NextMenuBG()
    {
        float t = 1f;
        while (t >= 0f)
        {
            Tint(t);
            t -= Time.deltaTime;
            yield return null;
        }
        Tint(0f);
        // Wraps at the end, so with 3 sprites row 2 goes to 0; an empty array would make the
        // remainder divide by zero.
        row = sprites.Length == 0 ? 0 : (row + 1) % sprites.Length;
        Show();
        t = 0f;
        while (t <= 1f)
        {
            Tint(t);
            t += 0.5f * Time.deltaTime;
            yield return null;
        }
        Tint(1f);
    }

    private void Show()
    {
        if (bgUI is not null && sprites.Length > 0) bgUI.sprite = sprites[Math.Clamp(row, 0, sprites.Length - 1)];
    }

    private void Tint(float t)
    {
        // Scales the colour and keeps alpha at 1, so the picture darkens to black instead of
        // turning transparent.
        if (bgUI is not null) bgUI.color = new Color(tint.r * t, tint.g * t, tint.b * t, 1f);
    }

    private static void Shuffle(Sprite[] items)
    {
        for (int i = items.Length - 1; i > 0; i--)
        {
            int j = Rng.Range(0, i + 1);
            (items[i], items[j]) = (items[j], items[i]);
        }
    }
}
