/// <summary>One perk's value table; only the name and level are read so far.</summary>
public partial class PerkValues
{
    public string name = string.Empty;
    public int level;
}
