/*
 * Turns the map's grid of characters into ground, water, outskirts, roads, bridges, pier and
 * barriers, made of simple scaled parts under the builder's group objects. BuildGround covers like
 * cells with merged rectangles; BuildRoads lays slabs along runs of paved cells, then adds
 * pavements, junctions, road works and decks. BuildWaterEdges gathers the cell sides where land
 * meets water and hands each merged stretch to Wall, and BuildBoundary closes the map. The methods
 * exchange no results: each reads the grid L and cell size cs afresh, so the group objects are all
 * that must exist beforehand.
 */
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;

namespace Curbside.Content.Map;



/// <summary>
/// Colours used by more than one part or method come from here, so that pieces which touch, such as
/// two asphalt slabs crossing at a junction, match exactly. One-off colours are given through Hex
/// where they are used.
/// </summary>
internal static class CityMapPalette
{
    public static readonly Color Grass = Color.Hex("#6FA356");
    public static readonly Color Rough = Color.Hex("#7DB461");
    public static readonly Color Fairway = Color.Hex("#8DCB63");
    public static readonly Color Green = Color.Hex("#A6DD72");
    public static readonly Color Sand = Color.Hex("#E6D49C");
    public static readonly Color Runway = Color.Hex("#34373C");
    public static readonly Color Apron = Color.Hex("#9A9DA2");
    public static readonly Color CarPark = Color.Hex("#4B4E54");
    public static readonly Color Plaza = Color.Hex("#BEB9AF");
    public static readonly Color Park = Color.Hex("#5E9A4B");
    public static readonly Color Gravel = Color.Hex("#DCCFAA");
    public static readonly Color Asphalt = Color.Hex("#3B3F46");
    public static readonly Color Pavement = Color.Hex("#C6C3BC");
    public static readonly Color Kerb = Color.Hex("#E8E5DE");
    public static readonly Color Water = Color.Hex("#3A86B9");
    public static readonly Color CartPath = Color.Hex("#CFC29E");
    public static readonly Color LineWhite = Color.Hex("#F2F2EE");
    public static readonly Color LineYellow = Color.Hex("#F2C230");
    public static readonly Color Concrete = Color.Hex("#A9A59D");
    public static readonly Color Railing = Color.Hex("#D9DCDF");
}

public static partial class CityMap
{
    sealed partial class Builder
    {
        // Ground surfaces never overlap each other (each cell has exactly one), so they need no depth
        // separation; what lies on top of them (paths, lines, greens) stands 6 cm higher, which keeps
        // the depth buffer from mixing them up at a distance.
        const float Tier1 = 0.02f, Tier2 = 0.08f, RoadTop = 0.06f, MarkTop = 0.1f;

        // ---- ground and water -------------------------------------------------------------------

        void BuildGround()
        {
            var half = L.HalfExtent;
            // The floor everything drives on: one slab with its top at y = 0, wider than the map.
            var floor = Obj(groundGroup, "Ground Collider", new Vector3(0, -0.5f, 0));
            // The added 200 carries the floor 100 m past each edge of the map. Surfaces, road
            // slabs, pavements and decks get no collider of their own, so whatever rests on this
            // floor sits at y = 0 even where asphalt is drawn 6 cm higher.
            Solid(floor, Vector3.Zero, new Vector3(half.X * 2 + 200, 1, half.Y * 2 + 200));

            foreach (var r in Rects(ch => ch is '.' or '*'))
            {
                var (a, b) = WorldRect(r);
                Surface(groundGroup, "Grass", a, b, 0, CityMapPalette.Grass);
            }
            // Under the pier the water goes on.
            foreach (var r in Rects(ch => IsWaterChar(ch) || ch is 'J' or 'E'))
            {
                // IsWaterChar also accepts 'x', so water shows through a broken bridge. A '=' cell
                // gets no water even on a bridge, because its deck fills the whole cell.
                var (a, b) = WorldRect(r);
                Surface(groundGroup, "Water", a, b, WaterLevel, CityMapPalette.Water, 0.05f);
            }
            (string chars, Color color, string name)[] surfaces =
            {
                ("R", CityMapPalette.Runway, "Runway"), ("A", CityMapPalette.Apron, "Apron"), ("P", CityMapPalette.CarPark, "Car Park"),
                ("BMaHTChc", CityMapPalette.Plaza, "Plaza"), ("K", CityMapPalette.Park, "Park Lawn"), ("GX", CityMapPalette.Gravel, "Gravel"),
                (",:", CityMapPalette.Rough, "Rough"), ("gots", CityMapPalette.Fairway, "Fairway"), ("u", Hex("#79B45C"), "Gardens"),
            };
            // A character missing from these lists gets no surface here. That holds for '=' and
            // '!': a 14 m road with a 3 m pavement on each side fills a 20 m wide cell by itself.
            foreach (var (chars, color, name) in surfaces)
                foreach (var r in Rects(ch => chars.Contains(ch)))
                {
                    var (a, b) = WorldRect(r);
                    Surface(groundGroup, name, a, b, Tier1, color);
                }
            BuildOutskirts();
        }

