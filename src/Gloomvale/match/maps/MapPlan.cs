using Gloomvale.Engine;

namespace Gloomvale.Maps;

/// <summary>
/// A map's layout as read from its plan files: storeys with rooms, doors, openings, stairs and floor
/// holes, lights, footstep zones, the escape area, the gate, furniture and the named spawn roots.
/// Positions are world metres; heights inside a storey are above that storey's level.
/// </summary>
public sealed class MapPlan
{
    public string Folder { get; init; } = string.Empty;
    public List<Storey> Storeys { get; } = [];

    /// <summary>Spawn roots by name: each a list of areas (a flat root has one area).</summary>
    public Dictionary<string, SpawnRoot> Roots { get; } = new(StringComparer.Ordinal);

    public List<Zone> MetalZones { get; } = [];
    public Zone? EscapeArea { get; set; }
    public Gate? MainGate { get; set; }

    /// <summary>The enemy's rooms in file order: the wire names a room by its index here.</summary>
    public List<WalkRoom> WalkRooms { get; } = [];

    /// <summary>The world objects the survivors use (hiding places, traps, carried and moved objects, boxes).</summary>
    public List<Prop> Props { get; } = [];

    /// <summary>Narrow floors at a height over a hole (the sewers' walkways).</summary>
    public List<Zone> Walkways { get; } = [];

    /// <summary>Volumes that catch what falls (a survivor back to its start, an item re-placed).</summary>
    public List<Zone> Abysses { get; } = [];

    /// <summary>Volumes lit by the map's lamps.</summary>
    public List<Zone> LitAreas { get; } = [];

    /// <summary>Hand-placed navigation links between surfaces that do not meet.</summary>
    public List<Link> Links { get; } = [];

    /// <summary>Where the map view's camera looks down from and how much the level is shrunk to fit its view.</summary>
    public MapView? MapCamera { get; set; }

    public Room? FindRoom(string name)
    {
        foreach (Storey s in Storeys)
            foreach (Room r in s.Rooms)
                if (string.Equals(r.Name, name, StringComparison.Ordinal)) return r;
        return null;
    }

    public IEnumerable<Room> AllRooms() => Storeys.SelectMany(s => s.Rooms);

    /// <summary>Where an entry came from, for error messages.</summary>
    public readonly record struct Source(string File, int Line, string Text)
    {
        public override string ToString() => $"{File}:{Line}: '{Text}'";
    }

    public sealed class Storey
    {
        public int Index { get; init; }
        public float Level { get; init; }
        public float Height { get; init; }
        public Source Source { get; init; }
        public List<Room> Rooms { get; } = [];
        public List<Gap> Gaps { get; } = [];
        public List<Stairs> Stairs { get; } = [];
        public List<Area> Holes { get; } = [];
        public List<Lamp> Lights { get; } = [];
        public List<Furnish> Furniture { get; } = [];
    }

    /// <summary>A rectangle on the ground plan.</summary>
    public readonly record struct Area(float X0, float X1, float Z0, float Z1)
    {
        public float Width => X1 - X0;
        public float Depth => Z1 - Z0;
        public Vector3 Center(float y) => new((X0 + X1) * 0.5f, y, (Z0 + Z1) * 0.5f);
        public bool Contains(float x, float z) => x >= X0 && x <= X1 && z >= Z0 && z <= Z1;
        public bool Overlaps(Area o) => X0 < o.X1 && o.X0 < X1 && Z0 < o.Z1 && o.Z0 < Z1;
    }

    public sealed class Room
    {
        public string Name { get; init; } = string.Empty;
        public Area Area { get; init; }
        public Storey Storey { get; init; } = null!;
        public string Floor { get; init; } = "tiles";
        public string Wall { get; init; } = "plaster";
        public string Ceiling { get; init; } = "plaster";
        /// <summary>Open to the sky: no ceiling (the yard).</summary>
        public bool Open { get; init; }
        /// <summary>Wall height; the storey's height unless set.</summary>
        public float WallHeight { get; init; }
        /// <summary>Its walls and ceiling are walked on too, by an enemy that climbs.</summary>
        public bool Climb { get; init; }
        public Source Source { get; init; }
    }

