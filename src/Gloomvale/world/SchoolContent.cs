/*
 * Holds references to the school's item groups, switch materials and fuse clue, which
 * SchoolWorld.ContentTemplate fills in, and registers its whole tree with WorldRegistry on Awake.
 */
using Gloomvale.Engine;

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

    /// <summary>
    /// Out-of-range indexes give null instead of throwing, so before the array is filled every
    /// index gives null.
    /// </summary>
    public Material? GetFuseCombinationMaterial(int index) =>
        index >= 0 && index < fuseCombinationMaterials.Length ? fuseCombinationMaterials[index] : null;
}
