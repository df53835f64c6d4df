/*
 * Checks when the mission triggers fire, how long they wait and what they change, mostly with
 * small probe bodies standing in for the vehicle. A test builds a LevelFixture, closes the
 * objective dialog, places a probe in a trigger, advances frames or seconds, and then reads the
 * controller, the counter or the stored values. Where a probe plays the vehicle inside a level's
 * own pick-up point, the real vehicle is switched off first so that it cannot take part. Both test
 * classes share one xUnit collection, which keeps them from running side by side while they read
 * static state such as GameConstants.pick_count.
 */
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Game.GameState;
using Curbside.Game.Missions;

namespace Curbside.Game.Tests;

/// <summary>Holds a rigid body at a set velocity every physics step (no gravity, no damping), so the triggers see exactly that speed.</summary>
sealed class HoldVelocity : Behaviour
{
    /// <summary>
    /// Read again on each physics step, so a test may assign it mid-run and the body takes the new
    /// speed from the next step on.
    /// </summary>
    public Vector3 V;
    /// <summary>
    /// Needs a Rigidbody on the same object, which Probes.Body adds before this behaviour.
    /// </summary>
    protected override void FixedUpdate() => GetBehaviour<Rigidbody>()!.Velocity = V;
}

/// <summary>Small helpers for driving the mission triggers with probe bodies in a loaded level scene.</summary>
static class Probes
{
    /// <summary>A body tagged <paramref name="tag"/> floating at <paramref name="at"/> that keeps velocity <paramref name="v"/>.</summary>
    public static SceneObject Body(World w, Vector3 at, Vector3 v = default, string tag = "Player", string name = "Probe")
    {
        var o = w.CreateObject(name);
        o.Tag = tag;
        o.Transform.Position = at;
        // Gravity or damping would alter the speed between two assignments, and a case such as
        // 0.0099 against a limit of 0.01 would no longer test that limit.
        o.Add<Rigidbody>(b => { b.UseGravity = false; b.Damping = (0f, 0f); });
        o.Add<BoxCollider>(c => c.Size = new Vector3(0.6f, 0.6f, 0.6f));
        o.Add<HoldVelocity>(h => h.V = v);
        return o;
    }

    /// <summary>A static trigger box at <paramref name="at"/> carrying <typeparamref name="T"/>.</summary>
    public static T Trigger<T>(World w, Vector3 at, Vector3 size, Action<T>? setup = null) where T : Behaviour, new()
    {
        var o = w.CreateObject(typeof(T).Name);
        o.Transform.Position = at;
        // The collider goes on before the behaviour, so T finds its trigger box already in place
        // when it is added.
        o.Add<BoxCollider>(c => { c.Size = size; c.IsTrigger = true; });
        return o.Add(setup);
    }

    /// <summary>
    /// The position is written first because ResetBody is given only the object and has to take the
    /// new place from it.
    /// </summary>
    public static void Move(World w, SceneObject o, Vector3 to)
    {
        o.Transform.Position = to;
        w.Physics.ResetBody(o);
    }

    /// <summary>Steps frames until <paramref name="done"/> holds; returns the physics steps taken.</summary>
    public static long StepsUntil(LevelFixture f, Func<bool> done, int maxFrames = 2000)
    {
        long start = f.World.Time.PhysicsStepCount;
        // The condition is tested before each frame, so one that already holds costs no steps. It
        // is called once more after the loop and therefore must not change anything. The frame
        // limit turns a condition that never comes true into a failed assertion instead of an
        // endless loop.
        for (int i = 0; i < maxFrames && !done(); i++) f.Frames(1);
        Assert.True(done(), "the condition never held");
        return f.World.Time.PhysicsStepCount - start;
    }
}

/// <summary>The stand-still rules of the pick-up and drop-off points and the goal triggers.</summary>
[Collection(GameStatics.Name)]
public class MissionTriggerTests
{
    /// <summary>The level's vehicle is parked away; a probe stands in for it.</summary>
    static (LevelFixture F, PickDropTrigger Point) PickupWithProbe(Vector3 v)
    {
        // The fixture goes back to the caller undisposed; each test takes it over with a using
        // declaration.
        var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        // This lookup has to come before the probe is made, because the probe carries the Player
        // tag too and could be found instead of the vehicle.
        f.World.FindWithTag("Player")!.SetActive(false);
        var point = f.Object("Level 1/Stage 1/Pickup 1").GetBehaviour<PickDropTrigger>()!;
        Probes.Body(f.World, point.Transform.Position + new Vector3(0, 1.5f, 0), v);
        return (f, point);
    }

