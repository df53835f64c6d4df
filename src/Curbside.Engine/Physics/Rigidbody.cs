using System.Numerics;
using Curbside.Engine.Core;
using JBody = Jitter2.Dynamics.RigidBody;

namespace Curbside.Engine.Physics;

public enum BodyType
{
    /// <summary>Moved by the simulation: gravity, forces and contacts; its transform follows it.</summary>
    Dynamic,
    /// <summary>Moved by game code (its transform, <see cref="Rigidbody.MovePosition"/> or its velocity); pushes dynamic bodies.</summary>
    Kinematic,
    /// <summary>Never moves by itself; game code may still move its transform.</summary>
    Static,
}

/// <summary>Motions a body is not allowed to make.</summary>
[Flags]
public enum Freeze
{
    None = 0,
    PositionX = 1, PositionY = 2, PositionZ = 4,
    RotationX = 8, RotationY = 16, RotationZ = 32,
    Position = PositionX | PositionY | PositionZ,
    /// <summary>Pitch and roll locked: the body only turns about the vertical axis (vehicles).</summary>
    Tilt = RotationX | RotationZ,
    Rotation = RotationX | RotationY | RotationZ,
}

/// <summary>
/// A rigid body on a scene object. The colliders on the object and below it (up to the next
/// rigid body) make its shape. A dynamic body drives its transform after each physics step; a
/// kinematic one is driven by its transform. Moving a dynamic body's transform from game code
/// teleports the body.
/// </summary>
public class Rigidbody : Behaviour
{
    BodyType bodyType = BodyType.Dynamic;
    float mass = 1f;
    bool useGravity = true;
    Freeze freeze;
    bool continuous;
    float friction = 0.4f;
    float restitution;
    float linearDamping = 0.002f;
    float angularDamping = 0.05f;
    Vector3 velocity, angularVelocity;

    /// <summary>The body of a vehicle (set by the vehicle's controller or a traffic car's path follower): colliders that pass vehicles do not meet it.</summary>
    public bool IsVehicle { get; set; }

    // ---- run-time state, owned by the physics world ----
    /// <summary>Count the body's impacts (see <see cref="Impacts"/>); off by default, as it costs a little each step.</summary>
    public bool ReportImpacts;
    /// <summary>Impacts so far: steps in which contacts changed the body's velocity by <see cref="ImpactThreshold"/> m/s or more.</summary>
    public int Impacts { get; internal set; }
    /// <summary>The velocity change of the latest impact, in m/s.</summary>
    public float LastImpact { get; internal set; }
    public const float ImpactThreshold = 1.5f;
    internal Vector3 velocityBeforeStep;
    // Its pose before and after the last physics step, for drawing between them.
    internal Vector3 stepFromPosition, stepToPosition;
    internal Quaternion stepFromRotation = Quaternion.Identity, stepToRotation = Quaternion.Identity;
    internal int stepToVersion = int.MinValue;
    long renderFrame = -1;
    bool renderMoved;
    Matrix4x4 renderDelta;

    /// <summary>A move between two steps longer than this (m) or turn (radians) is a jump: it is drawn where it ended.</summary>
    const float JumpDistance = 5f, JumpAngle = 1f;

    /// <summary>
    /// The change from where the body is to where it is drawn this frame: its pose between the
    /// last two physics steps, <see cref="GameTime.RenderAlpha"/> of the way. False when it is
    /// drawn where it is (static, placed by game code since the step, or jumped).
    /// </summary>
    internal bool RenderDelta(out Matrix4x4 delta)
    {
        var time = World.Time;
        if (renderFrame != time.FrameCount)
        {
            renderFrame = time.FrameCount;
            renderMoved = false;
            if (bodyType != BodyType.Static && stepToVersion == Transform.Version)
            {
                float dot = MathF.Abs(Quaternion.Dot(stepFromRotation, stepToRotation));
                float turn = 2f * MathF.Acos(Math.Clamp(dot, 0f, 1f));
                if (Vector3.DistanceSquared(stepFromPosition, stepToPosition) < JumpDistance * JumpDistance && turn < JumpAngle
                    && (stepFromPosition != stepToPosition || stepFromRotation != stepToRotation))
                {
                    float a = time.RenderAlpha;
                    var pos = Vector3.Lerp(stepFromPosition, stepToPosition, a);
                    var rot = Quaternion.Slerp(stepFromRotation, stepToRotation, a);
                    var at = Matrix4x4.CreateFromQuaternion(stepToRotation) * Matrix4x4.CreateTranslation(stepToPosition);
                    if (Matrix4x4.Invert(at, out var inv))
                    {
                        renderDelta = inv * Matrix4x4.CreateFromQuaternion(rot) * Matrix4x4.CreateTranslation(pos);
                        renderMoved = true;
                    }
                }
            }
        }
        delta = renderDelta;
        return renderMoved;
    }
    internal JBody? body;
    internal List<Collider> colliders = new();
    internal int listSlot = -1;
    internal int syncedVersion = int.MinValue;
    internal bool massDirty;
    internal bool hasMoveTarget;
    internal Vector3 movePosition;
    internal Quaternion moveRotation = Quaternion.Identity;
    internal bool moveRotates;
    internal bool driveClearsVelocity;

    public BodyType BodyType
    {
        get => bodyType;
        set { if (bodyType == value) return; bodyType = value; if (body != null) World.Physics.ApplySettings(this); }
    }

    public bool IsKinematic
    {
        get => bodyType == BodyType.Kinematic;
        set => BodyType = value ? BodyType.Kinematic : BodyType.Dynamic;
    }

    public float Mass
    {
        get => mass;
        set { mass = float.IsFinite(value) && value > 0 ? value : 1f; massDirty = true; }
    }

