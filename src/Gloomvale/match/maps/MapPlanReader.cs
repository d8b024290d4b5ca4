/*
 * Parses plan text into a MapPlan, first line by line and then with a closing pass over the whole.
 * ReadFolder and ReadTexts feed ReadLines, which drops comments and blank lines and gives each
 * entry's words to ReadEntry; that method checks the keys, wraps the words in an Entry for typed
 * access and adds the result to the plan. A storey entry becomes the current storey in ReadState,
 * and the entries after it belong to it, across file borders too, so reading order matters. Spawn
 * points and checks that need rooms declared anywhere wait in ReadState for Finish, which has to
 * run once, after the last line.
 */
using System.Globalization;
using Gloomvale.Engine;

namespace Gloomvale.Maps;

/// <summary>
/// Reads a map folder: every "*.plan" file in name order, one entry per line ("kind name key=value ...",
/// "#" at the start of a word starts a comment). Any unknown entry, unknown key, malformed value or dangling name fails the
/// whole load with one <see cref="MapPlanException"/> naming the file, the line and the entry.
/// </summary>
public static class MapPlanReader
{
    /// <summary>Surface names the texture maker knows.</summary>
    public static readonly IReadOnlySet<string> Surfaces = new HashSet<string>(StringComparer.Ordinal)
    {
        "brick", "tiles", "wood", "metal", "plaster", "concrete", "grass", "fence", "asphalt",
    };

    /// <summary>Furniture that fills its room by a pattern of its own.</summary>
    private static readonly IReadOnlySet<string> furnishKinds = new HashSet<string>(StringComparer.Ordinal)
    {
        "desks", "shelves", "benches", "tables", "lockers", "boiler", "toilets",
    };

    /// <summary>Furniture of one piece, placed where its entry's x= and z= say.</summary>
    public static readonly IReadOnlySet<string> PlacedFurniture = new HashSet<string>(StringComparer.Ordinal)
    {
        "bed", "sofa", "rug", "counter",
    };

    /// <summary>World objects a plan may place with a prop entry.</summary>
    public static readonly IReadOnlySet<string> PropKinds = new HashSet<string>(StringComparer.Ordinal)
    {
        "hide", "locker", "wardrobe", "boxtrap", "barrel", "throwable", "handle", "slider", "lockbox", "lockpick", "item", "crucifix", "blocker",
    };

    /// <summary>The sewers' stations and their extras, which only the sewers' builder places.</summary>
    public static readonly IReadOnlySet<string> SewersPropKinds = new HashSet<string>(StringComparer.Ordinal)
    {
        "panel", "lever", "bell", "bellstand", "boards", "dialsafe", "keypad", "note", "picture", "frame", "grate", "valve",
        "doorpuzzle", "keyplace", "figure",
    };

    /// <summary>
    /// Serves both as the list of known entry kinds and as the keys each may carry. A new kind
    /// needs a row here and a case in ReadEntry: with the row alone it would be accepted and do
    /// nothing.
    /// </summary>
    private static readonly Dictionary<string, string[]> keys = new(StringComparer.Ordinal)
    {
        ["storey"] = ["level", "height"],
        ["room"] = ["x", "z", "floor", "wall", "ceiling", "open", "walls", "climb"],
        ["door"] = ["x", "z", "width", "locked", "lock", "open"],
        ["opening"] = ["x", "z", "width"],
        ["stairs"] = ["x", "z", "up", "rise", "material"],
        ["hole"] = ["x", "z"],
        ["light"] = ["x", "y", "z", "range", "intensity", "color", "flicker", "optional"],
        ["furnish"] = ["x", "z"],
        ["metal"] = ["x", "z", "height"],
        ["escape"] = ["x", "z"],
        ["gate"] = ["x", "z", "height"],
        ["points"] = ["in", "count", "y"],
        ["point"] = ["x", "y", "z", "yaw"],
        ["walkroom"] = ["x", "z", "height"],
        ["prop"] = ["x", "y", "z", "yaw", "need", "switches", "code", "of", "door", "item"],
        ["walkway"] = ["x", "z", "y"],
        ["abyss"] = ["x", "z", "y", "height"],
        ["lit"] = ["x", "z", "height"],
        ["link"] = ["from", "to", "width"],
        ["mapcamera"] = ["x", "z", "scale"],
    };

