using System.Numerics;
using Curbside.Engine.Core;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Curbside.Engine.Physics;

// Bodies and colliders: copying poses to and from the simulation, impacts, and joining and leaving it.
public sealed partial class PhysicsWorld
{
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
}
