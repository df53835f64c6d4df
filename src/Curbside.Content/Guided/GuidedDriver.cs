using System.Globalization;
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Curbside.Engine.Scripting;
using Curbside.Engine.Settings;
using Curbside.Engine.UI;
using Curbside.Game.Controls;
using Curbside.Game.Guidance;

namespace Curbside.Content.Guided;

/// <summary>
/// Plays the level in progress (a main level or a classic one, through <see cref="IGuidedLevel"/>)
/// like a player who sees only the screen. It looks at the guidance arrow over the vehicle (its
/// drawn orientation in the world), the glowing stop zones, the parking gauge and the dialogs; it
/// presses the player's bound keys (throttle, brake, steering, handbrake, run, reset) and clicks
/// the dialogs' buttons with the pointer (or, with "keys", presses them with Enter and a button of
/// play with its own key), all through the script's input path. What it sees
/// reaches its hands after <see cref="ReactionSeconds"/>. It drives along the arrow, slows for
/// turns, parks in a stop zone it can see and holds still until the gauge has filled, and walks
/// where the character is the player.
/// </summary>
public sealed class GuidedDriver
{
    public const string CommandName = "drive-guided";
    /// <summary>Time between seeing something and pressing the keys for it.</summary>
    public const float ReactionSeconds = 0.25f;
    /// <summary>Seen from this far, a glowing zone becomes the place to drive to.</summary>
    const float ZoneSight = 32f;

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
    readonly Queue<(double At, Hands Hands)> decided = new();
    double now;
    double dialogSeen = -1;

    // Memory a player keeps: where the vehicle was a while ago, how long it has made no way.
    Vector3 lastPosition;
    double lastProgress;
    double backingUntil = -1;
    float backingSteer;
    int backings;
    double resetAt = -100;
    float lastYaw;
    float yawRate;

    // Presses buttons as a player without a mouse does: Enter on the focused one, a context button's own key.
    readonly bool byKeys;

    GuidedDriver(ScriptContext context, bool byKeys) { this.context = context; this.byKeys = byKeys; }

