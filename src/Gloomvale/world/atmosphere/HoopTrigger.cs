/*
 * Adds a point when a collider tagged as the ball leaves the trigger, with an optional sound and
 * score text.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>Counts every pass of the ball through the hoop, either way.</summary>
public class HoopTrigger : GameComponent
{
    public const string BallTag = "Ball";

    public AudioSource? audioSource;
    public int score;
    public Text? scoreText;

    protected override void Awake() => audioSource ??= GetComponent<AudioSource>();

    protected override void OnTriggerExit(Collider other)
    {
        // Trigger colliders are skipped, so a ball carrying one beside its solid collider scores
        // once per pass.
        if (!other.CompareTag(BallTag) || other.isTrigger) return;
        audioSource?.Play();
        score++;
        if (scoreText is not null) scoreText.text = score.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
