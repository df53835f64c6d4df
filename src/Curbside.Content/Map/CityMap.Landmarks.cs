/*
 * Furnishes the city map: it scans the layout's cell characters and builds the mall, arcade,
 * hotel, palace and gardens, park, golf course, car parks, roadside trees and lamps. The landmark,
 * golf, car park and tree builders each find their cells through At, Rects or Bounds, turn them
 * into world positions with WorldRect or C, and hand them to a method that creates an object at
 * the centre and fills it in local coordinates. What is seen (Part, BoxOn) and what blocks (Solid)
 * are added separately, so the two must be changed together. Random choices share rng, so an added
 * or reordered draw shifts later ones.
 */
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;

namespace Curbside.Content.Map;

public static partial class CityMap
{
    sealed partial class Builder
    {
        /// <summary>
        /// Callers pick an entry with &amp; 7 or % 8, so the array must keep exactly eight colours;
        /// another length would either overrun or leave entries unused.
        /// </summary>
        static readonly string[] ShopColours = { "#FF6B6B", "#FFD166", "#06D6A0", "#4CC9F0", "#F78C6B", "#B388EB", "#FFE066", "#7BDFF2" };
        static readonly string[] CarColours = { "#D7263D", "#1B4F9C", "#F4F4F0", "#1E1F22", "#8A9097", "#2FA35B", "#F29E1F", "#5B2C6F", "#C0C5CC", "#0E6BA8" };

        /// <summary>
        /// Rects yields a rectangle per block, so several malls or parks can exist, while the
        /// gardens and the palace use Bounds and so come out at most once per map. A kind whose
        /// character is missing from the layout is skipped.
        /// </summary>
        void BuildLandmarks()
        {
            foreach (var r in Rects(ch => ch == 'M')) MallWing(r);
            foreach (var r in Rects(ch => ch == 'a')) Arcade(r);
            foreach (var r in Rects(ch => ch == 'H')) Hotel(r);
            // Both characters count here, so the gardens' box, and with it the hedge, also
            // encloses the palace cells. Gardens itself leaves those cells bare for Palace to
            // fill.
            if (Bounds(ch => ch is 'G' or 'X') is { } gardens) Gardens(gardens);
            if (Bounds(ch => ch == 'X') is { } palace) Palace(palace);
            foreach (var r in Rects(ch => ch == 'K')) Park(r);
            foreach (var r in Rects(ch => ch == 'c')) Clubhouse(r);
        }

        /// <summary>
        /// Returns the smallest cell rectangle round all matching cells, corners included, or null
        /// when nothing matches. It may contain cells that do not match, so callers that care must
        /// test each cell again. Matches at column 3, row 5 and column 7, row 2 give columns 3 to 7
        /// and rows 2 to 5.
        /// </summary>
        CellRect? Bounds(Func<char, bool> match)
        {
            // The start values are inside out, so the first match sets all four edges; c1 still at
            // -1 afterwards means there was no match.
            int c0 = int.MaxValue, r0 = int.MaxValue, c1 = -1, r1 = -1;
            for (int r = 0; r < L.Height; r++)
                for (int c = 0; c < L.Width; c++)
                    if (match(At(c, r))) { c0 = Math.Min(c0, c); r0 = Math.Min(r0, r); c1 = Math.Max(c1, c); r1 = Math.Max(r1, r); }
            return c1 < 0 ? null : new CellRect(c0, r0, c1, r1);
        }

        /// <summary>The cell just outside the middle of a rectangle's side.</summary>
        char Beyond(CellRect r, Vector3 side)
        {
            // Integer division rounds the middle down: columns 4 to 7 are sampled at column 5. For
            // a rectangle on the map's border the cell asked for lies outside the grid, so At has
            // to answer for that too.
            int c = side.X > 0 ? r.C1 + 1 : side.X < 0 ? r.C0 - 1 : (r.C0 + r.C1) / 2;
            // Row numbers grow towards negative Z, so the positive Z side is the one before R0.
            int row = side.Z > 0 ? r.R0 - 1 : side.Z < 0 ? r.R1 + 1 : (r.R0 + r.R1) / 2;
            return At(c, row);
        }

        /// <summary>
        /// Unit vectors pointing out of each side. Multiplying one by a distance moves a part out
        /// from the centre, and its non-zero component tells which axis the side faces.
        /// </summary>
        static readonly Vector3[] FourSides = { Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitZ, -Vector3.UnitX };

        // ---- the shopping mall ------------------------------------------------------------------

        void MallWing(CellRect rect)
        {
            var (min, max) = WorldRect(rect);
            var centre = (min + max) / 2;
            // The walls stand 1 m inside the cells on every side; Arcade widens itself by 2 m to
            // close that gap.
            float w = max.X - min.X - 2, d = max.Z - min.Z - 2;
            const float h = 15f;
            var o = Obj(landmarkGroup, "Mall", centre);
            // BoxOn takes the height of the box's base, whereas Part and Solid take the centre.
            // That is why stacked storeys here start at the height where the one below ends.
            BoxOn(o, Hex("#EFE7DA"), 0, 0, 0, w, h, d);
            BoxOn(o, Hex("#3F7CAC"), 0, 6.5f, 0, w + 0.1f, 3.2f, d + 0.1f, 0.3f);
            BoxOn(o, Hex("#D9CFC0"), 0, h, 0, w + 0.4f, 1.0f, d + 0.4f);
            BoxOn(o, Hex("#9AA0A6"), w / 5, h + 1, -d / 6, 6, 2, 5);
            foreach (var side in FourSides)
            {
                // half is the distance from the centre to this face and length is how far the face
                // runs. A face looking along X runs along Z, so the two dimensions swap.
                float half = side.X != 0 ? w / 2 : d / 2, length = side.X != 0 ? d : w;
                var along = side.X != 0 ? Vector3.UnitZ : Vector3.UnitX;
                // Lit shop windows all round at street level, under an awning.
                int shops = Math.Max(1, (int)(length / 6.5f));
                // The face is divided into equal bays of at least 6.5 m, unless it is too short
                // for even one. A 40 m face gets 6 bays of 6.67 m, the first centred at -16.67,
                // each with a window 5.87 m wide.
                for (int k = 0; k < shops; k++)
                {
                    float t = -length / 2 + length * (k + 0.5f) / shops;
                    // Masking with 7 keeps the index in range even when the centre's coordinates
                    // add up to a negative number: -3 & 7 is 5, where % 8 would give -3.
                    Part(o, MeshKind.Box, Hex(ShopColours[(k + (int)(centre.X + centre.Z)) & 7]), side * (half + 0.06f) + along * t + Vector3.UnitY * 2.2f,
                        Abs(side) * 0.2f + along * (length / shops - 0.8f) + Vector3.UnitY * 3.6f, 0.55f);
                }
                // Sizes are summed axis by axis, and Abs keeps them positive for the sides that
                // point in a negative direction. Centred 1.2 m out and 2.4 m deep, the awning
                // starts right at the wall.
                Part(o, MeshKind.Box, Hex("#C44536"), side * (half + 1.2f) + Vector3.UnitY * 4.4f, Abs(side) * 2.4f + along * (length - 1) + Vector3.UnitY * 0.25f);
                // A big sign panel on the streets, none on the arcade side.
                if (Beyond(rect, side) != 'a')
                    Part(o, MeshKind.Box, Hex("#E63946"), side * (half + 0.3f) + Vector3.UnitY * 11.5f, Abs(side) * 0.4f + along * MathF.Min(18, length * 0.5f) + Vector3.UnitY * 3f, 0.7f);
            }
            // One box blocks for the whole wing. Windows, awnings and signs are only drawn, so the
            // space under an awning stays open.
            Solid(o, new Vector3(0, h / 2, 0), new Vector3(w, h, d));
        }

