/*
 * Plays through the pick-up and drop-off stops by placing the player's vehicle on a trigger,
 * stepping the world until it fires, and checking what the level shows afterwards. A test first
 * acknowledges the opening objective, then calls Park for a stop and Ok for the dialog that
 * follows, and repeats this in the order in which the level opens its stops. Seated turns the
 * passenger objects into seat indexes for comparison. The second class checks the surroundings
 * instead: moving traffic, hazards that must stay quiet, and the arrow over the vehicle. Counts
 * and the chosen car live in static GameConstants fields, so both classes belong to one test
 * collection, which keeps them from running in parallel.
 */
using System.Numerics;
using Curbside.Content.Vehicles;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Game.GameState;
using Curbside.Game.LevelPlay;
using Curbside.Game.Missions;

namespace Curbside.Game.Tests;

/// <summary>Each level's pick-up and drop-off branch, on the level's own content with its own vehicle.</summary>
[Collection(GameStatics.Name)]
public class LevelFlowTests
{
    /// <summary>
    /// Searches by tag on each call, so the answer follows whoever is the player at that moment:
    /// after level 2's first drop-off it is the on-foot character, not the car.
    /// </summary>
    static SceneObject Vehicle(LevelFixture f) => f.World.FindWithTag("Player")!;

    static SceneObject Civillian(LevelFixture f) => f.World.FindWithTag("civillian")!;

    /// <summary>
    /// Gives the child indexes of the passengers now switched on, in ascending order; an empty
    /// array means that nobody is aboard.
    /// </summary>
    static int[] Seated(LevelFixture f)
    {
        // Accepts only a civillian object whose parent is itself a root and is not named as a
        // template. First throws when there is none, so a missing vehicle cannot pass for an empty
        // one.
        var civ = f.World.AllObjects().First(o => o.Tag == "civillian" && o.Parent is { } p && p.Parent == null && !p.Name.Contains("Template"));
        return Enumerable.Range(0, civ.ChildCount).Where(i => civ.GetChild(i).ActiveSelf).ToArray();
    }

    /// <summary>Parks the vehicle in a point and runs until it has fired (and its cut-scene is over when <paramref name="settle"/>).</summary>
    internal static PickDropTrigger Park(LevelFixture f, string path, float settle = 4.2f)
    {
        // The trigger is fetched before the run because a pick-up may destroy its owner once it
        // has fired; callers still read fields from the returned reference.
        var point = f.Object(path).GetBehaviour<PickDropTrigger>()!;
        // A stop visited out of order is reported here by its path, before any stepping starts.
        Assert.True(point.Owner.ActiveInHierarchy, path + " should be open");
        var v = Vehicle(f);
        // The pose is set directly rather than driven, and the physics body is reset only once the
        // vehicle stands at its new place.
        v.Transform.SetPositionAndRotation(point.Transform.Position, point.Transform.Rotation);
        f.World.Physics.ResetBody(v);
        Probes.StepsUntil(f, () => point.HasFired);
        // Settling time counts from the firing, not from the parking. The default of 4.2 seconds
        // outlasts the boarding cut-scene, which the first pick-up test finds finished after 4.0.
        f.Seconds(settle);
        return point;
    }

    internal static void Ok(LevelFixture f)
    {
        // Checking the dialog first makes a press that comes too early fail here rather than at
        // some later stop.
        Assert.True(f.Controller.objective_dailoug.ActiveSelf);
        f.Click("objective_dailoug/Panel/OkButton");
    }

