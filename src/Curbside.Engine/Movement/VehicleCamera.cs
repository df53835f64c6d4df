using System.Numerics;

namespace Curbside.Engine;

/// <summary>
/// Chase camera for a vehicle: sits behind and above the vehicle it follows and eases after it.
/// Put it beside a <see cref="Camera"/> on the camera's object. The followed vehicle is
/// <see cref="Target"/>, readable and settable at any time.
/// </summary>
public class VehicleCamera : Behaviour
{
    SceneObject? target;
    bool snap = true;

    /// <summary>Metres behind the vehicle.</summary>
    public float Distance = 7.5f;
    /// <summary>Metres above the vehicle's origin.</summary>
    public float Height = 3.2f;
    /// <summary>Point looked at, this high above the vehicle's origin.</summary>
    public float LookHeight = 1.2f;
    /// <summary>How quickly the camera catches up (per second); higher is stiffer.</summary>
    public float PositionDamping = 6f;
    public float RotationDamping = 8f;
    /// <summary>The camera swings round behind the direction of travel when reversing.</summary>
    public bool FaceTravelWhenReversing;
    /// <summary>Pulls the camera in front of walls and buildings between it and the vehicle.</summary>
    public bool AvoidWalls = true;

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
        var tt = t.Transform;
        var fwd = tt.Forward;
        if (FaceTravelWhenReversing && TargetVehicle is { Speed: < -1f }) fwd = -fwd;
        fwd.Y = 0;
        fwd = fwd.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(fwd);
        var focus = tt.Position + new Vector3(0, LookHeight, 0);
        var desired = tt.Position - fwd * Distance + new Vector3(0, Height, 0);
        if (AvoidWalls)
        {
            var ray = desired - focus;
            float len = ray.Length();
            if (len > 0.01f && World.Physics.Raycast(focus, ray, len, out var hit, staticOnly: true))
                desired = focus + ray / len * MathF.Max(0.5f, hit.Distance - 0.3f);
        }
        var look = focus - desired;
        var desiredRot = look.LengthSquared() < 1e-8f ? Transform.Rotation : MathUtil.LookRotation(look, Vector3.UnitY);
        if (force || !(dt > 0))
        {
            if (!force) return;
            Transform.SetPositionAndRotation(desired, desiredRot);
            snap = false;
            return;
        }
        float kp = 1f - MathF.Exp(-PositionDamping * dt);
        float kr = 1f - MathF.Exp(-RotationDamping * dt);
        var pos = Vector3.Lerp(Transform.Position, desired, kp);
        var rot = Quaternion.Slerp(Transform.Rotation, desiredRot, kr);
        Transform.SetPositionAndRotation(pos, rot);
    }
}
