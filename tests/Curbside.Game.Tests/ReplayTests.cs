using System.Globalization;
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scripting;
using Curbside.Engine.UI;
using Curbside.Game.LevelPlay;
using Curbside.Game.Records;
using Curbside.Game.Replay;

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

    [Fact]
    public void An_attempt_after_others_plays_back_as_if_it_were_the_first()
    {
        // The first attempt stops mid-way between two physics steps (37 frames), the second starts
        // after it in the same run; its replay plays back in a fresh folder all the same.
        const string script = "set-pref int Selected_level 1\nload-scene Level1\ndrive-guided 0.6\nload-scene Level1\ndrive-guided 12\nquit\n";
        var f = new LevelFixture(selectedLevel: null, load: false);
        string text;
        using (f)
        {
            var runner = ScriptRunner.FromText(f.World, script, "two attempts");
            while (!runner.Finished) { runner.BeforeFrame(); if (runner.Finished) break; f.World.Frame(LevelFixture.FrameSeconds); runner.AfterFrame(); }
            Assert.True(runner.ExitCode == 0, runner.Failure);
            var store = ReplayStore.For(f.World);
            Assert.Equal(2, store.Attempts().Count);
            text = store.Read(store.Last!)!;
        }
        Assert.Contains("outcome: left before the end", text, StringComparison.Ordinal);
        Assert.True(text.Split('\n').Count(l => l.StartsWith("pose ", StringComparison.Ordinal)) > 40);
        var (g, back) = PlayBack(text);
        using var _ = g;
        Assert.True(back.ExitCode == 0, back.Failure);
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

[Collection(GameStatics.Name)]
public class ReplayGhostTests
{
    /// <summary>Level 1 driven again with a best run of it stored (the same drive, so the ghost should keep level with the car).</summary>
    static (List<float> Apart, SceneObject? Ghost, string Panel, List<string> Log) DriveWithBest(bool ghostOn)
    {
        var (first, _) = GuidedDrive.Script(1);
        var store = ReplayStore.For(first.World);
        string best = store.Best(1)!;
        first.Dispose();

        var apart = new List<float>();
        SceneObject? ghost = null;
        var (f, o) = GuidedDrive.Script(1, before: x =>
        {
            if (!ghostOn) x.Prefs.SetInt(ReplayGhost.PrefKey, 0);
            var end = ReplayFile.End(best)!.Value;
            ReplayStore.For(x.World).Save(1, "complete", end.Seconds, best);
        }, everyFrame: x =>
        {
            ghost ??= x.World.AllObjects().FirstOrDefault(g => g.Name == "Ghost");
            if (ghost is { ActiveSelf: true } && x.World.Time.FrameCount % 30 == 0 && x.World.FindWithTag("Player") is { } p)
                apart.Add(Vector3.Distance(ghost.Transform.Position, p.Transform.Position));
        });
        using var _ = f;
        Assert.True(o.Complete);
        var panel = f.World.FindBehaviour<GhostGapsPanel>()?.Text?.Value ?? "";
        return (apart, ghost, panel, f.Log.Entries.Select(e => e.Text).ToList());
    }

    [Fact]
    public void The_ghost_drives_the_best_run_in_step_with_the_clock_and_touches_nothing()
    {
        var (apart, ghost, panel, log) = DriveWithBest(ghostOn: true);
        Assert.NotNull(ghost);
        Assert.Null(ghost!.GetBehaviour<Collider>());
        Assert.Null(ghost.GetBehaviour<Rigidbody>());
        var model = ghost.GetBehaviour<VehicleModel>()!;
        var parts = new RenderPart[VehicleLook.MaxParts];
        int n = model.BuildParts(parts);
        Assert.True(n > 0 && parts.Take(n).All(p => p.Transparent), "every part of the ghost is see-through");
        // The same drive: the ghost keeps level with the car (it moves between poses a quarter second apart).
        Assert.True(apart.Count > 100, $"the ghost was seen {apart.Count} times");
        Assert.True(apart.Max() < 1.5f, $"the ghost was up to {apart.Max():0.00} m from the car");
        // Level with the car it would only veil it: it is not drawn there.
        Assert.False(ghost.GetBehaviour<VehicleModel>()!.Enabled);
        // The stops are reached when the best run reached them.
        Assert.Contains("Pick-up 1   +0.0 s", panel, StringComparison.Ordinal);
        Assert.Contains("Drop-off 1   +0.0 s", panel, StringComparison.Ordinal);
        Assert.Contains(log, l => l.StartsWith("Ghost: drop-off 1 reached +0.0 s", StringComparison.Ordinal));
    }

    [Fact]
    public void The_setting_turns_the_ghost_off()
    {
        var (_, ghost, panel, _) = DriveWithBest(ghostOn: false);
        Assert.Null(ghost);
        Assert.Equal("", panel);
    }

    [Theory]
    [InlineData(-3.24, "-3.2 s")]
    [InlineData(1.0, "+1.0 s")]
    [InlineData(0.0, "+0.0 s")]
    [InlineData(-0.04, "+0.0 s")]
    public void Gaps_read_as_ahead_or_behind(double seconds, string text) => Assert.Equal(text, ReplayGhost.Gap(seconds));
}

[Collection(GameStatics.Name)]
public class ReplayViewerTests
{
    /// <summary>Runs the world as the window does while a replay is watched, until the viewer holds it (the end) or it is left.</summary>
    static int Watch(LevelFixture f, ReplayViewer viewer, int maxTicks = 20_000)
    {
        int ticks = 0;
        while (f.World.Playback == viewer && ticks++ < maxTicks)
        {
            int n = viewer.FramesPerTick;
            if (n == 0) break;
            for (int i = 0; i < n; i++) { viewer.BeforeFrame(); f.World.Frame(LevelFixture.FrameSeconds); viewer.AfterFrame(); }
        }
        return ticks;
    }

    /// <summary>Level 1's guided attempt, recorded in a run of its own (that run ends with the game quitting).</summary>
    static string Recorded()
    {
        var (f, o) = GuidedDrive.Script(1);
        using var _ = f;
        Assert.True(o.Complete);
        var store = ReplayStore.For(f.World);
        return store.Read(store.Last!)!;
    }

    /// <summary>The main menu stand-in of a fresh fixture, where the viewer is opened.</summary>
    static LevelFixture Menu()
    {
        var f = new LevelFixture(selectedLevel: 3, load: false);
        Assert.True(f.World.Scenes.LoadNow("Main Menu"));
        return f;
    }

    [Fact]
    public void Watching_plays_the_attempt_from_the_start_keeps_nothing_and_gives_back_the_players_state()
    {
        string text = Recorded();
        using var f = Menu();
        var store = ReplayStore.For(f.World);
        f.Prefs.SetInt("XPCoins", 777);
        var before = f.Prefs.Snapshot();
        string? last = store.Last;

        Assert.True(ReplayViewer.Watch(f.World, text, "last"));
        var viewer = ReplayViewer.Of(f.World)!;
        Assert.True(f.Prefs.SavesHeld);
        // Double speed runs two frames a tick: the level takes about half as many ticks.
        viewer.ToggleSpeed();
        int ticks = Watch(f, viewer);
        Assert.InRange(ticks, 2000, 3300);
        Assert.True(f.Controller.level_complete.ActiveSelf, "the replay ends at the level-complete dialog");
        Assert.StartsWith("END OF REPLAY", viewer.Status, StringComparison.Ordinal);
        Assert.Equal(1f, viewer.Progress, 2);
        Assert.Null(LevelRecords.For(f.World).Get(1));   // the run it shows keeps no records
        Assert.Equal(last, store.Last);                   // and is recorded as no attempt of its own

        viewer.Leave();
        Assert.Null(f.World.Playback);
        Assert.False(f.Prefs.SavesHeld);
        Assert.False(f.World.Input.PlayingBack);
        Assert.Equal(before.OrderBy(p => p.Key), f.Prefs.Snapshot().OrderBy(p => p.Key));
    }

    [Fact]
    public void A_paused_viewer_holds_the_world_and_an_older_replay_that_parts_says_so()
    {
        var lines = Recorded().Split('\n').ToList();
        using var f = Menu();
        int begin = lines.FindIndex(l => l.StartsWith("replay-begin ", StringComparison.Ordinal));
        lines[begin] = "replay-begin 0.9" + lines[begin][("replay-begin " + Platform.AppVersion).Length..];
        int pose = lines.FindIndex(l => l.StartsWith("pose 5 ", StringComparison.Ordinal));
        lines[pose] = "pose 5 0 0 0 0";
        Assert.True(ReplayViewer.Watch(f.World, string.Join('\n', lines), "old"));
        var viewer = ReplayViewer.Of(f.World)!;

        viewer.TogglePause();
        Assert.Equal(0, viewer.FramesPerTick);
        Assert.StartsWith("PAUSED", viewer.Status, StringComparison.Ordinal);
        viewer.TogglePause();

        Watch(f, viewer);
        Assert.Contains("REPLAY STOPPED: this replay was recorded with game version 0.9 and does not play back the same", viewer.Status, StringComparison.Ordinal);
        Assert.InRange(viewer.Progress, 0.01f, 0.2f);
        viewer.Leave();
        Assert.False(f.Prefs.SavesHeld);
    }
}
