/*
 * Turns the label each LateUpdate to the target's forward direction, not towards its position. The
 * target comes from the game manager's camera at Start and from its change event afterwards, until
 * OnDestroy unsubscribes.
 */
using Gloomvale.Engine;

/// <summary>Keeps a name label facing the way the local camera looks.</summary>
public class LookAtUsername : GameComponent
{
    public Transform? target;

    protected override void Start()
    {
        if (GameManager.Instance is { } gm)
        {
            gm.OnChangeCameraEvent += OnChangeCamera;
            target = gm.PlayerCam ? gm.PlayerCam!.transform : null;
        }
    }

    public void OnChangeCamera(Transform newTarget) => target = newTarget;

    protected override void LateUpdate()
    {
        // Fallbacks for a missing target: the player camera first, then Camera.main.
        if (!target && GameManager.Instance?.PlayerCam is { } cam && cam) target = cam.transform;
        if (!target && Camera.main is { } main) target = main.transform;
        if (!target) return;
        transform.rotation = Quaternion.LookRotation(target!.forward);
    }

    protected override void OnDestroy()
    {
        if (GameManager.Instance is { } gm) gm.OnChangeCameraEvent -= OnChangeCamera;
    }
}
