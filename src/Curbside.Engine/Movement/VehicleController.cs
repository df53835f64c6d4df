using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Engine.UI;

namespace Curbside.Engine.Movement;

/// <summary>
/// How one vehicle is built and how it drives. The game's kinds of vehicle and their figures are
/// the game's own; the engine drives whatever values it is given (<see cref="Default"/> when none).
/// </summary>
public readonly record struct VehicleProfile
{
    /// <summary>The name logs and replays give the vehicle's kind ("Car", "GolfCart", ...).</summary>
    public string? Name { get; init; }
    /// <summary>Width, height and length of the body in metres.</summary>
    public Vector3 Size { get; init; }
    /// <summary>Forward top speed in m/s.</summary>
    public float TopSpeed { get; init; }
    public float ReverseSpeed { get; init; }
    /// <summary>m/s² under full throttle (the net pull, resistance included).</summary>
    public float Acceleration { get; init; }
    /// <summary>m/s² under full brake.</summary>
    public float Braking { get; init; }
    /// <summary>Highest yaw rate at full lock in degrees per second (reached at town speeds).</summary>
    public float TurnRate { get; init; }
    /// <summary>Radius of the tightest circle in metres, driven at walking pace on full lock.</summary>
    public float MinTurnRadius { get; init; }
    /// <summary>Sideways acceleration in m/s² that full lock asks for at speed: faster turns less.</summary>
    public float CorneringGrip { get; init; }
    /// <summary>
    /// Seconds a held steering key takes to reach full lock, and a released one to come back to
    /// straight from full lock. The lock builds slowly at first and faster the longer the key is
    /// held (<see cref="KeyLock"/>), so a tap is a small correction and a held key a real turn.
    /// </summary>
    public float SteerRampIn { get; init; }
    public float SteerRampOut { get; init; }

    /// <summary>Share of the lock a key gives at once, per unit of ramp: the rest builds with the cube of the time held.</summary>
    public const float KeyBite = 0.4f;

    /// <summary>
    /// Lock (0..1) after a steering key has been held for <paramref name="progress"/> of its
    /// ramp-in time: the bite answers the key at once, and the cube keeps a tap of half the ramp
    /// to a quarter of the lock while the last part of the ramp builds to full lock quickly.
    /// </summary>
    public static float KeyLock(float progress)
    {
        float x = Math.Clamp(progress, 0f, 1f);
        return KeyBite * x + (1 - KeyBite) * x * x * x;
    }

    /// <summary>The ramp progress at which a key gives <paramref name="lockAmount"/> (the inverse of <see cref="KeyLock"/>).</summary>
    public static float KeyProgress(float lockAmount)
    {
        float l = Math.Clamp(lockAmount, 0f, 1f);
        if (l <= 0f) return 0f;
        if (l >= 1f) return 1f;
        // KeyLock rises steadily (its slope is at least the bite), so Newton's steps from the
        // far end close in on the one root without overshooting below it.
        float x = 1f;
        for (int i = 0; i < 8; i++)
        {
            float f = KeyBite * x + (1 - KeyBite) * x * x * x - l;
            x -= f / (KeyBite + 3 * (1 - KeyBite) * x * x);
        }
        return Math.Clamp(x, 0f, 1f);
    }
    /// <summary>Slowing with the throttle released: engine braking and rolling resistance (m/s²) and drag (per metre, times speed²).</summary>
    public float EngineBraking { get; init; }
    public float RollingResistance { get; init; }
    public float Drag { get; init; }
    /// <summary>Yaw rate (degrees per second at full lock) and slowing (m/s²) with the handbrake on: the rear lets go and the vehicle rotates.</summary>
    public float HandbrakeTurnRate { get; init; }
    public float HandbrakeDeceleration { get; init; }
    public float Mass { get; init; }

    /// <summary>Slowing in m/s² at <paramref name="speed"/> with the throttle released.</summary>
    public float LiftOffDeceleration(float speed) => EngineBraking + RollingResistance + Drag * speed * speed;

    /// <summary>Yaw rate in rad/s at full lock and <paramref name="speed"/> (m/s, either sign).</summary>
    public float FullLockYawRate(float speed)
    {
        float v = MathF.Abs(speed);
        if (v < 1e-4f) return 0f;
        float rate = MathF.Min(v / MinTurnRadius, CorneringGrip / v);
        return MathF.Min(rate, TurnRate * MathUtil.Deg2Rad);
    }

    /// <summary>
    /// A plain saloon: what a vehicle drives like when it is given no profile of its own, and the
    /// base the game's kinds are told apart from. Lifting off at 20 m/s it rolls about 35 m;
    /// braking hard from 20 m/s stops it within about 17 m; full lock at walking pace drives a
    /// circle of 4.5 m radius, and the turn rate's cap keeps a short hold at a junction from
    /// swinging it round onto the far pavement. At town speeds (8-10 m/s) that cap, 76° a second,
    /// holds, so a held key takes a junction's right angle in about 1.4 s; faster, the sideways
    /// grip caps the turn (about 62° a second at 12 m/s, 30° at 25).
    /// </summary>
    public static VehicleProfile Default { get; } = new()
    {
        Name = "Car",
        Size = new Vector3(1.8f, 1.45f, 4.2f),
        TopSpeed = 30f,
        ReverseSpeed = 8f,
        Acceleration = 8f,
        Braking = 18f,
        TurnRate = 76f,
        MinTurnRadius = 4.5f,
        CorneringGrip = 13f,
        SteerRampIn = 0.4f,
        SteerRampOut = 0.08f,
        EngineBraking = 4f,
        RollingResistance = 0.5f,
        Drag = 0.007f,
        HandbrakeTurnRate = 150f,
        HandbrakeDeceleration = 6f,
        Mass = 1300f,
    };
}

