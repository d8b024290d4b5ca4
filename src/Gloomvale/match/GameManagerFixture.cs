using Gloomvale.Engine;

/// <summary>
/// The manager of the small test map the hospital and the sewers share their machinery on: it places the
/// enemy on the shared room walk at the map's first enemy spawn point.
/// </summary>
public class GameManagerFixture : GameManager
{
    public SceneObject? ghostAIPrefab;
    public Transform? survivorsSpawnPoints;

    /// <summary>The world objects the plan placed, by name.</summary>
    public Dictionary<string, SceneObject> worldObjects = new(StringComparer.Ordinal);

    /// <summary>The name this manager answers; tests set a map's name to try that map's perks.</summary>
    public string managerName = "GameManagerFixture";

    public override string GetGameManagerName => managerName;

    /// <summary>A dropped or thrown hotbar item lies under the map's content again.</summary>
    public override void SetInventoryItemParent(Transform obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (mapContent is not null && mapContent) obj.SetParent(mapContent.transform, true);
    }

    public override Transform? GetSpawnPoint(int spawnPointArea, int playerSpawnPoint)
    {
        if (survivorsSpawnPoints is null || spawnPointArea < 0 || spawnPointArea >= survivorsSpawnPoints.childCount) return null;
        Transform area = survivorsSpawnPoints.GetChild(spawnPointArea);
        return playerSpawnPoint >= 0 && playerSpawnPoint < area.childCount ? area.GetChild(playerSpawnPoint) : null;
    }

    /// <summary>Creates the match's enemy; a second call keeps the first.</summary>
    public RoomWalkAI? SpawnWalker()
    {
        if (baseAI) return baseAI as RoomWalkAI;
        if (ghostAIPrefab is null || mapContent?.ghostSpawnPoints is not { childCount: > 0 } points)
        {
            Log.Error("SpawnWalker: no enemy template or spawn point");
            return null;
        }
        Transform at = points.GetChild(0);
        SceneObject o = EngineObject.Instantiate(ghostAIPrefab, at.position, at.rotation, mapContent.spawnedObjects);
        o.SetActive(true);
        baseAI = o.GetComponent<BaseAI>();
        ghostPosition = o.transform;
        return baseAI as RoomWalkAI;
    }
}
