/*
 * Checks route finding twice over: first on small text maps parsed into a layout, a road network
 * and a finder, then through the guides, arrows and reset behaviour of loaded levels. The
 * small-map tests call the finder directly and compare its path with distances countable on the
 * grid. The level tests place the player by hand, step frames so that the guide can react, and
 * then read its route, arrow or search count. The game keeps some settings in statics, so the
 * class belongs to a shared xUnit collection, whose tests run one after another.
 */
using System.Numerics;
using Curbside.Content.Levels;
using Curbside.Content.Map;
using Curbside.Content.Vehicles;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Curbside.Game.GameState;
using Curbside.Game.Guidance;
using Curbside.Game.Missions;

namespace Curbside.Game.Tests;

/// <summary>The route finder on small maps, and the guidance it gives on the real levels.</summary>
[Collection(GameStatics.Name)]
public class RouteGuidanceTests
{
    // A river (columns 3 and 4) crossed by one bridge (row 2); the west and east roads run north-south.
    const string River = """
        cell 20
        [grid]
        =..~~..=
        =..~~..=
        ========
        =..~~..=
        =..~~..=
        =..~~..=
        """;

    static MapLayout Layout(string text) => MapLayout.Parse(text.Replace("\n        ", "\n"));

    /// <summary>
    /// Returns the network along with the finder built on it, so an assertion that turns a route
    /// point into a cell uses the same grid the search ran on.
    /// </summary>
    static (MapLayout Map, RoadNetwork Net, RouteFinder Finder) Fixture(string text)
    {
        var map = Layout(text);
        var net = MapWays.Build(map);
        return (map, net, new RouteFinder(net));
    }

    [Fact]
    public void TheRouteCrossesTheRiverOnItsOneBridgeAndKeepsToTheRoads()
    {
        var (map, net, finder) = Fixture(River);
        var from = map.World(0, 0);
        var to = map.World(7, 0);
        var route = new RoutePath();
        Assert.True(finder.Find(Traveller.Car, from, to, route));
        Assert.True(route.Reachable);
        // Looks at the route's points and not at the stretches between them; a point over water or
        // open ground fails here because its cell is not '='.
        foreach (var p in route.Points)
        {
            var (c, r) = net.CellOf(p);
            Assert.Equal('=', map[c, r]);
        }
        // Every point of the way is on the bridge's row or on the two north-south roads.
        Assert.Contains(route.Points, p => net.CellOf(p) == (3, 2));
        // Columns 3 and 4 are both water outside row 2, so having points in both bridge cells
        // shows the whole crossing is made there.
        Assert.Contains(route.Points, p => net.CellOf(p) == (4, 2));
        // Down to the bridge and back up: two rows down, seven across, two up, and the lanes' offsets.
        Assert.InRange(route.Length, 11 * 20 - 10, 11 * 20 + 30);
    }

    /// <summary>
    /// Drives the bridge road both ways, because the lane offset has to change sign with the
    /// direction: a fixed offset would pass eastwards and fail westwards.
    /// </summary>
    [Fact]
    public void TheRouteKeepsToTheRightOfItsDirectionOfTravel()
    {
        var (map, net, finder) = Fixture(River);
        var route = new RoutePath();
        Assert.True(finder.Find(Traveller.Car, map.World(1, 2), map.World(6, 2), route));
        // Eastwards: the right-hand side is south (-Z) of the road's centre line.
        float centreZ = map.World(0, 2).Z;
        // The loop stops one short of the end, so the last point is not held to the lane's offset.
        for (int i = 0; i + 1 < route.Count; i++)
            Assert.Equal(centreZ - MapWays.RoadLane, route.Points[i].Z, 2);
        var back = new RoutePath();
        Assert.True(finder.Find(Traveller.Car, map.World(6, 2), map.World(1, 2), back));
        Assert.Equal(centreZ + MapWays.RoadLane, back.Points[0].Z, 2);
    }

