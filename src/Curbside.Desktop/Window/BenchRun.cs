using System.Diagnostics;
using System.Globalization;
using System.Text;
using Curbside.Content;
using Curbside.Engine.Core;
using XColor = Microsoft.Xna.Framework.Color;

namespace Curbside.Desktop.Window;

/// <summary>
/// Frame-time benchmark in the window. For each state of play in turn: empty clear-and-present
/// frames of the same window, then the scene put in its state of play (a level driving, the menu
/// as it sits), each measured tick to tick (so presenting counts) over the same number of frames,
/// with the managed bytes allocated per frame on the game thread and the frame split into its
/// parts. The world steps a fixed 1/60 s per frame, so every run plays the same frames.
/// </summary>
internal sealed class BenchRun
{
    public const int Warmup = 60, Frames = 600;
    /// <summary>Frames a scene runs before it is measured: ten seconds, so a level's loading screen is over, its objective acknowledged and the vehicle has driven its stretch a few times.</summary>
    public const int SceneWarmup = 600;

    enum Phase { EmptyWarmup, Empty, SceneWarmup, Scene, Done }

    readonly IReadOnlyList<PlayState> states;
    readonly List<Row> rows = new();
    readonly double[] empty = new double[Frames], full = new double[Frames];
    readonly long[] worldTicks = new long[Frames], sceneTicks = new long[Frames], uiTicks = new long[Frames], presentTicks = new long[Frames];
    Phase phase = Phase.EmptyWarmup;
    Phase drawnPhase = Phase.EmptyWarmup;
    int state, frame;
    long allocStart, sceneBytes, emptyMemory;
    int triangles, drawCalls, uiCalls;
    long lastWorld, lastScene, lastUi;
    /// <summary>Bytes allocated in the measured frames by the world's frame (the rest is drawing and presenting).</summary>
    long worldBytes;

    readonly string? pictures;

    /// <param name="pictures">A folder for each scene's last frame as a PNG (to compare the look before and after a change), or null for none.</param>
    public BenchRun(IReadOnlyList<PlayState> states, string? pictures = null) { this.states = states; this.pictures = pictures; }

    public int ExitCode { get; private set; }
    public string Report { get; private set; } = "";

    PlayState Current => states[state];

    public void Update(CurbsideGame game, float real)
    {
        // The time since the last tick belongs to the frame drawn then.
        if (drawnPhase == Phase.Empty && frame <= Frames) empty[frame - 1] = real * 1000.0;
        if (drawnPhase == Phase.Scene && frame <= Frames) full[frame - 1] = real * 1000.0;

        var world = game.Session.World;
        switch (phase)
        {
            case Phase.EmptyWarmup:
                if (++frame >= Warmup) { phase = Phase.Empty; frame = 0; }
                break;
            case Phase.Empty:
                if (frame == Frames)
                {
                    if (state == 0) emptyMemory = Environment.WorkingSet;
                    if (!Current.Enter(world)) { ExitCode = 2; Console.Error.WriteLine($"curbside: the scene '{Current.Scene}' did not load."); phase = Phase.Done; game.Exit(); return; }
                    phase = Phase.SceneWarmup; frame = 0;
                }
                break;
            case Phase.SceneWarmup:
                if (frame >= SceneWarmup) { phase = Phase.Scene; frame = 0; worldBytes = 0; allocStart = GC.GetAllocatedBytesForCurrentThread(); }
                break;
            case Phase.Scene:
                if (frame == Frames)
                {
                    sceneBytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                    rows.Add(MakeRow(game));
                    SavePicture(game);
                    PlayState.Leave(world);
                    if (++state < states.Count)
                    {
                        // An empty scene between states: the next empty frames clear and present only.
                        world.Scenes.LoadNow(BenchBlank.Name);
                        phase = Phase.EmptyWarmup; frame = 0;
                    }
                    else Finish(game);
                    return;
                }
                break;
            case Phase.Done:
                return;
        }
        if (phase is Phase.SceneWarmup or Phase.Scene)
        {
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            Current.BeforeFrame(world);
            game.StepWorld(1f / 60f);
            lastWorld = Stopwatch.GetTimestamp() - t0;
            if (phase == Phase.Scene) { worldTicks[frame] = lastWorld; worldBytes += GC.GetAllocatedBytesForCurrentThread() - a0; }
        }
        if (phase != Phase.EmptyWarmup) frame++;
    }

