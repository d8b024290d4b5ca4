using Gloomvale.Engine;

/// <summary>The crawler's chase sphere: the local survivor coming in and going out.</summary>
public class CrawlerAISight : GameComponent
{
    public BaseAI? ghostAI;

    protected override void Awake() => ghostAI ??= GetComponentInParent<BaseAI>();

    protected override void OnTriggerEnter(Collider other)
    {
        if (other && other.CompareTag("Player") && ghostAI) ghostAI!.GetPlayer(false);
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (other && other.CompareTag("Player") && ghostAI) ghostAI!.LostPlayer();
    }
}