    /// <summary>
    /// Only builds the path, beside the running program; ReadFolder is what checks that it exists.
    /// </summary>
    public static string DefaultFolder(string map) => Path.Combine(AppContext.BaseDirectory, "content", "maps", map);

    public static MapPlan ReadFolder(string folder)
    {
        // Tested first so that a missing folder is reported as a plan fault and not as a file
        // system exception.
        if (!Directory.Exists(folder)) throw new MapPlanException($"{folder}: the map folder does not exist");
        string[] files = Directory.GetFiles(folder, "*.plan");
        // The file system promises no order, yet the current storey carries over from one file to
        // the next, so the order must be the same on all machines. Names compare character by
        // character: "10.plan" comes before "2.plan".
        Array.Sort(files, StringComparer.Ordinal);
        if (files.Length == 0) throw new MapPlanException($"{folder}: no .plan files");
        var plan = new MapPlan { Folder = folder };
        var state = new ReadState(plan);
        // One state serves all files. Only the bare file name goes on, for error messages and for
        // the sorting in Finish.
        foreach (string file in files) ReadLines(state, Path.GetFileName(file), File.ReadAllLines(file));
        state.Finish();
        return plan;
    }

    /// <summary>Reads plan text held in memory (tests and tools); files are read in the order given.</summary>
    public static MapPlan ReadTexts(params (string file, string text)[] files)
    {
        ArgumentNullException.ThrowIfNull(files);
        var plan = new MapPlan { Folder = "(memory)" };
        var state = new ReadState(plan);
        // Windows line ends leave a carriage return on each line, which the trimming in ReadLines
        // removes. Finish sorts spawn points by file name, whatever the order of the arguments.
        foreach ((string file, string text) in files) ReadLines(state, file, text.Split('\n'));
        state.Finish();
        return plan;
    }

    /// <summary>
    /// Holds what must outlive a single line: the current storey and the entries that cannot be
    /// settled until all rooms are known.
    /// </summary>
    private sealed class ReadState(MapPlan plan)
    {
        public readonly MapPlan Plan = plan;
        /// <summary>
        /// Set by the latest storey entry; null until the first one, and ReadEntry refuses other
        /// entries while it is.
        /// </summary>
        public MapPlan.Storey? Storey;
        /// <summary>
        /// Points to be spread over a room that may be declared further on, so only the room's name
        /// is kept. A null area means a flat root.
        /// </summary>
        public readonly List<(MapPlan.Source src, string root, int? area, string room, int count, float y)> PendingPoints = [];
        /// <summary>
        /// Points with a position of their own. They need no room, but wait here so that Finish can
        /// merge them with the others in file order.
        /// </summary>
        public readonly List<(MapPlan.Source src, string root, int? area, MapPlan.SpawnPoint point)> ExplicitPoints = [];
        /// <summary>
        /// The same objects as in the storeys' Furniture lists, kept together so that Finish can
        /// check their rooms.
        /// </summary>
        public readonly List<MapPlan.Furnish> Furnish = [];

