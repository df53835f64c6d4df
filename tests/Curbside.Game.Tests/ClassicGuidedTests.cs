/*
 * Plays the real classic levels through scripted or simulated input and checks the guidance on the
 * way. Run steps a script and the game world together, frame by frame, for the tests that finish
 * whole levels. The other tests dismiss the start panel and then look at single parts: chevrons,
 * minimap route, distance text, the reset key and the stop hints. RouteGuide.Current is the common
 * reference, giving the target and route that the display and the taxi's position are compared
 * with.
 */
using System.Numerics;
using Curbside.Content.Classic;
using Curbside.Engine.Devices;
using Curbside.Engine.Physics;
using Curbside.Engine.Scripting;
using Curbside.Game.Boarding;
using Curbside.Game.Classic;
using Curbside.Game.Guidance;
using Curbside.Game.LevelPlay;
using Xunit.Abstractions;

namespace Curbside.Game.Tests;

/// <summary>
/// Every classic level played by the guidance driver from its first words to the success panel
/// within the level's clock, with nothing placed by hand: the arrow, the zones, the gauge and the
/// buttons are what it goes by.
/// </summary>
[Collection(GameStatics.Name)]
public class ClassicGuidedTests
{
    readonly ITestOutputHelper output;
    public ClassicGuidedTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Loads classic level <paramref name="level"/> and runs <paramref name="script"/> on it to its end.</summary>
    static (ClassicFixture Fixture, ScriptRunner Runner) Run(int level, string script, Action<ClassicFixture>? everyFrame = null)
    {
        // The level number goes into the preferences before the scene loads. The fixture is
        // returned still open, so the caller has to dispose of it.
        var f = new ClassicFixture(AllLevelScene.Name, p => { p.SetInt("levelNum", level); p.SetInt("levelOpen", 10); });
        var runner = ScriptRunner.FromText(f.World, script, "classic guided");
        for (long frames = 0; !runner.Finished && !f.World.Platform.QuitRequested; frames++)
        {
            runner.BeforeFrame();
            // BeforeFrame can itself end the script, in which case no further frame is played.
            if (runner.Finished) break;
            f.World.Frame(ClassicFixture.Dt);
            runner.AfterFrame();
            // Called after the world and the runner have finished the frame, so a watcher sees
            // that frame's final state.
            everyFrame?.Invoke(f);
            // Stops a drive that never ends after 42,000 frames, as a failed test instead of a
            // hang.
            Assert.True(frames < 60 * 700, "the drive did not end");
        }
        return (f, runner);
    }

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        // Level numbers start at 1, so the table entry for a level is All[level - 1].
        for (int level = 1; level <= ClassicLevels.All.Length; level++) data.Add(level);
        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_guidance_driver_finishes_the_classic_level(int level)
    {
        var steering = new SteeringWatch();
        var (f, runner) = Run(level, "drive-guided 600\n", x => steering.Frame(x.World, x.World.Log));
        using var _ = f;
        var m = f.Manager;
        // For the report only. It reads zero when the object tagged Player at the end has no
        // VehicleReset or there is no such object.
        var resets = f.World.FindWithTag("Player")?.GetBehaviour<VehicleReset>()?.Resets ?? 0;
        // LevelTime counts down, so the time used is the level's allowance less what is left: an
        // allowance of 120 with 45 left prints 75.
        output.WriteLine($"classic level {level}: {ClassicLevels.All[level - 1].Time - m.LevelTime:0.0} s on the clock, {m.LevelTime:0} s left, {steering}, {resets} resets");
        Assert.True(runner.Failure == null, runner.Failure);
        Assert.True(m.SuccessPanel.ActiveSelf, $"classic level {level} is not complete: goals {f.Goals}, clock {f.Clock}");
        Assert.False(m.failpanel.ActiveSelf);
        Assert.True(m.LevelTime > 0, "the clock ran out");
        Assert.DoesNotContain(f.Log.Entries, e => e.Text.Contains(" failed in ", StringComparison.Ordinal));
        steering.AssertTapped();
    }

