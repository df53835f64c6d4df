/*
 * Checks the built city map and the parser of its text description. MapScene registers and loads
 * the map in its constructor, so Info and Root are filled before a test sees them; a test then
 * steps the world with Frames and disposes it at the end. Some tests compare the map's data with
 * its colliders by rays and boxes. Others add a car through MapWithCar, put it down with Place,
 * give it one constant input and watch where it goes. The parser test needs no world and feeds
 * short texts to MapLayout.Parse.
 */
using System.Numerics;
using Curbside.Content.Map;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Game.Controls;

namespace Curbside.Game.Tests;

/// <summary>A headless world holding only the city map, stepped like the headless runner.</summary>
public sealed class MapScene : IDisposable
{
    public readonly World World;
    /// <summary>
    /// Null only until the scene callback has run, which happens inside the constructor.
    /// </summary>
    public MapInfo Info = null!;
    public SceneObject Root = null!;

    /// <summary>
    /// The extra callback runs after the map is built and in the same scene, so objects it creates
    /// share the world with the map.
    /// </summary>
    public MapScene(Action<Scene>? extra = null)
    {
        World = new World(new WorldOptions { Actions = GameActions.Set, Seed = 99 });
        World.Log.Console = false;
        World.Scenes.Register("Map", s =>
        {
            Root = s.CreateObject("Map");
            Info = CityMap.Build(s, Root);
            extra?.Invoke(s);
        });
        Assert.True(World.Scenes.LoadNow("Map"));
    }

    /// <summary>
    /// A lazy query: it walks the world's objects again on each enumeration, so take a list before
    /// using it in a loop. The ground is left out by its object's name, since whatever stands on
    /// the map would otherwise meet it.
    /// </summary>
    public IEnumerable<Collider> Solids => World.AllObjects().SelectMany(o => o.Behaviours.OfType<Collider>())
        .Where(c => !c.IsTrigger && c.Owner.Name != "Ground Collider");

    public void Frames(int n)
    {
        // A fixed step of a sixtieth of a second, so 60 frames are one simulated second whatever
        // the machine's speed.
        for (int i = 0; i < n; i++) World.Frame(1f / 60f);
    }

    public void Dispose() => World.Dispose();
}

/// <summary>
/// xUnit does not run classes of the same collection in parallel with each other.
/// </summary>
[Collection(GameStatics.Name)]
public class MapTests
{
    /// <summary>
    /// The comparisons are strict, so boxes that only share a face do not overlap.
    /// </summary>
    static bool Overlaps((Vector3 Min, Vector3 Max) a, Vector3 min, Vector3 max) =>
        a.Min.X < max.X && a.Max.X > min.X && a.Min.Y < max.Y && a.Max.Y > min.Y && a.Min.Z < max.Z && a.Max.Z > min.Z;

    /// <summary>
    /// Height is ignored: a point far above or below the box still counts as inside, and so does
    /// one exactly on its edge.
    /// </summary>
    static bool Inside(HazardBox h, Vector3 p) =>
        MathF.Abs(p.X - h.Center.X) <= h.Size.X / 2 && MathF.Abs(p.Z - h.Center.Z) <= h.Size.Z / 2;

    [Fact]
    public void EveryPlaceStandsOnTheGroundWithRoomForALimousine()
    {
        using var m = new MapScene();
        m.Frames(1);
        var solids = m.Solids.ToList();
        // Without any solids the blocking check below would pass for every place and prove
        // nothing.
        Assert.NotEmpty(solids);
        foreach (var name in MapInfo.Places.All)
        {
            Assert.True(m.Info.Anchors.ContainsKey(name), $"the map has no place '{name}'");
            var a = m.Info.Anchor(name);
            Assert.InRange(a.Position.X, m.Info.Bounds.Min.X + 5, m.Info.Bounds.Max.X - 5);
            Assert.InRange(a.Position.Z, m.Info.Bounds.Min.Z + 5, m.Info.Bounds.Max.Z - 5);
            // The ray starts 30 m above the place and reaches 30 m below it. A roof or branch with
            // a collider overhead would be hit first and fail the name check that follows.
            Assert.True(m.World.Physics.Raycast(a.Position + new Vector3(0, 30, 0), -Vector3.UnitY, 60, out var hit), $"nothing under '{name}'");
            Assert.Equal("Ground Collider", hit.Collider.Owner.Name);
            Assert.InRange(hit.Point.Y, -0.01f, 0.01f);

            // A limousine (2 x 7 m, and a little room round it) parked there touches no wall, tree or building.
            var fwd = Vector3.Transform(Vector3.UnitZ, a.Rotation);
            var right = MapLayout.RightOf(fwd);
            // Half the size of a box along the world axes. Facing +Z it is 1.3 m in X and 4 m in
            // Z, so 2.6 x 8 m in full; a slanted heading gives a box larger than the car.
            var half = Abs(fwd) * 4f + Abs(right) * 1.3f;
            // The box begins 0.1 m above the place, so anything lower than that does not count as
            // blocking.
            var min = a.Position - half + new Vector3(0, 0.1f, 0);
            var max = a.Position + half + new Vector3(0, 2f, 0);
            var blocking = solids.Where(c => Overlaps(c.Bounds, min, max)).Select(c => c.Owner.Path).ToList();
            Assert.True(blocking.Count == 0, $"'{name}' is blocked by {string.Join(", ", blocking)}");
            Assert.DoesNotContain(m.Info.Hazards, h => Inside(h, a.Position));
        }
    }

