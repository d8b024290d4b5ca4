using Gloomvale.Engine;

/// <summary>Swings the crawler's four limbs in diagonal pairs as fast as "Vertical" says it runs.</summary>
public class CrawlerFigure : GameComponent
{
    public Transform[] limbs = [];
    private Animator? animator;
    private float phase;

    protected override void Start() => animator = GetComponent<Animator>();

    protected override void Update()
    {
        if (animator is null || limbs.Length < 4) return;
        float v = MathF.Min(1f, animator.GetFloat("Vertical") / 7f);
        phase += Time.deltaTime * 14f * v;
        float swing = MathF.Sin(phase) * 40f * v;
        for (int i = 0; i < 4; i++)
        {
            if (!limbs[i]) continue;
            float side = i % 2 == 0 ? -1f : 1f;
            // Left arm with right leg, right arm with left leg.
            float s = (i == 0 || i == 3) ? swing : -swing;
            limbs[i].localRotation = Quaternion.Euler(s, 0f, side * 35f);
        }
    }
}
