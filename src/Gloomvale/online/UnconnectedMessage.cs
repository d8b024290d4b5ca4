/*
 * Assigns fixed byte values to presence messages; up to 7, each even request is followed by its
 * odd response.
 */
namespace NetworkUtil;

/// <summary>Presence message types (one byte).</summary>
public enum UnconnectedMessage : byte
{
    challenge = 0,
    challengeResponse = 1,
    presenceHeartBeat = 2,
    presenceHeartBeatResponse = 3,
    friendsUpdate = 4,
    friendsUpdateResponse = 5,
    lobbyUpdate = 6,
    lobbyUpdateResponse = 7,
    other = 254,
    quit = 255,
}
