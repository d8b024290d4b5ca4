/// <summary>The per-map-scene single instance and base of the three map managers.</summary>
public partial class GameManager : Gloomvale.Engine.GameComponent
{
    public static GameManager? Instance;
}
