using Curbside.Engine.Core;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.LinearMath;

namespace Curbside.Engine.Physics;

// Trigger volumes: the overlapping pairs of each step and the enter, stay and leave they send.
public sealed partial class PhysicsWorld
{
    // ---- trigger volumes -----------------------------------------------------------------------

    enum PairState : byte { Pending, Active, Dead }

    struct Pair
    {
        public Collider A, B;   // A has the lower id
        public long Key;
        public PairState State;

        public static Pair Of(Collider x, Collider y)
        {
            if (x.id > y.id) (x, y) = (y, x);
            return new Pair { A = x, B = y, Key = ((long)x.id << 32) | (uint)y.id };
        }
    }

    struct TriggerEvent
    {
        public TriggerPhase Phase;
        public int Index;          // into pairs (enter, stay)
        public Collider A, B;      // exit
    }

    // A cached delegate: sorting through an IComparer would make a new delegate on every call.
    static readonly Comparison<Pair> KeyOrder = static (x, y) => x.Key.CompareTo(y.Key);

    struct ProxySink : ISink<IDynamicTreeProxy>
    {
        public List<IDynamicTreeProxy> List;
        public void Add(in IDynamicTreeProxy item) => List.Add(item);
    }

    static bool Movable(Collider c) => c.attached != null && c.attached.BodyType != BodyType.Static;

    void FindOverlaps()
    {
        found.Clear();
        // A still trigger can only meet what moves: the shapes of the moving bodies, a few dozen,
        // are tested against it directly instead of walking the tree of the whole map for it. A
        // moving trigger meets those too, and the still colliders around it, which are looked up
        // in the tree only when it has left the grown bounds of its last look-up or something
        // still was put, moved, changed or taken away since.
        CollectMovingShapes();
        var grid = movingGrid;
        for (int i = 0; i < triggers.Count; i++)
        {
            var t = triggers[i];
            var ts = t.shape;
            if (ts == null || !t.inWorld) continue;
            var box = ts.WorldBoundingBox;
            bool tMovable = Movable(t);
            if (tMovable)
            {
                var near = StillNear(t, ts, in box);
                for (int h = 0; h < near.Count; h++)
                {
                    var os = near[h];
                    if (!Movable(os.Collider)) Consider(t, ts, in box, true, os);
                }
            }
            // Only the moving shapes filed in the grid's cells under the trigger, each once (in the
            // cell that holds the low corner of where the two bounds meet), and the large ones.
            for (int h = 0; h < grid.LargeCount; h++) Consider(t, ts, in box, tMovable, grid.Large[h]);
            if (!MovingGrid.Span(in box, out int cx0, out int cz0, out int cx1, out int cz1))
            {
                for (int h = 0; h < movingCount; h++)
                    if (!grid.IsLarge(movingShapes[h])) Consider(t, ts, in box, tMovable, movingShapes[h]);
                continue;
            }
            for (int cz = cz0; cz <= cz1; cz++)
                for (int cx = cx0; cx <= cx1; cx++)
                {
                    int cell = MovingGrid.Cell(cx, cz), begin = grid.Offset[cell], end = begin + grid.Count[cell];
                    var filed = grid.Filed;
                    for (int h = begin; h < end; h++)
                    {
                        // The bounds kept with the shape, side by side in memory: most candidates end here.
                        ref readonly var e = ref filed[h];
                        if (JBoundingBox.Disjoint(box, e.Box)) continue;
                        if (MovingGrid.Index(MathF.Max(box.Min.X, e.Box.Min.X)) != cx || MovingGrid.Index(MathF.Max(box.Min.Z, e.Box.Min.Z)) != cz) continue;
                        Consider(t, ts, in box, tMovable, e.Shape);
                    }
                }
        }
        if (found.Count > 1) found.Sort(KeyOrder);
    }

