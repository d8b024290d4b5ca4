/*
 * Labels audio trace entries: Ended marks a voice running out in AudioSystem.Update, Stop an
 * explicit AudioSource.Stop call.
 */
namespace Gloomvale.Engine;

public enum AudioTraceKind
{
    Play,
    Stop,
    Pause,
    UnPause,
    OneShot,
    Ended,
    Enabled,
    Disabled,
}
