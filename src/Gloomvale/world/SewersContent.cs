/*
 * Holds references to the sewers' items, doors and picture puzzles, and registers its whole tree
 * with WorldRegistry on Awake; single references may be null, while the arrays start empty.
 */
using Gloomvale.Engine;

/// <summary>The sewers' item set.</summary>
public class SewersContent : GameComponent
{
    public Transform? hammer;
    public Transform? rustedKey;
    public Transform? mainKey;
    public Transform? bell;
    public Transform? puzzlePictureItem;
    public PaperMaterials? safeboxPaper;
    public SafeboxScript? safeboxDoor;
    public RotateableObject? flipPicturePuzzle;
    public Transform[] lockedDoorGroups = [];
    public FlipPicturePuzzle[] pictures = [];
    public Material?[] pictureMaterials = [];
    public DoorScript[] bellDoors = [];

    protected override void Awake() => WorldRegistry.RegisterTree(transform);
}
