using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;

namespace Curbside.Engine.Movement;

/// <summary>
/// A walker on a <see cref="PathFollower"/> who steps out of the way of vehicles: when one comes
/// towards the walker (inside its width and a couple of seconds' travel ahead) the walker moves
/// sideways off its path, away from the vehicle's line, and strolls back once the road is clear.
/// A walker the vehicle reaches anyway (cornered, or the vehicle turned into them) lets it
/// through: the walker's solid colliders are off while the vehicle touches them, so a walker
/// never holds a vehicle up.
/// </summary>
public class SideStep : Behaviour
{
    /// <summary>Room kept between the walker and the vehicle's side, in metres.</summary>
    public float Clearance = 1.2f;
    /// <summary>Seconds of the vehicle's travel ahead of it that the walker keeps out of.</summary>
    public float LookAhead = 2f;
    /// <summary>Metres per second when stepping aside, and when strolling back to the path.</summary>
    public float DodgeSpeed = 3f, ReturnSpeed = 1f;
    /// <summary>Seconds with nothing coming before the walker goes back to the path.</summary>
    public float ReturnDelay = 1.5f;
    /// <summary>The furthest the walker strays from its path, in metres.</summary>
    public float MaxOffset = 4f;

    PathFollower? follower;
    readonly List<Collider> solids = new();
    bool ghost;
    float calm;

    /// <summary>The walker lets a vehicle pass through (it is being touched).</summary>
    public bool IsLettingThrough => ghost;

    protected internal override void Awake()
    {
        follower = GetBehaviour<PathFollower>();
        Owner.GetBehaviours(solids);
        solids.RemoveAll(c => c.IsTrigger);
    }

    protected internal override void FixedUpdate()
    {
        if (follower == null || follower.IsDestroyed) return;
        float dt = Time.FixedDeltaTime;
        var me = Transform.Position;
        var offset = follower.Offset;
        bool threatened = false, touching = false;
        var vehicles = VehicleController.ActiveIn(World);
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            if (v.IsDestroyed || !v.IsActiveAndEnabled) continue;
            var vt = v.Transform;
            var fwd = vt.Forward; fwd.Y = 0;
            if (fwd.LengthSquared() < 1e-6f) continue;
            fwd = Vector3.Normalize(fwd);
            var side = new Vector3(fwd.Z, 0, -fwd.X);
            var r = me - vt.Position; r.Y = 0;
            float along = Vector3.Dot(r, fwd), across = Vector3.Dot(r, side);
            var size = v.Profile.Size;
            float halfL = size.Z / 2, halfW = size.X / 2;
            if (MathF.Abs(along) < halfL + 0.6f && MathF.Abs(across) < halfW + 0.6f) touching = true;
            float speed = v.Speed;
            if (MathF.Abs(speed) < 0.3f) continue;
            // Ahead in the direction it is going (behind when reversing), within its width and the room kept.
            float ahead = speed > 0 ? along : -along;
            float reach = halfL + MathF.Abs(speed) * LookAhead + 2f;
            float wide = halfW + Clearance;
            if (ahead < -halfL - 0.5f || ahead > reach || MathF.Abs(across) >= wide) continue;
            threatened = true;
            // Out to the nearer side of its line, unless something solid stands there.
            float way = across >= 0 ? 1f : -1f;
            float need = wide - MathF.Abs(across) + 0.2f;
            if (World.Physics.Raycast(me + Vector3.UnitY, side * way, need + 0.3f, out _, staticOnly: true)) way = -way;
            var want = offset + side * way * need;
            if (want.Length() > MaxOffset) want = Vector3.Normalize(want) * MaxOffset;
            offset = MoveTowards(offset, want, DodgeSpeed * dt);
        }
        if (threatened) calm = 0;
        else
        {
            calm += dt;
            if (calm > ReturnDelay) offset = MoveTowards(offset, Vector3.Zero, ReturnSpeed * dt);
        }
        follower.Offset = offset;
        SetGhost(touching ? true : ghost && Near(me, vehicles));
    }

    /// <summary>Still within a metre of a vehicle's body: stay see-through a little longer, so the solids do not come back inside it.</summary>
    static bool Near(Vector3 me, IReadOnlyList<VehicleController> vehicles)
    {
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            if (v.IsDestroyed || !v.IsActiveAndEnabled) continue;
            var r = me - v.Transform.Position; r.Y = 0;
            var fwd = v.Transform.Forward; fwd.Y = 0;
            if (fwd.LengthSquared() < 1e-6f) continue;
            fwd = Vector3.Normalize(fwd);
            var side = new Vector3(fwd.Z, 0, -fwd.X);
            var size = v.Profile.Size;
            if (MathF.Abs(Vector3.Dot(r, fwd)) < size.Z / 2 + 1f && MathF.Abs(Vector3.Dot(r, side)) < size.X / 2 + 1f) return true;
        }
        return false;
    }

    void SetGhost(bool on)
    {
        if (on == ghost) return;
        ghost = on;
        foreach (var c in solids) if (!c.IsDestroyed) c.Enabled = !on;
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float len = d.Length();
        return len <= step || len < 1e-6f ? to : from + d / len * step;
    }
}
