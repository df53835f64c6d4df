using System.Numerics;
using Curbside.Content.Levels;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Game.Boarding;
using Curbside.Game.Guidance;
using Curbside.Game.LevelPlay;
using Curbside.Game.Missions;

namespace Curbside.Game.Tests;

/// <summary>What the player sees of the goal: zone markings, beams near the camera, the passengers, the on-foot stage.</summary>
[Collection(GameStatics.Name)]
public class GoalOnScreenTests
{
    static IEnumerable<SceneObject> Zones(LevelFixture f) =>
        f.World.AllObjects().Where(o => o.GetBehaviour<BoxCollider>() is { IsTrigger: true } && o.FindChild("Glow") != null);

    /// <summary>The footprint on the ground of a zone's marking parts, in the zone's own axes (half sizes).</summary>
    static Vector2 MarkingHalf(SceneObject zone)
    {
        float x = 0, z = 0;
        for (int i = 0; i < zone.ChildCount; i++)
        {
            var c = zone.GetChild(i);
            if (c.GetBehaviour<MeshRenderer>() is not { Mesh: MeshKind.Box } || c.Transform.LocalPosition.Y > 0.2f) continue;
            var s = c.Transform.LocalScale; var p = c.Transform.LocalPosition;
            x = MathF.Max(x, MathF.Abs(p.X) + s.X / 2);
            z = MathF.Max(z, MathF.Abs(p.Z) + s.Z / 2);
        }
        return new Vector2(x, z);
    }

    [Fact]
    public void EveryZonesMarkingIsItsTriggersFootprintAndNothingOnTheGroundReachesFurther()
    {
        using var f = new LevelFixture(4);
        var zones = Zones(f).ToList();
        Assert.True(zones.Count >= 25, $"{zones.Count} zones in the ten levels");
        foreach (var z in zones)
        {
            var box = z.GetBehaviour<BoxCollider>()!;
            var half = MarkingHalf(z);
            Assert.Equal(box.Size.X / 2, half.X, 0.01f);
            Assert.Equal(box.Size.Z / 2, half.Y, 0.01f);
            // No ring or disc wider than the marking lies on the ground.
            for (int i = 0; i < z.ChildCount; i++)
            {
                var c = z.GetChild(i);
                if (c.GetBehaviour<MeshRenderer>() is not { } m || c.Transform.LocalPosition.Y > 0.2f) continue;
                var s = c.Transform.LocalScale;
                Assert.True(MathF.Abs(c.Transform.LocalPosition.X) + s.X / 2 <= box.Size.X / 2 + 0.01f && MathF.Abs(c.Transform.LocalPosition.Z) + s.Z / 2 <= box.Size.Z / 2 + 0.01f,
                    $"{z.Name}/{c.Name} ({m.Mesh}) reaches past the trigger");
            }
        }
    }

    [Theory]
    // How far the golf cart's side reaches into (+) or stops short of (-) the pick-up marking's edge, and whether the gauge comes up.
    [InlineData(0.15f, true)]
    [InlineData(-0.15f, false)]
    public void TheGaugeComesUpOnceTheCartIsOverTheMarking(float overlap, bool gauge)
    {
        using var f = new LevelFixture(4);
        f.AcknowledgeFirstObjective();
        var point = f.Object("Level 4/Stage 1/Pickup 1");
        var cart = f.World.FindWithTag("Player")!;
        float zoneHalf = point.GetBehaviour<BoxCollider>()!.Size.X / 2;
        float cartHalf = cart.GetBehaviour<VehicleController>()!.Profile.Size.X / 2;
        // Beside the zone, on its road side (its left), parallel to it.
        var pos = point.Transform.Position - point.Transform.Right * (zoneHalf + cartHalf - overlap);
        cart.Transform.SetPositionAndRotation(pos + new Vector3(0, 0.05f, 0), point.Transform.Rotation);
        f.World.Physics.ResetBody(cart);
        f.Seconds(1.5f);
        Assert.Equal(gauge, f.Controller.parkingImage.Owner.ActiveInHierarchy);
    }

