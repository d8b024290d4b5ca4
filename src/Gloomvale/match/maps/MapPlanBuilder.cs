/*
 * Lays out a read plan as flat lists of pieces, points, areas, lights and links, which together
 * make one MapDescription. Describe goes storey by storey: Subtract cuts floors and ceilings round
 * the holes, AddWalls puts four walls round a room, and each furnish entry goes to one of the two
 * furniture methods. Spawn roots, zones and links belong to the whole plan and follow after the
 * storeys. TryDescribe runs a caller's own read-and-describe function and turns the expected
 * failures into an error text. MarkOptionalLamps comes later, on the built map, and finds lamps by
 * the names Describe gave their lights.
 */
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using Gloomvale.Engine;

namespace Gloomvale.Maps;

/// <summary>
/// Turns a map plan into the engine's map description: floors (cut by holes), ceilings, walls with the
/// doorways that pass through them, stairs, furniture, lights, named spawn points and zones.
/// Doors and the gate move, so the scene builds them itself from <see cref="MapPlan.Gap"/> and <see cref="MapPlan.Gate"/>.
/// </summary>
public static class MapPlanBuilder
{
    /// <summary>
    /// Put on what is walked over: room floors, stairs, walkways and flat furniture. Walls and
    /// ceilings leave the layer unset.
    /// </summary>
    public const int FloorLayer = 18;
    /// <summary>
    /// A wall's centre line lies this far inside its room's edge, so two rooms that share an edge
    /// get two walls whose centres are 0.3 m apart. At a thickness of 0.2 a wall covers 0.05 to
    /// 0.25 m in from the edge, and the pair never overlaps.
    /// </summary>
    public const float WallInset = 0.15f;
    public const float WallThickness = 0.2f;
    /// <summary>
    /// Upper limit for a doorway's opening; a wall lower than this is opened to its full height.
    /// </summary>
    public const float DoorHeight = 2.2f;

    /// <summary>
    /// Runs a map's own reading and checks of its plan folder. A fault in the files ends in one error line under
    /// the map's name, so the scene comes up empty and its caller shows the failure, instead of a throw mid-load.
    /// </summary>
    public static bool TryDescribe(string mapName, string folder, Func<string, (MapPlan plan, MapDescription description)> describe,
        [NotNullWhen(true)] out MapPlan? plan, [NotNullWhen(true)] out MapDescription? description, out string? error)
    {
        // A missing function is the caller's mistake, so it throws here, ahead of the try, and is
        // not reported as a fault of the files.
        ArgumentNullException.ThrowIfNull(describe);
        // Only plan, description, file and access failures become an error text. Other exceptions
        // pass on to the caller.
        try
        {
            (plan, description) = describe(folder);
            error = null;
            return true;
        }
        catch (Exception e) when (e is MapPlanException or MapDescriptionException or IOException or UnauthorizedAccessException)
        {
            // Both results are cleared together: callers may rely on them only when the method
            // returns true, as the NotNullWhen attributes promise.
            plan = null;
            description = null;
            error = e.Message;
            Log.Error(mapName + ": " + e.Message);
            return false;
        }
    }

    /// <summary>Lamps the plan marks optional light only while the point-light setting allows them.</summary>
    public static void MarkOptionalLamps(MapPlan plan, MapBuildResult map)
    {
        ArgumentNullException.ThrowIfNull(plan);
        ArgumentNullException.ThrowIfNull(map);
        // The lamp is looked up by name in the built map, so this has to run after the build. A
        // lamp that is not found is skipped.
        foreach (MapPlan.Lamp lamp in plan.Storeys.SelectMany(s => s.Lights).Where(l => l.Optional))
            map.Find(lamp.Name)?.AddComponent<PointLightSupport>();
    }