    [Fact]
    public void Classic_level_four_is_played_through_with_keys_alone_the_item_run_s_buttons_by_their_own_keys()
    {
        int pointerPresses = 0;
        var (f, runner) = Run(4, "drive-guided 600 keys\n", f => { if (f.World.Input.GetPointerDown()) pointerPresses++; });
        using var _ = f;
        Assert.True(runner.Failure == null, runner.Failure);
        Assert.True(f.Manager.SuccessPanel.ActiveSelf, $"not complete: goals {f.Goals}, clock {f.Clock}");
        // Checked over every frame of the run, so one pointer press anywhere in the level fails
        // the test. The swap flag and the five items below show that the buttons were worked all
        // the same.
        Assert.Equal(0, pointerPresses);
        Assert.True(caronoff.btn);
        Assert.Equal(5, itemspick.point);
        Assert.False(f.Manager.holdWhileShown!.ActiveSelf);   // GO by Enter
    }

    /// <summary>Classic level 1 with its first words acknowledged.</summary>
    static ClassicFixture LevelOne()
    {
        var f = new ClassicFixture(AllLevelScene.Name, p => { p.SetInt("levelNum", 1); p.SetInt("levelOpen", 1); });
        f.Frames();
        f.Click("Canvas/StartPanel/Panel/GoButton");
        f.Frames(2);
        return f;
    }

    static string TabReads(ClassicFixture f)
    {
        // The text is read after the key is released but before another frame runs, so it is still
        // what the frame with Tab down produced. The "(hidden)" result makes a missing panel
        // readable in a failed comparison.
        f.World.Input.SetKey(Key.Tab, true);
        f.Frames();
        f.World.Input.SetKey(Key.Tab, false);
        return f.Active("Canvas/Minimap/Distance") ? f.TextOf("Canvas/Minimap/Distance/Text") : "(hidden)";
    }

    /// <summary>Stands the taxi still in a point until its goal is reached.</summary>
    static void Park(ClassicFixture f, string point)
    {
        f.Place(point);
        // A reached goal switches its collider off, which is the signal waited for, for at most
        // 600 frames. The assertion after the loop tells success from running out of frames.
        for (int i = 0; i < 600 && f.Object(point).GetBehaviour<BoxCollider>()!.Enabled; i++) f.Frames();
        Assert.False(f.Object(point).GetBehaviour<BoxCollider>()!.Enabled, $"{point}: the goal was not reached");
    }

    [Fact]
    public void The_chevrons_minimap_route_and_distance_follow_the_leg_in_play()
    {
        using var f = LevelOne();
        var map = f.World.FindBehaviour<Minimap>()!;
        const string toPick = "Levels/Level 1/Chevrons/To Pick 1", toDrop = "Levels/Level 1/Chevrons/To Drop 1";
        Assert.True(f.Object(toPick).ChildCount > 0 && f.Object(toDrop).ChildCount > 0, "each leg has its chevrons");

        // To the pick-up: its chevrons, the route on the map, Tab's distance along the route.
        Assert.True(f.Active(toPick));
        Assert.False(f.Active(toDrop));
        Assert.True(map.RouteShown);
        var guide = RouteGuide.Current(f.World)!;
        Assert.Same(f.Object("Levels/Level 1/Pick 1"), guide.Target);
        // The expected text is worked out before TabReads runs its frame. The two agree because
        // the taxi is standing still, and the distance is rounded to whole metres.
        Assert.Equal($"Pick-up {MathF.Round(guide.DistanceToGo)} m", TabReads(f));

        // Picked up: the pick-up leaves the map and the drop-off's leg takes over.
        Park(f, "Levels/Level 1/Pick 1");
        f.Seconds(8f);   // the passenger walks over and boards
        Assert.False(f.Active(toPick));
        Assert.True(f.Active(toDrop));
        // Looks for an enabled marker, so the pick-up may keep a disabled one and still count as
        // gone from the map.
        Assert.DoesNotContain(MinimapMarker.ActiveIn(f.World), m => m.Enabled && m.Owner == f.Object("Levels/Level 1/Pick 1"));
        Assert.Same(f.Object("Levels/Level 1/Drop 1"), RouteGuide.Current(f.World)!.Target);
        Assert.StartsWith("Drop-off ", TabReads(f));
        Assert.True(map.RouteShown);
    }

