/*
 * Starts a sewers match: it prepares the local player, lays out the escape items and brings in the
 * crawler. StartGame sets the mode first, then moves the player and sets the objective texts, and
 * calls PlaceContent only in escape mode. PlaceContent creates the item set, stores it in
 * sewersContent for the puzzle and hint code, and uses Place to put single items at their drawn
 * points. SpawnCrawler runs last, from a finally block, and fills baseAI and ghostPosition.
 */
using System.Globalization;
using Gloomvale.Engine;

// The sewers' start: the players placed, the item set created and laid out by the server's draws, the crawler.
public partial class GameManagerSewers
{
    public override void StartGame(string difficulty, int gameMode, bool ghostAI, int survivorsSpawnPoint,
        int hammerSpawnPoint, int bellSP, int puzzlePictureSP, int safeboxPaperSP, int safeCode, int[] pictureMaterials)
    {
        StartGameCore(difficulty, false);
        GameMode = (GameServer.Constants.GAMEMODE)gameMode;
        bool monster = HasMonsterController;
        // There is no catch: an exception from the layout still reaches the caller, but only after
        // the finally block has run.
        try
        {
            // The whole hierarchy changes layer, not just the root, so the monster's child
            // colliders and meshes count as Ghost too.
            if (monster && playerManager) Constants.SetLayerRecursively(playerManager!.gameObject, LayerMask.NameToLayer("Ghost"));
            else UIManager.SetActiveFlashlightButton(true);
            if (GameMode == GameServer.Constants.GAMEMODE.SURVIVAL && mapContent?.hidingSpots is { } hiding && hiding) hiding.SetActive(false);
            if (playerManager)
            {
                playerManager!.transform.position = startingPos;
                // Makes physics queries see the new position within this frame.
                Physics.SyncTransforms();
            }
            ActivateStoryPaper();
            if (GameMode == GameServer.Constants.GAMEMODE.SURVIVAL)
            {
                UIManager.ShowGameStartedSplashScreen(monster
                    ? SettingsManager.GetLocalizedValue("kill_survivors", "Kill all survivors")
                    : SettingsManager.GetLocalizedValue("survive_ten_min", "Survive for 10 minutes"), difficulty);
                UIManager.ShowSurvivalTimer();
                if (secondaryObjectivesText is { } second && second) second.gameObject.SetActive(false);
                MainText = SettingsManager.GetLocalizedValue("survive_ten_min", "Survive for 10 minutes");
            }
            else
            {
                UIManager.ShowGameStartedSplashScreen(monster
                    ? SettingsManager.GetLocalizedValue("kill_survivors", "Kill all survivors")
                    : SettingsManager.GetLocalizedValue("escape", "Escape"), difficulty);
                // A null material list becomes an empty one, so the pictures keep the template's
                // materials.
                PlaceContent(hammerSpawnPoint, bellSP, puzzlePictureSP, safeboxPaperSP, safeCode, pictureMaterials ?? [], monster);
            }
            // Runs after both mode branches, so the dash replaces whatever objective they wrote
            // for survivors.
            if (monster)
            {
                if (secondaryObjectivesText is { } second && second) second.gameObject.SetActive(false);
                MainText = "-";
            }
        }
        finally
        {
            // The enemy comes whatever went wrong with the layout: a match without it could not be lost.
            if (ghostAI) SpawnCrawler();
        }
    }

