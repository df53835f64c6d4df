using System.Numerics;

namespace Curbside.Game.Guidance;

/// <summary>
/// A route on the ground: a polyline from near the traveller to the target, with the distance
/// along it to each point. It answers where a position is along the route, what lies a given
/// distance ahead, and where the route turns. Its lists are kept and refilled, so recomputing a
/// route makes no garbage once they have grown.
/// </summary>
public sealed class RoutePath
{
    readonly List<Vector3> points = new(64);
    readonly List<float> along = new(64);

    public IReadOnlyList<Vector3> Points => points;
    /// <summary>Distance along the route from its first point to each point.</summary>
    public IReadOnlyList<float> Along => along;
    public int Count => points.Count;
    public float Length => along.Count == 0 ? 0 : along[^1];
    /// <summary>False when the target could not be reached on the ways: the route is then the straight line.</summary>
    public bool Reachable { get; internal set; }

    public void Clear() { points.Clear(); along.Clear(); }

    public void Add(Vector3 p)
    {
        p.Y = 0;
        if (points.Count > 0 && Vector3.DistanceSquared(points[^1], p) < 1e-4f) return;
        along.Add(points.Count == 0 ? 0 : along[^1] + Vector3.Distance(points[^1], p));
        points.Add(p);
    }

    /// <summary>How much nearer a later part of the route must be to win over an earlier one, looking within a stretch.</summary>
    public const float TieMetres = 3f;

    /// <summary>The point of the route nearest to <paramref name="p"/> on the ground, its distance along the route and its distance from p.</summary>
    public Vector3 Project(Vector3 p, out float distanceAlong, out float offRoute) =>
        Project(p, float.NegativeInfinity, float.PositiveInfinity, out distanceAlong, out offRoute);

    /// <summary>
    /// As <see cref="Project(Vector3, out float, out float)"/>, looking only at the part of the
    /// route between <paramref name="fromAlong"/> and <paramref name="toAlong"/> metres along it
    /// (a route that goes out and back along one street is not read as already on its way back).
    /// </summary>
    public Vector3 Project(Vector3 p, float fromAlong, float toAlong, out float distanceAlong, out float offRoute)
    {
        p.Y = 0;
        distanceAlong = 0;
        if (points.Count == 0) { offRoute = 0; return p; }
        if (points.Count == 1) { offRoute = Vector3.Distance(points[0], p); return points[0]; }
        float best = float.MaxValue;
        var bestPoint = points[0];
        bool windowed = !float.IsNegativeInfinity(fromAlong) || !float.IsPositiveInfinity(toAlong);
        for (int i = 0; i + 1 < points.Count; i++)
        {
            if (along[i + 1] < fromAlong || along[i] > toAlong) continue;
            var a = points[i];
            var ab = points[i + 1] - a;
            float len2 = ab.LengthSquared();
            float lo = len2 > 1e-6f ? Math.Clamp((fromAlong - along[i]) / (along[i + 1] - along[i]), 0, 1) : 0;
            float hi = len2 > 1e-6f ? Math.Clamp((toAlong - along[i]) / (along[i + 1] - along[i]), 0, 1) : 1;
            float t = len2 > 1e-6f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, lo, hi) : 0;
            var q = a + ab * t;
            float d2 = Vector3.DistanceSquared(q, p);
            // Looking within a stretch, an earlier part of the route wins a near tie with a later
            // one lying beside it (the way back along the same street).
            if (windowed && best < float.MaxValue && MathF.Sqrt(d2) > MathF.Sqrt(best) - TieMetres) continue;
            if (d2 < best)
            {
                best = d2;
                bestPoint = q;
                distanceAlong = along[i] + (along[i + 1] - along[i]) * t;
            }
        }
        offRoute = MathF.Sqrt(best);
        return bestPoint;
    }

    /// <summary>The point <paramref name="distance"/> metres along the route (clamped to its ends).</summary>
    public Vector3 PointAt(float distance)
    {
        if (points.Count == 0) return Vector3.Zero;
        if (distance <= 0) return points[0];
        for (int i = 0; i + 1 < points.Count; i++)
            if (along[i + 1] >= distance)
            {
                float seg = along[i + 1] - along[i];
                return seg > 1e-6f ? Vector3.Lerp(points[i], points[i + 1], (distance - along[i]) / seg) : points[i + 1];
            }
        return points[^1];
    }

    /// <summary>The route's direction on the ground at <paramref name="distance"/> metres along it (zero for a route of one point).</summary>
    public Vector3 DirectionAt(float distance)
    {
        for (int i = 0; i + 1 < points.Count; i++)
            if (along[i + 1] >= distance || i + 2 == points.Count)
            {
                var d = points[i + 1] - points[i];
                if (d.LengthSquared() > 1e-6f) return Vector3.Normalize(d);
            }
        return Vector3.Zero;
    }

    /// <summary>Distance along the route of the first turn of more than <paramref name="degrees"/> after <paramref name="from"/>; the route's length if none.</summary>
    public float NextTurn(float from, float degrees = 30)
    {
        float cos = MathF.Cos(degrees * MathF.PI / 180f);
        for (int i = 1; i + 1 < points.Count; i++)
        {
            if (along[i] <= from) continue;
            var a = points[i] - points[i - 1];
            var b = points[i + 1] - points[i];
            if (a.LengthSquared() < 1e-6f || b.LengthSquared() < 1e-6f) continue;
            if (Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)) < cos) return along[i];
        }
        return Length;
    }
}

