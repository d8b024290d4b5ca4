using Gloomvale.Engine;

namespace Gloomvale.Testing.Play;

/// <summary>Where a survivor may be put to start a step beside something: on the floor, the thing in clear view.</summary>
public static class StandingSpot
{
    /// <summary>A floor point a step from the target from which the eye sees it unblocked, or none.</summary>
    public static Vector3? By(Transform target)
    {
        ArgumentNullException.ThrowIfNull(target);
        Vector3 at = ScriptedBot.AimPoint(target);
        foreach (float step in new[] { 1.2f, 1.6f, 0.9f })
        {
            for (int i = 0; i < 8; i++)
            {
                float a = i * MathF.PI / 4f;
                Vector3 probe = at + new Vector3(MathF.Cos(a), 0f, MathF.Sin(a)) * step;
                if (!NavMesh.SamplePosition(probe - Vector3.up * 1.2f, out NavMeshHit floor, 1.5f, NavMesh.AllAreas)) continue;
                if (MathF.Abs(floor.position.y - (at.y - 1f)) > 1.2f) continue;
                Vector3 eye = floor.position + Vector3.up * 1.6f;
                if (Physics.Linecast(eye, at, out RaycastHit hit) && hit.transform is { } blocker && !blocker.IsChildOf(target)) continue;
                return floor.position;
            }
        }
        return null;
    }

    /// <summary>The nearest paper with a spot to stand by it (story papers before clue papers), or none.</summary>
    public static (InspectPaper Paper, Vector3 Spot)? NearestPaper(Vector3 from)
    {
        foreach (InspectPaper p in SceneObject.FindObjectsOfType<InspectPaper>()
            .OrderBy(p => p.collectable ? 0 : 1)
            .ThenBy(p => Vector3.Distance(p.transform.position, from)))
        {
            if (By(p.transform) is { } spot) return (p, spot);
        }
        return null;
    }
}
