/*
 * Switches the local survivor's footsteps by name when a player-tagged collider crosses the
 * volume, with one value for entering and one for leaving.
 */
using Gloomvale.Engine;

/// <summary>A floor-material volume: switches the local survivor's footsteps on entry and exit.</summary>
public class FootstepMaterialTrigger : GameComponent
{
    public enum FootstepType { GroundFootsteps = 0, MetalFootsteps = 1 }

    public FootstepType enterFootstepType = FootstepType.MetalFootsteps;
    public FootstepType exitFootstepType = FootstepType.GroundFootsteps;

    protected override void OnTriggerEnter(Collider other) => Switch(other, enterFootstepType);

    protected override void OnTriggerExit(Collider other) => Switch(other, exitFootstepType);

    private static void Switch(Collider other, FootstepType type)
    {
        if (!other.CompareTag("Player") || GameManager.Instance is not { } gm || !gm.IsLocalSurvivor) return;
        // The enum member's name is the method name Invoke looks up, so renaming a FootstepType
        // value breaks the switch.
        if (other.GetComponent<FirstPersonController>() is { } motor) motor.Invoke(type.ToString(), 0f);
    }
}
