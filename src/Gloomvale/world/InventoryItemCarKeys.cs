/*
 * Supplies the pick trigger and hand pose for car keys another player carries. Before a pick it
 * makes sure the object has a body; on placement the keys are hidden and the UI is told.
 */
using Gloomvale.Engine;

/// <summary>Another player's car keys.</summary>
public class InventoryItemCarKeys : InventoryItemBase
{
    protected override SceneObject? PickTriggerObject => GetComponent<CarKeysScript>()?.pickTrigger;

    protected override Vector3 PickPosition => Vector3.zero;

    protected override Vector3 PickRotation => new(180f, 90f, 0f);

    protected override void BeforePicked()
    {
        // An existing body keeps its own mass; only one created here gets BodyMass. Either way
        // CarKeysScript.rb ends up pointing at it.
        Rigidbody? body = GetComponent<Rigidbody>();
        if (body is null)
        {
            body = gameObject.AddComponent<Rigidbody>();
            body.mass = CarKeysScript.BodyMass;
        }
        body.collisionDetectionMode = CollisionDetectionMode.Continuous;
        body.interpolation = RigidbodyInterpolation.Interpolate;
        if (GetComponent<CarKeysScript>() is { } keys) keys.rb = body;
    }

    public override void ItemPlaced(int childIndex, string triggerId)
    {
        base.ItemPlaced(childIndex, triggerId);
        gameObject.SetActive(false);
        UIManager.KeysPut();
    }
}
