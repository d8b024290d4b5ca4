using Gloomvale.Engine;

/// <summary>
/// The hospital's car: standing at it tells the manager the survivor is at the car; using it, once the server has
/// opened it, seats the survivor and hands the camera to the car's escape view.
/// </summary>
public class PickupInteract : Interact
{
    /// <summary>How far above the car the camera rises.</summary>
    public const float RiseHeight = 4f;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || !HasSurvivor) return;
        ReportEnter();
        GameManager.Instance?.EnterEscapeArea();
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(PlayerTag) || !HasSurvivor) return;
        ReportExit();
        GameManager.Instance?.ExitEscapeArea();
    }

    public override void OnInteractDownCheck() => OnInteractDown();

    protected override void OnPointerTapped()
    {
        if (TapEnabled) OnInteractDown();
    }

    public override void OnInteractDown()
    {
        GameManager? gm = GameManager.Instance;
        if (gm is null) return;
        gm.EnableHint(false);
        if (gm.playerController is { } controller && controller)
        {
            controller.enabled = false;
            if (controller.fps is { } motor && motor) motor.enabled = false;
            if (controller.transform.childCount > 0) controller.transform.GetChild(0).gameObject.SetActive(false);
        }
        gm.playerManager?.PauseMic();
        UIManager.SetMainGameUIActive(false, true);
        WorldUi.InspectPanel?.InspectItem();
        if (UIManager.InteractButtonShown) UIManager.HideInteractButton();
        Vector3 at = transform.position;
        gm.SmoothMoveCamera(new Vector3(at.x, at.y + RiseHeight, -0.6f), Quaternion.Euler(90f, 0f, 0f));
        if (MatchSend.Local) LocalClient.ClientSendNetLib.PlayerGetIntoCar();
        else GameliftClient.ClientSendNetLib.PlayerGetIntoCar();
    }
}
