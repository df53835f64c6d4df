using System.Numerics;
using System.Runtime.CompilerServices;
using Curbside.Engine.Animation;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game.Classic;
using Curbside.Game.Cutscenes;
using Curbside.Game.Guidance;
using Curbside.Game.LevelPlay;
using Curbside.Game.Missions;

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
    public float Tilt = 0.15f;
    /// <summary>Degrees between the player's heading and the way on beyond which the way is behind: the arrow turns to it in <see cref="BehindColor"/> (a U-turn hint).</summary>
    public float BehindDegrees = 110f;
    public Color BehindColor = Color.Hex("#FF5A36");
    /// <summary>Whether the way on lies behind the player this frame.</summary>
    public bool Behind { get; private set; }

    /// <summary>Height above the walker's feet, and the arrow's size, on foot.</summary>
    public float FootHeight = 2.35f, FootScale = 0.55f;

    MeshRenderer? arrow;
    Color ahead;
    bool onFoot;

    protected override void Update()
    {
        var player = World.FindWithTag("Player");
        if (player == null || Target == null || Target.IsDestroyed) return;
        var p = player.Transform.Position;
        // On foot the camera is near and low: the arrow floats just over the walker's head, smaller.
        bool walking = player.GetBehaviour<ThirdPersonController>() != null;
        Transform.Position = p + new Vector3(0, walking ? FootHeight : Height, 0);
        if (walking != onFoot)
        {
            onFoot = walking;
            Transform.LocalScale = new Vector3(walking ? FootScale : 1f);
        }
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
        // At the stop itself (parked over its marking) the way is not "behind".
        float left = guide != null ? guide.DistanceToGo : new Vector2(dir.X, dir.Z).Length();
        ShowBehind(player.Transform.Forward, left < AtStopMetres ? Vector3.Zero : dir);
    }

    /// <summary>Nearer than this to the target the arrow keeps its own colour.</summary>
    public float AtStopMetres = 6f;

    /// <summary>
    /// Seen from the chase camera an arrow pointing back looks much like one pointing ahead: while
    /// the way is behind, the arrow takes the warning colour and stands a little higher.
    /// </summary>
    void ShowBehind(Vector3 heading, Vector3 dir)
    {
        if (arrow == null)
        {
            if (Owner.ChildCount == 0 || Owner.GetChild(0).GetBehaviour<MeshRenderer>() is not { } m) return;
            arrow = m;
            ahead = m.Color;
        }
        heading.Y = 0; dir.Y = 0;
        bool behind = heading.LengthSquared() > 1e-4f && dir.LengthSquared() > 1e-4f
            && Vector3.Dot(Vector3.Normalize(heading), Vector3.Normalize(dir)) < MathF.Cos(BehindDegrees * MathUtil.Deg2Rad);
        if (behind == Behind) return;
        Behind = behind;
        arrow.Color = behind ? BehindColor : ahead;
        arrow.Transform.LocalPosition = new Vector3(0, behind ? 0.5f : 0f, 0);
    }
}

/// <summary>
/// The cut-scene of a pick-up or drop-off: when it comes on, its camera (child 0) stands where it
/// sees the vehicle's kerb-side door clear of pillars and walls, and its walker (child 1) walks
/// between the pavement and the door (towards the door when boarding, away from it when
/// alighting). The pavement is the point's own right-hand side, where its passenger waits. The
/// walker who boards is remembered, the seat shows that person, and the one who alights is the
/// person who sat there.
/// </summary>
public class KerbCutscene : Behaviour
{
    public bool Boarding = true;
    public float WalkSeconds = 3f;
    /// <summary>How far from the vehicle's side the pavement point lies at least.</summary>
    public const float MinKerbGap = 2.2f;
    Vector3 from, to;
    float t;
    bool boarded;

    /// <summary>Where a passenger walks on a stop: from the door to the pavement beside the stop, or back.</summary>
    public static (Vector3 Door, Vector3 Kerb) DoorAndKerb(Transform vehicle, Transform stop, float waitingOffset = 4.2f)
    {
        var kerbSide = stop.Right; kerbSide.Y = 0; kerbSide = Vector3.Normalize(kerbSide);
        var right = vehicle.Right; right.Y = 0; right = Vector3.Normalize(right);
        // The door on the pavement's side, whichever way the vehicle faces.
        var doorSide = Vector3.Dot(right, kerbSide) >= 0 ? right : -right;
        var car = vehicle.Position;
        var door = car + doorSide * 1.4f;
        float gap = Vector3.Dot(stop.Position + kerbSide * waitingOffset - door, kerbSide);
        var kerb = door + kerbSide * MathF.Max(MinKerbGap, gap);
        return (door, kerb);
    }

