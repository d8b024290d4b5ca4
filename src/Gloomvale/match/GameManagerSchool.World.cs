/*
 * Lays out the school's escape items from the indices drawn for the match, then runs the fuse box,
 * the gate tokens and the item hints on that layout. PlaceSchoolContent has to come first: it
 * creates the item set under the map and stores its SchoolContent, and while that is null the
 * fuse, parenting and hint methods do nothing or return a default. Placement also fills
 * tokensList, which SetTokensLayer and DropTokens walk once the gate puzzle is solved and the gate
 * opens. AreaPoint and FlatPoint turn a drawn index into a map point or null, and null leaves the
 * item where the template has it.
 */
using System.Globalization;
using Gloomvale.Engine;

// The school's puzzle half: the item set placed from the start message, the fuse box and its switches, the
// token gate's end, the story papers and the item hint search.
public partial class GameManagerSchool
{
    /// <summary>The school's item set, created under the content root at the start of an escape match.</summary>
    public SceneObject? schoolContentPrefab;
    public SceneObject? tasksPrefab;
    public SchoolContent? schoolContent;
    /// <summary>
    /// Tokens in the child order of the item set. An entry can outlive its scene object, so the
    /// loops over it test each one first.
    /// </summary>
    public readonly List<Transform> tokensList = [];
    public AudioClip? fuseboxCombinationChangedClip;
    public AudioClip? fuseboxSuccessClip;

    /// <summary>Places the item set where the server's draws say; a draw that names nothing in the map is skipped.</summary>
    public void PlaceSchoolContent(GameServer.SPItem[] fuses, GameServer.SPItem[] tokens, int[] tokenPapers, int fuseBoxPoint,
        int keysPoint, int combinationPaperPoint, int fuseCombination, Dictionary<string, int> tokensHash)
    {
        if (schoolContentPrefab is null || mapContent is null)
        {
            Log.Error("PlaceSchoolContent: the school has no item set");
            return;
        }
        SceneObject copy = Instantiate(schoolContentPrefab, mapContent.transform);
        copy.SetActive(true);
        schoolContent = copy.GetComponent<SchoolContent>();
        // The tasks keep their template's own pose, and they are created even when the copy turns
        // out to have no SchoolContent.
        if (tasksPrefab is not null) Instantiate(tasksPrefab, tasksPrefab.transform.position, tasksPrefab.transform.rotation, mapContent.transform);
        if (schoolContent is null) return;
        SchoolContent c = schoolContent;
        WorldRegistry.RegisterTree(c.transform);

        // The loop follows the fuses in the set, not the draws: fuse i takes draw i, surplus draws
        // are ignored, and a fuse without a draw stays put with a warning.
        for (int i = 0; c.fuses is not null && i < c.fuses.childCount; i++)
        {
            if (AreaPoint(fusesSpawnPoints, fuses, i, "fuse") is not { } point) continue;
            Transform fuse = c.fuses.GetChild(i);
            fuse.position = point.position;
            Vector3 e = fuse.localEulerAngles;
            // Only the position comes from the point. The fuse keeps its own angles with x and z
            // doubled and the yaw shifted by up to 90 degrees either way: (45, 10, 0) becomes 90
            // in x and something from -80 to 100 in y.
            fuse.localEulerAngles = new Vector3(2f * e.x, e.y + Rng.Range(-90f, 90f), 2f * e.z);
        }
        tokensList.Clear();
        for (int i = 0; c.tokens is not null && i < c.tokens.childCount; i++)
        {
            Transform token = c.tokens.GetChild(i);
            // Added before the draw is checked, so a token that could not be placed still changes
            // layer and falls with the others.
            tokensList.Add(token);
            if (AreaPoint(tokensSpawnPoints, tokens, i, "token") is not { } point) continue;
            token.SetPositionAndRotation(point.position, point.rotation);
        }
        for (int i = 0; c.tokensCombinationPapers is not null && i < c.tokensCombinationPapers.childCount; i++)
        {
            // The length test comes first, so papers beyond the end of the array are passed over
            // without a warning; only an index outside the map is logged.
            if (i >= tokenPapers.Length || FlatPoint(tokensCombinationSpawnPoints, tokenPapers[i], "token paper") is not { } point) continue;
            Transform paper = c.tokensCombinationPapers.GetChild(i);
            paper.SetPositionAndRotation(point.position, point.rotation);
            // The reset has to follow the move; run earlier, it would act on the template pose.
            paper.GetComponent<InspectObject>()?.ResetOriginalValues();
        }
        if (c.fuseBox is not null && FlatPoint(fuseBoxSpawnPoints, fuseBoxPoint, "fuse box") is { } boxPoint)
        {
            c.fuseBox.SetPositionAndRotation(boxPoint.position, boxPoint.rotation);
        }
        if (c.keys is not null && FlatPoint(keysSpawnPoints, keysPoint, "keys") is { } keyPoint)
        {
            c.keys.position = keyPoint.position;
            Vector3 e = c.keys.localEulerAngles;
            // The keys keep their tilt, but their yaw is replaced, not shifted, by a random one
            // from 0 to 90 degrees.
            c.keys.localEulerAngles = new Vector3(e.x, Rng.Range(0f, 90f), e.z);
        }
        if (c.fuseCombinationPaper is { } fusePaper && FlatPoint(fuseCombinationSpawnPoints, combinationPaperPoint, "combination paper") is { } paperPoint)
        {
            fusePaper.SetPositionAndRotation(paperPoint.position, paperPoint.rotation);
            fusePaper.GetComponent<InspectObject>()?.ResetOriginalValues();
            if (fusePaper.Find("GFX")?.GetComponent<Renderer>() is { } face)
            {
                // The face shows the combination drawn for this match; an unknown one leaves the
                // template's face on the paper.
                if (c.GetFuseCombinationMaterial(fuseCombination) is { } m) face.material = m;
                else Log.Warning("PlaceSchoolContent: no face for fuse combination " + fuseCombination.ToString(CultureInfo.InvariantCulture));
            }
        }
        foreach (KeyValuePair<string, int> entry in tokensHash ?? [])
        {
            // The key completes the name of a child and the value picks its material: an entry "A"
            // with 3 calls SetMaterial(3) on the paper named TCP_A. A null dictionary counts as
            // empty.
            if (c.tokensCombinationPapers?.Find("TCP_" + entry.Key)?.GetComponent<PaperMaterials>() is { } paper) paper.SetMaterial(entry.Value);
            else Log.Warning("PlaceSchoolContent: no paper for token " + entry.Key + "; skipped");
        }
    }