    /// <summary>
    /// When no way exists, Find returns false yet still fills the path with two points, start and
    /// target. Callers therefore get a usable line and have to read Reachable to tell it from a
    /// real route.
    /// </summary>
    [Theory]
    [InlineData(Traveller.Car, false)]
    [InlineData(Traveller.Foot, false)]
    public void AnIslandWithoutABridgeIsUnreachableAndTheRouteIsTheStraightLine(Traveller who, bool reachable)
    {
        // The bridge row is the only run of eight '=' in the map, so the replacement turns just
        // that row into river and cuts the two banks apart.
        var (map, _, finder) = Fixture(River.Replace("========", "=..~~..="));
        var route = new RoutePath();
        var from = map.World(0, 0);
        var to = map.World(7, 5);
        Assert.Equal(reachable, finder.Find(who, from, to, route));
        Assert.False(route.Reachable);
        Assert.Equal(2, route.Count);
        // Seven columns and five rows of 20 m are 140 m by 100 m, so the straight line is about
        // 172 m.
        Assert.Equal(Vector3.Distance(from, to), route.Length, 2);
    }

    /// <summary>
    /// The ':' row joins the two corners directly: five cells, about 100 m. By road it is two cells
    /// down, five across and two up, about 180 m. The limits of 130 and 150 lie between the two, so
    /// lane offsets cannot blur which way was taken.
    /// </summary>
    [Fact]
    public void TheGolfCartUsesItsPathsAndACarDoesNot()
    {
        var (map, _, finder) = Fixture("""
            cell 20
            [grid]
            =::::=
            =....=
            ======
            """);
        var cart = new RoutePath();
        var car = new RoutePath();
        Assert.True(finder.Find(Traveller.Cart, map.World(0, 0), map.World(5, 0), cart));
        Assert.True(finder.Find(Traveller.Car, map.World(0, 0), map.World(5, 0), car));
        Assert.True(cart.Length < 130, $"the cart takes its path ({cart.Length} m)");
        Assert.True(car.Length > 150, $"the car goes round by the road ({car.Length} m)");
    }

    /// <summary>
    /// The path is an L, 50 m along +Z and then 30 m along +X, 80 m in all. A distance of 60 is
    /// therefore 10 m into the second leg, at (10, 0, 50). From 10 the next turn is the corner at
    /// 50; from 55 no corner is left, so NextTurn gives the route's end, 80.
    /// </summary>
    [Fact]
    public void ProjectionLookAheadAndTurnsFollowThePolyline()
    {
        var route = new RoutePath();
        route.Add(new Vector3(0, 0, 0));
        route.Add(new Vector3(0, 0, 50));
        route.Add(new Vector3(30, 0, 50));
        var near = route.Project(new Vector3(3, 0, 20), out float along, out float off);
        Assert.Equal(new Vector3(0, 0, 20), near);
        Assert.Equal(20, along, 3);
        Assert.Equal(3, off, 3);
        Assert.Equal(new Vector3(10, 0, 50), route.PointAt(60));
        Assert.Equal(50, route.NextTurn(10), 3);
        Assert.Equal(80, route.NextTurn(55), 3);
        Assert.Equal(Vector3.UnitX, route.DirectionAt(70));
    }

    // ---- the real levels -------------------------------------------------------------------------

    static SceneObject LevelRoot(LevelFixture f, int n) => f.Object("Levels/Level " + n);

    /// <summary>
    /// The owner's path is tested before the vehicle, so a walking leg counts as on foot even in a
    /// level whose vehicle is the golf cart.
    /// </summary>
    static Traveller WaysOf(int level, RouteGuide g) =>
        g.Owner.Path.Contains("/On Foot/", StringComparison.Ordinal) ? Traveller.Foot
            : LevelTable.Of(level).Vehicle == VehicleKind.GolfCart ? Traveller.Cart : Traveller.Car;