    [Theory]
    [InlineData("traffic", 0.7f)]
    [InlineData("cart", 0.7f)]
    [InlineData("walk", 1.0f)]
    public void RoutesRunClearOfEverythingSolid(string kind, float height)
    {
        using var m = new MapScene();
        m.Frames(1);
        var routes = kind switch { "traffic" => m.Info.TrafficRoutes, "cart" => m.Info.CartRoutes, _ => m.Info.PedestrianRoutes };
        Assert.NotEmpty(routes);
        foreach (var route in routes)
        {
            int n = route.Points.Count;
            Assert.True(n >= 2, route.Name);
            // A loop has one segment more than an open route, from the last point to the first:
            // four points give 4 segments or 3.
            for (int i = 0; i < (route.Loop ? n : n - 1); i++)
            {
                var a = route.Points[i] + Vector3.UnitY * height;
                var b = route.Points[(i + 1) % n] + Vector3.UnitY * height;
                // Three rays: the path and either side of it, half a vehicle's width out.
                var side = MapLayout.RightOf(Vector3.Normalize(b - a)) * (kind == "walk" ? 0.3f : 0.9f);
                foreach (var s in new[] { Vector3.Zero, side, -side })
                {
                    bool hit = m.World.Physics.Raycast(a + s, b - a, Vector3.Distance(a, b), out var h, staticOnly: true);
                    Assert.False(hit, $"{route.Name} segment {i} ({a} to {b}) runs into {(hit ? h.Collider.Owner.Path : "")}");
                }
                // Only traffic is held clear of the hazards. The steps are fractions of the
                // segment, so on a 100 m stretch the samples lie 2 m apart.
                if (kind == "traffic")
                    for (float t = 0; t <= 1; t += 0.02f)
                        Assert.DoesNotContain(m.Info.Hazards, h => Inside(h, Vector3.Lerp(a, b, t)));
            }
        }
    }

    [Fact]
    public void TrafficKeepsToTheRightOfTheRoad()
    {
        using var m = new MapScene();
        var layout = MapLayout.LoadDefault();
        foreach (var route in m.Info.TrafficRoutes)
            for (int i = 0; i < route.Points.Count; i++)
            {
                var a = route.Points[i];
                // The last point is paired with the first, so the closing stretch is checked too.
                var b = route.Points[(i + 1) % route.Points.Count];
                if (Vector3.Distance(a, b) < 15) continue;   // a cut corner
                // The middle of each straight stretch is 1.75 m right of a road's centre line.
                var mid = (a + b) / 2;
                var right = MapLayout.RightOf(Vector3.Normalize(b - a));
                var centre = mid - right * 1.75f;
                // World zero is the middle of the grid. With 20 m cells and a width of 10, X = 5
                // gives 5.25, so column 5.
                int c = (int)MathF.Floor(centre.X / layout.CellSize + layout.Width / 2f);
                // Rows count down as Z grows: with 20 m cells and a height of 10, Z = 5 gives
                // 4.75, so row 4.
                int r = (int)MathF.Floor(layout.Height / 2f - centre.Z / layout.CellSize);
                Assert.True(layout[c, r] is '=' or '!', $"{route.Name}: {mid} is not beside a road ({layout[c, r]})");
                var cellCentre = layout.CellCentre(c, r);
                // Only the offset across the road is compared, to two decimals; where along the
                // cell the middle falls does not matter.
                Assert.Equal(0f, Vector3.Dot(centre - cellCentre, right), 2);
            }
    }

    /// <summary>The city map with a player-tagged car that drives only as told.</summary>
    static MapScene MapWithCar(out VehicleController car)
    {
        // A lambda cannot capture an out parameter, so the car goes through this local. It is set
        // once the MapScene constructor returns, because the scene is loaded there.
        VehicleController? made = null;
        var m = new MapScene(s =>
        {
            var o = s.CreateObject("Car");
            o.Tag = "Player";
            made = o.AddBehaviour(new VehicleController { PlayerControlled = false });
        });
        car = made!;
        return m;
    }

    /// <summary>
    /// The car is created without a position, so a test calls this before it gives any input.
    /// </summary>
    static void Place(MapScene m, VehicleController car, Vector3 at, Quaternion rotation)
    {
        car.Transform.SetPositionAndRotation(at, rotation);
        m.World.Physics.ResetBody(car.Owner);
    }