    /// <summary>
    /// Expects a plan that has passed the reader's last checks, since furniture rooms are looked up
    /// by name with no test for null. May throw MapPlanException when a placed piece stands on a
    /// spawn point.
    /// </summary>
    public static MapDescription Describe(string name, MapPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        var pieces = new List<MapPiece>();
        var points = new List<MapPoint>();
        var areas = new List<MapArea>();
        var lights = new List<MapLight>();
        // Gathered before the storeys are walked, because furniture must keep clear of the points
        // of all roots; the furniture methods sort out other storeys by height.
        List<MapPlan.SpawnPoint> allPoints = plan.Roots.Values.SelectMany(r => r.Areas.SelectMany(a => a)).ToList();

        foreach (MapPlan.Storey storey in plan.Storeys)
        {
            // The storey above is the one whose level meets this one's top, within 5 cm, whatever
            // its index or place in the list. With level 0 and height 3.5 it is the storey at 3.5.
            // On the top storey this is null and the ceilings stay uncut.
            MapPlan.Storey? above = plan.Storeys.FirstOrDefault(s => MathF.Abs(s.Level - (storey.Level + storey.Height)) < 0.05f);
            foreach (MapPlan.Room room in storey.Rooms)
            {
                // Holes may split a floor into several parts; the counter keeps their names apart
                // ("Hall Floor 0", "Hall Floor 1").
                int k = 0;
                foreach (MapPlan.Area part in Subtract(room.Area, storey.Holes))
                {
                    // A slab 0.2 m thick centred 0.1 below the level, so its upper face lies
                    // exactly on the level that points and props are measured from.
                    pieces.Add(new MapPiece("floor", $"{room.Name} Floor {k++}")
                    {
                        Position = part.Center(storey.Level - 0.1f), Size = new Vector3(part.Width, 0.2f, part.Depth),
                        Material = room.Floor, Layer = FloorLayer,
                    });
                }
                // A ceiling is cut by the holes of the storey above, not by those of its own: a
                // hole is listed with the floor it goes through.
                if (!room.Open && room.Ceiling != "none")
                {
                    k = 0;
                    float top = storey.Level + storey.Height;
                    foreach (MapPlan.Area part in Subtract(room.Area, above?.Holes ?? []))
                    {
                        // With its top at 3.5 the ceiling fills 3.15 to 3.25 + 0.05, that is 3.2
                        // to 3.3, just under the slab above, which fills 3.3 to 3.5. The two touch
                        // and do not overlap.
                        pieces.Add(new MapPiece("ceiling", $"{room.Name} Ceiling {k++}")
                        {
                            Position = part.Center(top - 0.25f), Size = new Vector3(part.Width, 0.1f, part.Depth), Material = room.Ceiling,
                            Walkable = room.Climb ? true : null,
                        });
                    }
                }
                AddWalls(pieces, storey, room, plan);
            }
            foreach (MapPlan.Stairs st in storey.Stairs)
            {
                // Width is measured across the climb and run along it. An area 2 m in x and 5 m in
                // z gives width 2 and run 5 for "+z", but width 5 and run 2 for "+x".
                float width = st.Up is "+z" or "-z" ? st.Area.Width : st.Area.Depth;
                float run = st.Up is "+z" or "-z" ? st.Area.Depth : st.Area.Width;
                // Unturned stairs climb towards +z. The last arm stands for "-x", the one value
                // left, since the reader refuses anything but the four directions.
                float yaw = st.Up switch { "+z" => 0f, "-z" => 180f, "+x" => 90f, _ => -90f };
                // The centre lies at half the rise. A rise of -3 from level 0 puts it at -1.5, and
                // the size keeps the minus sign.
                pieces.Add(new MapPiece("stairs", st.Name)
                {
                    Position = st.Area.Center(storey.Level + st.Rise * 0.5f), Rotation = new Vector3(0f, yaw, 0f),
                    Size = new Vector3(width, st.Rise, run), Material = st.Material, Layer = FloorLayer,
                });
            }
            foreach (MapPlan.Furnish f in storey.Furniture)
            {
                // The reader sets x and z together or not at all, so having both tells a placed
                // piece from a room-filling kind. The room is known to exist because the reader's
                // Finish has looked it up.
                if (f is { X: { } x, Z: { } z }) AddPlacedFurniture(pieces, plan.FindRoom(f.Room)!, f, x, z, allPoints);
                else AddFurniture(pieces, plan.FindRoom(f.Room)!, f.Kind, allPoints);
            }
            foreach (MapPlan.Lamp lamp in storey.Lights)
            {
                // The lamp's height already includes the storey's level, so it is not added again.
                lights.Add(new MapLight(lamp.Name)
                {
                    Type = LightType.Point, Position = lamp.Position, Color = lamp.Color, Intensity = lamp.Intensity, Range = lamp.Range,
                });
            }
        }

        // Point names carry their order: a flat root gives "Root/P0", a two-level one
        // "Root/Area1/P0". Reordering entries in the plan files therefore renames points.
        foreach (MapPlan.SpawnRoot root in plan.Roots.Values)
        {
            for (int a = 0; a < root.Areas.Count; a++)
            {
                List<MapPlan.SpawnPoint> list = root.Areas[a];
                string parent = root.TwoLevel ? $"{root.Name}/Area{a.ToString(CultureInfo.InvariantCulture)}" : root.Name;
                // Only a two-level root gets an area object for its points to hang under. It
                // stands at the first point, or at the origin when the area is empty, and triggers
                // nothing.
                if (root.TwoLevel) areas.Add(new MapArea(parent) { Position = list.Count > 0 ? list[0].Position : Vector3.zero, Trigger = false });
                for (int i = 0; i < list.Count; i++)
                {
                    points.Add(new MapPoint($"{parent}/P{i.ToString(CultureInfo.InvariantCulture)}")
                    {
                        Position = list[i].Position, Rotation = new Vector3(0f, list[i].Yaw, 0f),
                    });
                }
            }
        }
        foreach (MapPlan.Zone zone in plan.MetalZones)
        {
            // A zone's Level is its bottom, so the box is centred half its height above that.
            areas.Add(new MapArea("FootstepZones/" + zone.Name)
            {
                Position = zone.Area.Center(zone.Level + zone.Height * 0.5f), Size = new Vector3(zone.Area.Width, zone.Height, zone.Area.Depth),
            });
        }
        if (plan.EscapeArea is { } escape)
        {
            // This box is 2.5 m high from the storey's level up; the zone's own Height plays no
            // part.
            areas.Add(new MapArea("EscapeArea")
            {
                Position = escape.Area.Center(escape.Level + 1.25f), Size = new Vector3(escape.Area.Width, 2.5f, escape.Area.Depth),
            });
        }
        foreach (MapPlan.Zone w in plan.Walkways)
        {
            // Built like a room floor, with its upper face at the walkway's own level, but never
            // cut by holes, since it is meant to cross one.
            pieces.Add(new MapPiece("floor", w.Name + " Floor")
            {
                Position = w.Area.Center(w.Level - 0.1f), Size = new Vector3(w.Area.Width, 0.2f, w.Area.Depth), Material = "metal", Layer = FloorLayer,
            });
        }
        foreach (MapPlan.Zone a in plan.Abysses)
        {
            areas.Add(new MapArea("Abyss/" + a.Name)
            {
                Position = a.Area.Center(a.Level + a.Height * 0.5f), Size = new Vector3(a.Area.Width, a.Height, a.Area.Depth),
            });
        }
        foreach (MapPlan.Zone lit in plan.LitAreas)
        {
            areas.Add(new MapArea("LightAreas/" + lit.Name)
            {
                Position = lit.Area.Center(lit.Level + lit.Height * 0.5f), Size = new Vector3(lit.Area.Width, lit.Height, lit.Area.Depth),
            });
        }
        var links = plan.Links.Select(l => new MapLink(l.Name) { Start = l.Start, End = l.End, Width = l.Width }).ToList();
        return new MapDescription(name) { Pieces = pieces, Points = points, Areas = areas, Lights = lights, Links = links };
    }