    /// <summary>
    /// Goes through levels 1 to 10 without playing them: the finder is run on the default map from
    /// the spawn to each guide's target, and each chevron's cell is checked against the ways open
    /// to the level's vehicle.
    /// </summary>
    [Fact]
    public void EveryStopOfEveryLevelIsReachableForItsVehicleAndItsChevronsStandOnItsWays()
    {
        using var f = new LevelFixture();
        var map = MapLayout.LoadDefault();
        var net = MapWays.Build(map);
        var finder = new RouteFinder(net);
        for (int n = 1; n <= 10; n++)
        {
            var root = LevelRoot(f, n);
            var spawn = root.FindChild("Spawn")!.Transform.Position;
            var guides = new List<RouteGuide>();
            // Inactive objects are included because markers are switched on and off as a level
            // proceeds; without this, the legs that are off at load would go unchecked.
            root.GetBehavioursInChildren(guides, includeInactive: true);
            Assert.NotEmpty(guides);
            foreach (var g in guides)
            {
                var route = new RoutePath();
                var ways = WaysOf(n, g);
                // A walking leg is not measured from the vehicle's spawn; it starts 30 m along +Z
                // from its own target.
                var from = ways == Traveller.Foot ? g.Target!.Transform.Position + new Vector3(0, 0, 30) : spawn;
                Assert.True(finder.Find(ways, from, g.Target!.Transform.Position, route), $"level {n}: {g.Owner.Path} has no route");
            }
            var chevrons = new List<arrowscrpt>();
            root.GetBehavioursInChildren(chevrons, includeInactive: true);
            Assert.NotEmpty(chevrons);
            var traveller = LevelTable.Of(n).Vehicle == VehicleKind.GolfCart ? Traveller.Cart : Traveller.Car;
            foreach (var set in chevrons)
                foreach (var chevron in new[] { set.a, set.b, set.c })
                {
                    var (c, r) = net.CellOf(chevron.Transform.Position);
                    Assert.True(MapWays.IsWay(map[c, r], traveller), $"level {n}: {chevron.Path} stands on '{map[c, r]}' at {c},{r}");
                }
        }
    }

    /// <summary>Level 1 with its drop-off marker on and the car at the departures kerb.</summary>
    internal static (LevelFixture F, RouteGuide Guide, SceneObject Car, SceneObject Drop) LevelOneDropLeg(int carNumber = 0)
    {
        // carNumber is static and outlives a fixture, so it is written on each call, the default 0
        // included; otherwise the vehicle chosen by an earlier test case would carry over. The
        // caller owns the returned fixture and disposes it.
        var f = new LevelFixture(prefs: _ => GameConstants.carNumber = carNumber);
        f.AcknowledgeFirstObjective();
        var marker = f.Object("Level 1/Stage 1/To Drop 1");
        // The pick-up marker goes off before the drop-off marker comes on, leaving the latter's
        // guide as the one RouteGuide.Current is expected to return.
        f.Object("Level 1/Stage 1/To Pickup 1").SetActive(false);
        marker.SetActive(true);
        var drop = f.Object("Level 1/Stage 1/Drop 1");
        var car = f.World.FindWithTag("Player")!;
        var pick = f.Object("Level 1/Stage 1/Pickup 1").Transform;
        car.Transform.SetPositionAndRotation(pick.Position, pick.Rotation);
        // Writing the transform is a teleport, so the physics body is reset to go with it. The
        // tests here do this after each such move of a car or walker, then step frames before
        // reading the guide.
        f.World.Physics.ResetBody(car);
        f.Frames(2);
        return (f, marker.GetBehaviour<RouteGuide>()!, car, drop);
    }

