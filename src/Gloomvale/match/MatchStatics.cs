/*
 * Resets static state that would otherwise outlive a scene or test, by calling the owners'
 * ResetStatics or assigning start values directly. A new match static has to be reset from here
 * too, or its value leaks into the next run.
 */
using Gloomvale.Engine;

/// <summary>Brings every static of the match back to its start state (a fresh world, each test).</summary>
internal static class MatchStatics
{
    internal static void ResetStatics()
    {
        GameManager.ResetStatics();
        ActiveSceneManager.CurrentSceneFog = false;
        ActiveSceneManager.CurrentSceneFogColor = Color.black;
        PerksInventory.ResetStatics();
        PlayerPerksSprites.ResetStatics();
        PerkIcons.ResetStatics();
        AwsUserIdentity.ResetPerkStatics();
        PerkFx.Sent = null;
        // These two repeat the initial values declared in VoiceComms, so a changed default there
        // must be changed here as well.
        VoiceComms.MicrophoneMuted = true;
        VoiceComms.DeafenAll = false;
        VoicePackets.ResetStatics();
        PlayerController.inspectLayer = 19;
        PlayerWinTimer.interval = 10;
        UIManager.ResetPlayersSeam();
        AwsUserIdentity.ReportedStats.Clear();
        Gloomvale.Scenes.SchoolLevel.ResetStatics();
        Gloomvale.Scenes.DressingRoom.ResetStatics();
        Gloomvale.Scenes.FixtureLevel.ResetStatics();
        Gloomvale.Scenes.HospitalLevel.ResetStatics();
        Gloomvale.Scenes.SewersLevel.ResetStatics();
        HideTrigger.ResetStatics();
        LightAreaTrigger.ResetStatics();
        ConstantLightFlickering.ResetStatics();
        RingingPhoneTrigger.ResetStatics();
    }
}
