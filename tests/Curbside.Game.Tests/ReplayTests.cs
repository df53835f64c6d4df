using System.Globalization;
using System.Numerics;
using Curbside.Engine;

namespace Curbside.Game.Tests;

/// <summary>
/// A level attempt is a function of its input: played twice it ends the same, recorded it plays
/// back the same in a fresh data folder, and a recording that no longer fits the game says so.
/// </summary>
[Collection(GameStatics.Name)]
public class ReplayTests
{
    /// <summary>What a run shows from outside: its frames, its log and, each second, where things are.</summary>
    sealed record Run(long Frames, List<string> Log, List<string> Poses, List<string> Hints, GuidedDrive.Outcome Outcome, string? Replay);

    static Run Play(int level, bool hints = false)
    {
        var poses = new List<string>();
        var shown = new List<string>();
        var traffic = new List<SceneObject>();
        string lastHint = "";
        var (f, o) = GuidedDrive.Script(level, everyFrame: x =>
        {
            var w = x.World;
            foreach (var h in w.AllObjects())
                if (h.GetBehaviour<Hint_Populate_Data>() is { } hint && h.GetBehaviour<Text>() is { } text && text.Value != lastHint && text.Value.Length > 0)
                    shown.Add(lastHint = text.Value);
            if (w.Time.FrameCount % 60 != 0) return;
            var p = w.FindWithTag("Player");
            var line = $"{w.Time.FrameCount}: player {Pose(p)}";
            w.FindAllWithTag("Traffic", traffic);
            foreach (var t in traffic) line += $"; {t.Name} {Pose(t)}";
            poses.Add(line);
        }, before: _ => Hint_Populate_Data.enableHints = hints);
        using var _ = f;
        // The replay's file name holds the clock time it was saved at: the one line that may differ.
        var log = f.Log.Entries.Where(e => !e.Text.StartsWith("Replay of level ", StringComparison.Ordinal)).Select(e => $"{e.Level} {e.Text}").ToList();
        var store = ReplayStore.For(f.World);
        return new Run(f.World.Time.FrameCount, log, poses, shown, o, store.Last is { } last ? store.Read(last) : null);
    }

    /// <summary>Level 1 played once by the guidance driver, for the tests that need a recording of it.</summary>
    static readonly Lazy<Run> Level1 = new(() => Play(1));

    static string Pose(SceneObject? o) => o == null ? "none"
        : string.Create(CultureInfo.InvariantCulture, $"{o.Transform.Position.X:R} {o.Transform.Position.Y:R} {o.Transform.Position.Z:R} {ReplayFile.Yaw(o.Transform.Rotation):R}");