    /// <summary>
    /// The seat is a child index from 0 to 3. Levels 6 and 10 go straight on to a second stage, 7
    /// and 9 to another pick-up in the same stage, and the rest to a drop-off.
    /// </summary>
    [Theory]
    // level, first pick-up, seat after it, what opens
    [InlineData(1, "Level 1/Stage 1/Pickup 1", 0, "Level 1/Stage 1/Drop 1")]
    [InlineData(2, "Level 2/Stage 1/Pickup 1", 0, "Level 2/Stage 1/Drop 1")]
    [InlineData(3, "Level 3/Stage 1/Pickup 1", 1, "Level 3/Stage 1/Drop 1")]
    [InlineData(4, "Level 4/Stage 1/Pickup 1", 1, "Level 4/Stage 1/Drop 1")]
    [InlineData(5, "Level 5/Stage 1/Pickup 1", 1, "Level 5/Stage 1/Drop 1")]
    [InlineData(6, "Level 6/Stage 1/Pickup 1", 3, "Level 6/Stage 2")]
    [InlineData(7, "Level 7/Stage 1/Pickup 1", 2, "Level 7/Stage 1/Pickup 2")]
    [InlineData(8, "Level 8/Stage 1/Pickup 1", 1, "Level 8/Stage 1/Drop 1")]
    [InlineData(9, "Level 9/Stage 1/Pickup 1", 2, "Level 9/Stage 1/Pickup 2")]
    [InlineData(10, "Level 10/Stage 1/Pickup 1", 3, "Level 10/Stage 2")]
    public void TheFirstPickUpSeatsThePassengerAndOpensTheNextStop(int level, string pick, int seat, string opens)
    {
        using var f = new LevelFixture(level);
        f.AcknowledgeFirstObjective();
        var point = f.Object(pick).GetBehaviour<PickDropTrigger>()!;
        // Read before parking, since the point's owner is destroyed by the time the marker is
        // checked.
        var marker = point.pickup_direction;
        // Stopping 0.1 seconds after the firing catches the cut-scene while it is still on; the
        // further 3.9 seconds below bring the total to 4.0, when the view must be back.
        Park(f, pick, settle: 0.1f);
        // The boarding cut-scene: its camera is on, the vehicle camera and the driving buttons off.
        Assert.True(point.Cutscene.ActiveSelf);
        Assert.False(f.Controller.drvCamera.ActiveSelf);
        Assert.False(f.Controller.gp_3.ActiveSelf);
        Assert.False(point.Owner.GetChild(0).ActiveSelf);
        f.Seconds(3.9f);
        Assert.True(f.Controller.drvCamera.ActiveSelf);
        Assert.Equal(new[] { seat }, Seated(f));
        Assert.True(f.Object(opens).ActiveInHierarchy);
        Assert.True(point.Owner.IsDestroyed);
        // The array counts from zero while levels count from one, so level 7 reads entry 6 and
        // shows "1 / 2" after its first passenger.
        Assert.Equal("1 / " + f.Controller.customer_arr[level - 1], f.CounterText);
        // Headless the on-screen controls are hidden: a hint of the joystick speaks of the keys.
        Assert.Equal(point.NextInstruction.Replace(Gameplay_Script_Handler.JoystickHint, Gameplay_Script_Handler.KeysHint, StringComparison.Ordinal), f.ObjectiveText);
        Assert.False(string.IsNullOrWhiteSpace(point.NextInstruction));
        // These levels switch off the whole first stage, arrows included; the others stay in the
        // stage and swap the pick-up arrow for the drop-off one.
        if (level is 6 or 10)
        {
            Assert.False(f.Object($"Level {level}/Stage 1").ActiveSelf);
            Assert.True(f.Controller.gp_3.ActiveSelf);
        }
        else
        {
            Assert.False(marker.ActiveSelf);
            Assert.True(point.drop_direction.ActiveSelf);
        }
    }

