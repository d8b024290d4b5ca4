/// <summary>The crawler's fixed-speed first-person motor: 3 in every state.</summary>
public class FPSCrawler : FirstPersonController
{
    public const float CrawlerSpeed = 3f;

    public override float GetSpeed() => CrawlerSpeed;
}
