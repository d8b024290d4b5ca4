/// <summary>The monster's and friendly ghost's motor: 5 while flying, 0.8 otherwise.</summary>
public class FPSGhost : FirstPersonController
{
    public override float GetSpeed() => m_IsFlying ? 5f : 0.8f;
}
