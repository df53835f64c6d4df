/*
 * Reads a map layout and builds the whole static world from it, returning a MapInfo with bounds,
 * places, roads, routes and hazards. Build creates a fresh Builder, whose Run reads the places,
 * creates the group objects and then calls the building steps in turn. Those steps share the
 * helpers here: cell tests such as IsRoad and IsWater, Rects for merging cells, and Obj, Part,
 * Solid and Surface for making scene objects. Routes and hazards are read last and only fill the
 * MapInfo.
 */
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;

namespace Curbside.Content.Map;

/// <summary>
/// Builds the airport and city map from its description (CityMap.txt): ground, water, roads with
/// markings and pavements, buildings, the airport, the city's landmarks, the golf course, street
/// furniture and the static colliders, all under one parent object. Everything it makes stands
/// still, so every mesh is marked static for the renderer to bake; lampposts, small trees and
/// parked cars give way to the player's vehicle (<see cref="GiveWay"/>) and move once hit.
/// </summary>
public static partial class CityMap
{
    /// <summary>
    /// Four lanes of LaneWidth, two in each direction. Changing one of the two without the other
    /// puts the lane lines out of step with the road.
    /// </summary>
    public const float RoadWidth = 14f;
    public const float LaneWidth = 3.5f;
    public const float PavementWidth = 3f;
    /// <summary>Height of the kerb above the road.</summary>
    public const float KerbHeight = 0.15f;
    /// <summary>Water is drawn this far below the ground; the drivable floor stays at y = 0.</summary>
    public const float WaterLevel = -0.6f;

    public static MapInfo Build(Scene scene, SceneObject parent) => Build(scene, parent, MapLayout.LoadDefault());

    /// <summary>
    /// The Builder holds all state of one build and is used for a single Run; a second Run would
    /// create every object again.
    /// </summary>
    public static MapInfo Build(Scene scene, SceneObject parent, MapLayout layout) => new Builder(scene, parent, layout).Run();

    sealed partial class Builder
    {
        readonly Scene scene;
        readonly SceneObject root;
        readonly MapLayout L;
        readonly MapInfo info = new();
        /// <summary>
        /// The fixed seed makes the same draws come out in every build. The sequence is shared, so
        /// an added or moved draw changes all those after it.
        /// </summary>
        readonly Random rng = new(20240611);
        readonly float cs;
        SceneObject groundGroup = null!, roadGroup = null!, furnitureGroup = null!, buildingGroup = null!, airportGroup = null!,
            landmarkGroup = null!, golfGroup = null!, barrierGroup = null!;

        public Builder(Scene scene, SceneObject parent, MapLayout layout)
        {
            this.scene = scene;
            root = parent;
            L = layout;
            cs = layout.CellSize;
        }

        public MapInfo Run()
        {
            var half = L.HalfExtent;
            info.Bounds = (new Vector3(-half.X, 0, -half.Y), new Vector3(half.X, 0, half.Y));
            // Must come before any step that uses NearPlace or FrontOf, since both search the
            // anchors filled in here.
            ReadPlaces();
            info.Roads = MapWays.Build(L);
            // The group fields are null until this point, so no building step may run earlier.
            groundGroup = Group("Ground");
            roadGroup = Group("Roads");
            furnitureGroup = Group("Street Furniture");
            buildingGroup = Group("Buildings");
            airportGroup = Group("Airport");
            landmarkGroup = Group("Landmarks");
            golfGroup = Group("Golf Course");
            barrierGroup = Group("Barriers");

            BuildGround();
            BuildRoads();
            BuildWaterEdges();
            BuildBoundary();
            BuildCityBlocks();
            BuildHouses();
            BuildBusStops();
            BuildAirport();
            BuildLandmarks();
            BuildCarParks();
            BuildGolf();
            BuildTrees();
            ReadRoutes();
            ReadHazards();
            return info;
        }

        // ---- cells ---------------------------------------------------------------------------

