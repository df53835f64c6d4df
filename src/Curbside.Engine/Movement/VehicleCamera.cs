using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;

namespace Curbside.Engine.Movement;

/// <summary>
/// Chase camera for a vehicle: sits behind and above the vehicle it follows. Put it beside a
/// <see cref="Camera"/> on the camera's object. The followed vehicle is <see cref="Target"/>,
/// readable and settable at any time.
/// <para>
/// Only the camera's swing round the vehicle and its height ease; its distance is held, so the
/// vehicle stays in view at any speed. The swing turns with the vehicle by most of its turn in
/// the same frame (<see cref="TurnWith"/>), so the view shows a new heading as it is taken and
/// stops swinging when the vehicle stops turning. Walls, trees and parked cars between the vehicle
/// and the camera pull it in at once (and let it out again gently), and so does a fallen tree
/// lying in the way; when that leaves too little room behind the vehicle the camera rises over the
/// roof rather than sit inside the body.
/// </para>
/// </summary>
public class VehicleCamera : Behaviour
{
    SceneObject? target;
    bool snap = true;
    float yaw, height, reach, lastWantedYaw;

    /// <summary>Metres behind the vehicle.</summary>
    public float Distance = 7.5f;
    /// <summary>Metres above the vehicle's origin.</summary>
    public float Height = 3.2f;
    /// <summary>Point looked at, this high above the vehicle's origin.</summary>
    public float LookHeight = 1.2f;
    /// <summary>How quickly the camera's height catches up (per second); higher is stiffer.</summary>
    public float PositionDamping = 6f;
    /// <summary>How quickly the camera swings round behind the vehicle (per second).</summary>
    public float RotationDamping = 6f;
    /// <summary>
    /// Share (0..1) of the vehicle's own turn the camera makes with it in the same frame; the rest
    /// it catches up at <see cref="RotationDamping"/>. High: the view shows the new heading as the
    /// vehicle turns, with a little swing left for the feel of it and none after it stops turning.
    /// </summary>
    public float TurnWith = 0.75f;
    /// <summary>How quickly the camera moves back out once a wall no longer pulls it in (per second).</summary>
    public float ReleaseDamping = 2f;
    /// <summary>The camera swings round behind the direction of travel when reversing.</summary>
    public bool FaceTravelWhenReversing;
    /// <summary>Pulls the camera in front of walls and buildings between it and the vehicle.</summary>
    public bool AvoidWalls = true;
    /// <summary>Space kept between the camera and what pulls it in, in metres.</summary>
    public float WallMargin = 0.4f;

    /// <summary>The scene object of the vehicle this camera follows.</summary>
    public SceneObject? Target
    {
        get => target;
        set { if (target == value) return; target = value; snap = true; }
    }

    public VehicleController? TargetVehicle => target?.GetBehaviour<VehicleController>();

    /// <summary>Jumps to the resting pose behind the target on the next frame, without easing.</summary>
    public void Snap() => snap = true;

    protected internal override void Start()
    {
        Follow(0f, force: true);
    }

    protected internal override void Update() => Follow(Time.DeltaTime, snap);