    /// <summary>
    /// The limit is strict here: 0.0099 counts as standing still and exactly 0.01 does not. The
    /// goal triggers further down accept 0.01.
    /// </summary>
    [Theory]
    [InlineData(0f, true)]
    [InlineData(0.0099f, true)]
    [InlineData(0.01f, false)]
    [InlineData(0.5f, false)]
    public void APointFiresOnlyBelowTheStillSpeed(float speed, bool fires)
    {
        var (f, point) = PickupWithProbe(new Vector3(speed, 0, 0));
        using var _ = f;
        var gauge = f.Controller.parkingImage;
        f.Seconds(2.5f);
        Assert.True(gauge.Owner.ActiveSelf, "the gauge shows while the vehicle is inside");
        if (fires)
        {
            Assert.InRange(gauge.FillAmount, 0.4f, 0.6f);
            // The fill is the share of the five seconds already waited: with 2.5 s left it is 1 -
            // 2.5 / 5 = 0.5. The range above leaves room for the moment at which the overlap
            // begins.
            Assert.Equal(1f - point.RemainingStayTime / 5f, gauge.FillAmount, 5);
        }
        else
        {
            // Both values are compared exactly, because a moving body must not use up even one
            // step of the wait.
            Assert.Equal(0f, gauge.FillAmount);
            Assert.Equal(5f, point.RemainingStayTime);
        }
        // This makes 5.5 s in all, half a second beyond the full wait, so a point that counted
        // from the start has fired by now.
        f.Seconds(3f);
        Assert.Equal(fires, point.HasFired);
        Assert.Equal(fires ? "1 / 1" : "0 / 1", f.CounterText);
        if (fires) Assert.False(gauge.Owner.ActiveSelf);
    }

    [Fact]
    public void FiveSecondsOfPhysicsTimeFireThePointOnce()
    {
        var (f, point) = PickupWithProbe(Vector3.Zero);
        using var _ = f;
        long steps = Probes.StepsUntil(f, () => point.HasFired);
        // 5 s of 0.02 s steps, give or take the step in which the probe first overlaps.
        Assert.InRange(steps, 250, 252);
        // The probe stays inside for ten more seconds in total, twice the full wait, so a point
        // that armed itself again would raise the count to 2.
        f.Seconds(2f);
        Assert.Equal(1, GameConstants.pick_count);
        f.Seconds(8f);
        Assert.Equal(1, GameConstants.pick_count);
    }

    [Fact]
    public void MovingOrLeavingStartsTheFullFiveSecondsAgain()
    {
        var (f, point) = PickupWithProbe(Vector3.Zero);
        using var _ = f;
        var probe = f.World.Find("Probe")!;
        var hold = probe.GetBehaviour<HoldVelocity>()!;
        var gauge = f.Controller.parkingImage;

        f.Seconds(3f);
        Assert.InRange(point.RemainingStayTime, 1.9f, 2.1f);
        // A speed of 0.2 is far above the still limit, yet two frames of it barely shift the
        // probe, so the reset comes from moving and not from leaving the box.
        hold.V = new Vector3(0.2f, 0, 0);
        f.Frames(2);
        Assert.Equal(5f, point.RemainingStayTime);
        Assert.Equal(0f, gauge.FillAmount);
        hold.V = Vector3.Zero;
        // The probe has now stood still for about six seconds in two halves. Only the three since
        // the reset count, so the point must not have fired.
        f.Seconds(3f);
        Assert.False(point.HasFired);

        // Forty units along Z takes the probe out of the box with about two seconds still to wait,
        // which tests the reset on leaving apart from the reset on moving.
        Probes.Move(f.World, probe, point.Transform.Position + new Vector3(0, 1.5f, 40));
        f.Frames(2);
        Assert.Equal(5f, point.RemainingStayTime);
        Assert.False(gauge.Owner.ActiveSelf);
        Assert.Equal(0f, gauge.FillAmount);

        Probes.Move(f.World, probe, point.Transform.Position + new Vector3(0, 1.5f, 0));
        // 4.5 s and then 0.6 s bracket the full wait: nothing at 4.5, fired by 5.1. Time carried
        // over from the earlier stay would make it fire too soon.
        f.Seconds(4.5f);
        Assert.False(point.HasFired);
        f.Seconds(0.6f);
        Assert.True(point.HasFired);

        // Once fired, staying does nothing more; leaving still hides the gauge.
        f.Frames(3);
        Assert.False(gauge.Owner.ActiveSelf);
        // The gauge is shown by hand because firing has already hidden it; otherwise the last
        // assertion would hold even if leaving did nothing.
        f.Controller.UpdateParking(true, 0.3f);
        Probes.Move(f.World, probe, point.Transform.Position + new Vector3(0, 1.5f, 40));
        f.Frames(2);
        Assert.False(gauge.Owner.ActiveSelf);
    }