        char At(int c, int r) => L[c, r];
        /// <summary>
        /// 'x' is both road and water: neighbouring roads align with it, yet IsPaved leaves it out,
        /// so it gets no asphalt.
        /// </summary>
        static bool IsRoadChar(char ch) => ch is '=' or '!' or 'x';
        bool IsRoad(int c, int r) => L.Inside(c, r) && IsRoadChar(At(c, r));
        bool IsPaved(int c, int r) => L.Inside(c, r) && At(c, r) is '=' or '!';
        static bool IsWaterChar(char ch) => ch is '~' or 'x';
        bool IsWater(int c, int r) => L.Inside(c, r) && IsWaterChar(At(c, r));
        /// <summary>What a road runs on into without a kerb: more road, a deck, a cart path.</summary>
        bool Continues(int c, int r) => L.Inside(c, r) && At(c, r) is '=' or '!' or 'x' or 'J' or 'E' or ':';

        /// <summary>
        /// North comes first and is a lower row but a higher Z. Code that converts between rows and
        /// Z has to flip the sign.
        /// </summary>
        static readonly (int dc, int dr, Vector3 dir)[] Sides =
        {
            (0, -1, Vector3.UnitZ), (1, 0, Vector3.UnitX), (0, 1, -Vector3.UnitZ), (-1, 0, -Vector3.UnitX),
        };

        Vector3 C(int c, int r) => L.CellCentre(c, r);

        /// <summary>A rectangle of cells, inclusive.</summary>
        readonly record struct CellRect(int C0, int R0, int C1, int R1)
        {
            public int Columns => C1 - C0 + 1;
            public int Rows => R1 - R0 + 1;
        }

        (Vector3 Min, Vector3 Max) WorldRect(CellRect r)
        {
            // The corners need sorting because Z falls as rows rise. Half a cell is added all
            // round, as C gives centres: three columns of 20 m come out 60 m wide.
            var a = C(r.C0, r.R0);
            var b = C(r.C1, r.R1);
            float h = cs / 2;
            return (new Vector3(MathF.Min(a.X, b.X) - h, 0, MathF.Min(a.Z, b.Z) - h), new Vector3(MathF.Max(a.X, b.X) + h, 0, MathF.Max(a.Z, b.Z) + h));
        }

        /// <summary>Covers the cells that match with few rectangles (greedy: grow east, then south).</summary>
        List<CellRect> Rects(Func<char, bool> match)
        {
            // Marks cells already covered, so the rectangles never overlap and each matching cell
            // lands in exactly one.
            var used = new bool[L.Width, L.Height];
            var list = new List<CellRect>();
            for (int r = 0; r < L.Height; r++)
                for (int c = 0; c < L.Width; c++)
                {
                    if (used[c, r] || !match(At(c, r))) continue;
                    int c1 = c;
                    while (c1 + 1 < L.Width && !used[c1 + 1, r] && match(At(c1 + 1, r))) c1++;
                    // Grows south only by whole rows of the width already found. An L of two cells
                    // with one below the first gives two rectangles: the top pair, then the single
                    // cell.
                    int r1 = r;
                    while (r1 + 1 < L.Height && RowFree(c, c1, r1 + 1)) r1++;
                    for (int y = r; y <= r1; y++) for (int x = c; x <= c1; x++) used[x, y] = true;
                    list.Add(new CellRect(c, r, c1, r1));
                }
            return list;

            bool RowFree(int c0, int c1, int row)
            {
                for (int x = c0; x <= c1; x++) if (used[x, row] || !match(At(x, row))) return false;
                return true;
            }
        }

        // ---- objects -------------------------------------------------------------------------

        SceneObject Group(string name) => scene.CreateObject(name, root);

        /// <summary>
        /// The position is relative to the parent, and yaw is in degrees. Groups have to stay at
        /// the origin for map coordinates to hold for their children.
        /// </summary>
        SceneObject Obj(SceneObject parent, string name, Vector3 position, float yaw = 0)
        {
            var o = scene.CreateObject(name, parent);
            o.Transform.LocalPosition = position;
            if (yaw != 0) o.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad);
            return o;
        }

