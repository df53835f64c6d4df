using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Curbside.Engine.Core;
using Curbside.Engine.Preferences;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Replay;

/// <summary>
/// The best run's ghost: a translucent copy of the player's vehicle that drives the stored best
/// run of the level in step with the level clock. Its pose is read from the recording's poses,
/// not simulated: it has no collider and no body, so it touches nothing and nothing touches it.
/// At each pick-up and drop-off the records panel shows how far ahead (-) or behind (+) the
/// player is against the ghost's time at the same stop.
/// </summary>
public class ReplayGhost : Behaviour
{
    /// <summary>The preference that turns the ghost off (0) or on (1, the default).</summary>
    public const string PrefKey = "showGhost";
    public const float Alpha = 0.38f;

    public List<ReplayFile.Pose> Poses = new();
    /// <summary>The best run's stops, in order: ("pick" or "drop", level seconds).</summary>
    public List<(string Kind, double Seconds)> Marks = new();
    /// <summary>Where the gaps are written (one line a stop).</summary>
    public Text? Panel;

    double startTime;
    int segment;
    SceneObject? ghost;
    readonly List<string> lines = new();
    int picks, drops;

    static readonly ConditionalWeakTable<World, ReplayGhost> live = new();

    public static bool IsOn(Prefs prefs) => prefs.GetInt(PrefKey, 1) != 0;

    /// <summary>Starts the ghost of the level's best run, when there is one and the setting has it on.</summary>
    public static void Begin(Gameplay_Script_Handler controller, int level, Text? panel)
    {
        var world = controller.World;
        if (!IsOn(world.Prefs) || world.Input.PlayingBack) return;
        var best = ReplayStore.For(world).Best(level);
        if (best == null) return;
        var poses = ReplayFile.Poses(best);
        if (poses.Count < 2) return;
        var g = controller.Owner.Add<ReplayGhost>(x => { x.Poses = poses; x.Marks = ReplayFile.Marks(best); x.Panel = panel; x.startTime = world.Time.Time; });
        live.AddOrUpdate(world, g);
    }

    /// <summary>The ghost's pose at <paramref name="seconds"/> of level time: between the two recorded poses around it.</summary>
    public ReplayFile.Pose PoseAt(double seconds)
    {
        while (segment + 2 < Poses.Count && Poses[segment + 1].Seconds <= seconds) segment++;
        while (segment > 0 && Poses[segment].Seconds > seconds) segment--;
        var a = Poses[segment];
        var b = Poses[Math.Min(segment + 1, Poses.Count - 1)];
        double span = b.Seconds - a.Seconds;
        float t = span > 0 ? (float)Math.Clamp((seconds - a.Seconds) / span, 0, 1) : 1f;
        float dyaw = ((b.Yaw - a.Yaw + 540f) % 360f) - 180f;
        return new ReplayFile.Pose(seconds, Vector3.Lerp(a.Position, b.Position, t), a.Yaw + dyaw * t);
    }

    protected override void Update()
    {
        double levelTime = Time.Time - startTime;
        if (ghost == null && !MakeGhost()) return;
        var pose = PoseAt(levelTime);
        ghost!.Transform.SetPositionAndRotation(pose.Position, ReplayFile.FromYaw(pose.Yaw));
        // Once the best run is over, its ghost has nothing more to show.
        bool over = levelTime > Poses[^1].Seconds + 1.0;
        if (ghost.ActiveSelf == over) ghost.SetActive(!over);
        // Not drawn while it sits in the player's car or right before the camera: there the
        // see-through copy only veils the car the player is driving.
        var at = pose.Position;
        bool inTheWay = World.FindWithTag("Player") is { } player && Vector3.DistanceSquared(player.Transform.Position, at) < NearPlayer * NearPlayer
            || Camera.Main(World) is { } cam && Vector3.DistanceSquared(cam.Transform.Position, at) < NearCamera * NearCamera;
        if (ghost.GetBehaviour<VehicleModel>() is { } model && model.Enabled == inTheWay) model.Enabled = !inTheWay;
    }

