namespace Gloomvale.Engine;

/// <summary>Placeholder shape until the physics part lands; physics replaces this file.</summary>
public class ControllerColliderHit
{
}
