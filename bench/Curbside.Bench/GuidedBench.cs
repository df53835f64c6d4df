using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Curbside.Content;
using Curbside.Engine.Core;
using Curbside.Engine.Scripting;
using Curbside.Game;
using Curbside.Game.Controls;

namespace Curbside.Bench;

/// <summary>
/// What a scripted guided level does, headless: <c>scripts/levelN-guided.script</c> (without its
/// screenshots) from the first scene through loading the level to the level-complete dialog, one
/// whole run an operation. The cold job runs it once in each of several fresh processes, as a
/// scripted run of the game does (the code is compiled as it first runs); the warm job runs it
/// again and again in one process, as <see cref="LevelBench"/> measures its frames. The frames of
/// a run are printed, so a run's time divided by them is the time of a scripted frame. Each run
/// has a fresh data folder of its own, as the program gives a scripted run: the log is written to
/// its file, and the saves, the settings, the records and the replay are written as they are there.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.ColdStart, launchCount: 5, warmupCount: 0, iterationCount: 1, id: "Cold")]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 5, id: "Warm")]
public class GuidedBench
{
    [Params(1)]
    public int Level;

    World? world;
    ScriptRunner runner = null!;
    string script = "";
    string? dataDir;

    [GlobalSetup]
    public void Setup()
    {
        var name = $"level{Level}-guided.script";
        script = string.Join('\n', File.ReadAllLines(RepoFile("scripts/" + name))
            .Where(l => !l.TrimStart().StartsWith("screenshot", StringComparison.Ordinal)));
    }

    [IterationSetup]
    public void Fresh()
    {
        Drop();
        GameStatics.ResetForTests();
        dataDir = Directory.CreateTempSubdirectory("curbside-guided-bench-").FullName;
        var log = new Log { Console = false };
        log.OpenFile(Path.Combine(dataDir, "curbside.log"));
        world = new World(new WorldOptions
        {
            Log = log,
            PrefsPath = Path.Combine(dataDir, "prefs.json"),
            SettingsPath = Path.Combine(dataDir, "settings.json"),
            Actions = GameActions.Set,
            Seed = 1,
        });
        GameContent.Install(world);
        world.Scenes.LoadNow(0);
        runner = ScriptRunner.FromText(world, script, "guided");
    }

    [GlobalCleanup]
    public void Cleanup() => Drop();

    void Drop()
    {
        world?.Dispose();
        world = null;
        if (dataDir != null) Directory.Delete(dataDir, recursive: true);
        dataDir = null;
    }

    [Benchmark]
    public long Run()
    {
        var w = world!;
        long frames = 0;
        while (!runner.Finished && !w.Platform.QuitRequested)
        {
            runner.BeforeFrame();
            if (runner.Finished) break;
            w.Frame(LevelBench.FrameSeconds);
            runner.AfterFrame();
            if (++frames > 60 * 600) throw new InvalidOperationException("The guided run did not end.");
        }
        if (runner.Failure != null) throw new InvalidOperationException("The guided run failed: " + runner.Failure);
        Console.WriteLine($"// guided level {Level}: {frames} frames");
        return frames;
    }

    static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Curbside.sln"))) return Path.Combine(dir.FullName, relative);
        throw new FileNotFoundException("the repository root was not found above " + AppContext.BaseDirectory);
    }
}