    void CollectMovingShapes()
    {
        int n = 0;
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.body == null || rb.BodyType == BodyType.Static) continue;
            for (int k = 0; k < rb.colliders.Count; k++)
            {
                if (rb.colliders[k].shape is not { } ms) continue;
                if (n == movingShapes.Length) Array.Resize(ref movingShapes, n * 2);
                movingShapes[n++] = ms;
            }
        }
        movingCount = n;
        movingGrid.File(movingShapes, n);
    }

    /// <summary>
    /// The moving shapes filed by the ground cells (X and Z) their bounds cover, so that a trigger
    /// meets only those near it: the work grows with the shapes, not with their pairs. The cells
    /// wrap round a table of fixed size, so far-apart cells share a slot (their shapes are told
    /// apart by the bounds test). A shape wider than a few cells, or with bounds that are not
    /// finite, is kept apart and tested against every trigger.
    /// </summary>
    sealed class MovingGrid
    {
        public const float CellSize = 8f;
        const int Side = 64, Mask = Side - 1;
        /// <summary>Cells a filed shape may cover along X or Z: fewer than the table's side, so no shape is in one slot twice.</summary>
        const int MaxSpan = 8;

        /// <summary>Each slot's shapes: <see cref="Count"/> of them from <see cref="Offset"/> in <see cref="Filed"/>.</summary>
        public readonly int[] Count = new int[Side * Side], Offset = new int[Side * Side];
        public Entry[] Filed = new Entry[128];

        /// <summary>A filed shape with its bounds of this step.</summary>
        public struct Entry
        {
            public JBoundingBox Box;
            public ColliderShape Shape;
        }
        public ColliderShape[] Large = new ColliderShape[8];
        public int LargeCount;
        // The slots in use, so that only they are emptied for the next step.
        int[] touched = new int[64];
        int touchedCount;
        int[] spans = new int[256];

        public static int Index(float v) => (int)MathF.Floor(v / CellSize);
        public static int Cell(int cx, int cz) => (cz & Mask) * Side + (cx & Mask);

        /// <summary>The cells a box covers; false when it covers too many (or is not finite) to walk them.</summary>
        public static bool Span(in JBoundingBox b, out int cx0, out int cz0, out int cx1, out int cz1)
        {
            cx0 = cz0 = cx1 = cz1 = 0;
            if (!(float.IsFinite(b.Min.X) && float.IsFinite(b.Min.Z) && float.IsFinite(b.Max.X) && float.IsFinite(b.Max.Z))) return false;
            // Far outside the grid's reach (a kilometre-wide volume) the cell numbers would overflow.
            if (MathF.Abs(b.Min.X) > 1e7f || MathF.Abs(b.Min.Z) > 1e7f || MathF.Abs(b.Max.X) > 1e7f || MathF.Abs(b.Max.Z) > 1e7f) return false;
            cx0 = Index(b.Min.X); cz0 = Index(b.Min.Z); cx1 = Index(b.Max.X); cz1 = Index(b.Max.Z);
            return cx1 - cx0 < MaxSpan && cz1 - cz0 < MaxSpan;
        }

        public bool IsLarge(ColliderShape s)
        {
            for (int i = 0; i < LargeCount; i++)
                if (Large[i] == s) return true;
            return false;
        }

        public void File(ColliderShape[] shapes, int n)
        {
            LargeCount = 0;
            if (spans.Length < 4 * n) spans = new int[4 * n * 2];
            var count = Count;
            for (int k = 0; k < touchedCount; k++) count[touched[k]] = 0;
            touchedCount = 0;
            int filed = 0;
            for (int i = 0; i < n; i++)
            {
                var b = shapes[i].WorldBoundingBox;
                if (!Span(in b, out int cx0, out int cz0, out int cx1, out int cz1))
                {
                    if (LargeCount == Large.Length) Array.Resize(ref Large, LargeCount * 2);
                    Large[LargeCount++] = shapes[i];
                    cx0 = cz0 = 1; cx1 = cz1 = 0; // an empty span: not filed
                }
                spans[4 * i] = cx0; spans[4 * i + 1] = cz0; spans[4 * i + 2] = cx1; spans[4 * i + 3] = cz1;
                for (int cz = cz0; cz <= cz1; cz++)
                    for (int cx = cx0; cx <= cx1; cx++)
                    {
                        int c = Cell(cx, cz);
                        if (count[c]++ == 0)
                        {
                            if (touchedCount == touched.Length) Array.Resize(ref touched, touchedCount * 2);
                            touched[touchedCount++] = c;
                        }
                        filed++;
                    }
            }
            int at = 0;
            for (int k = 0; k < touchedCount; k++) { int c = touched[k]; Offset[c] = at; at += count[c]; count[c] = 0; }
            if (Filed.Length < filed) Filed = new Entry[filed * 2];
            // Counted again as the shapes are put in place, so each slot ends at its full count.
            for (int i = 0; i < n; i++)
            {
                int cx0 = spans[4 * i], cz0 = spans[4 * i + 1], cx1 = spans[4 * i + 2], cz1 = spans[4 * i + 3];
                if (cx0 > cx1) continue;
                var entry = new Entry { Box = shapes[i].WorldBoundingBox, Shape = shapes[i] };
                for (int cz = cz0; cz <= cz1; cz++)
                    for (int cx = cx0; cx <= cx1; cx++)
                    {
                        int c = Cell(cx, cz);
                        Filed[Offset[c] + count[c]++] = entry;
                    }
            }
        }
    }

    void Consider(Collider t, ColliderShape ts, in JBoundingBox box, bool tMovable, ColliderShape os)
    {
        if (os == ts) return;
        var o = os.Collider;
        if (!o.inWorld) return;
        if (os.IsTrigger && o.id < t.id) return;        // the other trigger's own look-up finds it
        if (!tMovable && !Movable(o)) return;            // two still things never touch
        if (t.attached != null && t.attached == o.attached) return; // parts of one body
        var ob = os.WorldBoundingBox;
        if (JBoundingBox.Disjoint(box, ob)) return;
        if (!Overlap(ts, os)) return;
        found.Add(Pair.Of(t, o));
    }

    /// <summary>How far past a moving trigger's bounds its look-up for still colliders reaches, in metres.</summary>
    const float StillMargin = 2f;

    /// <summary>
    /// The shapes without a moving body whose bounds meet the moving trigger's grown bounds: a
    /// superset of those its bounds meet now, looked up again only when it may no longer be one.
    /// </summary>
    List<ColliderShape> StillNear(Collider t, ColliderShape ts, in JBoundingBox box)
    {
        var near = t.stillNear;
        if (near != null && t.stillShape == ts && t.stillVersion == stillVersion && Inside(in box, in t.stillBox)) return near;
        var margin = new JVector(StillMargin, StillMargin, StillMargin);
        var grown = new JBoundingBox(box.Min - margin, box.Max + margin);
        var sink = new ProxySink { List = hits };
        hits.Clear();
        jw!.DynamicTree.Query(ref sink, in grown);
        if (near == null) near = t.stillNear = new List<ColliderShape>(Math.Max(32, 2 * hits.Count));
        near.Clear();
        for (int h = 0; h < hits.Count; h++)
            if (hits[h] is ColliderShape os && os != ts && os.Collider.inWorld && !Movable(os.Collider)) near.Add(os);
        hits.Clear();
        t.stillShape = ts;
        t.stillVersion = stillVersion;
        t.stillBox = grown;
        return near;
    }

    static bool Inside(in JBoundingBox inner, in JBoundingBox outer) =>
        inner.Min.X >= outer.Min.X && inner.Min.Y >= outer.Min.Y && inner.Min.Z >= outer.Min.Z
        && inner.Max.X <= outer.Max.X && inner.Max.Y <= outer.Max.Y && inner.Max.Z <= outer.Max.Z;

    static bool Overlap(ColliderShape a, ColliderShape b)
    {
        var ba = a.RigidBody; var bb = b.RigidBody;
        if (ba == null || bb == null) return false;
        JQuaternion oa = ba.Orientation, ob = bb.Orientation;
        JVector pa = ba.Position, pb = bb.Position;
        // Two boxes (the traffic's bodies and the sensors ahead of them, most zones): the
        // separating axes settle every pair but those within a hair of touching, which the
        // general test decides as it always has. Jammed traffic meets many such pairs a step.
        if (a.OriginalShape is BoxShape xa && b.OriginalShape is BoxShape xb
            && BoxesApart(a, xa, in oa, in pa, b, xb, in ob, in pb) is bool apart)
            return !apart;
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
    }

    /// <summary>A box pair's overlap by how far apart they are along each separating axis.</summary>
    internal const float SureGap = 1e-3f;

    /// <summary>
    /// True when two boxes are apart by more than <see cref="SureGap"/> along one of the 15
    /// separating axes (the faces of each, the crossings of their edges), false when they overlap
    /// by more than it along every one; null when that does not decide it.
    /// </summary>
    internal static bool? BoxesApart(TransformedShape a, BoxShape boxA, in JQuaternion oa, in JVector pa,
        TransformedShape b, BoxShape boxB, in JQuaternion ob, in JVector pb)
    {
        Span<JVector> axes = stackalloc JVector[6];
        Span<float> half = stackalloc float[6];
        var ca = pa + JVector.Transform(a.Translation, oa);
        var cb = pb + JVector.Transform(b.Translation, ob);
        JVector sa = boxA.Size * 0.5f, sb = boxB.Size * 0.5f;
        var ta = a.Transformation; var tb = b.Transformation;
        axes[0] = JVector.Transform(JVector.Transform(JVector.UnitX, ta), oa);
        axes[1] = JVector.Transform(JVector.Transform(JVector.UnitY, ta), oa);
        axes[2] = JVector.Transform(JVector.Transform(JVector.UnitZ, ta), oa);
        axes[3] = JVector.Transform(JVector.Transform(JVector.UnitX, tb), ob);
        axes[4] = JVector.Transform(JVector.Transform(JVector.UnitY, tb), ob);
        axes[5] = JVector.Transform(JVector.Transform(JVector.UnitZ, tb), ob);
        half[0] = sa.X; half[1] = sa.Y; half[2] = sa.Z;
        half[3] = sb.X; half[4] = sb.Y; half[5] = sb.Z;
        var t = cb - ca;
        bool sure = true;
        for (int i = 0; i < 6; i++)
        {
            float gap = Separation(axes[i], t, axes, half);
            if (gap > SureGap) return true;
            if (gap > -SureGap) sure = false;
        }
        for (int i = 0; i < 3; i++)
            for (int j = 3; j < 6; j++)
            {
                var l = JVector.Cross(axes[i], axes[j]);
                float len2 = l.LengthSquared();
                // Edges (nearly) parallel: the face axes above already stand for this one.
                if (len2 < 1e-6f) continue;
                l *= 1f / MathF.Sqrt(len2);
                float gap = Separation(l, t, axes, half);
                if (gap > SureGap) return true;
                if (gap > -SureGap) sure = false;
            }
        return sure ? false : null;
    }

    /// <summary>How far apart the two boxes' shadows on the unit axis <paramref name="l"/> are (negative: they overlap by that much).</summary>
    static float Separation(in JVector l, in JVector t, ReadOnlySpan<JVector> axes, ReadOnlySpan<float> half)
    {
        float ra = 0, rb = 0;
        for (int k = 0; k < 3; k++) ra += half[k] * MathF.Abs(JVector.Dot(axes[k], l));
        for (int k = 3; k < 6; k++) rb += half[k] * MathF.Abs(JVector.Dot(axes[k], l));
        return MathF.Abs(JVector.Dot(t, l)) - ra - rb;
    }

    void DispatchTriggers()
    {
        // Merge last step's pairs with this step's (both sorted by key).
        var old = pairs;
        var next = spare;
        next.Clear();
        events.Clear();
        int i = 0, j = 0;
        while (true)
        {
            while (i < old.Count && old[i].State != PairState.Active) i++;
            bool hasOld = i < old.Count, hasNew = j < found.Count;
            if (!hasOld && !hasNew) break;
            long ko = hasOld ? old[i].Key : long.MaxValue, kn = hasNew ? found[j].Key : long.MaxValue;
            if (hasOld && (!hasNew || ko < kn))
            {
                events.Add(new TriggerEvent { Phase = TriggerPhase.Exit, A = old[i].A, B = old[i].B });
                i++;
            }
            else
            {
                var p = found[j];
                bool stays = hasOld && ko == kn;
                p.State = stays ? PairState.Active : PairState.Pending;
                next.Add(p);
                events.Add(new TriggerEvent { Phase = stays ? TriggerPhase.Stay : TriggerPhase.Enter, Index = next.Count - 1 });
                j++;
                if (stays) i++;
            }
        }
        pairs = next;
        spare = old;
        old.Clear();
        if (events.Count == 0) return;

        // Leaves first, so a body that crossed from one volume into the next leaves before it enters.
        for (int e = 0; e < events.Count; e++)
            if (events[e].Phase == TriggerPhase.Exit) Send(TriggerPhase.Exit, events[e].A, events[e].B);
        for (int e = 0; e < events.Count; e++)
        {
            var ev = events[e];
            if (ev.Phase == TriggerPhase.Exit) continue;
            var p = pairs[ev.Index];
            if (ev.Phase == TriggerPhase.Enter)
            {
                // A hook earlier in this pass may have disabled one of the two: then nothing is sent.
                if (p.State != PairState.Pending) continue;
                p.State = PairState.Active;
                pairs[ev.Index] = p;
                Send(TriggerPhase.Enter, p.A, p.B);
            }
            else if (p.State == PairState.Active) Send(TriggerPhase.Stay, p.A, p.B);
        }
        events.Clear();
    }

    /// <summary>A collider leaves the simulation: each of its overlaps ends with a leave, now.</summary>
    void EndOverlaps(Collider c)
    {
        for (int i = 0; i < pairs.Count; i++)
        {
            var p = pairs[i];
            if (p.State == PairState.Dead || (p.A != c && p.B != c)) continue;
            bool wasActive = p.State == PairState.Active;
            p.State = PairState.Dead;
            pairs[i] = p;
            if (wasActive) Send(TriggerPhase.Exit, p.A, p.B);
        }
    }

    /// <summary>
    /// Sends one contact to both sides: the behaviours on each collider's object and, when the
    /// collider sits below its rigid body's object, on that object too.
    /// </summary>
    void Send(TriggerPhase phase, Collider a, Collider b)
    {
        SendSide(phase, a, b);
        SendSide(phase, b, a);
    }

    void SendSide(TriggerPhase phase, Collider self, Collider other)
    {
        // Only live behaviours hear it: on an object being switched off or destroyed, those
        // already disabled are skipped by the world.
        var own = self.Owner;
        world.SendTrigger(phase, own, other);
        var rbObj = self.attached?.Owner;
        if (rbObj != null && rbObj != own) world.SendTrigger(phase, rbObj, other);
    }
}
