using System.Globalization;
using Gloomvale.Engine;

/// <summary>A small shooting probe: logs the player a ray from the camera meets. No control is bound to it.</summary>
public class Gun : GameComponent
{
    public float range = 100f;
    public Camera? fpsCam;

    protected override void Start() => fpsCam = Camera.main;

    public void OnShootClick()
    {
        if (fpsCam is null) return;
        Transform t = fpsCam.transform;
        if (Physics.Raycast(t.position, t.forward, out RaycastHit hit, range) && hit.transform?.GetComponent<PlayerManager>() is { } p)
            Log.Info("Hit: " + p.id.ToString(CultureInfo.InvariantCulture));
    }
}