        void Arcade(CellRect rect)
        {
            var (min, max) = WorldRect(rect);
            var centre = (min + max) / 2;
            // The walkway follows the longer side of the rectangle; a square one runs along Z. The
            // parts below are placed with along and across, so one set of code serves both
            // directions.
            bool ns = max.Z - min.Z >= max.X - min.X;
            var along = ns ? Vector3.UnitZ : Vector3.UnitX;
            var across = ns ? Vector3.UnitX : Vector3.UnitZ;
            // The extra 2 m of width carries the floor and roof over the 1 m strip that MallWing
            // leaves free on either side.
            float length = ns ? max.Z - min.Z : max.X - min.X, width = (ns ? max.X - min.X : max.Z - min.Z) + 2;
            var o = Obj(landmarkGroup, "Mall Arcade", centre);
            Part(o, MeshKind.Plane, Hex("#E4DDD0"), Vector3.UnitY * Tier2, along * length + across * width + Vector3.UnitY, shadow: false);
            // Thin strips every 4 m mark joints in the floor. They sit 0.01 m above it, as
            // surfaces at the same height would flicker.
            for (float t = -length / 2 + 2; t < length / 2; t += 4)
                Part(o, MeshKind.Box, Hex("#CFC6B6"), along * t + Vector3.UnitY * (Tier2 + 0.01f), along * 0.15f + across * width + Vector3.UnitY * 0.01f, shadow: false);
            // A glass roof on steel arches, lamps hanging from it.
            Part(o, MeshKind.Box, new Color(0.72f, 0.86f, 0.95f, 0.35f), Vector3.UnitY * 12.2f, along * length + across * width + Vector3.UnitY * 0.2f, shadow: false);
            // One arch every 8 m with its lamp. The cord spans 9.7 to 12.1 m, so its lower end is
            // hidden in the lamp and its upper end in the arch beam.
            for (float t = -length / 2 + 4; t < length / 2; t += 8)
            {
                Part(o, MeshKind.Box, Hex("#7D858F"), along * t + Vector3.UnitY * 12.0f, along * 0.4f + across * width + Vector3.UnitY * 0.5f);
                Part(o, MeshKind.Sphere, Hex("#FFF2C4"), along * t + Vector3.UnitY * 9.5f, new Vector3(0.9f), 1f);
                Part(o, MeshKind.Cylinder, Hex("#7D858F"), along * t + Vector3.UnitY * 10.9f, new Vector3(0.06f, 2.4f, 0.06f));
            }
            // Planters and benches to either side of the walkway.
            for (float t = -length / 2 + 10; t < length / 2 - 6; t += 14)
                foreach (float s in new[] { -1f, 1f })
                {
                    // The bench stands 4 m further along than its planter, which is why the loop
                    // stops 6 m before the end of the walkway.
                    var p = along * t + across * (s * 5.5f);
                    Part(o, MeshKind.Box, Hex("#8C6A4F"), p + Vector3.UnitY * 0.4f, new Vector3(1.6f, 0.8f, 1.6f));
                    Part(o, MeshKind.Sphere, Hex("#4E9A3F"), p + Vector3.UnitY * 1.6f, new Vector3(1.8f));
                    Part(o, MeshKind.Box, Hex("#6B4F3A"), p + along * 4f + Vector3.UnitY * 0.45f, along * 2.2f + across * 0.6f + Vector3.UnitY * 0.12f);
                }
            // Bollards across both ends let people through and keep vehicles out.
            foreach (float e in new[] { -1f, 1f })
            {
                // Spaced 1.6 m apart either side of the middle, so the walkway's centre line runs between two.
                for (float s = -MathF.Floor((width / 2 - 1) / 1.6f - 0.5f) * 1.6f - 0.8f; s <= width / 2 - 1; s += 1.6f)
                {
                    // With a width of 18 the loop starts at -7.2 and steps by 1.6 to 7.2: ten
                    // posts, two of them at -0.8 and 0.8. Each is 0.3 m thick, which leaves 1.3 m
                    // to walk through.
                    var p = along * (e * (length / 2 - 0.6f)) + across * s;
                    Part(o, MeshKind.Cylinder, Hex("#40454C"), p + Vector3.UnitY * 0.5f, new Vector3(0.3f, 1f, 0.3f));
                    Part(o, MeshKind.Cylinder, Hex("#F2C230"), p + Vector3.UnitY * 0.85f, new Vector3(0.32f, 0.12f, 0.32f), 0.4f);
                    // These are the only solids the arcade adds, so nothing else in it stops a
                    // walker.
                    Solid(o, p + Vector3.UnitY * 0.6f, new Vector3(0.3f, 1.2f, 0.3f));
                }
                // An entrance arch with the mall's sign.
                Part(o, MeshKind.Box, Hex("#E63946"), along * (e * length / 2) + Vector3.UnitY * 13.4f, along * 0.6f + across * width + Vector3.UnitY * 2.2f, 0.6f);
            }
        }

        // ---- hotel ------------------------------------------------------------------------------

