using System.Globalization;
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scripting;
using Curbside.Engine.Settings;
using Curbside.Engine.UI;
using Curbside.Game.Controls;
using Curbside.Game.Guidance;

namespace Curbside.Content.Guided;

/// <summary>
/// Plays the level in progress (a main level or a classic one, through <see cref="IGuidedLevel"/>)
/// like a player who has only the screen and the keys. What it reads, all of it as the window
/// draws it:
/// <list type="bullet">
/// <item>its own vehicle or figure at its drawn pose (where it is, which way it faces, whether it
/// is upright), and from how that pose moves frame to frame how fast it goes and turns;</item>
/// <item>the guidance arrow while one of its meshes is drawn: the way its drawn pose points;</item>
/// <item>the stop zones it can see: a zone's marking on the ground, or its beam or sign, inside the
/// view of the camera that draws the frame, within <see cref="SightMetres"/> of it and with nothing
/// solid between (a ray through the physics, <see cref="GuidedSight"/>); a zone seen is remembered
/// where it was seen for <see cref="MemorySeconds"/>, as a player keeps in mind a stop just passed,
/// and forgotten sooner once its place is in view with no marking drawn;</item>
/// <item>the HUD and the dialogs: the parking gauge, the loading screen, the buttons to press;</item>
/// <item>the handling of the vehicle it drives (its top speed and braking), as a player learns
/// them.</item>
/// </list>
/// It reads nothing the screen does not show: no route, road network or waypoint, no trigger's
/// state, no place of an object out of sight. It presses the player's bound keys (throttle, brake,
/// steering, handbrake, run, reset) and clicks the dialogs' buttons with the pointer (or, with
/// "keys", presses them with Enter and a button of play with its own key), all through the
/// script's input path. What it sees reaches its hands after <see cref="ReactionSeconds"/>. The
/// throttle and brake are held as a player holds them; the steering keys are tapped
/// (<see cref="SteeringHand"/>): pressed for <see cref="SteeringHand.MinTap"/> to
/// <see cref="SteeringHand.MaxTap"/> and let go, held longer only through a real corner and never
/// past <see cref="SteeringHand.MaxHold"/>, with a release of at least <see cref="SteeringHand.Gap"/>
/// before the next press. On foot the walking keys are held as a walker holds them. It drives along
/// the arrow, slows for turns, parks in a stop zone it can see and holds still until the gauge has
/// filled, and walks where the character is the player.
/// </summary>
public sealed class GuidedDriver
{
    public const string CommandName = "drive-guided";
    /// <summary>Time between seeing something and pressing the keys for it.</summary>
    public const float ReactionSeconds = 0.25f;
    /// <summary>Nearer than this, a zone in sight becomes the place to drive to.</summary>
    const float ZoneSight = 32f;
    /// <summary>How far from the camera a marking or beam on screen is made out.</summary>
    public const float SightMetres = 60f;
    /// <summary>How long a zone once seen is kept in mind while it is out of sight.</summary>
    public const float MemorySeconds = 8f;

    /// <summary>The script command: <c>drive-guided SECONDS</c>.</summary>
    public static ScriptCommand Command { get; } = new()
    {
        Name = CommandName,
        MinArgs = 1,
        MaxArgs = 2,
        Usage = "drive-guided SECONDS [keys]",
        Check = line => { ScriptParser.Seconds(line.Number, line.Args[0]); ByKeys(line); },
        Run = context => new GuidedDriver(context, ByKeys(context.Line)).Drive(ScriptParser.Seconds(context.Line.Number, context.Line.Args[0])),
    };

    /// <summary>"keys" as the second argument: the buttons are pressed with their keys, not clicked.</summary>
    static bool ByKeys(ScriptLine line)
    {
        if (line.Args.Count < 2) return false;
        if (line.Args[1] == "keys") return true;
        throw new ScriptException(line.Number, $"drive-guided: \"{line.Args[1]}\" is not \"keys\" (usage: drive-guided SECONDS [keys])");
    }

    readonly ScriptContext context;
    World World => context.World;
    ActionMap Keys => World.Input.Actions;

    // What was decided, waiting for the reaction time to pass before the keys follow.
    readonly Queue<(double At, Intent Intent)> decided = new();
    double now;
    double dialogSeen = -1;

