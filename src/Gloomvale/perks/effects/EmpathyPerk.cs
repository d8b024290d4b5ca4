using Gloomvale.Engine;

/// <summary>"empathy": a teammate going down within reach glows (the game manager applies the glow when the use runs).</summary>
public class EmpathyPerk : GameComponent
{
    public const string Id = "empathy";

    public Sprite? perkSprite;
    public bool firstTime = true;

    public void UsePerk()
    {
        if (PerkFx.Controller is null) return;
        PerkFx.Trace("EmpathyPerk:UsePerk");
        PerkFx.AddIcon(Id, perkSprite, 2f);
        PerkFx.Alpha(Id, 1f);
        PerkFx.Send(Id, 1, 1f, (int)Constants.PERK_USAGE.USED, firstTime);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(Id);
        }
        Invoke(nameof(HidePerkAlpha), 1f);
    }

    public void HidePerkAlpha() => PerkFx.Alpha(Id, 0.6f);
}
