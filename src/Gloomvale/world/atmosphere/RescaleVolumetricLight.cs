using Gloomvale.Engine;

/// <summary>The torch's visible cone stops short at walls: measured every 5th frame, eased in between.</summary>
public class RescaleVolumetricLight : GameComponent
{
    public static int layerMask = 0x40001;
    public static int interval = 5;

    /// <summary>The cone's height for each unit of its width and length.</summary>
    public const float HeightPerWidth = 0.625f;

    public float fadeIntersection = 2.4f;
    public float timeSmooth = 10f;
    public Transform? lightStart;
    public Transform? lightEnd;
    public float dist = 8f;
    public RaycastHit hit;

    /// <summary>Casts made so far (the benchmark reads it).</summary>
    public int Casts { get; private set; }

    protected override void LateUpdate()
    {
        if (Time.frameCount % interval == 0) RescaleVolLight();
        float f = Mathf.Clamp01(timeSmooth * Time.deltaTime);
        transform.localScale = Vector3.Lerp(transform.localScale, new Vector3(dist, dist * HeightPerWidth, dist), f);
        transform.localPosition = Vector3.Lerp(transform.localPosition, new Vector3(0f, 0.16f, dist * HeightPerWidth * 0.14f), f);
    }

    public void RescaleVolLight()
    {
        if (lightStart is null || lightEnd is null) return;
        Casts++;
        dist = Physics.Linecast(lightStart.position, lightEnd.position, out hit, layerMask)
            ? Mathf.Clamp(Vector3.Distance(lightStart.position, hit.point), 0.5f, 11f) / fadeIntersection
            : 8f;
    }
}
