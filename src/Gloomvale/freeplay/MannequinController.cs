using System.Globalization;
using Gloomvale.Engine;

/// <summary>A mannequin that takes its next pose each time the player leaves its volume, and stays after the fourth.</summary>
public class MannequinController : GameComponent
{
    public Transform? mannequin;
    public Vector3[] movements =
    [
        new(-85.45f, 0f, 125.2208f), new(-84.45f, 0f, 125.52f), new(-83.74f, 0f, 126.72f), new(-82.04f, 0f, 126.72f), new(-80.64f, 0f, 124.87f),
    ];
    public Quaternion[] rotations =
    [
        Quaternion.Euler(0f, 80.3f, 0f), Quaternion.Euler(0f, 80.3f, 0f), Quaternion.Euler(0f, 34.29f, 0f),
        Quaternion.Euler(0f, 125.8f, 0f), Quaternion.Euler(0f, 188.1f, 0f),
    ];
    public int currMovement;

    protected override void OnTriggerExit(Collider other)
    {
        if (!other.CompareTag(Interact.PlayerTag) || mannequin is null || !mannequin) return;
        Log.Info(mannequin.localPosition.x.ToString(CultureInfo.InvariantCulture));
        currMovement++;
        if (currMovement > 4 || currMovement >= movements.Length || currMovement >= rotations.Length)
        {
            // The mannequin keeps its last pose; only the watcher goes.
            Destroy(gameObject);
            return;
        }
        mannequin.localPosition = movements[currMovement];
        mannequin.localRotation = rotations[currMovement];
    }
}
