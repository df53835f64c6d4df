/*
 * Checks the world around the missions: movers that stop for others, hazards, arrows, walkers,
 * cameras and small behaviours that act when enabled or on their first frame. Most tests load a
 * level and build their own objects in it, often 40 units up, while the walker tests register and
 * load a small scene of their own. Mover, Arrows and Walkers build the shared set-ups, and Probes
 * supplies bodies and trigger boxes. Objects are often created switched off and activated last, so
 * that their fields are set before any enable or start step runs. Delays are tested by one look
 * shortly before they end and one shortly after.
 */
using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Curbside.Engine.UI;
using Curbside.Game.Classic;
using Curbside.Game.Cutscenes;
using Curbside.Game.LevelPlay;
using Curbside.Game.Missions;

namespace Curbside.Game.Tests;

/// <summary>Traffic, hazards, arrows, walkers, the camera hand-over and the small scene behaviours.</summary>
[Collection(GameStatics.Name)]
public class MissionWorldTests
{
    /// <summary>
    /// Added to an offset along Z or X, this places bodies in the same layer of air, so distances
    /// between them can be read straight from the offsets.
    /// </summary>
    static readonly Vector3 Sky = new(0, 40, 0);

    /// <summary>A mover on a straight path high above the map, with its stopping volume around it.</summary>
    static (SceneObject Mover, TrafficAI Ai, PathFollower Path) Mover(LevelFixture f, string tag)
    {
        var o = f.World.CreateObject("Mover");
        o.Tag = tag;
        o.Transform.Position = Sky;
        // Only walkers get an Animator, which is why the tests below check it for null before
        // reading its state.
        if (tag != "Traffic") o.Add<Animator>();
        o.Add<BoxCollider>(b => { b.Size = new Vector3(2, 2, 2); b.IsTrigger = true; });
        // At a speed of 1 the path lasts 200 seconds, so no test reaches its end. With
        // FollowGround off the mover stays at its height, level with the probes.
        var path = o.Add<PathFollower>(p => { p.Points = new List<Vector3> { Sky, Sky + new Vector3(0, 0, 200) }; p.Loop = false; p.FollowGround = false; p.Speed = 1f; });
        var ai = o.Add<TrafficAI>();
        // The walk has to be playing before anything stops the mover, because the tests expect
        // this same state to come back afterwards.
        if (tag != "Traffic") o.GetBehaviour<Animator>()!.Play("FemaleWalking");
        f.Frames(2);
        return (o, ai, path);
    }

    [Theory]
    [InlineData("Pedestrian", "Player")]
    [InlineData("Pedestrian", "Traffic")]
    [InlineData("Traffic", "Player")]
    public void AMoverStopsForThePlayerAndTrafficAndGoesOnHalfASecondAfterTheyLeave(string own, string other)
    {
        using var f = new LevelFixture(1);
        var (mover, ai, path) = Mover(f, own);
        var animator = mover.GetBehaviour<Animator>();
        // The probe's near face lies at 1.2 - 0.3 = 0.9, inside the mover's box, which reaches 1.0
        // ahead of its centre.
        var probe = Probes.Body(f.World, mover.Transform.Position + new Vector3(0, 0, 1.2f), tag: other);
        f.Frames(2);
        Assert.True(ai.isInTrigger);
        Assert.True(path.IsPaused);
        if (animator != null) Assert.Equal("idle", animator.CurrentState);
        float stoppedAt = path.DistanceAlongPath;
        f.Seconds(2f);
        // Exact equality: a paused mover must not creep at all in two seconds.
        Assert.Equal(stoppedAt, path.DistanceAlongPath);

        Probes.Move(f.World, probe, mover.Transform.Position + new Vector3(0, 0, 30));
        f.Frames(2);
        Assert.False(ai.isInTrigger);
        // The flag drops as soon as the other body is gone, but the pause lasts on: still held
        // after 0.4 s, over after 0.6 s, which brackets the half second.
        f.Seconds(0.4f);
        Assert.True(path.IsPaused);
        f.Seconds(0.2f);
        Assert.False(path.IsPaused);
        if (animator != null) Assert.Equal("FemaleWalking", animator.CurrentState);
        f.Seconds(1f);
        Assert.True(path.DistanceAlongPath > stoppedAt);
    }