    [Fact]
    public void A_guided_level_played_twice_ends_the_same_frame_for_frame()
    {
        var a = Level1.Value;
        var b = Play(1);
        Assert.True(a.Outcome.Complete, "the first run did not complete the level");
        Assert.Equal(a.Frames, b.Frames);
        Assert.Equal(a.Log, b.Log);
        Assert.Equal(a.Poses, b.Poses);
        Assert.Contains(a.Log, l => l.Contains("Attempt seed ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_traffic_and_the_random_hints_follow_the_attempts_seed()
    {
        var a = Play(3, hints: true);
        var b = Play(3, hints: true);
        Assert.True(a.Outcome.Complete, "the first run did not complete the level");
        Assert.NotEmpty(a.Hints);
        Assert.Contains("; Traffic", a.Poses[0], StringComparison.Ordinal);
        Assert.Equal(a.Hints, b.Hints);
        Assert.Equal(a.Poses, b.Poses);
        Assert.Equal(a.Frames, b.Frames);
        Assert.Equal(a.Log, b.Log);
    }

    [Fact]
    public void A_recorded_guided_level_plays_back_in_a_fresh_folder_to_the_same_end()
    {
        var recorded = Level1.Value;
        Assert.NotNull(recorded.Replay);
        var text = recorded.Replay!;
        Assert.StartsWith("# Curbside replay: game version ", text, StringComparison.Ordinal);
        Assert.Contains(", level 1, vehicle Taxi, outcome: complete in ", text, StringComparison.Ordinal);
        // One line per change of input, not one per frame.
        Assert.True(text.Split('\n').Length < recorded.Frames / 3, "the replay has about a line a frame");

        var (f, runner) = PlayBack(text);
        using var _ = f;
        Assert.True(runner.ExitCode == 0, runner.Failure);
        Assert.True(f.Controller.level_complete.ActiveSelf);
        var line = recorded.Log.Single(l => l.Contains("Level 1 completed in ", StringComparison.Ordinal));
        Assert.Contains(f.Log.Entries, e => $"{e.Level} {e.Text}" == line);
        Assert.Contains(f.Log.Entries, e => e.Text.StartsWith("Replay played back: level complete in ", StringComparison.Ordinal));
        // Watching a replay writes no replay of its own.
        Assert.Null(ReplayStore.For(f.World).Last);
    }

    /// <summary>A recording changed so that it no longer matches what the game does: the first line that starts so gets a new start (a '#' in it leaves the rest as a comment).</summary>
    public static TheoryData<string[], string> Tampered() => new()
    {
        // a pose the vehicle never reaches
        { new[] { "pose 10 ", "pose 10 999 0 999 0 # " }, "this replay does not play back the same: at 10 s of the level the player is " },
        // the same, recorded by another version
        { new[] { "pose 10 ", "pose 10 999 0 999 0 # ", "replay-begin " + Platform.AppVersion + " ", "replay-begin 0.1 " }, "recorded with game version 0.1 and does not play back the same in version " },
        // an outcome that did not happen
        { new[] { "replay-end complete ", "replay-end fail 1 0 # " }, "the recording ended with the level failed, the playback with it complete" },
    };

    [Theory]
    [MemberData(nameof(Tampered))]
    public void A_replay_that_no_longer_fits_says_so_instead_of_showing_another_run(string[] edits, string message)
    {
        var text = Level1.Value.Replay!;
        for (int i = 0; i < edits.Length; i += 2) text = Replace(text, edits[i], edits[i + 1]);
        var (f, runner) = PlayBack(text);
        using var _ = f;
        Assert.Equal(1, runner.ExitCode);
        Assert.Contains(message, runner.Failure, StringComparison.Ordinal);
    }

    static string Replace(string text, string lineStart, string replacement)
    {
        var lines = text.Split('\n');
        int i = Array.FindIndex(lines, l => l.StartsWith(lineStart, StringComparison.Ordinal));
        Assert.True(i >= 0, $"no line starts with '{lineStart}'");
        lines[i] = replacement + lines[i][lineStart.Length..];
        return string.Join('\n', lines);
    }

    static (LevelFixture, ScriptRunner) PlayBack(string text)
    {
        var f = new LevelFixture(selectedLevel: null, load: false);
        f.World.Prefs.SetInt("XPCoins", 12345);   // the fresh folder's own state does not leak in
        var runner = ScriptRunner.FromText(f.World, text, "replay");
        for (int frames = 0; !runner.Finished; frames++)
        {
            runner.BeforeFrame();
            if (runner.Finished) break;
            f.World.Frame(LevelFixture.FrameSeconds);
            runner.AfterFrame();
            Assert.True(frames < 100_000, "the replay did not end");
        }
        return (f, runner);
    }

    [Fact]
    public void The_folder_keeps_the_last_attempts_and_the_fastest_completed_run_of_each_level()
    {
        var dir = Directory.CreateTempSubdirectory("curbside-replays-");
        try
        {
            using var world = new World(new WorldOptions { PrefsPath = Path.Combine(dir.FullName, "prefs.json") });
            world.Log.Console = false;
            var store = ReplayStore.For(world);
            static string Text(string outcome, float s) => $"# test\nreplay-end {outcome} {s.ToString("R", CultureInfo.InvariantCulture)} 0\n";
            store.Save(2, "complete", 80f, Text("complete", 80f));
            store.Save(2, "complete", 70f, Text("complete", 70f));   // faster: the new best
            store.Save(2, "complete", 75f, Text("complete", 75f));   // slower: the best stays
            store.Save(2, "fail", 10f, Text("fail", 10f));
            for (int i = 0; i < ReplayStore.KeepAttempts; i++) store.Save(1, "left", 5f, Text("left", 5f));

            var attempts = store.Attempts();
            Assert.Equal(ReplayStore.KeepAttempts, attempts.Count);
            Assert.All(attempts, a => Assert.StartsWith("level1-", a, StringComparison.Ordinal));
            Assert.Equal(store.Last, Path.Combine(store.Folder!, attempts[^1]));
            Assert.Equal(70f, ReplayFile.End(store.Best(2)!)!.Value.Seconds);
            Assert.Null(store.Best(1));
            Assert.True(File.Exists(Path.Combine(store.Folder!, ReplayStore.BestName(2))));
        }
        finally { dir.Delete(true); }
    }
}
