namespace Gloomvale.Engine;

/// <summary>Turns post-processing on for its camera. State only: the backend passes the image through.</summary>
public sealed class PostProcessLayer : Behaviour
{
    public int volumeLayer { get; set; } = -1;
}
