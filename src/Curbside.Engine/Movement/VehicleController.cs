using System.Numerics;

namespace Curbside.Engine;

/// <summary>How one kind of vehicle is built and how it drives.</summary>
public readonly record struct VehicleProfile(
    /// <summary>Width, height and length of the body in metres.</summary>
    Vector3 Size,
    /// <summary>Forward top speed in m/s.</summary>
    float TopSpeed,
    float ReverseSpeed,
    /// <summary>m/s² under full throttle.</summary>
    float Acceleration,
    /// <summary>m/s² under full brake.</summary>
    float Braking,
    /// <summary>Degrees per second of yaw at full lock once moving at <see cref="FullTurnSpeed"/> or more.</summary>
    float TurnRate,
    /// <summary>Speed in m/s from which the full turn rate applies (slower turns less, parked not at all).</summary>
    float FullTurnSpeed,
    float Mass)
{
    /// <summary>The driving of each kind; the body has the size its model is drawn at.</summary>
    public static VehicleProfile For(VehicleKind kind) => kind switch
    {
        VehicleKind.GolfCart => new(VehicleModel.SizeOf(kind), 11f, 4f, 4.5f, 12f, 110f, 3f, 450f),
        VehicleKind.Limousine => new(VehicleModel.SizeOf(kind), 24f, 5f, 5f, 14f, 55f, 6f, 2600f),
        VehicleKind.Van => new(VehicleModel.SizeOf(kind), 25f, 6f, 6f, 15f, 75f, 5f, 1900f),
        VehicleKind.Bus => new(VehicleModel.SizeOf(kind), 18f, 4f, 3.5f, 10f, 45f, 6f, 9000f),
        _ => new(VehicleModel.SizeOf(kind), 30f, 7f, 8f, 18f, 85f, 5f, 1300f),
    };
}

/// <summary>
/// Drives a vehicle: throttle, brake, reverse and steering from the player's action map
/// (arrows or WASD and space to brake unless rebound), a gamepad, the HUD's on-screen pedal and steering buttons, or a script's
/// drive command. The body is a dynamic rigid body that only turns about its vertical axis, with
/// continuous collision detection so it stops at walls even at top speed. With no throttle and
/// a low speed it comes to a true stop (velocity exactly zero) and stays parked.
/// </summary>
public class VehicleController : Behaviour
{
    public VehicleKind Kind = VehicleKind.Car;
    /// <summary>Overrides of the kind's values; 0 keeps the kind's own.</summary>
    public float TopSpeed, ReverseSpeed, Acceleration, Braking, TurnRate, Mass;
    /// <summary>Size of the body box; zero keeps the kind's own.</summary>
    public Vector3 Size;
    /// <summary>Adds a rigid body and a body box when the object has none.</summary>
    public bool BuildBody = true;
    /// <summary>Reads the player's devices (false: only <see cref="SetInput"/> or a script drives it).</summary>
    public bool PlayerControlled = true;
    /// <summary>Slowing per second with no throttle, in m/s².</summary>
    public float CoastDeceleration = 2.5f;
    /// <summary>Below this speed with no throttle the vehicle brakes to a full stop.</summary>
    public float StopSpeed = 2f;
    /// <summary>Sideways slip removed per second, in m/s² (high: the tyres grip).</summary>
    public float Grip = 40f;

    // ---- on-screen controls of the HUD (held with the mouse) ----
    public Button? AccelerateButton;
    /// <summary>Brakes while moving forward, reverses once stopped.</summary>
    public Button? BrakeButton;
    public Button? LeftButton;
    public Button? RightButton;
    /// <summary>Brakes without reversing.</summary>
    public Button? HandbrakeButton;

    Rigidbody? body;
    VehicleProfile profile;
    float throttle, steer;
    bool brake;
    float commanded;
    bool externalSet;
    float extThrottle, extSteer;
    bool extBrake;

    public VehicleProfile Profile => profile;
    public Rigidbody? Body => body;
    /// <summary>Signed speed along the vehicle's forward axis in m/s (negative when reversing).</summary>
    public float Speed { get; private set; }
    public float SpeedKmh => Speed * 3.6f;
    /// <summary>Throttle (-1..1), steering (-1 left .. 1 right) and brake used in the last physics step.</summary>
    public float Throttle => throttle;
    public float Steering => steer;
    public bool Brake => brake;
    public bool Grounded { get; private set; }
    /// <summary>Standing still: no throttle and no speed.</summary>
    public bool IsParked { get; private set; }

