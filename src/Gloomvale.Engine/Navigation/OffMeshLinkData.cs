namespace Gloomvale.Engine;

/// <summary>The link an agent stands on: where it starts and where it lands.</summary>
public struct OffMeshLinkData
{
    public Vector3 startPos { get; internal set; }
    public Vector3 endPos { get; internal set; }
    public bool valid { get; internal set; }
    public NavLink? owner { get; internal set; }
}
