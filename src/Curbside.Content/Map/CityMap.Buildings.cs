/*
 * Fills the letter grid of the map with buildings and airport scenery. The Build methods scan the
 * grid, cell by cell with At or as rectangles with Rects, and pass each hit to a helper that makes
 * an Obj under a group, adds its visible pieces with BoxOn and Part, and gives its main masses a
 * Solid box. BoxOn takes the height of a piece's underside, while Part and Solid take the middle,
 * which matters when moving numbers between them. Random choices share rng, so an added or removed
 * draw shifts the ones after it. The bus stops and the terminal read info.Anchors, which must be
 * filled before they run.
 */
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;
using Curbside.Game;

namespace Curbside.Content.Map;

public static partial class CityMap
{
    sealed partial class Builder
    {
        static readonly string[] FacadeColours =
        {
            "#E8DCC8", "#D9C3A5", "#C9D3DC", "#B7C7C0", "#E3B9A0", "#F0E6D2", "#A9B4C2", "#D6A48A", "#C2B29A", "#E9D6B8",
            "#9FB2C9", "#CFCFC8", "#BFA58A", "#E0C9A6",
        };
        /// <summary>
        /// Glass is the dark pane used nearly everywhere; GlassLit marks every third band of a
        /// curtain wall, the terminal's lower front and the strips between its roof vaults.
        /// </summary>
        static readonly Color Glass = Color.Hex("#36506B");
        static readonly Color GlassLit = Color.Hex("#8FB6D9");
        static readonly Color Roof = Color.Hex("#6E7278");

        // ---- city blocks ------------------------------------------------------------------------

        void BuildCityBlocks()
        {
            // The point where towers are tallest, as a cell index. The multiplication has to come
            // before the division: these are integers, so 5 / 8 on its own would be 0. A width of
            // 30 gives 150 / 8 = 18.
            var centre = C(L.Width * 5 / 8, L.Height * 2 / 5);
            for (int r = 0; r < L.Height; r++)
                for (int c = 0; c < L.Width; c++)
                {
                    if (At(c, r) != 'B') continue;
                    var p = C(c, r);
                    float fromCentre = Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(centre.X, centre.Z));
                    // Falls from 1 at the centre to 0 at 320 m and is clamped there, because
                    // squaring a negative value below would make distant buildings tall again.
                    // Squaring keeps the towers bunched: at 160 m tall is 0.5, so only a quarter
                    // of the extra 10 to 52 m is added.
                    float tall = MathF.Max(0, 1 - fromCentre / 320f);
                    float h = Rand(9, 18) + tall * tall * Rand(10, 52);
                    // Leaves at least 2 m free on each side of the cell. The shift of up to 0.8 m
                    // below uses part of that, so walls stay 1.2 m or more inside the cell; widen
                    // either number and neighbours or pavements come closer.
                    float w = cs - 4 - Rand(0, 3), d = cs - 4 - Rand(0, 3);
                    // Buildings on a block's corner stand square to both streets; the others shift back a little.
                    float dx = Rand(-0.8f, 0.8f), dz = Rand(-0.8f, 0.8f);
                    CityBuilding(p + new Vector3(dx, 0, dz), w, d, h, Hex(Pick(FacadeColours)));
                }
        }

        static readonly string[] HouseColours = { "#F3E9D2", "#E8D5B5", "#D9E4EC", "#F2D7C9", "#E5E1C4", "#CFE0CF", "#F6F1E7" };
        static readonly string[] RoofColours = { "#A0523D", "#7A4A3A", "#5B6670", "#8C3B2E", "#6E5A4B" };