        void Hotel(CellRect rect)
        {
            var (min, max) = WorldRect(rect);
            var centre = (min + max) / 2;
            var front = FrontOf(min, max);
            // The podium stands 2 m inside the cells on each side, which leaves room for the
            // canopy on the front.
            float w = max.X - min.X - 4, d = max.Z - min.Z - 4;
            var o = Obj(landmarkGroup, "Hotel", centre);
            BoxOn(o, Hex("#CDAE86"), 0, 0, 0, w, 9, d);
            BoxOn(o, Hex("#FFE3A3"), 0, 0.4f, 0, w + 0.1f, 3.2f, d + 0.1f, 0.45f);
            BoxOn(o, Glass, 0, 5.0f, 0, w + 0.1f, 2.2f, d + 0.1f, 0.1f);
            BoxOn(o, Hex("#B8966C"), 0, 8.6f, 0, w + 0.5f, 0.6f, d + 0.5f);
            // th is the height of the tower's top above the ground, not its own height; the tower
            // is drawn from the podium roof at 9 m, so it is th - 9 tall.
            float tw = w * 0.55f, td = d * 0.45f, th = 62f;
            // The tower is set back 6 m from the centre, away from the front, to free the podium
            // roof for the pool.
            var towerAt = -front * 6f;
            BoxOn(o, Hex("#F1ECE3"), towerAt.X, 9, towerAt.Z, tw, th - 9, td);
            // Sixteen window bands, 3.2 m apart, the last ending at 60.6 m, just below the gold
            // crown at 62. Bands 1, 5, 9 and 13 are the lit ones.
            for (int f = 0; f < 16; f++)
                BoxOn(o, f % 4 == 1 ? GlassLit : Glass, towerAt.X, 11 + f * 3.2f, towerAt.Z, tw + 0.1f, 1.6f, td + 0.1f, f % 4 == 1 ? 0.35f : 0.1f);
            BoxOn(o, Hex("#D4AF37"), towerAt.X, th, towerAt.Z, tw + 0.6f, 2.2f, td + 0.6f, 0.6f);
            BoxOn(o, Hex("#BFA06A"), towerAt.X, th + 2.2f, towerAt.Z, tw * 0.4f, 4f, td * 0.5f);
            // A pool on the podium roof, in front of the tower.
            var pool = front * (d / 2 - 9);
            BoxOn(o, Hex("#48C1E8"), pool.X, 9, pool.Z, 14, 0.2f, 8, 0.3f);
            // The entrance canopy reaches out over the pavement to the drop-off kerb.
            float half = front.X != 0 ? w / 2 : d / 2;
            // The front's own axis gives the depth of the entrance parts and along gives their
            // width, so the canopy, poles, door and carpet turn with the hotel.
            var along = front.X != 0 ? Vector3.UnitZ : Vector3.UnitX;
            // Centred 2.4 m out with a depth of 4.8, the canopy begins at the wall. It has no
            // solid of its own; only its two poles block.
            Part(o, MeshKind.Box, Hex("#D4AF37"), front * (half + 2.4f) + Vector3.UnitY * 4.6f, Abs(front) * 4.8f + along * 16f + Vector3.UnitY * 0.5f, 0.3f);
            foreach (float t in new[] { -7f, 7f })
            {
                var pole = front * (half + 4.3f) + along * t + Vector3.UnitY * 2.3f;
                Part(o, MeshKind.Cylinder, Hex("#D4AF37"), pole, new Vector3(0.3f, 4.6f, 0.3f));
                // Round, so a vehicle that brushes it slides by instead of catching on an edge.
                o.AddBehaviour(new CapsuleCollider { Center = pole, Radius = 0.17f, Height = 4.6f });
            }
            Part(o, MeshKind.Box, Hex("#4A2C1E"), front * (half + 0.1f) + Vector3.UnitY * 1.6f, Abs(front) * 0.3f + along * 6f + Vector3.UnitY * 3.2f, 0.1f);
            Part(o, MeshKind.Box, Hex("#8B1E3F"), front * (half + 1.5f) + Vector3.UnitY * 0.18f, Abs(front) * 3f + along * 4f + Vector3.UnitY * 0.05f, shadow: false);
            Solid(o, new Vector3(0, 4.5f, 0), new Vector3(w, 9, d));
            // The tower's solid reaches down to the ground through the podium's, so its centre is
            // simply half of th.
            Solid(o, towerAt + new Vector3(0, th / 2, 0), new Vector3(tw, th, td));
        }

        // ---- palace and its gardens -------------------------------------------------------------

        void Gardens(CellRect rect)
        {
            var (min, max) = WorldRect(rect);
            var centre = (min + max) / 2;
            var o = Obj(landmarkGroup, "Palace Gardens", centre);
            // Lawns with flower beds in every garden cell, gravel walks between them.
            for (int r = rect.R0; r <= rect.R1; r++)
                for (int c = rect.C0; c <= rect.C1; c++)
                {
                    // The rectangle also covers the palace and may cover other cells, so each one
                    // is checked before it gets a lawn.
                    if (At(c, r) != 'G') continue;
                    var p = C(c, r) - centre;
                    // Taking 6 m off cs leaves a strip of 3 m round each lawn, which makes a 6 m
                    // walk between two neighbours.
                    Part(o, MeshKind.Plane, Hex("#5FAE4E"), p + Vector3.UnitY * Tier2, new Vector3(cs - 6, 1, cs - 6), shadow: false);
                    // The next cell in a row moves three colours on and the next in a column moves
                    // one, so beds side by side never share a colour entry.
                    Part(o, MeshKind.Box, Hex(ShopColours[(c * 3 + r) & 7]), p + Vector3.UnitY * 0.2f, new Vector3(5, 0.35f, 5), 0.15f);
                    foreach (var (sx, sz) in new[] { (-1, -1), (1, 1), (-1, 1), (1, -1) })
                        Part(o, MeshKind.Cone, Hex("#2E6B3A"), p + new Vector3(sx * 6.2f, 1.6f, sz * 6.2f), new Vector3(1.6f, 3.2f, 1.6f));
                }
            // A fountain in the middle of the open lawns.
            var fountain = GardenCentre(rect) - centre;
            Part(o, MeshKind.Cylinder, Hex("#E6E1D6"), fountain + Vector3.UnitY * 0.35f, new Vector3(11, 0.7f, 11));
            Part(o, MeshKind.Cylinder, Hex("#5CC3EE"), fountain + Vector3.UnitY * 0.72f, new Vector3(10, 0.05f, 10), 0.3f);
            Part(o, MeshKind.Cylinder, Hex("#E6E1D6"), fountain + Vector3.UnitY * 1.8f, new Vector3(1.2f, 3f, 1.2f));
            Part(o, MeshKind.Sphere, Hex("#9ADCF7"), fountain + Vector3.UnitY * 3.6f, new Vector3(2.4f, 1.6f, 2.4f), 0.4f);
            Solid(o, fountain + Vector3.UnitY * 0.6f, new Vector3(10, 1.2f, 10));
            // HedgeBorder works in the object's local space, so the world corners are shifted by
            // the centre first.
            HedgeBorder(o, min - centre, max - centre, 1.5f, Hex("#2F6B36"), 1.5f, 12f);
        }

