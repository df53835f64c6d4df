using System.Globalization;
using Curbside.Engine.Core;
using Curbside.Engine.Scripting;
using Curbside.Game.GameState;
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

}
