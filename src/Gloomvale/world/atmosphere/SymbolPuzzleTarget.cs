using Gloomvale.Engine;

/// <summary>Gives the map's manager the symbol puzzle's target faces when the map starts.</summary>
public class SymbolPuzzleTarget : GameComponent
{
    public int[] target = [];

    protected override void Start()
    {
        if (GameManager.Instance is { } gm && target.Length == 3) gm.symbolTypes ??= (int[])target.Clone();
    }
}
