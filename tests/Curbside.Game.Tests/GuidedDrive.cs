using Curbside.Content;
using Curbside.Engine;

namespace Curbside.Game.Tests;

/// <summary>
/// Plays a level headless with the guidance driver of the <c>drive-guided</c> script command, from
/// the level scene's start (loading screen, first objective) to the level's end or the time limit.
/// </summary>
public static class GuidedDrive
{
    /// <summary>What one guided run came to.</summary>
    public sealed record Outcome(LevelFixture Fixture, bool Complete, bool Failed, double Seconds, string? ScriptFailure);

    /// <summary>Loads level <paramref name="level"/> with the showroom's vehicle <paramref name="carNumber"/> and drives it for at most <paramref name="seconds"/>.</summary>
    public static Outcome Play(int level, int carNumber = 0, float seconds = 330f, Action<LevelFixture>? everySecond = null)
    {
        var f = new LevelFixture(selectedLevel: level, prefs: p => p.SetInt("unlockLevel", level), load: false);
        GameConstants.carNumber = carNumber;
        Assert.True(f.World.Scenes.LoadNow(Level1Scene.Name));
        var runner = ScriptRunner.FromText(f.World, "drive-guided " + seconds.ToString(System.Globalization.CultureInfo.InvariantCulture), "guided");
        long frames = 0;
        long limit = (long)(seconds / LevelFixture.FrameSeconds) + 600;
        while (!runner.Finished)
        {
            runner.BeforeFrame();
            if (runner.Finished) break;
            f.World.Frame(LevelFixture.FrameSeconds);
            runner.AfterFrame();
            if (everySecond != null && frames % 60 == 0) everySecond(f);
            Assert.True(++frames < limit, "the guided drive did not end");
        }
        var c = f.Controller;
        return new Outcome(f, c.level_complete.ActiveSelf, c.level_fail.ActiveSelf, frames * (double)LevelFixture.FrameSeconds, runner.Failure);
    }
}