        /// <summary>
        /// Each call adds another renderer, so one object can carry many parts, with offset and
        /// scale in that object's own space.
        /// </summary>
        static MeshRenderer Part(SceneObject o, MeshKind mesh, Color color, Vector3 offset, Vector3 scale, float emissive = 0, Quaternion? rotation = null, bool shadow = true) =>
            o.AddBehaviour(new MeshRenderer
            {
                Mesh = mesh,
                Color = color,
                Offset = offset,
                Scale = scale,
                Emissive = emissive,
                Rotation = rotation ?? Quaternion.Identity,
                Static = true,
                CastShadow = shadow,
            });

        /// <summary>A box part standing on <paramref name="baseY"/>, its footprint centred on (x, z).</summary>
        static MeshRenderer BoxOn(SceneObject o, Color color, float x, float baseY, float z, float w, float h, float d, float emissive = 0) =>
            Part(o, MeshKind.Box, color, new Vector3(x, baseY + h / 2, z), new Vector3(w, h, d), emissive);

        static BoxCollider Solid(SceneObject o, Vector3 centre, Vector3 size) =>
            o.AddBehaviour(new BoxCollider { Center = centre, Size = size });

        /// <summary>A flat surface (no collider) between two world corners at height y.</summary>
        SceneObject Surface(SceneObject parent, string name, Vector3 min, Vector3 max, float y, Color color, float emissive = 0)
        {
            // Only X and Z of the corners count; the height comes from y alone.
            var o = Obj(parent, name, new Vector3((min.X + max.X) / 2, y, (min.Z + max.Z) / 2));
            Part(o, MeshKind.Plane, color, Vector3.Zero, new Vector3(max.X - min.X, 1, max.Z - min.Z), emissive, shadow: false);
            return o;
        }

        static Color Hex(string h) => Color.Hex(h);
        float Rand(float a, float b) => a + (float)rng.NextDouble() * (b - a);
        /// <summary>
        /// An empty array fails on the index.
        /// </summary>
        T Pick<T>(T[] items) => items[rng.Next(items.Length)];

        // ---- places, routes and hazards --------------------------------------------------------

        void ReadPlaces()
        {
            foreach (var p in L.Places)
            {
                var fwd = MapLayout.Direction(p.Heading);
                // Right and Forward are measured from the cell in the place's own heading, so
                // turning a place swings its offset along. A later place with the same name
                // replaces the earlier one.
                var pos = L.World(p.Column, p.Row) + MapLayout.RightOf(fwd) * p.Right + fwd * p.Forward;
                info.Anchors[p.Name] = new Anchor(p.Name, pos, MapLayout.Yaw(p.Heading));
            }
        }

        void ReadRoutes()
        {
            foreach (var r in L.Routes)
            {
                var pts = r.Cells.Select(c => L.World(c.X, c.Y)).ToList();
                // The sideways shift comes before the corner cuts, so these are measured on the
                // line actually driven. Only "walk" keeps its sharp corners.
                var points = OffsetPath(pts, r.Offset, r.Loop);
                if (r.Kind != "walk") points = Chamfer(points, r.Loop, r.Kind == "cart" ? 3f : 5f);
                var route = new Route(r.Name, points, r.Loop);
                (r.Kind switch { "traffic" => info.TrafficRoutes, "cart" => info.CartRoutes, _ => info.PedestrianRoutes }).Add(route);
            }
        }

