/*
 * Plays a timed splash: a goal title fades in and holds, then a difficulty text takes its place
 * and the whole group fades out. ShowGameStarted resets the canvas groups and starts the
 * IGameStarted coroutine, which advances one frame per yield and lowers Running at its end.
 * HideSplash cuts that coroutine short from outside. The timed loops share the elapsed field, so
 * it is zeroed before each one and only one run may be active.
 */
using System.Collections;
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>The splash that announces the match's goal and difficulty when the match starts.</summary>
public class GameStartedUI : GameComponent
{
    public const float gameModeStartDuration = 1f, gameModeWaitSec = 1f, firstEndDuration = 2f;
    public const float difficultyStartDuration = 1f, difficultyWaitSec = 1.5f, lastEndDuration = 1.5f;

    public Text? gameModeTitle;
    public CanvasGroup? gameModeContent;
    public CanvasGroup? difficultyPanel;
    public Text? difficultyText;
    public AudioClip? gameModeClip;
    public AudioClip? difficultyClip;
    public float elapsed;
    public CanvasGroup? canvasGroup;

    /// <summary>True from the start of the splash until its last fade ends.</summary>
    public bool Running { get; private set; }

    public void ShowGameStarted(string gameMode, string difficulty)
    {
        canvasGroup ??= GetComponent<CanvasGroup>();
        if (canvasGroup is null) return;
        canvasGroup.alpha = 0f;
        canvasGroup.blocksRaycasts = true;
        // A completed run leaves the goal content at alpha 0 and the panel at 1, so both are put
        // back before a replay.
        if (gameModeContent) gameModeContent!.alpha = 1f;
        if (difficultyPanel) difficultyPanel!.alpha = 0f;
        // A run still in progress must end first, or two coroutines would both advance elapsed and
        // write the same alphas.
        StopAllCoroutines();
        StartCoroutine(IGameStarted(gameMode, difficulty));
    }

    /// <summary>Stops the splash where it is and hides it (the match it announced is over).</summary>
    public void HideSplash()
    {
        StopAllCoroutines();
        // A stopped coroutine never reaches its own last lines, so Running is cleared here, ahead
        // of the null return.
        Running = false;
        canvasGroup ??= GetComponent<CanvasGroup>();
        if (canvasGroup is null) return;
        canvasGroup.alpha = 0f;
        canvasGroup.blocksRaycasts = false;
    }

    /// <summary>
    /// Eases from a to b with a flat start and end; t is clamped, so a long frame cannot overshoot.
    /// Smooth(1, 0, 0.25) gives 1 - (0.1875 - 0.03125) = 0.84375.
    /// </summary>
    private static float Smooth(float a, float b, float t)
    {
        t = Mathf.Clamp01(t);
        return a + (b - a) * (3f * t * t - 2f * t * t * t);
    }

    private IEnumerator IGameStarted(string gameMode, string difficulty)
    {
        Running = true;
        CanvasGroup group = canvasGroup!;
        if (gameModeTitle) gameModeTitle!.text = gameMode;
        AudioSource? map = GameManager.Instance?.mapContent?.AudioSource;
        if (map is not null && gameModeClip is not null) { map.clip = gameModeClip; map.Play(); }
        elapsed = 0f;
        while (elapsed < gameModeStartDuration)
        {
            group.alpha = Smooth(0f, 1f, elapsed / gameModeStartDuration);
            elapsed += Time.deltaTime;
            yield return null;
        }
        // The loop exits before drawing its end value, so the exact value is set here.
        group.alpha = 1f;
        yield return new WaitForSeconds(gameModeWaitSec);
        elapsed = 0f;
        // Training skips the difficulty stage and fades the whole group, taking about 4 s (1 + 1 +
        // 2) instead of about 8 s.
        if (difficulty == "Training")
        {
            while (elapsed < firstEndDuration)
            {
                group.alpha = Smooth(1f, 0f, elapsed / firstEndDuration);
                elapsed += Time.deltaTime;
                yield return null;
            }
            group.alpha = 0f;
            group.blocksRaycasts = false;
            Running = false;
            yield break;
        }
        while (elapsed < firstEndDuration)
        {
            float v = Smooth(1f, 0f, elapsed / firstEndDuration);
            if (gameModeContent) gameModeContent!.alpha = v;
            if (map is not null) map.volume = v;
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (gameModeContent) gameModeContent!.alpha = 0f;
        if (map is not null)
        {
            map.volume = 0f;
            map.Stop();
            map.clip = difficultyClip;
            // The fade left the source silent, so full volume returns before the next clip plays.
            map.volume = 1f;
            if (difficultyClip is not null) map.Play();
        }
        if (difficultyPanel)
        {
            difficultyPanel!.alpha = 0f;
            difficultyPanel.blocksRaycasts = true;
        }
        if (difficultyText) difficultyText!.text = difficulty;
        elapsed = 0f;
        while (elapsed < difficultyStartDuration)
        {
            if (difficultyPanel) difficultyPanel!.alpha = Smooth(0f, 1f, elapsed / difficultyStartDuration);
            elapsed += Time.deltaTime;
            yield return null;
        }
        if (difficultyPanel) difficultyPanel!.alpha = 1f;
        yield return new WaitForSeconds(difficultyWaitSec);
        elapsed = 0f;
        while (elapsed < lastEndDuration)
        {
            group.alpha = Smooth(1f, 0f, elapsed / lastEndDuration);
            elapsed += Time.deltaTime;
            yield return null;
        }
        group.alpha = 0f;
        group.blocksRaycasts = false;
        Running = false;
    }
}