/// <summary>
/// Finds routes on a <see cref="RoadNetwork"/>: A* over its cells (four neighbours, each step
/// costing what the cell asks), then the cells' lane points, kept to the right of the direction of
/// travel, from beside the traveller to beside the target and on to the target itself. Its search
/// buffers are made once per network.
/// </summary>
public sealed class RouteFinder
{
    /// <summary>How many cells away from a way the start or the target may lie.</summary>
    public const int SearchRadius = 6;

    readonly RoadNetwork net;
    readonly int[] g, parent, stamp;
    readonly bool[] closed;
    int search;
    // A binary heap of (estimate, cell); entries that became stale are skipped when taken.
    int[] heapKey, heapCell;
    int heapCount;
    readonly List<int> cells = new(128);

    public RouteFinder(RoadNetwork network)
    {
        net = network;
        int n = network.Width * network.Height;
        g = new int[n]; parent = new int[n]; stamp = new int[n]; closed = new bool[n];
        heapKey = new int[n * 2]; heapCell = new int[n * 2];
    }

    public RoadNetwork Network => net;

    /// <summary>
    /// Fills <paramref name="route"/> with the way from <paramref name="from"/> to <paramref name="to"/>
    /// for <paramref name="who"/>. When either end is far from every way or no way joins them, the
    /// route is the straight line and false is returned.
    /// </summary>
    public bool Find(Traveller who, Vector3 from, Vector3 to, RoutePath route)
    {
        route.Clear();
        from.Y = 0; to.Y = 0;
        if (!net.Nearest(who, from, SearchRadius, out int sc, out int sr) || !net.Nearest(who, to, SearchRadius, out int gc, out int gr)
            || !Search(who, sr * net.Width + sc, gr * net.Width + gc))
        {
            route.Add(from);
            route.Add(to);
            route.Reachable = false;
            return false;
        }
        int w = net.Width;
        for (int i = 0; i < cells.Count; i++)
        {
            int c = cells[i] % w, r = cells[i] / w;
            var centre = net.Centre(c, r);
            var dIn = i > 0 ? Step(cells[i - 1], cells[i]) : Vector3.Zero;
            var dOut = i + 1 < cells.Count ? Step(cells[i], cells[i + 1]) : Vector3.Zero;
            if (dIn == Vector3.Zero) dIn = dOut;
            if (dOut == Vector3.Zero) dOut = dIn;
            float off = net.LaneOffset(who, c, r);
            // At a turn the lane point is where the two lanes' lines cross.
            var side = dIn == dOut || dIn == Vector3.Zero ? Right(dIn) : Right(dIn) + Right(dOut);
            var p = centre + side * off;
            if (cells.Count > 1 && i == 0) p = OnLane(p, dOut, from);
            else if (cells.Count > 1 && i == cells.Count - 1) p = OnLane(p, dIn, to);
            route.Add(p);
        }
        if (cells.Count == 1)
        {
            // Start and target share a cell: straight there.
            route.Clear();
            route.Add(from);
        }
        route.Add(to);
        route.Reachable = true;
        return true;
    }