    /// <summary>The point a two-level draw names: the area must exist, the point is clamped into it.</summary>
    private static Transform? AreaPoint(Transform? root, GameServer.SPItem[] draws, int i, string what)
    {
        if (root is null || draws is null || i >= draws.Length)
        {
            Log.Warning("PlaceSchoolContent: no draw for " + what + " " + i.ToString(CultureInfo.InvariantCulture) + "; left where it is");
            return null;
        }
        GameServer.SPItem d = draws[i];
        // An area without points is refused here as well, which keeps the upper bound of the clamp
        // below from going under zero.
        if (d.parent < 0 || d.parent >= root.childCount || root.GetChild(d.parent).childCount == 0)
        {
            Log.Warning("PlaceSchoolContent: " + what + " area " + d.parent.ToString(CultureInfo.InvariantCulture) + " is not in the map; skipped");
            return null;
        }
        Transform area = root.GetChild(d.parent);
        // In an area of five points a child of 7 gives point 4 and a child of -1 gives point 0,
        // without a log line.
        return area.GetChild(Math.Clamp(d.child, 0, area.childCount - 1));
    }

    private static Transform? FlatPoint(Transform? root, int index, string what)
    {
        // Nothing is clamped here, unlike the child index in AreaPoint: with four points an index
        // of 4 is logged and refused, and the caller leaves the item alone.
        if (root is null || index < 0 || index >= root.childCount)
        {
            Log.Warning("PlaceSchoolContent: " + what + " point " + index.ToString(CultureInfo.InvariantCulture) + " is not in the map; skipped");
            return null;
        }
        return root.GetChild(index);
    }

    public override void FuseBoxUnlocked() => schoolContent?.SetActiveCombinationTrigger(true);

    public override void FuseCombinationChanged(int[] fuseCombination)
    {
        // Played before the checks, so the change is heard even when there are no switches to
        // paint.
        PlayFuseBoxClip(fuseboxCombinationChangedClip);
        if (schoolContent?.fuseSwitches is not { } switches || fuseCombination is null) return;
        // Only the seven switches of the box are painted, whatever the array's length.
        for (int i = 0; i < fuseCombination.Length && i < switches.childCount && i < FuseButton.Switches; i++)
        {
            if (switches.GetChild(i).GetComponent<Renderer>() is not { } r) continue;
            // An array of 0, 1, 2 paints the first switch ON, the second OFF and the third
            // DEFAULT. The shared material is set because GetFuseColor reads the colour back from
            // it.
            r.sharedMaterial = fuseCombination[i] switch
            {
                0 => schoolContent.matFuseSwitchON,
                1 => schoolContent.matFuseSwitchOFF,
                _ => schoolContent.matFuseSwitchDEFAULT,
            };
        }
    }