    /// <summary>
    /// The limit is inclusive for both goal types: 0.01 fires and 0.011 does not.
    /// </summary>
    [Theory]
    [InlineData(typeof(SecondDestinationOBjective), 0.01f, true)]
    [InlineData(typeof(SecondDestinationOBjective), 0.011f, false)]
    [InlineData(typeof(custom_script), 0.01f, true)]
    [InlineData(typeof(custom_script), 0.011f, false)]
    public void GoalTriggersFireAtMostAtTheStillSpeed(Type goal, float speed, bool fires)
    {
        using var f = new LevelFixture(2);
        f.AcknowledgeFirstObjective();
        f.World.FindWithTag("Player")!.SetActive(false);
        var at = new Vector3(0, 30, 0);
        var mall = f.World.CreateObject("Mall");
        mall.SetActive(false);
        Behaviour b = goal == typeof(custom_script)
            ? Probes.Trigger<custom_script>(f.World, at, new Vector3(4, 4, 4), c => { c.mall_mission = mall; c.joystick_controls = f.Controller.joystick; })
            : Probes.Trigger<SecondDestinationOBjective>(f.World, at, new Vector3(4, 4, 4));
        Probes.Body(f.World, at, new Vector3(0, 0, speed));
        f.Seconds(0.5f);
        // Firing switches the trigger's own collider off, and this shows within half a second,
        // before the delayed result checked below.
        Assert.Equal(!fires, b.GetBehaviour<BoxCollider>()!.Enabled);
        f.Seconds(1.3f);
        if (goal == typeof(custom_script)) Assert.Equal(fires, mall.ActiveSelf);
        else Assert.Equal(fires, f.Controller.SecDropObjective.ActiveSelf);
    }

    [Fact]
    public void TheMallMissionInLevelTwoBringsTheVehicleBackAndHidesTheJoystick()
    {
        using var f = new LevelFixture(2);
        f.AcknowledgeFirstObjective();
        var car = f.Controller.golf_cart!;
        car.SetActive(false);
        f.Controller.joystick.SetActive(true);
        var mall = f.World.CreateObject("Mall");
        mall.SetActive(false);
        var at = new Vector3(0, 30, 0);
        Probes.Trigger<custom_script>(f.World, at, new Vector3(4, 4, 4), c => { c.mall_mission = mall; c.joystick_controls = f.Controller.joystick; });
        Probes.Body(f.World, at);
        // The mission must still be hidden at 1.4 s and shown by 1.7 s, so its delay has to end
        // between the two.
        f.Seconds(1.4f);
        Assert.False(mall.ActiveSelf);
        f.Seconds(0.3f);
        Assert.True(mall.ActiveSelf);
        Assert.True(car.ActiveSelf);
        Assert.False(f.Controller.joystick.ActiveSelf);
        Assert.True(f.Controller.gp_3.ActiveSelf);
    }

