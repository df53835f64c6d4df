using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;

namespace Curbside.Desktop.Rendering;

/// <summary>
/// A coarse picture of what the big solid boxes of the map (buildings, walls) hide this frame, so
/// areas wholly behind them are not submitted: on software OpenGL every submitted triangle costs
/// the drawing thread, seen or not, and every hidden pixel still costs a depth test.
/// <para>
/// The window is cut into cells of <see cref="CellPixels"/> pixels. A box marks a cell only when
/// all four corner rays of the cell hit it. The rays between them then hit it too (the rays that
/// meet a convex solid form a convex cone), and none enters it deeper than the deepest of the four
/// (along a ray the entry depth is the largest of the front planes' crossing depths, each a convex
/// function over the cell), so that depth bounds the whole cell. A box is hidden when every cell
/// its corners project over has a bound nearer than its own nearest corner. Every step errs the
/// same way: something is kept that could have been skipped, never the other way round, so the
/// picture does not change.
/// </para>
/// </summary>
internal sealed class OcclusionBuffer
{
    public const int CellPixels = 16;
    /// <summary>Metres by which a box must lie behind the cells' bounds to count as hidden: surfaces that nearly touch are left to the depth test.</summary>
    const float DepthSlack = 0.05f;

    int cols, rows;
    float[] depth = Array.Empty<float>();
    float[] entry = Array.Empty<float>();
    /// <summary>The corner ray of cell corner (x, y) is rayOrigin + x * rayStepX + y * rayStepY.</summary>
    NVector3 rayOrigin, rayStepX, rayStepY;
    NVector3 eye, forward, right, up;
    float tanX, tanY, near, cellsX, cellsY;
    int width, height;

    /// <summary>True when at least one box has marked a cell this frame (otherwise nothing is hidden).</summary>
    public bool Any { get; private set; }

    /// <summary>Starts a frame seen from <paramref name="eyePosition"/> along the camera's axes.</summary>
    public void Begin(int width, int height, NVector3 eyePosition, NVector3 forward, NVector3 up, float fieldOfViewY, float nearPlane)
    {
        this.width = Math.Max(1, width); this.height = Math.Max(1, height);
        int c = (this.width + CellPixels - 1) / CellPixels, r = (this.height + CellPixels - 1) / CellPixels;
        if (c != cols || r != rows || depth.Length == 0)
        {
            cols = c; rows = r;
            depth = new float[cols * rows];
            entry = new float[(cols + 1) * (rows + 1)];
        }
        cellsX = this.width / (float)CellPixels; cellsY = this.height / (float)CellPixels;
        eye = eyePosition;
        this.forward = NVector3.Normalize(forward);
        right = NVector3.Normalize(NVector3.Cross(this.forward, up));
        this.up = NVector3.Cross(right, this.forward);
        tanY = MathF.Tan(fieldOfViewY / 2);
        tanX = tanY * this.width / this.height;
        near = nearPlane;
        // Corner rays of the cells, scaled so that the distance along a ray is the view depth. The
        // last row and column of cells may stick out of the window: it covers them anyway.
        rayOrigin = this.forward - right * tanX + this.up * tanY;
        rayStepX = right * (2 * tanX * CellPixels / this.width);
        rayStepY = -this.up * (2 * tanY * CellPixels / this.height);
        Array.Fill(depth, float.PositiveInfinity);
        Any = false;
    }

    /// <summary>
    /// The cells a world box covers on screen (an inclusive range) and the view depth of its
    /// nearest point. When part of it lies behind the near plane: false, or with
    /// <paramref name="clip"/> the range of the part in front of it.
    /// </summary>
    bool Project(NVector3 min, NVector3 max, out int x0, out int y0, out int x1, out int y1, out float nearest, bool clip = false)
    {
        float minX = float.MaxValue, minY = float.MaxValue, maxX = float.MinValue, maxY = float.MinValue;
        nearest = float.MaxValue;
        x0 = y0 = x1 = y1 = 0;
        Span<NVector3> p = stackalloc NVector3[8];
        Span<float> depths = stackalloc float[8];
        bool cut = false;
        for (int k = 0; k < 8; k++)
        {
            p[k] = new NVector3((k & 1) == 0 ? min.X : max.X, (k & 2) == 0 ? min.Y : max.Y, (k & 4) == 0 ? min.Z : max.Z) - eye;
            float d = depths[k] = NVector3.Dot(p[k], forward);
            if (d <= near) { if (!clip) return false; cut = true; continue; }
            nearest = MathF.Min(nearest, d);
            Extend(p[k], d, ref minX, ref maxX, ref minY, ref maxY);
        }
        if (cut)
        {
            // The part in front of the near plane: the corners there and where the edges cross it.
            for (int k = 0; k < 8; k++)
                for (int bit = 1; bit < 8; bit <<= 1)
                {
                    int m = k | bit;
                    if (m == k) continue;
                    float a = depths[k] - near, b = depths[m] - near;
                    if ((a > 0) == (b > 0)) continue;
                    var q = p[k] + (p[m] - p[k]) * (a / (a - b));
                    Extend(q, near, ref minX, ref maxX, ref minY, ref maxY);
                }
            if (minX > maxX) return false;
            nearest = near;
        }
        // Normalised device coordinates to cells (y down).
        x0 = (int)MathF.Floor((minX + 1) * 0.5f * cellsX);
        x1 = (int)MathF.Floor((maxX + 1) * 0.5f * cellsX);
        y0 = (int)MathF.Floor((1 - maxY) * 0.5f * cellsY);
        y1 = (int)MathF.Floor((1 - minY) * 0.5f * cellsY);
        return true;
    }