    [Fact]
    public void The_reset_key_puts_the_classic_taxi_back_on_the_route_facing_along_it()
    {
        using var f = LevelOne();
        var taxi = f.Player;
        var guide = RouteGuide.Current(f.World)!;
        guide.Refresh();
        // Off the road, turned across it.
        taxi.Transform.SetPositionAndRotation(taxi.Transform.Position + new Vector3(-9, 0, 6), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.9f));
        f.World.Physics.ResetBody(taxi);
        f.Frames(2);
        f.World.Input.SetKey(Key.R, true);
        f.Frames();
        f.World.Input.SetKey(Key.R, false);
        var reset = taxi.GetBehaviour<VehicleReset>()!;
        Assert.Equal(1, reset.Resets);
        // Project gives the distance along the route and the distance off it. The direction is
        // sampled half a metre further on, and a dot product above 0.99 allows about 8 degrees of
        // error.
        guide.Route.Project(taxi.Transform.Position, out float along, out float off);
        Assert.True(off < 0.5f, $"{off} m off the route");
        Assert.True(Vector3.Dot(taxi.Transform.Forward, guide.Route.DirectionAt(along + 0.5f)) > 0.99f, "facing along the route");
    }

    [Fact]
    public void The_item_runs_cart_is_guided_and_reset_before_anyone_is_on_foot()
    {
        using var f = new ClassicFixture(AllLevelScene.Name, p => p.SetInt("levelNum", 4));
        f.Frames();
        f.Click("Canvas/StartPanel/Panel/GoButton");
        f.Frames(2);
        var cart = f.World.FindWithTag(RouteGuide.CartTag)!;
        // With nobody tagged Player at this point, PlayerOf has to fall back on the cart, and the
        // route is planned for a cart.
        Assert.Null(f.World.FindWithTag("Player"));
        Assert.Same(cart, RouteGuide.PlayerOf(f.World));
        var guide = RouteGuide.Current(f.World)!;
        Assert.True(guide.HasRoute && guide.Route.Reachable);
        Assert.True(f.World.FindBehaviour<Minimap>()!.RouteShown);
        Assert.Equal(Traveller.Cart, guide.RoutedAs);
        f.World.Input.SetKey(Key.R, true);
        f.Frames();
        f.World.Input.SetKey(Key.R, false);
        Assert.Equal(1, cart.GetBehaviour<VehicleReset>()!.Resets);
    }

    [Fact]
    public void Driving_into_a_stop_says_slow_down_or_stop_here_until_the_gauge_takes_over()
    {
        using var f = LevelOne();
        string Hint() => f.Active("Canvas/ZoneHint") ? f.TextOf("Canvas/ZoneHint/Text") : "";
        var point = f.Object("Levels/Level 1/Pick 1");
        var pick = point.GetBehaviour<success22>()!;
        var seen = new List<string>();
        // Holds one drive input until the condition is met, for at most 900 frames, recording the
        // hint after each frame. The input stays set on return, so the taxi keeps driving through
        // frames run between two calls.
        void Drive(Vector2 input, Func<bool> until)
        {
            f.World.Input.ScriptDrive = input;
            for (int i = 0; i < 900 && !until(); i++) { f.Frames(); seen.Add(Hint()); }
            Assert.True(until(), "the taxi did not get there");
        }

        // On the throttle from the start, through the pick-up 40 m ahead.
        Drive(new Vector2(1, 0), () => pick.PlayerInside);
        f.Frames(2);
        Assert.Equal(ZoneHint.SlowDownText, Hint());
        Assert.False(f.Active("Canvas/ParkingGauge"));
        Drive(new Vector2(1, 0), () => !pick.PlayerInside);
        f.Frames();
        Assert.Equal("", Hint());

        // Creeping in from just behind it, then rolling to a stop: "Stop here", then the gauge alone.
        var back = Vector3.Transform(-Vector3.UnitZ, point.Transform.Rotation) * 8f;
        f.Player.Transform.SetPositionAndRotation(point.Transform.Position + back, point.Transform.Rotation);
        f.World.Physics.ResetBody(f.Player);
        // The first pass went through at speed and recorded the slow-down hint, which would break
        // the check that the creeping pass never shows it.
        seen.Clear();
        Drive(new Vector2(0.3f, 0), () => pick.PlayerInside);
        Drive(Vector2.Zero, () => f.Active("Canvas/ParkingGauge"));
        Assert.Contains(ZoneHint.StopHereText, seen);
        Assert.DoesNotContain(ZoneHint.SlowDownText, seen);
        // One more frame after the gauge appears, by when the hint must have given way to it.
        f.Frames();
        Assert.Equal("", Hint());
    }
}
