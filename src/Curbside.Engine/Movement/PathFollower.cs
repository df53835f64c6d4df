using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;

namespace Curbside.Engine.Movement;

/// <summary>
/// Moves its object along a loop or a line of waypoints at a set speed, turning to face along
/// the path and kept on the ground. With a kinematic <see cref="Rigidbody"/> on the object (traffic
/// cars) it moves the body, so what it runs into is pushed. <see cref="Pause"/> stops it, for a
/// time or (with 0) until <see cref="Resume"/>; it then goes on from where it stopped.
/// </summary>
public class PathFollower : Behaviour
{
    /// <summary>Waypoints as scene objects (their positions are read every step, so they may move).</summary>
    public List<Transform> Waypoints = new();
    /// <summary>Waypoints as world positions, used when <see cref="Waypoints"/> is empty.</summary>
    public List<Vector3> Points = new();
    /// <summary>Back to the first waypoint after the last; otherwise a line.</summary>
    public bool Loop = true;
    /// <summary>On a line: turn round at each end and go back; otherwise stop at the end.</summary>
    public bool PingPong = true;
    /// <summary>Metres per second.</summary>
    public float Speed = 8f;
    /// <summary>Degrees per second it can turn towards the path's direction.</summary>
    public float TurnSpeed = 180f;
    /// <summary>Starts at the point of the path nearest to where the object stands (else at the first waypoint).</summary>
    public bool StartAtNearest = true;
    /// <summary>
    /// Stands on the ground (static colliders) below the path; otherwise keeps the path's height.
    /// On a path of fixed points the ground is looked up once a metre along the path and kept until
    /// the static colliders change (heights between two looks are blended); on waypoint objects,
    /// which may move, it is looked up every step.
    /// </summary>
    public bool FollowGround = true;
    /// <summary>Metres along the path between two kept looks at the ground.</summary>
    public const float GroundStep = 1f;
    /// <summary>Height of the object's origin above the ground (or above the path).</summary>
    public float HeightOffset;
    /// <summary>An object with colliders but no rigid body gets a kinematic one, so what it meets is pushed, not overlapped.</summary>
    public bool MakeKinematicBody = true;
    /// <summary>A world-space shift off the path (a walker stepping aside); applied while paused too.</summary>
    public Vector3 Offset;
    /// <summary>
    /// A traffic car: it never drives into a vehicle (it holds instead of pushing one), and held
    /// up for <see cref="GoRoundAfter"/> seconds by a vehicle standing in its way (its pause
    /// included) it steers round it, <see cref="GoRoundWidth"/> metres aside, and back onto its path.
    /// </summary>
    public bool GiveWayToVehicles;
    public float GoRoundAfter = 3f;
    public float GoRoundWidth = 2.8f;
    /// <summary>Metres per second while going round, and sideways while moving out and back.</summary>
    public float GoRoundSpeed = 3f, SidewaysSpeed = 1.5f;

    float distance;        // along the path from the first waypoint
    int direction = 1;     // +1 forwards, -1 backwards on a line
    bool paused;
    float pauseLeft;       // > 0: a timed pause; paused with 0 left: until resumed
    bool placed;
    bool finished;
    Vector3 placedOffset;
    Rigidbody? body;
    float[] cumulative = Array.Empty<float>();
    // The points the lengths above were measured from, and whether the path looped then.
    Vector3[] measured = Array.Empty<Vector3>();
    bool measuredLoop;
    // The last direction of travel turned to, and the rotation that faces it.
    Vector3 faced = new(float.NaN);
    Quaternion facing;
    // Ground heights at every GroundStep along the path: NaN not looked up yet, infinity no ground.
    float[] ground = Array.Empty<float>();
    int groundVersion = -1;

    // Going round a vehicle in the way: which one, to which side, and for how long it has held us up.
    VehicleController? blocker;
    Vector3 aside;
    bool goingRound, goingBack;
    float heldFor;

    public bool IsPaused => paused;
    /// <summary>Steering round a vehicle that stood in its way.</summary>
    public bool IsGoingRound => goingRound;
    /// <summary>A line without ping-pong has reached its end.</summary>
    public bool IsFinished => finished;
    public float DistanceAlongPath => distance;
    public float PathLength { get; private set; }

    /// <summary>Stops for <paramref name="length"/> seconds of game time; 0 (or less) holds it until <see cref="Resume"/>.</summary>
    public void Pause(float length)
    {
        paused = true;
        pauseLeft = float.IsFinite(length) && length > 0 ? length : 0f;
        if (body != null) body.Stop();
    }

    /// <summary>Goes on from where it stopped.</summary>
    public void Resume()
    {
        paused = false;
        pauseLeft = 0;
    }