    /// <summary>The rectangle less the holes that overlap it, as up to four strips per hole.</summary>
    public static List<MapPlan.Area> Subtract(MapPlan.Area area, IReadOnlyList<MapPlan.Area> holes)
    {
        // Starts with the whole rectangle; each hole then cuts all parts left by the holes before
        // it, so overlapping holes are handled too. Cutting x 4..6, z 3..5 out of a 10 by 10 room
        // leaves 0..10 by 0..3, 0..10 by 5..10, 0..4 by 3..5 and 6..10 by 3..5: 96 square metres.
        var parts = new List<MapPlan.Area> { area };
        foreach (MapPlan.Area hole in holes)
        {
            var next = new List<MapPlan.Area>();
            foreach (MapPlan.Area p in parts)
            {
                // A hole that only touches the part's edge does not count as overlapping, and the
                // part is kept whole.
                if (!p.Overlaps(hole)) { next.Add(p); continue; }
                float hx0 = MathF.Max(p.X0, hole.X0), hx1 = MathF.Min(p.X1, hole.X1);
                // The two strips before and after the hole in z take the part's full width. The
                // side strips below are held to the hole's own depth, so no two strips overlap. A
                // part wholly inside the hole adds nothing.
                if (hole.Z0 > p.Z0) next.Add(new MapPlan.Area(p.X0, p.X1, p.Z0, hole.Z0));
                if (hole.Z1 < p.Z1) next.Add(new MapPlan.Area(p.X0, p.X1, hole.Z1, p.Z1));
                float z0 = MathF.Max(p.Z0, hole.Z0), z1 = MathF.Min(p.Z1, hole.Z1);
                if (hx0 > p.X0) next.Add(new MapPlan.Area(p.X0, hx0, z0, z1));
                if (hx1 < p.X1) next.Add(new MapPlan.Area(hx1, p.X1, z0, z1));
            }
            parts = next;
        }
        // Drops slivers of 1 cm or less, left where a hole almost reaches an edge.
        return parts.Where(p => p.Width > 0.01f && p.Depth > 0.01f).ToList();
    }