    /// <summary>The lane's point beside <paramref name="p"/> when p lies before the lane point along its direction (so the route never runs past and back).</summary>
    static Vector3 OnLane(Vector3 lanePoint, Vector3 dir, Vector3 p)
    {
        if (dir == Vector3.Zero) return lanePoint;
        float t = Vector3.Dot(p - lanePoint, dir);
        return lanePoint + dir * t;
    }

    Vector3 Step(int a, int b)
    {
        int w = net.Width;
        int dc = b % w - a % w, dr = b / w - a / w;
        return new Vector3(dc, 0, -dr); // rows grow southwards, -Z
    }

    /// <summary>The right-hand side of a direction on the ground (north's right is east).</summary>
    static Vector3 Right(Vector3 f) => new(f.Z, 0, -f.X);

    bool Search(Traveller who, int start, int goal)
    {
        cells.Clear();
        if (start == goal) { cells.Add(start); return true; }
        search++;
        int w = net.Width;
        int gc = goal % w, gr = goal / w;
        heapCount = 0;
        Visit(start, 0, -1);
        Push(H(start, gc, gr), start);
        while (heapCount > 0)
        {
            int cur = Pop();
            if (closed[cur]) continue;
            closed[cur] = true;
            if (cur == goal) break;
            int c = cur % w, r = cur / w;
            for (int k = 0; k < 4; k++)
            {
                int nc = c + (k == 0 ? 1 : k == 1 ? -1 : 0), nr = r + (k == 2 ? 1 : k == 3 ? -1 : 0);
                byte step = net.Cost(who, nc, nr);
                if (step == 0) continue;
                int n = nr * w + nc;
                int ng = g[cur] + step;
                if (stamp[n] == search && (closed[n] || g[n] <= ng)) continue;
                Visit(n, ng, cur);
                Push(ng + H(n, gc, gr), n);
            }
        }
        if (stamp[goal] != search || !closed[goal]) return false;
        for (int at = goal; at != -1; at = parent[at]) cells.Add(at);
        cells.Reverse();
        return true;
    }

    void Visit(int n, int cost, int from)
    {
        if (stamp[n] != search) { stamp[n] = search; closed[n] = false; }
        g[n] = cost;
        parent[n] = from;
    }

    // The cheapest step costs 1: the distance in cells never overestimates.
    int H(int n, int gc, int gr) => Math.Abs(n % net.Width - gc) + Math.Abs(n / net.Width - gr);

    void Push(int key, int cell)
    {
        if (heapCount == heapKey.Length)
        {
            Array.Resize(ref heapKey, heapKey.Length * 2);
            Array.Resize(ref heapCell, heapCell.Length * 2);
        }
        int i = heapCount++;
        while (i > 0)
        {
            int up = (i - 1) / 2;
            if (heapKey[up] <= key) break;
            heapKey[i] = heapKey[up]; heapCell[i] = heapCell[up];
            i = up;
        }
        heapKey[i] = key; heapCell[i] = cell;
    }

    int Pop()
    {
        int top = heapCell[0];
        int key = heapKey[--heapCount], cell = heapCell[heapCount];
        int i = 0;
        while (true)
        {
            int l = 2 * i + 1;
            if (l >= heapCount) break;
            int m = l + 1 < heapCount && heapKey[l + 1] < heapKey[l] ? l + 1 : l;
            if (heapKey[m] >= key) break;
            heapKey[i] = heapKey[m]; heapCell[i] = heapCell[m];
            i = m;
        }
        heapKey[i] = key; heapCell[i] = cell;
        return top;
    }
}
