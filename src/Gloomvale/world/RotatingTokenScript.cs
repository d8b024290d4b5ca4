/*
 * Gives the quarter-turn logic of QuarterTurnPiece a token's own transform, its clip and
 * GameManager as receiver of the new angle. The slide in OpenToken is separate from turning,
 * though both use the same audio source, and isOpening limits it to one run.
 */
using System.Collections;
using Gloomvale.Engine;

/// <summary>A turnable token that reports its angle; it also has an opening slide nothing starts.</summary>
public class RotatingTokenScript : QuarterTurnPiece
{
    public Transform? openTokenPos;
    public AudioClip? rotatingTokenClip;
    public AudioClip? tokenSolvedClip;
    public bool isOpening;

    protected override Transform Turned => transform;

    protected override AudioClip? TurningClip => rotatingTokenClip;

    protected override void Report(float angle) => GameManager.Instance?.TokenRotated(name, angle);

    public void OpenToken()
    {
        if (isOpening) return;
        isOpening = true;
        StartCoroutine(IOpenToken());
    }

    private IEnumerator IOpenToken()
    {
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.clip = rotatingTokenClip;
            audioSource.loop = true;
            audioSource.Play();
        }
        Vector3 start = transform.position;
        // Without a destination the token stays in place, but the sounds still play for the full
        // time.
        Vector3 end = openTokenPos is not null ? openTokenPos.position : start;
        float u = 0f;
        while (u < 1f)
        {
            transform.position = start + (end - start) * Mathf.Clamp01(u);
            yield return null;
            // Progress grows by 0.5 per second, so the slide lasts two seconds.
            u += 0.5f * Time.deltaTime;
        }
        if (audioSource is not null)
        {
            audioSource.Stop();
            audioSource.clip = tokenSolvedClip;
            audioSource.loop = false;
            audioSource.Play();
        }
    }
}