    private static void AddWalls(List<MapPiece> pieces, MapPlan.Storey storey, MapPlan.Room room, MapPlan plan)
    {
        // Walls are shortened by the inset at both ends, so their centre lines meet at the
        // corners. A room of 10 by 8 gets south and north walls of 9.7 and side walls of 7.7.
        MapPlan.Area a = room.Area;
        float h = room.WallHeight;
        float y = storey.Level + h * 0.5f;
        float d = WallInset;
        // South, north (along x), west, east (along z).
        (string side, Vector3 centre, float length, float yaw)[] walls =
        [
            ("S", new Vector3((a.X0 + a.X1) * 0.5f, y, a.Z0 + d), a.Width - 2f * d, 0f),
            ("N", new Vector3((a.X0 + a.X1) * 0.5f, y, a.Z1 - d), a.Width - 2f * d, 0f),
            ("W", new Vector3(a.X0 + d, y, (a.Z0 + a.Z1) * 0.5f), a.Depth - 2f * d, 90f),
            ("E", new Vector3(a.X1 - d, y, (a.Z0 + a.Z1) * 0.5f), a.Depth - 2f * d, 90f),
        ];
        foreach ((string side, Vector3 centre, float length, float yaw) in walls)
        {
            // The wall's own length axis in the world; openings are placed by their signed
            // distance from the wall's centre along it.
            Vector3 along = Quaternion.Euler(0f, yaw, 0f) * Vector3.right;
            var openings = new List<MapOpening>();
            foreach (MapPlan.Gap gap in storey.Gaps)
            {
                // The gap's point takes the wall's own centre height, so the offset is purely
                // horizontal.
                var p = new Vector3(gap.X, y, gap.Z);
                Vector3 offset = p - centre;
                float alongDist = Vector3.Dot(offset, along);
                float across = (offset - along * alongDist).magnitude;
                // A door on the edge between two rooms lies 0.15 from the wall on either side,
                // well within 0.4, so one gap opens both walls. Points beyond the wall's ends are
                // left to other walls.
                if (across > 0.4f || MathF.Abs(alongDist) > length * 0.5f) continue;
                // Staying 5 cm short of the wall's length also keeps the lower bound of the clamp
                // below under its upper one, without which Math.Clamp throws.
                float width = MathF.Min(gap.Width, length - 0.05f);
                float half = width * 0.5f;
                // Slides an opening near a corner back inside the wall: 1.2 wide at 1.8 along a
                // wall of length 4 moves to 1.4.
                alongDist = Math.Clamp(alongDist, -length * 0.5f + half, length * 0.5f - half);
                openings.Add(new MapOpening(alongDist, width, MathF.Min(DoorHeight, h)));
            }
            // The gate belongs to the storey at level 0. It is matched to walls as a door is, but
            // opens the whole wall height and is not slid along.
            if (plan.MainGate is { } gate && MathF.Abs(storey.Level) < 0.05f)
            {
                var p = new Vector3((gate.X0 + gate.X1) * 0.5f, y, gate.Z);
                Vector3 offset = p - centre;
                float alongDist = Vector3.Dot(offset, along);
                float across = (offset - along * alongDist).magnitude;
                if (across <= 0.4f && MathF.Abs(alongDist) <= length * 0.5f)
                    openings.Add(new MapOpening(alongDist, gate.X1 - gate.X0, h));
            }
            pieces.Add(new MapPiece("wall", $"{room.Name} Wall {side}")
            {
                Position = centre, Rotation = new Vector3(0f, yaw, 0f), Size = new Vector3(length, h, WallThickness),
                Material = room.Wall, Openings = openings, Walkable = room.Climb ? true : null,
            });
        }
    }

