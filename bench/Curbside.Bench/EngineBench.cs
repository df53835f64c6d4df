/*
 * Times one frame of the engine with different loads by keeping four separate worlds, one per
 * benchmark. Setup builds each through Make, which registers and loads a scene and then runs it
 * for two seconds of game time. Ticker loads the update dispatch, while Sleeper starts one routine
 * that either sleeps or resumes each frame. Setup refuses to go on if the live counts differ from
 * N, so a broken scene cannot yield flattering figures.
 */
using BenchmarkDotNet.Attributes;
using Curbside.Engine.Core;

namespace Curbside.Bench;

/// <summary>
/// One headless frame (1/60 s) of the engine's frame loop: dispatch of 10,000 every-frame hooks,
/// 10,000 routines waiting or stepping, and an empty scene as the baseline later work compares to.
/// Each operation is one frame, so "Allocated" is bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class EngineBench
{
    /// <summary>
    /// The benchmark names and descriptions spell out 10,000, so they must change along with this
    /// value.
    /// </summary>
    const int N = 10_000;
    const float FrameSeconds = 1f / 60f;

    World updaters = null!, waiting = null!, stepping = null!, empty = null!;

    sealed class Ticker : Behaviour
    {
        public int Ticks;
        protected internal override void Update() => Ticks++;
    }

    sealed class Sleeper : Behaviour
    {
        public int Steps;
        public bool EveryFrame;

        /// <summary>
        /// EveryFrame is read once, here, so it must be set before Start runs; Setup sets it in the
        /// Add callback.
        /// </summary>
        protected internal override void Start() => StartRoutine(EveryFrame ? Loop() : Sleep());

        IEnumerator<Wait> Sleep()
        {
            // The wait is 1,000,000 s, or 60 million frames at 1/60 s, so after the first step the
            // routine just waits.
            while (true) { Steps++; yield return Wait.Seconds(1e6f); }
        }

        IEnumerator<Wait> Loop()
        {
            while (true) { Steps++; yield return Wait.Frame; }
        }
    }

    static World Make(Action<Scene> build)
    {
        var world = new World(new WorldOptions { Log = new Log { Console = false }, Seed = 1 });
        world.Scenes.Register("Bench", build);
        world.Scenes.LoadNow("Bench");
        for (int i = 0; i < 120; i++) world.Frame(FrameSeconds); // warm: first frames, list growth, JIT
        return world;
    }

    [GlobalSetup]
    public void Setup()
    {
        updaters = Make(s => { for (int i = 0; i < N; i++) s.CreateObject("t" + i).Add<Ticker>(); });
        waiting = Make(s => { for (int i = 0; i < N; i++) s.CreateObject("w" + i).Add<Sleeper>(); });
        stepping = Make(s => { for (int i = 0; i < N; i++) s.CreateObject("r" + i).Add<Sleeper>(b => b.EveryFrame = true); });
        empty = Make(_ => { });
        if (updaters.UpdateListCount != N || waiting.Routines.Count != N || stepping.Routines.Count != N)
            throw new InvalidOperationException("bench scenes are not what they claim to be");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        updaters.Dispose(); waiting.Dispose(); stepping.Dispose(); empty.Dispose();
    }

    /// <summary>
    /// Four worlds are alive at once, so each benchmark, the baseline included, selects its own
    /// before the frame.
    /// </summary>
    [Benchmark(Description = "Engine: frame of 10,000 every-frame behaviours")]
    public void UpdateDispatch10k() { updaters.MakeCurrent(); updaters.Frame(FrameSeconds); }

    [Benchmark(Description = "Engine: frame of 10,000 waiting routines")]
    public void WaitingRoutines10k() { waiting.MakeCurrent(); waiting.Frame(FrameSeconds); }

    [Benchmark(Description = "Engine: frame of 10,000 routines stepping every frame")]
    public void SteppingRoutines10k() { stepping.MakeCurrent(); stepping.Frame(FrameSeconds); }

    [Benchmark(Baseline = true, Description = "Engine: headless frame of an empty scene")]
    public void EmptySceneFrame() { empty.MakeCurrent(); empty.Frame(FrameSeconds); }
}