    /// <summary>The keys to hold for one moment.</summary>
    [Flags]
    enum Hands { None = 0, Forward = 1, Back = 2, Left = 4, Right = 8, Brake = 16, Run = 32, Reset = 64 }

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
                Apply(Hands.None, immediate: true);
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
                Apply(Hands.None, immediate: true);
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
        context.ReleaseKeys();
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
        Hands hands = Hands.None;
        if (player != null)
        {
            if (player.GetBehaviour<VehicleController>() is { } car) hands = DriveCar(level, car);
            else if (player.GetBehaviour<ThirdPersonController>() is { } walker) hands = Walk(level, walker);
        }
        Apply(hands, immediate: false);
    }

    // What is on show is looked up again only when the scene's objects change (a glance, not a search each frame).
    int seenVersion = -1;
    SceneObject? marker;
    readonly List<(SceneObject Glow, BoxCollider Volume)> glows = new();

    void LookAround(IGuidedLevel level)
    {
        if (World.HierarchyVersion == seenVersion) return;
        seenVersion = World.HierarchyVersion;
        marker = level.Arrow();
        glows.Clear();
        foreach (var o in World.AllActive())
            if (level.ZoneOf(o) is { } volume) glows.Add((o, volume));
    }

    /// <summary>The guidance arrow on show: its flat pointing direction in the world.</summary>
    Vector3? ArrowDirection(IGuidedLevel level)
    {
        LookAround(level);
        if (marker == null || marker.IsDestroyed || !marker.ActiveInHierarchy) return null;
        var f = marker.Transform.Forward;
        f.Y = 0;
        return f.LengthSquared() < 1e-6f ? null : Vector3.Normalize(f);
    }

    /// <summary>A glowing stop zone in the world: its centre, its axes and its half size on the ground.</summary>
    readonly record struct Zone(Vector3 Centre, Quaternion Rotation, Vector2 Half);

    readonly List<Zone> zones = new();

    /// <summary>The glowing zones on show (a glow under an object whose trigger volume is on).</summary>
    List<Zone> VisibleZones(IGuidedLevel level)
    {
        LookAround(level);
        zones.Clear();
        foreach (var (glow, volume) in glows)
        {
            if (glow.IsDestroyed || !glow.ActiveInHierarchy || volume.IsDestroyed || !volume.IsActiveAndEnabled) continue;
            var s = glow.Transform.LocalScale * glow.Parent!.Transform.LocalScale;
            zones.Add(new Zone(glow.Transform.Position, glow.Transform.Rotation, new Vector2(s.X / 2, s.Z / 2)));
        }
        return zones;
    }

    Hands DriveCar(IGuidedLevel level, VehicleController car)
    {
        var t = car.Transform;
        var pos = t.Position;
        var fwd = t.Forward; fwd.Y = 0;
        if (fwd.LengthSquared() < 1e-6f) return Hands.None;
        fwd = Vector3.Normalize(fwd);
        float speed = car.Speed;
        float yaw = MathF.Atan2(fwd.X, fwd.Z);
        float dYaw = Wrap(yaw - lastYaw);
        lastYaw = yaw;
        // Degrees per second the car is turning, as the picture shows it.
        if (context.FrameSeconds > 0) yawRate = dYaw / context.FrameSeconds * 180f / MathF.PI;

        bool upright = Vector3.Transform(Vector3.UnitY, t.Rotation).Y > 0.5f;
        TrackProgress(pos);

        // Reset when the car is on its side or has been stuck through three tries at backing out.
        if ((!upright || backings >= 3) && now - resetAt > 4 && ResetKey() != Key.None)
        {
            resetAt = now;
            backings = 0;
            lastProgress = now;
            return Hands.Reset;
        }

        Vector3 aim;
        float wanted = car.Profile.TopSpeed;
        var zone = ZoneAhead(level, pos, fwd);
        bool gaugeOn = level.GaugeShown;
        if (zone is { } z)
        {
            var local = Vector3.Transform(pos - z.Centre, Quaternion.Inverse(z.Rotation));
            bool inside = MathF.Abs(local.X) < z.Half.X - 0.6f && MathF.Abs(local.Z) < z.Half.Y - 1.2f;
            if (inside || (gaugeOn && MathF.Abs(speed) < 1.5f))
            {
                // Parked: stop, and hold still until the gauge has filled and the stop is done.
                backings = 0;
                lastProgress = now;
                return SlowDown(speed);
            }
            aim = z.Centre - pos; aim.Y = 0;
            float d = aim.Length();
            aim = d > 1e-3f ? aim / d : fwd;
            // As slow as needed to stop at the zone's centre after the reaction time.
            float brake = car.Profile.Braking * 0.45f;
            float dist = MathF.Max(0, d - 1.2f);
            float v = -ReactionSeconds * brake + MathF.Sqrt(ReactionSeconds * ReactionSeconds * brake * brake + 2 * brake * dist);
            wanted = MathF.Min(wanted, MathF.Max(1.5f, v));
        }
        else if (ArrowDirection(level) is { } arrow) aim = arrow;
        else return SlowDown(speed);

        float err = SignedAngle(fwd, aim);
        // What the car will do until the hands follow: it goes on turning as it turns now.
        float predicted = err - yawRate * ReactionSeconds * 0.8f;
        float abs = MathF.Abs(err);
        wanted = MathF.Min(wanted, abs > 100 ? 4f : abs > 60 ? 6f : abs > 30 ? 9f : abs > 12 ? 14f : wanted);

        var hands = Hands.None;
        if (now < backingUntil)
        {
            // Backing out of where it stuck, the wheels turned the other way.
            hands |= Hands.Back;
            hands |= backingSteer > 0 ? Hands.Right : Hands.Left;
            return hands;
        }

        float dead = 3f + MathF.Min(4f, MathF.Abs(speed) * 0.15f);
        if (predicted > dead) hands |= Hands.Right;
        else if (predicted < -dead) hands |= Hands.Left;

        if (speed < wanted - 0.3f)
        {
            hands |= Hands.Forward;
            // No way made for a while with the throttle down: back out.
            if (now - lastProgress > 2.5)
            {
                backings++;
                backingUntil = now + 1.6;
                backingSteer = err > 0 ? -1 : 1;
                lastProgress = now;
            }
        }
        else if (speed > wanted + 1.5f) hands |= SlowDown(speed);
        return hands;
    }

    /// <summary>The foot brake while moving (the brake key reverses once stopped); the handbrake, which holds without sliding, when slow.</summary>
    static Hands SlowDown(float speed) => speed > 3.5f ? Hands.Back : Hands.Brake;

    /// <summary>The nearest glowing zone in sight: near, or along the way the car or the arrow goes.</summary>
    Zone? ZoneAhead(IGuidedLevel level, Vector3 pos, Vector3 fwd)
    {
        var arrow = ArrowDirection(level) ?? fwd;
        Zone? best = null;
        float bestD = float.MaxValue;
        foreach (var z in VisibleZones(level))
        {
            var to = z.Centre - pos; to.Y = 0;
            float d = to.Length();
            if (d > ZoneSight) continue;
            bool seen = d < 12f || (d > 1e-3f && (MathF.Abs(SignedAngle(arrow, to / d)) < 45f));
            if (seen && d < bestD) { best = z; bestD = d; }
        }
        return best;
    }

    void TrackProgress(Vector3 pos)
    {
        var moved = pos - lastPosition; moved.Y = 0;
        if (moved.Length() > 2f)
        {
            lastPosition = pos;
            lastProgress = now;
            if (now > backingUntil + 3) backings = 0;
        }
    }

    /// <summary>On foot: the keys point the way the arrow (or a near zone) shows, relative to the view.</summary>
    Hands Walk(IGuidedLevel level, ThirdPersonController walker)
    {
        var pos = walker.Transform.Position;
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
            if (aim.Length() < 0.8f) return Hands.None;
            aim = Vector3.Normalize(aim);
        }
        else if (ArrowDirection(level) is { } arrow) aim = arrow;
        else return Hands.None;

        var view = walker.ViewCamera is { } cam && !cam.Owner.IsDestroyed ? cam.Forward : Vector3.UnitZ;
        view.Y = 0;
        view = view.LengthSquared() < 1e-6f ? Vector3.UnitZ : Vector3.Normalize(view);
        float a = SignedAngle(view, aim);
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

    /// <summary>Queues what was decided now; the keys follow what was decided a reaction time ago.</summary>
    void Apply(Hands hands, bool immediate)
    {
        if (immediate)
        {
            decided.Clear();
            Press(hands);
            return;
        }
        decided.Enqueue((now, hands));
        Hands due = Hands.None;
        bool any = false;
        while (decided.Count > 0 && decided.Peek().At <= now - ReactionSeconds + 1e-6)
        {
            due = decided.Dequeue().Hands;
            any = true;
        }
        if (any) Press(due);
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

    // ---- helpers --------------------------------------------------------------------------------

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/> about the vertical; positive to the right.</summary>
    static float SignedAngle(Vector3 from, Vector3 to)
    {
        float a = MathF.Atan2(to.X, to.Z) - MathF.Atan2(from.X, from.Z);
        return Wrap(a) * 180f / MathF.PI;
    }

    static float Wrap(float a)
    {
        while (a > MathF.PI) a -= 2 * MathF.PI;
        while (a < -MathF.PI) a += 2 * MathF.PI;
        return a;
    }

    static string Num(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);
}
