using System.Numerics;
using Curbside.Engine.Core;
using Jitter2.Collision;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace Curbside.Engine.Physics;

/// <summary>What a ray hit.</summary>
public readonly record struct RaycastHit(Vector3 Point, Vector3 Normal, float Distance, Collider Collider);

/// <summary>
/// The physics of a world, on Jitter2: stepped by the frame loop at the fixed step, it moves the
/// bodies and reports trigger contacts to behaviours.
/// <para>
/// Each step: pending colliders and bodies join the simulation; transforms that game code moved
/// are copied to their bodies; Jitter2 steps single-threaded with substeps; dynamic and kinematic
/// bodies write their pose back to their transforms; then each trigger's candidates (the shapes of
/// the moving bodies, and for a moving trigger the still colliders near it) are tested by bounds
/// and confirmed with an exact overlap test, and the sorted list of overlapping pairs is compared
/// with the last step's to send leave, enter and stay.
/// Nothing in a warm step allocates managed memory.
/// </para>
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1001", Justification = "The world that owns it frees the simulation in World.Dispose.")]
public sealed partial class PhysicsWorld
{
    /// <summary>Jitter2 substeps inside each engine step (0.02 s / 2 = 0.01 s, under its 1/60 s bound).</summary>
    public const int Substeps = 2;

    readonly World world;
    JWorld? jw;
    readonly List<Rigidbody> bodies = new();
    readonly List<Collider> colliders = new();
    readonly List<Collider> triggers = new();
    readonly List<Collider> dirtyColliders = new();
    readonly List<Rigidbody> newBodies = new();
    readonly List<Collider> scratchColliders = new();
    readonly List<Transform> movedTransforms = new();
    readonly List<Collider> movedColliders = new();
    readonly List<IDynamicTreeProxy> hits = new();
    readonly List<Action<Rigidbody>> resetHooks = new();
    // The shapes of the moving bodies this step, and the grid over the ground they are filed in.
    ColliderShape[] movingShapes = new ColliderShape[64];
    int movingCount;
    readonly MovingGrid movingGrid = new();
    List<Pair> pairs = new();
    List<Pair> spare = new();
    readonly List<Pair> found = new();
    readonly List<TriggerEvent> events = new();
    readonly Jitter2.Collision.DynamicTree.RayCastFilterPre rayFilter;
    Rigidbody? rayIgnore;
    bool rayTriggers, rayStaticOnly;
    int nextId;

    internal PhysicsWorld(World world)
    {
        this.world = world;
        rayFilter = RayFilter;
    }

    public World World => world;

    /// <summary>Gravity in m/s².</summary>
    public Vector3 Gravity
    {
        get => gravity;
        set { gravity = value; if (jw != null) jw.Gravity = ToJitter(value); }
    }
    Vector3 gravity = new(0, -9.81f, 0);

    /// <summary>
    /// Changes whenever a solid static collider (one without a moving body, not a trigger) is put
    /// into the simulation, taken out, rebuilt or moved, or a body turns static or stops being so.
    /// While it stands still, a ray that meets only static colliders meets the same ones as before,
    /// so its answer can be kept.
    /// </summary>
    public int StaticVersion { get; private set; }

    /// <summary>
    /// Like <see cref="StaticVersion"/>, for every collider without a moving body, triggers
    /// included, and for any change of a body's kind: while it stands still, the neighbours a
    /// moving trigger found among those colliders are still the same.
    /// </summary>
    int stillVersion;

    /// <summary>Bumped whenever a transform's local scale is set: sizes in the world may have changed.</summary>
    internal int scaleVersion;

    public int BodyCount => bodies.Count;
    public int ColliderCount => colliders.Count;
    public int TriggerCount => triggers.Count;
    /// <summary>Trigger pairs overlapping after the last step.</summary>
    public int OverlapCount { get { int n = 0; foreach (var p in pairs) if (p.State == PairState.Active) n++; return n; } }

    JWorld Jitter
    {
        get
        {
            if (jw != null) return jw;
            jw = new JWorld
            {
                SubstepCount = Substeps,
                Gravity = ToJitter(gravity),
                BroadPhaseFilter = TriggerResponseFilter.Instance,
                // The regular solver's order of contacts is not the same from one process to the
                // next, so the same input could end a level at different times; the repeatable
                // order makes a run a function of its input (and a replay play back the same).
                SolveMode = Jitter2.SolveMode.Deterministic,
            };
            return jw;
        }
    }

    // ---- stepping ------------------------------------------------------------------------------

    /// <summary>One fixed step of <paramref name="dt"/> seconds of scaled time.</summary>
    public void Step(float dt)
    {
        if (!(dt > 0) || !float.IsFinite(dt)) return;
        if (jw == null && colliders.Count == 0 && bodies.Count == 0) return;
        Flush();
        var jitter = Jitter;
        SyncToBodies(dt);
        NoteVelocities();
        NoteStepPoses(before: true);
        jitter.Step(dt, false);
        SyncFromBodies();
        NoteStepPoses(before: false);
        NoteImpacts(dt);
        FindOverlaps();
        DispatchTriggers();
    }

    /// <summary>Brings pending colliders and bodies into the simulation.</summary>
    void Flush()
    {
        if (newBodies.Count > 0)
        {
            for (int i = 0; i < newBodies.Count; i++)
            {
                var rb = newBodies[i];
                if (rb.listSlot < 0 || rb.body != null) continue;
                CreateBody(rb);
                // Colliders at or below it that it now owns move onto it.
                scratchColliders.Clear();
                rb.Owner.GetBehavioursInChildren(scratchColliders);
                foreach (var c in scratchColliders)
                    if (c.registered && FindBody(c) != c.attached) MarkDirty(c);
            }
            newBodies.Clear();
        }
        if (dirtyColliders.Count > 0)
        {
            for (int i = 0; i < dirtyColliders.Count; i++)
            {
                var c = dirtyColliders[i];
                if (c.registered) Build(c);
            }
            dirtyColliders.Clear();
        }
    }

    // ---- conversions ---------------------------------------------------------------------------

    internal static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToNumerics(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToNumerics(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    /// <summary>Frees the simulation's memory (the world is closing).</summary>
    internal void Dispose()
    {
        jw?.Dispose();
        jw = null;
    }

    /// <summary>
    /// Trigger shapes are kept out of contact generation: they never push anything. Nor do shapes
    /// that pass vehicles meet a vehicle's body.
    /// </summary>
    sealed class TriggerResponseFilter : IBroadPhaseFilter
    {
        public static readonly TriggerResponseFilter Instance = new();
        public bool Filter(IDynamicTreeProxy a, IDynamicTreeProxy b)
        {
            if (a is not ColliderShape sa || b is not ColliderShape sb) return true;
            if (sa.IsTrigger || sb.IsTrigger) return false;
            return !(sa.PassesVehicles && sb.OnVehicle) && !(sb.PassesVehicles && sa.OnVehicle);
        }
    }
}