    // Memory a player keeps: where the vehicle was a while ago, how long it has made no way.
    Vector3 lastPosition;
    double lastProgress;
    double backingUntil = -1;
    float backingSteer;
    int backings;
    double resetAt = -100;
    int resets;
    // Where it last stuck: only getting well away from there counts as having got out.
    Vector3 stuckAt = new(float.NaN);

    // The own vehicle's or figure's drawn pose last frame, from which its speed and turning are seen.
    SceneObject? watched;
    Vector3 seenPosition;
    float seenYaw;
    float yawRate;
    float seenSpeed;

    readonly SteeringHand steering = new();

    // Presses buttons as a player without a mouse does: Enter on the focused one, a context button's own key.
    readonly bool byKeys;

    GuidedDriver(ScriptContext context, bool byKeys) { this.context = context; this.byKeys = byKeys; }

    /// <summary>The keys to hold for one moment.</summary>
    [Flags]
    enum Hands { None = 0, Forward = 1, Back = 2, Left = 4, Right = 8, Brake = 16, Run = 32, Reset = 64 }

    /// <summary>
    /// What was decided at one moment: the keys to hold (on foot the side keys among them), and for
    /// the vehicle's steering keys the degrees still to turn (positive to the right) beyond a dead
    /// band, or a manoeuvre's <paramref name="Hold"/> to that side.
    /// </summary>
    readonly record struct Intent(Hands Hands, float Steer = 0, float Dead = 0, bool Hold = false);

    IEnumerable<bool> Drive(float seconds)
    {
        var level = GuidedLevels.InPlay(World) ?? throw new ScriptFailureException("no level is in play");
        World.Log.Info($"Guided drive for {Num(seconds)} s.");
        while (true)
        {
            if (!level.Alive) throw new ScriptFailureException("the level scene ended during the drive");
            if (level.Complete)
            {
                World.Log.Info($"Guided drive: the level is complete after {Num((float)now)} s.");
                break;
            }
            if (level.Failed)
            {
                World.Log.Info($"Guided drive: the level failed after {Num((float)now)} s.");
                break;
            }
            if (now >= seconds - 1e-5)
            {
                World.Log.Info($"Guided drive: {Num(seconds)} s are up and the level is not complete.");
                break;
            }

            // A dialog a player must close: read it for a moment, then click its button.
            if (level.ButtonToPress() is { } button)
            {
                Apply(default, immediate: true);
                lastProgress = now;
                if (dialogSeen < 0) dialogSeen = now;
                if (now - dialogSeen >= ReactionSeconds + 0.3)
                {
                    foreach (var step in byKeys ? PressByKey(button) : Click(button)) yield return step;
                    dialogSeen = -1;
                    continue;
                }
            }
            else if (level.Covered)
            {
                // The loading screen covers the view: nothing to go by yet.
                Apply(default, immediate: true);
                lastProgress = now;
            }
            else
            {
                dialogSeen = -1;
                Decide(level);
            }
            yield return true;
            now += context.FrameSeconds;
        }
        steering.Release(now);
        context.ReleaseKeys();
        World.Log.Info($"Guided hands: {steering.Taps} steering taps, the longest held {Num((float)steering.Longest)} s; {resets} resets by key.");
        yield return true;
    }

    /// <summary>As the pointer would: to the button's centre, down for a frame, up the next.</summary>
    IEnumerable<bool> Click(Button button)
    {
        var centre = button.ScreenRect.Center;
        context.SetPointer(centre, true);
        yield return true;
        now += context.FrameSeconds;
        context.SetPointer(centre, false);
        yield return true;
        now += context.FrameSeconds;
    }

    /// <summary>
    /// As a keyboard player would: a button of play with a key of its own by that key; a dialog's
    /// button by Enter (the confirm action's key), once Tab has brought the focus to it.
    /// </summary>
    IEnumerable<bool> PressByKey(Button button)
    {
        Key key;
        if (button.GetBehaviour<ActionButton>() is { } own) key = KeyOf(own.Action);
        else
        {
            for (int i = 0; i < 16 && World.UI.Focused != button; i++)
                foreach (var step in Tap(Key.Tab)) yield return step;
            if (World.UI.Focused != button) throw new ScriptFailureException($"the focus does not reach {button.Owner.Path}");
            key = KeyOf(GameActions.MenuConfirm);
        }
        if (key == Key.None) throw new ScriptFailureException($"no key presses {button.Owner.Path}");
        foreach (var step in Tap(key)) yield return step;
    }

