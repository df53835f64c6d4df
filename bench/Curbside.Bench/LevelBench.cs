using BenchmarkDotNet.Attributes;
using Curbside.Content;
using Curbside.Engine.Core;
using Curbside.Game.Controls;

namespace Curbside.Bench;

/// <summary>
/// Headless level play while driving: the level scene on the city map for one level, past its
/// loading screen with the objective acknowledged and the vehicle driving its slow curve, then one
/// second of play (60 frames of 1/60 s, 50 physics steps) per operation. The countdown is wound
/// back before it runs low, so the long measurement never ends the level. Real time divided by the
/// operation's time is how much faster than real time headless play runs (the bar is 500x: at
/// most 2 ms per operation), and the allocated column must read 0 B.
/// </summary>
[MemoryDiagnoser]
public class LevelBench
{
    public const float FrameSeconds = 1f / 60f;

    [Params(1, 4, 8)]
    public int Level;

    World world = null!;
    PlayState play = null!;

    [GlobalSetup]
    public void Setup()
    {
        play = new PlayState(Level1Scene.Name, Level);
        world = Build(play);
        for (int i = 0; i < 600; i++) Step();
    }

    void Step()
    {
        play.BeforeFrame(world);
        world.Frame(FrameSeconds);
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark(OperationsPerInvoke = 60)]
    public void Frame()
    {
        for (int i = 0; i < 60; i++) Step();
        if (Curbside.Game.LevelPlay.TimeScript.ts is { TimerVal: < 60f } t) t.TimerVal = 200f;
    }

    /// <summary>A headless world like the program's, with the scene of <paramref name="play"/> loaded.</summary>
    public static World Build(PlayState play)
    {
        var world = new World(new WorldOptions { Actions = GameActions.Set, Seed = 1 });
        world.Log.Console = false;
        GameContent.Install(world);
        if (!play.Enter(world)) throw new InvalidOperationException("The scene did not load.");
        return world;
    }
}
