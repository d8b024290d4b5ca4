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
}