    public bool UseGravity
    {
        get => useGravity;
        set { useGravity = value; if (body != null) body.AffectedByGravity = value; }
    }

    public Freeze Constraints
    {
        get => freeze;
        set { if (freeze == value) return; freeze = value; if (body != null) World.Physics.ApplySettings(this); }
    }

    /// <summary>No turning at all from contacts or forces (characters, crates that must stay upright).</summary>
    public bool FreezeRotation
    {
        get => (freeze & Freeze.Rotation) == Freeze.Rotation;
        set => Constraints = value ? freeze | Freeze.Rotation : freeze & ~Freeze.Rotation;
    }

    /// <summary>Continuous collision detection, so a fast body does not pass through thin walls.</summary>
    public bool ContinuousCollision
    {
        get => continuous;
        set { continuous = value; if (body != null) body.EnableCcd = value; }
    }

    public float Friction
    {
        get => friction;
        set { friction = Math.Max(0, value); if (body != null) body.Friction = friction; }
    }

    public float Restitution
    {
        get => restitution;
        set { restitution = Math.Clamp(value, 0, 1); if (body != null) body.Restitution = restitution; }
    }

    /// <summary>Share of linear and angular speed lost per physics step, each 0..1.</summary>
    public (float Linear, float Angular) Damping
    {
        get => (linearDamping, angularDamping);
        set
        {
            linearDamping = Math.Clamp(value.Linear, 0, 1); angularDamping = Math.Clamp(value.Angular, 0, 1);
            if (body != null) body.Damping = (linearDamping, angularDamping);
        }
    }

    /// <summary>Linear velocity in world units per second.</summary>
    public Vector3 Velocity
    {
        get => body != null ? PhysicsWorld.ToNumerics(body.Velocity) : velocity;
        set
        {
            if (!IsFinite(value)) return;
            velocity = value;
            if (body != null && bodyType != BodyType.Static)
            {
                body.Velocity = PhysicsWorld.ToJitter(value);
                if (value != Vector3.Zero) body.SetActivationState(true);
            }
        }
    }

    /// <summary>Angular velocity in radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? PhysicsWorld.ToNumerics(body.AngularVelocity) : angularVelocity;
        set
        {
            if (!IsFinite(value)) return;
            angularVelocity = value;
            if (body != null && bodyType != BodyType.Static)
            {
                body.AngularVelocity = PhysicsWorld.ToJitter(value);
                if (value != Vector3.Zero) body.SetActivationState(true);
            }
        }
    }

    /// <summary>Position of the body in the simulation (equal to the transform after each step).</summary>
    public Vector3 Position => body != null ? PhysicsWorld.ToNumerics(body.Position) : Transform.Position;
    public Quaternion Rotation => body != null ? PhysicsWorld.ToNumerics(body.Orientation) : Transform.Rotation;

    /// <summary>The body has come to rest and the simulation has put it to sleep.</summary>
    public bool IsSleeping => body != null && !body.IsActive;

    public IReadOnlyList<Collider> Colliders => colliders;

    /// <summary>
    /// For kinematic bodies: reach <paramref name="position"/> by the end of the next physics step,
    /// moving there (so contacts push what is in the way) rather than jumping.
    /// </summary>
    public void MovePosition(Vector3 position)
    {
        if (!IsFinite(position)) return;
        if (bodyType != BodyType.Kinematic) { Transform.Position = position; return; }
        if (!hasMoveTarget) { moveRotation = Rotation; moveRotates = false; }
        hasMoveTarget = true;
        movePosition = position;
    }

    /// <summary>For kinematic bodies: reach <paramref name="rotation"/> by the end of the next physics step.</summary>
    public void MoveRotation(Quaternion rotation)
    {
        if (bodyType != BodyType.Kinematic) { Transform.Rotation = rotation; return; }
        if (!hasMoveTarget) movePosition = Position;
        hasMoveTarget = true;
        moveRotates = true;
        moveRotation = Quaternion.Normalize(rotation);
    }

    /// <summary>A force in newtons for the next physics step (dynamic bodies).</summary>
    public void AddForce(Vector3 force)
    {
        if (body == null || bodyType != BodyType.Dynamic || !IsFinite(force)) return;
        var f = PhysicsWorld.ToJitter(force);
        body.AddForce(f, true);
    }

    /// <summary>A force in newtons for the next physics step, applied at a world point (it turns the body too).</summary>
    public void AddForceAtPosition(Vector3 force, Vector3 position)
    {
        if (body == null || bodyType != BodyType.Dynamic || !IsFinite(force) || !IsFinite(position)) return;
        var f = PhysicsWorld.ToJitter(force);
        var at = PhysicsWorld.ToJitter(position);
        body.AddForce(f, at, true);
    }

    /// <summary>Stops the body where it is: both velocities zero.</summary>
    public void Stop()
    {
        hasMoveTarget = false;
        Velocity = Vector3.Zero;
        AngularVelocity = Vector3.Zero;
    }

    protected internal override void OnEnable() => World.Physics.AddBody(this);
    protected internal override void OnDisable() => World.Physics.RemoveBody(this);

    protected override void OnCloned(Behaviour original)
    {
        body = null;
        listSlot = -1; syncedVersion = int.MinValue; massDirty = false; hasMoveTarget = false;
        colliders = new List<Collider>(); // the copy would otherwise share the original's list
    }

    internal void StoreVelocities(Vector3 v, Vector3 w) { velocity = v; angularVelocity = w; }
    internal Vector3 StoredVelocity => velocity;
    internal Vector3 StoredAngularVelocity => angularVelocity;
    internal float LinearDampingValue => linearDamping;
    internal float AngularDampingValue => angularDamping;
    internal float FrictionValue => friction;
    internal float RestitutionValue => restitution;

    static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