        /// <summary>The path moved sideways to the right of the travel direction, mitred at the corners.</summary>
        static List<Vector3> OffsetPath(List<Vector3> p, float offset, bool loop)
        {
            int n = p.Count;
            var result = new List<Vector3>(n);
            for (int i = 0; i < n; i++)
            {
                // -1 marks a missing neighbour at the ends of an open path, where the one existing
                // direction serves for both. The path needs at least two points, and successive
                // points must differ, or Normalize yields NaN.
                int prev = i > 0 ? i - 1 : loop ? n - 1 : -1;
                int next = i < n - 1 ? i + 1 : loop ? 0 : -1;
                Vector3? din = prev >= 0 ? Vector3.Normalize(p[i] - p[prev]) : null;
                Vector3? dout = next >= 0 ? Vector3.Normalize(p[next] - p[i]) : null;
                var ri = MapLayout.RightOf(din ?? dout!.Value);
                var ro = MapLayout.RightOf(dout ?? din!.Value);
                float dot = Vector3.Dot(ri, ro);
                // Dividing by 1 + dot keeps both legs exactly offset away from the old line. At a
                // right angle dot is 0, so an offset of 2 moves the point 2 m along each axis.
                // Near a U-turn the divisor approaches 0 and the point would shoot far out, so
                // only the incoming side is used.
                var shift = dot > -0.9f ? (ri + ro) * (offset / (1 + dot)) : ri * offset;
                result.Add(p[i] + shift);
            }
            return result;
        }

        /// <summary>Cuts each corner with two points <paramref name="cut"/> metres either side, so vehicles turn smoothly.</summary>
        static List<Vector3> Chamfer(List<Vector3> p, bool loop, float cut)
        {
            int n = p.Count;
            var result = new List<Vector3>(n * 2);
            for (int i = 0; i < n; i++)
            {
                bool ends = !loop && (i == 0 || i == n - 1);
                var prev = p[(i - 1 + n) % n];
                var next = p[(i + 1) % n];
                var din = Vector3.Normalize(p[i] - prev);
                var dout = Vector3.Normalize(next - p[i]);
                // Ends of an open path stay put, and bends under about 8 degrees need no cut.
                if (ends || Vector3.Dot(din, dout) > 0.99f) { result.Add(p[i]); continue; }
                // Limited to a third of each leg, so cuts from both ends cannot meet: a 9 m leg
                // loses 3 m at each end and keeps 3.
                float a = MathF.Min(cut, Vector3.Distance(prev, p[i]) / 3), b = MathF.Min(cut, Vector3.Distance(next, p[i]) / 3);
                result.Add(p[i] - din * a);
                result.Add(p[i] + dout * b);
            }
            return result;
        }

        void ReadHazards()
        {
            // Raised by half its height, so the box stands on the ground rather than being sunk
            // into it.
            foreach (var h in L.Hazards)
                info.Hazards.Add(new HazardBox(h.Name, L.World(h.Column, h.Row) + new Vector3(0, h.Size.Y / 2, 0), h.Size));
        }

        bool NearPlace(Vector3 p, float radius)
        {
            foreach (var a in info.Anchors.Values)
                if (Vector2.Distance(new Vector2(a.Position.X, a.Position.Z), new Vector2(p.X, p.Z)) < radius) return true;
            return false;
        }

        /// <summary>The heading from a rectangle's centre towards the nearest place, as a side of it.</summary>
        Vector3 FrontOf(Vector3 min, Vector3 max)
        {
            var centre = (min + max) / 2;
            // Stays the answer when there are no places, which makes the front face +Z.
            Vector3 best = Vector3.UnitZ;
            float bestD = float.MaxValue;
            foreach (var a in info.Anchors.Values)
            {
                float d = Vector3.Distance(a.Position, centre);
                if (d < bestD) { bestD = d; best = a.Position - centre; }
            }
            // For a 40 by 10 m rectangle and a place 15 m east and 6 m north, 15 / 20 is less than
            // 6 / 5, so the front faces north.
            float ex = (max.X - min.X) / 2, ez = (max.Z - min.Z) / 2;
            // Compare in units of the half-sizes, so a long building faces its long side.
            return MathF.Abs(best.X) / ex > MathF.Abs(best.Z) / ez
                ? new Vector3(MathF.Sign(best.X), 0, 0)
                : new Vector3(0, 0, MathF.Sign(best.Z) == 0 ? 1 : MathF.Sign(best.Z));
        }
    }
}