        /// <summary>The suburb: a detached house in each cell, facing the nearest road, with a garden.</summary>
        void BuildHouses()
        {
            for (int r = 0; r < L.Height; r++)
                for (int c = 0; c < L.Width; c++)
                {
                    if (At(c, r) != 'u') continue;
                    var face = Vector3.Zero;
                    // The first paved neighbour in the order of Sides wins, so a corner house
                    // faces just one of its streets. With no paved neighbour, face stays zero and
                    // the fallback below picks -Z, since a zero vector gives no direction to turn
                    // to.
                    foreach (var (dc, dr, dir) in Sides)
                        if (IsPaved(c + dc, r + dr)) { face = dir; break; }
                    if (face == Vector3.Zero) face = -Vector3.UnitZ;
                    // Turns local +Z towards face, with X as the first argument because yaw 0
                    // looks along +Z. A road on the +X side gives Atan2(1, 0), or 90 degrees.
                    float yaw = MathF.Atan2(face.X, face.Z) * MathUtil.Rad2Deg;
                    // The house sits 2 m back from the middle of its cell to make room for the
                    // front garden. The pieces below are placed in its turned local space, so they
                    // need no case for each direction.
                    var o = Obj(buildingGroup, "House", C(c, r) - face * 2f, yaw);
                    float w = Rand(9, 11.5f), d = Rand(7.5f, 9), h = Rand(4.5f, 6.5f);
                    var wall = Hex(Pick(HouseColours));
                    var roof = Hex(Pick(RoofColours));
                    BoxOn(o, wall, 0, 0, 0, w, h, d);
                    BoxOn(o, Glass, 0, 1.1f, 0, w + 0.1f, 1.3f, d + 0.1f, 0.12f);
                    // The upper window band reaches from 3.9 to 5.0 m, so it is added only where
                    // the wall is higher than 5.5 m and still shows above it.
                    if (h > 5.5f) BoxOn(o, Glass, 0, 3.9f, 0, w + 0.1f, 1.1f, d + 0.1f, 0.12f);
                    // Local +Z is the street side: a door, a path and a low fence with a gap.
                    BoxOn(o, Hex("#6B4A32"), w / 4, 0, d / 2 + 0.02f, 1.2f, 2.2f, 0.1f);
                    // Two wedges meet at the ridge, and the one on the -Z side is turned half
                    // round to mirror the other. Each is centred d / 4 out and is d / 2 + 0.4
                    // deep, which gives 0.2 m of eaves outside and 0.2 m of overlap at the ridge.
                    foreach (float s in new[] { -1f, 1f })
                        Part(o, MeshKind.Wedge, roof, new Vector3(0, h + 1.3f, s * d / 4), new Vector3(w + 0.6f, 2.6f, d / 2 + 0.4f),
                            rotation: s < 0 ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI) : null);
                    BoxOn(o, Hex("#D8D2C4"), w / 4, 0, d / 2 + 3f, 1.4f, 0.06f, 4.5f);
                    // The gate lines up with the door and path at w / 4. One fence piece runs from
                    // -edge to gate - 1 and the other from gate + 1 to edge, leaving a 2 m gap for
                    // the 1.4 m path. Move the door, path and gate together.
                    float gate = w / 4, edge = cs / 2 - 0.5f;
                    BoxOn(o, Hex("#F4F4F0"), (-edge + gate - 1) / 2, 0, d / 2 + 5.4f, gate - 1 + edge, 0.8f, 0.12f);
                    BoxOn(o, Hex("#F4F4F0"), (edge + gate + 1) / 2, 0, d / 2 + 5.4f, edge - gate - 1, 0.8f, 0.12f);
                    // Two houses in three get a parked car, on the side away from the door. Its
                    // 4.2 m length ends 4.9 m from the wall, half a metre short of the fence.
                    if (rng.Next(3) > 0) BoxOn(o, Hex(Pick(CarColoursForHouses)), -w / 4, 0.35f, d / 2 + 2.8f, 1.85f, 0.8f, 4.2f);
                    // The box includes the 2.6 m roof but leaves out the fence and the car.
                    Solid(o, new Vector3(0, (h + 2.6f) / 2, 0), new Vector3(w, h + 2.6f, d));
                    // Half of the houses get a tree behind them. It is placed from the cell centre
                    // in world space, not in the house's local space, so the direction comes from
                    // face. The deepest house ends 6.5 m behind the centre, which leaves the trunk
                    // about 2 m clear.
                    if (rng.Next(2) == 0) Tree(buildingGroup, C(c, r) - face * 8.6f + MapLayout.RightOf(face) * Rand(-5, 5), Rand(0.8f, 1.2f), rng.Next(3));
                }
        }

        static readonly string[] CarColoursForHouses = { "#D7263D", "#1B4F9C", "#F4F4F0", "#1E1F22", "#8A9097", "#2FA35B" };

        /// <summary>A bus shelter on the pavement beside each city stop.</summary>
        void BuildBusStops()
        {
            foreach (var a in info.Anchors.Values)
            {
                // Only the name's prefix selects a stop, so an anchor renamed away from it loses
                // both its shelter and its road markings.
                if (!a.Name.StartsWith("City.Stop", StringComparison.Ordinal)) continue;
                var fwd = Vector3.Transform(Vector3.UnitZ, a.Rotation);
                var right = MapLayout.RightOf(fwd);
                // The shelter stands 4.4 m to the right of the anchor's forward direction, while
                // the markings further down are centred on the anchor itself. Position comes from
                // a.Rotation and heading from a.Yaw, so the two must agree.
                var o = Obj(furnitureGroup, "Bus Shelter", a.Position + right * 4.4f, a.Yaw);
                // Local +X is away from the road.
                BoxOn(o, Hex("#3E4652"), 0, 2.6f, 0, 1.9f, 0.15f, 5f);
                Part(o, MeshKind.Box, new Color(0.75f, 0.88f, 0.95f, 0.45f), new Vector3(0.85f, 1.3f, 0), new Vector3(0.08f, 2.4f, 4.8f), shadow: false);
                foreach (float t in new[] { -2.4f, 2.4f })
                    BoxOn(o, Hex("#3E4652"), 0.85f, 0, t, 0.12f, 2.6f, 0.12f);
                BoxOn(o, Hex("#6B4F3A"), 0.5f, 0.45f, 0, 0.5f, 0.08f, 3f);
                BoxOn(o, Palette.Taxi, -0.8f, 0, 3.0f, 0.1f, 2.8f, 0.1f);
                BoxOn(o, Palette.Taxi, -0.8f, 2.5f, 3.0f, 0.12f, 0.8f, 0.8f, 0.5f);
                // Only the back panel is solid, which leaves the space under the roof open from
                // the road side.
                Solid(o, new Vector3(0.85f, 1.3f, 0), new Vector3(0.2f, 2.6f, 4.8f));
                // The stop's box painted on the kerb lane.
                var lane = Obj(roadGroup, "Bus Stop Markings", a.Position, a.Yaw);
                foreach (float t in new[] { -7f, 7f })
                    Part(lane, MeshKind.Box, CityMapPalette.LineYellow, new Vector3(0, MarkTop - 0.01f, t), new Vector3(3f, 0.02f, 0.25f), shadow: false);
                foreach (float s in new[] { -1.5f, 1.5f })
                    Part(lane, MeshKind.Box, CityMapPalette.LineYellow, new Vector3(s, MarkTop - 0.01f, 0), new Vector3(0.25f, 0.02f, 14f), shadow: false);
            }
        }

        /// <summary>
        /// Builds one tower upwards from the ground at the given point. It is not turned, so w runs
        /// along X and d along Z. The height decides the floor count and the kind of roof, and a
        /// random style decides the windows.
        /// </summary>
        void CityBuilding(Vector3 at, float w, float d, float h, Color facade)
        {
            var o = Obj(buildingGroup, "Building", at);
            // Style 0 is a curtain wall, 1 has a window band on every floor, 2 and 3 on every
            // second floor. Style 3 also gets a pitched roof, but only up to 20 m.
            int style = rng.Next(4);
            BoxOn(o, facade, 0, 0, 0, w, h, d);
            // A shop floor at street level: lit windows and an awning line.
            BoxOn(o, Hex("#F3E3B5"), 0, 0.4f, 0, w + 0.12f, 2.6f, d + 0.12f, 0.35f);
            // A darker ledge that sits on the top edge of the shop band at 3.0 m and sticks out
            // 0.25 m on each side.
            BoxOn(o, facade.Scale(0.8f), 0, 3.0f, 0, w + 0.5f, 0.35f, d + 0.5f);
            // Whole floors of 3.4 m above the shop level, rounded down so that the top band stays
            // below the roof. A height of 18 gives 13.5 / 3.4, so 3 floors; the last curtain wall
            // band then ends at 13.2 m. The loops also stop at 14 floors, so the tallest towers
            // have plain wall near the top.
            int floors = (int)((h - 4.5f) / 3.4f);
            if (style == 0)
            {
                // Curtain wall: glass bands with thin floor plates between them.
                for (int f = 0; f < floors && f < 14; f++)
                    BoxOn(o, f % 3 == 1 ? GlassLit : Glass, 0, 4.2f + f * 3.4f, 0, w + 0.1f, 2.2f, d + 0.1f, f % 3 == 1 ? 0.25f : 0.05f);
            }
            else
            {
                // Punched windows shown as bands on every second floor, to keep the part count down.
                for (int f = 0; f < floors && f < 14; f += style == 1 ? 1 : 2)
                    BoxOn(o, Glass, 0, 4.4f + f * 3.4f, 0, w + 0.1f, 1.5f, d + 0.1f, 0.08f);
            }
            BoxOn(o, Roof, 0, h, 0, w + 0.3f, 0.5f, d + 0.3f);
            // Tall buildings get a flat roof with a plant box, and one in three of them a mast.
            // The mast is 6 m long and centred at h + 3.5, so it starts at h + 0.5, on top of the
            // roof slab.
            if (h > 20)
            {
                BoxOn(o, Hex("#8A8E94"), Rand(-w / 4, w / 4), h + 0.5f, Rand(-d / 4, d / 4), Rand(3, 6), Rand(1.5f, 3), Rand(3, 6));
                if (rng.Next(3) == 0) Part(o, MeshKind.Cylinder, Hex("#5B5F66"), new Vector3(w / 4, h + 3.5f, -d / 4), new Vector3(0.25f, 6f, 0.25f));
            }
            else if (style == 3)
            {
                // A low building with a pitched roof.
                var roof = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
                Part(o, MeshKind.Wedge, Hex("#A0523D"), new Vector3(0, h + 1.5f, -d / 4), new Vector3(w + 0.4f, 3f, d / 2 + 0.2f), rotation: roof);
                Part(o, MeshKind.Wedge, Hex("#A0523D"), new Vector3(0, h + 1.5f, d / 4), new Vector3(w + 0.4f, 3f, d / 2 + 0.2f));
            }
            // The solid box ends at h, so roof slab, plant, mast and pitched roof lie outside it,
            // unlike a house's box, which includes the roof.
            Solid(o, new Vector3(0, h / 2, 0), new Vector3(w, h, d));
        }

        // ---- airport ---------------------------------------------------------------------------

        void BuildAirport()
        {
            foreach (var r in Rects(ch => ch == 'R')) Runway(r);
            // Only strips one cell wide get a centre line. Wider areas of the same letter are open
            // apron, where the stands draw their own lead-in lines.
            foreach (var r in Rects(ch => ch == 'A'))
                if (r.Columns == 1 || r.Rows == 1) TaxiLine(r);
            foreach (var r in Rects(ch => ch == 'T')) Terminal(r);
            foreach (var r in Rects(ch => ch == 'R'))
            {
                var (min, max) = WorldRect(r);
                // Planes are set only on runways that run along Z, because the positions and
                // headings below are written for that direction. A square counts as running along
                // Z, as it does in Runway.
                if (max.Z - min.Z < max.X - min.X) continue;
                // One plane lined up on the runway, one taxiing towards it.
                Plane(new Vector3((min.X + max.X) / 2, 0, min.Z + 70), 0, Hex("#1B4F9C"));
                Plane(new Vector3(max.X + 30, 0, (min.Z + max.Z) / 2 - 120), 180, Hex("#D7263D"));
            }
            foreach (var r in Rects(ch => ch == 'C')) ControlTower(WorldCentre(r));
            foreach (var r in Rects(ch => ch == 'h')) Hangar(r);
        }

        Vector3 WorldCentre(CellRect r)
        {
            var (a, b) = WorldRect(r);
            return (a + b) / 2;
        }

        /// <summary>
        /// Works for both directions by building each position and size from the unit vectors along
        /// and across. The object has no yaw, so these are offsets on the world axes from the
        /// centre of the rectangle.
        /// </summary>
        void Runway(CellRect rect)
        {
            var (min, max) = WorldRect(rect);
            bool ns = max.Z - min.Z >= max.X - min.X;
            var along = ns ? Vector3.UnitZ : Vector3.UnitX;
            var across = ns ? Vector3.UnitX : Vector3.UnitZ;
            float length = ns ? max.Z - min.Z : max.X - min.X, width = ns ? max.X - min.X : max.Z - min.Z;
            var centre = (min + max) / 2;
            var o = Obj(airportGroup, "Runway Markings", centre);
            // Height shared with the taxiway and stand lines. The dashes that follow are 28 m long
            // and 50 m apart from middle to middle, and their middles keep 90 m or more from
            // either end, clear of the threshold bars.
            float y = Tier2;
            // Centre line dashes, edge lines, threshold bars and touchdown marks at both ends.
            for (float t = -length / 2 + 90; t < length / 2 - 90; t += 50)
                Part(o, MeshKind.Box, CityMapPalette.LineWhite, along * t + Vector3.UnitY * y, along * 28 + across * 0.9f + Vector3.UnitY * 0.02f, shadow: false);
            foreach (float s in new[] { -1f, 1f })
                Part(o, MeshKind.Box, CityMapPalette.LineWhite, across * (s * (width / 2 - 1.5f)) + Vector3.UnitY * y, along * (length - 8) + across * 0.8f + Vector3.UnitY * 0.02f, shadow: false);
            // e picks the end, and multiplying by it mirrors the distance from the middle, so both
            // ends get the same marks. The bars are centred 22 m in and 30 m long, covering 7 to
            // 37 m from the end.
            foreach (float e in new[] { -1f, 1f })
            {
                for (int k = 0; k < 8; k++)
                {
                    // Spreads eight bars evenly with 4 m free at each edge; dividing by 7 puts the
                    // last one exactly at the far limit. On a 36 m runway they run from -14 to 14
                    // in steps of 4.
                    float s = -width / 2 + 4 + k * (width - 8) / 7f;
                    Part(o, MeshKind.Box, CityMapPalette.LineWhite, along * (e * (length / 2 - 22)) + across * s + Vector3.UnitY * y,
                        along * 30 + across * 1.8f + Vector3.UnitY * 0.02f, shadow: false);
                }
                foreach (float s in new[] { -1f, 1f })
                    Part(o, MeshKind.Box, CityMapPalette.LineWhite, along * (e * (length / 2 - 120)) + across * (s * width / 4) + Vector3.UnitY * y,
                        along * 45 + across * 4f + Vector3.UnitY * 0.02f, shadow: false);
                // Threshold lights across the end.
                for (int k = 0; k < 10; k++)
                    Part(o, MeshKind.Box, Hex("#7CFF8A"), along * (e * (length / 2 - 2)) + across * (-width / 2 + 2 + k * (width - 4) / 9f) + Vector3.UnitY * 0.25f,
                        new Vector3(0.5f, 0.4f, 0.5f), 1f);
            }
            var lights = Obj(airportGroup, "Runway Lights", centre);
            // Pairs of lights stand 1 m outside the runway edge. The loop starts 10 m from one
            // end, so the last pair is 10 m from the other only when length - 20 is a multiple of
            // 40, as with 300 m.
            for (float t = -length / 2 + 10; t <= length / 2 - 10; t += 40)
                foreach (float s in new[] { -1f, 1f })
                    Part(lights, MeshKind.Box, Hex("#FFF2C0"), along * t + across * (s * (width / 2 + 1)) + Vector3.UnitY * 0.25f, new Vector3(0.45f, 0.4f, 0.45f), 1f);
        }

        /// <summary>
        /// Draws a yellow line that stops 5 m short of each end, with blue edge lights 1 m inside
        /// both sides.
        /// </summary>
        void TaxiLine(CellRect rect)
        {
            var (min, max) = WorldRect(rect);
            var centre = (min + max) / 2;
            var o = Obj(airportGroup, "Taxiway Line", centre);
            var size = max - min;
            // A single cell counts as running along X here, whereas Runway treats a square as
            // running along Z.
            bool ns = size.Z > size.X;
            Part(o, MeshKind.Box, CityMapPalette.LineYellow, Vector3.UnitY * Tier2,
                ns ? new Vector3(0.5f, 0.02f, size.Z - 10) : new Vector3(size.X - 10, 0.02f, 0.5f), shadow: false);
            // Starts 20 m from one end and stops 10 m before the other, so a strip of 30 m or less
            // gets no edge lights.
            for (float t = -(ns ? size.Z : size.X) / 2 + 20; t < (ns ? size.Z : size.X) / 2 - 10; t += 30)
                foreach (float s in new[] { -1f, 1f })
                    Part(o, MeshKind.Box, Hex("#4DA3FF"), (ns ? new Vector3(s * (size.X / 2 - 1), 0.25f, t) : new Vector3(t, 0.25f, s * (size.Z / 2 - 1))), new Vector3(0.4f, 0.4f, 0.4f), 1f);
        }

        /// <summary>
        /// Builds the hall, then the canopy and bays on the kerb side, and last the plane stands on
        /// the opposite side. Sizes are written as sums of along and Abs(front), so one set of
        /// formulas covers all four facings; this needs front to be a unit vector on the X or Z
        /// axis.
        /// </summary>
        void Terminal(CellRect rect)
        {
            var (min, max) = WorldRect(rect);
            var front = FrontOf(min, max);
            var centre = (min + max) / 2;
            // The building sits 1 m inside its cells; its front faces the kerb road.
            float w = max.X - min.X - 2, d = max.Z - min.Z - 2;
            const float h = 16f;
            var o = Obj(airportGroup, "Terminal", centre);
            BoxOn(o, Hex("#E9ECEF"), 0, 0, 0, w, h, d);
            bool ew = front.X != 0;
            var along = ew ? Vector3.UnitZ : Vector3.UnitX;
            // frontHalf is the distance from the middle to the front wall and length is the extent
            // along the kerb. They swap between w and d with the facing.
            float frontHalf = ew ? w / 2 : d / 2, length = ew ? d : w;
            // A glass front on both levels, a wide overhanging roof and a row of roof lights.
            foreach (var side in new[] { front, -front })
            {
                Part(o, MeshKind.Box, GlassLit, side * (frontHalf + 0.05f) + Vector3.UnitY * 4f, along * (length - 6) + Abs(side) * 0.3f + Vector3.UnitY * 5.5f, 0.35f);
                Part(o, MeshKind.Box, Glass, side * (frontHalf + 0.05f) + Vector3.UnitY * 11.2f, along * (length - 6) + Abs(side) * 0.3f + Vector3.UnitY * 5f, 0.15f);
            }
            // The slab is 8 m deeper than the hall and shifted 2 m forward, so it overhangs the
            // front by 6 m and the back by 2 m.
            Part(o, MeshKind.Box, Hex("#B9C2CB"), Vector3.UnitY * (h + 0.6f) + front * 2f, along * (length + 6) + Abs(front) * ((ew ? w : d) + 8) + Vector3.UnitY * 1.2f);
            // A wave roof of shallow vaults across the hall, with lit glass strips between them.
            int vaults = Math.Max(1, (int)(length / 46f));
            // Cylinders stand along Y, so this lays them from front to back. The turn brings X
            // upright in one facing and Z in the other, which is why the scale below puts the 12 m
            // thickness in a different component. With the axis on top of the slab, the vault
            // rises 6 m above it.
            var acrossAxis = ew ? Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2) : Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            for (int k = 0; k < vaults; k++)
            {
                float t = -length / 2 + length * (k + 0.5f) / vaults, span = length / vaults;
                var scale = ew ? new Vector3(12f, (ew ? w : d) + 6, span - 3) : new Vector3(span - 3, (ew ? w : d) + 6, 12f);
                Part(o, MeshKind.Cylinder, Hex("#8FA5BA"), Vector3.UnitY * (h + 1.2f) + along * t + front * 2f, scale, rotation: acrossAxis);
                // Strips go on the joints between vaults, so a single vault has none.
                if (k > 0)
                    Part(o, MeshKind.Box, GlassLit, Vector3.UnitY * (h + 1.9f) + along * (-length / 2 + length * k / vaults) + front * 2f,
                        along * 3.2f + Abs(front) * ((ew ? w : d) + 6) + Vector3.UnitY * 1.2f, 0.4f);
            }
            Solid(o, new Vector3(0, h / 2, 0), new Vector3(w, h, d));

            // Kerbside canopy over the pavement and the kerb lane, on thin columns by the building.
            var face = centre + front * frontHalf;
            var canopy = Obj(airportGroup, "Terminal Canopy", face);
            // The leading 1 is the gap between the wall and the edge of its cells. After it come
            // the pavement, the kerb lane and 1.2 m of overhang beyond the lane.
            float reach = 1 + PavementWidth + LaneWidth + 1.2f;
            Part(canopy, MeshKind.Box, Hex("#DCE3EA"), front * (reach / 2) + Vector3.UnitY * 6.6f, along * (length - 4) + Abs(front) * reach + Vector3.UnitY * 0.3f);
            Part(canopy, MeshKind.Box, Hex("#5C7FA3"), front * (reach - 0.2f) + Vector3.UnitY * 6.3f, along * (length - 4) + Abs(front) * 0.4f + Vector3.UnitY * 0.9f, 0.1f);
            for (float t = -length / 2 + 6; t <= length / 2 - 6; t += 12)
                Part(canopy, MeshKind.Box, Hex("#FFF3CF"), front * (reach / 2) + along * t + Vector3.UnitY * 6.42f, along * 1.2f + Abs(front) * (reach - 2f) + Vector3.UnitY * 0.05f, 0.9f);
            for (float t = -length / 2 + 8; t <= length / 2 - 8; t += 16)
            {
                var p = front * 1.6f + along * t;
                Part(canopy, MeshKind.Cylinder, Hex("#C8CDD3"), p + Vector3.UnitY * 3.3f, new Vector3(0.45f, 6.6f, 0.45f));
                // Each column has its own solid box, so the pavement between the columns stays
                // open.
                Solid(canopy, p + Vector3.UnitY * 3.3f, new Vector3(0.5f, 6.6f, 0.5f));
            }
            // Departures at one end of the kerb (green signs), arrivals at the other (yellow).
            var kerbLane = front * (1 + PavementWidth + LaneWidth / 2);
            // The cast to Vector3? lets FirstOrDefault return null when no anchor matches. Without
            // it the result would be a zero vector, which would pass for a real position.
            var depAnchor = info.Anchors.Values.Where(a => a.Name.Contains("Departures")).Select(a => (Vector3?)a.Position).FirstOrDefault();
            // The sign of the anchor's offset along the kerb tells which half holds departures;
            // without an anchor it is the positive half.
            float depSign = depAnchor is { } dp ? MathF.Sign(Vector3.Dot(dp - face, along)) : 1;
            // An anchor level with the middle gives 0. Both passes of the loop would then count as
            // departures and fill the same half, so one side has to be chosen.
            if (depSign == 0) depSign = 1;
            foreach (float half in new[] { depSign, -depSign })
            {
                bool dep = half == depSign;
                var sign = dep ? Hex("#2FA35B") : Hex("#F2B52C");
                // Keeps 6 m free at the ends and 8 m in the middle between the sections. With a
                // length of 100 the halves run from -44 to -4 and from 4 to 44.
                float from = half < 0 ? -length / 2 + 6 : 4, to = half < 0 ? -4 : length / 2 - 6;
                var bays = Obj(airportGroup, dep ? "Departures Bays" : "Arrivals Bays", face);
                // Bay tint, bay lines every 8 m, hanging signs and kerb-side totems.
                Part(bays, MeshKind.Box, dep ? Hex("#3E5A4A") : Hex("#5C5639"), kerbLane + along * ((from + to) / 2) + Vector3.UnitY * (RoadTop + 0.012f),
                    along * (to - from) + Abs(front) * (LaneWidth - 0.3f) + Vector3.UnitY * 0.02f, shadow: false);
                // The 0.01 allows for rounding in the repeated additions, so a line that falls
                // exactly on the far end is still drawn. A 40 m section gets six lines.
                for (float t = from; t <= to + 0.01f; t += 8)
                    Part(bays, MeshKind.Box, CityMapPalette.LineWhite, kerbLane + along * t + Vector3.UnitY * (RoadTop + 0.02f), along * 0.2f + Abs(front) * (LaneWidth - 0.3f) + Vector3.UnitY * 0.02f, shadow: false);
                for (float t = from + 10; t < to; t += 24)
                {
                    Part(bays, MeshKind.Box, sign, front * (reach * 0.55f) + along * t + Vector3.UnitY * 5.1f, along * 5f + Abs(front) * 0.3f + Vector3.UnitY * 1.1f, 0.6f);
                    Part(bays, MeshKind.Box, Hex("#1D2026"), front * (reach * 0.55f) + along * t + Vector3.UnitY * 5.75f, along * 0.1f + Abs(front) * 0.1f + Vector3.UnitY * 0.3f);
                }
                // A big lettered band above the glass, in the section's colour.
                Part(bays, MeshKind.Box, sign, front * 0.3f + along * ((from + to) / 2) + Vector3.UnitY * 8.6f, along * ((to - from) * 0.6f) + Abs(front) * 0.4f + Vector3.UnitY * 1.4f, 0.5f);
            }
            // Jet bridges from the back of the terminal out to the planes on the apron.
            Stands(min, max, -front, along, length);
        }

        /// <summary>
        /// Turns a direction into a size. Directions such as -front have negative components, which
        /// are right for an offset but would give a box a negative extent.
        /// </summary>
        static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

        /// <summary>
        /// Places one plane, jet bridge and set of ground vehicles for each 46 m of terminal,
        /// measured outwards from its rear wall. The airside direction points away from the
        /// building.
        /// </summary>
        void Stands(Vector3 min, Vector3 max, Vector3 airside, Vector3 along, float length)
        {
            // Runs separately from the row below and places nothing if the apron is too shallow.
            RemoteStands(min, max, airside, along, length);
            var centre = (min + max) / 2;
            // The 1 m taken off matches the gap that Terminal leaves inside its cells, so face
            // lies on the actual rear wall.
            float half = airside.X != 0 ? (max.X - min.X) / 2 - 1 : (max.Z - min.Z) / 2 - 1;
            var face = centre + airside * half;
            int count = Math.Max(1, (int)(length / 46f));
            var liveries = new[] { "#D7263D", "#1B4F9C", "#2FA35B", "#F29E1F", "#6A3FA0", "#0E8C8C" };
            for (int k = 0; k < count; k++)
            {
                float t = -length / 2 + length * (k + 0.5f) / count;
                // The tip of the nose, 16 m from the wall. Plane takes its middle, and its nose
                // reaches 18 m ahead of that, hence the 18 added in the call below.
                var nose = face + along * t + airside * 16f;
                // Both components are negated because the plane points back at the terminal.
                float yaw = MathF.Atan2(-airside.X, -airside.Z) * MathUtil.Rad2Deg;
                Plane(nose + airside * 18f, yaw, Hex(liveries[k % liveries.Length]));
                var bridge = Obj(airportGroup, "Jet Bridge", face + along * t);
                Part(bridge, MeshKind.Box, Hex("#C9CED4"), airside * 6.5f + Vector3.UnitY * 4.6f, Abs(airside) * 13f + along * 2.8f + Vector3.UnitY * 2.8f);
                Part(bridge, MeshKind.Box, Glass, airside * 6.5f + Vector3.UnitY * 4.9f, Abs(airside) * 12.6f + along * 2.9f + Vector3.UnitY * 0.8f, 0.2f);
                Part(bridge, MeshKind.Cylinder, Hex("#8A9097"), airside * 11f + Vector3.UnitY * 1.6f, new Vector3(0.6f, 3.2f, 0.6f));
                Solid(bridge, airside * 11f + Vector3.UnitY * 1.6f, new Vector3(0.8f, 3.2f, 0.8f));
                // A tug and a baggage train beside each plane, a fuel truck at every other one.
                var beside = along * (k % 2 == 0 ? 9f : -9f);
                var ground = Obj(airportGroup, "Ground Vehicles", face + along * t + airside * 30f + beside);
                BoxOn(ground, Hex("#F2C230"), 0, 0, 0, 1.8f, 1.3f, 3f);
                BoxOn(ground, Hex("#30343A"), 0, 1.3f, -0.6f, 1.6f, 0.7f, 1.2f);
                Solid(ground, new Vector3(0, 0.9f, 0), new Vector3(1.8f, 1.8f, 3f));
                for (int j = 1; j <= 3; j++)
                {
                    // Carts trail outwards at 3.4, 6.8 and 10.2 m from the tug. Their colours
                    // start one past this stand's livery, so none of them matches its plane.
                    var cart = airside * (j * 3.4f);
                    BoxOn(ground, Hex("#5A6068"), cart.X, 0.3f, cart.Z, 1.6f, 0.3f, 2.6f);
                    BoxOn(ground, Hex(liveries[(k + j) % liveries.Length]), cart.X, 0.6f, cart.Z, 1.4f, 0.8f, 2.2f);
                }
                // One box around the three carts, centred on the middle one. The last term cancels
                // the 1.6 on the airside axis, leaving 8.6 m along the train and 1.6 m across it.
                Solid(ground, airside * 6.8f + new Vector3(0, 0.7f, 0), Abs(airside) * 8.6f + new Vector3(1.6f, 1.4f, 1.6f) - Abs(airside) * 1.6f);
                // Odd stands only, so a terminal with a single stand has no fuel truck.
                if (k % 2 == 1)
                {
                    var truck = Obj(airportGroup, "Fuel Truck", face + along * t + airside * 44f - beside * 0.9f, MathF.Atan2(airside.X, airside.Z) * MathUtil.Rad2Deg);
                    BoxOn(truck, Hex("#F4F4F0"), 0, 0.5f, -1.5f, 2.4f, 2.2f, 6f);
                    BoxOn(truck, Hex("#D7263D"), 0, 0.5f, 2.8f, 2.4f, 2.4f, 2.4f);
                    BoxOn(truck, Hex("#1B1D22"), 0, 0, 0, 2.5f, 0.9f, 8.8f);
                    Solid(truck, new Vector3(0, 1.5f, 0), new Vector3(2.5f, 3f, 9f));
                }
                // Stand markings: a yellow lead-in line to the nose wheel.
                Part(bridge, MeshKind.Box, CityMapPalette.LineYellow, airside * 40f + Vector3.UnitY * Tier2, Abs(airside) * 56f + along * 0.4f + Vector3.UnitY * 0.02f, shadow: false);
            }
        }

        /// <summary>A second row of planes further out on the apron, boarded by stairs.</summary>
        void RemoteStands(Vector3 min, Vector3 max, Vector3 airside, Vector3 along, float length)
        {
            var centre = (min + max) / 2;
            float half = airside.X != 0 ? (max.X - min.X) / 2 - 1 : (max.Z - min.Z) / 2 - 1;
            var face = centre + airside * half;
            // Only where the apron reaches that far.
            var probe = face + airside * 125f;
            // Converts a world position back to a cell. Rows count against Z, so its term is
            // subtracted: with 40 rows, a Z of 2.5 cells gives 17.5 and so row 17. Floor is needed
            // because a plain cast would round negative values up to cell 0.
            int pc = (int)MathF.Floor(probe.X / cs + L.Width / 2f), pr = (int)MathF.Floor(L.Height / 2f - probe.Z / cs);
            if (At(pc, pr) != 'A') return;
            int count = Math.Max(1, (int)(length / 70f));
            float yaw = MathF.Atan2(-airside.X, -airside.Z) * MathUtil.Rad2Deg;
            var liveries = new[] { "#0E8C8C", "#F29E1F", "#1B4F9C", "#D7263D" };
            for (int k = 0; k < count; k++)
            {
                float t = -length / 2 + length * (k + 0.5f) / count;
                // At 105 m the noses are 87 m from the wall, while the tails of the first row end
                // at about 54 m, leaving a lane of over 30 m between the rows.
                var p = face + along * t + airside * 105f;
                Plane(p, yaw, Hex(liveries[k % liveries.Length]));
                // Near the nose, since the plane points against airside, and 3.6 m to one side,
                // which is 1.6 m clear of the fuselage. The yaw turns local +Z along the terminal,
                // so the stairs and their vehicle lead away from the plane.
                var stairs = Obj(airportGroup, "Boarding Stairs", p - airside * 11f + along * 3.6f, MathF.Atan2(along.X, along.Z) * MathUtil.Rad2Deg);
                Part(stairs, MeshKind.Wedge, Hex("#E8E8E8"), new Vector3(0, 1.9f, 2.2f), new Vector3(1.6f, 3.8f, 4.4f));
                BoxOn(stairs, Hex("#F2C230"), 0, 0, 5.2f, 2f, 1.2f, 3f);
                Solid(stairs, new Vector3(0, 1.2f, 3.2f), new Vector3(2f, 2.4f, 7f));
            }
        }

        /// <summary>A parked airliner, nose towards <paramref name="yaw"/>.</summary>
        void Plane(Vector3 centre, float yaw, Color livery)
        {
            // Local +Z is the nose. It reaches 18 m ahead of the middle and the tail cone 20.5 m
            // behind it, and the stands rely on these lengths.
            var o = Obj(airportGroup, "Plane", centre, yaw);
            var white = Hex("#F4F5F7");
            // Tips a cylinder from upright to lying along Z, so its Y scale becomes the length.
            // The fuselage and both engines share it.
            var lying = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2);
            Part(o, MeshKind.Cylinder, white, new Vector3(0, 3.6f, 0), new Vector3(4f, 30f, 4f), rotation: lying);
            Part(o, MeshKind.Sphere, white, new Vector3(0, 3.6f, 15f), new Vector3(4f, 4f, 6f));
            Part(o, MeshKind.Cone, white, new Vector3(0, 4.0f, -17.5f), new Vector3(3.6f, 6f, 3.2f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2));
            Part(o, MeshKind.Box, Hex("#2C3440"), new Vector3(0, 4.3f, 1f), new Vector3(4.05f, 0.5f, 24f), 0.2f);
            Part(o, MeshKind.Box, Hex("#1E242C"), new Vector3(0, 4.6f, 16.2f), new Vector3(2.6f, 0.6f, 1.2f));
            Part(o, MeshKind.Box, livery, new Vector3(0, 2.2f, 0), new Vector3(4.02f, 0.6f, 30f));
            // Wings, engines, tail fin and tailplane.
            Part(o, MeshKind.Box, Hex("#DADDE2"), new Vector3(0, 2.6f, -1f), new Vector3(34f, 0.5f, 6f));
            foreach (float s in new[] { -1f, 1f })
            {
                Part(o, MeshKind.Cylinder, Hex("#C5C9CF"), new Vector3(s * 7f, 1.6f, 1f), new Vector3(2.2f, 4.5f, 2.2f), rotation: lying);
                Part(o, MeshKind.Box, livery, new Vector3(s * 16.5f, 3.3f, -2.5f), new Vector3(0.3f, 1.4f, 1.6f));
                // Turned about Z instead, so that the wheel's axle points sideways. The radius of
                // 0.55 equals the height of the centre, which rests the wheel on the ground.
                Part(o, MeshKind.Cylinder, Hex("#2B2D31"), new Vector3(s * 2.5f, 0.55f, -1f), new Vector3(1.1f, 0.5f, 1.1f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
            }
            Part(o, MeshKind.Cylinder, Hex("#2B2D31"), new Vector3(0, 0.55f, 12f), new Vector3(0.9f, 0.4f, 0.9f), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
            Part(o, MeshKind.Box, livery, new Vector3(0, 8.2f, -16f), new Vector3(0.5f, 7f, 5f));
            Part(o, MeshKind.Box, Hex("#DADDE2"), new Vector3(0, 5.0f, -17f), new Vector3(11f, 0.35f, 3f));
            // Two boxes follow the cross shape of fuselage and wings. A single one would also
            // block the open ground beside the fuselage, where the tug and the trucks stand.
            Solid(o, new Vector3(0, 3f, 0), new Vector3(4.2f, 6f, 36f));
            Solid(o, new Vector3(0, 2.4f, -1f), new Vector3(34f, 1.2f, 6f));
        }

        /// <summary>
        /// Stacks its pieces by their middles, so a changed height must be carried upwards. The
        /// shaft is 32 m tall around 21, running from 5 to 37 m, and the cab fills 38 to 42.4 m.
        /// </summary>
        void ControlTower(Vector3 at)
        {
            var o = Obj(airportGroup, "Control Tower", at);
            BoxOn(o, Hex("#D3D6DA"), 0, 0, 0, 12, 5, 10);
            Part(o, MeshKind.Cylinder, Hex("#E6E8EB"), new Vector3(0, 21, 0), new Vector3(5, 32, 5));
            Part(o, MeshKind.Cylinder, Hex("#C1C5CA"), new Vector3(0, 37.5f, 0), new Vector3(9, 1.2f, 9));
            Part(o, MeshKind.Cylinder, Hex("#4E7FA8"), new Vector3(0, 40.2f, 0), new Vector3(10, 4.4f, 10), 0.35f);
            Part(o, MeshKind.Cylinder, Hex("#5A5E65"), new Vector3(0, 42.9f, 0), new Vector3(11, 1f, 11));
            Part(o, MeshKind.Cylinder, Hex("#9094A0"), new Vector3(0, 46f, 0), new Vector3(0.3f, 5f, 0.3f));
            Part(o, MeshKind.Sphere, Hex("#FF3B30"), new Vector3(0, 48.7f, 0), new Vector3(0.7f), 1f);
            Solid(o, new Vector3(0, 2.5f, 0), new Vector3(12, 5, 10));
            // Follows the 5 m shaft from 4 to 44 m, so the wider cab extends outside the solid
            // box.
            Solid(o, new Vector3(0, 24, 0), new Vector3(5, 40, 5));
        }

        /// <summary>
        /// Leaves 2 m free on each side of its cells. The doors are fixed on the -X side, whereas
        /// the terminal works out its front with FrontOf.
        /// </summary>
        void Hangar(CellRect rect)
        {
            var (min, max) = WorldRect(rect);
            var centre = (min + max) / 2;
            float w = max.X - min.X - 4, d = max.Z - min.Z - 4;
            var o = Obj(airportGroup, "Hangar", centre);
            BoxOn(o, Hex("#B4BAC0"), 0, 0, 0, w, 12, d);
            // The turn about Z lays the cylinder along X, so w becomes its length and 9 its
            // height. Centred on the wall tops at 12 m, it shows as a low barrel roof that peaks
            // at 16.5 m.
            Part(o, MeshKind.Cylinder, Hex("#8F979F"), new Vector3(0, 12, 0), new Vector3(9, w, d), rotation: Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2));
            // The hangar doors face west, the airside.
            Part(o, MeshKind.Box, Hex("#5F676F"), new Vector3(-w / 2 - 0.1f, 5.5f, 0), new Vector3(0.3f, 11f, d * 0.8f));
            Solid(o, new Vector3(0, 8, 0), new Vector3(w, 16, d));
        }
    }
}