    private void PlaceContent(int hammerSP, int bellSP, int pictureSP, int paperSP, int safeCode, int[] pictureMaterials, bool monster)
    {
        if (sewersContentPrefab is null)
        {
            Log.Error("StartGameSewers: no sewers content template");
            return;
        }
        // Without a map the holder is null and the content is created at the top of the scene.
        Transform? holder = mapContent is { } c && c ? c.transform : null;
        SceneObject content = EngineObject.Instantiate(sewersContentPrefab, holder);
        // Gives the copy the template's exact name, without the suffix that engine clones carry.
        content.name = sewersContentPrefab.name;
        content.SetActive(true);
        sewersContent = content.GetComponent<SewersContent>();
        if (sewersContent is null)
        {
            Log.Error("StartGameSewers: the content template has no SewersContent");
            return;
        }
        // Each item is placed on its own, so a bad index costs only that item.
        Place(sewersContent.hammer, hammerSpawnPoints, hammerSP, "hammer");
        Place(sewersContent.bell, bellSpawnPoints, bellSP, "bell");
        Place(sewersContent.puzzlePictureItem, puzzlePictureSpawnPoints, pictureSP, "puzzle picture");
        if (sewersContent.mainKey is { } key && sewersContent.safeboxDoor?.keyParent is { } inSafe)
        {
            // The key takes the pose of the holder in the safe but is not made its child.
            key.SetPositionAndRotation(inSafe.position, inSafe.rotation);
            key.gameObject.SetActive(true);
        }
        // Place answers true only after a move, so the inspect values are reset for the new pose
        // and left alone otherwise.
        if (sewersContent.safeboxPaper is { } paper && Place(paper.transform, safeboxPaperSpawnPoints, paperSP, "safe paper"))
            paper.GetComponent<InspectObject>()?.ResetOriginalValues();
        // safeCode is an index into the table, not the code itself. The same index picks the
        // paper's material, the door's code and the date text, which is why the three must keep
        // one order. With eleven entries, 0 to 10 are valid.
        if ((uint)safeCode < (uint)safeCodes.Length)
        {
            sewersContent.safeboxPaper?.SetMaterial(safeCode);
            if (sewersContent.safeboxDoor is { } safe) safe.code = safeCodes[safeCode];
            sewersContent.safeboxPaper?.GetComponent<InspectPaper>()?.UpdateTranslationKeys(string.Empty, "sewers_safe_description", safeCodeDateKeys[safeCode]);
        }
        else
        {
            Log.Error("StartGameSewers: safe code " + safeCode.ToString(CultureInfo.InvariantCulture) + " is outside the table; the safe stays uncoded");
        }
        FlipPicturePuzzle[] pictures = sewersContent.pictures;
        // The shorter array sets the end: with four pictures and three draws the last picture
        // keeps its material.
        for (int i = 0; i < pictures.Length && i < pictureMaterials.Length; i++)
        {
            int m = pictureMaterials[i];
            if ((uint)m >= (uint)sewersContent.pictureMaterials.Length)
            {
                Log.Error("StartGameSewers: picture material " + m.ToString(CultureInfo.InvariantCulture) + " is outside the set; picture " + i.ToString(CultureInfo.InvariantCulture) + " skipped");
                continue;
            }
            if (pictures[i]) pictures[i].SetMaterial(sewersContent.pictureMaterials[m]);
        }
        if (monster)
        {
            // Where the monster is played the locked door groups are removed, so they do not bar
            // its way.
            foreach (Transform group in sewersContent.lockedDoorGroups)
                if (group) group.gameObject.SetActive(false);
        }
    }

    /// <summary>Puts the item at child <paramref name="index"/> of the root; a bad index is logged and the item left where it is.</summary>
    private static bool Place(Transform? item, Transform? root, int index, string what)
    {
        // An item missing from the set is passed over without a log line; only a bad point is
        // reported.
        if (item is null) return false;
        // With four points, 0 to 3 pass; the cast also sends negative indices to the error, and a
        // missing root is reported as having 0 points.
        if (root is null || (uint)index >= (uint)root.childCount)
        {
            Log.Error("StartGameSewers: " + what + " point " + index.ToString(CultureInfo.InvariantCulture) + " is outside its " +
                (root?.childCount ?? 0).ToString(CultureInfo.InvariantCulture) + " points; skipped");
            return false;
        }
        Transform at = root.GetChild(index);
        item.SetPositionAndRotation(at.position, at.rotation);
        return true;
    }

    /// <summary>Creates the crawler under the spawned objects at its template pose; a second call keeps the first.</summary>
    public BaseAI? SpawnCrawler()
    {
        // A destroyed enemy tests false here, so it does not block a new one.
        if (baseAI) return baseAI;
        if (ghostAIPrefab is null)
        {
            Log.Error("StartGameSewers: no crawler template");
            return null;
        }
        Transform? parent = mapContent?.spawnedObjects;
        SceneObject o = EngineObject.Instantiate(ghostAIPrefab, ghostAIPrefab.transform.position, ghostAIPrefab.transform.rotation, parent);
        o.SetActive(true);
        baseAI = o.GetComponent<BaseAI>();
        // The transform itself is kept, not a copy of its position, so readers follow the crawler
        // as it moves.
        ghostPosition = o.transform;
        return baseAI;
    }
}
