using Gloomvale.Engine;

/// <summary>Keeps its object on the local survivor: the door-scare zone goes where this screen's player goes.</summary>
public class FollowLocalSurvivor : GameComponent
{
    protected override void FixedUpdate() => Follow();

    protected override void LateUpdate() => Follow();

    private void Follow()
    {
        if (GameManager.Instance?.playerController is { } pc && pc) transform.position = pc.transform.position;
    }
}