    [Fact]
    public void LevelOneCompletesFourAndAHalfSecondsAfterTheDropFiresAndKeepsTheCount()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        Park(f, "Level 1/Stage 1/Pickup 1");
        Ok(f);
        // The waits add up from the moment of firing: the cut-scene is off at 1.4 seconds and on
        // at 1.6, and the complete dialog is off at 4.4 and on at 4.6. Changing one wait shifts
        // all the later checks.
        var drop = Park(f, "Level 1/Stage 1/Drop 1", settle: 1.4f);
        Assert.Equal(1, f.Log.Count("DropTriggerEntered;1"));
        Assert.False(drop.Cutscene.ActiveSelf);
        f.Seconds(0.2f);
        Assert.True(drop.Cutscene.ActiveSelf);
        Assert.Empty(Seated(f));
        f.Seconds(2.8f);
        Assert.False(f.Controller.level_complete.ActiveSelf);
        f.Seconds(0.2f);
        Assert.True(f.Controller.level_complete.ActiveSelf);
        // Unlike the final drop-offs of the other levels tested here, this one leaves the count at
        // 1 instead of putting it back to 0.
        Assert.Equal(1, GameConstants.pick_count);
    }

    [Theory]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(8)]
    public void TheFirstDropOffOfATwoStageLevelOpensStageTwoAndStaysInert(int level)
    {
        using var f = new LevelFixture(level);
        f.AcknowledgeFirstObjective();
        Park(f, $"Level {level}/Stage 1/Pickup 1");
        Ok(f);
        // Waiting 4.6 seconds passes the point at which level 1 would have completed, so the check
        // that no complete dialog is showing means something.
        var drop = Park(f, $"Level {level}/Stage 1/Drop 1", settle: 4.6f);
        Assert.True(f.Object($"Level {level}/Stage 2").ActiveSelf);
        Assert.False(f.Object($"Level {level}/Stage 1").ActiveSelf);
        // The drop-off object outlives its firing, whereas a first pick-up is destroyed.
        Assert.False(drop.Owner.IsDestroyed);
        Assert.True(f.Controller.gp_3.ActiveSelf);
        Assert.Empty(Seated(f));
        // The count survives the change of stage, which is why the next passenger makes it "2 / 2"
        // rather than "1 / 2".
        Assert.Equal(1, GameConstants.pick_count);
        Assert.False(f.Controller.level_complete.ActiveSelf);

        Park(f, $"Level {level}/Stage 2/Pickup 2");
        Assert.Equal("2 / 2", f.CounterText);
        Assert.Equal(new[] { 0 }, Seated(f));
        if (level == 8) return; // its second stage ends at a second destination
        Ok(f);
        Park(f, $"Level {level}/Stage 2/Drop 2", settle: 4.6f);
        Assert.True(f.Controller.level_complete.ActiveSelf);
        Assert.Equal(0, GameConstants.pick_count);
    }

    [Fact]
    public void LevelTwosFirstDropOffLeavesTheCarAndTheControlsHidden()
    {
        using var f = new LevelFixture(2);
        f.AcknowledgeFirstObjective();
        // Kept from before the drop-off, because a search for the player's tag afterwards finds
        // the character.
        var car = Vehicle(f);
        Park(f, "Level 2/Stage 1/Pickup 1");
        Ok(f);
        var drop = Park(f, "Level 2/Stage 1/Drop 1", settle: 4.6f);
        Assert.False(car.ActiveSelf);
        Assert.Same(car, drop.player);
        Assert.False(f.Controller.gp_3.ActiveSelf);
        Assert.True(f.Object("Level 2/Stage 2").ActiveSelf);
        // The on-foot character is now the player, and its follow camera has the view.
        var character = f.World.FindWithTag("Player")!;
        Assert.NotNull(character.GetBehaviour<ThirdPersonController>());
        Assert.False(f.Controller.drvCamera.ActiveSelf);
        Assert.False(drop.Owner.IsDestroyed);
    }

    [Theory]
    [InlineData(6, "Stage 2/Drop")]
    [InlineData(10, "Stage 2/Drop")]
    [InlineData(7, "Stage 1/Drop")]
    public void OneDropOffLevelsCompleteAtOnce(int level, string dropPath)
    {
        using var f = new LevelFixture(level);
        f.AcknowledgeFirstObjective();
        // Level 7 has both pick-ups in its first stage; levels 6 and 10 have the second one in
        // stage 2.
        string second = level == 7 ? "Stage 1/Pickup 2" : "Stage 2/Pickup 2";
        Park(f, $"Level {level}/Stage 1/Pickup 1");
        Ok(f);
        Park(f, $"Level {level}/{second}");
        Assert.Equal("2 / 2", f.CounterText);
        Ok(f);
        // With no settling time and a single frame after the firing, the dialog must appear
        // without the delay of about 4.5 seconds seen in level 1.
        Park(f, $"Level {level}/{dropPath}", settle: 0f);
        f.Frames(1);
        Assert.True(f.Controller.level_complete.ActiveSelf);
        Assert.Equal(0, GameConstants.pick_count);
        var civ = Civillian(f);
        Assert.False(civ.GetChild(0).ActiveSelf);
        Assert.False(civ.GetChild(3).ActiveSelf);
    }

    [Fact]
    public void EveryLevelsVehicleCarriesFourHiddenPassengers()
    {
        for (int level = 1; level <= 10; level++)
        {
            using var f = new LevelFixture(level);
            f.Frames(1);
            var players = f.World.FindAllWithTag("Player");
            // Exactly one object may carry the player's tag, since the helpers take whatever the
            // tag search returns.
            var v = Assert.Single(players);
            Assert.NotNull(v.GetBehaviour<VehicleController>());
            var civ = v.FindChild("civillian")!;
            Assert.Equal("civillian", civ.Tag);
            // The pick-up tests expect seats up to index 3, so four children are the least a
            // vehicle needs, and all four must start hidden.
            Assert.True(civ.ChildCount >= 4);
            Assert.All(Enumerable.Range(0, 4), i => Assert.False(civ.GetChild(i).ActiveSelf));
        }
    }

    [Theory]
    [InlineData(0, VehicleKind.Taxi)]
    [InlineData(1, VehicleKind.GolfCart)]
    [InlineData(2, VehicleKind.Limousine)]
    [InlineData(3, VehicleKind.Van)]
    public void CarLevelsDriveTheShowroomVehicle(int carNumber, VehicleKind kind)
    {
        // The scene is left unloaded so that carNumber can be set first; the vehicle is already in
        // place when LoadNow returns.
        using var f = new LevelFixture(7, load: false);
        GameConstants.carNumber = carNumber;
        Assert.True(f.World.Scenes.LoadNow("Level1"));
        Assert.Equal(kind.ToString(), Vehicle(f).GetBehaviour<VehicleController>()!.Handling.Name);
        // Golf-cart levels keep their cart whatever the showroom shows.
        using var g = new LevelFixture(4, load: false);
        GameConstants.carNumber = carNumber;
        Assert.True(g.World.Scenes.LoadNow("Level1"));
        Assert.Equal(nameof(VehicleKind.GolfCart), Vehicle(g).GetBehaviour<VehicleController>()!.Handling.Name);
    }
}