    [Fact]
    public void SuccessEnteredTwiceCompletesOnceFourSecondsAfterTheFirstEntry()
    {
        using var f = new LevelFixture(3, p => p.SetInt("rateDialoug_show", 1));
        f.AcknowledgeFirstObjective();
        f.World.FindWithTag("Player")!.SetActive(false);
        var at = new Vector3(0, 30, 0);
        var goal = Probes.Trigger<success>(f.World, at, new Vector3(3, 3, 3));
        var probe = Probes.Body(f.World, at);
        // Timeline from the first entry: out at 1.0 s, in again at 1.5 s, nothing shown at 3.8 s,
        // complete at 4.2 s. A delay restarted by the second entry would not end before 5.5 s.
        f.Seconds(1f);
        Probes.Move(f.World, probe, at + new Vector3(0, 0, 20));
        f.Seconds(0.5f);
        Probes.Move(f.World, probe, at);
        f.Seconds(2.3f);
        Assert.False(f.Controller.level_complete.ActiveSelf);
        f.Seconds(0.4f);
        Assert.True(f.Controller.level_complete.ActiveSelf);
        Assert.True(goal.Owner.IsDestroyed);
        Assert.Equal(0, GameConstants.pick_count);
        // Read at about 7.2 s, after a second completion would have come due, so a reward paid
        // twice would show in the sum.
        f.Seconds(3f);
        Assert.Equal(500, f.Prefs.GetInt("XPCoins", 0));
    }

    [Fact]
    public void SuccessIgnoresAnythingButThePlayer()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        var at = new Vector3(0, 30, 0);
        Probes.Trigger<success>(f.World, at, new Vector3(3, 3, 3));
        Probes.Body(f.World, at, tag: "Traffic");
        // Longer than the four-second delay of a real success, so a completion would have shown by
        // now.
        f.Seconds(5f);
        Assert.False(f.Controller.level_complete.ActiveSelf);
    }

    /// <summary>
    /// A delay of -1 stands for never. Level 5 is the case that depends on the dialog: it completes
    /// after 6 s once acknowledged and not at all otherwise, while level 9 takes 8 s either way.
    /// </summary>
    [Theory]
    [InlineData(9, true, 8f)]
    [InlineData(9, false, 8f)]
    [InlineData(8, false, 4f)]
    [InlineData(5, true, 6f)]
    [InlineData(5, false, -1f)]
    public void Success1CompletesAfterTheDelayOfItsLevel(int level, bool acknowledged, float delay)
    {
        using var f = new LevelFixture(level);
        f.Seconds(2.1f);
        if (acknowledged) f.Click("objective_dailoug/Panel/OkButton");
        var panel = f.World.CreateObject("Goal");
        // The object is off while the behaviour is added, so the delay is measured from the
        // activation below.
        panel.SetActive(false);
        panel.Add<success1>();
        panel.SetActive(true);
        f.Frames(1);
        if (delay < 0)
        {
            f.Seconds(20f);
            Assert.False(f.Controller.level_complete.ActiveSelf);
            return;
        }
        // For a delay of 4 s the panel must be absent at 3.9 s and present at 4.05 s, give or take
        // the single frame run above.
        f.Seconds(delay - 0.1f);
        Assert.False(f.Controller.level_complete.ActiveSelf);
        f.Seconds(0.15f);
        Assert.True(f.Controller.level_complete.ActiveSelf);
        Assert.True(panel.IsDestroyed);
    }
}

/// <summary>A pick-up with no stored level still boards the passenger.</summary>
[Collection(GameStatics.Name)]
public class MissionNoLevelTests
{
    [Fact]
    public void APickUpWithNoStoredLevelKeepsTheCounterAndFinishesItsRoutine()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        var point = f.Object("Level 1/Stage 1/Pickup 1").GetBehaviour<PickDropTrigger>()!;
        var v = f.World.FindWithTag("Player")!;
        v.Transform.SetPositionAndRotation(point.Transform.Position, point.Transform.Rotation);
        f.World.Physics.ResetBody(v);
        // The key is removed only after the level has loaded, so the scene is complete but no
        // level is stored when the point fires.
        f.Prefs.DeleteKey("Selected_level");
        f.Seconds(5.5f);
        Assert.True(point.HasFired);
        Assert.Equal("0 / 1", f.CounterText);
        // The counter text stays at 0 / 1, yet the rest of the routine has to run to its end: the
        // point goes, pick_count rises and the driving camera is on.
        f.Seconds(4f);
        Assert.True(point.Owner.IsDestroyed);
        Assert.Equal(1, GameConstants.pick_count);
        Assert.True(f.Controller.drvCamera.ActiveSelf);
    }
}