        public void Finish()
        {
            // A room point stands on a floor: the enemy walks to it before its walks.
            foreach (MapPlan.WalkRoom w in Plan.WalkRooms)
            {
                Vector3 c = w.Area.Center(0f);
                // The levels may be compared exactly, because a walk room copies its level from
                // its storey. A centre right on a room's edge counts as inside.
                if (!Plan.AllRooms().Any(r => r.Storey.Level == w.Level && r.Area.Contains(c.x, c.z)))
                    throw Fail(w.Source, $"walk room '{w.Name}' has its centre in no room");
            }
            foreach (MapPlan.Furnish f in Furnish)
            {
                // The room is sought by name in the whole plan, so it may stand on another storey
                // than the furnish entry and may be declared after it.
                MapPlan.Room room = Plan.FindRoom(f.Room) ?? throw Fail(f.Source, $"unknown room '{f.Room}'");
                if (f.X is { } x && f.Z is { } z && !room.Area.Contains(x, z)) throw Fail(f.Source, $"x={x.ToString(CultureInfo.InvariantCulture)} z={z.ToString(CultureInfo.InvariantCulture)} is outside room '{f.Room}'");
            }
            // Points in rooms and explicit points keep their file order within each root.
            var all = new List<(MapPlan.Source src, string root, int? area, Func<List<MapPlan.SpawnPoint>> make)>();
            foreach (var p in PendingPoints)
            {
                var copy = p;
                // Making the points is put off until after sorting, so an unknown room is reported
                // in file order along with the faults of the roots.
                all.Add((p.src, p.root, p.area, () => PointsIn(copy.src, copy.room, copy.count, copy.y)));
            }
            foreach (var p in ExplicitPoints)
            {
                var copy = p;
                all.Add((p.src, p.root, p.area, () => [copy.point]));
            }
            all.Sort((a, b) =>
            {
                int c = string.CompareOrdinal(a.src.File, b.src.File);
                return c != 0 ? c : a.src.Line.CompareTo(b.src.Line);
            });
            foreach (var (src, rootName, area, make) in all)
            {
                bool twoLevel = area is not null;
                // The first entry of a root fixes whether it is flat or two-level. Later entries
                // must agree, and the error names the entry that decided.
                if (!Plan.Roots.TryGetValue(rootName, out MapPlan.SpawnRoot? root))
                {
                    root = new MapPlan.SpawnRoot { Name = rootName, TwoLevel = twoLevel, Source = src };
                    Plan.Roots[rootName] = root;
                }
                if (root.TwoLevel != twoLevel)
                    throw Fail(src, $"root '{rootName}' is {(root.TwoLevel ? "two-level" : "flat")} at {root.Source}");
                // A flat root keeps all its points in area 0.
                int index = area ?? 0;
                // Areas must be opened in order, from 0. With areas 0 and 1 present, 2 opens the
                // next one and 3 fails; entries may still add to an area opened earlier.
                if (index > root.Areas.Count)
                    throw Fail(src, $"area {index} of '{rootName}' skips area {root.Areas.Count}");
                if (index == root.Areas.Count) root.Areas.Add([]);
                root.Areas[index].AddRange(make());
            }
        }

        private List<MapPlan.SpawnPoint> PointsIn(MapPlan.Source src, string roomName, int count, float y)
        {
            MapPlan.Room room = Plan.FindRoom(roomName) ?? throw Fail(src, $"unknown room '{roomName}'");
            return GridPoints(room, count, y);
        }
    }

    /// <summary>Spreads points over a room on a grid kept clear of the walls, each facing the room's centre.</summary>
    public static List<MapPlan.SpawnPoint> GridPoints(MapPlan.Room room, int count, float y)
    {
        MapPlan.Area a = room.Area;
        // The margin is 1.2 m, or a quarter of the shorter side in small rooms, so at least half
        // of each side is left for the grid: 0.75 m in a room of 4 by 3.
        float inset = MathF.Min(1.2f, MathF.Min(a.Width, a.Depth) * 0.25f);
        float w = a.Width - 2f * inset, d = a.Depth - 2f * inset;
        // Picks columns so that the spacing is about equal both ways. Six points in a 10 by 6 room
        // leave 7.6 by 3.6 to fill: the root of 6 * 7.6 / 3.6 is 3.56, so 4 columns, then 2 rows.
        // The lower limit of 0.1 avoids dividing by zero in a room without depth.
        int cols = Math.Max(1, (int)MathF.Ceiling(MathF.Sqrt(count * MathF.Max(w, 0.1f) / MathF.Max(d, 0.1f))));
        // Rounded up so that all points fit; the last row may be partly empty. The lower limit of
        // 1 keeps the divisions below valid for a count of 0, which gives an empty list.
        int rows = Math.Max(1, (int)MathF.Ceiling(count / (float)cols));
        var result = new List<MapPlan.SpawnPoint>(count);
        Vector3 centre = a.Center(0f);
        for (int i = 0; i < count; i++)
        {
            int cx = i % cols, rz = i / cols;
            // The first and last columns stand on the margins. In the 10 by 6 room above, with X0
            // at 0, column 1 of 4 is at 1.2 + 7.6 / 3, about 3.73. A single column goes in the
            // middle, as cols - 1 would be zero.
            float x = a.X0 + inset + (cols == 1 ? w * 0.5f : w * cx / (cols - 1));
            float z = a.Z0 + inset + (rows == 1 ? d * 0.5f : d * rz / (rows - 1));
            // Yaw in degrees, 0 along +z and 90 along +x: x comes first in Atan2, so a point
            // straight to the low-x side of the centre gets 90.
            float yaw = MathF.Atan2(centre.x - x, centre.z - z) * (180f / MathF.PI);
            // At the centre itself there is no direction to face, and rounding noise would choose
            // one.
            if (MathF.Abs(centre.x - x) < 0.01f && MathF.Abs(centre.z - z) < 0.01f) yaw = 0f;
            // The height counts from the level of the room's own storey, not from the storey under
            // which the points entry stands.
            result.Add(new MapPlan.SpawnPoint(new Vector3(x, room.Storey.Level + y, z), yaw, room.Name));
        }
        return result;
    }

