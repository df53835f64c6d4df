using System.Numerics;
using Curbside.Engine;
using Curbside.Game;

namespace Curbside.Content.Levels;

/// <summary>Points the vehicle camera at whichever vehicle is the player's now (the level's copy, or the vehicle brought back).</summary>
public class VehicleCameraFollowsPlayer : Behaviour
{
    protected override void Update()
    {
        var cam = GetBehaviour<VehicleCamera>();
        if (cam == null) return;
        if (cam.Target is { } t && !t.IsDestroyed && t.ActiveInHierarchy) return;
        var player = World.FindWithTag("Player");
        if (player?.GetBehaviour<VehicleController>() == null) return;
        cam.Target = player;
        cam.Snap();
    }
}

/// <summary>An arrow that floats above the player and turns along the route to its target (or towards it, without a route).</summary>
public class DirectionMarker : Behaviour
{
    public SceneObject? Target;
    /// <summary>Above the vehicle, high enough that the chase camera sees the road ahead under it.</summary>
    public float Height = 2.8f;
    /// <summary>How far the arrow's nose dips per metre forward (0: level).</summary>
    public float Tilt = 0.45f;

    protected override void Update()
    {
        var player = World.FindWithTag("Player");
        if (player == null || Target == null || Target.IsDestroyed) return;
        var p = player.Transform.Position;
        Transform.Position = p + new Vector3(0, Height, 0);
        // Drawn with the vehicle between its physics steps, so it rides smoothly above it.
        Transform.RenderFollows = player.Transform;
        // Along the route when there is one (the guide beside it), else straight at the target.
        var guide = GetBehaviour<RouteGuide>();
        Vector3 dir;
        if (guide != null) { guide.Refresh(); dir = guide.ArrowDirection; }
        else { dir = Target.Transform.Position - p; dir.Y = 0; }
        // Nose down a little, so the chase camera behind and above sees the arrow's outline.
        if (dir.LengthSquared() > 1e-4f)
            Transform.Rotation = MathUtil.LookRotation(Vector3.Normalize(Vector3.Normalize(dir) - new Vector3(0, Tilt, 0)), Vector3.UnitY);
    }
}

/// <summary>
/// The cut-scene of a pick-up or drop-off: when it comes on, its camera (child 0) stands at the
/// kerb looking at the vehicle's passenger door, and its walker (child 1) walks between the kerb
/// and the door (towards the door when boarding, away from it when alighting).
/// </summary>
public class KerbCutscene : Behaviour
{
    public bool Boarding = true;
    public float WalkSeconds = 3f;
    Vector3 from, to;
    float t;

    protected override void OnEnable()
    {
        t = 0;
        var player = World.FindWithTag("Player");
        var anchor = player != null ? player.Transform : Owner.Parent!.Transform;
        var right = anchor.Right; right.Y = 0; right = Vector3.Normalize(right);
        var fwd = anchor.Forward; fwd.Y = 0; fwd = Vector3.Normalize(fwd);
        var door = anchor.Position + right * 1.4f;
        var kerb = door + right * 3f + fwd * 0.6f;
        (from, to) = Boarding ? (kerb, door) : (door, kerb);

        var cam = Owner.GetChild(0).Transform;
        // In front of the vehicle on the kerb side, close enough to stay clear of the buildings.
        cam.Position = anchor.Position + right * 3.8f + fwd * 7f + new Vector3(0, 2f, 0);
        cam.LookAt(door + new Vector3(0, 0.9f, 0));

        var walker = Owner.GetChild(1);
        walker.SetActive(true);
        walker.Transform.Position = from;
        lokat.FaceTowards(walker.Transform, to);
        walker.GetBehaviour<Animator>()?.Play("FemaleWalking");
    }

    protected override void Update()
    {
        var walker = Owner.GetChild(1);
        t += Time.DeltaTime;
        float k = MathUtil.Clamp01(t / WalkSeconds);
        walker.Transform.Position = Vector3.Lerp(from, to, k);
        if (k >= 1f)
        {
            walker.GetBehaviour<Animator>()?.Play("idle");
            // A boarding passenger is now in the vehicle.
            if (Boarding) walker.SetActive(false);
        }
    }
}

/// <summary>
/// Level 2's hand-over at the mall car park: the on-foot character leaves the stage and the
/// vehicle waits at <see cref="Spot"/>, ready to drive.
/// </summary>
public class MallHandOver : Behaviour
{
    public SceneObject Character = null!;
    public Transform Spot = null!;

    protected override void OnEnable()
    {
        Character.SetActive(false);
        var car = Gameplay_Script_Handler.gsh?.golf_cart;
        if (car == null || car.IsDestroyed) return;
        car.Transform.SetPositionAndRotation(Spot.Position, Spot.Rotation);
        World.Physics.ResetBody(car);
    }
}

/// <summary>Keeps the cut-scene walkers' shared walk flag set while this object is on (an escorted passenger follows).</summary>
public class EscortWalk : Behaviour
{
    protected override void Update() => Game_Manager.anmplay = true;

    protected override void OnDisable() => Game_Manager.anmplay = false;
}

/// <summary>Lets the HUD joystick drive the vehicle (up is throttle, sideways is steering) while it is held.</summary>
public class JoystickDrive : Behaviour
{
    public Joystick? Stick;
    bool driving;

    protected override void Update()
    {
        var vehicle = GetBehaviour<VehicleController>();
        if (vehicle == null) return;
        if (Stick != null && !Stick.IsDestroyed && Stick.IsActiveAndEnabled && Stick.IsHeld)
        {
            vehicle.SetInput(Stick.Value.Y, Stick.Value.X);
            driving = true;
        }
        else if (driving)
        {
            vehicle.ClearInput();
            driving = false;
        }
    }
}