    void Follow(float dt, bool force)
    {
        var t = target;
        if (t == null || t.IsDestroyed) return;
        if (!force && !(dt > 0)) return;
        var tt = t.Transform;
        var vehicle = TargetVehicle;
        var fwd = tt.Forward;
        if (FaceTravelWhenReversing && vehicle is { Speed: < -1f }) fwd = -fwd;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(fwd);
        float wantedYaw = MathF.Atan2(fwd.X, fwd.Z);
        var origin = tt.Position;
        if (force)
        {
            yaw = wantedYaw; height = origin.Y + Height; reach = Distance;
            snap = false;
        }
        else
        {
            // Turn with the vehicle by its turn since the last frame; a jump (reversing flips the
            // way faced, a reset sets it down facing elsewhere) is swung round to instead.
            float turned = MathUtil.DeltaAngle(lastWantedYaw, wantedYaw);
            if (MathF.Abs(turned) < MaxTurnPerFrame) yaw += Math.Clamp(TurnWith, 0f, 1f) * turned;
            yaw = MathUtil.LerpAngle(yaw, wantedYaw, 1f - MathF.Exp(-RotationDamping * dt));
            height = MathUtil.Lerp(height, origin.Y + Height, 1f - MathF.Exp(-PositionDamping * dt));
        }
        lastWantedYaw = wantedYaw;
        var back = -new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var focus = origin + new Vector3(0, LookHeight, 0);
        float y = height;

        // How far back the camera may sit: the full distance, or in front of what is in the way.
        float free = Distance;
        if (AvoidWalls)
        {
            var want = new Vector3(origin.X, y, origin.Z) + back * Distance;
            free = CameraClearance.FreeDistance(World.Physics, focus, want, vehicle?.Body, WallMargin) / MathF.Max(1e-3f, Vector3.Distance(focus, want)) * Distance;
            // And from low on the body: a low wall or a fallen tree the line to the roof clears can still hide the car.
            var low = origin + new Vector3(0, (vehicle?.Profile.Size.Y ?? 1.5f) * 0.35f, 0);
            // (The camera's place is the same for both: the first has kept it out of drawn bulk.)
            free = MathF.Min(free, CameraClearance.FreeDistance(World.Physics, low, want, vehicle?.Body, WallMargin, drawnBulk: false) / MathF.Max(1e-3f, Vector3.Distance(low, want)) * Distance);
        }
        reach = force || free < reach ? free : MathUtil.Lerp(reach, free, 1f - MathF.Exp(-ReleaseDamping * dt));

        // Too close behind to clear the body: rise over the roof and look on ahead of the vehicle.
        float length = vehicle?.Profile.Size.Z ?? 4.4f, roof = origin.Y + (vehicle?.Profile.Size.Y ?? 1.5f);
        float minimum = length / 2 + 1.5f;
        if (reach < minimum)
        {
            float short_ = minimum - reach;
            y = MathF.Max(y, roof + 1.2f + short_ * 0.5f);
            focus -= back * (short_ * 1.5f);
        }
        var pos = new Vector3(origin.X, y, origin.Z) + back * reach;

        var look = focus - pos;
        var rot = look.LengthSquared() < 1e-8f ? Transform.Rotation : MathUtil.LookRotation(look, Vector3.UnitY);
        Transform.SetPositionAndRotation(pos, rot);
        // Drawn with the vehicle between its physics steps, so the two move smoothly together.
        Transform.RenderFollows = tt;
    }

    /// <summary>Radians the vehicle may turn in one frame and still count as turning, not a jump.</summary>
    internal const float MaxTurnPerFrame = 0.35f;
}

/// <summary>How far a camera can stand from what it looks at before something solid is in the way.</summary>
public static class CameraClearance
{
    /// <summary>
    /// Bodies and give-way props lighter than this (posts, small trees, walkers) and moving
    /// traffic do not pull the camera in when they are merely between it and what it looks at:
    /// rays pass them. Within <see cref="NearCamera"/> of the camera's place they do, so nothing
    /// passes through the camera itself.
    /// </summary>
    public const float LightMass = 500f;
    /// <summary>Metres before the camera's place (its margin aside) within which anything solid pulls it in.</summary>
    public const float NearCamera = 0.6f;

    static readonly Vector2[] Spread = { Vector2.Zero, new(1, 0), new(-1, 0), new(0, 1), new(0, -1) };

