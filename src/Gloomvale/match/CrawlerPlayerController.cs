using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>
/// The sewers' crawler played by a person: it walks floors, walls and ceilings on its rigid motor, jumps between
/// them with the crawl button, kills and uses objects as the base monster does, lays no traps and never flies. Its
/// sends carry the point on the surface under it, half a metre below the body's middle along the surface's up.
/// </summary>
public class CrawlerPlayerController : GhostPlayerController
{
    public const float upOffset = -0.5f;

    public FPSRigidCrawler? fpsRigidCrawler;
    private bool crawlBound;

    protected override void Start()
    {
        fpsRigidCrawler ??= GetComponent<FPSRigidCrawler>();
        base.Start();
        UIManager.SetMonsterButtons(false, false);
        if (UIManager.Instance?.crawlButton is { } crawl && crawl)
        {
            crawl.gameObject.SetActive(true);
            crawl.OnPointerDownEvent += OnCrawl;
            crawlBound = true;
        }
        if (UIManager.Instance?.crouchBtn is { } crouch && crouch) crouch.gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        base.OnDestroy();
        if (crawlBound && UIManager.Instance?.crawlButton is { } crawl && crawl)
        {
            crawl.OnPointerDownEvent -= OnCrawl;
            crawl.gameObject.SetActive(false);
        }
        crawlBound = false;
    }

    public void OnCrawl(PointerEventData? eventData)
    {
        _ = eventData;
        fpsRigidCrawler?.OnCrawl();
    }

    protected override void Update()
    {
        if (fpsRigidCrawler is null) return;
        GameManager? gm = GameManager.Instance;
        if (gm is not null && gm.movementLocked)
        {
            fpsRigidCrawler.MoveAxis = Vector2.zero;
            return;
        }
        fpsRigidCrawler.MoveAxis = UIManager.MoveInput;
        fpsRigidCrawler.mouseLook.LookAxis = UIManager.LookAxis;
        if (gm is null || !gm.gameHasStarted) return;
        if (currTriggerKillPlayers.Count > 0)
        {
            IsLookingAtPlayer();
            return;
        }
        currLookPlayer = null;
        if (UIManager.KillButtonShown)
        {
            UIManager.HideKillButton();
            UIManager.ShrinkDot();
        }
        if (currTriggerObjs.Count > 0 && !currPickedObj)
        {
            IsLookingAtObj();
            return;
        }
        if (UIManager.InteractButtonShown)
        {
            UIManager.HideInteractButton();
            UIManager.ShrinkDot();
        }
    }

    /// <summary>The point on the surface under the body: its middle moved half a metre along the surface's up toward it.</summary>
    public Vector3 SentPosition
    {
        get
        {
            Vector3 normal = fpsRigidCrawler is not null ? fpsRigidCrawler.myNormal : transform.up;
            return transform.position + normal * upOffset;
        }
    }

    private Vector2 Axes => fpsRigidCrawler is not null ? fpsRigidCrawler.MoveAxis : Vector2.zero;

    public new void CustomFixedUpdate()
    {
        movementSends++;
        Vector2 axes = Axes;
        LocalClient.ClientSendNetLib.CrawlerMovement(SentPosition, transform.rotation, axes.y, axes.x, 0f);
    }

    public new void CustomGameliftFixedUpdate()
    {
        movementSends++;
        Vector2 axes = Axes;
        GameliftClient.ClientSendNetLib.PlayerMovement(SentPosition, transform.eulerAngles, 1, MatchSend.Axis(axes.y), MatchSend.Axis(axes.x), 0);
    }

    // The crawler lays no traps and never flies.
    public override void IsLookingAtFloor() { }

    public override void OnTrapClick() { }

    public override void OnFlyClick() { }
}
