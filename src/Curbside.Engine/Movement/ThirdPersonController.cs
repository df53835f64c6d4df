using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Engine.UI;

namespace Curbside.Engine.Movement;

/// <summary>
/// The on-foot character: a capsule that walks and runs from the player's action map (the
/// <see cref="Actions"/> the game names), the gamepad's left stick or an on-screen <see cref="Joystick"/>, and turns to face
/// where it goes. Movement is relative to <see cref="ViewCamera"/> when one is set; a
/// <see cref="DrivingHold"/> stops the player's moving it (and a script's). While active it
/// carries the tag "Player" (unless <see cref="TagAsPlayer"/> is off). Find it with
/// <c>World.FindBehaviour&lt;ThirdPersonController&gt;()</c>.
/// </summary>
public class ThirdPersonController : Behaviour
{
    public const string PlayerTag = "Player";

    public float WalkSpeed = 2.2f;
    public float RunSpeed = 5.5f;
    /// <summary>Degrees per second the character turns towards its motion.</summary>
    public float TurnSpeed = 540f;
    /// <summary>m/s² to reach the wanted speed and to stop.</summary>
    public float Acceleration = 25f;
    /// <summary>Joystick deflection (0..1) from which it runs.</summary>
    public float RunThreshold = 0.75f;
    public float CapsuleRadius = 0.35f;
    public float CapsuleHeight = 1.8f;
    public float Mass = 70f;
    public bool BuildBody = true;
    public bool TagAsPlayer = true;
    public bool PlayerControlled = true;
    /// <summary>The actions it walks by (forward, back, left, right, run); none: keys do not move it.</summary>
    public DrivingActions? Actions;
    /// <summary>On-screen stick of the HUD.</summary>
    public Joystick? Joystick;
    /// <summary>The camera whose view turns the controls (forward is away from it); none: world axes.</summary>
    public Transform? ViewCamera;
    /// <summary>The camera that follows the character; it is pointed at the character on the first frame.</summary>
    public SmoothFollowCamera? FollowCamera;
    /// <summary>m/s when backing away (the back key alone, briefly): the character steps back facing the way it faced.</summary>
    public float BackSpeed = 1.6f;
    /// <summary>Seconds the back key alone steps back for; held longer, the character turns round and walks back.</summary>
    public float BackStepSeconds = 0.45f;
    /// <summary>Degrees the wanted direction must change by before the view's frame is taken again.</summary>
    public float ReframeDegrees = 20f;
    /// <summary>Played by name on the animator, if any, as the character stands, walks or runs.</summary>
    public string IdleState = "idle", WalkState = "walk", RunState = "run";

    Rigidbody? body;
    Animator? animator;
    string? tagBefore;
    Vector2 move;
    bool run;
    Vector2? external;
    // The view's forward on the ground when the present direction was first asked for: the keys
    // keep meaning what they meant then while the camera swings round behind the character.
    Vector3? frame;
    Vector2 framedMove;
    float backHeld;

    public Rigidbody? Body => body;
    /// <summary>Horizontal speed in m/s after the last physics step.</summary>
    public float Speed { get; private set; }
    public bool IsMoving => Speed > 0.1f;

    protected internal override void Awake()
    {
        body = Owner.GetBehaviour<Rigidbody>();
        if (body == null && BuildBody)
        {
            body = Owner.AddBehaviour(new Rigidbody());
            if (Owner.GetBehaviour<Collider>() == null)
                Owner.AddBehaviour(new CapsuleCollider { Radius = CapsuleRadius, Height = CapsuleHeight, Center = new Vector3(0, CapsuleHeight / 2, 0) });
        }
        if (body != null)
        {
            body.BodyType = BodyType.Dynamic;
            body.Mass = Mass;
            body.Constraints = Freeze.Tilt;
            body.Friction = 0f;
        }
        animator = Owner.GetBehaviour<Animator>();
    }

    protected internal override void Start()
    {
        if (FollowCamera == null || FollowCamera.IsDestroyed) return;
        if (FollowCamera.Target == null) FollowCamera.Target = Transform;
        ViewCamera ??= FollowCamera.Transform;
    }

    protected internal override void OnEnable()
    {
        if (!TagAsPlayer) return;
        if (Owner.Tag != PlayerTag) { tagBefore = Owner.Tag; Owner.Tag = PlayerTag; }
    }

    protected internal override void OnDisable()
    {
        if (!TagAsPlayer || tagBefore == null) return;
        if (Owner.Tag == PlayerTag) Owner.Tag = tagBefore;
        tagBefore = null;
    }

    /// <summary>Moves from code (x right, y forward, each -1..1) until <see cref="ClearInput"/>.</summary>
    public void SetInput(Vector2 direction, bool running = false) { external = direction; run = running; }
    public void ClearInput() => external = null;