/// <summary>
/// Drives a vehicle: throttle, brake, reverse and steering from the player's action map
/// (the <see cref="Actions"/> the game names), a gamepad, the HUD's on-screen pedal and steering buttons, or a script's
/// drive command. The body is a dynamic rigid body that only turns about its vertical axis, with
/// continuous collision detection so it stops at walls even at top speed.
/// <para>
/// Keys and HUD buttons are on/off, so their steering ramps in and out over the profile's ramp
/// times; a stick, a script or <see cref="SetInput"/> steers as given. Full lock drives the
/// tightest circle at walking pace and turns less as speed grows. The throttle's share of top
/// speed is the speed it pulls towards, so a little throttle creeps. Released, the vehicle slows
/// by engine braking, rolling resistance and drag, then comes to a true stop (velocity exactly
/// zero) and stays parked. With no steering it holds its heading, so contact noise from the road
/// never turns it off its lane. The handbrake lets the rear go: the vehicle rotates and slides.
/// While a <see cref="DrivingHold"/> is active the player's controls (and a script's drive) read
/// as let go.
/// </para>
/// </summary>
public class VehicleController : Behaviour
{
    /// <summary>The body's size and how it drives (the game gives each of its kinds its own).</summary>
    public VehicleProfile Handling = VehicleProfile.Default;
    /// <summary>Overrides of the handling's values; 0 keeps the handling's own.</summary>
    public float TopSpeed, ReverseSpeed, Acceleration, Braking, TurnRate, Mass;
    /// <summary>Size of the body box; zero keeps the handling's own.</summary>
    public Vector3 Size;
    /// <summary>Adds a rigid body and a body box when the object has none.</summary>
    public bool BuildBody = true;
    /// <summary>Reads the player's devices (false: only <see cref="SetInput"/> or a script drives it).</summary>
    public bool PlayerControlled = true;
    /// <summary>The actions it drives by (forward, back, left, right, handbrake); none: keys do not drive it.</summary>
    public DrivingActions? Actions;
    /// <summary>Below this speed with no throttle the vehicle brakes firmly to a full stop.</summary>
    public float StopSpeed = 1.5f;
    /// <summary>Sideways slip removed per second, in m/s² (high: the tyres grip).</summary>
    public float Grip = 40f;
    /// <summary>Sideways slip removed per second with the handbrake on (low: the rear slides).</summary>
    public float HandbrakeGrip = 3f;