    IEnumerable<bool> Tap(Key key)
    {
        context.SetKey(key, true);
        yield return true;
        now += context.FrameSeconds;
        context.SetKey(key, false);
        yield return true;
        now += context.FrameSeconds;
    }

    // ---- seeing and deciding --------------------------------------------------------------------

    void Decide(IGuidedLevel level)
    {
        var player = RouteGuide.PlayerOf(World);
        Intent intent = default;
        if (player != null)
        {
            if (!Watch(player))
            {
                // Another figure or vehicle is the player's now: what was meant for the last one is dropped.
                Apply(default, immediate: true);
                return;
            }
            LookAtZones(level, player);
            if (player.GetBehaviour<VehicleController>() is { } car) intent = DriveCar(level, car);
            else if (player.GetBehaviour<ThirdPersonController>() is { } walker) intent = new Intent(Walk(level, walker));
        }
        Apply(intent, immediate: false);
    }

    /// <summary>
    /// Where the own vehicle or figure is drawn, and from its last drawn pose how fast it goes and
    /// turns. False when it is not the one watched last frame.
    /// </summary>
    bool Watch(SceneObject player)
    {
        bool same = watched == player;
        var m = player.Transform.RenderMatrix;
        var pos = m.Translation;
        var fwd = Flat(Vector3.TransformNormal(Vector3.UnitZ, m)) ?? Vector3.UnitZ;
        float yaw = MathF.Atan2(fwd.X, fwd.Z);
        float dt = context.FrameSeconds;
        var moved = pos - seenPosition; moved.Y = 0;
        // A new figure, or a jump (a reset puts the vehicle back): nothing moving is seen yet.
        if (watched != player || moved.Length() > 5f || !(dt > 0))
        {
            watched = player;
            yawRate = 0;
            seenSpeed = 0;
        }
        else
        {
            // Degrees per second the picture turns, and metres per second along the heading.
            yawRate = Wrap(yaw - seenYaw) / dt * 180f / MathF.PI;
            seenSpeed = Vector3.Dot(moved, fwd) / dt;
        }
        seenPosition = pos;
        seenYaw = yaw;
        return same;
    }

    // The looks on show are looked up again only when the scene's objects change (a glance, not a search each frame).
    int seenVersion = -1;
    SceneObject? marker;
    readonly List<MeshRenderer> arrowMeshes = new();
    readonly List<ZoneLook> looks = new();

    void LookAround(IGuidedLevel level)
    {
        if (World.HierarchyVersion == seenVersion) return;
        seenVersion = World.HierarchyVersion;
        marker = level.Arrow();
        arrowMeshes.Clear();
        marker?.GetBehavioursInChildren(arrowMeshes, includeInactive: true);
        looks.Clear();
        foreach (var o in World.AllActive())
            if (level.ZoneOf(o) is { } look) looks.Add(look);
    }

    /// <summary>Whether <paramref name="mesh"/> is drawn this frame (on, and not faded away).</summary>
    static bool Drawn(MeshRenderer mesh) => !mesh.IsDestroyed && mesh.IsActiveAndEnabled && mesh.Color.A > 0.05f;

    /// <summary>The guidance arrow on show: the flat direction its drawn pose points in.</summary>
    Vector3? ArrowDirection(IGuidedLevel level)
    {
        LookAround(level);
        if (marker == null || marker.IsDestroyed || !marker.ActiveInHierarchy) return null;
        bool shown = false;
        foreach (var m in arrowMeshes) shown |= Drawn(m);
        if (!shown) return null;
        return Flat(Vector3.TransformNormal(Vector3.UnitZ, marker.Transform.RenderMatrix));
    }