        /// <summary>
        /// Averages the centres of the garden cells alone, so the palace cells inside the rectangle
        /// do not pull the fountain towards the building. A layout that has palace cells but no
        /// garden cells still reaches this method; the rectangle's own centre is then used instead
        /// of dividing by zero.
        /// </summary>
        Vector3 GardenCentre(CellRect rect)
        {
            var sum = Vector3.Zero;
            int n = 0;
            for (int r = rect.R0; r <= rect.R1; r++)
                for (int c = rect.C0; c <= rect.C1; c++)
                    if (At(c, r) == 'G') { sum += C(c, r); n++; }
            return n == 0 ? WorldCentre(rect) : sum / n;
        }

        /// <summary>A hedge or fence round a rectangle (local corners), open in the middle of each side.</summary>
        static void HedgeBorder(SceneObject o, Vector3 min, Vector3 max, float inset, Color color, float height, float opening)
        {
            // The corners are passed by value, so moving them inwards here does not affect the
            // caller's.
            min += new Vector3(inset, 0, inset);
            max -= new Vector3(inset, 0, inset);
            var centre = (min + max) / 2;
            foreach (var side in FourSides)
            {
                bool ew = side.Z != 0;   // a north or south side runs east-west
                float length = ew ? max.X - min.X : max.Z - min.Z;
                var along = ew ? Vector3.UnitX : Vector3.UnitZ;
                // The middle of this side on the ground: the edge coordinate on the axis the side
                // faces, the centre on the other.
                var line = new Vector3(side.X > 0 ? max.X : side.X < 0 ? min.X : centre.X, 0, side.Z > 0 ? max.Z : side.Z < 0 ? min.Z : centre.Z);
                // Each side is made of two equal pieces with the gap between them, so a side must
                // be longer than the opening or the size turns negative. A 60 m side with a 12 m
                // opening gives pieces of 24 m.
                float piece = (length - opening) / 2;
                foreach (float e in new[] { -1f, 1f })
                {
                    // The piece starts at the edge of the opening, so its middle lies half an
                    // opening plus half a piece out. In the 60 m case that is 18 m, and the piece
                    // covers 6 to 30.
                    var p = line + along * (e * (opening / 2 + piece / 2));
                    var size = along * piece + Abs(side) * 1.2f + Vector3.UnitY * height;
                    Part(o, MeshKind.Box, color, p + Vector3.UnitY * (height / 2), size);
                    Solid(o, p + Vector3.UnitY * (height / 2), size);
                    // Gate pillars at the opening, as solid as the hedge.
                    Part(o, MeshKind.Box, Hex("#D8D2C4"), line + along * (e * opening / 2) + Vector3.UnitY * 1.3f, new Vector3(1.4f, 2.6f, 1.4f));
                    // Pillars are centred on the ends of the gap and 1.4 m wide, so each takes 0.7
                    // m of it: an opening of 12 leaves 10.6 m clear, one of 8 leaves 6.6.
                    Solid(o, line + along * (e * opening / 2) + Vector3.UnitY * 1.3f, new Vector3(1.4f, 2.6f, 1.4f));
                    Part(o, MeshKind.Sphere, Hex("#D8D2C4"), line + along * (e * opening / 2) + Vector3.UnitY * 2.9f, new Vector3(0.9f));
                }
            }
        }

        void Palace(CellRect rect)
        {
            var (min, max) = WorldRect(rect);
            var centre = (min + max) / 2;
            var front = FrontOf(min, max);
            float w = max.X - min.X - 4, d = max.Z - min.Z - 4;
            var o = Obj(landmarkGroup, "Palace", centre);
            var cream = Hex("#F2E8CF");
            BoxOn(o, cream, 0, 0, 0, w, 14, d);
            BoxOn(o, Hex("#E3D3AE"), 0, 0, 0, w + 0.6f, 1.2f, d + 0.6f);
            BoxOn(o, Glass, 0, 3, 0, w + 0.1f, 2.4f, d + 0.1f, 0.15f);
            BoxOn(o, Glass, 0, 8.5f, 0, w + 0.1f, 2.4f, d + 0.1f, 0.15f);
            BoxOn(o, Hex("#E3D3AE"), 0, 14, 0, w + 0.8f, 1.0f, d + 0.8f);
            // The central drum and dome, with a golden lantern.
            Part(o, MeshKind.Cylinder, cream, new Vector3(0, 17.5f, 0), new Vector3(14, 5, 14));
            // The dome is a full ellipsoid from 13.5 to 26.5 m whose lower half disappears into
            // the drum. The lantern's base, at 26 m, is sunk half a metre into its top.
            Part(o, MeshKind.Sphere, Hex("#8FB8A8"), new Vector3(0, 20f, 0), new Vector3(15, 13, 15));
            Part(o, MeshKind.Cone, Hex("#D4AF37"), new Vector3(0, 28f, 0), new Vector3(2, 4, 2), 0.4f);
            foreach (var (sx, sz) in new[] { (-1, -1), (1, 1), (-1, 1), (1, -1) })
            {
                var p = new Vector3(sx * w / 2, 0, sz * d / 2);
                Part(o, MeshKind.Cylinder, cream, p + Vector3.UnitY * 9, new Vector3(6, 18, 6));
                Part(o, MeshKind.Cone, Hex("#8FB8A8"), p + Vector3.UnitY * 20.5f, new Vector3(6.6f, 5, 6.6f));
            }
            // A portico of columns under a pediment on the front.
            float half = front.X != 0 ? w / 2 : d / 2;
            var along = front.X != 0 ? Vector3.UnitZ : Vector3.UnitX;
            // Six columns 3 m apart, from -7.5 to 7.5, so the row is centred on the front and the
            // 19 m beam above overhangs it at both ends.
            for (int k = 0; k < 6; k++)
                Part(o, MeshKind.Cylinder, Hex("#FAF6EC"), front * (half + 3.5f) + along * (-7.5f + k * 3f) + Vector3.UnitY * 5, new Vector3(1.1f, 10, 1.1f));
            Part(o, MeshKind.Box, Hex("#E3D3AE"), front * (half + 3.5f) + Vector3.UnitY * 10.5f, Abs(front) * 6f + along * 19f + Vector3.UnitY * 1f);
            // The angle turns the wedge's local negative Z towards the front. A front along
            // positive X gives a quarter turn plus a half turn, which sends local positive Z to
            // negative X.
            var face = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(front.X, front.Z) + MathF.PI);
            // This size is in the wedge's own axes, width first, because the rotation does the
            // turning; the unrotated parts around it need Abs(front) and along instead.
            Part(o, MeshKind.Wedge, cream, front * (half + 3.5f) + Vector3.UnitY * 12.2f, new Vector3(19f, 2.4f, 6f), rotation: face);
            Part(o, MeshKind.Box, Hex("#B5A27A"), front * (half + 4.5f) + Vector3.UnitY * 0.3f, Abs(front) * 8f + along * 22f + Vector3.UnitY * 0.6f);
            Solid(o, new Vector3(0, 7, 0), new Vector3(w, 14, d));
            // The portico blocks as one 19 by 6 m block, so nobody passes between the columns.
            Solid(o, front * (half + 3.5f) + Vector3.UnitY * 5, Abs(front) * 6f + along * 19f + Vector3.UnitY * 10);
        }