    /// <summary>Metres from the player's vehicle, and from the camera, within which the ghost is not drawn.</summary>
    public const float NearPlayer = 2.5f, NearCamera = 6f;

    bool MakeGhost()
    {
        var player = World.FindWithTag("Player");
        var model = player?.GetBehaviourInChildren<VehicleModel>();
        if (model?.Look is not { } look) return false;
        ghost = World.CreateObject("Ghost");
        ghost.AddBehaviour(new VehicleModel { Look = new GhostLook(look), Body = model.Body.WithAlpha(Alpha), Accent = model.Accent.WithAlpha(Alpha), LightsOn = false });
        return true;
    }

    protected override void OnDestroy()
    {
        if (ghost is { IsDestroyed: false }) Destroy(ghost);
        if (live.TryGetValue(World, out var g) && g == this) live.Remove(World);
    }

    /// <summary>A stop was reached in the attempt in play: the gap to the ghost's time at the same stop goes on the panel.</summary>
    internal static void StopReached(World world, bool drop, double seconds)
    {
        if (!live.TryGetValue(world, out var g) || g.IsDestroyed) return;
        int n = drop ? ++g.drops : ++g.picks;
        string kind = drop ? "drop" : "pick";
        var same = g.Marks.Where(m => m.Kind == kind).ToList();
        if (n > same.Count) return;
        double gap = seconds - same[n - 1].Seconds;
        g.lines.Add($"{(drop ? "Drop-off" : "Pick-up")} {n.ToString(CultureInfo.InvariantCulture)}   {Gap(gap)}");
        g.Panel ??= world.FindBehaviour<GhostGapsPanel>()?.Text;
        if (g.Panel != null) g.Panel.Value = "Against the best run\n" + string.Join('\n', g.lines);
        world.Log.Info($"Ghost: {(drop ? "drop-off" : "pick-up")} {n.ToString(CultureInfo.InvariantCulture)} reached {Gap(gap)} against the best run.");
    }

    /// <summary>"-3.2 s" ahead of the ghost, "+1.0 s" behind it.</summary>
    public static string Gap(double seconds)
    {
        // Rounded first, so that a gap too small to show reads "+0.0 s", never "-0.0 s".
        double tenths = Math.Round(seconds, 1, MidpointRounding.AwayFromZero);
        return (tenths < 0 ? "-" : "+") + Math.Abs(tenths).ToString("0.0", CultureInfo.InvariantCulture) + " s";
    }

    /// <summary>Draws another look with every part see-through.</summary>
    sealed class GhostLook : VehicleLook
    {
        readonly VehicleLook look;
        public GhostLook(VehicleLook look) { this.look = look; }
        public override Vector3 Size => look.Size;
        public override int BuildParts(Color body, Color accent, bool lightsOn, bool detail, bool shadow, Span<RenderPart> parts)
        {
            int n = look.BuildParts(body, accent, false, detail, false, parts);
            for (int i = 0; i < n; i++) parts[i] = parts[i] with { Color = parts[i].Color.WithAlpha(Math.Min(parts[i].Color.A, Alpha)), Emissive = 0 };
            return n;
        }
    }
}

/// <summary>Marks the level HUD's label where the ghost's gaps are written.</summary>
public class GhostGapsPanel : Behaviour
{
    public Text? Text;
}

/// <summary>The settings dialog's switch for the best run's ghost ("GHOST: ON" / "GHOST: OFF"), kept in the preferences.</summary>
public class GhostSetting : Behaviour
{
    public Text? Label;

    protected override void OnEnable() => Show();

    public void toggleGhost()
    {
        Prefs.SetInt(ReplayGhost.PrefKey, ReplayGhost.IsOn(Prefs) ? 0 : 1);
        Show();
    }

    void Show()
    {
        if (Label != null) Label.Value = ReplayGhost.IsOn(Prefs) ? "GHOST: ON" : "GHOST: OFF";
    }
}