    [Fact]
    public void OnLevelOneTheArrowPointsAlongTheRoadNotAcrossTheCarParkAndTheRiver()
    {
        var (f, guide, car, drop) = LevelOneDropLeg();
        using var _ = f;
        Assert.True(guide.Route.Reachable);
        Assert.Same(guide, RouteGuide.Current(f.World));
        var nose = f.Object("Level 1/Stage 1/To Drop 1").Transform.Forward;
        var arrow = Vector3.Normalize(nose with { Y = 0 });
        var crow = Vector3.Normalize((drop.Transform.Position - car.Transform.Position) with { Y = 0 });
        var road = guide.Route.DirectionAt(guide.Progress + 1);
        // A dot product under 0.6 means the arrow is more than about 53 degrees away from the
        // straight line to the target; over 0.8 means it is within about 37 degrees of the road.
        // Heights are dropped first so that slope does not count.
        Assert.True(Vector3.Dot(arrow, crow) < 0.6f, $"the arrow {arrow} points as the crow flies {crow}");
        Assert.True(Vector3.Dot(arrow, road) > 0.8f, $"the arrow {arrow} does not follow the road {road}");
        Assert.Equal(guide.ArrowDirection, arrow, new Vec3Near(0.01f));
        // The route crosses the river on the highway bridge, the only one it can use.
        var map = MapLayout.LoadDefault();
        var net = MapWays.Build(map);
        Assert.Contains(guide.Route.Points, p => map[net.CellOf(p).Column, net.CellOf(p).Row] == '=' && net.CellOf(p).Column == 25);
        Assert.True(guide.DistanceToGo >= Vector3.Distance(car.Transform.Position with { Y = 0 }, drop.Transform.Position with { Y = 0 }));
        Assert.True(guide.DistanceToGo > 1.3f * Vector3.Distance(car.Transform.Position, drop.Transform.Position), "the road goes round");
    }

    [Fact]
    public void AtSpeedTheArrowLooksFurtherAheadSoATurnShowsInTime()
    {
        var (f, guide, car, _) = LevelOneDropLeg();
        using var _f = f;
        // Measures how far ahead the arrow aims, along the route and not through the air. The
        // car's progress and the route's end are passed as bounds, so an earlier stretch running
        // close by is not matched instead.
        float Ahead() { guide.Route.Project(guide.LookAhead, guide.Progress, guide.Route.Length, out float along, out _); return along - guide.Progress; }
        Assert.InRange(Ahead(), guide.LookAheadMetres - 1, guide.LookAheadMetres + 1);
        var vehicle = car.GetBehaviour<VehicleController>()!;
        f.World.Input.ScriptDrive = new Vector2(1, 0);
        // Gives up after 600 frames, so a car that cannot accelerate fails the speed assertion
        // below instead of hanging the test.
        for (int i = 0; i < 600 && vehicle.Speed < 14f; i++) f.Frames(1);
        f.World.Input.ScriptDrive = null;
        Assert.True(vehicle.Speed > 12f, $"the taxi reached {vehicle.Speed} m/s");
        // A couple of seconds of driving ahead, not the fixed distance kept at walking pace.
        Assert.True(Ahead() > vehicle.Speed * guide.LookAheadSeconds - 3, $"the arrow looks {Ahead()} m ahead at {vehicle.Speed} m/s");
    }