        // ---- park -------------------------------------------------------------------------------

        void Park(CellRect rect)
        {
            var (min, max) = WorldRect(rect);
            var centre = (min + max) / 2;
            var o = Obj(landmarkGroup, "Park", centre);
            float w = max.X - min.X, d = max.Z - min.Z;
            // Paths from the four gates to a round plaza with a bandstand; a pond in one corner.
            Part(o, MeshKind.Plane, CityMapPalette.Gravel, Vector3.UnitY * Tier2, new Vector3(4, 1, d - 2), shadow: false);
            Part(o, MeshKind.Plane, CityMapPalette.Gravel, Vector3.UnitY * Tier2, new Vector3(w - 2, 1, 4), shadow: false);
            // The plaza lies 0.01 m higher than the two paths, so it covers their crossing instead
            // of flickering with it.
            Part(o, MeshKind.Cylinder, CityMapPalette.Gravel, Vector3.UnitY * (Tier2 + 0.01f), new Vector3(18, 0.02f, 18), shadow: false);
            Part(o, MeshKind.Cylinder, Hex("#E9E4D8"), Vector3.UnitY * 0.3f, new Vector3(9, 0.6f, 9));
            foreach (var (sx, sz) in new[] { (-1, -1), (1, 1), (-1, 1), (1, -1) })
                Part(o, MeshKind.Cylinder, Hex("#FAF6EC"), new Vector3(sx * 3.2f, 2.3f, sz * 3.2f), new Vector3(0.35f, 3.6f, 0.35f));
            Part(o, MeshKind.Cone, Hex("#2F7F6F"), Vector3.UnitY * 5.2f, new Vector3(10, 2.6f, 10));
            // Deck, posts and roof of the bandstand block as a single box 4 m high.
            Solid(o, Vector3.UnitY * 2, new Vector3(9, 4, 9));
            var pond = new Vector3(w / 4, 0, -d / 4);
            Part(o, MeshKind.Cylinder, Hex("#D9D2C2"), pond + Vector3.UnitY * 0.12f, new Vector3(20, 0.24f, 14));
            Part(o, MeshKind.Cylinder, CityMapPalette.Water, pond + Vector3.UnitY * 0.2f, new Vector3(18.5f, 0.1f, 12.5f), 0.1f);
            // These are 26 attempts, not 26 trees: a rejected spot is not tried again, so a small
            // park ends up with fewer.
            for (int i = 0; i < 26; i++)
            {
                var p = new Vector3(Rand(-w / 2 + 5, w / 2 - 5), 0, Rand(-d / 2 + 5, d / 2 - 5));
                // Keeps trees 5 m off both path axes, 13 m from the middle of the pond and 12 m
                // from the bandstand. A spot at (8, 8) clears the paths but is only 11.3 m from
                // the centre, so it is dropped.
                if (MathF.Abs(p.X) < 5 || MathF.Abs(p.Z) < 5 || Vector3.Distance(p, pond) < 13 || p.Length() < 12) continue;
                Tree(o, p, Rand(0.9f, 1.4f), rng.Next(3));
            }
            // Comparing squares ignores the signs. At (14, -6), 196 beats 36 and the bench is long
            // along Z; at (6, 14) it is long along X.
            foreach (var (px, pz) in new[] { (6f, 14f), (-6f, -14f), (14f, -6f), (-14f, 6f) })
                Part(o, MeshKind.Box, Hex("#6B4F3A"), new Vector3(px, 0.45f, pz), px * px > pz * pz ? new Vector3(0.6f, 0.15f, 2.2f) : new Vector3(2.2f, 0.15f, 0.6f));
            HedgeBorder(o, min - centre, max - centre, 2.2f, Hex("#2A2D31"), 1.1f, 8f);
        }

        // ---- golf course ------------------------------------------------------------------------

