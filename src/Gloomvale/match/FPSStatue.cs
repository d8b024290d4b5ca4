/// <summary>The statue player's motor: 10 in every state.</summary>
public class FPSStatue : FirstPersonController
{
    public const float StatueSpeed = 10f;

    public override float GetSpeed() => StatueSpeed;
}
