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

/// <summary>The school's item set, created at match start under the content root.</summary>
public class SchoolContent : GameComponent
{
    public Material? matFuseSwitchON;
    public Material? matFuseSwitchOFF;
    public Material? matFuseSwitchDEFAULT;
    public Transform? fuses;
    public Transform? tokens;
    public Transform? keys;
    public Transform? fuseBox;
    public Transform? fuseSwitches;
    public Transform? tokensCombinationPapers;
    public Transform? fuseCombinationPaper;
    public SceneObject? fuseCombinationTrigger;
    public Material?[] fuseCombinationMaterials = [];

    protected override void Awake() => WorldRegistry.RegisterTree(transform);

    public void SetActiveCombinationTrigger(bool value) => fuseCombinationTrigger?.SetActive(value);

    public Material? GetFuseCombinationMaterial(int index) =>
        index >= 0 && index < fuseCombinationMaterials.Length ? fuseCombinationMaterials[index] : null;
}

/// <summary>The sewers' item set.</summary>
public class SewersContent : GameComponent
{
    public Transform? hammer;
    public Transform? rustedKey;
    public Transform? mainKey;
    public Transform? bell;
    public Transform? puzzlePictureItem;
    public PaperMaterials? safeboxPaper;
    public Transform[] lockedDoorGroups = [];
    public FlipPicturePuzzle[] pictures = [];
    public Material?[] pictureMaterials = [];
    public DoorScript[] bellDoors = [];

    protected override void Awake() => WorldRegistry.RegisterTree(transform);
}