    /// <summary>
    /// The distance from <paramref name="focus"/> towards <paramref name="wanted"/> that is clear
    /// of solid things (static colliders and heavy bodies, <paramref name="ignore"/> left out),
    /// less <paramref name="margin"/>: a bundle of rays as thick as the margin, so the near plane
    /// stays out of walls too; with <paramref name="drawnBulk"/>, and out of thick drawn parts
    /// that have no collider where they reach the camera's place (see <c>OutOfDrawnBulk</c>).
    /// </summary>
    public static float FreeDistance(PhysicsWorld physics, Vector3 focus, Vector3 wanted, Rigidbody? ignore, float margin, bool drawnBulk = true)
    {
        var ray = wanted - focus;
        float len = ray.Length();
        if (!(len > 0.01f)) return len;
        var dir = ray / len;
        var side = Vector3.Cross(dir, Vector3.UnitY);
        side = side.LengthSquared() < 1e-6f ? Vector3.UnitX : Vector3.Normalize(side);
        var up = Vector3.Cross(side, dir);
        float free = FreeOfFallenProps(physics.World, focus, dir, len, side, up, margin);
        // Nothing solid near the bundle: every ray runs its full length, so none is cast.
        if (float.IsFinite(margin))
        {
            var end = focus + dir * (len + margin);
            var pad = new Vector3(MathF.Abs(margin) * 0.5f + 0.05f);
            if (!physics.AnySolidWithin(Vector3.Min(focus, end) - pad, Vector3.Max(focus, end) + pad, ignore)) return drawnBulk ? OutOfDrawnBulk(physics, focus, dir, free, margin, ignore) : free;
        }
        foreach (var s in Spread)
        {
            var from = focus + (side * s.X + up * s.Y) * margin * 0.5f;
            float hit = FirstSolid(physics, from, dir, len + margin, len - NearCamera, ignore);
            if (hit < len + margin) free = MathF.Min(free, MathF.Max(0.3f, hit - margin));
        }
        return drawnBulk ? OutOfDrawnBulk(physics, focus, dir, free, margin, ignore) : free;
    }

    [ThreadStatic] static List<Collider>? aroundCamera;
    [ThreadStatic] static List<MeshRenderer>? drawnParts;
    [ThreadStatic] static HashSet<SceneObject>? looked;

    /// <summary>
    /// Keeps the camera's place out of drawn bulk that has no collider of its own (a tree's crown
    /// over its trunk, a canopy over its poles): where such a part reaches the place the camera
    /// would stand, the camera comes in front of it. Parts further towards the vehicle are seen
    /// past, as light posts are. The parts are those of the objects whose colliders are near the
    /// camera's place (a crown sits up to about 6 m over the top of its trunk's box).
    /// </summary>
    static float OutOfDrawnBulk(PhysicsWorld physics, Vector3 focus, Vector3 dir, float free, float margin, Rigidbody? ignore)
    {
        float m = float.IsFinite(margin) ? MathF.Abs(margin) : 0f;
        var at = focus + dir * free;
        var cols = aroundCamera ??= new List<Collider>();
        var parts = drawnParts ??= new List<MeshRenderer>();
        var seen = looked ??= new HashSet<SceneObject>();
        cols.Clear(); seen.Clear();
        physics.OverlapBounds(at - new Vector3(2.5f, 6f, 2.5f), at + new Vector3(2.5f, 1f, 2.5f), cols);
        float best = free;
        for (int i = 0; i < cols.Count; i++)
        {
            var c = cols[i];
            if (ignore != null && c.AttachedRigidbody == ignore) continue;
            if (!seen.Add(c.Owner)) continue;
            parts.Clear();
            c.Owner.GetBehaviours(parts);
            for (int p = 0; p < parts.Count; p++)
            {
                var part = parts[p];
                if (!part.IsActiveAndEnabled || part.Transparent || part.Mesh is not (MeshKind.Box or MeshKind.Cylinder or MeshKind.Sphere or MeshKind.Cone)) continue;
                var box = part.MeshMatrix;
                if (!Thick(box) || !Matrix4x4.Invert(box, out var toBox)) continue;
                var (enter, exit) = ThroughUnitBox(Vector3.Transform(focus, toBox), Vector3.TransformNormal(dir, toBox), free + m);
                if (enter > 0 && exit > free - NearCamera && enter < best + m) best = MathF.Max(0.3f, MathF.Min(best, enter - m));
            }
        }
        cols.Clear(); parts.Clear(); seen.Clear();
        return best;
    }

    /// <summary>Drawn parts at least this thick (metres, the middle of their three sizes: a tree's crown, not a post) hide what is behind them.</summary>
    public const float ThickPart = 1f;

