using Gloomvale.Engine;

/// <summary>One room the enemy walks: the x and z ranges its walk targets are drawn from.</summary>
public class WalkValues : GameComponent
{
    public Vector2 xWalk;
    public Vector2 zWalk;
}

/// <summary>Tells the match's enemy which room colliders it passes through.</summary>
public class AIRoomTrigger : GameComponent
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (!other || !other.CompareTag(Constants.ROOM_TRIGGER_TAG)) return;
        if (GameManager.Instance is { } gm && gm.baseAI) gm.baseAI!.RoomTrigger(other.transform);
    }
}

/// <summary>Tells the enemy when a camera is about to draw the part it sits on.</summary>
public class OnCameraRenderObject : GameComponent, IWillRenderObjectHandler
{
    public BaseAI? baseAI;

    public void OnWillRenderObject()
    {
        if (baseAI) baseAI!.OnRenderAI();
    }
}

/// <summary>The enemy's kill volume: the local survivor inside it, on entry and on every physics step after.</summary>
public class GhostAIKillTrigger : GameComponent
{
    public BaseAI? baseAI;

    protected override void Awake() => baseAI ??= GetComponentInParent<BaseAI>();

    protected override void OnTriggerEnter(Collider other) => Touch(other);

    protected override void OnTriggerStay(Collider other) => Touch(other);

    private void Touch(Collider other)
    {
        if (other && other.CompareTag("Player") && baseAI) baseAI!.KillAreaTriggered();
    }
}
