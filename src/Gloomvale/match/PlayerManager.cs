/// <summary>One per player object: id, name, inventory, voice objects, name label.</summary>
public partial class PlayerManager : Gloomvale.Engine.GameComponent
{
}