        void Clubhouse(CellRect rect)
        {
            var (min, max) = WorldRect(rect);
            var centre = (min + max) / 2;
            var front = FrontOf(min, max);
            float w = max.X - min.X - 8, d = max.Z - min.Z - 8;
            var o = Obj(golfGroup, "Clubhouse", centre);
            BoxOn(o, Hex("#B57B4E"), 0, 0, 0, w, 8, d);
            BoxOn(o, Hex("#F5F1E8"), 0, 3.6f, 0, w + 0.2f, 0.4f, d + 0.2f);
            BoxOn(o, Glass, 0, 1.0f, 0, w + 0.1f, 2f, d + 0.1f, 0.25f);
            BoxOn(o, Glass, 0, 4.8f, 0, w + 0.1f, 1.8f, d + 0.1f, 0.15f);
            bool ew = front.X != 0;
            // The ridge runs parallel to the front, and span is the distance the two roof halves
            // bridge together.
            float ridgeAlong = ew ? d : w, span = ew ? w : d;
            var roofYaw = ew ? MathF.PI / 2 : 0f;
            foreach (float s in new[] { -1f, 1f })
            {
                // The second half is turned right round, so both wedges have local positive Z
                // pointing at the ridge and mirror each other.
                var q = Quaternion.CreateFromAxisAngle(Vector3.UnitY, roofYaw + (s > 0 ? MathF.PI : 0));
                var offset = (ew ? Vector3.UnitX : Vector3.UnitZ) * (s * span / 4);
                // Each half is 1 m deeper than half the span. With a span of 20 it is 11 m deep,
                // centred 5 m out, and so reaches 0.5 m past the ridge and 0.5 m beyond the wall
                // as eaves.
                Part(o, MeshKind.Wedge, Hex("#2F5D46"), offset + Vector3.UnitY * 10f, new Vector3(ridgeAlong + 1.5f, 4f, span / 2 + 1f), rotation: q);
            }
            // A veranda on the front towards the cart path.
            float half = ew ? w / 2 : d / 2;
            var along = ew ? Vector3.UnitZ : Vector3.UnitX;
            Part(o, MeshKind.Box, Hex("#C9A27A"), front * (half + 2.5f) + Vector3.UnitY * 0.25f, Abs(front) * 5f + along * (ridgeAlong - 4) + Vector3.UnitY * 0.5f);
            Part(o, MeshKind.Box, Hex("#F5F1E8"), front * (half + 2.5f) + Vector3.UnitY * 3.6f, Abs(front) * 5.4f + along * (ridgeAlong - 3) + Vector3.UnitY * 0.3f);
            // The posts are placed by fractions of the ridge length, so they spread with the size
            // of the building.
            foreach (float t in new[] { -0.4f, -0.13f, 0.13f, 0.4f })
                Part(o, MeshKind.Box, Hex("#F5F1E8"), front * (half + 4.6f) + along * (t * ridgeAlong) + Vector3.UnitY * 1.8f, new Vector3(0.3f, 3.4f, 0.3f));
            // The veranda is solid from its deck to its roof: a cart stops at its edge rather than sink into it.
            Solid(o, front * (half + 2.5f) + Vector3.UnitY * 1.9f, Abs(front) * 5f + along * (ridgeAlong - 4) + Vector3.UnitY * 3.8f);
            foreach (float t in new[] { -6f, 0f, 6f })
            {
                // Each flag pole stands on its own and gives way like a lamp post when a cart hits it.
                var pole = Obj(golfGroup, "Flag Pole", centre + front * (half + 7f) + along * t);
                Part(pole, MeshKind.Cylinder, Hex("#E8E8E8"), Vector3.UnitY * 4.5f, new Vector3(0.15f, 9f, 0.15f));
                // Adding 6 keeps the index from going negative: the poles at -6, 0 and 6 take
                // colours 0, 6 and 4.
                Part(pole, MeshKind.Box, Hex(ShopColours[(int)(t + 6) % 8]), along * 0.9f + Vector3.UnitY * 8.2f, new Vector3(0.05f, 1.0f, 1.6f) + Abs(along) * 0.0f, 0.3f);
                Solid(pole, Vector3.UnitY * 4.5f, new Vector3(0.2f, 9f, 0.2f));
                pole.AddBehaviour(new GiveWay { Mass = FlagPoleMass });
            }
            Solid(o, new Vector3(0, 4, 0), new Vector3(w, 8, d));
        }

        /// <summary>
        /// The first scan lays the cart paths and the second places greens, tees, bunkers and
        /// trees.
        /// </summary>
        void BuildGolf()
        {
            // Cart paths: straight runs of path cells, like narrow roads.
            for (int r = 0; r < L.Height; r++)
                for (int c = 0; c < L.Width; c++)
                {
                    if (At(c, r) != ':') continue;
                    // A run starts only at a path cell with none before it and one after it, so
                    // four cells in a row become one long piece, not four. A lone path cell starts
                    // no run.
                    if (At(c - 1, r) != ':' && At(c + 1, r) == ':')
                    {
                        // The search ends at the first cell that is not a path, so at the map's
                        // edge it depends on At not answering with a path character.
                        int c1 = c;
                        while (At(c1 + 1, r) == ':') c1++;
                        CartPath(C(c, r), C(c1, r));
                    }
                    // The same search down the columns. A corner cell belongs to one run of each
                    // direction, which joins the two.
                    if (At(c, r - 1) != ':' && At(c, r + 1) == ':')
                    {
                        int r1 = r;
                        while (At(c, r1 + 1) == ':') r1++;
                        CartPath(C(c, r), C(c, r1));
                    }
                }
            // Holes are numbered in scan order, row by row from row 0, so moving a green in the
            // layout can renumber the others.
            int hole = 1;
            for (int r = 0; r < L.Height; r++)
                for (int c = 0; c < L.Width; c++)
                {
                    var p = C(c, r);
                    switch (At(c, r))
                    {
                        case 'o': GolfGreen(p, hole++); break;
                        case 't':
                            {
                                var o = Obj(golfGroup, "Tee", p);
                                Part(o, MeshKind.Box, Hex("#9FDA70"), Vector3.UnitY * 0.15f, new Vector3(9, 0.3f, 7));
                                Part(o, MeshKind.Sphere, Hex("#F4F4F0"), new Vector3(-1.5f, 0.45f, 0), new Vector3(0.35f));
                                Part(o, MeshKind.Sphere, Hex("#F4F4F0"), new Vector3(1.5f, 0.45f, 0), new Vector3(0.35f));
                                break;
                            }
                        case 's':
                            {
                                var o = Obj(golfGroup, "Bunker", p);
                                Part(o, MeshKind.Cylinder, CityMapPalette.Sand, Vector3.UnitY * (Tier2 + 0.02f), new Vector3(13, 0.04f, 9), shadow: false);
                                break;
                            }
                        case ',':
                            // About half of these cells get a tree. The position, scale and kind
                            // are drawn only when one is planted, so the number of draws differs
                            // from cell to cell.
                            if (rng.NextDouble() < 0.5)
                                Tree(golfGroup, p + new Vector3(Rand(-6, 6), 0, Rand(-6, 6)), Rand(0.9f, 1.5f), rng.Next(3));
                            break;
                    }
                }
        }