    [Fact]
    public void AnythingElseDoesNotStopAMover()
    {
        using var f = new LevelFixture(1);
        var (mover, ai, path) = Mover(f, "Pedestrian");
        // A walker overlapping another walker is ignored, although the overlap is the same as in
        // the cases that stop it.
        Probes.Body(f.World, mover.Transform.Position + new Vector3(0, 0, 1.2f), tag: "Pedestrian");
        f.Frames(3);
        Assert.False(ai.isInTrigger);
        Assert.False(path.IsPaused);
    }

    [Fact]
    public void WithTwoInsideTheFirstLeavingLetsTheMoverGoOn()
    {
        using var f = new LevelFixture(1);
        var (mover, ai, path) = Mover(f, "Pedestrian");
        var a = Probes.Body(f.World, mover.Transform.Position + new Vector3(0.5f, 0, 1.2f), name: "A");
        var b = Probes.Body(f.World, mover.Transform.Position + new Vector3(-0.5f, 0, 1.2f), tag: "Traffic", name: "B");
        f.Frames(2);
        Assert.True(path.IsPaused);
        Probes.Move(f.World, a, mover.Transform.Position + new Vector3(0, 0, 30));
        f.Frames(2);
        // B still overlaps the box here. The flag is a plain yes or no and no count of bodies, so
        // A's exit alone clears it and starts the half-second wait.
        Assert.False(ai.isInTrigger);
        f.Seconds(0.6f);
        Assert.False(path.IsPaused);
        Assert.False(b.IsDestroyed);
    }