    /// <summary>A stop zone as it was seen: its centre, its axes on the ground and its half size along them.</summary>
    readonly record struct Zone(Vector3 Centre, Vector3 Right, Vector3 Forward, Vector2 Half)
    {
        /// <summary>Where <paramref name="p"/> lies in the zone's own axes (x across, y along).</summary>
        public Vector2 Local(Vector3 p) { var d = p - Centre; return new Vector2(Vector3.Dot(d, Right), Vector3.Dot(d, Forward)); }
    }

    /// <summary>
    /// A zone kept in mind: how it looked, where it was, when it was last seen, and when its
    /// marking on the ground was (a beam over the roofs says a stop is near, not that the way to
    /// it is clear; the marking in sight says the ground up to it is).
    /// </summary>
    sealed class Seen(ZoneLook look)
    {
        public readonly ZoneLook Look = look;
        public Zone Zone;
        public double At;
        public double GroundAt = double.NegativeInfinity;
    }

    // The zones in mind, in the order they were first seen.
    readonly List<Seen> inMind = new();
    readonly HashSet<(MeshRenderer, Sighting)> firstSeen = new();

    /// <summary>The zones seen now are kept in mind where they are drawn; those long out of sight, or whose place shows no marking, are let go.</summary>
    void LookAtZones(IGuidedLevel level, SceneObject player)
    {
        LookAround(level);
        var own = player.GetBehaviour<Rigidbody>() ?? player.GetBehaviourInChildren<Rigidbody>();
        var sight = GuidedSight.Now(World, own, SightMetres);
        foreach (var look in looks)
        {
            if (!Drawn(look.Marking)) continue;
            var what = SeesZone(look, sight);
            if (what == Sighting.None) continue;
            // The same marking, whichever glance found it.
            var seen = inMind.Find(s => ReferenceEquals(s.Look.Marking, look.Marking));
            if (seen == null) inMind.Add(seen = new Seen(look));
            seen.Zone = ZoneOfMarking(look.Marking);
            seen.At = now;
            if (what == Sighting.Marking) seen.GroundAt = now;
            // The first sight of a stop, and how far off it was: what the screen showed of it.
            if (firstSeen.Add((look.Marking, what)))
                World.Log.Info($"Guided sight: {look.Name} in sight by its {(what == Sighting.Marking ? "marking" : "beam")}, {Num(Vector3.Distance(seen.Zone.Centre, seenPosition))} m off.");
        }
        inMind.RemoveAll(s => now - s.At > MemorySeconds
            || (s.At < now && !Drawn(s.Look.Marking) && sight.Sees(s.Zone.Centre + new Vector3(0, MarkingLift, 0))));
    }

    /// <summary>Points of a marking looked at are lifted this far above it, clear of the ground it lies on.</summary>
    const float MarkingLift = 0.25f;

    enum Sighting { None, Beam, Marking }

    /// <summary>What of the zone is in sight: its marking (its middle or towards a corner), else its drawn beam or sign, else nothing.</summary>
    static Sighting SeesZone(ZoneLook look, GuidedSight sight)
    {
        var m = look.Marking.RenderMeshMatrix;
        var up = new Vector3(0, MarkingLift, 0);
        // Its middle, towards its corners and along its edges.
        var across = Vector3.TransformNormal(Vector3.UnitX, m) * 0.4f;
        var along = Vector3.TransformNormal(Vector3.UnitZ, m) * 0.4f;
        var c = m.Translation + up;
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
                if (sight.Sees(c + across * i + along * j)) return Sighting.Marking;
        foreach (var part in look.Uprights)
        {
            if (!Drawn(part)) continue;
            var pm = part.RenderMeshMatrix;
            var half = Vector3.TransformNormal(Vector3.UnitY, pm) * 0.5f;
            var mid = pm.Translation;
            foreach (float f in UprightPoints)
                if (sight.Sees(mid + half * f)) return Sighting.Beam;
        }
        return Sighting.None;
    }

    /// <summary>Where along an upright part (-1 its foot, 1 its top) it is looked for.</summary>
    static readonly float[] UprightPoints = { -0.9f, -0.6f, 0f, 0.6f };