    // ---- on-screen controls of the HUD (held with the mouse) ----
    public Button? AccelerateButton;
    /// <summary>Brakes while moving forward, reverses once stopped.</summary>
    public Button? BrakeButton;
    public Button? LeftButton;
    public Button? RightButton;
    /// <summary>The handbrake.</summary>
    public Button? HandbrakeButton;

    /// <summary>A heading knocked further than this (radians) in one step is taken as it is: a collision turned it.</summary>
    const float HeadingKnock = 0.05f;

    Rigidbody? body;
    VehicleProfile profile;
    float throttle, steer;
    bool brake;
    float keySteer;
    float commanded;
    float heldYaw;
    bool holdingHeading;
    bool externalSet;
    float extThrottle, extSteer;
    bool extBrake;

    public VehicleProfile Profile => profile;
    public Rigidbody? Body => body;
    /// <summary>Signed speed along the vehicle's forward axis in m/s (negative when reversing).</summary>
    public float Speed { get; private set; }
    public float SpeedKmh => Speed * 3.6f;
    /// <summary>Throttle (-1..1), steering (-1 left .. 1 right) and handbrake used in the last physics step.</summary>
    public float Throttle => throttle;
    public float Steering => steer;
    public bool Brake => brake;
    public bool Grounded { get; private set; }
    /// <summary>Standing still: no throttle and no speed.</summary>
    public bool IsParked { get; private set; }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<VehicleController>> active = new();

    /// <summary>The vehicles driving in <paramref name="world"/> now (enabled, on active objects).</summary>
    public static IReadOnlyList<VehicleController> ActiveIn(World world) => active.GetValue(world, static _ => new List<VehicleController>());

    protected internal override void OnEnable()
    {
        var list = (List<VehicleController>)ActiveIn(World);
        if (!list.Contains(this)) list.Add(this);
    }

    protected internal override void OnDisable() => ((List<VehicleController>)ActiveIn(World)).Remove(this);

    /// <summary>A body the physics puts back and stops: its vehicle stops too and stands parked.</summary>
    static readonly Action<Rigidbody> StopOnReset = static rb =>
    {
        if (rb.Owner.GetBehaviour<VehicleController>() is { } v) v.ResetMotion();
    };

    protected internal override void Awake()
    {
        World.Physics.AddResetHook(StopOnReset);
        profile = Resolve();
        body = Owner.GetBehaviour<Rigidbody>();
        if (body == null && BuildBody)
        {
            body = Owner.AddBehaviour(new Rigidbody());
            if (Owner.GetBehaviourInChildren<Collider>(includeInactive: true) == null)
                Owner.AddBehaviour(new BoxCollider { Size = profile.Size, Center = new Vector3(0, profile.Size.Y / 2, 0) });
        }
        if (body != null)
        {
            body.BodyType = BodyType.Dynamic;
            body.IsVehicle = true;
            body.Mass = profile.Mass;
            body.Constraints |= Freeze.Tilt;
            body.ContinuousCollision = true;
            body.Friction = 0f;
            body.Damping = (0f, 0.05f);
        }
    }

    VehicleProfile Resolve()
    {
        var s = Handling;
        return s with
        {
            Size = Size.X > 0 && Size.Y > 0 && Size.Z > 0 ? Size : s.Size,
            TopSpeed = TopSpeed > 0 ? TopSpeed : s.TopSpeed,
            ReverseSpeed = ReverseSpeed > 0 ? ReverseSpeed : s.ReverseSpeed,
            Acceleration = Acceleration > 0 ? Acceleration : s.Acceleration,
            Braking = Braking > 0 ? Braking : s.Braking,
            TurnRate = TurnRate > 0 ? TurnRate : s.TurnRate,
            Mass = Mass > 0 ? Mass : s.Mass,
        };
    }

    /// <summary>Holds controls from code (AI, cut-scenes) until <see cref="ClearInput"/>; they win over the devices.</summary>
    public void SetInput(float throttleAmount, float steerAmount, bool braking = false)
    {
        externalSet = true;
        extThrottle = Clamp1(throttleAmount);
        extSteer = Clamp1(steerAmount);
        extBrake = braking;
    }

