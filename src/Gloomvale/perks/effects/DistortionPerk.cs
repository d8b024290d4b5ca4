using Gloomvale.Engine;

/// <summary>"distortion": the hospital's ghost loses its chase when it has no clear line to the survivor; shown only.</summary>
public class DistortionPerk : GameComponent
{
    public const string Id = "distortion";

    public Sprite? perkSprite;
    public bool firstTime = true;

    public void UsePerk()
    {
        PerkFx.Trace("DistortionPerk:Use");
        PerkFx.AddIcon(Id, perkSprite, 2f);
        if (!firstTime) return;
        firstTime = false;
        PerkFx.Send(Id, 1, 1f, (int)Constants.PERK_USAGE.USED, true);
        PerkFx.Spent(Id);
    }
}