    /// <summary>
    /// Counts searches relative to a baseline, since setting up the leg has already caused some.
    /// Each step then adds a known number: none for waiting or moving along the route, one for
    /// straying, one for a moved target and one for parking off the roads.
    /// </summary>
    [Fact]
    public void TheRouteIsFoundAgainOnlyWhenThePlayerStraysOrTheTargetMoves()
    {
        var (f, guide, car, drop) = LevelOneDropLeg();
        using var _ = f;
        int searches = guide.Searches;
        f.Frames(30);
        Assert.Equal(searches, guide.Searches);
        // A few metres along the route: the same route.
        var along = guide.Route.PointAt(guide.Progress + 6);
        car.Transform.Position = along; f.World.Physics.ResetBody(car);
        f.Frames(2);
        Assert.Equal(searches, guide.Searches);
        // Far off it, on another road (the arrivals kerb, south of departures): found again from there.
        car.Transform.Position = f.Object("Level 2/Stage 1/Pickup 1").Transform.Position; f.World.Physics.ResetBody(car);
        // Straying is given 40 frames to be noticed, whereas the moved target below has to be
        // picked up within two.
        f.Frames(40);
        Assert.Equal(searches + 1, guide.Searches);
        Assert.True(guide.OffRoute < 30, $"the new route starts near the car ({guide.OffRoute} m)");
        drop.Transform.Position += new Vector3(0, 0, 40);
        f.Frames(2);
        Assert.Equal(searches + 2, guide.Searches);
        // Parked in the middle of the airport's car park, away from every road: one search, not one every half second.
        car.Transform.Position = MapLayout.LoadDefault().World(19, 20); f.World.Physics.ResetBody(car);
        f.Seconds(3);
        Assert.Equal(searches + 3, guide.Searches);
        // The car is still beyond the off-route limit after its new search, so being over the
        // limit cannot by itself be what triggers another one.
        Assert.True(guide.OffRoute > guide.OffRouteMetres);
    }

    [Fact]
    public void LevelFivesRoyalDrivePassesThePierWithoutEnteringItsHazard()
    {
        using var f = new LevelFixture(selectedLevel: 5);
        f.AcknowledgeFirstObjective();
        var marker = f.Object("Level 5/Stage 1/To Drop 1");
        f.Object("Level 5/Stage 1/To Pickup 1").SetActive(false);
        marker.SetActive(true);
        var car = f.World.FindWithTag("Player")!;
        var pick = f.Object("Level 5/Stage 1/Pickup 1").Transform;
        car.Transform.SetPositionAndRotation(pick.Position, pick.Rotation);
        f.World.Physics.ResetBody(car);
        f.Frames(2);
        var guide = marker.GetBehaviour<RouteGuide>()!;
        Assert.NotNull(guide.Via);
        var pierEnd = f.Object("Level 5/Pier Warning").Transform.Position;
        // The guide's Via point is an intermediate place the route has to pass before its target;
        // here it is the landward foot of the pier.
        var foot = guide.Via!.Value;
        Assert.True(MathF.Abs(foot.X - pierEnd.X) < 1 && foot.Z < pierEnd.Z, "the pier's foot is south of its end");
        guide.Route.Project(foot, out _, out float off);
        Assert.True(off < 10, $"the route passes {off} m from the pier's foot");
        var hazard = f.Object("World/Hazard Pier").GetBehaviour<BoxCollider>()!;
        // Compares in plan only: a point fails when it lies within half the box's size of its
        // centre on both X and Z, whatever its height.
        foreach (var p in guide.Route.Points)
            Assert.False(MathF.Abs(p.X - hazard.Transform.Position.X) < hazard.Size.X / 2 && MathF.Abs(p.Z - hazard.Transform.Position.Z) < hazard.Size.Z / 2,
                "the route runs into the hazard");
        // Once past the pier the route goes on to the gardens.
        car.Transform.Position = foot; f.World.Physics.ResetBody(car);
        f.Frames(2);
        var drop = f.Object("Level 5/Stage 1/Drop 1").Transform.Position;
        // With the car on the Via point, the remaining way must be under 2.5 times the straight
        // distance, which leaves room for bends but not for a long detour.
        Assert.True(guide.DistanceToGo < Vector3.Distance(foot, drop with { Y = 0 }) * 2.5f);
    }

    // ---- putting the vehicle back on the road -------------------------------------------------

    static void AssertOnTheRouteFacingAlongIt(RouteGuide guide, SceneObject car)
    {
        // Shared check for a finished reset. It also requires the vehicle to be at rest, so it has
        // to run before the throttle is applied again.
        var t = car.Transform;
        guide.Route.Project(t.Position, out float along, out float off);
        Assert.True(off < 0.5f, $"{off} m off the route");
        Assert.True(t.Up.Y > 0.99f, "upright");
        // The direction is read half a metre ahead because, exactly at a corner, DirectionAt still
        // gives the leg coming in. A dot product above 0.99 allows about 8 degrees.
        Assert.True(Vector3.Dot(t.Forward, guide.Route.DirectionAt(along + 0.5f)) > 0.99f, "facing along the route");
        Assert.True(car.GetBehaviour<Rigidbody>()!.Velocity.Length() < 0.01f, "stopped");
    }

