namespace Gloomvale.Engine;

/// <summary>
/// A level in memory: geometry pieces, named points and areas, lights and hand-placed navigation links.
/// <see cref="MapBuilder"/> turns it into scene objects. Positions and rotations (Euler degrees) are in the
/// map root's space; sizes are in metres.
/// </summary>
public sealed record MapDescription(string Name)
{
    public IReadOnlyList<MapPiece> Pieces { get; init; } = [];

    /// <summary>Named areas, created before the points so that a point path may run through an area.</summary>
    public IReadOnlyList<MapArea> Areas { get; init; } = [];

    public IReadOnlyList<MapPoint> Points { get; init; } = [];
    public IReadOnlyList<MapLight> Lights { get; init; } = [];
    public IReadOnlyList<MapLink> Links { get; init; } = [];
}

/// <summary>
/// One piece of level geometry. <see cref="Kind"/> is one of "floor", "wall", "ceiling", "stairs", "ramp",
/// "doorframe", "box" (any case). <see cref="Position"/> is the centre of the piece's box, <see cref="Size"/> its
/// extent in its own axes (x across, y up, z along; a wall is x long, y high, z thick).
/// Stairs and ramps climb <see cref="Size"/>.y along their +z.
/// </summary>
public sealed record MapPiece(string Kind, string Name)
{
    public Vector3 Position { get; init; }
    public Vector3 Rotation { get; init; }
    public Vector3? Size { get; init; }

    /// <summary>The material every face of the piece is drawn with; pieces sharing it share meshes.</summary>
    public string Material { get; init; } = "Default";

    /// <summary>Number of steps of stairs; by default one per 0.2 m of rise.</summary>
    public int? Steps { get; init; }

    /// <summary>Openings cut through walls and door frames.</summary>
    public IReadOnlyList<MapOpening> Openings { get; init; } = [];

    /// <summary>
    /// Whether agents walk on it. Floors, stairs and ramps default to yes; walls (both faces), ceilings (their
    /// underside) and boxes (their top) only when set, for agents that climb.
    /// </summary>
    public bool? Walkable { get; init; }

    /// <summary>Navigation area index (0 to 31) of the piece's walkable surfaces.</summary>
    public int Area { get; init; }

    public int Layer { get; init; }
    public string? Tag { get; init; }
}

/// <summary>A hole through a wall: centred <see cref="Offset"/> metres along the wall from its centre, rising from <see cref="Bottom"/> above its foot.</summary>
public sealed record MapOpening(float Offset, float Width, float Height)
{
    public float Bottom { get; init; }
}

/// <summary>
/// A named empty object. <see cref="Path"/> is its place under the map root ("SpawnPoints/Area0/Point1");
/// missing parents are created in the order they are first named.
/// </summary>
public sealed record MapPoint(string Path)
{
    public Vector3 Position { get; init; }
    public Vector3 Rotation { get; init; }
    public string? Tag { get; init; }
    public int Layer { get; init; }
}

/// <summary>A named area: an object at <see cref="Path"/>, with a box volume when it has a <see cref="Size"/>.</summary>
public sealed record MapArea(string Path)
{
    public Vector3 Position { get; init; }
    public Vector3 Rotation { get; init; }
    public Vector3? Size { get; init; }
    public bool Trigger { get; init; } = true;
    public string? Tag { get; init; }
    public int Layer { get; init; }
}

public sealed record MapLight(string Name)
{
    public LightType Type { get; init; } = LightType.Point;
    public Vector3 Position { get; init; }
    public Vector3 Rotation { get; init; }
    public Color Color { get; init; } = Color.white;
    public float Intensity { get; init; } = 1f;
    public float Range { get; init; } = 10f;
    public float SpotAngle { get; init; } = 30f;
}

/// <summary>A hand-placed navigation link between two walkable points.</summary>
public sealed record MapLink(string Name)
{
    public Vector3 Start { get; init; }
    public Vector3 End { get; init; }
    public bool Bidirectional { get; init; } = true;
    public float Width { get; init; }
}

/// <summary>A description that cannot be built; the message names the entry at fault.</summary>
public sealed class MapDescriptionException : Exception
{
    public MapDescriptionException() { }
    public MapDescriptionException(string message) : base(message) { }
    public MapDescriptionException(string message, Exception inner) : base(message, inner) { }
}
