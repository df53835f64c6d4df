using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Text;
using Curbside.Engine.Core;
using Curbside.Engine.Hosting;
using Curbside.Engine.Movement;
using Curbside.Engine.Preferences;
using Curbside.Game.GameState;
using Curbside.Game.LevelPlay;
using Curbside.Game.Records;

namespace Curbside.Game.Replay;

/// <summary>
/// Records a level attempt as a script that plays it back: the seed, the preferences and the
/// vehicle at the start, then each frame's length and the input the frame read (the held actions,
/// the gamepad's sticks and triggers, the pointer's presses on widgets by path), one
/// <c>play</c> line for each run of frames with the same input. Every <see cref="PoseSeconds"/>
/// of level time a <c>pose</c> line keeps where the player was: a playback checks that it is
/// there again, and the ghost drives along them. The script is written when the level is
/// completed or failed, or when the attempt is left.
/// </summary>
public class ReplayRecorder : Behaviour
{
    public Gameplay_Script_Handler Controller = null!;

    /// <summary>Level time between two recorded poses.</summary>
    public const float PoseSeconds = 0.25f;

    /// <summary>One recorded frame: its length, what it read and, where one is due, the pose it left.</summary>
    struct Frame
    {
        public float Seconds;
        public ulong Actions;
        public bool PointerDown;
        /// <summary>The widget the pointer went down on (an index into the paths), -1 for none.</summary>
        public int PointerPath;
        public bool Pad;
        public Vector2 LeftStick, RightStick;
        public float LeftTrigger, RightTrigger;
        public bool HasPose;
        public double PoseSeconds;
        public Vector3 Position;
        public float Yaw;
    }

    // Frames are kept as values and written out as text when the attempt ends, so a frame of play
    // allocates nothing (the array grows now and then, by doubling).
    Frame[] frames = new Frame[4096];
    int count;
    readonly List<string> paths = new();
    string[] actionNames = Array.Empty<string>();
    LevelRecordKeeper? keeper;
    bool pointerWasDown;
    double levelTime, nextPose;
    int coinsAtStart;
    bool finished;
    string header = "";

    /// <summary>Begins the recording of the attempt the controller is starting (called from its Awake).</summary>
    public static void Begin(Gameplay_Script_Handler controller, int seed)
    {
        var world = controller.World;
        var r = controller.Owner.Add<ReplayRecorder>(x => x.Controller = controller);
        var sb = new StringBuilder();
        sb.Append("replay-begin ").Append(Platform.AppVersion)
          .Append(" seed=").Append(seed.ToString(CultureInfo.InvariantCulture))
          .Append(" car=").Append(GameConstants.carNumber.ToString(CultureInfo.InvariantCulture))
          .Append(" hints=").Append(Hint_Populate_Data.enableHints ? "on" : "off").Append('\n');
        foreach (var (key, v) in world.Prefs.Snapshot().OrderBy(p => p.Key, StringComparer.Ordinal))
        {
            string kind = v.Kind switch { PrefKind.Int => "int", PrefKind.Float => "float", _ => "string" };
            string text = v.Kind switch
            {
                PrefKind.Int => v.Int.ToString(CultureInfo.InvariantCulture),
                PrefKind.Float => v.Float.ToString("R", CultureInfo.InvariantCulture),
                _ => v.String ?? "",
            };
            sb.Append("set-pref ").Append(kind).Append(' ').Append(ReplayFile.Quote(key)).Append(' ').Append(ReplayFile.Quote(text)).Append('\n');
        }
        sb.Append("load-scene ").Append(ReplayFile.Quote(world.Scenes.Active.Name)).Append('\n');
        r.header = sb.ToString();
        var actions = world.Input.Actions.Set.Actions;
        r.actionNames = actions.Select(a => a.Name).ToArray();
        r.coinsAtStart = world.Prefs.GetInt(GameConstants.CoinsKey, 0);
        // The level may be set up inside a frame (a button loaded it): its frames are the next ones.
        r.startFrame = world.Time.FrameCount;
        r.startTime = world.Time.Time;
        live.AddOrUpdate(world, r);
        world.FrameEnded += r.OnFrameEnded;
        // The game closing in the middle of an attempt still keeps it.
        world.Platform.QuitRequestedEvent += r.OnQuit;
    }