    /// <summary>
    /// One piece of furniture centred at (x, z). Unlike a room-filling kind, which leaves out what would cover a
    /// spawn point, a piece placed by hand on a point is a fault of the plan.
    /// </summary>
    private static void AddPlacedFurniture(List<MapPiece> pieces, MapPlan.Room room, MapPlan.Furnish f, float x, float z, List<MapPlan.SpawnPoint> keepClear)
    {
        float level = room.Storey.Level;
        string name = $"{room.Name} {f.Kind}";
        void Piece(string kind, string suffix, string material, float px, float bottom, float pz, Vector3 size, bool checkClear)
        {
            // A piece of kind "floor" lies flat and may cover a spawn point, so the test below
            // passes it by even when asked for.
            bool flat = kind == "floor";
            if (checkClear && !flat)
            {
                foreach (MapPlan.SpawnPoint p in keepClear)
                {
                    // Points more than 1.5 m above or below the room's level are taken to stand on
                    // another storey.
                    if (MathF.Abs(p.Position.y - level) > 1.5f) continue;
                    // Half a metre is kept free round the footprint. A bed 1.6 wide at x=5 refuses
                    // a point at x=6.2 but not one at 6.4.
                    if (MathF.Abs(p.Position.x - px) < size.x * 0.5f + 0.5f && MathF.Abs(p.Position.z - pz) < size.z * 0.5f + 0.5f)
                        throw new MapPlanException($"{f.Source}: the {f.Kind} covers a spawn point at x={p.Position.x.ToString(CultureInfo.InvariantCulture)} z={p.Position.z.ToString(CultureInfo.InvariantCulture)}");
                }
            }
            pieces.Add(new MapPiece(kind, name + suffix)
            {
                Position = new Vector3(px, level + bottom + size.y * 0.5f, pz), Size = size, Material = material,
                // A flat piece lies on the floor: walked over, never in the way.
                Layer = flat ? FloorLayer : 0, Walkable = flat ? false : null,
            });
        }
        switch (f.Kind)
        {
            case "bed":
                // The pillow's base is the mattress top, 0.6. It lies within the bed's outline, so
                // the bed's own test covers it and the pillow asks for none.
                Piece("box", string.Empty, "blanket", x, 0f, z, new Vector3(1.6f, 0.6f, 2.2f), true);
                // The pillow at the head, the +z end.
                Piece("box", " pillow", "linen", x, 0.6f, z + 0.85f, new Vector3(1.2f, 0.16f, 0.4f), false);
                break;
            case "sofa":
                Piece("box", string.Empty, "upholstery", x, 0f, z, new Vector3(2.6f, 0.8f, 0.9f), true);
                break;
            case "rug":
                Piece("floor", string.Empty, "rug", x, 0f, z, new Vector3(3f, 0.02f, 2f), true);
                break;
            case "counter":
                Piece("box", string.Empty, "counter", x, 0f, z, new Vector3(0.9f, 0.9f, 2.6f), true);
                break;
        }
    }