    int Count => Waypoints.Count > 0 ? Waypoints.Count : Points.Count;

    Vector3 Point(int i)
    {
        if (Waypoints.Count > 0)
        {
            var t = Waypoints[i];
            return t == null || t.Owner.IsDestroyed ? Vector3.Zero : t.Position;
        }
        return Points[i];
    }

    protected internal override void Awake()
    {
        body = Owner.GetBehaviour<Rigidbody>();
        if (body == null && MakeKinematicBody && Owner.GetBehaviour<Collider>() != null && Owner.GetBehaviourInParent<Rigidbody>() == null)
            body = Owner.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic });
    }

    protected internal override void Start()
    {
        if (body == null) body = Owner.GetBehaviour<Rigidbody>();
        Measure();
        if (PathLength <= 0) return;
        distance = StartAtNearest ? Nearest(Transform.Position) : 0f;
        Place(immediate: true);
    }

    protected internal override void FixedUpdate()
    {
        if (body == null) body = Owner.GetBehaviour<Rigidbody>();
        if (!placed) { Start(); if (!placed) return; }
        Measure();
        if (PathLength <= 0) return;
        float dt = Time.FixedDeltaTime;
        if (GiveWayToVehicles && GiveWay(dt)) return;
        if (paused)
        {
            if (pauseLeft > 0)
            {
                pauseLeft -= dt;
                if (pauseLeft <= 0) { paused = false; pauseLeft = 0; }
            }
            if (paused) { if (Offset != placedOffset) Place(immediate: false); return; }
        }
        if (finished) { if (Offset != placedOffset) Place(immediate: false); return; }
        if (GiveWayToVehicles && WouldMeetVehicle(Speed * dt, Offset)) { if (Offset != placedOffset) Place(immediate: false); return; }
        Advance(Speed * dt);
        Place(immediate: false);
    }

    /// <summary>
    /// The traffic car's way round a vehicle that stands in it; true when it has moved the car
    /// this step (the pause of whoever paused it is passed over while it goes round).
    /// </summary>
    bool GiveWay(float dt)
    {
        if (goingRound)
        {
            bool passed = blocker == null || blocker.IsDestroyed || !blocker.IsActiveAndEnabled || Behind(blocker);
            if (!passed)
            {
                Offset = MoveTowards(Offset, aside * GoRoundWidth, SidewaysSpeed * dt);
                // On once well out to the side, and only where it meets nothing.
                if (Vector3.Dot(Offset, aside) > GoRoundWidth * 0.8f && !finished && !WouldMeetVehicle(GoRoundSpeed * dt, Offset)) Advance(GoRoundSpeed * dt);
                Place(immediate: false);
                return true;
            }
            goingRound = false;
            goingBack = true;
            blocker = null;
        }
        if (goingBack)
        {
            var back = MoveTowards(Offset, Vector3.Zero, SidewaysSpeed * dt);
            if (!WouldMeetVehicle(0f, back)) Offset = back;
            if (Offset == Vector3.Zero) goingBack = false;
        }
        bool held = (paused && pauseLeft <= 0) || WouldMeetVehicle(Speed * dt, Offset);
        var inWay = held ? VehicleInTheWay() : null;
        if (inWay != null && MathF.Abs(inWay.Speed) < 0.5f)
        {
            heldFor = inWay == blocker ? heldFor + dt : dt;
            blocker = inWay;
            if (heldFor >= GoRoundAfter)
            {
                // Out to the side away from where it stands across the lane.
                var fwd = Flat(Transform.Forward);
                var right = new Vector3(fwd.Z, 0, -fwd.X);
                float across = Vector3.Dot(inWay.Transform.Position - Transform.Position, right);
                aside = across > 0.3f ? -right : right;
                goingRound = true;
                goingBack = false;
                heldFor = 0;
            }
        }
        else { heldFor = 0; blocker = null; }
        return false;
    }

    /// <summary>A vehicle ahead in its lane, close enough to hold it up.</summary>
    VehicleController? VehicleInTheWay()
    {
        var fwd = Flat(Transform.Forward);
        if (direction < 0 && !Loop) fwd = -fwd;
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var (half, _) = OwnHalfSize();
        var vehicles = VehicleController.ActiveIn(World);
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            if (v.IsDestroyed || !v.IsActiveAndEnabled || v.Owner == Owner) continue;
            var r = v.Transform.Position - Transform.Position; r.Y = 0;
            var size = v.Profile.Size;
            float reach = MathF.Max(size.X, size.Z) / 2;
            float along = Vector3.Dot(r, fwd), across = Vector3.Dot(r, right);
            if (along > 0 && along < Length(half) + reach + 6f && MathF.Abs(across) < Width(half) + reach + 0.3f) return v;
        }
        return null;
    }

    /// <summary>The vehicle is behind it now, clear of its tail.</summary>
    bool Behind(VehicleController v)
    {
        var fwd = Flat(Transform.Forward);
        var r = v.Transform.Position - Transform.Position; r.Y = 0;
        var (half, _) = OwnHalfSize();
        return Vector3.Dot(r, fwd) < -(Length(half) + MathF.Max(v.Profile.Size.X, v.Profile.Size.Z) / 2 + 1f) || r.LengthSquared() > 40f * 40f;
    }

    /// <summary>Whether moving <paramref name="step"/> on along the path, shifted by <paramref name="offset"/>, would take its body into a vehicle's.</summary>
    bool WouldMeetVehicle(float step, Vector3 offset)
    {
        var (half, centre) = OwnHalfSize();
        if (half == Vector3.Zero) return false;
        float d = distance + step * direction;
        d = Loop ? ((d % PathLength) + PathLength) % PathLength : Math.Clamp(d, 0, PathLength);
        Sample(d, out var next, out _);
        next += new Vector3(offset.X, 0, offset.Z);
        var here = Transform.Position;
        var move = new Vector3(next.X - here.X, 0, next.Z - here.Z);
        var at = centre + move;
        var vehicles = VehicleController.ActiveIn(World);
        for (int i = 0; i < vehicles.Count; i++)
        {
            var v = vehicles[i];
            if (v.Owner == Owner) continue;
            if (!VehicleFootprint.ExitShift(v, at - half, at + half, 0.05f, out _)) continue;
            // Only a move towards it is held: backing away or standing still never is.
            var toward = v.Transform.Position - here; toward.Y = 0;
            if (Vector3.Dot(move, toward) > 1e-5f) return true;
        }
        return false;
    }

    /// <summary>Half the size and the middle of its solid body's bounds (zero when it has none).</summary>
    (Vector3 Half, Vector3 Centre) OwnHalfSize()
    {
        var c = GetBehaviour<Collider>();
        if (c == null || c.IsTrigger) return (Vector3.Zero, Transform.Position);
        var (min, max) = c.Bounds;
        return ((max - min) / 2, (min + max) / 2);
    }

    // Its bounds are along the world's axes; on the city's square grid its length is the longer side.
    static float Length(Vector3 half) => MathF.Max(half.X, half.Z);
    static float Width(Vector3 half) => MathF.Min(half.X, half.Z);

    static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-8f ? Vector3.UnitZ : Vector3.Normalize(v);
    }

    static Vector3 MoveTowards(Vector3 from, Vector3 to, float step)
    {
        var d = to - from;
        float len = d.Length();
        return len <= step || len < 1e-6f ? to : from + d / len * step;
    }

    void Advance(float step)
    {
        if (!(step > 0)) return;
        if (Loop)
        {
            distance = (distance + step) % PathLength;
            return;
        }
        distance += step * direction;
        if (distance >= PathLength)
        {
            if (PingPong) { distance = 2 * PathLength - distance; direction = -1; }
            else { distance = PathLength; finished = true; }
        }
        else if (distance <= 0)
        {
            if (PingPong) { distance = -distance; direction = 1; }
            else { distance = 0; finished = true; }
        }
        distance = Math.Clamp(distance, 0, PathLength);
    }

    void Measure()
    {
        int n = Count;
        if (SameAsMeasured(n)) return;
        int segments = n < 2 ? 0 : Loop ? n : n - 1;
        if (cumulative.Length != segments + 1) cumulative = new float[segments + 1];
        float total = 0;
        for (int s = 0; s < segments; s++)
        {
            cumulative[s] = total;
            total += Vector3.Distance(Point(s), Point((s + 1) % n));
        }
        if (segments >= 0 && cumulative.Length > 0) cumulative[segments] = total;
        PathLength = total;
        if (measured.Length != n) measured = new Vector3[n];
        for (int i = 0; i < n; i++) measured[i] = Point(i);
        measuredLoop = Loop;
    }

    /// <summary>
    /// The path is the one measured last (points may move or be replaced at any time, so they are
    /// compared each step; that costs far less than measuring again).
    /// </summary>
    bool SameAsMeasured(int n)
    {
        if (n != measured.Length || Loop != measuredLoop || cumulative.Length == 0) return false;
        for (int i = 0; i < n; i++)
            if (Point(i) != measured[i]) return false;
        return true;
    }

    int SegmentAt(float d)
    {
        int segments = cumulative.Length - 1;
        for (int s = 0; s < segments; s++)
            if (d < cumulative[s + 1]) return s;
        return Math.Max(0, segments - 1);
    }

    void Sample(float d, out Vector3 position, out Vector3 tangent)
    {
        int n = Count;
        int s = SegmentAt(d);
        var a = Point(s); var b = Point((s + 1) % n);
        float len = cumulative[s + 1] - cumulative[s];
        float u = len > 1e-6f ? (d - cumulative[s]) / len : 0f;
        position = Vector3.Lerp(a, b, Math.Clamp(u, 0, 1));
        tangent = len > 1e-6f ? (b - a) / len : Vector3.UnitZ;
    }

    float Nearest(Vector3 p)
    {
        int n = Count;
        int segments = cumulative.Length - 1;
        float best = float.MaxValue, bestD = 0;
        for (int s = 0; s < segments; s++)
        {
            var a = Point(s); var b = Point((s + 1) % n);
            var ab = b - a;
            float len2 = ab.LengthSquared();
            float u = len2 > 1e-9f ? Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0, 1) : 0;
            float dist = Vector3.DistanceSquared(p, a + ab * u);
            if (dist < best) { best = dist; bestD = cumulative[s] + u * MathF.Sqrt(len2); }
        }
        return bestD;
    }

    void Place(bool immediate)
    {
        Sample(distance, out var pos, out var tangent);
        if (direction < 0) tangent = -tangent;
        pos += new Vector3(Offset.X, 0, Offset.Z);
        placedOffset = Offset;
        pos.Y += HeightOffset;
        if (FollowGround)
        {
            if (Waypoints.Count == 0 && KeptGround(out float y)) pos.Y = y + HeightOffset;
            else if (GroundBelow(pos, out y)) pos.Y = y + HeightOffset;
        }
        var rot = Transform.Rotation;
        var flat = new Vector3(tangent.X, 0, tangent.Z);
        if (flat.LengthSquared() > 1e-8f)
        {
            // Along a straight stretch the direction stays the same from step to step: the
            // rotation that faces it is kept rather than worked out again.
            if (!SameBits(flat, faced)) { faced = flat; facing = MathUtil.LookRotation(Vector3.Normalize(flat), Vector3.UnitY); }
            var want = facing;
            if (immediate) rot = want;
            else
            {
                float angle = 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(rot, want)), 0f, 1f));
                float maxTurn = TurnSpeed * MathUtil.Deg2Rad * Time.FixedDeltaTime;
                rot = angle <= maxTurn || angle < 1e-5f ? want : Quaternion.Slerp(rot, want, maxTurn / angle);
            }
        }
        placed = true;
        if (body != null && body.BodyType == BodyType.Kinematic && !immediate)
        {
            body.MovePosition(pos);
            body.MoveRotation(rot);
        }
        else Transform.SetPositionAndRotation(pos, rot);
    }

    static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>The ground under a point of the path (its height offset included): a ray from 2 m above to 4 m below.</summary>
    bool GroundBelow(Vector3 pathPoint, out float y)
    {
        bool hit = World.Physics.Raycast(pathPoint + new Vector3(0, 2f, 0), -Vector3.UnitY, 6f, out var h, body, staticOnly: true);
        y = hit ? h.Point.Y : 0f;
        return hit;
    }

    /// <summary>The ground at the follower's distance, blended from the kept looks either side; false where either found none.</summary>
    bool KeptGround(out float y)
    {
        y = 0f;
        int n = (int)MathF.Ceiling(PathLength / GroundStep) + 1;
        int version = World.Physics.StaticVersion;
        if (ground.Length != n) { ground = new float[n]; groundVersion = -1; }
        if (groundVersion != version) { Array.Fill(ground, float.NaN); groundVersion = version; }
        float at = distance / GroundStep;
        int i = Math.Clamp((int)at, 0, n - 1), j = Math.Min(i + 1, n - 1);
        float a = GroundAt(i), b = GroundAt(j);
        if (float.IsInfinity(a) || float.IsInfinity(b)) return false;
        y = a + (b - a) * Math.Clamp(at - i, 0f, 1f);
        return true;
    }

    float GroundAt(int i)
    {
        ref float g = ref ground[i];
        if (float.IsNaN(g))
        {
            Sample(MathF.Min(i * GroundStep, PathLength), out var p, out _);
            p.Y += HeightOffset;
            g = GroundBelow(p, out float y) ? y : float.PositiveInfinity;
        }
        return g;
    }

    protected override void OnCloned(Behaviour original)
    {
        ground = Array.Empty<float>(); groundVersion = -1;
        cumulative = Array.Empty<float>();
        measured = Array.Empty<Vector3>();
        faced = new Vector3(float.NaN);
        placed = false; paused = false; finished = false; body = null;
    }
}
