using Curbside.Content.Levels;
using Curbside.Content.Vehicles;
using Curbside.Engine.Devices;
using Curbside.Engine.Movement;
using Curbside.Engine.Scripting;
using Curbside.Game.Controls;
using Xunit.Abstractions;

namespace Curbside.Game.Tests;

/// <summary>
/// Every level played by the guidance driver from its first objective to the level-complete dialog
/// within the level's countdown, with each of the showroom's four vehicles where the level takes
/// the showroom's choice.
/// </summary>
[Collection(GameStatics.Name)]
public class GuidedLevelTests
{
    readonly ITestOutputHelper output;
    public GuidedLevelTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>The showroom's taxi, golf cart, limousine and airport van.</summary>
    static readonly int[] ShowroomVehicles = { 0, 1, 2, 3 };

    public static TheoryData<int, int> LevelsAndVehicles()
    {
        var data = new TheoryData<int, int>();
        for (int level = 1; level <= 10; level++)
        {
            // Levels driven with the showroom's vehicle are played with each one; the others have their own.
            bool showroom = LevelTable.Of(level).Vehicle == VehicleKind.Car;
            foreach (int car in showroom ? ShowroomVehicles : new[] { 0 }) data.Add(level, car);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(LevelsAndVehicles))]
    public void TheGuidanceDriverFinishesTheLevel(int level, int carNumber)
    {
        var (f, o, steering) = GuidedDrive.ScriptWatched(level, carNumber);
        using var _ = f;
        var vehicle = f.World.FindBehaviour<VehicleController>()?.Handling.Name ?? "on foot";
        output.WriteLine($"level {level}, showroom vehicle {carNumber} ({vehicle}): {o.Seconds:0.0} s driven, {o.CountdownLeft:0} s left on the clock, {steering}, {GuidedDrive.Resets(f.World)} resets");
        Assert.True(o.ScriptFailure == null, o.ScriptFailure);
        Assert.True(o.Complete, $"level {level} is not complete after {o.Seconds:0.0} s");
        Assert.False(o.Failed);
        Assert.True(o.CountdownLeft > 0, "the countdown ran out");
        // The vehicle was driven, never placed: no behaviour of the level broke on the way.
        Assert.DoesNotContain(f.Log.Entries, e => e.Text.Contains(" failed in ", StringComparison.Ordinal));
        // Steered as a player steers with keys: taps, a longer press only through a corner, a release between.
        steering.AssertTapped();
    }

    [Fact]
    public void TheDriverReadsTheDialogClicksOkAndDrivesWithThePlayersOwnKeysAfterAReactionTime()
    {
        using var f = new LevelFixture(selectedLevel: 1);
        f.World.Input.Actions.BindKey(GameActions.DriveForward, 0, Key.I);
        double? shown = null, closed = null, throttle = null;
        bool oldKey = false;
        var o = GuidedDrive.Drive(f, 5f, x =>
        {
            double t = x.World.Time.UnscaledTime;
            bool up = x.Controller.objective_dailoug.ActiveSelf;
            if (up && shown == null) shown = t;
            if (!up && shown != null && closed == null) closed = t;
            if (x.World.Input.GetKey(Key.I) && throttle == null) throttle = t;
            oldKey |= x.World.Input.GetKey(Key.W);
        });
        Assert.Null(o.ScriptFailure);
        Assert.True(shown != null && closed != null && throttle != null, $"dialog {shown}, closed {closed}, throttle {throttle}");
        // Read, then clicked (the countdown starts only from OK, so the click went through the button).
        Assert.InRange(closed!.Value - shown!.Value, 0.5, 1.5);
        Assert.True(f.Controller.timer.ActiveSelf);
        Assert.InRange(throttle!.Value - closed.Value, 0.2, 1.0);
        Assert.False(oldKey, "the driver pressed the default key that the player rebound");
        Assert.True(f.World.FindBehaviour<VehicleController>()!.Speed > 1f);
    }

    [Fact]
    public void TheDriveReturnsWhenItsTimeIsUpAndTheScriptChecksTheOutcome()
    {
        using var f = new LevelFixture(selectedLevel: 1);
        var runner = ScriptRunner.FromText(f.World, "drive-guided 3\nexpect-active @Gameplay_Script_Handler.level_complete\n", "short");
        while (!runner.Finished)
        {
            runner.BeforeFrame();
            if (runner.Finished) break;
            f.World.Frame(LevelFixture.FrameSeconds);
            runner.AfterFrame();
        }
        Assert.Equal(1, runner.ExitCode);
        Assert.Equal(2, runner.FailedLine);
        Assert.Contains(f.Log.Entries, e => e.Text == "Guided drive: 3 s are up and the level is not complete.");
    }

    [Fact]
    public void WithNoLevelInPlayTheDriveFailsTheScript()
    {
        using var f = new LevelFixture(selectedLevel: null, load: false);
        f.World.Scenes.LoadNow("Main Menu");
        var runner = ScriptRunner.FromText(f.World, "drive-guided 3\n", "menu");
        runner.BeforeFrame();
        Assert.True(runner.Finished);
        Assert.Equal(1, runner.ExitCode);
        Assert.EndsWith("no level is in play", runner.Failure);
    }
}
