using Gloomvale.Engine;

/// <summary>The hospital's escape car as created at match start: its parts, the items placed round the map, its camera.</summary>
public class CarFixContent : GameComponent
{
    public BoxCollider? carPartsInfo;
    public Transform? pickup;
    public Transform? keysBox;
    public Transform? battery;
    public Transform? lockpick;
    public Transform? doorKeys;
    public Transform? otherItemsParent;
    public Transform? carCam;
}