        /// <summary>Grass and sea beyond the boundary wall out to the horizon, continuing what lies at the edge.</summary>
        void BuildOutskirts()
        {
            const float reach = 1500f;
            var half = L.HalfExtent;
            var group = Obj(groundGroup, "Outskirts", Vector3.Zero);
            // Walks the border cells and emits one surface per run of equal kind, with the end
            // index exclusive. The extra step at i == count closes the last run, and the i < count
            // test keeps cellAt from being asked for a cell past the edge. With five cells and
            // water at 2 and 3, the runs are 0 to 2, 2 to 4 and 4 to 5.
            void Edge(int count, Func<int, (int c, int r)> cellAt, Func<int, int, (Vector3 min, Vector3 max)> span)
            {
                int start = 0;
                for (int i = 1; i <= count; i++)
                {
                    var (c0, r0) = cellAt(start);
                    bool w = IsWater(c0, r0);
                    if (i < count && IsWater(cellAt(i).c, cellAt(i).r) == w) continue;
                    var (min, max) = span(start, i);
                    Surface(group, w ? "Sea" : "Fields", min, max, w ? WaterLevel : 0, w ? CityMapPalette.Water : CityMapPalette.Grass, w ? 0.05f : 0);
                    start = i;
                }
            }
            // X gives the west edge of a column and Z the north edge of a row. Z falls as the row
            // number grows, so the east and west strips below pass Z(b) as the minimum and Z(a) as
            // the maximum.
            float X(int c) => -half.X + c * cs;
            float Z(int r) => half.Y - r * cs;
            Edge(L.Width, i => (i, 0), (a, b) => (new Vector3(X(a), 0, half.Y), new Vector3(X(b), 0, half.Y + reach)));
            Edge(L.Width, i => (i, L.Height - 1), (a, b) => (new Vector3(X(a), 0, -half.Y - reach), new Vector3(X(b), 0, -half.Y)));
            Edge(L.Height, i => (0, i), (a, b) => (new Vector3(-half.X - reach, 0, Z(b)), new Vector3(-half.X, 0, Z(a))));
            Edge(L.Height, i => (L.Width - 1, i), (a, b) => (new Vector3(half.X, 0, Z(b)), new Vector3(half.X + reach, 0, Z(a))));
            // The four strips end level with the map's corners, which leaves a square of reach by
            // reach at each one. These are filled with grass whatever lies next to them.
            foreach (var (sx, sz) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            {
                var inner = new Vector3(sx * half.X, 0, sz * half.Y);
                var outer = new Vector3(sx * (half.X + reach), 0, sz * (half.Y + reach));
                Surface(group, "Fields", Vector3.Min(inner, outer), Vector3.Max(inner, outer), 0, CityMapPalette.Grass);
            }
        }

        // ---- roads -------------------------------------------------------------------------------

        void BuildRoads()
        {
            // Asphalt and markings along each straight run of road, east-west then north-south.
            for (int r = 0; r < L.Height; r++)
                for (int c = 0; c < L.Width; c++)
                {
                    // Only the westernmost cell of a run gets past this test, so each run is laid
                    // once. IsPaved is false outside the grid, which also ends the loop below at
                    // the map's edge.
                    if (!IsPaved(c, r) || IsPaved(c - 1, r)) continue;
                    int c1 = c;
                    while (IsPaved(c1 + 1, r)) c1++;
                    // A single cell with a paved neighbour to the north or south is left to the
                    // second pass. One with no paved neighbour at all is laid here as a run of
                    // length 1, since the second pass skips single cells.
                    if (c1 > c) RoadRun(c, r, c1 - c + 1, horizontal: true);
                    else if (!IsPaved(c, r - 1) && !IsPaved(c, r + 1)) RoadRun(c, r, 1, horizontal: true);
                }
            for (int c = 0; c < L.Width; c++)
                for (int r = 0; r < L.Height; r++)
                {
                    // Same scheme from north to south. A cell where runs cross is covered by both
                    // slabs, which have the same height and colour.
                    if (!IsPaved(c, r) || IsPaved(c, r - 1)) continue;
                    int r1 = r;
                    while (IsPaved(c, r1 + 1)) r1++;
                    if (r1 > r) RoadRun(c, r, r1 - r + 1, horizontal: false);
                }
            BuildPavements();
            BuildJunctions();
            BuildRoadWorks();
            BuildBridgeDecks();
        }

        /// <summary>
        /// True when no road touches the cell from the side, judged across the given direction.
        /// IsRoad counts a gap 'x' as road, so a cell with a gap beside it is not straight either.
        /// </summary>
        bool Straight(int c, int r, bool horizontal) =>
            horizontal ? !IsRoad(c, r - 1) && !IsRoad(c, r + 1) : !IsRoad(c - 1, r) && !IsRoad(c + 1, r);

        /// <summary>
        /// Lays one slab over a run of cells that starts at its west or north end. Positions of
        /// parts are relative to the middle of the run, which is where both scene objects stand.
        /// </summary>
        void RoadRun(int c0, int r0, int length, bool horizontal)
        {
            var a = C(c0, r0);
            var b = horizontal ? C(c0 + length - 1, r0) : C(c0, r0 + length - 1);
            var mid = (a + b) / 2;
            var along = horizontal ? Vector3.UnitX : Vector3.UnitZ;
            var across = horizontal ? Vector3.UnitZ : Vector3.UnitX;
            float len = length * cs;
            var o = Obj(roadGroup, $"Road {c0},{r0}", new Vector3(mid.X, 0, mid.Z));
            // Sizes here are sums of axis vectors, so the same expression serves both directions.
            // Centred at half of RoadTop, the slab reaches from y = 0 to 0.06.
            var size = along * len + across * RoadWidth + Vector3.UnitY * RoadTop;
            Part(o, MeshKind.Box, CityMapPalette.Asphalt, new Vector3(0, RoadTop / 2, 0), size, shadow: false);

            // Markings on the straight cells only: junctions stay clear.
            SceneObject? markings = null;
            // Created on first use, so a run without a straight cell leaves no empty markings
            // object behind.
            SceneObject Marks() => markings ??= Obj(roadGroup, $"Markings {c0},{r0}", new Vector3(mid.X, 0, mid.Z));
            // Markings on the straight cells only, so junctions stay clear: solid lines along each
            // stretch of straight cells, dashes cell by cell.
            int stretch = -1;
            // Runs one step past the end so that a stretch reaching the last cell is closed too;
            // that step looks up no cell. If cells 1 to 3 of a run of 5 are straight, the stretch
            // opens at i = 1, closes at i = 4 and is three cells long. A road works cell breaks
            // the stretch and stays unmarked.
            for (int i = 0; i <= length; i++)
            {
                int c = horizontal ? c0 + i : c0, r = horizontal ? r0 : r0 + i;
                bool straight = i < length && Straight(c, r, horizontal) && At(c, r) != '!';
                if (straight && stretch < 0) stretch = i;
                if (!straight && stretch >= 0)
                {
                    // At closing time (c, r) is already one cell beyond the stretch, hence the
                    // step back for the last cell.
                    var first = horizontal ? C(c0 + stretch, r0) : C(c0, r0 + stretch);
                    var last = horizontal ? C(c - 1, r) : C(c, r - 1);
                    var local = (first + last) / 2 - new Vector3(mid.X, 0, mid.Z);
                    float span = (i - stretch) * cs;
                    // Double yellow centre line and white edge lines along the kerbs.
                    foreach (float s in new[] { -0.18f, 0.18f })
                        Part(Marks(), MeshKind.Box, CityMapPalette.LineYellow, local + across * s + Vector3.UnitY * (MarkTop - 0.01f),
                            along * span + across * 0.15f + Vector3.UnitY * 0.02f, shadow: false);
                    // The edge lines lie 6.6 m from the centre, 0.4 m inside the kerb. As with the
                    // other markings, the box is 2 cm thick and centred at 0.09, so it spans 0.08
                    // to 0.1 and floats clear of the asphalt at 0.06.
                    foreach (float s in new[] { -RoadWidth / 2 + 0.4f, RoadWidth / 2 - 0.4f })
                        Part(Marks(), MeshKind.Box, CityMapPalette.LineWhite, local + across * s + Vector3.UnitY * (MarkTop - 0.01f),
                            along * span + across * 0.12f + Vector3.UnitY * 0.02f, shadow: false);
                    stretch = -1;
                }
                if (!straight) continue;
                // Each dash is 4 m long and centred 5 m from the middle of the cell, covering 3 to
                // 7 m on either side. In a 20 m cell that gives even gaps of 6 m, both inside a
                // cell and across to the next.
                var here = C(c, r) - new Vector3(mid.X, 0, mid.Z);
                // Dashed white lines between the two lanes of each direction.
                foreach (float s in new[] { -LaneWidth, LaneWidth })
                    foreach (float t in new[] { -5f, 5f })
                        Part(Marks(), MeshKind.Box, CityMapPalette.LineWhite, here + across * s + along * t + Vector3.UnitY * (MarkTop - 0.01f),
                            along * 4f + across * 0.15f + Vector3.UnitY * 0.02f, shadow: false);
            }
        }

        void BuildPavements()
        {
            // One strip per side of each line of road cells with no road beyond that side.
            foreach (var (dc, dr, dir) in Sides)
            {
                // The outer loop picks a row or column and the inner loop walks along it, so one
                // body handles all four sides.
                bool horizontalSide = dr != 0;   // a north or south side runs east-west
                int outer = horizontalSide ? L.Height : L.Width, inner = horizontalSide ? L.Width : L.Height;
                for (int j = 0; j < outer; j++)
                {
                    int start = -1;
                    for (int i = 0; i <= inner; i++)
                    {
                        int c = horizontalSide ? i : j, r = horizontalSide ? j : i;
                        // A strip is interrupted where the neighbour on that side continues the
                        // road, including a cart path ':' or a pier. Cells outside the map do not
                        // continue it, so a road along the map's edge keeps its pavement, and a
                        // dead end gets a strip across its end.
                        bool has = i < inner && IsPaved(c, r) && !Continues(c + dc, r + dr);
                        if (has && start < 0) start = i;
                        if (!has && start >= 0)
                        {
                            var first = horizontalSide ? C(start, j) : C(j, start);
                            var last = horizontalSide ? C(i - 1, j) : C(j, i - 1);
                            // The centre lies 7 + 1.5 = 8.5 m from the road's centre line, so the
                            // strip covers 7 to 10 m. As above, i is one past the last cell of the
                            // run.
                            PavementStrip((first + last) / 2 + dir * (RoadWidth / 2 + PavementWidth / 2), dir, (i - start) * cs);
                            start = -1;
                        }
                    }
                }
            }
        }

        void PavementStrip(Vector3 centre, Vector3 outward, float length)
        {
            // Taking absolute values turns the outward direction into positive axes usable as
            // sizes. This relies on outward being a unit vector along X or Z.
            var along = new Vector3(MathF.Abs(outward.Z), 0, MathF.Abs(outward.X));
            var o = Obj(roadGroup, "Pavement", centre);
            var across = new Vector3(MathF.Abs(outward.X), 0, MathF.Abs(outward.Z));
            Part(o, MeshKind.Box, CityMapPalette.Pavement, new Vector3(0, KerbHeight / 2, 0), along * length + across * PavementWidth + Vector3.UnitY * KerbHeight, shadow: false);
            // The kerb is a 0.3 m band along the edge facing the road, hence the minus sign. It
            // stands 1 cm above the pavement so that their tops do not lie in the same plane.
            Part(o, MeshKind.Box, CityMapPalette.Kerb, -outward * (PavementWidth / 2 - 0.15f) + new Vector3(0, (KerbHeight + 0.01f) / 2, 0),
                along * length + across * 0.3f + Vector3.UnitY * (KerbHeight + 0.01f), shadow: false);
        }

        void BuildJunctions()
        {
            var group = Obj(roadGroup, "Junctions", Vector3.Zero);
            for (int r = 0; r < L.Height; r++)
                for (int c = 0; c < L.Width; c++)
                {
                    if (!IsPaved(c, r)) continue;
                    var centre = C(c, r);
                    // Pavement squares on the inside corners of turns and junctions.
                    foreach (var (ex, ez) in new[] { (1, 1), (1, -1), (-1, 1), (-1, -1) })
                    {
                        // Where road continues on both sides, BuildPavements lays no strip on
                        // either, and the square between them would stay bare. North is +Z but a
                        // lower row, so ez = 1 looks at row r - 1. A road on the diagonal means
                        // open asphalt, with no inside corner to fill.
                        if (!IsRoad(c + ex, r) || !IsRoad(c, r - ez) || IsRoad(c + ex, r - ez)) continue;
                        var p = centre + new Vector3(ex * (RoadWidth / 2 + PavementWidth / 2), 0, ez * (RoadWidth / 2 + PavementWidth / 2));
                        var o = Obj(group, "Corner", p);
                        Part(o, MeshKind.Box, CityMapPalette.Pavement, new Vector3(0, KerbHeight / 2, 0), new Vector3(PavementWidth, KerbHeight, PavementWidth), shadow: false);
                    }
                    // Stop lines where three or more roads meet, across the lanes coming in.
                    int ways = Sides.Count(s => IsPaved(c + s.dc, r + s.dr));
                    // Turns and straight cells have at most two paved neighbours and need no
                    // lines. A gap 'x' does not count as a way in here, although it does for the
                    // corner squares above.
                    if (ways < 3) continue;
                    var lines = Obj(group, "Stop Lines", centre);
                    foreach (var (dc, dr, dir) in Sides)
                    {
                        if (!IsPaved(c + dc, r + dr)) continue;
                        // dir points from the junction out into the arm, so traffic arriving from
                        // that arm travels against it. The line must lie on the right-hand half as
                        // seen by that traffic.
                        var incoming = -dir;
                        var right = MapLayout.RightOf(incoming);
                        var across = new Vector3(MathF.Abs(right.X), 0, MathF.Abs(right.Z));
                        var along = new Vector3(MathF.Abs(dir.X), 0, MathF.Abs(dir.Z));
                        // The line is centred 3.5 m to the right of the middle and is 6.6 m wide,
                        // so it covers the two incoming lanes only.
                        Part(lines, MeshKind.Box, CityMapPalette.LineWhite, dir * (RoadWidth / 2 + 0.6f) + right * (RoadWidth / 4) + Vector3.UnitY * (MarkTop - 0.01f),
                            across * (RoadWidth / 2 - 0.4f) + along * 0.5f + Vector3.UnitY * 0.02f, shadow: false);
                        // A zebra crossing beyond the stop line.
                        for (int k = 0; k < 6; k++)
                        {
                            // The stripe centres run from -5.6 to 5.65 in steps of 2.25. With 1 m
                            // wide stripes, that leaves a little under 0.9 m to the kerb on both
                            // sides.
                            float s = -RoadWidth / 2 + 1.4f + k * 2.25f;
                            Part(lines, MeshKind.Box, CityMapPalette.LineWhite, dir * (RoadWidth / 2 + 2.4f) + across * s + Vector3.UnitY * (MarkTop - 0.01f),
                                across * 1.0f + along * 2.6f + Vector3.UnitY * 0.02f, shadow: false);
                        }
                    }
                }
        }

        /// <summary>Road works: barrier boards across both outer halves of the road, cones, warning lights.</summary>
        void BuildRoadWorks()
        {
            for (int r = 0; r < L.Height; r++)
                for (int c = 0; c < L.Width; c++)
                {
                    if (At(c, r) != '!') continue;
                    // A road works cell has no direction of its own, so it is taken from the
                    // neighbours: road to the west or east makes it run east-west, anything else
                    // north-south.
                    bool horizontal = IsRoad(c - 1, r) || IsRoad(c + 1, r);
                    var across = horizontal ? Vector3.UnitZ : Vector3.UnitX;
                    var along = horizontal ? Vector3.UnitX : Vector3.UnitZ;
                    var o = Obj(barrierGroup, "Road Works", C(c, r));
                    foreach (float side in new[] { -1f, 1f })
                    {
                        // Boards cover 2.2 m to the kerb on each side; the middle stays open for the works traffic.
                        float from = 2.2f, to = RoadWidth / 2 + 0.5f, w = to - from, mid = side * (from + to) / 2;
                        // Two rows of boards, 4 m before and after the cell's middle, so the works
                        // are closed off from both directions. Each board is 5.3 m wide and made
                        // of four pieces in alternating colours.
                        foreach (float t in new[] { -4f, 4f })
                        {
                            var centre = across * mid + along * t;
                            var size = across * w + along * 0.35f;
                            for (int k = 0; k < 4; k++)
                                Part(o, MeshKind.Box, k % 2 == 0 ? Hex("#E23B2E") : Hex("#F4F4F0"),
                                    centre - across * (w / 2) + across * (w * (k + 0.5f) / 4) + Vector3.UnitY * 0.9f,
                                    across * (w / 4) + along * 0.3f + Vector3.UnitY * 0.5f, 0.1f);
                            foreach (float leg in new[] { -0.45f, 0.45f })
                                Part(o, MeshKind.Box, Hex("#5B5E63"), centre + across * (leg * w) + Vector3.UnitY * 0.35f, new Vector3(0.12f, 0.7f, 0.12f) + along * 0.3f);
                            Part(o, MeshKind.Sphere, Hex("#FFB020"), centre + across * (side * w / 2 - side * 0.3f) + Vector3.UnitY * 1.35f, new Vector3(0.3f), 1f);
                            // The collider reaches from the ground to 1.5 m and spans the whole
                            // board. Between the two halves 4.4 m remain open.
                            Solid(o, centre + Vector3.UnitY * 0.75f, size + Vector3.UnitY * 1.5f);
                        }
                    }
                    // Seven cones in a zigzag, 1.6 m apart along the road and 1.5 m to alternate
                    // sides. They are drawn only and have no collider, so they do not block the
                    // open middle.
                    for (int k = -3; k <= 3; k++)
                    {
                        var p = along * (k * 1.6f) + across * (k % 2 == 0 ? 1.5f : -1.5f);
                        Part(o, MeshKind.Cone, Hex("#FF7A1A"), p + Vector3.UnitY * 0.4f, new Vector3(0.5f, 0.8f, 0.5f));
                    }
                }
        }

        /// <summary>Decks and supports under the road cells and pier cells that stand over water.</summary>
        void BuildBridgeDecks()
        {
            for (int r = 0; r < L.Height; r++)
                for (int c = 0; c < L.Width; c++)
                {
                    char ch = At(c, r);
                    // Needs at least one real water neighbour, plus a second side that is water or
                    // off the map. IsOverRiver then also demands water on both sides of the run,
                    // so a road along a quay, with water on one side only, gets no deck.
                    bool overWater = Sides.Any(s => IsWater(c + s.dc, r + s.dr)) && Sides.Count(s => IsWater(c + s.dc, r + s.dr) || !L.Inside(c + s.dc, r + s.dr)) >= 2;
                    if (ch is 'J' or 'E') BuildPierCell(c, r);
                    else if (IsPaved(c, r) && overWater && IsOverRiver(c, r))
                    {
                        var o = Obj(roadGroup, "Bridge Deck", C(c, r));
                        // With WaterLevel at -0.6 the box is 0.8 m high and centred at -0.4. It
                        // reaches from 0.2 m below the water up to y = 0, where the road slab
                        // begins.
                        Part(o, MeshKind.Box, CityMapPalette.Concrete, new Vector3(0, (WaterLevel - 0.2f) / 2, 0), new Vector3(cs, -WaterLevel + 0.2f, cs));
                        Part(o, MeshKind.Box, Hex("#8E8A83"), new Vector3(0, WaterLevel - 0.7f, 0), new Vector3(cs * 0.98f, 1.2f, cs * 0.9f));
                        foreach (float s in new[] { -6f, 6f })
                            Part(o, MeshKind.Cylinder, Hex("#8E8A83"), new Vector3(0, WaterLevel - 1.5f, 0) + Across(c, r) * s, new Vector3(2.2f, 3f, 2.2f));
                    }
                    else if (ch == 'x') BuildGapCell(c, r);
                }
        }

        /// <summary>A road cell with water on both sides across its run.</summary>
        bool IsOverRiver(int c, int r)
        {
            // Must choose the direction by the same rule as Across, or the supports would be
            // placed along the road instead of across it.
            bool horizontal = IsRoad(c - 1, r) || IsRoad(c + 1, r);
            return horizontal ? IsWater(c, r - 1) && IsWater(c, r + 1) : IsWater(c - 1, r) && IsWater(c + 1, r);
        }

        Vector3 Across(int c, int r) => IsRoad(c - 1, r) || IsRoad(c + 1, r) ? Vector3.UnitZ : Vector3.UnitX;

        void BuildGapCell(int c, int r)
        {
            // Across yields one of exactly two axes, so comparing it with UnitZ is enough to find
            // the other. Only visible parts are made for the gap; the floor collider from
            // BuildGround runs on beneath it.
            var across = Across(c, r);
            var along = across == Vector3.UnitZ ? Vector3.UnitX : Vector3.UnitZ;
            var o = Obj(roadGroup, "Bridge Gap", C(c, r));
            // Broken deck ends with reinforcing bars sticking out, and the scaffold of the repair.
            foreach (float e in new[] { -1f, 1f })
            {
                // A 2.4 m stub at each end of the cell, with the same top and bottom as a bridge
                // deck, so the neighbouring decks appear to break off here.
                Part(o, MeshKind.Box, CityMapPalette.Concrete, along * (e * (cs / 2 - 1.2f)) + Vector3.UnitY * ((WaterLevel - 0.2f) / 2),
                    along * 2.4f + across * RoadWidth + Vector3.UnitY * (-WaterLevel + 0.2f));
                // Seven bars, 2 m apart. Each is 1.4 m long and starts 0.1 m inside the stub, so
                // 1.3 m of it shows.
                for (int k = -3; k <= 3; k++)
                    Part(o, MeshKind.Box, Hex("#6B4A32"), along * (e * (cs / 2 - 3f)) + across * (k * 2f) + Vector3.UnitY * -0.1f,
                        along * 1.4f + new Vector3(0.08f, 0.08f, 0.08f));
            }
            // The poles reach from -1.2 to 3.0, and the two beams at 2.9 join them near the top,
            // overhanging the outer poles by 0.5 m.
            foreach (float s in new[] { -8f, 8f })
                foreach (float t in new[] { -4f, 0f, 4f })
                    Part(o, MeshKind.Box, Hex("#C9A227"), across * s + along * t + Vector3.UnitY * (WaterLevel + 1.5f), new Vector3(0.15f, 4.2f, 0.15f));
            Part(o, MeshKind.Box, Hex("#C9A227"), Vector3.UnitY * (WaterLevel + 3.5f) + across * 8f, along * 9f + across * 0.15f + Vector3.UnitY * 0.15f);
            Part(o, MeshKind.Box, Hex("#C9A227"), Vector3.UnitY * (WaterLevel + 3.5f) - across * 8f, along * 9f + across * 0.15f + Vector3.UnitY * 0.15f);
        }

        void BuildPierCell(int c, int r)
        {
            var o = Obj(landmarkGroup, At(c, r) == 'E' ? "Pier End" : "Pier", C(c, r));
            // The pier runs north-south if it connects on either of those sides, otherwise
            // east-west.
            bool ns = IsPierOrRoad(c, r - 1) || IsPierOrRoad(c, r + 1);
            var along = ns ? Vector3.UnitZ : Vector3.UnitX;
            var across = ns ? Vector3.UnitX : Vector3.UnitZ;
            Part(o, MeshKind.Box, Hex("#A47C55"), new Vector3(0, RoadTop / 2, 0), along * cs + across * RoadWidth + Vector3.UnitY * RoadTop, shadow: false);
            for (int k = 0; k < 8; k++)
                Part(o, MeshKind.Box, Hex("#8C6645"), along * (-cs / 2 + 1.25f + k * 2.5f) + Vector3.UnitY * (RoadTop + 0.005f),
                    along * 0.12f + across * RoadWidth + Vector3.UnitY * 0.01f, shadow: false);
            foreach (float s in new[] { -1f, 1f })
                foreach (float t in new[] { -6f, 0f, 6f })
                    Part(o, MeshKind.Cylinder, Hex("#6F5238"), across * (s * 6f) + along * t + Vector3.UnitY * (WaterLevel - 1f), new Vector3(0.8f, 2.2f, 0.8f));
            // The open end is the side away from the rest of the pier. The row is reduced by
            // along.Z because north is a lower row: with pier to the north, along is +Z, a
            // connection is found there and the stripes go to the south end.
            if (At(c, r) == 'E')
            {
                // Yellow and black warning stripes where the deck stops.
                var end = IsPierOrRoad(c + (int)along.X, r - (int)along.Z) ? -along : along;
                for (int k = 0; k < 7; k++)
                    Part(o, MeshKind.Box, k % 2 == 0 ? Hex("#F2C230") : Hex("#1E1F22"), end * (cs / 2 - 0.6f) + across * (-RoadWidth / 2 + 1f + k * 2f) + Vector3.UnitY * (RoadTop + 0.01f),
                        new Vector3(1f, 0.02f, 1f) + along * 0.2f, shadow: false);
            }
        }

        bool IsPierOrRoad(int c, int r) => L.Inside(c, r) && At(c, r) is 'J' or 'E' or '=';

        // ---- barriers along the water and round the map ---------------------------------------

        /// <summary>Quay walls where land meets water, railings along bridges and the pier, none at the
        /// pier's open end or between a bridge deck and its gap.</summary>
        void BuildWaterEdges()
        {
            // Edge segments keyed by their line, merged where they continue each other.
            var segments = new Dictionary<(bool vertical, float at, bool rail), List<(float a, float b)>>();
            // The coordinate is rounded to centimetres so that float noise cannot split one line
            // into several keys. Railings and quay walls on the same line are kept apart, because
            // they are built differently.
            void Add(bool vertical, float at, float a, float b, bool rail)
            {
                var key = (vertical, MathF.Round(at, 2), rail);
                if (!segments.TryGetValue(key, out var list)) segments[key] = list = new();
                list.Add((MathF.Min(a, b), MathF.Max(a, b)));
            }
            for (int r = 0; r < L.Height; r++)
                for (int c = 0; c < L.Width; c++)
                {
                    // A gap 'x' counts as water and is skipped as a starting cell, so a shoreline
                    // is seen only from its land side and no edge is added twice.
                    if (IsWater(c, r)) continue;
                    char ch = At(c, r);
                    foreach (var (dc, dr, dir) in Sides)
                    {
                        int nc = c + dc, nr = r + dr;
                        if (!L.Inside(nc, nr) || !IsWater(nc, nr)) continue;
                        if (At(nc, nr) == 'x' && IsRoadChar(ch)) continue;          // the deck runs on into the gap
                        bool pier = ch is 'J' or 'E';
                        // If the cell behind, seen from this side, belongs to the pier or road,
                        // this side is where the pier stops. The long sides have water behind them
                        // and keep their railings.
                        if (ch == 'E' && IsPierOrRoad(c - dc, r - dr)) continue;    // the pier's open end
                        bool rail = pier || IsRoadChar(ch);
                        // The pier's deck is narrower than its cell, so the railing moves in to
                        // the deck's edge: 3 m in a 20 m cell.
                        float inset = pier ? (cs - RoadWidth) / 2 : 0;
                        var centre = C(c, r);
                        var edge = centre + dir * (cs / 2 - inset);
                        var tangent = new Vector3(MathF.Abs(dir.Z), 0, MathF.Abs(dir.X));
                        float half = pier ? cs / 2 : cs / 2;
                        var p0 = edge - tangent * half;
                        var p1 = edge + tangent * half;
                        bool vertical = dir.X != 0;   // an east or west edge runs north-south
                        if (vertical) Add(true, edge.X, p0.Z, p1.Z, rail);
                        else Add(false, edge.Z, p0.X, p1.X, rail);
                    }
                }
            foreach (var ((vertical, at, rail), list) in segments)
            {
                // Merging needs the pieces in order of their start. The list is never empty, since
                // a key is only created together with its first piece.
                list.Sort();
                float a = list[0].a, b = list[0].b;
                for (int i = 1; i <= list.Count; i++)
                {
                    // Pieces that touch or overlap within 1 cm extend the current stretch. From
                    // (0, 20), (20, 40) and (60, 80) come two walls, 0 to 40 and 60 to 80; the
                    // step past the end builds the last one.
                    if (i < list.Count && list[i].a <= b + 0.01f) { b = MathF.Max(b, list[i].b); continue; }
                    Wall(vertical, at, a, b, rail);
                    if (i < list.Count) (a, b) = list[i];
                }
            }
        }

        /// <summary>
        /// For a vertical wall, at is an X and a to b runs along Z; otherwise the roles are
        /// swapped. The object stands in the middle of the stretch, so the parts are centred on it.
        /// </summary>
        void Wall(bool vertical, float at, float a, float b, bool rail)
        {
            float len = b - a, mid = (a + b) / 2;
            var centre = vertical ? new Vector3(at, 0, mid) : new Vector3(mid, 0, at);
            var alongV = vertical ? Vector3.UnitZ : Vector3.UnitX;
            var acrossV = vertical ? Vector3.UnitX : Vector3.UnitZ;
            var o = Obj(barrierGroup, rail ? "Railing" : "Quay Wall", centre);
            if (rail)
            {
                Part(o, MeshKind.Box, CityMapPalette.Railing, new Vector3(0, 1.0f, 0), alongV * len + acrossV * 0.25f + Vector3.UnitY * 0.18f);
                Part(o, MeshKind.Box, CityMapPalette.Railing, new Vector3(0, 0.55f, 0), alongV * len + acrossV * 0.12f + Vector3.UnitY * 0.1f);
                Part(o, MeshKind.Box, CityMapPalette.Concrete, new Vector3(0, (WaterLevel + 0.25f) / 2, 0), alongV * len + acrossV * 0.6f + Vector3.UnitY * (0.25f - WaterLevel));
                // The number of spaces between posts, at least two; the loop places one post more,
                // so both ends have one. A 20 m railing gets 6 posts 4 m apart, a 3 m one gets 3
                // posts 1.5 m apart.
                int posts = Math.Max(2, (int)(len / 4f));
                for (int k = 0; k <= posts; k++)
                    Part(o, MeshKind.Box, CityMapPalette.Railing, alongV * (-len / 2 + k * len / posts) + new Vector3(0, 0.55f, 0), new Vector3(0.15f, 1.1f, 0.15f));
            }
            else
            {
                Part(o, MeshKind.Box, CityMapPalette.Concrete, new Vector3(0, (WaterLevel + 0.8f) / 2, 0), alongV * len + acrossV * 0.7f + Vector3.UnitY * (0.8f - WaterLevel));
                Part(o, MeshKind.Box, Hex("#D5D1C8"), new Vector3(0, 0.85f, 0), alongV * len + acrossV * 0.8f + Vector3.UnitY * 0.1f);
            }
            // One collider for both kinds, from the ground to 2 m. It is higher than what is
            // drawn, as the railing ends near 1.1 m and the quay wall at 0.9 m.
            Solid(o, new Vector3(0, 1.0f, 0), alongV * len + acrossV * 0.6f + Vector3.UnitY * 2f);
        }

        void BuildBoundary()
        {
            var half = L.HalfExtent;
            const float t = 1f, h = 2.4f;
            // The walls stand just outside the map, with their inner faces on its edge. The north
            // and south ones are longer by one thickness at each end to fill the corners. Height
            // is left at 0 because each part below adds its own.
            foreach (var (pos, size) in new[]
            {
                (new Vector3(0, 0, half.Y + t / 2), new Vector3(half.X * 2 + 2 * t, 0, t)),
                (new Vector3(0, 0, -half.Y - t / 2), new Vector3(half.X * 2 + 2 * t, 0, t)),
                (new Vector3(half.X + t / 2, 0, 0), new Vector3(t, 0, half.Y * 2)),
                (new Vector3(-half.X - t / 2, 0, 0), new Vector3(t, 0, half.Y * 2)),
            })
            {
                var o = Obj(barrierGroup, "Boundary", pos);
                // Reaches from -1 up to h, so its foot stays hidden where the sea at -0.6 meets
                // the wall.
                Part(o, MeshKind.Box, Hex("#9C978D"), new Vector3(0, (h + 1) / 2 - 1, 0), size + Vector3.UnitY * (h + 1));
                Part(o, MeshKind.Box, Hex("#7F7A71"), new Vector3(0, h + 0.1f, 0), size + new Vector3(0.3f, 0.2f, 0.3f));
                // The collider is 8 m high, far above the visible top at 2.6 m, so it also stops
                // what leaves the ground.
                Solid(o, new Vector3(0, 4, 0), size + Vector3.UnitY * 8);
            }
        }
    }
}
