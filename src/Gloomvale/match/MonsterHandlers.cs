/// <summary>What both protocols do with the room's messages to a monster player.</summary>
public static class MonsterHandlers
{
    /// <summary>The room grants or withholds the statue player's moves; on any other phone it means nothing.</summary>
    public static void PlayerStatueMove(bool value)
    {
        if (GameManager.Instance is { } gm && gm.ghostPlayerController is { } monster && monster && !monster.isFriendly)
            monster.CanStatueMove(value);
    }
}
