using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Rendering;

namespace Curbside.Engine.Physics;

/// <summary>
/// A prop that gives way to a vehicle: a lamppost, a sign, a bin, a small tree, a barrier, a
/// cone, a parked car. It stands as a static collider (cheap, and baked with the scenery) until
/// a vehicle is about to touch it; then it becomes a dynamic body of <see cref="Mass"/>, so the
/// contact is a real collision between two bodies: a light prop is knocked over and barely slows
/// the vehicle, a heavy one is pushed. Its meshes move with it from then on. A prop that falls
/// is set tipping away from the vehicle; as soon as it is clearly falling (tipped a little, or a
/// moment after the hit) it passes through vehicles, so it never comes to rest on a bonnet or
/// pins a car against a kerb, and once down it lies still and no longer collides at all; where
/// it would lie under a vehicle it is put beside it, across the vehicle, so it is never carried
/// along. The scene builds it anew when a level restarts, so it is back in place.
/// </summary>
public class GiveWay : Behaviour
{
    /// <summary>Kilograms once it gives way.</summary>
    public float Mass = 60f;
    /// <summary>Stays upright and slides when pushed (a parked car) instead of toppling.</summary>
    public bool KeepUpright;
    /// <summary>Share of linear and angular speed lost per physics step once loose (a parked car's brakes, a post's scrape).</summary>
    public (float Linear, float Angular) Damping = (0.01f, 0.02f);
    /// <summary>Friction against the ground once loose.</summary>
    public float Friction = 0.5f;

    /// <summary>Seconds after it gives way by which a falling prop lies down for good.</summary>
    public float SettleAfter = 4f;
    /// <summary>A falling prop passes through vehicles once tipped this far (degrees) or this long (seconds) after the hit.</summary>
    public const float PassVehiclesTilt = 20f, PassVehiclesAfter = 0.4f;

    Rigidbody? body;
    float looseFor;
    readonly List<Collider> colliders = new();
    readonly List<MeshRenderer> meshes = new();
    Vector3 localCentre;

    /// <summary>It has been hit (or is about to be) and moves as a body now.</summary>
    public bool IsLoose => body != null;
    /// <summary>It has fallen and lies where it fell, out of the way.</summary>
    public bool IsDown { get; private set; }
    /// <summary>It is falling and no longer meets vehicles.</summary>
    public bool PassesVehicles { get; private set; }
    public Rigidbody? Body => body;

    // Standing still it has nothing to do in the physics steps: a city holds a thousand of them,
    // so they are only visited once loose and falling.
    protected internal override void Awake() => FixedUpdates = false;

    /// <summary>
    /// Turns the prop into a dynamic body now, struck by something moving at
    /// <paramref name="hitVelocity"/>; nothing happens when it already is one.
    /// </summary>
    public void Release(Vector3 hitVelocity = default)
    {
        if (body != null || IsDestroyed || !IsActiveAndEnabled) return;
        Owner.GetBehavioursInChildren(meshes);
        foreach (var m in meshes)
        {
            if (!m.Static) continue;
            // The renderer reads the flag when a mesh comes on: off, unflagged, on again.
            bool was = m.Enabled;
            m.Enabled = false;
            m.Static = false;
            m.Enabled = was;
        }
        meshes.Clear();
        Owner.GetBehavioursInChildren(colliders);
        // Its weight sits in the middle of its solid shapes, not at its foot: gravity is applied
        // there, so a tall post hit low topples over.
        Vector3 sum = Vector3.Zero; int n = 0;
        foreach (var c in colliders)
        {
            if (c.IsTrigger) continue;
            sum += Vector3.Transform(c.Center, c.Transform.WorldMatrix);
            n++;
        }
        colliders.Clear();
        localCentre = n > 0 && Matrix4x4.Invert(Transform.WorldMatrix, out var toLocal) ? Vector3.Transform(sum / n, toLocal) : Vector3.Zero;
        body = Owner.AddBehaviour(new Rigidbody
        {
            BodyType = BodyType.Dynamic,
            Mass = Mass,
            Friction = Friction,
            Damping = Damping,
            UseGravity = KeepUpright,
            Constraints = KeepUpright ? Freeze.Tilt : Freeze.None,
        });
        looseFor = 0;
        FixedUpdates = !KeepUpright;
        var push = new Vector3(hitVelocity.X, 0, hitVelocity.Z);
        if (!KeepUpright && push.LengthSquared() > 0.01f)
        {
            // Struck low, a tall thing's top lags and over it goes, away from the vehicle.
            float speed = push.Length();
            var axis = Vector3.Normalize(Vector3.Cross(Vector3.UnitY, push / speed));
            body.AngularVelocity = axis * Math.Clamp(speed / MathF.Max(1f, localCentre.Y), 0.6f, 3f);
        }
    }

