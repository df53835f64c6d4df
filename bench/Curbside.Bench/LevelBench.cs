using BenchmarkDotNet.Attributes;
using Curbside.Content;
using Curbside.Engine;

namespace Curbside.Bench;

/// <summary>
/// Headless level play: the level scene on the city map for one level, warmed up past its loading
/// screen, then one second of play (60 frames of 1/60 s, 50 physics steps) per operation. The
/// first objective stays up, so the traffic and the physics run for ever while no countdown ends
/// the level or pauses the game during the long measurement (the allocation test in the Game
/// tests covers driving with the countdown running). Real time
/// divided by the operation's time is how much faster than real time headless play runs (the bar is
/// 500x: at most 2 ms per operation), and the allocated column must read 0 B.
/// </summary>
[MemoryDiagnoser]
public class LevelBench
{
    public const float FrameSeconds = 1f / 60f;

    [Params(1, 4, 8)]
    public int Level;

    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = Build(Level);
        for (int i = 0; i < 600; i++) world.Frame(FrameSeconds);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(OperationsPerInvoke = 60)]
    public void Frame()
    {
        for (int i = 0; i < 60; i++) world.Frame(FrameSeconds);
    }

    /// <summary>A headless world like the program's, with the level scene of <paramref name="level"/> loaded.</summary>
    public static World Build(int level)
    {
        var world = new World(new WorldOptions { Seed = 1 });
        world.Log.Console = false;
        GameContent.Install(world);
        world.Prefs.SetInt("Selected_level", level);
        if (!world.Scenes.LoadNow(Level1Scene.Name)) throw new InvalidOperationException("The level scene did not load.");
        return world;
    }
}