    protected override void OnEnable()
    {
        t = 0;
        boarded = false;
        var player = World.FindWithTag("Player");
        var stop = Owner.Parent!.Transform;
        var anchor = player != null ? player.Transform : stop;
        var (door, kerb) = DoorAndKerb(anchor, stop);
        (from, to) = Boarding ? (kerb, door) : (door, kerb);

        PlaceCamera(Owner.GetChild(0).Transform, anchor, door, kerb, player?.GetBehaviour<Rigidbody>());

        var walker = Owner.GetChild(1);
        if (!Boarding && PassengerLooks.LastAlighted(World) is { } look && walker.GetBehaviour<Figure>() is { } fig) look.ApplyTo(fig);
        walker.SetActive(true);
        walker.Transform.Position = from;
        lokat.FaceTowards(walker.Transform, to);
        walker.GetBehaviour<Animator>()?.Play("FemaleWalking");
    }

    /// <summary>
    /// The first of a few places round the door from which a ray to the door meets nothing solid
    /// (in front on the kerb side, behind it, out on the pavement, in front on the road side).
    /// </summary>
    void PlaceCamera(Transform cam, Transform vehicle, Vector3 door, Vector3 kerb, Rigidbody? own)
    {
        var fwd = vehicle.Forward; fwd.Y = 0; fwd = fwd.LengthSquared() > 1e-6f ? Vector3.Normalize(fwd) : Vector3.UnitZ;
        var side = kerb - door; side.Y = 0; side = side.LengthSquared() > 1e-6f ? Vector3.Normalize(side) : vehicle.Right;
        var look = door + new Vector3(0, 0.9f, 0);
        var centre = vehicle.Position;
        Span<Vector3> places = stackalloc Vector3[]
        {
            centre + side * 3.8f + fwd * 7f,
            centre + side * 3.8f - fwd * 7f,
            centre + side * 7.5f + fwd * 2f,
            centre - side * 3.8f + fwd * 8f,
            centre + fwd * 9f,
        };
        var best = places[0] + new Vector3(0, 2f, 0);
        foreach (var p in places)
        {
            var eye = p + new Vector3(0, 2f, 0);
            var dir = look - eye;
            float d = dir.Length();
            // The last metre is the vehicle's own side.
            if (!World.Physics.Raycast(eye, dir, d - 1f, out _, own)) { best = eye; break; }
        }
        cam.Position = best;
        cam.LookAt(look);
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
            // A boarding passenger is now in the vehicle: the seat that fills shows this person.
            if (Boarding && !boarded && walker.GetBehaviour<Figure>() is { } fig) { PassengerLooks.Boarded(World, PassengerLook.Of(fig)); boarded = true; }
            if (Boarding) walker.SetActive(false);
        }
    }
}

/// <summary>How a passenger looks: enough to show the same person walking, seated and walking again.</summary>
public sealed record PassengerLook(Color Shirt, Color Skin, Color Hair, Color Trousers, bool LongHair, bool Skirt, float Height)
{
    public static PassengerLook Of(Figure f) => new(f.Shirt, f.Skin, f.Hair, f.Trousers, f.LongHair, f.Skirt, f.Height);

    public void ApplyTo(Figure f)
    {
        f.Shirt = Shirt; f.Skin = Skin; f.Hair = Hair; f.Trousers = Trousers;
        f.LongHair = LongHair; f.Skirt = Skirt; f.Height = Height;
    }

    /// <summary>Colours a seated figure's torso, head and hair (children named so by <see cref="Looks.SeatedPerson"/>).</summary>
    public void ApplyToSeated(SceneObject seated)
    {
        void Paint(string part, Color c) { if (seated.FindChild(part)?.GetBehaviour<MeshRenderer>() is { } m) m.Color = c; }
        Paint("Torso", Shirt);
        Paint("Head", Skin);
        Paint("Hair", Hair);
    }
}

/// <summary>The passengers of a world in between: who boarded last (not yet seated) and who left a seat last.</summary>
public static class PassengerLooks
{
    sealed class State { public PassengerLook? Boarding, Alighted; }
    static readonly ConditionalWeakTable<World, State> states = new();

    public static void Boarded(World world, PassengerLook look) => states.GetOrCreateValue(world).Boarding = look;
    public static PassengerLook? LastAlighted(World world) => states.GetOrCreateValue(world).Alighted;

