/*
 * Turns a map description into scene objects in two stages: the whole description is checked
 * first, and objects are made only if no fault is found. Build makes a root and a geometry parent,
 * then takes each piece through BuildPiece, which adds colliders and navigation parts and hands
 * back the piece's solid boxes in its own axes. Those boxes are moved into root space and gathered
 * per material and map square into batches, which become the drawn meshes after the last piece.
 * Areas, points, lights and links follow, in that order, and the result object records what was
 * made for lookup by name or path. The building steps unwrap sizes and split paths without
 * checking them again, so they depend on validation having passed.
 */
using System.Globalization;

namespace Gloomvale.Engine;

/// <summary>What <see cref="MapBuilder.Build"/> made: the root, the merged meshes and every named object by path.</summary>
public sealed class MapBuildResult
{
    /// <summary>
    /// Filled with TryAdd in the order pieces, lights, links, so when a name repeats the earliest
    /// object keeps it and later ones can't be found by name.
    /// </summary>
    internal readonly Dictionary<string, SceneObject> named = new(StringComparer.Ordinal);
    /// <summary>
    /// Keyed by the full path prefix, so parents made along the way are found too, and "A/P" and
    /// "B/P" stay apart.
    /// </summary>
    internal readonly Dictionary<string, SceneObject> paths = new(StringComparer.Ordinal);
    internal readonly List<Mesh> meshes = [];

    /// <summary>
    /// Starts with empty collections; Build fills them as it goes and returns the result only at
    /// its end.
    /// </summary>
    internal MapBuildResult(SceneObject root, SceneObject geometry)
    {
        Root = root;
        Geometry = geometry;
    }

    public SceneObject Root { get; }

    /// <summary>Parent of the pieces (colliders and surfaces) and of the merged mesh objects.</summary>
    public SceneObject Geometry { get; }

    /// <summary>
    /// Follows the order in which a material and square pair first appeared among the pieces, not
    /// the order of the pieces themselves.
    /// </summary>
    public IReadOnlyList<Mesh> Meshes => meshes;

    /// <summary>A piece by name, a light or link by name, or a point or area (or one of their parents) by path.</summary>
    public SceneObject? Find(string path) =>
        paths.TryGetValue(path, out SceneObject? o) || named.TryGetValue(path, out o) ? o : null;
}

/// <summary>
/// Builds a <see cref="MapDescription"/> into scene objects: each piece gets its colliders, its walkable surfaces and
/// carving obstacles for what blocks the floor; the faces of all pieces are merged by material into few static
/// meshes; points and areas become objects at their paths. A bad description is refused whole, before anything
/// is created, with one message naming the entry.
/// </summary>
public static class MapBuilder
{
    /// <summary>Side of the squares static geometry is merged in.</summary>
    public const float DefaultChunkSize = 24f;

    /// <summary>Named points of one parent closer than this overlap.</summary>
    public const float MinPointSpacing = 0.05f;

    /// <summary>Floor kept free in front of stairs and ramps so their foot joins the floor they stand on.</summary>
    private const float FootClearance = 0.5f;
    /// <summary>
    /// Measured at right angles to the incline, not straight up.
    /// </summary>
    private const float RampThickness = 0.2f;
    private const int MaxMeshVertices = 65000;
    /// <summary>
    /// Also bounds the default step count: 52 m of rise at 0.2 m a step would be 260 steps, so it
    /// is refused unless Steps is given.
    /// </summary>
    private const int MaxSteps = 256;
    private const float MaxDimension = 10_000f;

    /// <summary>
    /// Lower case because kinds are compared after lowering. Each entry needs its own case in
    /// BuildPiece, whose switch has no default: a kind added only here would pass validation and
    /// give an object without boxes or colliders.
    /// </summary>
    private static readonly string[] kinds = ["floor", "wall", "ceiling", "stairs", "ramp", "doorframe", "box"];

