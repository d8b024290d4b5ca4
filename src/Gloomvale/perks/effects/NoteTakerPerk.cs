using Gloomvale.Engine;

/// <summary>"note_taker": each item found for the first time gets a marker that follows it (placed by the game manager).</summary>
public class NoteTakerPerk : GameComponent
{
    public const string Id = "note_taker";

    public Sprite? perkSprite;
    public bool firstTime = true;

    public void UsePerk()
    {
        PerkFx.AddIcon(Id, perkSprite, 2f);
        PerkFx.Alpha(Id, 1f);
        PerkFx.Send(Id, 1, 1f, (int)Constants.PERK_USAGE.USED, firstTime);
        if (firstTime)
        {
            firstTime = false;
            PerkFx.Spent(Id);
        }
        CancelInvoke(nameof(EndAlphaUsage));
        Invoke(nameof(EndAlphaUsage), 1f);
    }

    public void EndAlphaUsage() => PerkFx.Alpha(Id, 0.6f);
}