    [Fact]
    public void TheResetKeyPutsTheCarUprightOnTheRouteFacingAlongIt()
    {
        var (f, guide, car, _) = LevelOneDropLeg();
        using var _f = f;
        // On the pavement, turned across the road.
        car.Transform.SetPositionAndRotation(car.Transform.Position + new Vector3(-3, 0, 12), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.9f));
        f.World.Physics.ResetBody(car);
        f.Frames(2);
        var reset = car.GetBehaviour<VehicleReset>()!;
        // The key is down for a single frame. The count is read again 30 frames later to show that
        // one press gives one reset, with no automatic one following it.
        f.World.Input.SetKey(Key.R, true);
        f.Frames(1);
        f.World.Input.SetKey(Key.R, false);
        Assert.Equal(1, reset.Resets);
        Assert.Equal("key", reset.LastReason);
        AssertOnTheRouteFacingAlongIt(guide, car);
        f.Frames(30);
        Assert.Equal(1, reset.Resets);
    }

    [Theory]
    [InlineData(0)]     // taxi
    [InlineData(1)]     // golf cart
    [InlineData(2)]     // limousine
    [InlineData(3)]     // airport van
    public void PressingResetAboutAJunctionAlwaysGivesOnePoseOnTheLaneAfterTheTurn(int carNumber)
    {
        var (f, guide, car, _) = LevelOneDropLeg(carNumber);
        using var _f = f;
        var route = guide.Route;
        // Uses the reset's own angle threshold, so the corner found here is one the reset also
        // regards as a turn and not a slight bend.
        float turn = route.NextTurn(guide.Progress + 10, VehicleReset.TurnDegrees);
        Assert.True(turn < route.Length - 30, "the drop-off leg has a junction to turn at");
        var corner = route.PointAt(turn);
        // At the corner itself the direction is that of the incoming leg; a tenth of a metre later
        // it is the outgoing one.
        Vector3 comeIn = route.DirectionAt(turn), goOut = route.DirectionAt(turn + 0.1f);
        // The right-hand side of the way in: heading along +Z, (0, 0, 1), gives (1, 0, 0), which
        // is +X.
        var side = new Vector3(comeIn.Z, 0, -comeIn.X);
        // Half the vehicle's length plus one metre, so the set-down distance past the corner grows
        // with the vehicle and its tail is clear of the turn.
        float clearance = car.GetBehaviour<VehicleController>()!.Profile.Size.Z / 2 + 1;
        var reset = car.GetBehaviour<VehicleReset>()!;

        (Vector3 At, float Yaw) PressAt(Vector3 place, float heading)
        {
            // Drops the car at the given place and heading, presses reset for one frame and
            // returns where it ended up. Height is left out of the result, and yaw is 0 facing +Z
            // and a quarter turn facing +X.
            car.Transform.SetPositionAndRotation(place with { Y = 0.05f }, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading));
            f.World.Physics.ResetBody(car);
            f.Frames(2);
            f.World.Input.SetKey(Key.R, true);
            f.Frames(1);
            f.World.Input.SetKey(Key.R, false);
            AssertOnTheRouteFacingAlongIt(guide, car);
            var fwd = car.Transform.Forward;
            return (car.Transform.Position with { Y = 0 }, MathF.Atan2(fwd.X, fwd.Z));
        }

        // Places about the corner, the body across it: short of it, in it, inside it past it.
        var about = new[] { corner - comeIn * 1.5f, corner + side * 1.2f, corner + goOut * 1f - side * 0.8f };
        // This pose is the reference for the loop below, which tries three places with three
        // headings each and repeats this same pair among them.
        var first = PressAt(about[0], 0.4f);
        var expected = route.PointAt(turn + clearance);
        Assert.True(Vector3.Distance(first.At, expected) < 0.05f, $"set down at {first.At}, not {clearance:0.0} m past the turn at {expected}");
        Assert.True(Vector3.Dot(car.Transform.Forward, goOut) > 0.99f, "facing the way out of the junction");
        // The chase camera is behind it at once, not swinging round from where the car faced.
        f.Frames(1);
        var chase = f.World.FindBehaviours<VehicleCamera>().Single(c => c.Target == car);
        var look = chase.Transform.Forward with { Y = 0 };
        Assert.True(Vector3.Dot(Vector3.Normalize(look), goOut) > 0.999f, $"the camera looks along {look}, the car faces {goOut}");
        foreach (var place in about)
            foreach (float heading in new[] { 0.4f, 2.5f, -1.9f })
            {
                var again = PressAt(place, heading);
                Assert.True(Vector3.Distance(first.At, again.At) < 0.01f, $"from {place} facing {heading}: {again.At}, before {first.At}");
                // Yaw jumps between plus and minus pi, so two nearly equal headings can have very
                // different numbers; DeltaAngle is used in place of a plain subtraction.
                Assert.InRange(MathF.Abs(MathUtil.DeltaAngle(first.Yaw, again.Yaw)), 0f, 0.01f);
            }

        // Well before the junction the same place twice gives the same pose, beside where it was.
        var before = corner - comeIn * (clearance + 12) + side * 2.5f;
        var a = PressAt(before, 1.0f);
        var b = PressAt(before, -2.0f);
        Assert.True(Vector3.Distance(a.At, b.At) < 0.01f && MathF.Abs(MathUtil.DeltaAngle(a.Yaw, b.Yaw)) < 0.01f, $"{a} then {b}");
        route.Project(before, out float placeAlong, out _);
        route.Project(a.At, out float setAlong, out _);
        // Distance along the route changes by 5 cm at most, so away from a junction the reset
        // moves the car sideways onto its lane and gives it no ground forwards or back.
        Assert.InRange(setAlong - placeAlong, -0.05f, 0.05f);
        // One reference press, nine from the loop and two before the junction make 12. An
        // automatic reset slipping in between would raise the count.
        Assert.Equal(1 + about.Length * 3 + 2, reset.Resets);
    }

    [Fact]
    public void ACarHeldOnTheThrottleAgainstAWallIsPutBackOnTheRoute()
    {
        var (f, guide, car, _) = LevelOneDropLeg();
        using var _f = f;
        var reset = car.GetBehaviour<VehicleReset>()!;
        // Nose to the terminal's wall, west of the departures kerb, on the throttle.
        car.Transform.SetPositionAndRotation(car.Transform.Position + new Vector3(-3.5f, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2));
        f.World.Physics.ResetBody(car);
        f.World.Input.ScriptDrive = new Vector2(1, 0);
        // Stops at the first frame that shows a reset, and the throttle is released at once, so
        // the car is still at rest when its pose is checked. The limit is 600 frames.
        for (int i = 0; i < 60 * 10 && reset.Resets == 0; i++) f.Frames(1);
        f.World.Input.ScriptDrive = null;
        Assert.Equal("stuck", reset.LastReason);
        AssertOnTheRouteFacingAlongIt(guide, car);
        // Not again while it drives away.
        f.World.Input.ScriptDrive = new Vector2(1, 0);
        f.Seconds(3);
        f.World.Input.ScriptDrive = null;
        Assert.Equal(1, reset.Resets);
    }

    [Fact]
    public void AnUpsideDownCarIsPutBackUprightAfterAFewSecondsAndAParkedOneIsLeftAlone()
    {
        var (f, guide, car, _) = LevelOneDropLeg();
        using var _f = f;
        var reset = car.GetBehaviour<VehicleReset>()!;
        f.Seconds(6);
        Assert.Equal(0, reset.Resets);
        // The half turn is multiplied on the left, so it is applied about the world's Z axis after
        // the car's own rotation and leaves the roof pointing straight down.
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI) * car.Transform.Rotation;
        f.World.Physics.ResetBody(car);
        // One second upside down must not be enough, and four in all must be, which brackets the
        // delay without fixing its exact length.
        f.Seconds(1);
        Assert.Equal(0, reset.Resets);
        f.Seconds(3);
        Assert.Equal("upside down", reset.LastReason);
        AssertOnTheRouteFacingAlongIt(guide, car);
    }

    [Fact]
    public void TheClassicLevelsArrowFollowsTheRouteToItsOpenTarget()
    {
        int routed = 0;
        for (int level = 1; level <= 10; level++)
        {
            using var f = new ClassicFixture(Curbside.Content.Classic.AllLevelScene.Name, p => p.SetInt("levelNum", level));
            f.Seconds(1f);
            var step = f.Object($"Levels/Level {level}/Direction/Step 0");
            var guide = step.GetBehaviour<RouteGuide>()!;
            // A level with no player, no target or no reachable route after one second is passed
            // over. The count at the end keeps the test from succeeding when most levels are
            // skipped: at least five of the ten have to be compared.
            if (f.World.FindWithTag("Player") == null || guide.Target == null || !guide.Route.Reachable) continue;
            routed++;
            var pointing = Vector3.Normalize(step.Transform.Forward with { Y = 0 });
            Assert.Equal(guide.ArrowDirection, pointing, new Vec3Near(0.01f));
        }
        Assert.True(routed >= 5, $"only {routed} classic levels were guided along a route");
    }

    [Fact]
    public void OnFootTheResetKeyPutsTheWalkerOnTheWalkwayOfItsRoute()
    {
        using var f = new LevelFixture(selectedLevel: 2);
        f.AcknowledgeFirstObjective();
        // The car is switched off before the walking stage comes on, so that the lookup by the
        // Player tag finds the driver on foot, as asserted below.
        f.World.FindWithTag("Player")!.SetActive(false);
        f.Object("Level 2/Stage 1").SetActive(false);
        f.Object("Level 2/Stage 2").SetActive(true);
        f.Frames(2);
        var walker = f.Object("Level 2/Stage 2/On Foot/Driver");
        Assert.Same(walker, f.World.FindWithTag("Player"));
        var guide = RouteGuide.Current(f.World)!;
        Assert.Equal(Traveller.Foot, guide.RoutedAs);
        // Into the mall's wall, turned about.
        walker.Transform.SetPositionAndRotation(walker.Transform.Position + new Vector3(-6, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 2.5f));
        f.World.Physics.ResetBody(walker);
        f.Frames(1);
        f.World.Input.SetKey(Key.R, true);
        f.Frames(1);
        f.World.Input.SetKey(Key.R, false);
        Assert.Equal("key", walker.GetBehaviour<VehicleReset>()!.LastReason);
        var t = walker.Transform;
        guide.Route.Project(t.Position, out float along, out float off);
        Assert.True(off < 0.5f, $"{off} m off the walkway's route");
        Assert.True(Vector3.Dot(t.Forward, guide.Route.DirectionAt(along + 0.5f)) > 0.99f);
    }
}

/// <summary>Compares vectors within a tolerance.</summary>
sealed class Vec3Near(float tolerance) : IEqualityComparer<Vector3>
{
    public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;
    /// <summary>
    /// Vectors that count as equal must share a hash code. With a tolerance of 0.01, (0, 0, 0) and
    /// (0.005, 0, 0) are equal though their components differ, so a hash made from the components
    /// would break that rule; a constant keeps it.
    /// </summary>
    public int GetHashCode(Vector3 v) => 0;
}
