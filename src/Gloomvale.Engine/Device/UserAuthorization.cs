/*
 * Permission kinds as separate bits, so both combined make 3.
 */
namespace Gloomvale.Engine;

[Flags]
public enum UserAuthorization
{
    WebCam = 1,
    Microphone = 2,
}