    void OnQuit()
    {
        if (!finished) Finish("left");
    }

    long startFrame;
    double startTime;
    readonly List<(int AfterFrame, string Kind, double Seconds)> marks = new();
    static readonly ConditionalWeakTable<World, ReplayRecorder> live = new();

    /// <summary>
    /// The player reached a pick-up or drop-off: the recording keeps when (for the ghost of a best
    /// run), and the ghost of the level's best run, if one drives, shows the gap to it.
    /// </summary>
    public static void StopReached(World world, bool drop)
    {
        if (live.TryGetValue(world, out var r) && !r.finished && !r.IsDestroyed)
        {
            double seconds = world.Time.Time - r.startTime;
            r.marks.Add((r.count, drop ? "drop" : "pick", seconds));
            ReplayGhost.StopReached(world, drop, seconds);
        }
    }

    /// <summary>
    /// A frame of the attempt has ended: its length and the input it read, then (every
    /// <see cref="PoseSeconds"/>) where the player is now, which is what a playback's pose line
    /// sees between the same two frames.
    /// </summary>
    void OnFrameEnded()
    {
        if (finished || World.Time.FrameCount == startFrame) return;
        if (!Alive.Is(Controller)) return;
        var input = Input;
        if (count == frames.Length) Array.Resize(ref frames, frames.Length * 2);
        ref var f = ref frames[count++];
        f = default;
        f.Seconds = Time.UnscaledDeltaTime;
        f.Actions = input.HeldActionMask();
        f.PointerDown = input.GetPointer();
        f.PointerPath = -1;
        if (f.PointerDown && !pointerWasDown)
        {
            World.UI.HitTest(input.PointerPosition, out var top);
            if (top != null) { f.PointerPath = paths.Count; paths.Add(top.Owner.Path); }
        }
        pointerWasDown = f.PointerDown;
        f.Pad = input.PadConnected;
        if (f.Pad)
        {
            f.LeftStick = input.PadLeftStick; f.RightStick = input.PadRightStick;
            f.LeftTrigger = input.PadLeftTrigger; f.RightTrigger = input.PadRightTrigger;
        }

        levelTime += Time.DeltaTime;
        if (levelTime >= nextPose - 1e-9)
        {
            nextPose += PoseSeconds;
            if (World.FindWithTag("Player") is { } player)
            {
                f.HasPose = true;
                f.PoseSeconds = levelTime;
                f.Position = player.Transform.Position;
                f.Yaw = ReplayFile.Yaw(player.Transform.Rotation);
            }
        }

        // A completed level is over once its time is counted and its records kept (which may take
        // the keeper a frame after the dialog shows): a playback then sees the same records.
        if (!Alive.Is(keeper)) keeper = World.FindBehaviour<LevelRecordKeeper>();
        if (Controller.level_complete.ActiveSelf && (keeper == null || keeper.LastOutcome != null)) Finish("complete");
        else if (Controller.level_fail.ActiveSelf) Finish("fail");
    }

