namespace Gloomvale.Engine;

/// <summary>A rig layer that is only switched on and off.</summary>
public class AnimationRig : Behaviour
{
    public float weight { get; set; } = 1f;
}
