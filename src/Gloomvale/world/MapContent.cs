using Gloomvale.Engine;

/// <summary>The content root of a map scene: the groups the map's manager, enemies and world objects work on.</summary>
public class MapContent : GameComponent
{
    public Transform? spawnedObjects;
    public Transform? bearTraps;
    public Transform? switchHandleTransform;
    public Transform? aiRoomTriggers;
    public Transform? ghostSpawnPoints;
    public Transform? itemSpawnPoints;
    public Transform? teddybearTraps;
    public Transform? journals;
    public SceneObject? hidingSpots;
    public Camera? mapCamera;

    public AudioSource? AudioSource { get; set; }

    protected override void Awake()
    {
        AudioSource ??= GetComponent<AudioSource>();
        // The map's networked objects are known by name from the moment the map loads.
        WorldRegistry.RegisterTree(transform);
    }
}