    /// <summary>The frames as script lines: one <c>play</c> line for each run of frames with the same input.</summary>
    void WriteFrames(StringBuilder body)
    {
        var run = new List<(float Seconds, int Count)>();
        ulong runActions = 0;
        int mark = 0;
        string? pad = null;
        bool down = false;
        void Flush()
        {
            if (run.Count == 0) return;
            body.Append("play ");
            for (int i = 0; i < run.Count; i++)
            {
                if (i > 0) body.Append(',');
                if (run[i].Count > 1) body.Append(run[i].Count.ToString(CultureInfo.InvariantCulture)).Append('*');
                body.Append(F(run[i].Seconds));
            }
            for (int i = 0; i < actionNames.Length && i < 64; i++)
                if ((runActions & (1UL << i)) != 0) body.Append(' ').Append(actionNames[i]);
            body.Append('\n');
            run.Clear();
        }
        for (int n = 0; n < count; n++)
        {
            ref var f = ref frames[n];
            if (f.PointerDown != down)
            {
                Flush();
                body.Append(f.PointerDown ? "pointer-down " + (f.PointerPath >= 0 ? ReplayFile.Quote(paths[f.PointerPath]) : "-") : "pointer-up").Append('\n');
                down = f.PointerDown;
            }
            string p = f.Pad ? string.Join(' ', F(f.LeftStick.X), F(f.LeftStick.Y), F(f.RightStick.X), F(f.RightStick.Y), F(f.LeftTrigger), F(f.RightTrigger)) : "off";
            if (p != pad) { Flush(); body.Append("pad ").Append(p).Append('\n'); pad = p; }
            if (f.Actions != runActions) { Flush(); runActions = f.Actions; }
            if (run.Count > 0 && run[^1].Seconds == f.Seconds) run[^1] = (f.Seconds, run[^1].Count + 1);
            else run.Add((f.Seconds, 1));
            if (f.HasPose)
            {
                Flush();
                body.Append("pose ").Append(f.PoseSeconds.ToString("0.####", CultureInfo.InvariantCulture)).Append(' ')
                    .Append(F(f.Position.X)).Append(' ').Append(F(f.Position.Y)).Append(' ').Append(F(f.Position.Z)).Append(' ').Append(F(f.Yaw)).Append('\n');
            }
            for (; mark < marks.Count && marks[mark].AfterFrame <= n; mark++)
            {
                Flush();
                body.Append("mark ").Append(marks[mark].Kind).Append(' ').Append(marks[mark].Seconds.ToString("0.###", CultureInfo.InvariantCulture)).Append('\n');
            }
        }
        Flush();
    }

    protected override void OnDestroy()
    {
        World.FrameEnded -= OnFrameEnded;
        World.Platform.QuitRequestedEvent -= OnQuit;
        if (!finished) Finish("left");
    }

    void Finish(string outcome)
    {
        finished = true;
        World.FrameEnded -= OnFrameEnded;
        World.Platform.QuitRequestedEvent -= OnQuit;
        var body = new StringBuilder();
        WriteFrames(body);
        int level = Prefs.GetInt(GameConstants.selectedPref, 1);
        float seconds = World.FindBehaviour<LevelRecordKeeper>()?.PlayedSeconds ?? (float)levelTime;
        int coins = Prefs.GetInt(GameConstants.CoinsKey, 0) - coinsAtStart;
        string vehicle = World.FindWithTag("Player")?.GetBehaviour<VehicleController>()?.Profile.Name ?? "on foot";
        var text = new StringBuilder();
        text.Append("# Curbside replay: game version ").Append(Platform.AppVersion).Append(", level ").Append(level.ToString(CultureInfo.InvariantCulture))
            .Append(", vehicle ").Append(vehicle).Append(", outcome: ")
            .Append(outcome switch
            {
                "complete" => $"complete in {LevelRecords.FormatTime(seconds)} with {coins.ToString(CultureInfo.InvariantCulture)} coins",
                "fail" => "failed",
                _ => "left before the end",
            }).Append('\n');
        text.Append("# Recorded ").Append(DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture))
            .Append(". Play it back: --headless --data-dir \"$(mktemp -d)\" --script THIS-FILE\n");
        text.Append(header).Append(body);
        text.Append("replay-end ").Append(outcome).Append(' ').Append(seconds.ToString("R", CultureInfo.InvariantCulture)).Append(' ')
            .Append(coins.ToString(CultureInfo.InvariantCulture)).Append('\n');
        var store = ReplayStore.For(World);
        store.Save(level, outcome, seconds, text.ToString());
    }

    static string F(float v) => v.ToString("R", CultureInfo.InvariantCulture);
}