    /// <summary>A seat filled: it shows the passenger who boarded last (once).</summary>
    internal static PassengerLook? TakeBoarding(World world)
    {
        var s = states.GetOrCreateValue(world);
        var look = s.Boarding;
        s.Boarding = null;
        return look;
    }

    internal static void Left(World world, PassengerLook look) => states.GetOrCreateValue(world).Alighted = look;
}

/// <summary>On a seated passenger: takes the look of whoever just boarded when it fills, and hands its look on when it empties.</summary>
public class SeatedPassenger : Behaviour
{
    PassengerLook? look;

    public PassengerLook? Look => look;

    protected override void OnEnable()
    {
        if (PassengerLooks.TakeBoarding(World) is not { } boarded) return;
        look = boarded;
        boarded.ApplyToSeated(Owner);
    }

    protected override void OnDisable()
    {
        if (look != null) PassengerLooks.Left(World, look);
    }
}

/// <summary>
/// Fades a marker's tall parts (beams, the sign in them) as the camera comes near them, so a
/// camera by a zone's beam does not see the screen washed in its colour and the vehicle hidden.
/// Flat parts (the marking on the ground) stay as they are.
/// </summary>
public class MarkerFade : Behaviour
{
    /// <summary>Metres outside a part's own radius at which it is gone (the chase camera of a vehicle parked in the zone is further than this).</summary>
    public float Gone = 6f;
    /// <summary>Metres over which it comes back to its full colour.</summary>
    public float Span = 10f;

    readonly List<(MeshRenderer Mesh, float Alpha, float Radius)> parts = new();

    protected override void Start()
    {
        var found = new List<MeshRenderer>();
        Owner.GetBehavioursInChildren(found);
        foreach (var m in found)
        {
            // The parts hang straight under the marker, so their own scale is their size.
            // Beams, and the sign that floats in them at head height.
            var s = m.Transform.LocalScale;
            if (s.Y < 1.5f && m.Transform.LocalPosition.Y < 1.5f) continue;
            parts.Add((m, m.Color.A, MathF.Max(s.X, s.Z) / 2));
        }
    }

    protected override void Update()
    {
        var cam = Camera.Main(World);
        if (cam == null) return;
        var eye = cam.Transform.Position;
        foreach (var (m, alpha, radius) in parts)
        {
            if (m.IsDestroyed) continue;
            m.Color = m.Color with { A = alpha * FadeAt(eye, m.Transform.Position, radius) };
        }
    }

    /// <summary>0 (gone) to 1 (full) for a camera at <paramref name="eye"/> and an upright part round <paramref name="axis"/>.</summary>
    public float FadeAt(Vector3 eye, Vector3 axis, float radius)
    {
        float d = new Vector2(eye.X - axis.X, eye.Z - axis.Z).Length() - radius;
        return MathUtil.Clamp01((d - Gone) / Span);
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

/// <summary>
/// On the VIP who follows the walker: quick enough to keep up when the walker runs, and never
/// through him: a VIP that comes nearer than <see cref="Clearance"/> is set back out to it.
/// </summary>
public class EscortPace : Behaviour
{
    public Transform Walker = null!;
    public float Clearance = 0.9f;
    public float WalkSpeed = 2.2f, CatchUpSpeed = 6f;

    protected override void Update()
    {
        if (Walker == null || Walker.Owner.IsDestroyed) return;
        var d = Transform.Position - Walker.Position; d.Y = 0;
        float dist = d.Length();
        if (GetBehaviour<CutsceneAnim>() is { } anim) anim.AnimSpeed = dist > 4f ? CatchUpSpeed : WalkSpeed;
        if (dist >= Clearance) return;
        // Straight behind when exactly on top of him.
        var away = dist > 1e-3f ? d / dist : -Walker.Forward with { Y = 0 };
        Transform.Position = Walker.Position with { Y = Transform.Position.Y } + away * Clearance;
    }
}

/// <summary>
/// Shows a goal's minimap marker and its marking only while its trigger volume is armed: a goal
/// that disables its volume when it fires leaves the map and the ground, so it is not taken for
/// the next stop.
/// </summary>
public class MarkerWhileArmed : Behaviour
{
    protected override void Update()
    {
        if (GetBehaviour<MinimapMarker>() is not { } marker || GetBehaviour<BoxCollider>() is not { } volume) return;
        if (marker.Enabled == volume.Enabled) return;
        marker.Enabled = volume.Enabled;
        for (int i = 0; i < Owner.ChildCount; i++) Owner.GetChild(i).SetActive(volume.Enabled);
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