        /// <summary>
        /// Takes the centres of the first and last cell of a run, which must share a row or a
        /// column, as only one axis is given a length.
        /// </summary>
        void CartPath(Vector3 a, Vector3 b)
        {
            var mid = (a + b) / 2;
            var o = Obj(golfGroup, "Cart Path", mid);
            var d = b - a;
            // The 5 m added to the length is the path's own width: each end reaches 2.5 m past its
            // cell's centre and so fills the corner where two runs meet. Centres 60 m apart give a
            // 65 m piece.
            var size = d.X != 0 ? new Vector3(MathF.Abs(d.X) + 5, RoadTop, 5) : new Vector3(5, RoadTop, MathF.Abs(d.Z) + 5);
            Part(o, MeshKind.Box, CityMapPalette.CartPath, Vector3.UnitY * (RoadTop / 2), size, shadow: false);
        }

        void GolfGreen(Vector3 p, int number)
        {
            var o = Obj(golfGroup, "Green " + number, p);
            Part(o, MeshKind.Cylinder, CityMapPalette.Green, Vector3.UnitY * (Tier2 + 0.02f), new Vector3(17, 0.04f, 14), shadow: false);
            // The cup, the pole and the near edge of the flag share one spot on the green. Nothing
            // here adds a solid, so a green can be driven over.
            Part(o, MeshKind.Cylinder, Hex("#1E1F22"), new Vector3(1.5f, Tier2 + 0.05f, 1f), new Vector3(0.5f, 0.02f, 0.5f), shadow: false);
            Part(o, MeshKind.Cylinder, Hex("#F4F4F0"), new Vector3(1.5f, 1.6f, 1f), new Vector3(0.08f, 3.2f, 0.08f));
            Part(o, MeshKind.Box, number == 9 ? Hex("#FFD23F") : Hex("#E63946"), new Vector3(1.5f, 2.85f, 1.55f), new Vector3(0.04f, 0.7f, 1.1f), 0.4f);
        }

        // ---- car parks --------------------------------------------------------------------------

        void BuildCarParks()
        {
            foreach (var rect in Rects(ch => ch == 'P'))
            {
                var (min, max) = WorldRect(rect);
                var centre = (min + max) / 2;
                float w = max.X - min.X;
                // Only car parks wider than 40 m give up stalls for a driving lane through the
                // middle.
                bool lane = w > 40;
                const float margin = 5f, stall = 2.7f, depth = 5f, aisle = 7f;
                int band = 0;
                // Each band is two rows of stalls back to back, 10 m deep, followed by a 7 m
                // aisle. A car park 44 m deep fits bands starting at 5 and 22 m; a third at 39
                // would run past the margin. The extra 0.01 forgives rounding in the repeated
                // additions.
                for (float z = min.Z + margin; z + 2 * depth <= max.Z - margin + 0.01f; z += 2 * depth + aisle, band++)
                {
                    float rowMid = z + depth;
                    var lines = Obj(groundGroup, "Stall Lines", new Vector3(centre.X, 0, rowMid));
                    SceneObject? parked = null;
                    for (float x = min.X + margin; x + stall <= max.X - margin + 0.01f; x += stall)
                    {
                        float cx = x + stall / 2;
                        // Leaves out the stalls centred within 4.5 m of the middle. It comes
                        // before the line is drawn and before any random draw, so the lane gets
                        // neither dividers nor cars.
                        if (lane && MathF.Abs(cx - centre.X) < 4.5f) continue;
                        // One divider on the low X edge of the stall serves both rows, as it is
                        // two stalls long.
                        Part(lines, MeshKind.Box, CityMapPalette.LineWhite, new Vector3(x - centre.X, Tier2, 0), new Vector3(0.12f, 0.02f, 2 * depth), shadow: false);
                        foreach (float side in new[] { -1f, 1f })
                        {
                            var at = new Vector3(cx, 0, rowMid + side * depth / 2);
                            // The draw is made before the test for a nearby place, so whether a
                            // place is close does not change how many draws this test uses. About
                            // three stalls in ten pass it.
                            if (rng.NextDouble() > 0.3 || NearPlace(at, 9)) continue;
                            // The parent is created with the first car of the band and then reused
                            // for both rows, so an empty band leaves no empty object behind. Cars
                            // sit relative to it, hence the subtraction.
                            ParkedCar(Obj(parked ??= Obj(groundGroup, "Parked Cars", new Vector3(centre.X, 0, rowMid)), "Parked Car", at - new Vector3(centre.X, 0, rowMid)), Hex(Pick(CarColours)));
                        }
                    }
                    Part(lines, MeshKind.Box, CityMapPalette.LineWhite, new Vector3(0, Tier2, 0), new Vector3(w - 2 * margin, 0.02f, 0.12f), shadow: false);
                }
                // Lamps along the car park's long edges.
                float len = max.Z - min.Z;
                for (float z = min.Z + 12; z < max.Z - 6; z += 36)
                    foreach (float x in new[] { min.X + 1.5f, max.X - 1.5f })
                        StreetLight(groundGroup, new Vector3(x, 0, z), x < centre.X ? Vector3.UnitX : -Vector3.UnitX);
            }
        }

        /// <summary>A parked car on its own object: a nudge from the player pushes it, its brakes on.</summary>
        static void ParkedCar(SceneObject o, Color color)
        {
            Part(o, MeshKind.Box, color, new Vector3(0, 0.72f, 0), new Vector3(1.85f, 0.75f, 4.3f));
            Part(o, MeshKind.Box, Hex("#2A313B"), new Vector3(0, 1.38f, -0.2f), new Vector3(1.6f, 0.6f, 2.3f), 0.05f);
            Part(o, MeshKind.Box, Hex("#1B1D22"), new Vector3(0, 0.35f, 0), new Vector3(1.95f, 0.6f, 3.2f));
            // One box from the ground to 1.7 m covers body, cabin and underside, so the car is hit
            // and pushed as a single block.
            Solid(o, new Vector3(0, 0.85f, 0), new Vector3(1.9f, 1.7f, 4.4f));
            o.AddBehaviour(new GiveWay { Mass = ParkedCarMass, KeepUpright = true, Damping = (0.03f, 0.1f), Friction = 0.6f });
        }

        /// <summary>What give-way props weigh once knocked: light enough to barely slow a car, or (parked cars) heavy enough to push back.</summary>
        const float LampMass = 90f, SmallTreeMass = 200f, ParkedCarMass = 1200f, FlagPoleMass = 40f;
        /// <summary>Trees up to this scale give way; bigger ones stand firm.</summary>
        const float SmallTree = 1.25f;