    void Extend(NVector3 p, float d, ref float minX, ref float maxX, ref float minY, ref float maxY)
    {
        float sx = NVector3.Dot(p, right) / (d * tanX), sy = NVector3.Dot(p, up) / (d * tanY);
        minX = MathF.Min(minX, sx); maxX = MathF.Max(maxX, sx);
        minY = MathF.Min(minY, sy); maxY = MathF.Max(maxY, sy);
    }

    bool Covered(int x0, int y0, int x1, int y1, float nearest)
    {
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                if (depth[y * cols + x] >= nearest - DepthSlack) return false;
        return true;
    }

    /// <summary>
    /// Marks the cells a solid opaque box covers whole. <paramref name="toUnit"/> maps the world
    /// onto the unit box (centre at the origin, sides of 1); min and max are its world bounds.
    /// </summary>
    public void AddBox(in NMatrix toUnit, NVector3 min, NVector3 max)
    {
        // An eye in or next to the box may see it cut open by the near plane: keep it far enough
        // away that no point of the box seen in the window lies nearer than the near plane.
        float margin = MathF.Max(2f, 2f * near * MathF.Sqrt(1 + tanX * tanX + tanY * tanY));
        if (eye.X > min.X - margin && eye.X < max.X + margin && eye.Y > min.Y - margin && eye.Y < max.Y + margin
            && eye.Z > min.Z - margin && eye.Z < max.Z + margin) return;
        if (!Project(min, max, out int x0, out int y0, out int x1, out int y1, out float nearestOf, clip: true)) return;
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(cols - 1, x1); y1 = Math.Min(rows - 1, y1);
        // A box that cannot cover a whole cell marks nothing.
        if (x1 - x0 < 2 || y1 - y0 < 2) return;
        // Already hidden behind nearer boxes: it adds nothing.
        if (Any && Covered(x0, y0, x1, y1, nearestOf)) return;
        var o = NVector3.Transform(eye, toUnit);
        // Rays are affine in the cell corner, so they are in the box's space too.
        var d0 = NVector3.TransformNormal(rayOrigin, toUnit);
        var dx = NVector3.TransformNormal(rayStepX, toUnit);
        var dy = NVector3.TransformNormal(rayStepY, toUnit);
        int stride = cols + 1;
        for (int y = y0; y <= y1 + 1; y++)
        {
            var d = d0 + dy * y + dx * x0;
            for (int x = x0; x <= x1 + 1; x++, d += dx)
                entry[y * stride + x] = Enter(o, d);
        }
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int v = y * stride + x;
                float b = MathF.Max(MathF.Max(entry[v], entry[v + 1]), MathF.Max(entry[v + stride], entry[v + stride + 1]));
                ref float cell = ref depth[y * cols + x];
                if (b < cell) { cell = b; Any = true; }
            }
    }

    /// <summary>Where a ray from <paramref name="o"/> along <paramref name="d"/> enters the unit box; infinity when it misses.</summary>
    static float Enter(NVector3 o, NVector3 d)
    {
        float tMin = 0, tMax = float.PositiveInfinity;
        if (!Slab(o.X, d.X, ref tMin, ref tMax) || !Slab(o.Y, d.Y, ref tMin, ref tMax) || !Slab(o.Z, d.Z, ref tMin, ref tMax)) return float.PositiveInfinity;
        return tMin;
    }

    static bool Slab(float o, float d, ref float tMin, ref float tMax)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= -0.5f && o <= 0.5f;
        float a = (-0.5f - o) / d, b = (0.5f - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > tMin) tMin = a;
        if (b < tMax) tMax = b;
        return tMin <= tMax;
    }

    /// <summary>True when every cell the box covers on screen lies behind the boxes added so far.</summary>
    public bool Hidden(NVector3 min, NVector3 max)
    {
        if (!Any) return false;
        if (!Project(min, max, out int x0, out int y0, out int x1, out int y1, out float nearest)) return false;
        x0 = Math.Max(0, x0); y0 = Math.Max(0, y0); x1 = Math.Min(cols - 1, x1); y1 = Math.Min(rows - 1, y1);
        if (x0 > x1 || y0 > y1) return false;
        return Covered(x0, y0, x1, y1, nearest);
    }
}