    private static void ReadLines(ReadState state, string file, string[] lines)
    {
        for (int i = 0; i < lines.Length; i++)
        {
            string raw = lines[i];
            // The comment goes first, so a line that holds nothing else becomes empty and is
            // skipped.
            string text = StripComment(raw).Trim();
            if (text.Length == 0) continue;
            // Lines count from 1, as editors show them. The text kept for messages is the entry
            // without its comment.
            var src = new MapPlan.Source(file, i + 1, text);
            // Splits at any run of blanks or tabs, so neither names nor values can contain spaces.
            ReadEntry(state, src, text.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        }
    }

    // "#" at the start of a word begins a comment; inside a value ("color=#a0b0c0") it does not.
    private static string StripComment(string line)
    {
        // In "light a color=#ffffff #warm" the first "#" follows "=" and stays; the second follows
        // a space, so the rest is cut from there.
        for (int i = 0; i < line.Length; i++)
            if (line[i] == '#' && (i == 0 || char.IsWhiteSpace(line[i - 1]))) return line[..i];
        return line;
    }

    private static void ReadEntry(ReadState state, MapPlan.Source src, string[] words)
    {
        // There is at least one word, since ReadLines skips empty lines.
        string kind = words[0];
        if (!keys.TryGetValue(kind, out string[]? allowed)) throw Fail(src, $"unknown entry '{kind}'");
        var names = new List<string>();
        var values = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 1; i < words.Length; i++)
        {
            // Split at the first "=", so a value may itself contain more of them.
            int eq = words[i].IndexOf('=', StringComparison.Ordinal);
            if (eq < 0)
            {
                // Names come before keys. This also catches a space inside a value: "x=1 .. 3"
                // fails at "..", where it would otherwise lose its upper end.
                if (values.Count > 0) throw Fail(src, $"'{words[i]}' is not key=value");
                names.Add(words[i]);
                continue;
            }
            string key = words[i][..eq], value = words[i][(eq + 1)..];
            // Unknown keys are refused, not ignored, so a misspelt key cannot quietly leave its
            // default in force.
            if (Array.IndexOf(allowed, key) < 0) throw Fail(src, $"unknown key '{key}' for {kind}");
            if (!values.TryAdd(key, value)) throw Fail(src, $"key '{key}' given twice");
        }
        var e = new Entry(src, names, values);

        // Handled ahead of the switch because it is the one kind that needs no current storey.
        if (kind == "storey")
        {
            int index = (int)e.Number(e.Name(0, "storey index"), "storey index");
            var storey = new MapPlan.Storey
            {
                Index = index, Level = e.Float("level"), Height = e.Float("height", 3.5f), Source = src,
            };
            if (storey.Height <= 0f) throw Fail(src, "height must be above 0");
            // Becomes the current storey only after its checks. The index must be unique; the
            // level may be shared with another storey.
            if (state.Plan.Storeys.Any(s => s.Index == index)) throw Fail(src, $"storey {index} given twice");
            state.Plan.Storeys.Add(storey);
            state.Storey = storey;
            return;
        }
        MapPlan.Storey s = state.Storey ?? throw Fail(src, $"'{kind}' before any storey");
        switch (kind)
        {
            case "room":
            {
                string name = e.Name(0, "room name");
                // Names are unique over all storeys, because furniture and points refer to a room
                // by name alone.
                if (state.Plan.FindRoom(name) is not null) throw Fail(src, $"room '{name}' given twice");
                MapPlan.Area area = e.Area();
                s.Rooms.Add(new MapPlan.Room
                {
                    Name = name, Area = area, Storey = s, Source = src,
                    Floor = e.Surface("floor", "tiles"), Wall = e.Surface("wall", "plaster"),
                    Ceiling = e.Surface("ceiling", "plaster"), Open = e.Bool("open"),
                    WallHeight = e.Float("walls", s.Height), Climb = e.Bool("climb"),
                });
                break;
            }
            case "door":
            case "opening":
            {
                // An opening is a gap without a name; the null name marks that no door hangs in
                // it.
                string? name = kind == "door" ? e.Name(0, "door name") : null;
                float width = e.Float("width", 1.2f);
                if (width <= 0.3f) throw Fail(src, "width must be above 0.3");
                int? padlock = null;
                if (kind == "door" && e.Word("lock") is { } lockText)
                {
                    float lockValue = e.Number(lockText, "lock");
                    // Comparing with the cast value refuses fractions: "3.5" fails, while "3.0"
                    // passes as 3.
                    if (lockValue != (int)lockValue || lockValue < 0 || lockValue > 63) throw Fail(src, "lock must be a whole number from 0 to 63");
                    padlock = (int)lockValue;
                    // Searched over all storeys, as padlock numbers are shared by the whole map.
                    // The number is set by now, so doors without a padlock cannot match it.
                    if (state.Plan.Storeys.SelectMany(st => st.Gaps).Any(g => g.Padlock == padlock))
                        throw Fail(src, $"padlock {padlock} given twice");
                }
                // Only a point and a width are stored, not a wall. The builder later opens the
                // walls that pass near the point.
                s.Gaps.Add(new MapPlan.Gap
                {
                    DoorName = name, X = e.Float("x"), Z = e.Float("z"), Width = width,
                    Locked = kind == "door" && e.Bool("locked"), OpenAtStart = kind == "door" && e.Bool("open"), Padlock = padlock, Source = src,
                });
                break;
            }
            case "stairs":
            {
                string up = e.Word("up", "+z")!;
                if (up is not ("+x" or "-x" or "+z" or "-z")) throw Fail(src, $"up must be +x, -x, +z or -z, not '{up}'");
                // Required, with no default, and negative for stairs that go down; only 0 is
                // refused, as it would give stairs without height.
                float rise = e.Float("rise");
                if (rise == 0f) throw Fail(src, "rise must not be 0");
                s.Stairs.Add(new MapPlan.Stairs
                {
                    Name = e.Name(0, "stairs name"), Area = e.Area(), Up = up, Rise = rise,
                    Material = e.Surface("material", "concrete"), Source = src,
                });
                break;
            }
            case "hole":
                // Listed with the storey whose floor it cuts. The builder also cuts the ceiling of
                // the storey below with it.
                s.Holes.Add(e.Area());
                break;
            case "light":
                // Heights are turned into world heights here. Without y the lamp hangs 0.3 m below
                // the storey's top: 3.2 above the level at the default height of 3.5.
                s.Lights.Add(new MapPlan.Lamp
                {
                    Name = e.Name(0, "light name"),
                    Position = new Vector3(e.Float("x"), s.Level + e.Float("y", s.Height - 0.3f), e.Float("z")),
                    Range = e.Float("range", 8f), Intensity = e.Float("intensity", 1.2f),
                    Color = e.Colour("color", new Color(1f, 0.82f, 0.6f, 1f)), Flicker = e.Bool("flicker"), Optional = e.Bool("optional"),
                });
                break;
            case "furnish":
            {
                // The room's name comes first and the kind second, as in "furnish Hall desks".
                string kindName = e.Name(1, "furniture kind");
                bool placed = PlacedFurniture.Contains(kindName);
                if (!placed && !furnishKinds.Contains(kindName)) throw Fail(src, $"unknown furniture '{kindName}'");
                float? x = null, z = null;
                if (placed)
                {
                    // A placed piece must give both coordinates, since Float without a fallback
                    // throws. Finish then checks that they lie inside the room.
                    x = e.Float("x");
                    z = e.Float("z");
                }
                else if (e.Word("x") is not null || e.Word("z") is not null)
                {
                    // Refused, not ignored, since a pattern kind works out its own positions. This
                    // keeps the rule that x and z are either both set or both null, on which the
                    // builder's choice rests.
                    throw Fail(src, $"{kindName} fills its room: x= and z= do not apply");
                }
                state.Furnish.Add(new MapPlan.Furnish { Room = e.Name(0, "room name"), Kind = kindName, X = x, Z = z, Source = src });
                // The very same object goes into both lists: the storey's for building, the
                // state's for the check in Finish.
                s.Furniture.Add(state.Furnish[^1]);
                break;
            }
            case "metal":
                state.Plan.MetalZones.Add(new MapPlan.Zone
                {
                    Name = e.Name(0, "zone name"), Area = e.Area(), Level = s.Level, Height = e.Float("height", 2.5f), Source = src,
                });
                break;
            case "escape":
                // The plan has room for just one; a second would silently replace the first.
                if (state.Plan.EscapeArea is not null) throw Fail(src, "escape area given twice");
                state.Plan.EscapeArea = new MapPlan.Zone { Name = "EscapeArea", Area = e.Area(), Level = s.Level, Source = src };
                break;
            case "gate":
            {
                if (state.Plan.MainGate is not null) throw Fail(src, "gate given twice");
                (float x0, float x1) = e.Range("x");
                // The gate runs along x at a single z, so x is a range and z a plain number.
                state.Plan.MainGate = new MapPlan.Gate { X0 = x0, X1 = x1, Z = e.Float("z"), Height = e.Float("height", 2.6f), Source = src };
                break;
            }
            case "points":
            {
                (string root, int? area) = RootName(src, e.Name(0, "root name"));
                string room = e.Word("in") ?? throw Fail(src, "missing in=");
                // A missing count reaches Number as null, which reports it as missing.
                float countValue = e.Number(e.Word("count"), "count");
                int count = (int)countValue;
                if (count != countValue || count < 1 || count > 64) throw Fail(src, "count must be a whole number from 1 to 64");
                // The room is not looked up yet, as it may be declared on a later line; an unknown
                // one shows up in Finish.
                state.PendingPoints.Add((src, root, area, room, count, e.Float("y", 0f)));
                break;
            }
            case "walkroom":
            {
                string name = e.Name(0, "walk room name");
                if (state.Plan.WalkRooms.Any(w => w.Name == name)) throw Fail(src, $"walk room '{name}' given twice");
                // Added at the end: the list's order is the rooms' numbering, so moving these
                // entries in the files changes it.
                state.Plan.WalkRooms.Add(new MapPlan.WalkRoom
                {
                    Name = name, Area = e.Area(), Level = s.Level, Height = e.Float("height", 3f), Source = src,
                });
                break;
            }
            case "prop":
            {
                string propKind = e.Name(0, "prop kind");
                if (!PropKinds.Contains(propKind) && !SewersPropKinds.Contains(propKind)) throw Fail(src, $"unknown prop '{propKind}'");
                string name = e.Name(1, "prop name");
                // Unique among all props, whatever their kind.
                if (state.Plan.Props.Any(p => p.Name == name)) throw Fail(src, $"prop '{name}' given twice");
                // The kind's own values stay as text here, unchecked. A new one must be added both
                // to the prop row of the key table and to this Values call, or it is refused or
                // dropped.
                state.Plan.Props.Add(new MapPlan.Prop
                {
                    Kind = propKind, Name = name, Position = new Vector3(e.Float("x"), s.Level + e.Float("y", 0f), e.Float("z")),
                    Yaw = e.Float("yaw", 0f), Source = src, Values = e.Values("need", "switches", "code", "of", "door", "item"),
                });
                break;
            }
            case "walkway":
            case "abyss":
            case "lit":
            {
                string name = e.Name(0, kind + " name");
                // The three kinds share one shape but go to separate lists, so the same name may
                // appear once in each.
                List<MapPlan.Zone> list = kind switch { "walkway" => state.Plan.Walkways, "abyss" => state.Plan.Abysses, _ => state.Plan.LitAreas };
                if (list.Any(z => z.Name == name)) throw Fail(src, $"{kind} '{name}' given twice");
                // The key table allows y only for walkways and abysses, and height only for
                // abysses and lit areas; elsewhere the defaults here apply. An abyss's y is its
                // bottom, so y=-6 at level 0 spans -6 to -2 by default.
                list.Add(new MapPlan.Zone
                {
                    Name = name, Area = e.Area(), Level = s.Level + e.Float("y", 0f),
                    Height = e.Float("height", kind == "abyss" ? 4f : s.Height), Source = src,
                });
                break;
            }
            case "link":
            {
                string name = e.Name(0, "link name");
                if (state.Plan.Links.Any(l => l.Name == name)) throw Fail(src, $"link '{name}' given twice");
                // Both ends count their height from the current storey, so a link to another
                // storey writes that difference into its y.
                state.Plan.Links.Add(new MapPlan.Link
                {
                    Name = name, Start = e.Point("from", s.Level), End = e.Point("to", s.Level), Width = e.Float("width", 0f), Source = src,
                });
                break;
            }
            case "mapcamera":
            {
                // One for the whole plan. Like other entries it must come after a storey, but it
                // takes nothing from it.
                if (state.Plan.MapCamera is not null) throw Fail(src, "map camera given twice");
                float scale = e.Float("scale", 1f);
                if (scale <= 0f) throw Fail(src, "scale must be above 0");
                state.Plan.MapCamera = new MapPlan.MapView { X = e.Float("x"), Z = e.Float("z"), Scale = scale, Source = src };
                break;
            }
            case "point":
            {
                (string root, int? area) = RootName(src, e.Name(0, "root name"));
                // A point given by hand names no room, so its room stays empty; only grid points
                // carry one.
                var p = new MapPlan.SpawnPoint(new Vector3(e.Float("x"), s.Level + e.Float("y", 0f), e.Float("z")),
                    e.Float("yaw", 0f), string.Empty);
                state.ExplicitPoints.Add((src, root, area, p));
                break;
            }
        }
    }

