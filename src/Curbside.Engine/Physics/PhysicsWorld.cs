using System.Numerics;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;
using JWorld = Jitter2.World;

namespace Curbside.Engine;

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

    void SyncToBodies(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body;
            if (body == null) continue;
            var t = rb.Transform;
            if (t.Version != rb.syncedVersion)
            {
                // Game code moved the object: the body jumps there.
                if (rb.BodyType == BodyType.Static) { StaticVersion++; stillVersion++; }
                body.Position = ToJitter(t.Position);
                body.Orientation = ToJitter(t.Rotation);
                rb.syncedVersion = t.Version;
            }
            if (rb.BodyType != BodyType.Kinematic) continue;
            if (rb.hasMoveTarget)
            {
                // Drive the kinematic body to its target over the step, so contacts see its speed.
                var pos = ToNumerics(body.Position);
                body.Velocity = ToJitter((rb.movePosition - pos) / dt);
                if (rb.moveRotates)
                {
                    var q = ToNumerics(body.Orientation);
                    var d = Quaternion.Normalize(rb.moveRotation * Quaternion.Inverse(q));
                    if (d.W < 0) d = -d;
                    float sinHalf = MathF.Sqrt(d.X * d.X + d.Y * d.Y + d.Z * d.Z);
                    Vector3 w = Vector3.Zero;
                    if (sinHalf > 1e-7f)
                    {
                        float angle = 2f * MathF.Atan2(sinHalf, d.W);
                        w = new Vector3(d.X, d.Y, d.Z) / sinHalf * (angle / dt);
                    }
                    body.AngularVelocity = ToJitter(w);
                }
                else body.AngularVelocity = JVector.Zero;
                rb.hasMoveTarget = false;
                rb.driveClearsVelocity = true;
            }
            else if (rb.driveClearsVelocity)
            {
                body.Velocity = JVector.Zero;
                body.AngularVelocity = JVector.Zero;
                rb.driveClearsVelocity = false;
            }
        }

        // Only colliders whose transforms changed since the last step can need work; they are
        // taken in registration order, as a walk over every collider would meet them.
        movedColliders.Clear();
        for (int i = 0; i < movedTransforms.Count; i++)
        {
            var mt = movedTransforms[i];
            mt.physicsQueued = false;
            var list = mt.Owner.behaviours;
            for (int k = 0; k < list.Count; k++)
                if (list[k] is Collider mc && mc.registered && mc.inWorld) movedColliders.Add(mc);
        }
        movedTransforms.Clear();
        if (movedColliders.Count > 1) movedColliders.Sort(SlotOrder);
        for (int i = 0; i < movedColliders.Count; i++)
        {
            var c = movedColliders[i];
            if (!c.inWorld) continue;
            var t = c.Transform;
            if (t.Version == c.syncedVersion) continue;
            c.syncedVersion = t.Version;
            if (c.attached == null)
            {
                // Moved under a rigid body (or grown): it becomes part of that body.
                if (ScaleChanged(LossyScale(t), c.builtScale) || FindBody(c) != null) { Build(c); continue; }
                var body = c.ownBody!;
                if (!c.appliedTrigger) StaticVersion++;
                stillVersion++;
                body.Position = ToJitter(t.Position);
                body.Orientation = ToJitter(t.Rotation);
            }
            else if (c.Owner != c.attached.Owner)
            {
                // A collider on a child of the body: rebuild if it moved or grew relative to the body.
                if (RelativePoseKept(c)) continue;
                RelativePose(c, c.attached, out var p, out var r);
                if (Vector3.DistanceSquared(p, c.relPosition) > 1e-10f || MathF.Abs(Quaternion.Dot(r, c.relRotation)) < 0.999999f
                    || ScaleChanged(LossyScale(t), c.builtScale) || FindBody(c) != c.attached)
                    Build(c);
            }
        }

        // Shapes added or taken away above change the weight and balance of their bodies.
        for (int i = 0; i < bodies.Count; i++)
            if (bodies[i].massDirty && bodies[i].body != null) UpdateMass(bodies[i]);
    }

    // ---- impacts: what contacts did to the bodies that ask ----------------------------------------

    void NoteVelocities()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.ReportImpacts && rb.body != null) rb.velocityBeforeStep = ToNumerics(rb.body.Velocity);
        }
    }

    /// <summary>A change of velocity in the step that gravity does not explain is an impact of that strength.</summary>
    void NoteImpacts(float dt)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (!rb.ReportImpacts || rb.body == null || rb.BodyType != BodyType.Dynamic) continue;
            var change = ToNumerics(rb.body.Velocity) - rb.velocityBeforeStep;
            if (rb.UseGravity) change -= gravity * dt;
            float strength = change.Length();
            if (strength < Rigidbody.ImpactThreshold || !float.IsFinite(strength)) continue;
            rb.LastImpact = strength;
            rb.Impacts++;
        }
    }

    void SyncFromBodies()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            var body = rb.body;
            if (body == null || rb.BodyType == BodyType.Static || !body.IsActive) continue;
            var t = rb.Transform;
            // The colliders below move with the body and stay where they are relative to it (the
            // shapes already sit on the body), so the next step need not look at them again; unless
            // an ancestor is scaled unevenly, when a turn of the body changes their size.
            quietMoves = EvenlyScaledAbove(t);
            t.SetPositionAndRotation(ToNumerics(body.Position), ToNumerics(body.Orientation));
            quietMoves = false;
            rb.syncedVersion = t.Version;
        }
    }

    // While set, transforms moved by writing a body's pose are not queued for the next step.
    bool quietMoves;

    /// <summary>Keeps each moving body's pose before and after the step, which drawing blends between.</summary>
    void NoteStepPoses(bool before)
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            var rb = bodies[i];
            if (rb.BodyType == BodyType.Static) continue;
            var t = rb.Transform;
            if (before)
            {
                rb.stepFromPosition = t.Position;
                rb.stepFromRotation = t.Rotation;
            }
            else
            {
                rb.stepToPosition = t.Position;
                rb.stepToRotation = t.Rotation;
                rb.stepToVersion = t.Version;
            }
        }
    }

    // ---- registration --------------------------------------------------------------------------

    /// <summary>A transform that carries (or carried) a collider changed its world pose.</summary>
    internal void NoteMoved(Transform t)
    {
        if (quietMoves) return;
        t.physicsQueued = true;
        movedTransforms.Add(t);
    }

    static readonly Comparison<Collider> SlotOrder = static (x, y) => x.listSlot.CompareTo(y.listSlot);

    internal void AddCollider(Collider c)
    {
        if (c.registered) return;
        c.Transform.physicsWatched = true;
        c.registered = true;
        if (c.id == 0) c.id = ++nextId;
        c.listSlot = colliders.Count;
        colliders.Add(c);
        MarkDirty(c);
    }

    internal void RemoveCollider(Collider c)
    {
        if (!c.registered) return;
        EndOverlaps(c);
        if (c.inWorld) TakeOut(c);
        SwapRemove(colliders, c.listSlot, static (x, i) => x.listSlot = i);
        c.listSlot = -1;
        if (c.triggerSlot >= 0) { SwapRemove(triggers, c.triggerSlot, static (x, i) => x.triggerSlot = i); c.triggerSlot = -1; }
        c.registered = false;
    }

    internal void MarkDirty(Collider c)
    {
        if (!c.registered) return;
        if (!dirtyColliders.Contains(c)) dirtyColliders.Add(c);
    }

    internal void AddBody(Rigidbody rb)
    {
        if (rb.listSlot >= 0) return;
        rb.listSlot = bodies.Count;
        bodies.Add(rb);
        newBodies.Add(rb);
        rb.Transform.renderBody = rb;
    }

    internal void RemoveBody(Rigidbody rb)
    {
        if (rb.listSlot < 0) return;
        SwapRemove(bodies, rb.listSlot, static (x, i) => x.listSlot = i);
        rb.listSlot = -1;
        if (rb.Transform.renderBody == rb) rb.Transform.renderBody = null;
        newBodies.Remove(rb);
        if (rb.body == null) return;
        rb.StoreVelocities(ToNumerics(rb.body.Velocity), ToNumerics(rb.body.AngularVelocity));
        // Its colliders leave with it and find a new owner (a body further up, or none) at the next step.
        for (int i = rb.colliders.Count - 1; i >= 0; i--)
        {
            var c = rb.colliders[i];
            TakeOut(c);
            MarkDirty(c);
        }
        rb.colliders.Clear();
        jw!.Remove(rb.body);
        rb.body = null;
    }

    void CreateBody(Rigidbody rb)
    {
        var body = Jitter.CreateRigidBody();
        body.Tag = rb;
        rb.body = body;
        var t = rb.Transform;
        body.Position = ToJitter(t.Position);
        body.Orientation = ToJitter(t.Rotation);
        rb.syncedVersion = t.Version;
        ApplySettings(rb);
        if (rb.BodyType != BodyType.Static)
        {
            body.Velocity = ToJitter(rb.StoredVelocity);
            body.AngularVelocity = ToJitter(rb.StoredAngularVelocity);
        }
        rb.massDirty = true;
    }

    internal void ApplySettings(Rigidbody rb)
    {
        var body = rb.body;
        if (body == null) return;
        if (body.MotionType == MotionType.Static || rb.BodyType == BodyType.Static) StaticVersion++;
        stillVersion++;
        body.MotionType = rb.BodyType switch
        {
            BodyType.Kinematic => MotionType.Kinematic,
            BodyType.Static => MotionType.Static,
            _ => MotionType.Dynamic,
        };
        var f = rb.Constraints;
        var allowed = MotionAxes.All;
        if ((f & Freeze.PositionX) != 0) allowed &= ~MotionAxes.LinearX;
        if ((f & Freeze.PositionY) != 0) allowed &= ~MotionAxes.LinearY;
        if ((f & Freeze.PositionZ) != 0) allowed &= ~MotionAxes.LinearZ;
        if ((f & Freeze.RotationX) != 0) allowed &= ~MotionAxes.AngularX;
        if ((f & Freeze.RotationY) != 0) allowed &= ~MotionAxes.AngularY;
        if ((f & Freeze.RotationZ) != 0) allowed &= ~MotionAxes.AngularZ;
        body.AllowedMotion = allowed;
        body.AffectedByGravity = rb.UseGravity;
        body.EnableCcd = rb.ContinuousCollision;
        body.Friction = rb.FrictionValue;
        body.Restitution = rb.RestitutionValue;
        body.Damping = (rb.LinearDampingValue, rb.AngularDampingValue);
    }

    static Rigidbody? FindBody(Collider c)
    {
        for (var o = c.Owner; o != null; o = o.Parent)
        {
            var list = o.behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Rigidbody rb && rb.listSlot >= 0 && rb.body != null) return rb;
        }
        return null;
    }

    /// <summary>(Re)makes the collider's shape and puts it on its body, or on a static body of its own.</summary>
    void Build(Collider c)
    {
        if (c.inWorld) TakeOut(c);
        var jitter = Jitter;
        var rb = FindBody(c);
        var t = c.Transform;
        var scale = LossyScale(t);
        var inner = c.BuildShape(scale);
        c.builtScale = scale;
        c.shapeDirty = false;
        c.relChecked = false;
        bool trigger = c.IsTrigger;
        c.appliedTrigger = trigger;
        var center = c.Center * scale;
        if (rb != null)
        {
            RelativePose(c, rb, out var rp, out var rr);
            c.relPosition = rp; c.relRotation = rr;
            var shape = new ColliderShape(c, inner, ToJitter(rp + Vector3.Transform(center, rr)),
                JMatrix.CreateFromQuaternion(ToJitter(rr)), trigger);
            rb.body!.AddShape(shape, MassInertiaUpdateMode.Preserve);
            rb.colliders.Add(c);
            rb.massDirty = true;
            c.shape = shape;
            c.attached = rb;
        }
        else
        {
            var body = jitter.CreateRigidBody();
            body.Tag = c;
            var shape = new ColliderShape(c, inner, ToJitter(center), JMatrix.Identity, trigger);
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            body.Position = ToJitter(t.Position);
            body.Orientation = ToJitter(t.Rotation);
            body.MotionType = MotionType.Static;
            c.ownBody = body;
            c.shape = shape;
            c.attached = null;
        }
        c.syncedVersion = t.Version;
        c.inWorld = true;
        if (!Movable(c)) { stillVersion++; if (!trigger) StaticVersion++; }
        if (trigger && c.triggerSlot < 0) { c.triggerSlot = triggers.Count; triggers.Add(c); }
        else if (!trigger && c.triggerSlot >= 0) { SwapRemove(triggers, c.triggerSlot, static (x, i) => x.triggerSlot = i); c.triggerSlot = -1; }
    }

    /// <summary>Takes the collider's shape out of the simulation (its contacts go with it).</summary>
    void TakeOut(Collider c)
    {
        if (c.inWorld && !Movable(c)) { stillVersion++; if (!c.appliedTrigger) StaticVersion++; }
        if (c.attached is { } rb)
        {
            if (rb.body != null && c.shape != null && c.shape.RigidBody == rb.body)
                rb.body.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
            rb.colliders.Remove(c);
            rb.massDirty = true;
        }
        else if (c.ownBody != null)
        {
            jw!.Remove(c.ownBody);
        }
        c.ownBody = null;
        c.shape = null;
        c.attached = null;
        c.inWorld = false;
    }

    static void UpdateMass(Rigidbody rb)
    {
        rb.massDirty = false;
        var body = rb.body!;
        // Mass and inertia come from the solid shapes only; trigger volumes weigh nothing.
        var inertia = JSymmetricMatrix.Zero;
        float volume = 0;
        for (int i = 0; i < rb.colliders.Count; i++)
        {
            var s = rb.colliders[i].shape;
            if (s == null || s.IsTrigger) continue;
            s.CalculateMassInertia(out var si, out _, out var sm);
            inertia = inertia + si;
            volume += sm;
        }
        float mass = rb.Mass;
        inertia = volume > 0 ? inertia * (mass / volume) : JSymmetricMatrix.Identity * mass;
        try { body.SetMassInertia(inertia, mass, false); }
        catch (ArgumentException) { body.SetMassInertia(JSymmetricMatrix.Identity * mass, mass, false); }
    }

    /// <summary>
    /// A collider on a child of its body still sits where it was last checked: no transform
    /// between it and the body was set, nothing was re-parented or given or robbed of a
    /// behaviour, no scale was set, and the body's ancestors are scaled alike on their three axes
    /// (turning under one that is not changes sizes and offsets). Its pose relative to the body,
    /// its size and the body it belongs to are then the same, however far the body itself moved.
    /// </summary>
    bool RelativePoseKept(Collider c)
    {
        var top = c.attached!.Transform;
        int local = 0;
        for (var t = c.Transform; t != null && t != top; t = t.Parent) local += t.LocalVersion;
        if (c.relChecked && c.relLocal == local && c.relHierarchy == world.hierarchyVersion && c.relScale == scaleVersion
            && EvenlyScaledAbove(top)) return true;
        c.relChecked = true;
        c.relLocal = local;
        c.relHierarchy = world.hierarchyVersion;
        c.relScale = scaleVersion;
        return false;
    }

    /// <summary>Every ancestor of <paramref name="t"/> is scaled alike on its three axes: a turn of <paramref name="t"/> changes no size below it.</summary>
    static bool EvenlyScaledAbove(Transform t)
    {
        for (var p = t.Parent; p != null; p = p.Parent)
        {
            var s = Vector3.Abs(p.LocalScale);
            if (s.X != s.Y || s.Y != s.Z) return false;
        }
        return true;
    }

    static void RelativePose(Collider c, Rigidbody rb, out Vector3 position, out Quaternion rotation)
    {
        if (c.Owner == rb.Owner) { position = Vector3.Zero; rotation = Quaternion.Identity; return; }
        var inv = Quaternion.Inverse(rb.Transform.Rotation);
        rotation = Quaternion.Normalize(inv * c.Transform.Rotation);
        position = Vector3.Transform(c.Transform.Position - rb.Transform.Position, inv);
    }

    internal static Vector3 LossyScale(Transform t)
    {
        var m = t.WorldMatrix;
        return new Vector3(
            new Vector3(m.M11, m.M12, m.M13).Length(),
            new Vector3(m.M21, m.M22, m.M23).Length(),
            new Vector3(m.M31, m.M32, m.M33).Length());
    }

    /// <summary>
    /// A real change of size, not the rounding of a turning parent's matrix (a child of a turning
    /// body reads 0.99999994 for 1 on some steps: rebuilding its shape for that would cost a new
    /// shape each time and change nothing).
    /// </summary>
    static bool ScaleChanged(Vector3 now, Vector3 built)
    {
        var d = Vector3.Abs(now - built);
        var tol = Vector3.Max(Vector3.Abs(built), Vector3.One) * 1e-5f;
        return d.X > tol.X || d.Y > tol.Y || d.Z > tol.Z || !float.IsFinite(now.X + now.Y + now.Z);
    }

    static void SwapRemove<T>(List<T> list, int slot, Action<T, int> moved)
    {
        int last = list.Count - 1;
        if (slot < 0 || slot > last) return;
        if (slot != last) { list[slot] = list[last]; moved(list[slot], slot); }
        list.RemoveAt(last);
    }

    // ---- queries -------------------------------------------------------------------------------

    /// <summary>Moves the body of <paramref name="obj"/> (if any) to its transform and stops it.</summary>
    public void ResetBody(SceneObject obj)
    {
        if (obj == null || obj.IsDestroyed) return;
        Flush();
        var rb = obj.GetBehaviour<Rigidbody>() ?? obj.GetBehaviourInChildren<Rigidbody>();
        if (rb == null) return;
        rb.hasMoveTarget = false;
        rb.driveClearsVelocity = false;
        rb.StoreVelocities(Vector3.Zero, Vector3.Zero);
        var body = rb.body;
        if (body == null) return;
        var t = rb.Transform;
        body.Position = ToJitter(t.Position);
        body.Orientation = ToJitter(t.Rotation);
        if (rb.BodyType != BodyType.Static)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        rb.syncedVersion = t.Version;
        if (rb.Owner.GetBehaviour<VehicleController>() is { } v) v.ResetMotion();
    }

    /// <summary>
    /// The nearest solid collider along a ray, ignoring the colliders of <paramref name="ignore"/>
    /// (and triggers unless <paramref name="includeTriggers"/>).
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit,
        Rigidbody? ignore = null, bool includeTriggers = false, bool staticOnly = false)
    {
        hit = default;
        // Before the first step the simulation may not exist yet: colliders made this frame still count.
        if (!(maxDistance > 0) || (jw == null && colliders.Count == 0 && newBodies.Count == 0)) return false;
        float len = direction.Length();
        if (!(len > 1e-9f) || !float.IsFinite(len)) return false;
        Flush();
        var dir = direction / len;
        rayIgnore = ignore;
        rayTriggers = includeTriggers;
        rayStaticOnly = staticOnly;
        bool ok = Jitter.DynamicTree.RayCast(ToJitter(origin), ToJitter(dir), maxDistance, rayFilter, null,
            out var proxy, out var normal, out var lambda);
        rayIgnore = null;
        if (!ok || proxy is not ColliderShape cs) return false;
        hit = new RaycastHit(origin + dir * lambda, ToNumerics(normal), lambda, cs.Collider);
        return true;
    }

    /// <summary>
    /// Adds to <paramref name="results"/> the solid colliders whose bounds overlap the box from
    /// <paramref name="min"/> to <paramref name="max"/> (only those without a moving body when
    /// <paramref name="staticOnly"/>). A broad look-up by bounds, not an exact shape test.
    /// </summary>
    public void OverlapBounds(Vector3 min, Vector3 max, List<Collider> results, bool staticOnly = false)
    {
        if (jw == null) return;
        Flush();
        var box = new JBoundingBox(ToJitter(Vector3.Min(min, max)), ToJitter(Vector3.Max(min, max)));
        var sink = new ProxySink { List = hits };
        hits.Clear();
        jw.DynamicTree.Query(ref sink, in box);
        for (int i = 0; i < hits.Count; i++)
        {
            if (hits[i] is not ColliderShape cs || cs.IsTrigger) continue;
            var c = cs.Collider;
            if (!c.inWorld || (staticOnly && Movable(c))) continue;
            results.Add(c);
        }
        hits.Clear();
    }

    /// <summary>
    /// Whether any solid collider (no trigger, none of <paramref name="ignore"/>'s) has bounds
    /// that reach into the box from <paramref name="min"/> to <paramref name="max"/>. When none
    /// does, no ray that stays inside the box can hit anything: a bundle of rays can be spared.
    /// </summary>
    public bool AnySolidWithin(Vector3 min, Vector3 max, Rigidbody? ignore = null)
    {
        if (jw == null && colliders.Count == 0 && newBodies.Count == 0) return false;
        Flush();
        var box = new JBoundingBox(ToJitter(Vector3.Min(min, max)), ToJitter(Vector3.Max(min, max)));
        var sink = new ProxySink { List = hits };
        hits.Clear();
        Jitter.DynamicTree.Query(ref sink, in box);
        bool any = false;
        for (int i = 0; i < hits.Count && !any; i++)
            any = hits[i] is ColliderShape cs && !cs.IsTrigger && cs.Collider.inWorld && (ignore == null || cs.Collider.attached != ignore);
        hits.Clear();
        return any;
    }

    bool RayFilter(IDynamicTreeProxy proxy)
    {
        if (proxy is not ColliderShape cs) return false;
        var c = cs.Collider;
        if (!c.inWorld || (cs.IsTrigger && !rayTriggers)) return false;
        if (rayStaticOnly && Movable(c)) return false;
        return rayIgnore == null || c.attached != rayIgnore;
    }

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
        return NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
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