    /// <summary>
    /// How far the bundle runs before the drawn bulk of a prop that is down (a fallen tree's
    /// crown): it has no collider any more, so the rays do not see it, yet it hides the vehicle.
    /// </summary>
    static float FreeOfFallenProps(World world, Vector3 focus, Vector3 dir, float len, Vector3 side, Vector3 up, float margin)
    {
        float free = len;
        var props = GiveWay.DownIn(world);
        if (props.Count == 0) return free;
        float m = float.IsFinite(margin) ? margin : 0f;
        for (int i = 0; i < props.Count; i++)
        {
            var prop = props[i];
            // A prop lies within about 10 m of its foot: only those near the line are looked at.
            var to = prop.Transform.Position - focus;
            float along = Math.Clamp(Vector3.Dot(to, dir), 0, len);
            if ((to - dir * along).LengthSquared() > 12f * 12f) continue;
            var parts = prop.LyingParts;
            for (int p = 0; p < parts.Count; p++)
            {
                var box = parts[p];
                if (!Thick(box) || !Matrix4x4.Invert(box, out var toBox)) continue;
                foreach (var s in Spread)
                {
                    var from = focus + (side * s.X + up * s.Y) * m * 0.5f;
                    float hit = EnterUnitBox(Vector3.Transform(from, toBox), Vector3.TransformNormal(dir, toBox), len + m);
                    if (hit < len + m) free = MathF.Min(free, MathF.Max(0.3f, hit - m));
                }
            }
        }
        return free;
    }

    static bool Thick(in Matrix4x4 box)
    {
        float a = new Vector3(box.M11, box.M12, box.M13).Length();
        float b = new Vector3(box.M21, box.M22, box.M23).Length();
        float c = new Vector3(box.M31, box.M32, box.M33).Length();
        // The middle of the three sizes.
        float middle = MathF.Max(MathF.Min(a, b), MathF.Min(MathF.Max(a, b), c));
        return middle >= ThickPart;
    }

    /// <summary>Where a ray (in the box's own space) enters the box -0.5..0.5, within <paramref name="len"/>; len when it misses or starts inside.</summary>
    static float EnterUnitBox(Vector3 o, Vector3 d, float len)
    {
        var (enter, _) = ThroughUnitBox(o, d, len);
        return enter > 0 ? enter : len;
    }

    /// <summary>Where a ray (in the box's own space) enters and leaves the box -0.5..0.5 within <paramref name="len"/>: (len, len) when it misses, enter 0 when it starts inside.</summary>
    static (float Enter, float Exit) ThroughUnitBox(Vector3 o, Vector3 d, float len)
    {
        float t0 = 0, t1 = len;
        for (int k = 0; k < 3; k++)
        {
            float oc = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dc = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            if (MathF.Abs(dc) < 1e-9f)
            {
                if (oc < -0.5f || oc > 0.5f) return (len, len);
                continue;
            }
            float a = (-0.5f - oc) / dc, b = (0.5f - oc) / dc;
            if (a > b) (a, b) = (b, a);
            t0 = MathF.Max(t0, a); t1 = MathF.Min(t1, b);
            if (t0 > t1) return (len, len);
        }
        return (t0, t1);
    }

    static float FirstSolid(PhysicsWorld physics, Vector3 from, Vector3 dir, float len, float anyFrom, Rigidbody? ignore)
    {
        float travelled = 0;
        for (int i = 0; i < 4 && travelled < len; i++)
        {
            if (!physics.Raycast(from, dir, len - travelled, out var hit, ignore)) return len;
            if (Blocks(hit.Collider) || travelled + hit.Distance >= anyFrom) return travelled + hit.Distance;
            // A light or moving thing: look on past it.
            float step = hit.Distance + 0.05f;
            travelled += step;
            from += dir * step;
        }
        return len;
    }

    static bool Blocks(Collider c)
    {
        // A thin post or trunk that gives way hides little; pulling in for each one passed would jolt the view.
        if (c.Owner.GetBehaviourInParent<GiveWay>() is { } prop) return prop.Mass >= LightMass;
        var rb = c.AttachedRigidbody;
        if (rb == null || rb.BodyType == BodyType.Static) return true;
        return rb.BodyType == BodyType.Dynamic && rb.Mass >= LightMass;
    }
}