    /// <summary>The first fault of the description, naming its entry, or null when it can be built.</summary>
    public static string? Validate(MapDescription description)
    {
        ArgumentNullException.ThrowIfNull(description);
        // Repeated here because this method is public and may be handed a description with null
        // lists; on one already normalised it changes nothing.
        description = Normalised(description);
        for (int i = 0; i < description.Pieces.Count; i++)
        {
            MapPiece p = description.Pieces[i];
            string? fault = ValidatePiece(p);
            if (fault is not null) return Entry("piece", i, p?.Name) + ": " + fault;
        }
        // Shared by areas and points, so a point may not reuse an area's path. A point at "A/P"
        // below an area at "A" is fine; a second entry at "A" is refused with the label of the
        // first.
        var paths = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < description.Areas.Count; i++)
        {
            MapArea a = description.Areas[i];
            string label = Entry("area", i, a?.Path);
            if (a is null) return label + ": missing entry";
            // The first fault found wins. A missing size is allowed, since such an area is only a
            // named object without a volume.
            string? fault = ValidatePath(a.Path) ?? (a.Size is { } s && !Positive(s) ? "size must be positive" : null)
                            ?? (Finite(a.Position) ? null : "position is not a number");
            if (fault is not null) return label + ": " + fault;
            if (!paths.TryAdd(a.Path, label)) return label + ": overlaps " + paths[a.Path];
        }
        // Points grouped by parent path so that spacing is compared among siblings only; points
        // under different parents may coincide.
        var byParent = new Dictionary<string, List<(Vector3 position, string label)>>(StringComparer.Ordinal);
        for (int i = 0; i < description.Points.Count; i++)
        {
            MapPoint p = description.Points[i];
            string label = Entry("point", i, p?.Path);
            if (p is null) return label + ": missing entry";
            string? fault = ValidatePath(p.Path) ?? (Finite(p.Position) ? null : "position is not a number");
            if (fault is not null) return label + ": " + fault;
            if (!paths.TryAdd(p.Path, label)) return label + ": overlaps " + paths[p.Path];
            // "SpawnPoints/Area0/Point1" has the parent "SpawnPoints/Area0"; a path without a
            // slash falls into the group "", directly under the root.
            int slash = p.Path.LastIndexOf('/');
            string parent = slash < 0 ? "" : p.Path[..slash];
            if (!byParent.TryGetValue(parent, out var siblings)) byParent[parent] = siblings = [];
            foreach ((Vector3 position, string other) in siblings)
                if (Vector3.Distance(position, p.Position) < MinPointSpacing) return label + ": overlaps " + other;
            siblings.Add((p.Position, label));
        }
        for (int i = 0; i < description.Lights.Count; i++)
        {
            MapLight l = description.Lights[i];
            if (l is null || string.IsNullOrWhiteSpace(l.Name)) return Entry("light", i, l?.Name) + ": missing name";
            // Written as a negated comparison so that NaN fails along with zero and negative
            // ranges; a plain "<= 0" test would let NaN through.
            if (!Finite(l.Position) || !(l.Range > 0f)) return Entry("light", i, l.Name) + ": range must be positive";
        }
        for (int i = 0; i < description.Links.Count; i++)
        {
            MapLink l = description.Links[i];
            if (l is null || string.IsNullOrWhiteSpace(l.Name)) return Entry("link", i, l?.Name) + ": missing name";
            // A width of zero is accepted here, unlike a light's range; NaN and negative widths
            // are not.
            if (!Finite(l.Start) || !Finite(l.End) || !(l.Width >= 0f)) return Entry("link", i, l.Name) + ": bad start, end or width";
        }
        return null;
    }

    /// <summary>A reader may leave lists or names unset: they read as empty lists and the default material.</summary>
    private static MapDescription Normalised(MapDescription d) => d with
    {
        Pieces = (d.Pieces ?? []).Select(p => p is null ? p! : p with { Material = p.Material ?? "Default", Openings = p.Openings ?? [] }).ToList(),
        Areas = d.Areas ?? [],
        Points = d.Points ?? [],
        Lights = d.Lights ?? [],
        Links = d.Links ?? [],
    };

    private static string Entry(string what, int index, string? name) =>
        string.Create(CultureInfo.InvariantCulture, $"{what} {index} '{name}'");

    /// <summary>
    /// The order matters: later checks use the lowered kind and the unwrapped size that earlier
    /// ones established, and BuildPiece unwraps both without looking again.
    /// </summary>
    private static string? ValidatePiece(MapPiece? p)
    {
        if (p is null) return "missing entry";
        if (string.IsNullOrWhiteSpace(p.Name)) return "missing name";
        string kind = (p.Kind ?? "").ToLowerInvariant();
        if (Array.IndexOf(kinds, kind) < 0) return "unknown kind '" + p.Kind + "'";
        if (p.Size is not { } size) return "missing size";
        if (!Positive(size)) return "every dimension of the size must be positive";
        if (size.x > MaxDimension || size.y > MaxDimension || size.z > MaxDimension) return "a dimension is larger than the map can be";
        if (!Finite(p.Position) || !Finite(p.Rotation)) return "position or rotation is not a number";
        if (p.Area is < 0 or > 31) return "area must be 0 to 31";
        if (kind == "stairs" && p.Steps is { } steps && steps is < 1 or > MaxSteps) return "stairs need 1 to 256 steps";
        // Checks the count that BuildPiece would derive from the rise when Steps is unset, so that
        // a tall flight can't slip past the limit above.
        if (kind == "stairs" && p.Steps is null && size.y / 0.2f > MaxSteps) return "stairs need 1 to 256 steps";
        if (p.Openings.Count > 0 && kind is not ("wall" or "doorframe")) return "only walls and door frames have openings";
        if (p.Openings.Count > 0 && OpeningFault(p.Openings, size) is { } fault) return fault;
        return null;
    }

    /// <summary>
    /// Sorts by centre, then compares each opening with the one before it. That neighbour is
    /// enough, because the openings already passed don't overlap and so the last end is the
    /// furthest.
    /// </summary>
    private static string? OpeningFault(IReadOnlyList<MapOpening> openings, Vector3 size)
    {
        // A null entry sorts as offset 0 so that it reaches the loop and is reported there instead
        // of failing inside the sort.
        var sorted = openings.OrderBy(o => o?.Offset ?? 0f).ToList();
        // Lets the first opening pass the overlap test wherever it starts.
        float lastEnd = float.NegativeInfinity;
        for (int i = 0; i < sorted.Count; i++)
        {
            MapOpening o = sorted[i];
            if (o is null) return "missing opening";
            if (!(o.Width > 0f) || !(o.Height > 0f) || !(o.Bottom >= 0f) || !float.IsFinite(o.Offset)) return "an opening needs a positive width and height";
            float start = o.Offset - o.Width * 0.5f, end = o.Offset + o.Width * 0.5f;
            // Offsets count from the wall's centre, heights from its foot. In a wall 4 m long, an
            // opening 2 m wide at offset 1 spans 0 to 2 and fits; at offset 1.5 it ends at 2.5 and
            // is refused. The 1e-4 allows for float rounding at the edges.
            if (start < -size.x * 0.5f - 1e-4f || end > size.x * 0.5f + 1e-4f || o.Bottom + o.Height > size.y + 1e-4f)
                return "an opening reaches past the wall";
            // Only the extent along the wall counts, so two openings one above the other are
            // refused as well. WallBoxes relies on this: it sweeps the wall once and gives each
            // opening its own sill and lintel. Openings that just touch are allowed.
            if (start < lastEnd - 1e-4f) return "openings overlap";
            lastEnd = end;
        }
        return null;
    }

    /// <summary>
    /// Refuses "/A", "A/", "A//B" and "A/ B", so PathObject can use each part between slashes as an
    /// object name.
    /// </summary>
    private static string? ValidatePath(string? path)
    {
        if (string.IsNullOrWhiteSpace(path)) return "missing path";
        foreach (string part in path.Split('/'))
            if (part.Length == 0 || part.Trim().Length != part.Length) return "path has an empty or padded name";
        return null;
    }

    private static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);

    /// <summary>
    /// NaN fails the comparisons by itself; the Finite call is there to turn away infinity.
    /// </summary>
    private static bool Positive(Vector3 v) => v.x > 0f && v.y > 0f && v.z > 0f && Finite(v);

    /// <summary>
    /// Builds the description under a new root object named after it. <paramref name="materials"/> resolves material
    /// names (a plain grey material of that name when it is absent or answers null). Faces are merged per material
    /// and per square of <paramref name="chunkSize"/> metres (0: one mesh per material for the whole map), so a
    /// camera or a light's shadow pass can leave out what lies far away.
    /// </summary>
    /// <exception cref="MapDescriptionException">The description has a fault; nothing was created.</exception>
    public static MapBuildResult Build(MapDescription description, Func<string, Material?>? materials = null, Transform? parent = null,
        float chunkSize = DefaultChunkSize)
    {
        ArgumentNullException.ThrowIfNull(description);
        // Validate normalises only its own local copy, so the loops below need this one to be free
        // of null lists and materials.
        description = Normalised(description);
        string? fault = Validate(description);
        if (fault is not null) throw new MapDescriptionException("Map " + description.Name + ": " + fault);

        var root = new SceneObject(string.IsNullOrWhiteSpace(description.Name) ? "Map" : description.Name, parent);
        var geometry = new SceneObject("Geometry", root.transform) { isStatic = true };
        var result = new MapBuildResult(root, geometry);
        var batches = new Dictionary<(string material, int x, int z), MeshBatch>();
        // Keeps the keys in the order they were first met, so mesh objects are created in an order
        // that follows the description and not the dictionary's enumeration.
        var order = new List<(string material, int x, int z)>();
        // Counts the squares each material occupies, which decides below whether mesh names need
        // coordinates.
        var chunksOf = new Dictionary<string, int>(StringComparer.Ordinal);

        foreach (MapPiece piece in description.Pieces)
        {
            SceneObject o = BuildPiece(piece, geometry.transform, out List<PieceBox> boxes);
            // Piece names aren't checked for uniqueness, so a repeated name must not throw here.
            result.named.TryAdd(piece.Name, o);
            Quaternion r = Quaternion.Euler(piece.Rotation);
            foreach (PieceBox b in boxes)
            {
                // Applies the same pose the piece object gets under the geometry parent, so the
                // drawn faces line up with the colliders. Changing one without the other would
                // separate them.
                Vector3 center = piece.Position + r * b.center;
                // A box goes whole into the square that holds its centre and is never cut at a
                // border, so a long floor lands in a single batch and its mesh may reach far
                // beyond the square.
                var key = (piece.Material, Chunk(center.x, chunkSize), Chunk(center.z, chunkSize));
                if (!batches.TryGetValue(key, out MeshBatch? batch))
                {
                    batches[key] = batch = new MeshBatch();
                    order.Add(key);
                    chunksOf[piece.Material] = chunksOf.GetValueOrDefault(piece.Material) + 1;
                }
                batch.AddBox(center, r * b.rotation, b.size);
            }
        }

        // Each name is resolved once, so meshes of one material share one instance even when the
        // fallback had to be made.
        var materialCache = new Dictionary<string, Material>(StringComparer.Ordinal);
        foreach ((string name, int x, int z) key in order)
        {
            string name = key.name;
            if (!materialCache.TryGetValue(name, out Material? material))
            {
                material = materials?.Invoke(name) ?? new Material { name = name, color = new Color(0.6f, 0.6f, 0.6f, 1f) };
                materialCache[name] = material;
            }
            List<Mesh> made = batches[key].Finish(name);
            // A material in one square gives "Mesh Stone"; one in several gives names such as
            // "Mesh Stone 1_-2". A running number is added only when one batch had to be split
            // into several meshes.
            string baseName = chunksOf[name] == 1 ? "Mesh " + name : string.Create(CultureInfo.InvariantCulture, $"Mesh {name} {key.x}_{key.z}");
            for (int k = 0; k < made.Count; k++)
            {
                string objectName = made.Count == 1 ? baseName : string.Create(CultureInfo.InvariantCulture, $"{baseName} {k}");
                var meshObject = new SceneObject(objectName, geometry.transform) { isStatic = true };
                meshObject.AddComponent<MeshFilter>().sharedMesh = made[k];
                meshObject.AddComponent<MeshRenderer>().sharedMaterial = material;
                result.meshes.Add(made[k]);
            }
        }

        // Areas are posed before the points below them: Place sets an object's pose in the world,
        // and moving a parent afterwards would carry its children along.
        foreach (MapArea a in description.Areas)
        {
            SceneObject o = PathObject(result, a.Path);
            Place(o, root.transform, a.Position, a.Rotation, a.Tag, a.Layer);
            // Without a size the area gets no collider, and its Trigger setting then has no
            // effect.
            if (a.Size is { } size)
            {
                BoxCollider box = o.AddComponent<BoxCollider>();
                box.size = size;
                box.isTrigger = a.Trigger;
            }
        }
        foreach (MapPoint p in description.Points) Place(PathObject(result, p.Path), root.transform, p.Position, p.Rotation, p.Tag, p.Layer);

        foreach (MapLight l in description.Lights)
        {
            var o = new SceneObject(l.Name, root.transform);
            Place(o, root.transform, l.Position, l.Rotation, null, 0);
            Light light = o.AddComponent<Light>();
            light.type = l.Type;
            light.color = l.Color;
            light.intensity = l.Intensity;
            light.range = l.Range;
            light.spotAngle = l.SpotAngle;
            result.named.TryAdd(l.Name, o);
        }
        foreach (MapLink l in description.Links)
        {
            // The object isn't posed; the link's ends are handed over as given in the root's
            // space.
            var o = new SceneObject(l.Name, root.transform) { isStatic = true };
            NavLink link = o.AddComponent<NavLink>();
            link.start = l.Start;
            link.end = l.End;
            link.bidirectional = l.Bidirectional;
            link.width = l.Width;
            result.named.TryAdd(l.Name, o);
        }
        return result;
    }

    /// <summary>
    /// Rounds down rather than towards zero, so squares stay equally wide across the origin: with a
    /// size of 24, 30 gives 1, 10 gives 0 and -1 gives -1. The clamp keeps the cast within the
    /// range of int. A size that is zero, negative or not finite puts everything into square 0.
    /// </summary>
    private static int Chunk(float v, float size) =>
        size > 0f && float.IsFinite(size) ? (int)Math.Clamp(MathF.Floor(v / size), -1_000_000f, 1_000_000f) : 0;

    /// <summary>Poses an object given in the root's space, whatever its parent.</summary>
    private static void Place(SceneObject o, Transform root, Vector3 position, Vector3 rotation, string? tag, int layer)
    {
        // Goes through the root's transform and sets the world pose, so the poses of parents in
        // between don't shift the object.
        o.transform.position = root.TransformPoint(position);
        o.transform.rotation = root.rotation * Quaternion.Euler(rotation);
        // An empty tag leaves the object's tag as it was, while the layer is always written.
        if (!string.IsNullOrEmpty(tag)) o.tag = tag;
        o.layer = layer;
    }

    /// <summary>The object at a path under the root, creating it and its missing parents in order.</summary>
    private static SceneObject PathObject(MapBuildResult result, string path)
    {
        // Walks the path one slash at a time: "SpawnPoints/Area0/Point1" looks up "SpawnPoints",
        // then "SpawnPoints/Area0", then the whole, creating what is missing below the previous
        // object. Objects made only as parents keep their initial pose unless an entry of their
        // own places them.
        Transform parent = result.Root.transform;
        SceneObject? o = null;
        int start = 0;
        while (true)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            string prefix = path[..end];
            if (!result.paths.TryGetValue(prefix, out o))
            {
                o = new SceneObject(path[start..end], parent);
                result.paths[prefix] = o;
            }
            parent = o.transform;
            if (slash < 0) return o;
            start = slash + 1;
        }
    }

    /// <summary>
    /// A solid box in the piece's own axes; the rotation is relative to the piece and differs from
    /// identity only for a ramp's slab.
    /// </summary>
    private struct PieceBox
    {
        public Vector3 center;
        public Vector3 size;
        public Quaternion rotation;
    }

    private static PieceBox Box(Vector3 center, Vector3 size) => new() { center = center, size = size, rotation = Quaternion.identity };

    /// <summary>
    /// The returned object carries no mesh of its own; the boxes passed out are what Build draws.
    /// Validation must have passed, since size and kind are used without null checks.
    /// </summary>
    private static SceneObject BuildPiece(MapPiece piece, Transform parent, out List<PieceBox> boxes)
    {
        var o = new SceneObject(piece.Name, parent) { isStatic = true, layer = piece.Layer };
        if (!string.IsNullOrEmpty(piece.Tag)) o.tag = piece.Tag;
        o.transform.localPosition = piece.Position;
        o.transform.localRotation = Quaternion.Euler(piece.Rotation);
        Vector3 size = piece.Size!.Value;
        boxes = [];
        string kind = piece.Kind.ToLowerInvariant();
        switch (kind)
        {
            case "floor":
                boxes.Add(Box(Vector3.zero, size));
                AddColliders(o, boxes);
                if (piece.Walkable ?? true) AddSurface(o, size, Vector3.zero, piece.Area);
                break;
            case "ceiling":
                boxes.Add(Box(Vector3.zero, size));
                AddColliders(o, boxes);
                if (piece.Walkable ?? false)
                    FaceSurface(o, piece.Name + " Underside", new Vector3(0f, -size.y * 0.5f, 0f), Vector3.down, new Vector3(size.x, 0f, size.z), piece.Area);
                break;
            case "box":
                boxes.Add(Box(Vector3.zero, size));
                AddColliders(o, boxes);
                AddObstacles(o, boxes);
                if (piece.Walkable ?? false) AddSurface(o, size, Vector3.zero, piece.Area);
                break;
            case "wall":
            case "doorframe":
                WallBoxes(size, piece.Openings, boxes);
                AddColliders(o, boxes);
                AddObstacles(o, boxes);
                if (piece.Walkable ?? false)
                {
                    for (int i = 0; i < boxes.Count; i++)
                    {
                        PieceBox b = boxes[i];
                        string suffix = boxes.Count == 1 ? "" : " " + i.ToString(CultureInfo.InvariantCulture);
                        // FaceSurface turns the surface's up axis to the wall's normal, which lays
                        // its z axis along the wall's height. The height therefore goes into z
                        // here, and y stays flat.
                        Vector3 face = new(b.size.x, 0f, b.size.y);
                        FaceSurface(o, piece.Name + " Front" + suffix, b.center + new Vector3(0f, 0f, b.size.z * 0.5f), Vector3.forward, face, piece.Area);
                        FaceSurface(o, piece.Name + " Back" + suffix, b.center - new Vector3(0f, 0f, b.size.z * 0.5f), Vector3.back, face, piece.Area);
                    }
                }
                break;
            case "stairs":
            {
                // A rise of 0.5 m gives 2.5, rounded up to 3 steps. Taking off 1e-3 keeps float
                // rounding from adding a step when the rise is a whole multiple of 0.2, and the
                // minimum of 1 covers a rise too small to count.
                int steps = piece.Steps ?? Math.Max(1, (int)MathF.Ceiling(size.y / 0.2f - 1e-3f));
                float rise = size.y / steps, run = size.z / steps;
                for (int i = 0; i < steps; i++)
                {
                    // Each step is a solid block from the bottom of the box up to its own tread.
                    // With a height of 1 and 5 steps, the first top is at -0.3, giving a block 0.2
                    // high centred at -0.4; the last reaches 0.5 and is the full 1 m high.
                    float top = -size.y * 0.5f + rise * (i + 1);
                    boxes.Add(Box(new Vector3(0f, (top - size.y * 0.5f) * 0.5f, -size.z * 0.5f + run * (i + 0.5f)),
                        new Vector3(size.x, top + size.y * 0.5f, run)));
                }
                AddColliders(o, boxes);
                // Agents walk a smooth incline over the steps. The steps already have colliders,
                // so the slope adds none, and its returned slab is dropped because the steps are
                // what is drawn.
                SlopeSurface(o, piece, size, withCollider: false);
                FootprintObstacle(o, size);
                break;
            }
            case "ramp":
            {
                // The collider sits on the tilted child object, because AddColliders can only make
                // boxes aligned with the piece; the slab is kept just for drawing.
                PieceBox slab = SlopeSurface(o, piece, size, withCollider: true);
                boxes.Add(slab);
                FootprintObstacle(o, size);
                break;
            }
        }
        return o;
    }

    /// <summary>The solid parts of a wall: full-height pieces between openings, lintels above and sills below them.</summary>
    private static void WallBoxes(Vector3 size, IReadOnlyList<MapOpening> openings, List<PieceBox> boxes)
    {
        float half = size.x * 0.5f, bottom = -size.y * 0.5f;
        // The right-hand end of what is already handled; it moves to the end of each opening in
        // turn, which needs them sorted and free of overlap.
        float x = -half;
        // A wall 4 by 3 with a door 1 wide and 2 high at its centre gives a part 1.5 long on each
        // side and a lintel 1 high centred at y 1. With Bottom at 0 there is no sill. Parts of 1
        // mm or less are left out, as between openings that touch.
        foreach (MapOpening o in openings.OrderBy(o => o.Offset))
        {
            float start = o.Offset - o.Width * 0.5f, end = o.Offset + o.Width * 0.5f;
            if (start - x > 1e-3f) boxes.Add(Box(new Vector3((x + start) * 0.5f, 0f, 0f), new Vector3(start - x, size.y, size.z)));
            float openTop = o.Bottom + o.Height;
            if (size.y - openTop > 1e-3f)
                boxes.Add(Box(new Vector3(o.Offset, bottom + (openTop + size.y) * 0.5f, 0f), new Vector3(o.Width, size.y - openTop, size.z)));
            if (o.Bottom > 1e-3f)
                boxes.Add(Box(new Vector3(o.Offset, bottom + o.Bottom * 0.5f, 0f), new Vector3(o.Width, o.Bottom, size.z)));
            x = end;
        }
        if (half - x > 1e-3f) boxes.Add(Box(new Vector3((x + half) * 0.5f, 0f, 0f), new Vector3(half - x, size.y, size.z)));
    }

    /// <summary>
    /// Ignores the box's rotation, so it may be given only unrotated boxes.
    /// </summary>
    private static void AddColliders(SceneObject o, List<PieceBox> boxes)
    {
        foreach (PieceBox b in boxes)
        {
            BoxCollider c = o.AddComponent<BoxCollider>();
            c.center = b.center;
            c.size = b.size;
        }
    }

    /// <summary>
    /// One obstacle for each solid part, not one for the whole piece, so that a doorway stays open
    /// to agents.
    /// </summary>
    private static void AddObstacles(SceneObject o, List<PieceBox> boxes)
    {
        foreach (PieceBox b in boxes)
        {
            NavMeshObstacle obstacle = o.AddComponent<NavMeshObstacle>();
            obstacle.shape = NavMeshObstacleShape.Box;
            obstacle.center = b.center;
            obstacle.size = b.size;
            obstacle.carving = true;
        }
    }

    /// <summary>Keeps agents from walking under stairs and ramps, leaving the floor at their foot free.</summary>
    private static void FootprintObstacle(SceneObject o, Vector3 size)
    {
        // At 1 m deep or less, no obstacle is added.
        if (size.z <= FootClearance * 2f) return;
        NavMeshObstacle obstacle = o.AddComponent<NavMeshObstacle>();
        obstacle.shape = NavMeshObstacleShape.Box;
        // Shifted towards the head so that only the foot stays free: with a depth of 4, the
        // obstacle is 3.5 deep, centred at 0.25, and covers z -1.5 to 2, leaving the first half
        // metre from -2.
        obstacle.center = new Vector3(0f, 0f, FootClearance * 0.5f);
        obstacle.size = new Vector3(size.x, size.y, size.z - FootClearance);
        obstacle.carving = true;
    }

    private static void AddSurface(SceneObject o, Vector3 size, Vector3 center, int area)
    {
        NavSurface s = o.AddComponent<NavSurface>();
        s.size = size;
        s.center = center;
        s.area = area;
    }

    /// <summary>
    /// Needs a child object because the surface takes its facing from its transform, and the piece
    /// itself must keep its own rotation.
    /// </summary>
    private static void FaceSurface(SceneObject piece, string name, Vector3 localPosition, Vector3 localUp, Vector3 faceSize, int area)
    {
        var face = new SceneObject(name, piece.transform) { isStatic = true, layer = piece.layer };
        face.transform.localPosition = localPosition;
        face.transform.localRotation = Quaternion.FromToRotation(Vector3.up, localUp);
        AddSurface(face, faceSize, Vector3.zero, area);
    }

    /// <summary>The walkable incline from the foot of the piece's box (front, bottom) to its head (back, top).</summary>
    private static PieceBox SlopeSurface(SceneObject piece, MapPiece description, Vector3 size, bool withCollider)
    {
        Vector3 along = new(0f, size.y, size.z);
        float length = along.magnitude;
        // Turns local z up the incline while x stays level. A box 3 high and 4 deep gives a
        // surface 5 long.
        Quaternion tilt = Quaternion.LookRotation(along, Vector3.up);
        Vector3 thickness = tilt * Vector3.up * (RampThickness * 0.5f);
        var slope = new SceneObject(description.Name + " Slope", piece.transform) { isStatic = true, layer = piece.layer };
        slope.transform.localRotation = tilt;
        // Lowers the slab by half its thickness so that its upper face, not its middle, lies on
        // the diagonal. Without a collider the surface is flat and sits on the diagonal itself.
        slope.transform.localPosition = withCollider ? -thickness : Vector3.zero;
        Vector3 slabSize = new(size.x, RampThickness, length);
        if (withCollider)
        {
            slope.AddComponent<BoxCollider>().size = slabSize;
        }
        if (description.Walkable ?? true) AddSurface(slope, withCollider ? slabSize : new Vector3(size.x, 0f, length), Vector3.zero, description.Area);
        return new PieceBox { center = -thickness, size = slabSize, rotation = tilt };
    }

    /// <summary>Faces of boxes gathered into meshes of at most <see cref="MaxMeshVertices"/> vertices, each face with its own vertices so normals stay flat.</summary>
    private sealed class MeshBatch
    {
        /// <summary>
        /// These three lists grow together and are cleared together; triangle indices count from
        /// the start of the current mesh.
        /// </summary>
        private readonly List<Vector3> vertices = [];
        private readonly List<Vector2> uvs = [];
        private readonly List<int> triangles = [];
        private readonly List<Mesh> done = [];

        public void AddBox(Vector3 center, Quaternion rotation, Vector3 size)
        {
            // Checked before a box is added, so its 24 vertices (6 faces of 4) never spread over
            // two meshes. 2708 boxes, or 64992 vertices, fit in one. The empty name is replaced in
            // Finish.
            if (vertices.Count + 24 > MaxMeshVertices) Flush("");
            Vector3 x = rotation * Vector3.right, y = rotation * Vector3.up, z = rotation * Vector3.forward;
            Vector3 h = size * 0.5f;
            Face(center + x * h.x, x, z * h.z, y * h.y, size.z, size.y);
            Face(center - x * h.x, -x, y * h.y, z * h.z, size.y, size.z);
            Face(center + y * h.y, y, x * h.x, z * h.z, size.x, size.z);
            Face(center - y * h.y, -y, z * h.z, x * h.x, size.z, size.x);
            Face(center + z * h.z, z, y * h.y, x * h.x, size.y, size.x);
            Face(center - z * h.z, -z, x * h.x, y * h.y, size.x, size.y);
        }

        // Tangents are ordered so that the triangles wind with the outward normal.
        private void Face(Vector3 c, Vector3 normal, Vector3 t1, Vector3 t2, float w, float hgt)
        {
            // The lengths are swapped along with the tangents so that the texture keeps its
            // proportions. For the +x face, z cross y points to -x, so the two trade places.
            if (Vector3.Dot(Vector3.Cross(t1, t2), normal) < 0f) (t1, t2, w, hgt) = (t2, t1, hgt, w);
            int first = vertices.Count;
            vertices.Add(c - t1 - t2);
            vertices.Add(c + t1 - t2);
            vertices.Add(c + t1 + t2);
            vertices.Add(c - t1 + t2);
            // Texture coordinates run in metres, not from 0 to 1, so a texture keeps the same
            // scale on faces of different sizes.
            uvs.Add(new Vector2(0f, 0f));
            uvs.Add(new Vector2(w, 0f));
            uvs.Add(new Vector2(w, hgt));
            uvs.Add(new Vector2(0f, hgt));
            triangles.Add(first); triangles.Add(first + 1); triangles.Add(first + 2);
            triangles.Add(first); triangles.Add(first + 2); triangles.Add(first + 3);
        }

        private void Flush(string name)
        {
            // Avoids an empty mesh when nothing has been added since the last flush.
            if (vertices.Count == 0) return;
            var mesh = new Mesh { name = name };
            mesh.SetGeometry(vertices.ToArray(), triangles.ToArray(), uvs.ToArray());
            done.Add(mesh);
            vertices.Clear();
            uvs.Clear();
            triangles.Clear();
        }

        /// <summary>
        /// Closes the last, partly filled mesh and names them all, including those split off
        /// earlier. The list returned is the batch's own, not a copy.
        /// </summary>
        public List<Mesh> Finish(string material)
        {
            Flush(material);
            foreach (Mesh m in done) m.name = material;
            return done;
        }
    }
}