    public override Color GetFuseColor(int index)
    {
        // White stands for every case without a colour: no item set, an index outside the
        // switches, no renderer or no material.
        if (schoolContent?.fuseSwitches is not { } switches || index < 0 || index >= switches.childCount) return Color.white;
        return switches.GetChild(index).GetComponent<Renderer>()?.sharedMaterial?.color ?? Color.white;
    }

    public override void SetInventoryItemParent(Transform obj)
    {
        // True keeps the object's world pose while its parent changes; without an item set it
        // stays under its present parent.
        if (schoolContent is not null) obj.SetParent(schoolContent.transform, true);
    }

    public override void ActivateStoryPaper() =>
        StoryPapers.Activate(mapContent?.journals, UIManager.Instance?.collectedSchoolPapers ?? []);

    private void PlayFuseBoxClip(AudioClip? clip)
    {
        if (schoolContent?.fuseBox?.GetComponent<AudioSource>() is not { } source) return;
        // The box has one source for both clips, so a new sound cuts off the one still playing.
        source.Stop();
        source.clip = clip;
        source.Play();
    }

    private void SetTokensLayer(int layer)
    {
        foreach (Transform token in tokensList)
        {
            if (token) token.gameObject.layer = layer;
        }
    }

    /// <summary>The tokens fall from the gate as it opens.</summary>
    private void DropTokens()
    {
        foreach (Transform token in tokensList)
        {
            if (token && token.GetComponent<Rigidbody>() is { } rb)
            {
                // A kinematic body ignores gravity, so clearing the flag is what makes the token
                // fall.
                rb.isKinematic = false;
                rb.interpolation = RigidbodyInterpolation.Interpolate;
            }
        }
    }
}

// The item hint search: the key, then the fuses, then the tokens; the first one in range not yet found, else one of
// the found ones in range at random.
public partial class GameManagerSchool
{
    /// <summary>
    /// Both lists are reused between searches. This one is refilled for each group, while
    /// foundHints gathers across the whole search and is cleared only at its start.
    /// </summary>
    private readonly List<PickTrigger> hintScratch = [];
    private readonly List<CircleHintTrigger> foundHints = [];

    public override CircleHintTrigger? FindItemHintWithinDistance(float distance)
    {
        if (schoolContent is null) return null;
        foundHints.Clear();
        Log.ContractError("pickTriggerKeys");
        // True includes inactive children, so a trigger that is switched off still reaches the
        // distance check.
        PickTrigger? key = schoolContent.keys?.GetComponentInChildren<PickTrigger>(true);
        if (Judge(key, distance) is { } first) return first;
        Log.ContractError("pickTriggersFuses");
        if (JudgeAll(schoolContent.fuses, distance) is { } fuse) return fuse;
        Log.ContractError("pickTriggersTokens");
        if (JudgeAll(schoolContent.tokens, distance) is { } token) return token;
        // Reached only when no group gave an unfound item, so the random choice covers the found
        // keys, fuses and tokens together.
        return foundHints.Count == 0 ? null : foundHints[Rng.Range(0, foundHints.Count)];
    }

    private CircleHintTrigger? JudgeAll(Transform? group, float distance)
    {
        if (group is null) return null;
        hintScratch.Clear();
        group.GetComponentsInChildren(true, hintScratch);
        foreach (PickTrigger p in hintScratch)
        {
            // The first unfound item in child order ends the search; found ones met on the way are
            // already noted by Judge.
            if (Judge(p, distance) is { } hint) return hint;
        }
        return null;
    }

    private CircleHintTrigger? Judge(PickTrigger? p, float distance)
    {
        // State 0 is an unfound item in range and is returned at once; state 1 is a found one and
        // is only collected; any other state drops the item. The null-forgiving uses below rely on
        // a null trigger never giving 0 or 1.
        int state = CheckPickTriggerDistance(p, distance);
        if (state == 0) return p!.GetCircleHintTrigger();
        if (state == 1) foundHints.Add(p!.GetCircleHintTrigger()!);
        return null;
    }
}