    protected internal override void FixedUpdate()
    {
        if (body == null || KeepUpright || body.IsDestroyed) return;
        if (IsDown) { KeepClearOfVehicles(); return; }
        looseFor += Time.FixedDeltaTime;
        var up = Vector3.Transform(Vector3.UnitY, Transform.Rotation);
        if (!PassesVehicles && (up.Y < MathF.Cos(PassVehiclesTilt * MathUtil.Deg2Rad) || looseFor >= PassVehiclesAfter))
        {
            PassesVehicles = true;
            Owner.GetBehavioursInChildren(colliders);
            foreach (var c in colliders) c.PassesVehicles = true;
            colliders.Clear();
        }
        if (up.Y < 0.2f || looseFor > SettleAfter)
        {
            // Down: it stays where it lies, drawn but no longer in anyone's way.
            IsDown = true;
            ((List<GiveWay>)DownIn(World)).Add(this);
            body.BodyType = BodyType.Static;
            Owner.GetBehavioursInChildren(colliders);
            Owner.GetBehavioursInChildren(lyingParts);
            foreach (var c in colliders) c.Enabled = false;
            colliders.Clear();
            // Still visited each step, to keep out from under vehicles; few props are ever down.
            KeepClearOfVehicles();
            return;
        }
        var centre = Vector3.Transform(localCentre, Transform.WorldMatrix);
        body.AddForceAtPosition(World.Physics.Gravity * Mass, centre);
    }

    // Its drawn parts (once down): where it lies is what it looks like, crown and lamp head too.
    readonly List<MeshRenderer> lyingParts = new();
    readonly List<Matrix4x4> partBoxes = new();

    /// <summary>Space kept between a prop that is down and a vehicle's body, in metres.</summary>
    const float Clearance = 0.1f;

    /// <summary>The drawn parts of a prop that is down, each the unit box placed by its matrix (empty while it stands or falls).</summary>
    public IReadOnlyList<Matrix4x4> LyingParts
    {
        get
        {
            partBoxes.Clear();
            if (IsDown)
                foreach (var m in lyingParts)
                    if (!m.IsDestroyed) partBoxes.Add(m.MeshMatrix);
            return partBoxes;
        }
    }

    /// <summary>
    /// A prop that is down and lies (partly) under a vehicle is put beside it, across the
    /// vehicle and never along it: it never shows through the body, and once the vehicle has
    /// passed it stays where it was put instead of being pushed along ahead of the bonnet.
    /// </summary>
    void KeepClearOfVehicles()
    {
        var vehicles = VehicleController.ActiveIn(World);
        for (int i = 0; i < vehicles.Count; i++)
        {
            if (!VehicleFootprint.SideShift(vehicles[i], LyingParts, Clearance, out var shift)) continue;
            Transform.Position += shift;
        }
    }

    static readonly System.Runtime.CompilerServices.ConditionalWeakTable<World, List<GiveWay>> down = new();

    /// <summary>The props of <paramref name="world"/> that are down (what the chase camera must look past).</summary>
    public static IReadOnlyList<GiveWay> DownIn(World world) => down.GetValue(world, static _ => new List<GiveWay>());

    protected internal override void OnDisable()
    {
        if (IsDown) ((List<GiveWay>)DownIn(World)).Remove(this);
    }

    protected internal override void OnEnable()
    {
        if (IsDown && !DownIn(World).Contains(this)) ((List<GiveWay>)DownIn(World)).Add(this);
    }

    // One list per thread: worlds stepped side by side (tests) must not share it.
    [ThreadStatic] static List<Collider>? found;

    /// <summary>
    /// Lets go every give-way prop whose colliders overlap the box from <paramref name="min"/> to
    /// <paramref name="max"/> (a vehicle's bounds grown by where it will be next step).
    /// </summary>
    public static void ReleaseWithin(PhysicsWorld physics, Vector3 min, Vector3 max, Vector3 hitVelocity = default)
    {
        var found = GiveWay.found ??= new List<Collider>();
        found.Clear();
        physics.OverlapBounds(min, max, found, staticOnly: true);
        for (int i = 0; i < found.Count; i++)
        {
            var c = found[i];
            var prop = c.Owner.GetBehaviourInParent<GiveWay>();
            if (prop != null && !prop.IsLoose) prop.Release(hitVelocity);
        }
        found.Clear();
    }
}
