/*
 * Follows a chosen character and hat from the stored preferences into the join message, then from
 * that message onto another player's model in a match. The values read from the captured bytes are
 * passed to SpawnPlayer, so the two halves of the test are joined by what was really sent.
 */
using Gloomvale.Engine;
using Gloomvale.Tests.protocol;
using Gloomvale.Tests.scenes;

namespace Gloomvale.Tests.dressing;

/// <summary>What the dressing room stores is what the other players' phones build in the next match.</summary>
[Gloomvale.Testing.ExpectedLogError("GameliftClient.ClientSendNetLib.SendData:Exception: no connection to a game server")]
public sealed class ChosenLookTests
{
    [Fact]
    public void TheStoredCharacterAndOwnedHatGoInTheJoinRecordAndTheOtherPhonesModelWearsThem()
    {
        using var host = new HeadlessHost();
        string hat;
        int character;
        using (var capture = new LocalSendCapture())
        {
            // As the mirror and the hat selector leave them.
            PlayerPrefs.SetInt(MirrorTrigger.CharacterPreference, 2);
            PlayerPrefs.SetString(Constants.HatPreference, Constants.KILLER_CAP);
            SettingsManager.CharacterChanged();
            LocalClient.ClientSendNetLib.JoinRoom("room-1", LocalClient.ClientPackets.joinRoom);
            // The record has no field names, so the four values before the character must be read
            // in exactly this order to reach it.
            var reader = new MessageReader(capture.Sent[0].bytes);
            reader.GetInt();
            reader.GetString();
            reader.GetInt();
            reader.GetString();
            character = reader.GetInt();
            hat = reader.GetString();
        }
        Assert.Equal(2, character);
        Assert.Equal(Constants.KILLER_CAP, hat);

        GameManagerSchool gm = SchoolLevelTests.LoadSchool(host);
        gm.SpawnPlayer(1, 1, "id-1", 0, "Ann", 0, "default", 3, false, false, 0, 0);
        // Player 2 gets the decoded character and hat, while player 1 has the plain defaults.
        gm.SpawnPlayer(2, 1, "id-2", 0, "Ben", character, hat, 3, false, false, 0, 1);
        host.StepFrames(2);
        PlayerManager other = gm.players[2];
        // Character 2 must have selected the model whose name starts with Survivor2.
        Assert.StartsWith("Survivor2", other.gameObject.name, StringComparison.Ordinal);
        Transform masks = other.GetComponent<ClientPlayerController>()!.playerMasks!;
        Assert.True(masks.Find(Constants.KILLER_CAP)!.gameObject.activeSelf);
        Assert.All(other.clientHair, h => Assert.True(h.activeSelf, "a cap leaves the hair showing"));
    }
}
