using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;

namespace Curbside.Engine.Movement;

/// <summary>
/// A camera that follows a target from behind at a set distance and height, easing its height
/// and its turn, and pulled in front of walls between it and the target. Derived behaviours (or the <see cref="WhenEnabled"/> / <see cref="WhenDisabled"/>
/// events) add their own steps when the camera comes into use and when it goes out of use.
/// </summary>
public class SmoothFollowCamera : Behaviour
{
    public Transform? Target;
    public float Distance = 5f;
    public float Height = 2.5f;
    /// <summary>Point looked at, this high above the target.</summary>
    public float LookHeight = 1.2f;
    public float HeightDamping = 2f;
    public float RotationDamping = 3f;
    /// <summary>Snaps behind the target when it becomes enabled instead of easing in from afar.</summary>
    public bool SnapOnEnable = true;
    /// <summary>Pulls the camera in front of walls and other solid things between it and the target.</summary>
    public bool AvoidWalls = true;

    bool snap;

    /// <summary>Raised each time the camera is enabled, after its own step.</summary>
    public event Action<SmoothFollowCamera>? WhenEnabled;
    /// <summary>Raised each time the camera is disabled, after its own step.</summary>
    public event Action<SmoothFollowCamera>? WhenDisabled;

    protected internal override void OnEnable()
    {
        if (SnapOnEnable) snap = true;
        try { WhenEnabled?.Invoke(this); }
        catch (Exception e) { World.ReportFault(this, "an enable handler", e); }
    }

    protected internal override void OnDisable()
    {
        try { WhenDisabled?.Invoke(this); }
        catch (Exception e) { World.ReportFault(this, "a disable handler", e); }
    }

    protected internal override void Update() => Follow(Time.DeltaTime);

    /// <summary>Moves the camera behind its target right away.</summary>
    public void Snap() { snap = true; Follow(0); }

    void Follow(float dt)
    {
        var t = Target;
        if (t == null || t.Owner.IsDestroyed) return;
        var targetPos = t.Position;
        float wantedYaw = Yaw(t.Forward);
        float wantedHeight = targetPos.Y + Height;
        float yaw, height;
        if (snap || !(dt > 0))
        {
            if (!snap) return;
            yaw = wantedYaw; height = wantedHeight; snap = false;
        }
        else
        {
            yaw = LerpAngle(Yaw(Transform.Forward), wantedYaw, 1f - MathF.Exp(-RotationDamping * dt));
            height = MathUtil.Lerp(Transform.Position.Y, wantedHeight, 1f - MathF.Exp(-HeightDamping * dt));
        }
        var back = new Vector3(MathF.Sin(yaw), 0, MathF.Cos(yaw));
        var pos = targetPos - back * Distance;
        pos.Y = height;
        var focus = targetPos + new Vector3(0, LookHeight, 0);
        if (AvoidWalls)
        {
            float want = Vector3.Distance(focus, pos);
            float free = CameraClearance.FreeDistance(World.Physics, focus, pos, t.Owner.GetBehaviour<Rigidbody>(), 0.3f);
            if (free < want && want > 1e-3f) pos = focus + (pos - focus) * (free / want);
        }
        var look = focus - pos;
        var rot = look.LengthSquared() < 1e-8f ? Transform.Rotation : MathUtil.LookRotation(look, Vector3.UnitY);
        Transform.SetPositionAndRotation(pos, rot);
        // Drawn with its target between the physics steps, so the two move smoothly together.
        Transform.RenderFollows = t;
    }

    static float Yaw(Vector3 f) => MathF.Atan2(f.X, f.Z);

    static float LerpAngle(float a, float b, float t)
    {
        float d = b - a;
        while (d > MathF.PI) d -= 2 * MathF.PI;
        while (d < -MathF.PI) d += 2 * MathF.PI;
        return a + d * t;
    }
}
