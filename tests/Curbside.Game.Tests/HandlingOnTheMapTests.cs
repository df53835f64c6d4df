/*
 * Drives the player's car over level 1's map and checks what the physics makes of it. The first
 * test measures drift and coasting after the throttle is released. The second looks for a lamppost
 * with a free approach, puts the car in front of it at speed, and follows the post through the
 * hit, the fall and a restart of the level.
 */
using System.Numerics;
using Curbside.Engine;

namespace Curbside.Game.Tests;

/// <summary>The handling and the props that give way, on level 1's real map.</summary>
[Collection(GameStatics.Name)]
public class HandlingOnTheMapTests
{
    static VehicleController Player(LevelFixture f) => f.World.FindWithTag("Player")!.GetBehaviour<VehicleController>()!;

    [Fact]
    public void WithNoInputTheTaxiKeepsToItsLaneOnLevelOne()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        f.Seconds(1.2f);
        var car = Player(f);
        var start = car.Transform.Position;
        var fwd = car.Transform.Forward;
        // Level vector at right angles to the heading: for fwd (0, 0, 1) it is (1, 0, 0). Its dot
        // product with the distance travelled is the sideways drift alone.
        var side = new Vector3(fwd.Z, 0, -fwd.X);
        // As "drive 1 0 4" then "drive 0 0 6" would: full throttle, then hands off.
        f.World.Input.ScriptDrive = new Vector2(1, 0);
        f.Seconds(4);
        f.World.Input.ScriptDrive = new Vector2(0, 0);
        float worst = 0;
        // Stepping frame by frame catches the largest drift on the way, not only the one at the
        // end.
        for (int i = 0; i < 360; i++)
        {
            f.Frames(1);
            worst = MathF.Max(worst, MathF.Abs(Vector3.Dot(car.Transform.Position - start, side)));
        }
        Assert.True(Vector3.Dot(car.Transform.Position - start, fwd) > 100f, "it ran on down the road");
        Assert.True(worst < 0.5f, $"drifted {worst} m off its line");
        Assert.True(car.IsParked, "and came to a stop by itself");
    }

    /// <summary>A lamppost near the car with a clear run at it, and past it, along one of the four axes.</summary>
    static (GiveWay Post, Vector3 From, Vector3 Dir) ALamppostInReach(LevelFixture f, Vector3 near)
    {
        // Nearest posts are tried first.
        var posts = f.World.AllObjects().Where(o => o.Name == "Street Light" && o.ActiveInHierarchy)
            .OrderBy(o => Vector3.DistanceSquared(o.Transform.Position, near));
        var dirs = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var o in posts)
            foreach (var d in dirs)
            {
                var at = o.Transform.Position;
                var side = new Vector3(d.Z, 0, -d.X);
                bool clear = true;
                // Three lines across the width of a car at two heights make six lines; one blocked
                // line rules the direction out.
                foreach (float s in new[] { -1.2f, 0f, 1.2f })
                    foreach (float h in new[] { 0.4f, 1.4f })
                    {
                        // The first ray ends 0.8 m before the post (14 - 13.2) and the second
                        // starts 0.8 m behind it and ends at 8 m, so the post itself never blocks
                        // the test.
                        var line = at + side * s + Vector3.UnitY * h;
                        // Clear from 14 m before the post to 8 m past it (the post itself left out).
                        if (f.World.Physics.Raycast(line - d * 14f, d, 13.2f, out _) || f.World.Physics.Raycast(line + d * 0.8f, d, 7.2f, out _)) clear = false;
                    }
                // The car starts 9 m back, inside the 14 m found clear, and 0.4 m to one side, so
                // it strikes off centre.
                if (clear) return (o.GetBehaviour<GiveWay>()!, at - d * 9f + side * 0.4f, d);
            }
        throw new InvalidOperationException("no lamppost with a clear approach");
    }

    [Fact]
    public void ALamppostHitOnTheMapFallsAndIsBackAfterARestart()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        f.Seconds(1.2f);
        var car = Player(f);
        var (post, from, dir) = ALamppostInReach(f, car.Transform.Position);
        var standing = post.Transform.Position;
        // The order matters: the body is reset once the transform is in place, and the velocity is
        // set last so that the reset cannot undo it.
        car.Transform.SetPositionAndRotation(from, MathUtil.LookRotation(dir, Vector3.UnitY));
        f.World.Physics.ResetBody(car.Owner);
        car.Body!.Velocity = dir * 10f;
        // Asks for the share of top speed that equals 10 m/s; a top speed of 40 would give 0.25.
        car.SetInput(10f / car.Profile.TopSpeed, 0);
        float slowest = 10f;
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            if (i >= 3) slowest = MathF.Min(slowest, car.Speed);          // once the physics has run
        }
        Assert.True(post.IsLoose);
        // The hit may cost the car at most 1.5 m/s, so the post gives way instead of stopping it.
        Assert.InRange(slowest, 8.5f, 10.1f);
        f.Seconds(2);
        // The post's own up axis: Y is 1 when upright and 0 when flat. Below 0.5 it leans by more
        // than 60 degrees.
        var up = Vector3.Transform(Vector3.UnitY, post.Transform.Rotation);
        Assert.True(up.Y < 0.5f, $"the lamppost still stands ({up})");

        f.Controller.restart_game_play();
        f.Frames(2);
        var again = f.World.AllObjects().Where(o => o.Name == "Street Light").Select(o => o.GetBehaviour<GiveWay>()!).ToList();
        Assert.NotEmpty(again);
        // The restart builds new objects, so the fallen post must not be among them.
        Assert.DoesNotContain(post, again);
        Assert.All(again, g => Assert.False(g.IsLoose));
        Assert.Contains(again, g => g.Transform.Position == standing && g.Transform.Rotation == Quaternion.Identity);
    }
}
