/*
 * Points a canvas at the game manager's player camera when it starts, then follows
 * OnPlayerCameraChanged until the component is destroyed.
 */
using Gloomvale.Engine;
using Gloomvale.Engine.UI;

/// <summary>Keeps a world-space panel answering touches through the current player camera.</summary>
public class WorldSpaceCanvasCam : GameComponent
{
    public Canvas? canvas;

    private bool subscribed;

    protected override void Start()
    {
        canvas ??= GetComponent<Canvas>();
        if (GameManager.Instance is { } manager && manager && manager.PlayerCam is { } cam && canvas is not null) canvas.worldCamera = cam;
        GameManager.OnPlayerCameraChanged += CameraChanged;
        subscribed = true;
    }

    public void CameraChanged(Camera camera)
    {
        if (canvas is not null && canvas) canvas.worldCamera = camera;
    }

    protected override void OnDestroy()
    {
        // The event is static, so a handler left on it would keep this component referenced after
        // its destruction.
        if (subscribed) GameManager.OnPlayerCameraChanged -= CameraChanged;
    }
}
