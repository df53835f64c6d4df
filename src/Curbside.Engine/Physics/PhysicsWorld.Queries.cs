using System.Numerics;
using Curbside.Engine.Core;
using Jitter2.Collision;
using Jitter2.LinearMath;

namespace Curbside.Engine.Physics;

// Questions game code asks of the physics: rays, overlaps, and putting a body back.
public sealed partial class PhysicsWorld
{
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
        foreach (var hook in resetHooks) hook(rb);
    }

    /// <summary>
    /// Has <paramref name="hook"/> called with each body <see cref="ResetBody"/> stops, once it has
    /// been put back: a layer that drives bodies (the vehicles' movement) stops its own motion there.
    /// Adding the same hook again does nothing.
    /// </summary>
    public void AddResetHook(Action<Rigidbody> hook)
    {
        ArgumentNullException.ThrowIfNull(hook);
        if (!resetHooks.Contains(hook)) resetHooks.Add(hook);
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
}