    [Fact]
    public void AZonesBeamFadesAsTheCameraComesIntoItAndIsWholeFromAfar()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        var point = f.Object("Level 1/Stage 1/Pickup 1");
        var beam = point.FindChild("Beacon")!.GetBehaviour<MeshRenderer>()!;
        var glow = point.FindChild("Glow")!.GetBehaviour<MeshRenderer>()!;
        float full = beam.Color.A, floor = glow.Color.A;
        var cam = Camera.Main(f.World)!;
        cam.GetBehaviour<VehicleCamera>()!.Enabled = false;
        foreach (var (metres, fadedOut) in new[] { (0.5f, true), (40f, false) })
        {
            cam.Transform.Position = point.Transform.Position + new Vector3(metres, 2.5f, 0);
            f.Frames(2);
            if (fadedOut) Assert.True(beam.Color.A < 0.01f, $"beam alpha {beam.Color.A} with the camera {metres} m from it");
            else Assert.Equal(full, beam.Color.A, 0.001f);
            // The marking on the ground stays: it is what the player parks on.
            Assert.Equal(floor, glow.Color.A, 0.001f);
        }
    }

    static Color Shirt(SceneObject seat) => seat.FindChild("Torso")!.GetBehaviour<MeshRenderer>()!.Color;

    [Fact]
    public void OnLevelFourTheGolferWhoBoardsRidesAndGetsOutOntoThePavementAndTheSecondIsAnotherPerson()
    {
        using var f = new LevelFixture(4);
        f.AcknowledgeFirstObjective();
        var waiting = f.Object("Level 4/Stage 1/Pickup 1/Waiting Passenger").GetBehaviour<Figure>()!.Shirt;
        LevelFlowTests.Park(f, "Level 4/Stage 1/Pickup 1");
        var seat = f.World.FindWithTag("civillian")!.GetChild(1);
        Assert.True(seat.ActiveSelf);
        Assert.Equal(waiting, Shirt(seat));
        LevelFlowTests.Ok(f);

        var drop = LevelFlowTests.Park(f, "Level 4/Stage 1/Drop 1", settle: 1.6f);
        var walker = drop.Cutscene.GetChild(1);
        Assert.True(walker.ActiveInHierarchy);
        Assert.Equal(waiting, walker.GetBehaviour<Figure>()!.Shirt);
        Assert.False(f.World.FindWithTag("civillian")!.GetChild(1).ActiveSelf);
        f.Seconds(2.9f);
        // Out on the stop's pavement side (its right, where passengers wait), clear of the cart's side.
        var cart = f.World.FindWithTag("Player")!.Transform;
        var stop = drop.Transform;
        Assert.True(Vector3.Dot(walker.Transform.Position - cart.Position, stop.Right) > 1.4f + KerbCutscene.MinKerbGap - 0.1f,
            $"the golfer stands at {walker.Transform.Position}, the cart at {cart.Position}");

        var second = f.Object("Level 4/Stage 2/Pickup 2/Waiting Passenger").GetBehaviour<Figure>()!.Shirt;
        LevelFlowTests.Park(f, "Level 4/Stage 2/Pickup 2");
        Assert.Equal(second, Shirt(f.World.FindWithTag("civillian")!.GetChild(0)));
    }

    [Theory]
    // Levels whose drop-off names an empty seat: the one who rode gets out all the same.
    [InlineData(3, "Level 3/Stage 1/Pickup 1", "Level 3/Stage 1/Drop 1")]
    [InlineData(2, "Level 2/Stage 1/Pickup 1", "Level 2/Stage 1/Drop 1")]
    public void NoPassengerStaysInTheCarWhileAnotherWalksAway(int level, string pick, string drop)
    {
        using var f = new LevelFixture(level);
        f.AcknowledgeFirstObjective();
        LevelFlowTests.Park(f, pick);
        LevelFlowTests.Ok(f);
        var seats = f.World.FindWithTag("civillian")!;
        var rode = Enumerable.Range(0, 4).Single(i => seats.GetChild(i).ActiveSelf);
        var shirt = Shirt(seats.GetChild(rode));
        var point = LevelFlowTests.Park(f, drop, settle: 1.6f);
        Assert.True(point.Cutscene.ActiveSelf);
        Assert.DoesNotContain(Enumerable.Range(0, 4), i => seats.GetChild(i).ActiveSelf);
        Assert.Equal(shirt, point.Cutscene.GetChild(1).GetBehaviour<Figure>()!.Shirt);
    }

    [Fact]
    public void TheDropOffCameraStandsWhereNothingSolidHidesTheDoor()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        LevelFlowTests.Park(f, "Level 1/Stage 1/Pickup 1");
        LevelFlowTests.Ok(f);
        var car = f.World.FindWithTag("Player")!;
        var drop = f.Object("Level 1/Stage 1/Drop 1");
        // A pillar on the kerb just where the first choice of camera would look from.
        var pillar = f.World.CreateObject("Pillar");
        var right = drop.Transform.Right; var fwd = drop.Transform.Forward;
        pillar.Transform.Position = drop.Transform.Position + right * 3f + fwd * 5f + new Vector3(0, 2f, 0);
        pillar.Add<BoxCollider>(b => b.Size = new Vector3(1.2f, 6f, 1.2f));
        var point = LevelFlowTests.Park(f, "Level 1/Stage 1/Drop 1", settle: 1.6f);
        var cam = point.Cutscene.GetChild(0).Transform;
        var door = car.Transform.Position + right * 1.4f + new Vector3(0, 0.9f, 0);
        var to = door - cam.Position;
        Assert.False(f.World.Physics.Raycast(cam.Position, to, to.Length() - 1f, out var hit, car.GetBehaviour<Rigidbody>()), $"the camera's view is blocked by {hit.Collider?.Owner.Name}");
    }

    [Fact]
    public void TheArrowTakesTheWarningColourWhileTheWayIsBehindTheCar()
    {
        var (f, guide, car, _) = RouteGuidanceTests.LevelOneDropLeg();
        using var _f = f;
        var marker = f.Get<DirectionMarker>("Level 1/Stage 1/To Drop 1");
        var arrow = marker.Owner.GetChild(0).GetBehaviour<MeshRenderer>()!;
        Color? ahead = null;
        var along = guide.Route.DirectionAt(guide.Progress + 1);
        foreach (var (facing, behind) in new[] { (along, false), (-along, true), (along, false) })
        {
            car.Transform.Rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
            f.World.Physics.ResetBody(car);
            f.Frames(2);
            Assert.Equal(behind, marker.Behind);
            ahead ??= arrow.Color;
            Assert.Equal(behind ? marker.BehindColor : ahead, arrow.Color);
            if (!behind) Assert.NotEqual(marker.BehindColor, arrow.Color);
            // The arrow itself points along the way on, behind or not.
            var nose = marker.Transform.Forward with { Y = 0 };
            Assert.True(Vector3.Dot(Vector3.Normalize(nose), guide.ArrowDirection) > 0.99f);
        }
    }

    [Theory]
    // The car's heading from the way on (degrees, clockwise seen from above), and where the arrow's
    // nose shows on screen from its tails: up (ahead), right, left, down (back).
    [InlineData(0f, "up")]
    [InlineData(-90f, "right")]
    [InlineData(90f, "left")]
    [InlineData(180f, "down")]
    public void FromTheChaseCameraTheArrowReadsAsAChevronPointingTheWayOn(float heading, string nose)
    {
        var (f, guide, car, _) = RouteGuidanceTests.LevelOneDropLeg();
        using var _f = f;
        var marker = f.Get<DirectionMarker>("Level 1/Stage 1/To Drop 1");
        var along = guide.Route.DirectionAt(guide.Progress + 1);
        var facing = Vector3.Transform(along, Quaternion.CreateFromAxisAngle(Vector3.UnitY, heading * MathUtil.Deg2Rad));
        car.Transform.Rotation = MathUtil.LookRotation(facing, Vector3.UnitY);
        f.World.Physics.ResetBody(car);
        f.World.FindBehaviour<VehicleCamera>()!.Snap();
        f.Frames(3);
        // The object still points along the way on: what reads the arrow's direction keeps working.
        Assert.True(Vector3.Dot(Vector3.Normalize(marker.Transform.Forward with { Y = 0 }), guide.ArrowDirection) > 0.99f);
        var cam = Camera.Main(f.World)!;
        var look = marker.Owner.GetChild(0).Transform.WorldMatrix;
        var screen = new Vector2(1280, 720);
        Vector2 At(Vector3 local)
        {
            Assert.True(cam.WorldToScreen(Vector3.Transform(local, look), screen, out var px), "the arrow is in front of the camera");
            return px;
        }
        var tip = At(new Vector3(0, 0, 0.7f));
        var left = At(new Vector3(-1.15f, 0, -0.5f));
        var right = At(new Vector3(1.15f, 0, -0.5f));
        var d = tip - (left + right) / 2;
        var seen = MathF.Abs(d.X) > MathF.Abs(d.Y) ? (d.X > 0 ? "right" : "left") : (d.Y < 0 ? "up" : "down");
        Assert.Equal(nose, seen);
        // A shape, not a sliver: the chevron spans many pixels both ways on a 720-line screen.
        var span = Vector2.Max(Vector2.Max(tip, left), right) - Vector2.Min(Vector2.Min(tip, left), right);
        Assert.True(MathF.Min(span.X, span.Y) > 25f && MathF.Max(span.X, span.Y) > 60f, $"the arrow spans {span} pixels");
        // Its dark edge lies behind the colour, seen from the camera.
        var fill = marker.Fill![0];
        var meshes = new List<MeshRenderer>();
        marker.Owner.GetChild(0).GetBehaviours(meshes);
        var edge = meshes.First(m => m.Color == GuidanceLooks.ArrowEdge);
        var eye = cam.Transform.Position;
        Assert.True(Vector3.Distance(eye, edge.MeshMatrix.Translation) > Vector3.Distance(eye, fill.MeshMatrix.Translation));
    }

    [Fact]
    public void TheRouteIsKeptThroughAShortStrayAndFoundAgainAfterALongOne()
    {
        var (f, guide, car, _) = RouteGuidanceTests.LevelOneDropLeg();
        using var _f = f;
        int searches = guide.Searches;
        // A little more than the stray distance to the side of the route (over the pavement and beyond), for a moment.
        var on = guide.Route.PointAt(guide.Progress + 10);
        var side = Vector3.Cross(Vector3.UnitY, guide.Route.DirectionAt(guide.Progress + 10));
        var off = on + side * (guide.OffRouteMetres + 3);
        void Put(Vector3 p) { car.Transform.Position = p; f.World.Physics.ResetBody(car); }
        Put(off);
        f.Seconds(guide.StraySeconds * 0.5f);
        Put(on);
        f.Frames(2);
        Assert.Equal(searches, guide.Searches);
        Put(off);
        f.Seconds(guide.StraySeconds + 0.3f);
        Assert.Equal(searches + 1, guide.Searches);
    }

    [Fact]
    public void ARouteOutAndBackAlongOneStreetIsReadOutwardsUntilItsTurn()
    {
        var route = new RoutePath();
        foreach (var p in new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 40), new Vector3(1, 0, 40), new Vector3(1, 0, 0) }) route.Add(p);
        // One metre to the side of the way out, as near to the way back.
        var at = new Vector3(0.5f, 0, 10);
        route.Project(at, 0 - 15, 0 + 60, out float along, out _);
        Assert.Equal(10f, along, 0.01f);
        // From the way back's stretch the way back it is.
        route.Project(at, 60, 120, out along, out _);
        Assert.Equal(71f, along, 0.01f);
    }

    [Fact]
    public void AStopBeyondTheMinimapsEdgeShowsHowFarItIs()
    {
        var (f, guide, car, drop) = RouteGuidanceTests.LevelOneDropLeg();
        using var _f = f;
        var map = f.World.FindBehaviour<Minimap>()!;
        drop.SetActive(true); // as the pick-up leaves it
        f.Frames(1);
        Assert.True(guide.DistanceToGo > map.RangeMetres, "the drop-off is far");
        Assert.True(map.FarPanel!.Owner.ActiveInHierarchy);
        Assert.Equal(MathF.Round(guide.DistanceToGo).ToString(System.Globalization.CultureInfo.InvariantCulture) + " m", map.FarLabel!.Value);
        // Near, the icon is on the map in its place and the plate goes.
        car.Transform.Position = drop.Transform.Position + drop.Transform.Forward * 20; f.World.Physics.ResetBody(car);
        f.Seconds(guide.StraySeconds + 0.5f);
        Assert.False(map.FarPanel.Owner.ActiveInHierarchy);
    }

    [Theory]
    // A city level on the roads, and the golf course's levels, whose cart drives on the cart paths.
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(10)]
    public void TheMinimapDrawsTheWaysTheVehicleStandsOn(int level)
    {
        using var f = new LevelFixture(level);
        f.AcknowledgeFirstObjective();
        f.Frames(2);
        var map = f.World.FindBehaviour<Minimap>()!;
        var ways = map.Strokes!.Strokes.Where(s => s.Color == map.RoadColor).ToList();
        Assert.True(ways.Count >= 2, $"{ways.Count} ways drawn on level {level}'s map");
        // The vehicle (the map's centre) is on one of them.
        var c = map.Panel.Size / 2;
        static float Off(Vector2 p, Vector2 a, Vector2 b)
        {
            var ab = b - a;
            float t = ab.LengthSquared() > 1e-6f ? Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0, 1) : 0;
            return Vector2.Distance(p, a + ab * t);
        }
        Assert.Contains(ways, s => Off(c, s.A, s.B) <= s.Width / 2 + 1f);
    }

    [Fact]
    public void TheObjectiveAndPauseDialogsLeaveTheCarInSight()
    {
        using var f = new LevelFixture(1);
        f.Seconds(2.1f);
        var c = f.Controller;
        void Clear(SceneObject dialog)
        {
            Assert.True(dialog.ActiveInHierarchy, $"{dialog.Name} is up");
            Assert.True(dialog.GetBehaviour<Curbside.Engine.UI.Image>()!.Color.A <= 0.3f, $"{dialog.Name}'s backdrop only tints the scene");
            // The car's box as the drawing camera sees it, on the window, against the panel.
            var car = f.World.FindWithTag("Player")!;
            var half = car.GetBehaviour<VehicleController>()!.Profile.Size / 2;
            var cam = Camera.Main(f.World)!;
            Vector2 lo = new(float.MaxValue), hi = new(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? 0 : 2 * half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                Assert.True(cam.WorldToScreen(Vector3.Transform(corner, car.Transform.WorldMatrix), f.World.ScreenSize, out var px));
                lo = Vector2.Min(lo, px); hi = Vector2.Max(hi, px);
            }
            var panel = dialog.GetChild(0).GetBehaviour<Curbside.Engine.UI.Widget>()!.ScreenRect;
            bool overlaps = panel.X < hi.X && lo.X < panel.Right && panel.Y < hi.Y && lo.Y < panel.Bottom;
            Assert.False(overlaps, $"{dialog.Name}'s panel {panel} covers the car at {lo}..{hi}");
        }
        Clear(c.objective_dailoug);
        f.Click("Canvas/objective_dailoug/Panel/OkButton");
        f.Seconds(1f);
        c.pause_game_play();
        f.Frames(2);
        Clear(c.pause_dailoug);
    }

    /// <summary>Level 2 from the first drop-off: the walker and the VIP at the mall's door.</summary>
    static LevelFixture OnFoot()
    {
        var f = new LevelFixture(2);
        f.AcknowledgeFirstObjective();
        LevelFlowTests.Park(f, "Level 2/Stage 1/Pickup 1");
        LevelFlowTests.Ok(f);
        LevelFlowTests.Park(f, "Level 2/Stage 1/Drop 1", settle: 5f);
        return f;
    }

    [Fact]
    public void OnFootTheBannerSaysWhatToDoAndTabNamesTheNextPlaceThroughTheArcadeToTheCarPark()
    {
        using var f = OnFoot();
        var walker = f.World.FindWithTag("Player")!;
        Assert.NotNull(walker.GetBehaviour<ThirdPersonController>());
        var banner = f.World.FindBehaviour<ObjectiveBanner>()!;
        Assert.True(banner.Panel.ActiveInHierarchy);
        Assert.Contains("arcade", banner.Line.Value, StringComparison.Ordinal);
        var guide = RouteGuide.Current(f.World)!;
        var map = f.World.FindBehaviour<Minimap>()!;
        f.World.Input.SetKey(Key.Tab, true);
        f.Frames(1);
        Assert.Matches(@"^Mall arcade \d+ m$", map.DistanceText.Value);
        Assert.InRange(guide.DistanceToNext, 20f, 60f);
        Assert.Equal(map.DistanceText.Value, banner.Next.Value);
        // Past the middle of the arcade, the car park is next.
        walker.Transform.Position = guide.Via!.Value; f.World.Physics.ResetBody(walker);
        f.Frames(2);
        Assert.Matches(@"^Mall car park \d+ m$", map.DistanceText.Value);
        Assert.Equal(map.DistanceText.Value, banner.Next.Value);
        // One beam on foot, and it is the one the arrow leads to: the goal in the car's bay.
        var beams = f.World.AllObjects().Where(o => o.Name == "Beacon" && o.ActiveInHierarchy && o.Path.Contains("/Level 2/", StringComparison.Ordinal)).ToList();
        var goal = Assert.Single(beams).Parent!;
        Assert.Same(guide.Target, goal);
        Assert.Contains("yellow beam", banner.Line.Value, StringComparison.Ordinal);
        var spot = f.Object("Level 2/Stage 2/Mall Mission/Car Spot").Transform.Position;
        Assert.True(Vector3.Distance(goal.Transform.Position, spot) < 0.01f, "the goal is the bay the car is brought to");
    }

    [Fact]
    public void TheVipFollowsBehindTheWalkerAndNeverThroughHim()
    {
        using var f = OnFoot();
        var walker = f.World.FindWithTag("Player")!;
        var vip = f.Object("Level 2/Stage 2/On Foot/VIP").Transform;
        float nearest = float.MaxValue, behind = 0;
        int samples = 0;
        // Walk on, then turn round and walk back at the VIP.
        foreach (var (key, seconds) in new[] { (Key.W, 3f), (Key.S, 3f), (Key.W, 2f) })
        {
            f.World.Input.SetKey(key, true);
            for (int i = 0; i < (int)(seconds / LevelFixture.FrameSeconds); i++)
            {
                f.Frames(1);
                var d = vip.Position - walker.Transform.Position; d.Y = 0;
                nearest = MathF.Min(nearest, d.Length());
                if (i > 60) { behind += Vector3.Dot(d, walker.Transform.Forward) < 0 ? 1 : 0; samples++; }
            }
            f.World.Input.SetKey(key, false);
        }
        Assert.True(nearest >= 0.85f, $"the VIP came within {nearest:0.00} m of the walker");
        Assert.True(behind / samples > 0.8f, $"the VIP was behind the walker {behind / samples:P0} of the time");
    }

    [Fact]
    public void StandingInTheCarParksMarkingBringsTheCarBackAndTheSpentGoalLeavesTheGroundAndTheMap()
    {
        using var f = OnFoot();
        var walker = f.World.FindWithTag("Player")!;
        var goal = f.Object("Level 2/Stage 2/Mall Mission Point");
        var volume = goal.GetBehaviour<BoxCollider>()!;
        // Just inside the marking's corner: the marking is the volume.
        var corner = goal.Transform.Position + goal.Transform.Right * (volume.Size.X / 2 - 0.3f) + goal.Transform.Forward * (volume.Size.Z / 2 - 0.3f);
        walker.Transform.Position = corner; f.World.Physics.ResetBody(walker);
        f.Seconds(2.5f);
        var car = f.World.FindWithTag("Player")!;
        Assert.NotNull(car.GetBehaviour<VehicleController>());
        Assert.False(goal.FindChild("Glow")!.ActiveInHierarchy);
        Assert.False(goal.GetBehaviour<MinimapMarker>()!.Enabled);
        Assert.False(f.Object("Level 2/Stage 2/On Foot").ActiveSelf);
        // The walk does not end without a word: the objective dialog says what happened and what is next.
        Assert.True(f.Controller.objective_dailoug.ActiveInHierarchy);
        Assert.Equal(MallHandOver.BackInTheCar, f.Get<Curbside.Engine.UI.Text>("Canvas/objective_dailoug/Panel/Text").Value);
        Assert.Contains("hotel", MallHandOver.BackInTheCar, StringComparison.Ordinal);
        // Its OK hands the drive back to the car.
        f.Click("Canvas/objective_dailoug/Panel/OkButton");
        f.Frames(2);
        Assert.False(f.Controller.objective_dailoug.ActiveInHierarchy);
        Assert.Same(car, f.Controller.golf_cart);
    }
}