    public void ClearInput() => externalSet = false;

    /// <summary>Forgets the current motion (the body was placed somewhere else and stopped).</summary>
    internal void ResetMotion() { Speed = commanded = 0; keySteer = 0; holdingHeading = false; IsParked = true; }

    void ReadInput(float dt)
    {
        throttle = 0; steer = 0; brake = false;
        bool held = DrivingHold.Holds(World);
        var script = World.Input.ScriptDrive;
        if (script is { } sd && !held)
        {
            throttle = Clamp1(sd.X);
            steer = Clamp1(sd.Y);
            keySteer = 0;
            return;
        }
        if (externalSet)
        {
            throttle = extThrottle; steer = extSteer; brake = extBrake;
            keySteer = 0;
            return;
        }
        if (!PlayerControlled || held) { keySteer = 0; return; }
        var input = World.Input;
        var map = input.Actions;
        float keys = 0;
        bool forward = false, back = false;
        if (Actions is { } act)
        {
            forward = input.GetAction(act.Forward);
            back = input.GetAction(act.Back);
            if (forward) throttle += 1;
            if (back) throttle -= 1;
            if (input.GetAction(act.Right)) keys += 1;
            if (input.GetAction(act.Left)) keys -= 1;
            if (input.GetAction(act.Handbrake)) brake = true;
        }
        if (Held(AccelerateButton)) { throttle += 1; forward = true; }
        if (Held(BrakeButton)) { throttle -= 1; back = true; }
        // Both pedals at once (rolling from one key to the other): the brake wins while the
        // vehicle makes way, so a stop is never lost to a throttle key still held down.
        if (forward && back) throttle = Speed > 0.05f ? -1 : Speed < -0.05f ? 1 : 0;
        if (Held(RightButton)) keys += 1;
        if (Held(LeftButton)) keys -= 1;
        if (Held(HandbrakeButton)) brake = true;
        keySteer = RampKeys(keySteer, Math.Clamp(keys, -1f, 1f), dt);

        float stick = 0;
        if (input.PadConnected)
        {
            throttle += input.PadRightTrigger - input.PadLeftTrigger;
            var s = input.PadLeftStick;
            float dead = map.DeadZone;
            if (MathF.Abs(s.X) > dead) stick = (s.X - MathF.Sign(s.X) * dead) / (1 - dead);
            if (MathF.Abs(s.Y) > MathF.Max(0.5f, dead) && input.PadRightTrigger < 0.05f && input.PadLeftTrigger < 0.05f) throttle += s.Y;
        }
        steer = (keySteer + stick) * map.SteeringSensitivity;

        throttle = Clamp1(throttle);
        steer = Clamp1(steer);
    }

    /// <summary>
    /// On/off steering eases towards the keys' lock: in along <see cref="VehicleProfile.KeyLock"/>
    /// over the ramp-in time (a little at once, more the longer the key is held), back to
    /// straight (or through it to the other lock) at the ramp-out rate.
    /// </summary>
    float RampKeys(float current, float target, float dt)
    {
        bool outwards = target != 0 && (current == 0 || MathF.Sign(target) == MathF.Sign(current)) && MathF.Abs(target) > MathF.Abs(current);
        if (!outwards)
        {
            float back = profile.SteerRampOut > 0 ? dt / profile.SteerRampOut : float.PositiveInfinity;
            bool through = target != 0 && current != 0 && MathF.Sign(target) != MathF.Sign(current);
            if (!through || MathF.Abs(current) > back) return MathUtil.MoveTowards(current, through ? 0 : target, back);
            // Straight through to the other lock: what is left of the step builds the new lock.
            dt *= 1 - MathF.Abs(current) / back;
            current = 0;
        }
        if (!(profile.SteerRampIn > 0)) return target;
        float progress = VehicleProfile.KeyProgress(MathF.Abs(current)) + dt / profile.SteerRampIn;
        return MathF.Sign(target) * MathF.Min(MathF.Abs(target), VehicleProfile.KeyLock(progress));
    }

