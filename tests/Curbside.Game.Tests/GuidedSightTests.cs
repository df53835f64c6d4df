using System.Numerics;
using Curbside.Content.Guided;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Game.Controls;

namespace Curbside.Game.Tests;

/// <summary>
/// What the guidance driver counts as seen: a point on screen, near enough, with nothing solid
/// between it and the camera that draws the frame (the player's own vehicle and trigger volumes
/// are looked past).
/// </summary>
public class GuidedSightTests
{
    /// <summary>A flat ground, a camera 3 m up at z = -10 looking along +Z, and what the case puts between.</summary>
    static (World World, Rigidbody Own) Scene(string between)
    {
        var world = new World(new WorldOptions { Actions = GameActions.Set });
        Rigidbody? own = null;
        world.Scenes.Register("Sight", s =>
        {
            var ground = s.CreateObject("Ground");
            ground.Transform.Position = new Vector3(0, -0.5f, 0);
            ground.AddBehaviour(new BoxCollider { Size = new Vector3(400, 1, 400) });
            var cam = s.CreateObject("Camera");
            cam.Transform.Position = new Vector3(0, 3, -10);
            cam.AddBehaviour(new Camera { FieldOfView = 60 });
            var car = s.CreateObject("Own Car");
            car.Transform.Position = new Vector3(0, 0, between == "own car" ? 0 : -60);
            car.AddBehaviour(new BoxCollider { Size = new Vector3(6, 4, 4), Center = new Vector3(0, 2, 0) });
            own = car.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic });
            if (between is "building" or "trigger")
            {
                var wall = s.CreateObject("Wall");
                wall.Transform.Position = new Vector3(0, 5, 5);
                wall.AddBehaviour(new BoxCollider { Size = new Vector3(20, 10, 1), IsTrigger = between == "trigger" });
            }
        });
        Assert.True(world.Scenes.LoadNow("Sight"));
        world.Frame(1f / 60f);
        return (world, own!);
    }

    [Theory]
    [InlineData("nothing", 0f, 20f, true)]
    [InlineData("building", 0f, 20f, false)]
    [InlineData("own car", 0f, 20f, true)]
    [InlineData("trigger", 0f, 20f, true)]
    [InlineData("nothing", 0f, -20f, false)]   // behind the camera
    [InlineData("nothing", 40f, 0f, false)]    // beside it, out of the view
    [InlineData("nothing", 0f, 55f, false)]    // on screen, past the sight distance
    [InlineData("building", 0f, 2f, true)]     // this side of the building
    public void A_point_is_seen_only_on_screen_near_enough_and_with_nothing_solid_between(string between, float x, float z, bool seen)
    {
        var (world, own) = Scene(between);
        using var _ = world;
        var sight = GuidedSight.Now(world, own, 60f);
        Assert.True(sight.Open);
        Assert.Equal(seen, sight.Sees(new Vector3(x, 0.25f, z)));
    }

    [Fact]
    public void With_no_camera_drawing_nothing_is_seen()
    {
        using var world = new World(new WorldOptions { Actions = GameActions.Set });
        var sight = GuidedSight.Now(world, null, 60f);
        Assert.False(sight.Open);
        Assert.False(sight.Sees(Vector3.Zero));
    }
}
