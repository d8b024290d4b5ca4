using Gloomvale.Engine;

// The AI statue's arrival, when the server says so.
public partial class GameManagerSchool
{
    public const float StatueMinSpawnDistance = 9f;

    public SceneObject? ghostAIPrefab;

    public override void SpawnGhost()
    {
        if (alreadySpawned) return;
        alreadySpawned = true;
        Transform? point = StatueSpawnPoint();
        if (point is null)
        {
            Log.Error("SpawnGhost: the school has no statue spawn points");
            return;
        }
        if (ghostAIPrefab is null)
        {
            Log.Error("SpawnGhost: no statue template");
            return;
        }
        SceneObject o = Instantiate(ghostAIPrefab, point.position, Quaternion.identity, mapContent ? mapContent!.spawnedObjects : null);
        o.SetActive(true);
        ghostPosition = o.transform;
        baseAI = o.GetComponent<BaseAI>();
        // The start message came before the statue existed, so it takes the match's league now.
        if (baseAI && !string.IsNullOrEmpty(Difficulty)) baseAI!.SetDifficulty(Difficulty);
    }

    private static readonly NavMeshPath spawnPath = new();

    private static bool ReachesAnyone(Vector3 from, List<Vector3> positions)
    {
        foreach (Vector3 p in positions)
            if (NavMesh.CalculatePath(from, p, NavMesh.AllAreas, spawnPath) && spawnPath.status == NavMeshPathStatus.PathComplete) return true;
        return false;
    }

    /// <summary>
    /// The first shuffled point farther than 9 m from every player that can walk to one of them; else the first
    /// far one; else the last one walked.
    /// </summary>
    public Transform? StatueSpawnPoint()
    {
        Transform? root = mapContent ? mapContent!.ghostSpawnPoints : null;
        if (root is null || root.childCount == 0) return null;
        var candidates = new List<Transform>(root.childCount);
        for (int i = 0; i < root.childCount; i++) candidates.Add(root.GetChild(i));
        Constants.Shuffle(new SeededRandom(Rng.Range(0, int.MaxValue)), candidates);
        var positions = new List<Vector3>();
        foreach (KeyValuePair<int, PlayerManager> e in players)
            if (e.Value) positions.Add(e.Value.transform.position);
        if (positions.Count == 0) return candidates[0];
        Transform? farOnly = null;
        foreach (Transform c in candidates)
        {
            float nearest = float.MaxValue;
            foreach (Vector3 p in positions) nearest = MathF.Min(nearest, Vector3.Distance(p, c.position));
            if (nearest <= StatueMinSpawnDistance) continue;
            // A point shut off from every player (behind a locked door) would leave the statue harmless.
            if (ReachesAnyone(c.position, positions)) return c;
            farOnly ??= c;
        }
        return farOnly ?? candidates[^1];
    }
    /// <summary>
    /// The statue player's start: the drawn point, or the next one round from which the survivors' spawn areas can
    /// be walked to without a locked door. Walk paths pass doors, and the AI statue opens any it meets, but a player
    /// shut in the locked basement from the start could not play until someone brought the key.
    /// </summary>
    public Vector3 MonsterStart(Transform ghostPoints, int drawn)
    {
        int n = ghostPoints.childCount;
        for (int k = 0; k < n; k++)
        {
            Transform c = ghostPoints.GetChild((drawn + k) % n);
            if (!ShutInByALockedDoor(c.position)) return c.position;
        }
        return ghostPoints.GetChild(drawn).position;
    }

    private static readonly Vector3[] shutInCorners = new Vector3[128];

    private bool ShutInByALockedDoor(Vector3 from)
    {
        if (survivorsSpawnPoints is not { childCount: > 0 } areas) return false;
        Vector3 to = areas.GetChild(0).childCount > 0 ? areas.GetChild(0).GetChild(0).position : areas.GetChild(0).position;
        if (!NavMesh.CalculatePath(from, to, NavMesh.AllAreas, spawnPath) || spawnPath.status != NavMeshPathStatus.PathComplete) return true;
        int count = spawnPath.GetCornersNonAlloc(shutInCorners);
        Vector3 up = new(0f, 1f, 0f);
        for (int i = 1; i < count; i++)
        {
            Vector3 a = shutInCorners[i - 1] + up, b = shutInCorners[i] + up;
            foreach (RaycastHit h in Physics.RaycastAll(a, b - a, Vector3.Distance(a, b)))
                if (h.collider?.GetComponentInParent<DoorScript>() is { unlocked: false }) return true;
        }
        return false;
    }
}