    /// <summary>A gap in every wall that passes through the point: a doorway, with a door when named.</summary>
    public sealed class Gap
    {
        public string? DoorName { get; init; }
        public float X { get; init; }
        public float Z { get; init; }
        public float Width { get; init; }
        public bool Locked { get; init; }

        /// <summary>The door stands open from the start (opened again as a match starts).</summary>
        public bool OpenAtStart { get; init; }

        /// <summary>The padlock that may close this door, by the number the server draws; none for a door without one.</summary>
        public int? Padlock { get; init; }
        public Source Source { get; init; }
    }

    public sealed class Stairs
    {
        public string Name { get; init; } = string.Empty;
        public Area Area { get; init; }
        /// <summary>The direction the stairs climb: "+x", "-x", "+z" or "-z".</summary>
        public string Up { get; init; } = "+z";
        /// <summary>Height climbed from the storey's level (negative goes down).</summary>
        public float Rise { get; init; }
        public string Material { get; init; } = "concrete";
        public Source Source { get; init; }
    }

    public sealed class Lamp
    {
        public string Name { get; init; } = string.Empty;
        public Vector3 Position { get; init; }
        public float Range { get; init; }
        public float Intensity { get; init; }
        public Color Color { get; init; }
        public bool Flicker { get; init; }

        /// <summary>A lamp kept only while the "PointLight" setting is on.</summary>
        public bool Optional { get; init; }
    }

    /// <summary>
    /// Furniture in a room: a kind that fills the room (rows of desks, shelves along a wall), or one piece
    /// (a bed, a sofa) centred at its <see cref="X"/> and <see cref="Z"/>.
    /// </summary>
    public sealed class Furnish
    {
        public string Room { get; init; } = string.Empty;
        public string Kind { get; init; } = string.Empty;
        public float? X { get; init; }
        public float? Z { get; init; }
        public Source Source { get; init; }
    }

    public sealed class Zone
    {
        public string Name { get; init; } = string.Empty;
        public Area Area { get; init; }
        public float Level { get; init; }
        public float Height { get; init; } = 3f;
        public Source Source { get; init; }
    }

    public sealed class Gate
    {
        public float X0 { get; init; }
        public float X1 { get; init; }
        public float Z { get; init; }
        public float Height { get; init; } = 2.6f;
        public Source Source { get; init; }
    }

    /// <summary>A room the enemy walks: its point stands at the area's centre, its walk targets fill the area.</summary>
    public sealed class WalkRoom
    {
        public string Name { get; init; } = string.Empty;
        public Area Area { get; init; }
        public float Level { get; init; }
        public float Height { get; init; } = 3f;
        public Source Source { get; init; }
    }

    /// <summary>One world object of a known kind, standing at a point of a storey and turned by its yaw.</summary>
    public sealed class Prop
    {
        public string Kind { get; init; } = string.Empty;
        public string Name { get; init; } = string.Empty;
        public Vector3 Position { get; init; }
        public float Yaw { get; init; }
        public Source Source { get; init; }

        /// <summary>The kind's own values, as written (a panel's pressures, a keypad's code, the door it opens).</summary>
        public IReadOnlyDictionary<string, string> Values { get; init; } = new Dictionary<string, string>();
    }

    public sealed class Link
    {
        public string Name { get; init; } = string.Empty;
        public Vector3 Start { get; init; }
        public Vector3 End { get; init; }
        public float Width { get; init; }
        public Source Source { get; init; }
    }

    /// <summary>The map view's centre on the plan (x, z) and the plan's scale on the map (1: a metre is a metre).</summary>
    public sealed class MapView
    {
        public float X { get; init; }
        public float Z { get; init; }
        public float Scale { get; init; } = 1f;
        public Source Source { get; init; }
    }

    public sealed class SpawnRoot
    {
        public string Name { get; init; } = string.Empty;
        public bool TwoLevel { get; init; }
        public List<List<SpawnPoint>> Areas { get; } = [];
        public Source Source { get; init; }

        public int PointCount => Areas.Sum(a => a.Count);
    }

    public readonly record struct SpawnPoint(Vector3 Position, float Yaw, string Room);
}