    static Zone ZoneOfMarking(MeshRenderer marking)
    {
        var m = marking.RenderMeshMatrix;
        var x = Vector3.TransformNormal(Vector3.UnitX, m); x.Y = 0;
        var z = Vector3.TransformNormal(Vector3.UnitZ, m); z.Y = 0;
        float sx = x.Length(), sz = z.Length();
        return new Zone(m.Translation,
            sx > 1e-4f ? x / sx : Vector3.UnitX, sz > 1e-4f ? z / sz : Vector3.UnitZ, new Vector2(sx / 2, sz / 2));
    }

    Intent DriveCar(IGuidedLevel level, VehicleController car)
    {
        var m = car.Transform.RenderMatrix;
        var pos = m.Translation;
        if (Flat(Vector3.TransformNormal(Vector3.UnitZ, m)) is not { } fwd) return default;
        float speed = seenSpeed;
        bool upright = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m)).Y > 0.5f;
        TrackProgress(pos);

        // Reset when the car is on its side or has been stuck through three tries at backing out.
        if ((!upright || backings >= 3) && now - resetAt > 4 && ResetKey() != Key.None)
        {
            resetAt = now;
            resets++;
            backings = 0;
            lastProgress = now;
            return new Intent(Hands.Reset);
        }

        Vector3 aim;
        float wanted = car.Profile.TopSpeed;
        var zone = ZoneAhead(level, pos, fwd);
        bool gaugeOn = level.GaugeShown;
        if (zone is { } z)
        {
            var local = z.Local(pos);
            bool inside = MathF.Abs(local.X) < z.Half.X - 0.6f && MathF.Abs(local.Y) < z.Half.Y - 1.2f;
            if (inside || (gaugeOn && MathF.Abs(speed) < 1.5f))
            {
                // Parked: stop, and hold still until the gauge has filled and the stop is done.
                backings = 0;
                lastProgress = now;
                return new Intent(SlowDown(speed));
            }
            aim = z.Centre - pos; aim.Y = 0;
            float d = aim.Length();
            aim = d > 1e-3f ? aim / d : fwd;
            // As slow as needed to stop at the zone's centre after the reaction time.
            wanted = MathF.Min(wanted, MathF.Max(1.5f, StoppingSpeed(car, d - 1.2f)));
        }
        else if (ArrowDirection(level) is { } arrow)
        {
            aim = arrow;
            // A beam near ahead whose marking is not yet in sight: slow enough to stop at it once it is.
            if (ZoneAhead(level, pos, fwd, ground: false) is { } beam)
                wanted = MathF.Min(wanted, MathF.Max(4f, StoppingSpeed(car, Vector3.Distance(beam.Centre, pos))));
        }
        else return new Intent(SlowDown(speed));
        aim = WayRound(car, pos, fwd, aim, speed, zone is { } at ? Vector3.Distance(at.Centre, pos) : float.MaxValue);

        float err = SignedAngle(fwd, aim);
        // What the car will do until the hands follow: it goes on turning as it turns now.
        float predicted = err - yawRate * ReactionSeconds * 0.8f;
        float abs = MathF.Abs(err);
        wanted = MathF.Min(wanted, abs > 100 ? 4f : abs > 60 ? 6f : abs > 30 ? 9f : abs > 12 ? 14f : wanted);

        if (now < backingUntil)
            // Backing out of where it stuck, the wheels turned the other way and held so.
            return new Intent(Hands.Back, backingSteer * 90f, 0, Hold: true);

        var hands = Hands.None;
        float dead = 3f + MathF.Min(4f, MathF.Abs(speed) * 0.15f);
        if (speed < wanted - 0.3f)
        {
            hands |= Hands.Forward;
            // No way made for a while with the throttle down: back out.
            if (now - lastProgress > 2.5)
            {
                // Stuck again where it stuck last: one more try at the same place.
                if (!(Vector3.Distance(pos, stuckAt) < AwayMetres)) backings = 0;
                stuckAt = pos;
                backings++;
                backingUntil = now + 1.6;
                backingSteer = err > 0 ? -1 : 1;
                lastProgress = now;
            }
        }
        else if (speed > wanted + 1.5f) hands |= SlowDown(speed);
        return new Intent(hands, predicted, dead);
    }

    /// <summary>
    /// The way to steer for <paramref name="aim"/> past what stands in front of the car, as the
    /// driver sees it over the bonnet: when a solid thing on screen (a parked car, a wall, a post;
    /// not the ground rising ahead) stands across the way within a few seconds' drive, the nearest
    /// way either side of it, turned 15° at a time, that the car's width fits through. Up to the
    /// zone it drives to (<paramref name="upTo"/>) and no further.
    /// </summary>
    Vector3 WayRound(VehicleController car, Vector3 pos, Vector3 fwd, Vector3 aim, float speed, float upTo)
    {
        var own = car.GetBehaviour<Rigidbody>();
        var sight = GuidedSight.Now(World, own, SightMetres);
        if (!sight.Open) return aim;
        var size = car.Profile.Size;
        float reach = MathF.Min(Math.Clamp(3f + MathF.Abs(speed) * 1.2f, 5f, 14f), upTo);
        if (reach < 1.5f) return aim;
        var nose = pos + fwd * (size.Z / 2) + new Vector3(0, 0.8f, 0);
        bool Clear(Vector3 dir)
        {
            var side = Vector3.Normalize(new Vector3(dir.Z, 0, -dir.X)) * (size.X / 2);
            for (int i = -1; i <= 1; i++)
            {
                var from = nose + side * i;
                if (World.Physics.Raycast(from, dir, reach, out var hit, own) && hit.Normal.Y < 0.6f && sight.InView(hit.Point)) return false;
            }
            return true;
        }
        if (Clear(aim)) return aim;
        // The side the car already leans to first, so a way found is kept from one look to the next.
        float first = SignedAngle(aim, fwd) >= 0 ? 1 : -1;
        for (int k = 1; k <= 4; k++)
            for (int n = 0; n < 2; n++)
            {
                var dir = Turn(aim, (n == 0 ? first : -first) * k * 15f);
                if (Clear(dir)) return dir;
            }
        return aim;
    }

    /// <summary><paramref name="v"/> turned <paramref name="degrees"/> about the vertical (positive to the right).</summary>
    static Vector3 Turn(Vector3 v, float degrees) => Vector3.Transform(v, Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180f));

    /// <summary>The foot brake while moving (the brake key reverses once stopped); the handbrake, which holds without sliding, when slow.</summary>
    static Hands SlowDown(float speed) => speed > 3.5f ? Hands.Back : Hands.Brake;

    /// <summary>
    /// The nearest zone in mind and near, close by or along the way the car or the arrow goes:
    /// with <paramref name="ground"/> one whose marking has been in sight (the way to it is seen
    /// clear), else one seen only by its beam.
    /// </summary>
    Zone? ZoneAhead(IGuidedLevel level, Vector3 pos, Vector3 fwd, bool ground = true)
    {
        var arrow = ArrowDirection(level) ?? fwd;
        Zone? best = null;
        float bestD = float.MaxValue;
        foreach (var s in inMind)
        {
            if (ground != (now - s.GroundAt <= MemorySeconds)) continue;
            var to = s.Zone.Centre - pos; to.Y = 0;
            float d = to.Length();
            if (d > ZoneSight) continue;
            bool along = d < 12f || (d > 1e-3f && MathF.Abs(SignedAngle(arrow, to / d)) < 45f);
            if (along && d < bestD) { best = s.Zone; bestD = d; }
        }
        return best;
    }

    /// <summary>The speed from which the car stops <paramref name="metres"/> on, braking after the reaction time.</summary>
    static float StoppingSpeed(VehicleController car, float metres)
    {
        float brake = car.Profile.Braking * 0.45f;
        float dist = MathF.Max(0, metres);
        return -ReactionSeconds * brake + MathF.Sqrt(ReactionSeconds * ReactionSeconds * brake * brake + 2 * brake * dist);
    }

    /// <summary>How far from where it stuck the car must get before the tries at backing out start afresh.</summary>
    const float AwayMetres = 12f;

    void TrackProgress(Vector3 pos)
    {
        var moved = pos - lastPosition; moved.Y = 0;
        if (moved.Length() > 2f)
        {
            lastPosition = pos;
            lastProgress = now;
            if (now > backingUntil + 3 && !(Vector3.Distance(pos, stuckAt) < AwayMetres)) backings = 0;
        }
    }

    // On foot: where the walker last made way and when, and the steps aside taken to get past.
    Vector3 walkedFrom;
    double walkedAt;
    double sideStepUntil = -1;
    int sideStep, sideSteps;

    /// <summary>On foot: the keys point the way the arrow (or a near zone) shows, relative to the view.</summary>
    Hands Walk(IGuidedLevel level, ThirdPersonController walker)
    {
        var pos = walker.Transform.RenderMatrix.Translation;
        Vector3 aim;
        var zone = ZoneAhead(level, pos, walker.Transform.Forward);
        // On foot a zone beside the way may lie behind a hedge or a wall: the arrow leads until
        // the zone is close or straight along it.
        if (zone is { } near && ArrowDirection(level) is { } lead)
        {
            var to = near.Centre - pos; to.Y = 0;
            if (to.Length() > 4f && MathF.Abs(SignedAngle(lead, to)) > 30f) zone = null;
        }
        if (zone is { } z)
        {
            aim = z.Centre - pos; aim.Y = 0;
            if (aim.Length() < 0.8f) { walkedAt = now; return Hands.None; }
            aim = Vector3.Normalize(aim);
        }
        else if (ArrowDirection(level) is { } arrow) aim = arrow;
        else { walkedAt = now; return Hands.None; }

        var view = walker.ViewCamera is { } cam && !cam.Owner.IsDestroyed ? cam.Forward : Vector3.UnitZ;
        view = Flat(view) ?? Vector3.UnitZ;
        float a = SignedAngle(view, aim);

        // Walking into someone who stands in the way (a passer-by waiting for the walker to pass):
        // a step to the side, then on.
        var walked = pos - walkedFrom; walked.Y = 0;
        if (walked.Length() > 0.8f) { walkedFrom = pos; walkedAt = now; }
        if (now < sideStepUntil) return Hands.Forward | (sideStep > 0 ? Hands.Right : Hands.Left);
        if (now - walkedAt > 1.5)
        {
            sideSteps++;
            sideStep = sideSteps % 2 == 1 ? 1 : -1;
            sideStepUntil = now + 0.8;
            walkedAt = now;
        }

        var hands = Hands.Run;
        float abs = MathF.Abs(a);
        if (abs < 67.5f) hands |= Hands.Forward;
        if (abs > 112.5f) hands |= Hands.Back;
        // A diagonal as soon as the way is a little off straight ahead (a nudge, as a player
        // walks a line by tapping the side key with the forward key).
        if (a > 12f && a < 157.5f) hands |= Hands.Right;
        if (a < -12f && a > -157.5f) hands |= Hands.Left;
        if (zone != null && (zone.Value.Centre - pos).Length() < 3f) hands &= ~Hands.Run;
        return hands;
    }

    // ---- hands ----------------------------------------------------------------------------------

    /// <summary>
    /// Queues what was decided now; the keys follow what was decided a reaction time ago, the
    /// steering keys through the hand's taps. <paramref name="immediate"/>: what stands in the way
    /// of driving (a dialog, the loading screen) has the hands let go at once, a tap still down
    /// after its shortest press.
    /// </summary>
    void Apply(Intent intent, bool immediate)
    {
        if (immediate)
        {
            decided.Clear();
            Press(intent.Hands, steering.Step(now, 0, 0, false));
            return;
        }
        decided.Enqueue((now, intent));
        Intent due = default;
        bool any = false;
        while (decided.Count > 0 && decided.Peek().At <= now - ReactionSeconds + 1e-6)
        {
            due = decided.Dequeue().Intent;
            any = true;
        }
        if (any) Press(due.Hands, steering.Step(now, due.Steer, due.Dead, due.Hold));
    }

    /// <summary>Holds <paramref name="hands"/> down and the rest up; <paramref name="side"/>: the steering key the hand has down (-1 left, 1 right).</summary>
    void Press(Hands hands, int side)
    {
        if (side > 0) hands |= Hands.Right;
        else if (side < 0) hands |= Hands.Left;
        Press(hands);
    }

    void Press(Hands hands)
    {
        Set(GameActions.DriveForward, hands.HasFlag(Hands.Forward));
        Set(GameActions.DriveBack, hands.HasFlag(Hands.Back));
        Set(GameActions.SteerLeft, hands.HasFlag(Hands.Left));
        Set(GameActions.SteerRight, hands.HasFlag(Hands.Right));
        Set(GameActions.Brake, hands.HasFlag(Hands.Brake));
        Set(GameActions.Run, hands.HasFlag(Hands.Run));
        var reset = ResetKey();
        if (reset != Key.None) context.SetKey(reset, hands.HasFlag(Hands.Reset));
    }

    void Set(InputAction action, bool down)
    {
        var key = KeyOf(action);
        if (key != Key.None) context.SetKey(key, down);
    }

    /// <summary>The first key bound to <paramref name="action"/> (none when the player unbound both).</summary>
    Key KeyOf(InputAction action) => Keys.KeyOf(action, 0) is var k && k != Key.None ? k : Keys.KeyOf(action, 1);

    /// <summary>The key bound to the vehicle reset.</summary>
    Key ResetKey() => KeyOf(GameActions.Reset);

    /// <summary>
    /// A hand on the steering keys, pressing them as a person taps them: a press starts when the
    /// way is off by more than the dead band, and lasts at least <see cref="MinTap"/>; it is let go
    /// once the heading is seen to be there (or past it), or when its planned length is up: a tap
    /// of up to <see cref="MaxTap"/>, or through a real corner (and a manoeuvre's hold) up to
    /// <see cref="MaxHold"/>. After a release the keys stay up for <see cref="Gap"/>.
    /// </summary>
    public sealed class SteeringHand
    {
        /// <summary>Shortest press, seconds.</summary>
        public const float MinTap = 0.1f;
        /// <summary>Longest press of a plain tap, seconds.</summary>
        public const float MaxTap = 0.7f;
        /// <summary>Longest press of all (a corner, backing out), seconds.</summary>
        public const float MaxHold = 1.5f;
        /// <summary>Shortest release between two presses, seconds.</summary>
        public const float Gap = 0.15f;
        /// <summary>Degrees off beyond which the way on is a corner, steered through with one long press.</summary>
        public const float CornerDegrees = 40f;

        int side;
        double downAt, upBy, upAt = double.NegativeInfinity;

        /// <summary>The presses made so far.</summary>
        public int Taps { get; private set; }
        /// <summary>The longest press so far, seconds.</summary>
        public double Longest { get; private set; }

        /// <summary>
        /// The side held at <paramref name="now"/> (-1 left, 1 right, 0 none) for a wish to turn
        /// <paramref name="want"/> degrees beyond a dead band of <paramref name="dead"/>;
        /// <paramref name="hold"/>: a manoeuvre's hold, kept to its bound whatever is seen.
        /// </summary>
        public int Step(double now, float want, float dead, bool hold)
        {
            const double Slack = 1e-6;
            if (side != 0)
            {
                double held = now - downAt;
                bool there = !hold && (MathF.Sign(want) != side || MathF.Abs(want) < dead * 0.5f);
                if (now >= upBy - Slack || (there && held >= MinTap - Slack)) Release(now);
            }
            else if (now >= upAt + Gap - Slack && MathF.Abs(want) > dead && want != 0)
            {
                side = MathF.Sign(want);
                downAt = now;
                Taps++;
                float a = MathF.Abs(want);
                float length = hold || a > CornerDegrees ? MaxHold : Math.Clamp(MinTap + a * 0.015f, MinTap, MaxTap);
                upBy = now + length;
            }
            return side;
        }

        /// <summary>Lets the key go (if one is down).</summary>
        public void Release(double now)
        {
            if (side == 0) return;
            side = 0;
            upAt = now;
            Longest = Math.Max(Longest, now - downAt);
        }
    }

    // ---- helpers --------------------------------------------------------------------------------

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/> about the vertical; positive to the right.</summary>
    static float SignedAngle(Vector3 from, Vector3 to)
    {
        float a = MathF.Atan2(to.X, to.Z) - MathF.Atan2(from.X, from.Z);
        return Wrap(a) * 180f / MathF.PI;
    }

    /// <summary>The flat direction of <paramref name="v"/> on the ground, or null when it points straight up or down.</summary>
    static Vector3? Flat(Vector3 v)
    {
        v.Y = 0;
        return v.LengthSquared() < 1e-6f ? null : Vector3.Normalize(v);
    }

    static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