    [Theory]
    [InlineData(MapInfo.Places.TerminalDepartures)]
    [InlineData(MapInfo.Places.TerminalArrivals)]
    [InlineData(MapInfo.Places.AirportExit)]
    [InlineData(MapInfo.Places.MallEntrance)]
    [InlineData(MapInfo.Places.HotelFront)]
    [InlineData(MapInfo.Places.CityStopWest)]
    public void ACarLeavingAKerbDrivesOnWithoutHittingAnything(string place)
    {
        using var m = MapWithCar(out var car);
        var start = m.Info.Anchor(place);
        var fwd = Vector3.Transform(Vector3.UnitZ, start.Rotation);
        Place(m, car, start.Position, start.Rotation);
        car.SetInput(0.7f, 0);
        float best = 0;
        // Four simulated seconds with the steering at zero.
        for (int i = 0; i < 240; i++)
        {
            m.Frames(1);
            best = MathF.Max(best, car.Speed);
            // Once under way it never loses speed: nothing is in its path.
            Assert.True(i < 30 || car.Speed >= best - 0.5f, $"slowed from {best} to {car.Speed} after {i} frames at {car.Transform.Position}");
        }
        var moved = car.Transform.Position - start.Position;
        // Progress is measured along the starting heading and drift across it, so a car pushed
        // aside fails even if it covered the distance.
        Assert.True(Vector3.Dot(moved, fwd) > 40, $"only {Vector3.Dot(moved, fwd)} m along the road");
        Assert.InRange(Vector3.Dot(moved, MapLayout.RightOf(fwd)), -1f, 1f);
        Assert.InRange(car.Transform.Position.Y, -0.05f, 0.1f);
    }

    /// <summary>The hazards are where a careless driver ends up: off the pier's end, and through
    /// the opening between the road works barriers into the bridge's gap.</summary>
    [Theory]
    [InlineData(MapInfo.Places.PierEnd, "Pier", 0f)]
    [InlineData(MapInfo.Places.BridgeGap, "Bridge", -5.3f)]
    public void DrivingOnFromAPlaceNextToAHazardEndsInIt(string place, string hazard, float shift)
    {
        using var m = MapWithCar(out var car);
        var start = m.Info.Anchor(place);
        // Single also fails the test if the name is missing or used by two hazards.
        var box = m.Info.Hazards.Single(h => h.Name == hazard);
        var fwd = Vector3.Transform(Vector3.UnitZ, start.Rotation);
        // A negative shift moves the car to the left of its heading: -5.3 puts it 5.3 m left of
        // the bridge place.
        Place(m, car, start.Position + MapLayout.RightOf(fwd) * shift, start.Rotation);
        car.SetInput(0.6f, 0);
        bool reached = false;
        // Stops at the first frame inside the box, or gives up after ten simulated seconds.
        for (int i = 0; i < 600 && !reached; i++)
        {
            m.Frames(1);
            reached = Inside(box, car.Transform.Position);
        }
        Assert.True(reached, $"the car stopped at {car.Transform.Position}, short of the {hazard} hazard");
    }

    [Fact]
    public void TheMapKeepsToAFewThousandObjects()
    {
        using var m = new MapScene();
        int objects = m.World.AllObjects().Count();
        var renderers = m.World.AllObjects().SelectMany(o => o.Behaviours.OfType<MeshRenderer>()).ToList();
        // The lower limit catches a map that was built nearly empty, the upper one a map that has
        // grown too heavy.
        Assert.InRange(objects, 200, 4000);
        Assert.All(renderers, r => Assert.True(r.Static, r.Owner.Path));
        var size = m.Info.Bounds.Max - m.Info.Bounds.Min;
        Assert.InRange(size.X, 800, 1500);
        Assert.InRange(size.Z, 600, 1500);
    }

    [Theory]
    [InlineData("cell 20\n[grid]\n..\n.Q\n", "line 4: unknown cell 'Q'")]
    [InlineData("cell 20\n[grid]\n...\n..\n", "line 4: grid row is 2 cells long")]
    [InlineData("cell 20\n[grid]\n..\n\n[places]\nA 1 1 Q 0 0\n", "line 6: the heading is one of N, E, S, W")]
    [InlineData("cell 20\n[grid]\n..\n\n[places]\nA 1 x N 0 0\n", "line 6: 'x' is not a number")]
    [InlineData("cell 20\n[grid]\n..\n\n[routes]\ntraffic A 1 loop : 0,0 0,0\n", "line 6: two points of the route are the same")]
    [InlineData("cell 20\n[roads]\n", "line 2: unknown section [roads]")]
    [InlineData("cell 20\n", "has no [grid]")]
    public void AMistakeInTheDescriptionNamesItsLine(string text, string message)
    {
        // Throws accepts exactly FormatException; a derived type would fail as well.
        var e = Assert.Throws<FormatException>(() => MapLayout.Parse(text));
        Assert.Contains(message, e.Message);
    }

    /// <summary>
    /// Works per component, so that headings towards -X or -Z still give positive half sizes and
    /// min stays below max.
    /// </summary>
    static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));
}
