using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Game.Missions;

namespace Curbside.Game.Boarding;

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
