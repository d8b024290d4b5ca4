using System.Collections;
using Gloomvale.Engine;

/// <summary>The search ring: a ring on the floor round the local survivor that grows from 1 to <see cref="toSize"/> and goes.</summary>
public class ProjectorAuraManager : GameComponent
{
    public float toSize = 30f;

    /// <summary>The ring's projector values: orthographic size, far and near clip.</summary>
    public float orthographicSize = 2f;
    public float farClipPlane = 2f;
    public float nearClipPlane = -2f;

    public void ShowAura(float durationSec)
    {
        Reset();
        gameObject.SetActive(true);
        StopAllCoroutines();
        StartCoroutine(IShowAura(durationSec));
    }

    public IEnumerator IShowAura(float durationSec)
    {
        float elapsed = 0f;
        while (elapsed < durationSec)
        {
            Vector3 s = transform.localScale;
            float t = Mathf.Clamp01(elapsed / durationSec);
            transform.localScale = new Vector3(1f + (toSize - 1f) * (3f * t * t - 2f * t * t * t), s.y, s.z);
            yield return null;
            elapsed += Time.deltaTime;
        }
        gameObject.SetActive(false);
        Reset();
    }

    private void Reset()
    {
        Vector3 s = transform.localScale;
        transform.localScale = new Vector3(1f, s.y, s.z);
        orthographicSize = 2f;
        farClipPlane = 2f;
        nearClipPlane = -2f;
    }
}
