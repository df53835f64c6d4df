using System.Globalization;
using Curbside.Engine;
using XColor = Microsoft.Xna.Framework.Color;

namespace Curbside.Desktop;

/// <summary>
/// Frame-time benchmark in the window: first empty clear-and-present frames, then the scene, each
/// measured tick to tick (so presenting counts) over the same number of frames, with the managed
/// bytes allocated per frame on the game thread.
/// </summary>
internal sealed class BenchRun
{
    public const int Warmup = 90, Frames = 600;
    /// <summary>Frames a scene runs before it is measured: five seconds, so a level's loading screen is over and its first dialog and glyphs are in place.</summary>
    public const int SceneWarmup = 300;

    enum Phase { EmptyWarmup, Empty, SceneWarmup, Scene, Done }

    readonly string? sceneName;
    readonly double[] empty = new double[Frames], full = new double[Frames];
    Phase phase = Phase.EmptyWarmup;
    Phase drawnPhase = Phase.EmptyWarmup;
    int frame;
    long allocStart, emptyBytes, sceneBytes;
    int triangles, drawCalls, uiCalls;
    long drawTicks, updateTicks;

    public BenchRun(string? sceneName) { this.sceneName = sceneName; }

    public int ExitCode { get; private set; }
    public string Report { get; private set; } = "";

    public void Update(CurbsideGame game, float real)
    {
        // The time since the last tick belongs to the frame drawn then.
        if (drawnPhase == Phase.Empty && frame <= Frames) empty[frame - 1] = real * 1000.0;
        if (drawnPhase == Phase.Scene && frame <= Frames) full[frame - 1] = real * 1000.0;

        switch (phase)
        {
            case Phase.EmptyWarmup:
                if (++frame >= Warmup) { phase = Phase.Empty; frame = 0; allocStart = GC.GetAllocatedBytesForCurrentThread(); }
                break;
            case Phase.Empty:
                if (frame == Frames)
                {
                    emptyBytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                    var world = game.Session.World;
                    bool ok = sceneName != null ? world.Scenes.LoadNow(sceneName) : world.Scenes.LoadNow(0);
                    if (!ok) { ExitCode = 2; phase = Phase.Done; game.Exit(); return; }
                    phase = Phase.SceneWarmup; frame = 0;
                }
                break;
            case Phase.SceneWarmup:
                if (frame >= SceneWarmup) { phase = Phase.Scene; frame = 0; allocStart = GC.GetAllocatedBytesForCurrentThread(); }
                break;
            case Phase.Scene:
                if (frame == Frames)
                {
                    sceneBytes = GC.GetAllocatedBytesForCurrentThread() - allocStart;
                    Finish(game);
                    return;
                }
                break;
            case Phase.Done:
                return;
        }
        if (phase is Phase.SceneWarmup or Phase.Scene)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            game.FeedDevices();
            game.StepWorld(1f / 60f);
            if (phase == Phase.Scene) updateTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
        }
        if (phase != Phase.EmptyWarmup) frame++;
    }

    public void Draw(CurbsideGame game)
    {
        drawnPhase = phase;
        if (phase is Phase.SceneWarmup or Phase.Scene)
        {
            long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
            game.DrawFrame();
            if (phase == Phase.Scene) drawTicks += System.Diagnostics.Stopwatch.GetTimestamp() - t0;
            if (game.SceneRenderer is { } s) { triangles = s.LastTriangles; drawCalls = s.LastDrawCalls; }
            if (game.UiRenderer is { } u) uiCalls = u.LastDrawCalls;
        }
        else game.GraphicsDevice.Clear(XColor.Black);
    }

    void Finish(CurbsideGame game)
    {
        phase = Phase.Done;
        var pp = game.GraphicsDevice.PresentationParameters;
        var (em, ep) = Stats(empty);
        var (sm, sp) = Stats(full);
        var inv = CultureInfo.InvariantCulture;
        string name = sceneName ?? game.Session.World.Scenes.Active.Name;
        Report = string.Join(Environment.NewLine,
            string.Format(inv, "bench {0} at {1}x{2}, {3} frames each", name, pp.BackBufferWidth, pp.BackBufferHeight, Frames),
            string.Format(inv, "  empty frame: median {0:0.000} ms, p99 {1:0.000} ms, {2:0.#} B/frame ({3} B in all)", em, ep, emptyBytes / (double)Frames, emptyBytes),
            string.Format(inv, "  scene frame: median {0:0.000} ms, p99 {1:0.000} ms, {2:0.#} B/frame ({3} B in all; {4} triangles, {5} scene + {6} UI draw calls)", sm, sp, sceneBytes / (double)Frames, sceneBytes, triangles, drawCalls, uiCalls),
            string.Format(inv, "  of which: world frame {0:0.000} ms, drawing submitted {1:0.000} ms (the rest is the GPU and presenting)", updateTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Frames, drawTicks * 1000.0 / System.Diagnostics.Stopwatch.Frequency / Frames),
            string.Format(inv, "  ratio: median {0:0.00}x (bar 2x), p99 {1:0.00}x (bar 3x)", sm / em, sp / ep));
        game.Exit();
    }

    static (double median, double p99) Stats(double[] samples)
    {
        var s = (double[])samples.Clone();
        Array.Sort(s);
        return (s[s.Length / 2], s[Math.Min(s.Length - 1, (int)Math.Ceiling(s.Length * 0.99) - 1)]);
    }
}
