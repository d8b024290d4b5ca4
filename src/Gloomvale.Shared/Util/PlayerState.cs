using Gloomvale.Engine;

namespace Util;

/// <summary>One player's state inside a world snapshot.</summary>
public struct PlayerState
{
    public short id;

    /// <summary>Absent when a delta snapshot did not carry it.</summary>
    public Vector3? position;

    /// <summary>Euler angles in degrees; absent when a delta snapshot did not carry it.</summary>
    public Vector3? eulerRotation;

    /// <summary>Movement inputs in tenths; 0 when not sent (a friendly ghost sends none).</summary>
    public sbyte vertical;
    public sbyte horizontal;
    public sbyte inputY;

    /// <summary>0 survivor or monster player, 1 crawler player, 2 friendly ghost.</summary>
    public byte playerType;
}