    public void Draw(CurbsideGame game)
    {
        drawnPhase = phase;
        if (phase is Phase.SceneWarmup or Phase.Scene)
        {
            game.DrawFrame(out lastScene, out lastUi);
            if (phase == Phase.Scene && frame >= 1 && frame <= Frames) { sceneTicks[frame - 1] = lastScene; uiTicks[frame - 1] = lastUi; }
            if (game.SceneRenderer is { } s) { triangles = s.LastTriangles; drawCalls = s.LastDrawCalls; }
            if (game.UiRenderer is { } u) uiCalls = u.LastDrawCalls;
        }
        else game.GraphicsDevice.Clear(XColor.Black);
    }

    /// <summary>Draws the scene's last state once more, unmeasured, and writes it as a PNG named after the scene.</summary>
    void SavePicture(CurbsideGame game)
    {
        if (pictures == null) return;
        game.DrawFrame(out _, out _);
        var name = new StringBuilder();
        foreach (char c in Current.Label) name.Append(char.IsLetterOrDigit(c) ? char.ToLowerInvariant(c) : '-');
        try { Directory.CreateDirectory(pictures); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return; }
        game.WriteScreenshot(Path.Combine(pictures, name + ".png"));
    }

    /// <summary>The time the window took to present the frame just drawn.</summary>
    public void Presented(long ticks)
    {
        if (drawnPhase == Phase.Scene && frame >= 1 && frame <= Frames) presentTicks[frame - 1] = ticks;
    }

    readonly record struct Row(string Name, double EmptyMedian, double EmptyP99, double Median, double P99, double WorldBytes, double Bytes,
        int Triangles, int DrawCalls, int UiCalls, double World, double Scene, double Ui, double Present, long Memory);

    Row MakeRow(CurbsideGame game)
    {
        var (em, ep) = Stats(empty);
        var (sm, sp) = Stats(full);
        return new Row(Current.Label, em, ep, sm, sp, worldBytes / (double)Frames, sceneBytes / (double)Frames, triangles, drawCalls, uiCalls,
            Mean(worldTicks), Mean(sceneTicks), Mean(uiTicks), Mean(presentTicks), Environment.WorkingSet);
    }

    void Finish(CurbsideGame game)
    {
        phase = Phase.Done;
        var pp = game.GraphicsDevice.PresentationParameters;
        var inv = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(string.Format(inv, "bench at {0}x{1}, {2} frames each of the empty window and the scene; times in ms, split as means", pp.BackBufferWidth, pp.BackBufferHeight, Frames));
        sb.AppendLine("| scene | empty median / p99 | median | p99 | ratio median | ratio p99 | B/frame (of it world) | triangles | draw calls (3D + UI) | world | 3D submit | UI submit | present | working set |");
        sb.AppendLine("|---|---|---|---|---|---|---|---|---|---|---|---|---|---|");
        foreach (var r in rows)
            sb.AppendLine(string.Format(inv, "| {0} | {1:0.00} / {2:0.00} | {3:0.00} | {4:0.00} | {5:0.00}x | {6:0.00}x | {7:0.#} ({16:0.#}) | {8} | {9} + {10} | {11:0.00} | {12:0.00} | {13:0.00} | {14:0.00} | {15} MB |",
                r.Name, r.EmptyMedian, r.EmptyP99, r.Median, r.P99, r.Median / r.EmptyMedian, r.P99 / r.EmptyP99, r.Bytes, r.Triangles, r.DrawCalls, r.UiCalls,
                r.World, r.Scene, r.Ui, r.Present, r.Memory >> 20, r.WorldBytes));
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        sb.Append(string.Format(inv, "empty window working set {0} MB; peak working set {1} MB ({2:0.00}x)", emptyMemory >> 20, peak >> 20, peak / (double)Math.Max(1, emptyMemory)));
        Report = sb.ToString();
        game.Exit();
    }

    static double Mean(long[] ticks)
    {
        long sum = 0;
        foreach (var t in ticks) sum += t;
        return sum * 1000.0 / Stopwatch.Frequency / ticks.Length;
    }

    static (double median, double p99) Stats(double[] samples)
    {
        var s = (double[])samples.Clone();
        Array.Sort(s);
        return (s[s.Length / 2], s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.99) - 1)]);
    }
}

/// <summary>An empty scene the bench switches to between states, so the empty frames carry nothing of the last scene.</summary>
internal static class BenchBlank
{
    public const string Name = "Bench Blank";

    public static void Register(World world)
    {
        if (!world.Scenes.Exists(Name)) world.Scenes.Register(Name, _ => { }, inBuild: false);
    }
}
