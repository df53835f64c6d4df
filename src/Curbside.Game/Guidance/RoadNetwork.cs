using System.Numerics;

namespace Curbside.Game.Guidance;

/// <summary>Who travels a route: each keeps to its own ways (roads; cart paths and roads; walkways).</summary>
public enum Traveller { Car, Cart, Foot, Count }

/// <summary>
/// The map's ways as a grid of square cells seen from above (north, +Z, at row 0; east, +X, at
/// higher columns), with, for each kind of traveller, what a step into a cell costs (0: it may not
/// go there) and how far to the right of its direction of travel it keeps in that cell (a lane, a
/// pavement). The content fills it from the map; the route finder only reads it.
/// </summary>
public sealed class RoadNetwork
{
    public int Width { get; }
    public int Height { get; }
    public float CellSize { get; }

    readonly byte[][] cost;
    readonly float[][] offset;

    public RoadNetwork(int width, int height, float cellSize)
    {
        if (width <= 0 || height <= 0 || !(cellSize > 0)) throw new ArgumentOutOfRangeException(nameof(width), "the network needs cells");
        Width = width;
        Height = height;
        CellSize = cellSize;
        cost = new byte[(int)Traveller.Count][];
        offset = new float[(int)Traveller.Count][];
        for (int i = 0; i < cost.Length; i++) { cost[i] = new byte[width * height]; offset[i] = new float[width * height]; }
    }

    public bool Inside(int column, int row) => column >= 0 && row >= 0 && column < Width && row < Height;

    /// <summary>Opens a cell to a traveller: what a step into it costs (1..255) and its lane's offset to the right.</summary>
    public void Set(Traveller who, int column, int row, byte stepCost, float laneOffset)
    {
        if (!Inside(column, row)) return;
        cost[(int)who][row * Width + column] = stepCost;
        offset[(int)who][row * Width + column] = laneOffset;
    }

    public byte Cost(Traveller who, int column, int row) => Inside(column, row) ? cost[(int)who][row * Width + column] : (byte)0;

    public bool Open(Traveller who, int column, int row) => Cost(who, column, row) > 0;

    public float LaneOffset(Traveller who, int column, int row) => Inside(column, row) ? offset[(int)who][row * Width + column] : 0f;

    /// <summary>World position of a cell's centre on the ground.</summary>
    public Vector3 Centre(int column, int row) =>
        new((column + 0.5f - Width / 2f) * CellSize, 0, (Height / 2f - row - 0.5f) * CellSize);

    /// <summary>The cell a world position lies in (it may be outside the grid).</summary>
    public (int Column, int Row) CellOf(Vector3 p) =>
        ((int)MathF.Floor(p.X / CellSize + Width / 2f), (int)MathF.Floor(Height / 2f - p.Z / CellSize));

    /// <summary>
    /// The open cell nearest to <paramref name="p"/> (its centre), looking at most
    /// <paramref name="radius"/> cells away; false when there is none that near.
    /// </summary>
    public bool Nearest(Traveller who, Vector3 p, int radius, out int column, out int row)
    {
        var (c0, r0) = CellOf(p);
        column = row = -1;
        float best = float.MaxValue;
        for (int ring = 0; ring <= radius; ring++)
        {
            for (int dr = -ring; dr <= ring; dr++)
                for (int dc = -ring; dc <= ring; dc++)
                {
                    if (Math.Max(Math.Abs(dc), Math.Abs(dr)) != ring) continue;
                    int c = c0 + dc, r = r0 + dr;
                    if (!Open(who, c, r)) continue;
                    var d = Centre(c, r) - p;
                    float d2 = d.X * d.X + d.Z * d.Z;
                    if (d2 < best) { best = d2; column = c; row = r; }
                }
            // A cell of the next ring can still be nearer than one found in this ring's corner.
            if (column >= 0 && best <= (ring + 0.5f) * (ring + 0.5f) * CellSize * CellSize) return true;
        }
        return column >= 0;
    }
}