        // ---- trees and street furniture ------------------------------------------------------------

        void BuildTrees()
        {
            for (int r = 0; r < L.Height; r++)
                for (int c = 0; c < L.Width; c++)
                {
                    if (At(c, r) == '*')
                    {
                        // One to three trees, as Next(3) gives 0, 1 or 2. They may stand up to 6 m
                        // from the cell's centre on either axis.
                        int n = 1 + rng.Next(3);
                        for (int i = 0; i < n; i++)
                            Tree(furnitureGroup, C(c, r) + new Vector3(Rand(-6, 6), 0, Rand(-6, 6)), Rand(0.9f, 1.6f), rng.Next(3));
                        continue;
                    }
                    if (!IsPaved(c, r) || At(c, r) == '!') continue;
                    // The road counts as running along the row if it has a road neighbour to the
                    // left or right, or no road neighbour at all; only a purely up-and-down
                    // connection makes it vertical.
                    bool horizontal = IsRoad(c - 1, r) || IsRoad(c + 1, r) || !(IsRoad(c, r - 1) || IsRoad(c, r + 1));
                    if (!Straight(c, r, horizontal)) continue;
                    int k = 0;
                    foreach (var (dc, dr, dir) in Sides)
                    {
                        // Counted before any side is skipped, so k always stands for the same
                        // entry of Sides and the pattern below does not depend on which sides were
                        // left out.
                        k++;
                        if ((dr != 0) != horizontal) continue;       // only the sides along the road
                        int nc = c + dc, nr = r + dr;
                        if (Continues(nc, nr)) continue;
                        char n = At(nc, nr);
                        if (n is 'T' or 'a') continue;
                        // Stepping one cell along the road flips the result, which alternates
                        // lamps and trees. With k at 1, a cell whose c + r is 10 gets a lamp and
                        // the next one a tree; k / 2 shifts the pattern between sides.
                        bool even = (c + r + k / 2) % 2 == 0;
                        // Next to these cells the lamps stay, but the places in between, where a
                        // tree would go, are left empty.
                        bool lampsOnly = IsWater(nc, nr) || n is 'P' or 'A' or 'R' or 'h' or 'C' or 'J' or 'E';
                        var p = C(c, r) + dir * (RoadWidth / 2 + 2.3f);
                        if (NearPlace(p, 7f)) continue;   // keep the kerb of every place clear
                        // dir points from the road to the kerb, so its negative swings the lamp's
                        // arm back over the road.
                        if (even) StreetLight(furnitureGroup, p, -dir);
                        else if (!lampsOnly) Tree(furnitureGroup, p, Rand(0.8f, 1.2f), (c + r) % 3 == 0 ? 1 : 0);
                    }
                }
        }

        /// <summary>
        /// s scales the trunk and the height of the crown, and kind picks the crown: 1 is a cone, 2
        /// two stacked spheres, anything else two spheres side by side.
        /// </summary>
        void Tree(SceneObject parent, Vector3 p, float s, int kind)
        {
            var o = Obj(parent, "Tree", p);
            Part(o, MeshKind.Cylinder, Hex("#6B4A32"), new Vector3(0, 1.6f * s, 0), new Vector3(0.45f * s, 3.2f * s, 0.45f * s));
            var green = Hex(kind switch { 0 => "#4F9A3E", 1 => "#2F6E3B", _ => "#6BAA45" });
            // Crowns are built of spheres under 4 m across, which the renderer draws with few facets:
            // that keeps the low-poly look and the triangle count down.
            float r = MathF.Min(3.6f * s, 3.9f);
            // r is the crown's diameter and stops growing at a scale of about 1.08, where 3.6 * s
            // reaches 3.9. Larger trees get taller but their round crowns do not get wider; the
            // cone is not capped.
            switch (kind)
            {
                case 1:
                    Part(o, MeshKind.Cone, green, new Vector3(0, 5.5f * s, 0), new Vector3(4f * s, 7f * s, 4f * s));
                    break;
                case 2:
                    Part(o, MeshKind.Sphere, green, new Vector3(0, 4.3f * s, 0), new Vector3(r, r * 0.85f, r));
                    Part(o, MeshKind.Sphere, green.Scale(1.1f), new Vector3(0.7f * s, 5.6f * s, 0.4f * s), new Vector3(r * 0.75f));
                    break;
                default:
                    Part(o, MeshKind.Sphere, green, new Vector3(-0.6f * s, 4.5f * s, 0.2f * s), new Vector3(r, r * 0.9f, r));
                    Part(o, MeshKind.Sphere, green.Scale(0.92f), new Vector3(0.7f * s, 4.9f * s, -0.3f * s), new Vector3(r * 0.85f));
                    break;
            }
            // The solid is the same for every scale and covers only the trunk, so crowns never
            // block.
            Solid(o, new Vector3(0, 1.6f, 0), new Vector3(0.6f, 3.2f, 0.6f));
            if (s <= SmallTree) o.AddBehaviour(new GiveWay { Mass = SmallTreeMass });
        }

        /// <summary>A lamp post whose arm reaches towards <paramref name="towards"/>.</summary>
        void StreetLight(SceneObject parent, Vector3 p, Vector3 towards)
        {
            var o = Obj(parent, "Street Light", p);
            Part(o, MeshKind.Box, Hex("#4A4F57"), new Vector3(0, 4f, 0), new Vector3(0.22f, 8f, 0.22f));
            // The arm is centred half its length out from the post, so it starts at the post and
            // ends 2.2 m away with the lamp head at its tip. Abs keeps its size positive whichever
            // way it points.
            Part(o, MeshKind.Box, Hex("#4A4F57"), towards * 1.1f + new Vector3(0, 7.9f, 0), Abs(towards) * 2.2f + new Vector3(0.12f, 0.12f, 0.12f));
            Part(o, MeshKind.Box, Hex("#FFE9A8"), towards * 2.1f + new Vector3(0, 7.75f, 0), Abs(towards) * 0.9f + new Vector3(0.4f, 0.18f, 0.4f), 1f);
            // Only the post is solid; arm and lamp head hang above 7 m and are just drawn.
            Solid(o, new Vector3(0, 4f, 0), new Vector3(0.35f, 8f, 0.35f));
            o.AddBehaviour(new GiveWay { Mass = LampMass });
        }
    }
}
