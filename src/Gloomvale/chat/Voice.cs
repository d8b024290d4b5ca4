using Gloomvale.Engine;

/// <summary>The microphone's readiness: desktop needs no permission; without a capture source voice has no input.</summary>
public class Voice : GameComponent
{
    public bool Speaking;

    protected override void Start()
    {
        Speaking = VoiceCapture.Available;
    }
}
