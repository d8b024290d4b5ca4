/*
 * Supplies the quarter-turn base with the transform to turn and the clip to play, and reports the
 * resulting angle to the game manager under this object's name.
 */
using Gloomvale.Engine;

/// <summary>A picture of the sewers' picture puzzle.</summary>
public class FlipPicturePuzzle : QuarterTurnPiece
{
    public Transform? gfx;
    public AudioClip? flipPictureClip;

    protected override Transform Turned => gfx ?? transform;

    protected override AudioClip? TurningClip => flipPictureClip;

    protected override void BeginSound()
    {
        // The source is enabled before the base starts its sound, as a disabled one cannot play;
        // EndSound runs in the reverse order.
        if (audioSource is not null) audioSource.enabled = true;
        base.BeginSound();
    }

    protected override void EndSound()
    {
        base.EndSound();
        if (audioSource is not null) audioSource.enabled = false;
    }

    public void SetMaterial(Material? material)
    {
        if ((gfx ?? transform).GetComponent<Renderer>() is { } r) r.material = material;
    }

    protected override void Report(float angle) => GameManager.Instance?.PictureRotated(name, angle);
}