    private static void AddFurniture(List<MapPiece> pieces, MapPlan.Room room, string kind, List<MapPlan.SpawnPoint> keepClear)
    {
        // Patterns are laid out from the room's edges, so a room too small for a loop's margins
        // gets no pieces from it. Boxes that would cover a spawn point are left out one by one,
        // without an error.
        MapPlan.Area a = room.Area;
        float level = room.Storey.Level;
        int n = 0;
        void Box(string material, float x, float z, float w, float hgt, float dep)
        {
            // Furniture never covers a spawn point: items and players must stand free.
            foreach (MapPlan.SpawnPoint p in keepClear)
            {
                if (MathF.Abs(p.Position.y - level) > 1.5f) continue;
                // Leaves before the counter moves on, so the names of the boxes that are placed
                // run without gaps.
                if (MathF.Abs(p.Position.x - x) < w * 0.5f + 0.5f && MathF.Abs(p.Position.z - z) < dep * 0.5f + 0.5f) return;
            }
            pieces.Add(new MapPiece("box", $"{room.Name} {kind} {n++}")
            {
                Position = new Vector3(x, level + hgt * 0.5f, z), Size = new Vector3(w, hgt, dep), Material = material,
            });
        }
        switch (kind)
        {
            case "desks":
                // In a room of 10 by 8 the columns stand at 1.8, 3.9, 6.0 and 8.1 and the rows at
                // 2.2 and 4.1: eight desks, with 0.9 m between columns and 1.3 m between rows.
                for (float x = a.X0 + 1.8f; x < a.X1 - 1.5f; x += 2.1f)
                    for (float z = a.Z0 + 2.2f; z < a.Z1 - 2.2f; z += 1.9f)
                        Box("wood", x, z, 1.2f, 0.75f, 0.6f);
                break;
            case "tables":
                for (float x = a.X0 + 2.5f; x < a.X1 - 2f; x += 3.5f)
                    for (float z = a.Z0 + 2.5f; z < a.Z1 - 2f; z += 3f)
                        Box("wood", x, z, 2f, 0.78f, 1f);
                break;
            case "shelves":
                // One row along the high-z wall. The backs stand 0.375 from the room's edge, clear
                // of the wall's inner face at 0.25.
                for (float x = a.X0 + 1.5f; x < a.X1 - 1f; x += 2.5f)
                    Box("wood", x, a.Z1 - 0.6f, 2f, 2.1f, 0.45f);
                break;
            case "benches":
                // One bench along each of the two x-running walls, 2 m short of the room at both
                // ends. A single spawn point near a bench removes that whole bench.
                Box("wood", (a.X0 + a.X1) * 0.5f, a.Z0 + 0.6f, a.Width - 4f, 0.45f, 0.4f);
                Box("wood", (a.X0 + a.X1) * 0.5f, a.Z1 - 0.6f, a.Width - 4f, 0.45f, 0.4f);
                break;
            case "lockers":
                for (float x = a.X0 + 3f; x < a.X1 - 3f; x += 8f)
                    Box("metal", x, a.Z0 + 0.55f, 1.6f, 1.9f, 0.45f);
                break;
            case "toilets":
                for (float z = a.Z0 + 2f; z < a.Z1 - 1f; z += 1.8f)
                    Box("tiles", a.X1 - 0.8f, z, 0.6f, 0.45f, 0.7f);
                break;
            case "boiler":
                Box("metal", (a.X0 + a.X1) * 0.5f, (a.Z0 + a.Z1) * 0.5f, 3f, 2.6f, 2f);
                break;
        }
    }
}