    [Fact]
    public void AHazardFailsTheLevelOnceForAnythingThatEntersIt()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        Probes.Trigger<FallingLimmoScript>(f.World, Sky, new Vector3(4, 4, 4));
        // The count is taken before anything enters, so only vibrations caused by the hazard are
        // measured.
        int vibrations = f.World.Platform.VibrationCount;
        Probes.Body(f.World, Sky, tag: "Traffic", name: "A");
        f.Frames(2);
        // B enters while the failure from A is still on its way, which is when a second one could
        // be started.
        Probes.Body(f.World, Sky + new Vector3(0.5f, 0, 0), tag: "Untagged", name: "B");
        f.Frames(1);
        Assert.False(f.Controller.level_fail.ActiveSelf);
        f.Frames(5);
        Assert.True(f.Controller.level_fail.ActiveSelf);
        Assert.Equal(0.0000001f, f.TimeScale);
        // The failure has all but stopped game time. Setting the scale back to 1 lets a second
        // failure, if one were pending, come due in the next second.
        f.World.Time.TimeScale = 1f;
        f.Seconds(1f);
        Assert.Equal(vibrations + 1, f.World.Platform.VibrationCount);
        Assert.False(f.Controller.level_complete.ActiveSelf);
    }

    [Fact]
    public void PlayerDamageLogsOnlyEnemies()
    {
        using var f = new LevelFixture(1);
        var player = Probes.Body(f.World, Sky, name: "P");
        player.Add<playerdamage>();
        // The tag is set before a frame has run, so the first contact already sees it. The boxes
        // stand 10 and 20 units away and are one unit wide, so the player starts clear of both.
        Probes.Trigger<levelmanmger>(f.World, Sky + new Vector3(0, 0, 10), Vector3.One).Owner.Tag = "Enemy";
        Probes.Trigger<mobconton>(f.World, Sky + new Vector3(0, 0, 20), Vector3.One).Owner.Tag = "Traffic";
        f.Frames(1);
        // The box with the other tag is visited first, while the log is still empty; the enemy
        // then has to add exactly one line.
        Probes.Move(f.World, player, Sky + new Vector3(0, 0, 20));
        f.Frames(2);
        Assert.Equal(0, f.Log.Count("Enter.....!!!!"));
        Probes.Move(f.World, player, Sky + new Vector3(0, 0, 10));
        f.Frames(2);
        Assert.Equal(1, f.Log.Count("Enter.....!!!!"));
    }

    static (arrowscrpt Arrows, SceneObject A, SceneObject B, SceneObject C) Arrows(LevelFixture f, bool a, bool b, bool c)
    {
        var g = f.World.CreateObject("Arrows");
        // The parent stays off until the three fields and the arrows' own states are set, so the
        // script starts with the pattern the test asked for.
        g.SetActive(false);
        var objs = new[] { a, b, c }.Select((on, i) => { var o = f.World.CreateObject("Arrow " + i, g); o.SetActive(on); return o; }).ToArray();
        var s = g.AddBehaviour(new arrowscrpt { a = objs[0], b = objs[1], c = objs[2] });
        g.SetActive(true);
        return (s, objs[0], objs[1], objs[2]);
    }

    [Fact]
    public void ArrowsLightOneAfterAnotherOncePerSecond()
    {
        using var f = new LevelFixture(1);
        // The second arrow starts lit, so the expected order is c, a, b, c: each step lights the
        // next one and the last wraps round to the first.
        var (_, a, b, c) = Arrows(f, false, true, false);
        f.Frames(2);
        var seen = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            f.Seconds(1f);
            seen.Add(a.ActiveSelf ? "a" : b.ActiveSelf ? "b" : c.ActiveSelf ? "c" : "-");
            Assert.Equal(1, new[] { a, b, c }.Count(o => o.ActiveSelf));
        }
        Assert.Equal(new[] { "c", "a", "b", "c" }, seen);

        // With none lit there is no arrow to move on from, so all three stay dark.
        var (_, a2, b2, c2) = Arrows(f, false, false, false);
        f.Frames(2);
        f.Seconds(3.5f);
        Assert.False(a2.ActiveSelf || b2.ActiveSelf || c2.ActiveSelf);
    }

    /// <summary>A scene with the on-foot character at <paramref name="characterAt"/> and a walker at the origin.</summary>
    static (LevelFixture F, SceneObject Walker, SceneObject Character) Walkers(Vector3 characterAt, float valu, bool second)
    {
        var f = new LevelFixture(null, load: false);
        SceneObject walker = null!, character = null!;
        // The scene is built inside this callback, so walker and character stay null until LoadNow
        // has run it.
        f.World.Scenes.Register("Walk", s =>
        {
            character = s.CreateObject("Character");
            character.Transform.Position = characterAt;
            // The children stand 1, 2 and 3 units ahead of the character; index 2 is the one
            // Lokat1 aims at.
            for (int i = 0; i < 3; i++) s.World.CreateObject("Child " + i, character).Transform.LocalPosition = new Vector3(0, 0, i + 1);
            character.AddBehaviour(new ThirdPersonController { BuildBody = false });
            walker = s.CreateObject("Walker");
            walker.Add<Animator>();
            walker.Add<CapsuleCollider>(c => c.IsTrigger = true);
            walker.Add<CutsceneAnim>();
            // The figure is never handed its target: the walking script has to find the character
            // by itself. The number in valu is the distance from which it walks.
            if (second) walker.Add<lokat1>(l => l.valu = valu);
            else walker.Add<lokat>(l => l.valu = valu);
        }, inBuild: false);
        Assert.True(f.World.Scenes.LoadNow("Walk"));
        return (f, walker, character);
    }

    /// <summary>
    /// The limit is 3 and counts as far enough: at 3 the figure walks, at 2.99 it stands.
    /// </summary>
    [Theory]
    [InlineData(3f, true)]
    [InlineData(2.99f, false)]
    [InlineData(8f, true)]
    public void LokatWalksFromExactlyItsDistanceOn(float distance, bool walks)
    {
        var (f, walker, _) = Walkers(new Vector3(distance, 0, 0), 3f, second: false);
        using var _f = f;
        f.Frames(3);
        Assert.Equal(walks ? "FemaleWalking" : "idle", walker.GetBehaviour<Animator>()!.CurrentState);
        Assert.Equal(walks, walker.GetBehaviour<CutsceneAnim>()!.Enabled);
        Assert.Equal(walks, f.Log.Count("distance", LogLevel.Error) > 0);
        // A dot product above 0.999 allows a turn of less than about 2.6 degrees from the line to
        // the character.
        if (walks) Assert.True(Vector3.Dot(walker.Transform.Forward, Vector3.UnitX) > 0.999f, "the walker faces the character");
    }

    [Fact]
    public void Lokat1WalksTowardsTheCharactersThirdChildWithoutLogging()
    {
        // The character stands 2 m away, but its third child is 3 m further on.
        var (f, walker, character) = Walkers(new Vector3(0, 0, 2f), 4f, second: true);
        using var _f = f;
        f.Frames(3);
        // With a limit of 4 the two possible targets give different answers: the character at 2
        // units would leave the figure idle, while the child at 2 + 3 = 5 units makes it walk.
        Assert.Same(character.GetChild(2).Transform, walker.GetBehaviour<lokat1>()!.target);
        Assert.Equal("FemaleWalking", walker.GetBehaviour<Animator>()!.CurrentState);
        Assert.Equal(0, f.Log.Count("distance"));
    }

    [Fact]
    public void ACutsceneWalkerWaitsForTheWalkFlagAndWalksWhileItIsSet()
    {
        // The limit of 1000 is far beyond the 20 units to the character, so lokat does not reach
        // its walking case.
        var (f, walker, _) = Walkers(new Vector3(0, 0, 20f), 1000f, second: false);
        using var _f = f;
        var anim = walker.GetBehaviour<CutsceneAnim>()!;
        Game_Manager.anmplay = true;
        anim.Enabled = true;
        f.Frames(2);
        // Enabling the walker with the flag already raised leads nowhere here: two frames later
        // the flag is down, the collider is off and the figure has not moved.
        Assert.False(Game_Manager.anmplay);
        Assert.False(walker.GetBehaviour<CapsuleCollider>()!.Enabled);
        Assert.Equal(Vector3.Zero, walker.Transform.Position);

        // lokat is switched off here so that only the walker moves the figure.
        walker.GetBehaviour<lokat>()!.Enabled = false;
        anim.Enabled = true;
        Game_Manager.anmplay = true;
        f.Seconds(1f);
        Assert.True(walker.GetBehaviour<CapsuleCollider>()!.Enabled);
        // One second of walking covers about two units along Z.
        Assert.InRange(walker.Transform.Position.Z, 1.9f, 2.1f);
        Game_Manager.anmplay = false;
        var at = walker.Transform.Position;
        f.Seconds(0.5f);
        Assert.Equal(at, walker.Transform.Position);
    }

    [Fact]
    public void TheSmoothFollowCameraTakesTheViewFromTheVehicleCameraAndGivesItBack()
    {
        using var f = new LevelFixture(1);
        var drv = f.Controller.drvCamera;
        var o = f.World.CreateObject("Follow");
        // The object is off during the wiring, so the hand-over steps are in place before the
        // camera is first enabled.
        o.SetActive(false);
        var cam = o.Add<SmoothFollowCamera>();
        SmoothFollowHook.Wire(cam);
        SmoothFollowHook.Wire(cam); // wiring twice adds the steps once
        o.SetActive(true);
        Assert.False(drv.ActiveSelf);
        // Switching off the behaviour alone and switching off its whole object must both give the
        // view back, so each is tried in turn.
        cam.Enabled = false;
        Assert.True(drv.ActiveSelf);
        cam.Enabled = true;
        Assert.False(drv.ActiveSelf);
        o.SetActive(false);
        Assert.True(drv.ActiveSelf);

        // With no live controller both steps are skipped.
        Gameplay_Script_Handler.gsh = null;
        o.SetActive(true);
        Assert.True(drv.ActiveSelf);
    }

    [Fact]
    public void ResetImageEmptiesTheFillEachTimeItIsEnabled()
    {
        using var f = new LevelFixture(1);
        var o = f.World.CreateObject("Gauge");
        o.SetActive(false);
        var image = o.Add<Image>();
        o.Add<resetimage>();
        // The second round shows that the reset belongs to each enabling and not only to the
        // first; the log count rises with it.
        for (int i = 1; i <= 2; i++)
        {
            image.FillAmount = 0.8f;
            o.SetActive(true);
            Assert.Equal(0f, image.FillAmount);
            Assert.Equal(i, f.Log.Count("PrintOnEnable: script was enabled"));
            o.SetActive(false);
        }
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void OffthisRemovesTheFollowedVehicleAndMovesTheCameraOnlyWhenItWasOff(bool vehicleActive, bool cameraMoves)
    {
        using var f = new LevelFixture(1);
        var vehicle = f.World.CreateObject("Old Vehicle");
        vehicle.SetActive(vehicleActive);
        var camObj = f.World.CreateObject("Cam");
        camObj.Transform.Position = new Vector3(1, 2, 3);
        var cam = camObj.Add<VehicleCamera>(c => c.Target = vehicle);
        // The camera behaviour is off, so it cannot move the object itself and a change of
        // position has to come from offthis.
        cam.Enabled = false;
        var here = f.World.CreateObject("Here");
        here.Transform.Position = new Vector3(50, 5, 50);
        here.Add<offthis>(o => o.cam = cam);
        f.Frames(2);
        Assert.True(vehicle.IsDestroyed);
        Assert.Equal(cameraMoves ? new Vector3(50, 5, 50) : new Vector3(1, 2, 3), camObj.Transform.Position);
    }

    [Fact]
    public void OndrvcotrShowsTheControlsOneSecondOfGameTimeAfterItsFirstFrame()
    {
        using var f = new LevelFixture(1);
        var controls = f.World.CreateObject("Controls");
        controls.SetActive(false);
        var o = f.World.CreateObject("Show");
        o.Add<ondrvcotr>(d => d.mobcont_l = controls);
        // At a time scale of 0 the first frame still runs but no game time passes, so three
        // seconds of frames must not use up the delay.
        f.World.Time.TimeScale = 0f;
        f.Seconds(3f);
        Assert.False(controls.ActiveSelf);
        f.World.Time.TimeScale = 1f;
        f.Seconds(0.9f);
        Assert.False(controls.ActiveSelf);
        f.Seconds(0.2f);
        Assert.True(controls.ActiveSelf);
    }

    [Fact]
    public void ObjectScriptStopsTheWorldOnItsFirstFrame()
    {
        using var f = new LevelFixture(1);
        f.Frames(1);
        f.World.CreateObject("Freeze").Add<ObjectScript>();
        // Adding the behaviour changes nothing yet; the stop comes with the frame that follows.
        Assert.Equal(1f, f.TimeScale);
        f.Frames(1);
        Assert.Equal(0f, f.TimeScale);
    }

    [Fact]
    public void LevelHandlerCopiesTheVehicleToTheSpawnWhenCreated()
    {
        using var f = new LevelFixture(1);
        var template = f.World.CreateObject("Template");
        // The car is switched on itself but hidden by its inactive parent. The copy must come out
        // active in the scene, so it must not end up under the template.
        template.SetActive(false);
        var car = f.World.CreateObject("Car", template);
        f.World.CreateObject("Seat", car);
        var spawn = f.World.CreateObject("Spawn");
        spawn.SetActive(false);
        spawn.Transform.SetPositionAndRotation(new Vector3(7, 0, 9), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        var handler = spawn.AddBehaviour(new LevelHandler { Car = car, PlayerPos = spawn.Transform });
        // Nothing is copied while the spawn object is off; activating it makes the copy at once,
        // without a frame in between.
        Assert.Null(handler.Spawned);
        spawn.SetActive(true);
        var copy = handler.Spawned!;
        Assert.NotSame(car, copy);
        Assert.True(copy.ActiveInHierarchy);
        Assert.Equal(new Vector3(7, 0, 9), copy.Transform.Position);
        Assert.Equal(1, copy.ChildCount);
        Assert.True(Quaternion.Dot(spawn.Transform.Rotation, copy.Transform.Rotation) > 0.9999f);
    }
}
