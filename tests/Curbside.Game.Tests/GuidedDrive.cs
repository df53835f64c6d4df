using System.Globalization;
using Curbside.Content.Guided;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Scripting;
using Curbside.Game.Controls;
using Curbside.Game.GameState;
using Curbside.Game.Guidance;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Tests;

/// <summary>
/// Runs the guidance driver of the <c>drive-guided</c> script command headless: on a level already
/// loaded in a fixture, or through one of the repository's guided level scripts.
/// </summary>
public static class GuidedDrive
{
    /// <summary>What one guided run came to: the level's end and the simulated seconds the driver took.</summary>
    public sealed record Outcome(bool Complete, bool Failed, double Seconds, float CountdownLeft, string? ScriptFailure);

    /// <summary>Drives the level loaded in <paramref name="f"/> for at most <paramref name="seconds"/>.</summary>
    public static Outcome Drive(LevelFixture f, float seconds, Action<LevelFixture>? everyFrame = null) =>
        Run(f, "drive-guided " + seconds.ToString(CultureInfo.InvariantCulture), "guided", seconds, everyFrame);

    /// <summary>
    /// Plays <c>scripts/level{level}-guided.script</c> with the showroom's vehicle <paramref name="carNumber"/>
    /// taken into the level, in a fresh fixture that the caller disposes.
    /// </summary>
    public static (LevelFixture Fixture, Outcome Outcome) Script(int level, int carNumber = 0, Action<LevelFixture>? everyFrame = null, Action<LevelFixture>? before = null)
    {
        var f = new LevelFixture(selectedLevel: null, load: false);
        GameConstants.carNumber = carNumber;
        before?.Invoke(f);
        f.World.Scenes.LoadNow(0);
        string name = $"level{level}-guided.script";
        var text = string.Join('\n', File.ReadAllLines(RepoPaths.File("scripts/" + name))
            .Where(l => !l.TrimStart().StartsWith("screenshot", StringComparison.Ordinal)));
        return (f, Run(f, text, name, 600, everyFrame));
    }

    static Outcome Run(LevelFixture f, string script, string name, float seconds, Action<LevelFixture>? everyFrame)
    {
        var runner = ScriptRunner.FromText(f.World, script, name);
        long frames = 0, limit = (long)(seconds / LevelFixture.FrameSeconds) + 600;
        while (!runner.Finished && !f.World.Platform.QuitRequested)
        {
            runner.BeforeFrame();
            if (runner.Finished) break;
            f.World.Frame(LevelFixture.FrameSeconds);
            runner.AfterFrame();
            everyFrame?.Invoke(f);
            Assert.True(++frames < limit, name + " did not end");
        }
        var c = Gameplay_Script_Handler._instance;
        var timer = c?.timer.GetBehaviour<TimeScript>();
        double driven = DrivenSeconds(f.Log) ?? frames * (double)LevelFixture.FrameSeconds;
        return new Outcome(c?.level_complete.ActiveSelf == true, c?.level_fail.ActiveSelf == true, driven, timer?.TimerVal ?? 0, runner.Failure);
    }

    /// <summary>The seconds the driver drove in all: each run's "Guided drive: ... after N s." or "Guided drive: N s are up".</summary>
    static double? DrivenSeconds(Log log)
    {
        double total = 0;
        bool any = false;
        foreach (var e in log.Entries)
        {
            if (!e.Text.StartsWith("Guided drive: ", StringComparison.Ordinal)) continue;
            var words = e.Text.Split(' ');
            int at = Array.IndexOf(words, "after");
            string number = at >= 0 && at + 1 < words.Length ? words[at + 1] : words[2];
            if (!double.TryParse(number, NumberStyles.Float, CultureInfo.InvariantCulture, out var s)) continue;
            total += s;
            any = true;
        }
        return any ? total : null;
    }

    /// <summary>The resets to the road in the run so far, by key or by the game (each logs "Reset to the road (why).").</summary>
    public static int Resets(World world) => world.Log.Entries.Count(e => e.Text.StartsWith("Reset to the road (", StringComparison.Ordinal));

    /// <summary>Plays the guided script of <paramref name="level"/> with vehicle <paramref name="carNumber"/>, watching the steering keys.</summary>
    public static (LevelFixture Fixture, Outcome Outcome, SteeringWatch Steering) ScriptWatched(int level, int carNumber = 0)
    {
        var watch = new SteeringWatch();
        var (f, o) = Script(level, carNumber, x => watch.Frame(x.World, x.Log));
        return (f, o, watch);
    }
}

/// <summary>
/// The steering keys of the player's vehicle as the driver pressed them, frame by frame: how long
/// each press was down and how long the keys were up before the next, and whether both sides were
/// ever down at once. Presses started on foot are the walker's and left out; a press a drive's end
/// let go (its keys all come up) is not held to the shortest tap, nor the next drive's first press
/// to the release before it.
/// </summary>
public sealed class SteeringWatch
{
    public readonly List<double> Presses = new();
    public readonly List<double> Gaps = new();
    public bool BothAtOnce { get; private set; }
    int side;
    bool counted;
    double downAt, upAt = double.NaN, t;
    int logSeen;
    bool endedLastFrame;

    public void Frame(World world, Log log)
    {
        t += LevelFixture.FrameSeconds;
        // A drive ends in the frame's last step; its keys come up in the frame after.
        bool ended = endedLastFrame;
        endedLastFrame = false;
        if (log.LineCount != logSeen)
        {
            // The lines written since the last frame, at the end of those kept.
            var entries = log.Entries;
            for (int i = Math.Max(0, entries.Count - (log.LineCount - logSeen)); i < entries.Count; i++)
                endedLastFrame |= entries[i].Text.StartsWith("Guided drive: ", StringComparison.Ordinal);
            logSeen = log.LineCount;
        }
        var keys = world.Input.Actions;
        bool left = world.Input.GetKey(keys.KeyOf(GameActions.SteerLeft, 0)), right = world.Input.GetKey(keys.KeyOf(GameActions.SteerRight, 0));
        BothAtOnce |= left && right;
        int now = left ? -1 : right ? 1 : 0;
        if (now == side) return;
        if (side != 0 && counted)
        {
            if (!ended) Presses.Add(t - downAt);
            // A new drive's hands start afresh.
            upAt = ended ? double.NaN : t;
        }
        if (now != 0)
        {
            counted = RouteGuide.PlayerOf(world)?.GetBehaviour<VehicleController>() != null;
            if (counted && !double.IsNaN(upAt)) Gaps.Add(t - upAt);
            downAt = t;
        }
        side = now;
    }

    public override string ToString() =>
        Presses.Count == 0 ? "no taps" : $"{Presses.Count} taps of {Presses.Min():0.00}-{Presses.Max():0.00} s, gaps from {(Gaps.Count > 0 ? Gaps.Min() : 0):0.00} s";

    /// <summary>Asserts every press was a tap of the hand's bounds with a release between.</summary>
    public void AssertTapped()
    {
        Assert.False(BothAtOnce, "both steering keys were down at once");
        Assert.NotEmpty(Presses);
        const double Frame = LevelFixture.FrameSeconds;
        Assert.All(Presses, p => Assert.InRange(p, GuidedDriver.SteeringHand.MinTap - Frame / 2, GuidedDriver.SteeringHand.MaxHold + Frame / 2));
        Assert.All(Gaps, g => Assert.True(g >= GuidedDriver.SteeringHand.Gap - Frame / 2, $"the steering keys were up for only {g:0.000} s between two presses"));
    }
}
