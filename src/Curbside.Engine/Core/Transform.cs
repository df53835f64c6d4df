using System.Numerics;
using Curbside.Engine.Physics;

namespace Curbside.Engine.Core;

/// <summary>
/// Position, rotation and scale of a scene object, relative to its parent, with ordered children.
/// World values are derived on demand and cached until something up the chain changes.
/// </summary>
public sealed class Transform
{
    readonly List<Transform> children = new();
    Vector3 localPosition;
    Quaternion localRotation = Quaternion.Identity;
    Vector3 localScale = Vector3.One;
    Matrix4x4 worldMatrix;
    Vector3 worldPosition;
    Quaternion worldRotation = Quaternion.Identity;
    bool dirty = true;

    internal Transform(SceneObject owner) { Owner = owner; }

    public SceneObject Owner { get; }
    public Transform? Parent { get; private set; }
    public int ChildCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    /// <summary>Bumped whenever the world pose of this transform may have changed.</summary>
    public int Version { get; private set; }
    /// <summary>Bumped whenever its own local position, rotation, scale or parent is set (not when a parent moves).</summary>
    internal int LocalVersion { get; private set; }

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; LocalVersion++; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); LocalVersion++; MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; LocalVersion++; Owner.World.Physics.scaleVersion++; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (x pitch, y yaw, z roll).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathUtil.ToEuler(localRotation);
        set => LocalRotation = MathUtil.FromEuler(value);
    }

    public Vector3 Position
    {
        get { Refresh(); return worldPosition; }
        set
        {
            if (Parent == null) LocalPosition = value;
            else
            {
                Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
                LocalPosition = Vector3.Transform(value, inv);
            }
        }
    }

    public Quaternion Rotation
    {
        get { Refresh(); return worldRotation; }
        set
        {
            LocalRotation = Parent == null ? value : Quaternion.Inverse(Parent.Rotation) * value;
        }
    }

    public Vector3 EulerAngles
    {
        get => MathUtil.ToEuler(Rotation);
        set => Rotation = MathUtil.FromEuler(value);
    }

    public Matrix4x4 WorldMatrix { get { Refresh(); return worldMatrix; } }

    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);
    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    public void LookAt(Vector3 target)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? Owner.Scene?.RootIndex(Owner) ?? -1;

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the root of its scene).
    /// With <paramref name="keepWorldPose"/> the world pose is kept, otherwise the local one.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorldPose = true)
    {
        if (parent == Parent) return;
        if (Owner.World.RefusedWhileDrawing("re-parent", Owner)) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"'{Owner.Name}' cannot become a child of its own descendant.");
        var pos = Position; var rot = Rotation;
        Owner.World.BumpHierarchy();
        if (Parent != null) Parent.children.Remove(this);
        else Owner.Scene?.RemoveRoot(Owner);
        Parent = parent;
        if (parent != null)
        {
            parent.children.Add(this);
            if (parent.Owner.Scene != Owner.Scene) Owner.MoveToScene(parent.Owner.Scene);
        }
        else Owner.Scene?.AddRoot(Owner);
        if (keepWorldPose) { Rotation = rot; Position = pos; }
        LocalVersion++;
        MarkDirty();
        Owner.RefreshActiveInHierarchy();
    }

    internal void DetachFromParentForDestroy()
    {
        if (Parent != null) Parent.children.Remove(this);
        Parent = null;
        Owner.World.BumpHierarchy();
    }

    internal void AddChildRaw(Transform child) { children.Add(child); child.Parent = this; child.LocalVersion++; child.MarkDirty(); Owner.World.BumpHierarchy(); }

    /// <summary>A descendant by a path of child names ("a/b/c"), whatever their active state.</summary>
    public Transform? Find(string path) => Find(path.AsSpan());

    internal Transform? Find(ReadOnlySpan<char> path)
    {
        Transform? t = this;
        while (t != null)
        {
            int cut = path.IndexOf('/');
            var part = cut < 0 ? path : path[..cut];
            Transform? next = null;
            foreach (var c in t.children) if (part.SequenceEqual(c.Owner.Name)) { next = c; break; }
            t = next;
            if (cut < 0) break;
            path = path[(cut + 1)..];
        }
        return t;
    }

    // The moving body on this object, whose drawn pose may lag its pose between physics steps.
    internal Rigidbody? renderBody;

    /// <summary>
    /// Another transform this one is drawn relative to (a camera that follows a vehicle): it is
    /// drawn shifted by as much as that one's drawn place is shifted from its place, so the two
    /// move together on screen.
    /// </summary>
    public Transform? RenderFollows { get; set; }

    /// <summary>
    /// The world matrix to draw with: the moving body it is on (or under) drawn where it is between
    /// the last two physics steps (<see cref="GameTime.RenderAlpha"/>), or shifted with what it
    /// <see cref="RenderFollows"/>. The same as <see cref="WorldMatrix"/> for anything else; game
    /// logic reads <see cref="WorldMatrix"/>, so this changes only what is drawn.
    /// </summary>
    public Matrix4x4 RenderMatrix
    {
        get
        {
            for (var t = this; t != null; t = t.Parent)
            {
                if (t.renderBody is { } rb)
                    return rb.RenderDelta(out var delta) ? WorldMatrix * delta : WorldMatrix;
                if (t.RenderFollows is { } f && f != t)
                {
                    var shift = f.RenderShift();
                    return shift == Vector3.Zero ? WorldMatrix : WorldMatrix * Matrix4x4.CreateTranslation(shift);
                }
            }
            return WorldMatrix;
        }
    }

    /// <summary>How far the drawn place is from the place (followed transforms are not chained).</summary>
    Vector3 RenderShift()
    {
        for (var t = this; t != null; t = t.Parent)
            if (t.renderBody is { } rb)
                return rb.RenderDelta(out var delta) ? Vector3.Transform(Position, delta) - Position : Vector3.Zero;
        return Vector3.Zero;
    }

    // Set once a collider has been on this object: each change of its world pose is then
    // reported to the physics world, which checks only the colliders that may have moved.
    internal bool physicsWatched;
    internal bool physicsQueued;

    void MarkDirty()
    {
        Version++;
        if (physicsWatched && !physicsQueued) Owner.World.Physics.NoteMoved(this);
        if (dirty) return;
        dirty = true;
        for (int i = 0; i < children.Count; i++) children[i].MarkDirty();
    }

    // The check stays small enough to inline into every getter: the work below needs a large
    // stack frame (matrices), which a call would set up and clear even when nothing changed.
    void Refresh()
    {
        if (dirty) Recompute();
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    void Recompute()
    {
        var local = Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);
        if (Parent == null)
        {
            worldMatrix = local;
            worldRotation = localRotation;
        }
        else
        {
            worldMatrix = local * Parent.WorldMatrix;
            worldRotation = Quaternion.Normalize(Parent.Rotation * localRotation);
        }
        worldPosition = worldMatrix.Translation;
        dirty = false;
    }
}

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Rotation from Euler degrees, applied as roll (z), then pitch (x), then yaw (y).</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        // Inverse of CreateFromYawPitchRoll (Y-X-Z order).
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinp) >= 1f ? MathF.CopySign(MathF.PI / 2, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return new Vector3(Wrap(pitch * Rad2Deg), Wrap(yaw * Rad2Deg), Wrap(roll * Rad2Deg));
    }

    static float Wrap(float deg) { deg %= 360f; return deg < 0 ? deg + 360f : deg; }

    /// <summary>Rotation that turns +Z to <paramref name="forward"/> with +Y as close to <paramref name="up"/> as it can.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        forward = Vector3.Normalize(forward);
        var right = Vector3.Cross(up, forward);
        if (right.LengthSquared() < 1e-8f) right = Vector3.Cross(Vector3.UnitX, forward);
        right = Vector3.Normalize(right);
        var newUp = Vector3.Cross(forward, right);
        var m = new Matrix4x4(
            right.X, right.Y, right.Z, 0,
            newUp.X, newUp.Y, newUp.Z, 0,
            forward.X, forward.Y, forward.Z, 0,
            0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;

    /// <summary>The turn in radians from angle <paramref name="a"/> to angle <paramref name="b"/>, the short way round (-π..π).</summary>
    public static float DeltaAngle(float a, float b)
    {
        float d = (b - a) % (2 * MathF.PI);
        if (d > MathF.PI) d -= 2 * MathF.PI;
        else if (d < -MathF.PI) d += 2 * MathF.PI;
        return d;
    }

    /// <summary>Angle <paramref name="a"/> turned the share <paramref name="t"/> of the short way towards <paramref name="b"/> (radians).</summary>
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * t;
}
