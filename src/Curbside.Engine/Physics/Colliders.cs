using System.Numerics;
using Curbside.Engine.Core;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Curbside.Engine.Physics;

/// <summary>
/// A collision shape on a scene object. It belongs to the nearest enabled <see cref="Rigidbody"/>
/// on its object or a parent; without one it is static. As a trigger it reports contacts to the
/// behaviours of both objects and gets no collision response.
/// </summary>
public abstract class Collider : Behaviour
{
    bool isTrigger;
    Vector3 center;

    // ---- run-time state, owned by the physics world ----
    internal int id;                    // stable order key, given on first registration
    internal bool registered;           // enabled and known to the physics world
    internal bool inWorld;              // its shape is in the simulation
    internal ColliderShape? shape;
    internal Rigidbody? attached;       // the body it is part of; null: its own static body
    internal Jitter2.Dynamics.RigidBody? ownBody;
    internal int listSlot = -1;
    internal int triggerSlot = -1;
    internal int syncedVersion = int.MinValue;
    internal Vector3 builtScale;
    internal bool shapeDirty;
    internal bool appliedTrigger;       // trigger state of the built shape
    internal Vector3 relPosition;       // pose relative to the attached body's object
    internal Quaternion relRotation = Quaternion.Identity;
    // What the pose relative to the body was last checked against: the local changes of the
    // transforms between it and the body, and the world's changes of parents and behaviours;
    // and the world's scale changes when its size was last checked.
    internal bool relChecked;
    internal int relLocal, relHierarchy, relScale;
    // A moving trigger's still neighbours: the shapes without a moving body whose bounds met
    // stillBox (its bounds grown by a margin) when stillVersion was the world's StillVersion.
    internal List<ColliderShape>? stillNear;
    internal ColliderShape? stillShape;
    internal JBoundingBox stillBox;
    internal int stillVersion;

    /// <summary>No collision response; enter / stay / leave reports instead.</summary>
    public bool IsTrigger
    {
        get => isTrigger;
        set { if (isTrigger == value) return; isTrigger = value; MarkShapeDirty(); }
    }

    bool passesVehicles;

    /// <summary>
    /// No contact with vehicles (bodies that <see cref="Rigidbody.IsVehicle"/>): a prop that has
    /// been knocked over falls through them, while it still lies on the ground and meets the rest.
    /// </summary>
    public bool PassesVehicles
    {
        get => passesVehicles;
        set { if (passesVehicles == value) return; passesVehicles = value; MarkShapeDirty(); }
    }

    /// <summary>Offset of the shape from the object's origin, in the object's local space.</summary>
    public Vector3 Center
    {
        get => center;
        set { center = value; MarkShapeDirty(); }
    }

    /// <summary>The rigid body this collider moves with, or null when it is static.</summary>
    public Rigidbody? AttachedRigidbody => attached;

    /// <summary>The scene object that carries the body of this collider (its own when static).</summary>
    public SceneObject BodyObject => attached?.Owner ?? Owner;

    /// <summary>World-space bounds of the shape as the simulation sees it (empty before it joins).</summary>
    public (Vector3 Min, Vector3 Max) Bounds
    {
        get
        {
            if (shape == null || !inWorld) return (Transform.Position, Transform.Position);
            var b = shape.WorldBoundingBox;
            return (PhysicsWorld.ToNumerics(b.Min), PhysicsWorld.ToNumerics(b.Max));
        }
    }

    protected void MarkShapeDirty()
    {
        shapeDirty = true;
        if (registered) World.Physics.MarkDirty(this);
    }

    /// <summary>The shape in the object's own space, sized by <paramref name="scale"/> (the object's world scale).</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 scale);

    protected internal override void OnEnable() => World.Physics.AddCollider(this);
    protected internal override void OnDisable() => World.Physics.RemoveCollider(this);

    protected override void OnCloned(Behaviour original)
    {
        id = 0; registered = inWorld = false; shape = null; attached = null; ownBody = null;
        listSlot = triggerSlot = -1; syncedVersion = int.MinValue; shapeDirty = false; relChecked = false;
        stillNear = null; stillShape = null; // the copy would otherwise share the original's list
    }

    internal static float Positive(float v, float min = 0.001f) => float.IsFinite(v) && v > min ? v : min;
}

/// <summary>A box of <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public class BoxCollider : Collider
{
    Vector3 size = Vector3.One;

    public Vector3 Size
    {
        get => size;
        set { size = value; MarkShapeDirty(); }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale) =>
        new BoxShape(Positive(size.X * scale.X), Positive(size.Y * scale.Y), Positive(size.Z * scale.Z));
}

public class SphereCollider : Collider
{
    float radius = 0.5f;

    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale) =>
        new SphereShape(Positive(radius * MathF.Max(scale.X, MathF.Max(scale.Y, scale.Z))));
}

/// <summary>An upright capsule: <see cref="Height"/> from end to end, including both caps.</summary>
public class CapsuleCollider : Collider
{
    float radius = 0.5f;
    float height = 2f;

    public float Radius
    {
        get => radius;
        set { radius = value; MarkShapeDirty(); }
    }

    public float Height
    {
        get => height;
        set { height = value; MarkShapeDirty(); }
    }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        float r = Positive(radius * MathF.Max(scale.X, scale.Z));
        float h = Positive(height * scale.Y);
        float length = h - 2 * r;
        if (length < 0.001f) return new SphereShape(r);
        return new CapsuleShape(r, length);
    }
}

/// <summary>The simulation's shape of one collider: its own shape placed in the body's frame.</summary>
internal sealed class ColliderShape : TransformedShape
{
    public readonly Collider Collider;
    public readonly bool IsTrigger;
    public readonly bool PassesVehicles;

    public ColliderShape(Collider collider, RigidBodyShape inner, JVector translation, JMatrix rotation, bool isTrigger)
        : base(inner, translation, rotation)
    {
        Collider = collider;
        IsTrigger = isTrigger;
        PassesVehicles = collider.PassesVehicles;
    }

    /// <summary>Part of a vehicle's body (a driven vehicle or a traffic car).</summary>
    public bool OnVehicle => Collider.attached is { IsVehicle: true };
}