    static bool Held(Button? b) => b != null && !b.IsDestroyed && b.IsHeld && b.IsActiveAndEnabled && b.Interactable;
    static float Clamp1(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    protected internal override void FixedUpdate()
    {
        if (body == null || body.IsDestroyed || !body.IsActiveAndEnabled) return;
        float dt = Time.FixedDeltaTime;
        ReadInput(dt);
        LoosenPropsAhead(dt);
        var rot = Transform.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        var side = new Vector3(fwd.Z, 0, -fwd.X);
        float yaw = MathF.Atan2(fwd.X, fwd.Z);

        var v = body.Velocity;
        float measured = Vector3.Dot(v, fwd);
        // Small losses in the step (contact with the road) do not eat into the commanded speed;
        // a real change (a crash, a push, a wall that holds it) does.
        float speed = MathF.Abs(measured - commanded) < MathF.Min(0.5f, 0.1f + 0.05f * MathF.Abs(commanded)) ? commanded : measured;
        float lateral = Vector3.Dot(v, side);
        Grounded = CheckGround();
        if (!Grounded)
        {
            // In the air the wheels do nothing: the body flies on.
            Speed = commanded = speed;
            IsParked = false;
            holdingHeading = false;
            return;
        }

        // The handbrake slides while the vehicle still makes way over the ground, pointing whichever way.
        bool sliding = brake && MathF.Sqrt(speed * speed + lateral * lateral) > 3f;
        if (brake && !sliding)
            speed = MathUtil.MoveTowards(speed, 0, profile.Braking * dt);
        else if (sliding)
            speed = measured;
        else if (throttle > 0)
        {
            if (speed < 0) speed = MathUtil.MoveTowards(speed, 0, profile.Braking * throttle * dt);
            else speed = Pull(speed, throttle * profile.TopSpeed, throttle, dt);
        }
        else if (throttle < 0)
        {
            if (speed > 0.05f) speed = MathUtil.MoveTowards(speed, 0, profile.Braking * -throttle * dt);
            else speed = -Pull(-speed, -throttle * profile.ReverseSpeed, -throttle, dt);
        }
        else
        {
            // Lifting off, then a firm stop once slow, so a released vehicle truly stands still.
            float decel = profile.LiftOffDeceleration(speed);
            if (MathF.Abs(speed) < StopSpeed) decel = MathF.Max(decel, 5f);
            speed = MathUtil.MoveTowards(speed, 0, decel * dt);
        }
        // A slide keeps its way over the ground whichever way the body now points.
        if (speed > profile.TopSpeed && !sliding) speed = profile.TopSpeed;
        if (speed < -profile.ReverseSpeed && !sliding) speed = MathUtil.MoveTowards(speed, -profile.ReverseSpeed, profile.Braking * dt);
        if (sliding)
        {
            // The rear has let go: the vehicle keeps its way over the ground and loses only the
            // handbrake's slowing, while the little grip left turns its path after the body.
            float way = MathF.Sqrt(measured * measured + lateral * lateral);
            lateral = MathUtil.MoveTowards(lateral, 0, HandbrakeGrip * dt);
            float now = MathF.Sqrt(speed * speed + lateral * lateral);
            float keep = MathF.Max(0f, way - profile.HandbrakeDeceleration * dt);
            if (now > 1e-4f) { speed *= keep / now; lateral *= keep / now; }
        }
        else lateral = MathUtil.MoveTowards(lateral, 0, Grip * dt);

        bool idle = throttle == 0 && !float.IsNaN(speed);
        if (idle && MathF.Abs(speed) < 0.05f && MathF.Abs(lateral) < 0.05f)
        {
            // Parked: nothing moves, not even a little.
            speed = 0; lateral = 0;
            IsParked = true;
            Speed = commanded = 0;
            holdingHeading = false;
            body.Velocity = new Vector3(0, MathF.Abs(v.Y) < 0.05f ? 0 : v.Y, 0);
            body.AngularVelocity = Vector3.Zero;
            return;
        }
        IsParked = false;
        if (!sliding && CornerGlance.Sideways(this, body, fwd, side, speed, throttle, dt, out float room) is var glance && glance != 0)
        {
            // A corner on a pole: sideways off it, and no further on than the room before it.
            lateral = glance;
            speed = MathF.Sign(speed) * MathF.Min(MathF.Abs(speed), room / dt);
        }
        Speed = commanded = speed;
        body.Velocity = fwd * speed + side * lateral + new Vector3(0, v.Y, 0);

        // Positive steering turns to the driver's right (+X when facing +Z): a positive turn about +Y.
        // Reversing turns the other way.
        float yawRate = sliding
            ? steer * profile.HandbrakeTurnRate * MathUtil.Deg2Rad * MathF.Sign(speed) * MathF.Min(1f, MathF.Abs(speed) / 6f)
            : steer * profile.FullLockYawRate(speed) * MathF.Sign(speed);
        body.AngularVelocity = new Vector3(0, yawRate + HeadingCorrection(yaw, sliding, dt), 0);
        heldYaw = (holdingHeading ? heldYaw : yaw) + yawRate * dt;
        holdingHeading = !sliding;
    }

    /// <summary>
    /// Speed after one step of pulling towards <paramref name="target"/>: the throttle's share of
    /// the pull (a little throttle still moves off briskly), easing off over the last 1 m/s.
    /// Above the target the vehicle slows as when lifting off.
    /// </summary>
    float Pull(float speed, float target, float amount, float dt)
    {
        if (speed > target) return MathF.Max(target, speed - profile.LiftOffDeceleration(speed) * dt);
        float ease = Math.Clamp(target - speed, 0.1f, 1f);
        return MathF.Min(target, speed + profile.Acceleration * MathF.Sqrt(amount) * ease * dt);
    }

    /// <summary>
    /// The yaw rate that cancels what the last step turned beyond what was asked: contacts with
    /// the road nudge the body a little every step, and unchecked they add up to a drift off the
    /// lane. A bigger turn (a crash) or a slide is taken as it is.
    /// </summary>
    float HeadingCorrection(float yaw, bool sliding, float dt)
    {
        if (!holdingHeading || sliding || !(dt > 0)) return 0f;
        float error = heldYaw - yaw;
        if (error > MathF.PI) error -= 2 * MathF.PI;
        if (error < -MathF.PI) error += 2 * MathF.PI;
        if (MathF.Abs(error) > HeadingKnock) { holdingHeading = false; return 0f; }
        return error / dt;
    }

    /// <summary>
    /// Props that give way and that the body may touch during the next step become bodies before
    /// it, so the vehicle meets a post it knocks over instead of an immovable one.
    /// </summary>
    void LoosenPropsAhead(float dt)
    {
        var cols = body!.Colliders;
        if (cols.Count == 0) return;
        var (min, max) = cols[0].Bounds;
        for (int i = 1; i < cols.Count; i++)
        {
            if (cols[i].IsTrigger) continue;
            var b = cols[i].Bounds;
            min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max);
        }
        var v = body.Velocity;
        float grow = v.Length() * dt * 2f + 0.3f;
        GiveWay.ReleaseWithin(World.Physics, min - new Vector3(grow), max + new Vector3(grow), v);
    }

    static readonly Vector2[] Corners = { new(-0.4f, 0.4f), new(0.4f, 0.4f), new(-0.4f, -0.4f), new(0.4f, -0.4f) };

    /// <summary>
    /// Wheels on something: a ray down from the middle, and when that finds nothing (perched on a
    /// kerb, a post or a fallen prop) from near each corner, so a vehicle resting on an edge can
    /// still drive off it.
    /// </summary>
    bool CheckGround()
    {
        var origin = Transform.Position + new Vector3(0, 0.5f, 0);
        const float reach = 0.5f + 0.35f;
        if (World.Physics.Raycast(origin, -Vector3.UnitY, reach, out _, body)) return true;
        var fwd = Transform.Forward; fwd.Y = 0;
        var right = Transform.Right; right.Y = 0;
        foreach (var c in Corners)
        {
            var p = origin + right * (c.X * profile.Size.X) + fwd * (c.Y * profile.Size.Z);
            if (World.Physics.Raycast(p, -Vector3.UnitY, reach, out _, body)) return true;
        }
        return false;
    }
}