    void ReadInput()
    {
        move = Vector2.Zero;
        if (external is { } e) { move = e; }
        else if (DrivingHold.Holds(World)) run = false;
        else if (World.Input.ScriptDrive is { } sd) { move = new Vector2(sd.Y, sd.X); run = false; }
        else if (PlayerControlled)
        {
            var input = World.Input;
            float dead = input.Actions.DeadZone;
            run = false;
            if (Actions is { } act)
            {
                run = input.GetAction(act.Run);
                if (input.GetAction(act.Forward)) move.Y += 1;
                if (input.GetAction(act.Back)) move.Y -= 1;
                if (input.GetAction(act.Right)) move.X += 1;
                if (input.GetAction(act.Left)) move.X -= 1;
            }
            if (input.PadConnected && input.PadLeftStick.Length() > MathF.Max(dead, 0.14f))
            {
                move += input.PadLeftStick;
                if (input.PadLeftStick.Length() > RunThreshold) run = true;
            }
            if (Joystick != null && !Joystick.IsDestroyed && Joystick.IsActiveAndEnabled && Joystick.IsHeld)
            {
                move += Joystick.Value;
                if (Joystick.Value.Length() > RunThreshold) run = true;
            }
        }
        if (!float.IsFinite(move.X) || !float.IsFinite(move.Y)) move = Vector2.Zero;
        if (move.LengthSquared() > 1) move = Vector2.Normalize(move);
    }

    protected internal override void FixedUpdate()
    {
        if (body == null || body.IsDestroyed || !body.IsActiveAndEnabled) return;
        ReadInput();
        float dt = Time.FixedDeltaTime;

        // The view's forward and right on the ground; the screen's right is +X when looking down +Z.
        var fwd = Framed();
        var right = new Vector3(fwd.Z, 0, -fwd.X);
        var wish = fwd * move.Y + right * move.X;
        // The back key alone steps back, still facing away from the camera, rather than turning
        // round to walk at it.
        bool backKey = move.Y < -0.5f && MathF.Abs(move.X) < 0.35f;
        backHeld = backKey ? backHeld + dt : 0;
        bool backing = backKey && backHeld <= BackStepSeconds;
        float wishSpeed = move.Length() * (backing ? BackSpeed : run ? RunSpeed : WalkSpeed);

        var v = body.Velocity;
        var horizontal = new Vector3(v.X, 0, v.Z);
        var target = wish.LengthSquared() > 1e-8f ? Vector3.Normalize(wish) * wishSpeed : Vector3.Zero;
        var delta = target - horizontal;
        float maxStep = Acceleration * dt;
        if (delta.Length() > maxStep) delta = Vector3.Normalize(delta) * maxStep;
        horizontal += delta;
        if (target == Vector3.Zero && horizontal.Length() < 0.05f) horizontal = Vector3.Zero;
        float vy = horizontal == Vector3.Zero && MathF.Abs(v.Y) < 0.05f ? 0 : v.Y;
        body.Velocity = horizontal + new Vector3(0, vy, 0);
        Speed = horizontal.Length();

        // Turn to face where the keys say (not where the motion has got to yet, which lags); when
        // backing, the way the view looks.
        float yawRate = 0;
        var face = backing ? fwd : wish;
        if (face.LengthSquared() > 1e-6f)
        {
            var f = Transform.Forward;
            float current = MathF.Atan2(f.X, f.Z);
            float wanted = MathF.Atan2(face.X, face.Z);
            float d = wanted - current;
            while (d > MathF.PI) d -= 2 * MathF.PI;
            while (d < -MathF.PI) d += 2 * MathF.PI;
            float maxTurn = TurnSpeed * MathUtil.Deg2Rad;
            yawRate = Math.Clamp(d / dt, -maxTurn, maxTurn);
        }
        body.AngularVelocity = new Vector3(0, yawRate, 0);
        UpdateAnimation();
    }

    /// <summary>
    /// The view's forward on the ground, taken when a direction is first asked for and again when
    /// the asked direction changes; kept while it stays the same, so holding a key walks on in one
    /// direction instead of circling as the camera turns after the character.
    /// </summary>
    Vector3 Framed()
    {
        if (move.LengthSquared() < 1e-6f) { frame = null; return LiveView(); }
        if (frame is { } f)
        {
            float cos = Vector2.Dot(Vector2.Normalize(move), Vector2.Normalize(framedMove));
            if (cos >= MathF.Cos(ReframeDegrees * MathUtil.Deg2Rad)) return f;
        }
        framedMove = move;
        frame = LiveView();
        return frame.Value;
    }

    Vector3 LiveView()
    {
        var fwd = ViewCamera != null && !ViewCamera.Owner.IsDestroyed ? ViewCamera.Forward : Vector3.UnitZ;
        fwd.Y = 0;
        return fwd.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(fwd);
    }

    void UpdateAnimation()
    {
        if (animator == null || animator.IsDestroyed) return;
        string want = Speed < 0.1f ? IdleState : run && Speed > WalkSpeed + 0.1f ? RunState : WalkState;
        if (animator.States.Count > 0 && !animator.States.Contains(want)) return;
        // Another state played by the game (picking something up, say) is left alone.
        var current = animator.CurrentState;
        if (current != IdleState && current != WalkState && current != RunState) return;
        if (current != want) animator.Play(want);
    }
}