/// <summary>The level scene's world: traffic, pedestrians, hazards and the markers over the vehicle.</summary>
[Collection(GameStatics.Name)]
public class LevelWorldFlowTests
{
    [Fact]
    public void TrafficAndPedestriansMoveForAMinuteWithoutSettingOffAHazard()
    {
        using var f = new LevelFixture(10);
        f.AcknowledgeFirstObjective();
        var movers = f.World.AllObjects().Where(o => o.GetBehaviour<TrafficAI>() != null).ToList();
        // These checks keep the test from passing on nothing, as Assert.All accepts an empty list.
        // Cars, carts and pedestrians must each be present, and so must a hazard that could go
        // off.
        Assert.Contains(movers, o => o.Tag == "Traffic" && o.Name.StartsWith("Traffic", StringComparison.Ordinal));
        Assert.Contains(movers, o => o.Tag == "Traffic" && o.Name.StartsWith("Cart", StringComparison.Ordinal));
        Assert.Contains(movers, o => o.Tag == "Pedestrian");
        Assert.NotEmpty(f.World.FindBehaviours<FallingLimmoScript>());
        var start = movers.ToDictionary(o => o, o => o.Transform.Position);
        f.Seconds(60f);
        Assert.False(f.Controller.level_fail.ActiveSelf, "something set off a hazard");
        // Compares only the start and the end in a straight line, so a mover that came back to
        // within 1 unit of its start would count as not having moved.
        Assert.All(movers, o => Assert.True(Vector3.Distance(start[o], o.Transform.Position) > 1f, o.Name + " did not move"));
    }

    [Fact]
    public void TheMarkerFloatsAboveTheVehicleAndPointsAtTheNextStop()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        f.Frames(2);
        var marker = f.Object("Level 1/Stage 1/To Pickup 1");
        var pick = f.Object("Level 1/Stage 1/Pickup 1");
        var vehicle = f.World.FindWithTag("Player")!;
        Assert.True(marker.ActiveInHierarchy);
        Assert.True(marker.Transform.Position.Y > vehicle.Transform.Position.Y + 1.5f);
        var toPick = pick.Transform.Position - vehicle.Transform.Position;
        toPick.Y = 0;
        // The arrow dips its nose towards the camera; on the ground it points straight down the road.
        var pointing = marker.Transform.Forward with { Y = 0 };
        // With the height removed and both vectors at unit length, the dot product is the cosine
        // of the angle between them; above 0.99 allows about 8 degrees of error.
        Assert.True(Vector3.Dot(Vector3.Normalize(pointing), Vector3.Normalize(toPick)) > 0.99f);
        Assert.False(f.Object("Level 1/Stage 1/To Drop 1").ActiveInHierarchy);
    }
}