    private static (string root, int? area) RootName(MapPlan.Source src, string text)
    {
        // "item" gives a flat root, "item/2" area 2 of a two-level one. NumberStyles.None takes
        // digits only, so "item/-1" fails, and so does "a/b/1", as what follows the first slash is
        // not a number.
        int slash = text.IndexOf('/', StringComparison.Ordinal);
        if (slash < 0) return (text, null);
        string root = text[..slash];
        if (root.Length == 0 || !int.TryParse(text[(slash + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out int area))
            throw Fail(src, $"'{text}' is not root/area");
        return (root, area);
    }

    /// <summary>
    /// Returns the exception and leaves the throw to the caller, so it fits in "?? throw" and the
    /// compiler knows that the path ends there.
    /// </summary>
    private static MapPlanException Fail(MapPlan.Source src, string why) => new($"{src}: {why}");

    /// <summary>
    /// One entry's words with typed access. A missing or malformed value throws with the entry's
    /// source, so the cases in ReadEntry need no checks of their own for that.
    /// </summary>
    private sealed class Entry(MapPlan.Source src, List<string> names, Dictionary<string, string> values)
    {
        public string Name(int index, string what) =>
            index < names.Count ? names[index] : throw Fail(src, $"missing {what}");

        /// <summary>
        /// Gives the text unchecked. Null means that the key is absent and no fallback was given,
        /// which callers use to tell whether it was written at all.
        /// </summary>
        public string? Word(string key, string? fallback = null) => values.TryGetValue(key, out string? v) ? v : fallback;

        public float Number(string? text, string what)
        {
            if (text is null) throw Fail(src, $"missing {what}");
            // The invariant culture makes the decimal sign a point on all machines. The finite
            // test turns away NaN and infinity, which would slip through later comparisons.
            if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) || !float.IsFinite(v))
                throw Fail(src, $"{what} '{text}' is not a number");
            return v;
        }

        public float Float(string key, float? fallback = null)
        {
            // The fallback serves only an absent key; a malformed value still throws. With no
            // fallback the key is required.
            if (!values.TryGetValue(key, out string? v))
                return fallback ?? throw Fail(src, $"missing {key}=");
            return Number(v, key);
        }

        /// <summary>The given keys present on the entry, as written.</summary>
        public IReadOnlyDictionary<string, string> Values(params string[] wanted) =>
            wanted.Where(values.ContainsKey).ToDictionary(k => k, k => values[k], StringComparer.Ordinal);

        /// <summary>A point "x,y,z" with y above the storey's level.</summary>
        public Vector3 Point(string key, float level)
        {
            string text = values.TryGetValue(key, out string? v) ? v : throw Fail(src, $"missing {key}=");
            string[] parts = text.Split(',');
            if (parts.Length != 3) throw Fail(src, $"{key} '{text}' is not x,y,z");
            // Only y is raised by the level: "2,0.5,7" on a storey at 3 gives (2, 3.5, 7).
            return new Vector3(Number(parts[0], key), level + Number(parts[1], key), Number(parts[2], key));
        }

        public bool Bool(string key)
        {
            // An absent key means no. Only lower-case "yes" and "no" are accepted.
            if (!values.TryGetValue(key, out string? v)) return false;
            return v switch { "yes" => true, "no" => false, _ => throw Fail(src, $"{key} must be yes or no, not '{v}'") };
        }

        public (float, float) Range(string key)
        {
            string text = values.TryGetValue(key, out string? v) ? v : throw Fail(src, $"missing {key}=");
            // Cut at the first pair of dots, so signs and decimals work: "-2..3.5" gives -2 and
            // 3.5.
            int dots = text.IndexOf("..", StringComparison.Ordinal);
            if (dots < 0) throw Fail(src, $"{key} '{text}' is not a range a..b");
            float a = Number(text[..dots], key), b = Number(text[(dots + 2)..], key);
            // The upper end must lie above the lower, so "5..5" and "6..2" fail. Areas read from a
            // plan therefore have a width and depth above zero, which Subtract and the wall
            // lengths build on.
            if (b <= a) throw Fail(src, $"{key} range '{text}' is empty");
            return (a, b);
        }

        public MapPlan.Area Area()
        {
            (float x0, float x1) = Range("x");
            (float z0, float z1) = Range("z");
            return new MapPlan.Area(x0, x1, z0, z1);
        }

        public string Surface(string key, string fallback)
        {
            string v = Word(key, fallback)!;
            // "none" is no surface, but is let through for a ceiling, where the builder takes it
            // as no ceiling at all.
            if (key == "ceiling" && v == "none") return v;
            return Surfaces.Contains(v) ? v : throw Fail(src, $"unknown surface '{v}'");
        }

        public Color Colour(string key, Color fallback)
        {
            if (!values.TryGetValue(key, out string? v)) return fallback;
            // The length and "#" tests come first, so that short forms are refused before the six
            // digits are parsed.
            if (v.Length != 7 || v[0] != '#' || !int.TryParse(v.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out int rgb))
                throw Fail(src, $"{key} '{v}' is not #rrggbb");
            // Two hex digits per channel, scaled to 0..1, with full alpha: "#ff8000" gives 255,
            // 128 and 0, so about 1, 0.502 and 0.
            return new Color(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f, 1f);
        }
    }
}