    protected internal override void Awake()
    {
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
            body.Mass = profile.Mass;
            body.Constraints |= Freeze.Tilt;
            body.ContinuousCollision = true;
            body.Friction = 0f;
            body.Damping = (0f, 0.05f);
        }
    }

    VehicleProfile Resolve()
    {
        var s = VehicleProfile.For(Kind);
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
    internal void ResetMotion() { Speed = commanded = 0; IsParked = true; }

    void ReadInput()
    {
        throttle = 0; steer = 0; brake = false;
        var script = World.Input.ScriptDrive;
        if (script is { } sd)
        {
            throttle = Clamp1(sd.X);
            steer = Clamp1(sd.Y);
            return;
        }
        if (externalSet)
        {
            throttle = extThrottle; steer = extSteer; brake = extBrake;
            return;
        }
        if (!PlayerControlled) return;
        var input = World.Input;
        var map = input.Actions;
        if (input.GetAction(GameAction.DriveForward)) throttle += 1;
        if (input.GetAction(GameAction.DriveBack)) throttle -= 1;
        if (input.GetAction(GameAction.SteerRight)) steer += 1;
        if (input.GetAction(GameAction.SteerLeft)) steer -= 1;
        if (input.GetAction(GameAction.Brake)) brake = true;

        if (input.PadConnected)
        {
            throttle += input.PadRightTrigger - input.PadLeftTrigger;
            var stick = input.PadLeftStick;
            float dead = map.DeadZone;
            if (MathF.Abs(stick.X) > dead) steer += (stick.X - MathF.Sign(stick.X) * dead) / (1 - dead);
            if (MathF.Abs(stick.Y) > MathF.Max(0.5f, dead) && input.PadRightTrigger < 0.05f && input.PadLeftTrigger < 0.05f) throttle += stick.Y;
        }
        steer *= map.SteeringSensitivity;

        if (Held(AccelerateButton)) throttle += 1;
        if (Held(BrakeButton)) throttle -= 1;
        if (Held(RightButton)) steer += 1;
        if (Held(LeftButton)) steer -= 1;
        if (Held(HandbrakeButton)) brake = true;

        throttle = Clamp1(throttle);
        steer = Clamp1(steer);
    }

    static bool Held(Button? b) => b != null && !b.IsDestroyed && b.IsHeld && b.IsActiveAndEnabled && b.Interactable;
    static float Clamp1(float v) => float.IsFinite(v) ? Math.Clamp(v, -1f, 1f) : 0f;

    protected internal override void FixedUpdate()
    {
        if (body == null || body.IsDestroyed || !body.IsActiveAndEnabled) return;
        ReadInput();
        float dt = Time.FixedDeltaTime;
        var rot = Transform.Rotation;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return;
        fwd = Vector3.Normalize(fwd);
        var side = new Vector3(fwd.Z, 0, -fwd.X);

        var v = body.Velocity;
        float measured = Vector3.Dot(v, fwd);
        // Small losses in the step (contact with the road) do not eat into the commanded speed;
        // a real change (a crash, a push) does.
        float speed = MathF.Abs(measured - commanded) < 0.5f ? commanded : measured;
        float lateral = Vector3.Dot(v, side);
        Grounded = CheckGround();
        if (!Grounded)
        {
            // In the air the wheels do nothing: the body flies on.
            Speed = commanded = speed;
            IsParked = false;
            return;
        }

        if (brake)
            speed = MathUtil.MoveTowards(speed, 0, profile.Braking * dt);
        else if (throttle > 0)
        {
            if (speed < 0) speed = MathUtil.MoveTowards(speed, 0, profile.Braking * throttle * dt);
            else speed = MathF.Min(profile.TopSpeed, speed + profile.Acceleration * throttle * dt);
        }
        else if (throttle < 0)
        {
            if (speed > 0.05f) speed = MathUtil.MoveTowards(speed, 0, profile.Braking * -throttle * dt);
            else speed = MathF.Max(-profile.ReverseSpeed, speed + profile.Acceleration * throttle * dt);
        }
        else
        {
            // Coasting, then a firm stop once slow, so a released vehicle truly stands still.
            float decel = MathF.Abs(speed) < StopSpeed ? MathF.Max(CoastDeceleration, 6f) : CoastDeceleration;
            speed = MathUtil.MoveTowards(speed, 0, decel * dt);
        }
        if (speed > profile.TopSpeed) speed = profile.TopSpeed;
        if (speed < -profile.ReverseSpeed) speed = MathUtil.MoveTowards(speed, -profile.ReverseSpeed, profile.Braking * dt);
        lateral = MathUtil.MoveTowards(lateral, 0, Grip * dt);

        bool idle = throttle == 0 && !float.IsNaN(speed);
        if (idle && MathF.Abs(speed) < 0.05f && MathF.Abs(lateral) < 0.05f)
        {
            // Parked: nothing moves, not even a little.
            speed = 0; lateral = 0;
            IsParked = true;
            Speed = commanded = 0;
            body.Velocity = new Vector3(0, MathF.Abs(v.Y) < 0.05f ? 0 : v.Y, 0);
            body.AngularVelocity = Vector3.Zero;
            return;
        }
        IsParked = false;
        Speed = commanded = speed;
        body.Velocity = fwd * speed + side * lateral + new Vector3(0, v.Y, 0);

        // Steering turns more with speed up to the full rate; reversing turns the other way.
        float turnFactor = Math.Clamp(MathF.Abs(speed) / profile.FullTurnSpeed, 0f, 1f) * MathF.Sign(speed);
        // Positive steering turns to the driver's right (+X when facing +Z): a positive turn about +Y.
        float yawRate = steer * profile.TurnRate * MathUtil.Deg2Rad * turnFactor;
        body.AngularVelocity = new Vector3(0, yawRate, 0);
    }

    bool CheckGround()
    {
        var origin = Transform.Position + new Vector3(0, 0.5f, 0);
        return World.Physics.Raycast(origin, -Vector3.UnitY, 0.5f + 0.35f, out _, body);
    }
}
