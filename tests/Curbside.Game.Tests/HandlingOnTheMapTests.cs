/*
 * Loads whole levels and drives the player's vehicle over them frame by frame, checking that it
 * holds its line, that lampposts, trees and flag poles give way, and that the veranda and canopy
 * poles stay solid. Each test builds its own fixture, acknowledges the first objective and lets
 * 1.2 s pass before it reads or moves the vehicle. Except in the lane test, the vehicle is then
 * placed on a straight approach, its physics body is reset and a fixed throttle is held. Results
 * are mostly read as dot products: along the approach direction for progress, along its horizontal
 * perpendicular for sideways movement.
 */
using System.Numerics;
using Curbside.Content.Vehicles;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;

namespace Curbside.Game.Tests;

/// <summary>The handling and the props that give way, on the real map.</summary>
[Collection(GameStatics.Name)]
public class HandlingOnTheMapTests
{
    /// <summary>
    /// Looks the vehicle up by tag on every call, so the result belongs to the level as it is
    /// loaded at that moment. A level without a tagged player fails here or at the first use.
    /// </summary>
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
        // Forward turned a quarter turn in the ground plane: (0, 0, 1) gives (1, 0, 0). The dot
        // product with it is the sideways offset alone.
        var side = new Vector3(fwd.Z, 0, -fwd.X);
        // As "drive 1 0 4" then "drive 0 0 6" would: full throttle, then hands off.
        f.World.Input.ScriptDrive = new Vector2(1, 0);
        f.Seconds(4);
        f.World.Input.ScriptDrive = new Vector2(0, 0);
        // The drift is sampled only while coasting, but it is measured from the start taken before
        // the throttle, so a sideways error built up while accelerating counts too.
        float worst = 0;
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
        // Nearest first, so the search settles on the closest post that passes.
        var posts = f.World.AllObjects().Where(o => o.Name == "Street Light" && o.ActiveInHierarchy)
            .OrderBy(o => Vector3.DistanceSquared(o.Transform.Position, near));
        var dirs = new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ };
        foreach (var o in posts)
            foreach (var d in dirs)
            {
                var at = o.Transform.Position;
                var side = new Vector3(d.Z, 0, -d.X);
                bool clear = true;
                // Three parallel lines at two heights stand in for the vehicle's body, so a low
                // kerbside object or one off the centre line also rules the direction out.
                foreach (float s in new[] { -1.2f, 0f, 1.2f })
                    foreach (float h in new[] { 0.4f, 1.4f })
                    {
                        // With the post at 0 along d, the first ray covers -14 to -0.8 and the
                        // second 0.8 to 8. The gap of 0.8 m on either side keeps the post from
                        // blocking its own test.
                        var line = at + side * s + Vector3.UnitY * h;
                        // Clear from 14 m before the post to 8 m past it (the post itself left out).
                        if (f.World.Physics.Raycast(line - d * 14f, d, 13.2f, out _) || f.World.Physics.Raycast(line + d * 0.8f, d, 7.2f, out _)) clear = false;
                    }
                // The start lies 9 m back, inside the 14 m tested, and 0.4 m to the side, so the
                // post is met off the vehicle's centre.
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
        // Vector3 is a struct, so this keeps the upright position after the post has moved.
        var standing = post.Transform.Position;
        car.Transform.SetPositionAndRotation(from, MathUtil.LookRotation(dir, Vector3.UnitY));
        f.World.Physics.ResetBody(car.Owner);
        // Set after the reset, so that nothing the reset does to the body can undo it.
        car.Body!.Velocity = dir * 10f;
        // Input is a fraction of top speed: with a top speed of 20, holding 10 takes 0.5.
        car.SetInput(10f / car.Profile.TopSpeed, 0);
        float slowest = 10f;
        for (int i = 0; i < 60; i++)
        {
            f.Frames(1);
            if (i >= 3) slowest = MathF.Min(slowest, car.Speed);          // once the physics has run
        }
        Assert.True(post.IsLoose);
        // The post may cost the car at most 1.5 of its 10 m/s.
        Assert.InRange(slowest, 8.5f, 10.1f);
        f.Seconds(2);
        // The Y of the rotated up vector is the cosine of the tilt, so below 0.5 means leaning
        // more than 60 degrees.
        var up = Vector3.Transform(Vector3.UnitY, post.Transform.Rotation);
        Assert.True(up.Y < 0.5f, $"the lamppost still stands ({up})");

        f.Controller.restart_game_play();
        f.Frames(2);
        var again = f.World.AllObjects().Where(o => o.Name == "Street Light").Select(o => o.GetBehaviour<GiveWay>()!).ToList();
        Assert.NotEmpty(again);
        // The restart must have built new objects; finding the old post here would mean the level
        // was not reloaded.
        Assert.DoesNotContain(post, again);
        Assert.All(again, g => Assert.False(g.IsLoose));
        Assert.Contains(again, g => g.Transform.Position == standing && g.Transform.Rotation == Quaternion.Identity);
    }
    /// <summary>The cart set <paramref name="back"/> metres before <paramref name="at"/>, facing it, and driven slowly at it for three seconds.</summary>
    static VehicleController CartDrivenAt(LevelFixture f, Vector3 at, Vector3 towards, float back)
    {
        var cart = Player(f);
        Assert.Equal(nameof(VehicleKind.GolfCart), cart.Handling.Name);
        // Only X and Z come from the target; the cart keeps its own height. The direction must
        // have length 1 for the distance to be in metres.
        var from = new Vector3(at.X, cart.Transform.Position.Y, at.Z) - towards * back;
        cart.Transform.SetPositionAndRotation(from, MathUtil.LookRotation(towards, Vector3.UnitY));
        f.World.Physics.ResetBody(cart.Owner);
        cart.SetInput(0.4f, 0);
        f.Seconds(3);
        cart.SetInput(0, 0);
        return cart;
    }

    [Fact]
    public void AtTheClubhouseTheCartStopsAtTheVerandaAndKnocksAFlagPoleOver()
    {
        using var f = new LevelFixture(4);
        f.AcknowledgeFirstObjective();
        f.Seconds(1.2f);
        var house = f.World.AllObjects().First(o => o.Name == "Clubhouse" && o.ActiveInHierarchy);
        var poles = f.World.AllObjects().Where(o => o.Name == "Flag Pole" && o.ActiveInHierarchy).ToList();
        Assert.Equal(3, poles.Count);
        // The middle pole is the one nearest the average of the three: for poles at 0, 3 and 6 the
        // average is 3.
        var middle = poles.OrderBy(p => Vector3.DistanceSquared(p.Transform.Position, poles.Aggregate(Vector3.Zero, (a, q) => a + q.Transform.Position) / 3)).First();
        var outward = middle.Transform.Position - house.Transform.Position;
        outward.Y = 0;
        // Snaps the direction from house to pole to its larger axis, so (2, 0, -9) becomes (0, 0,
        // -1) and the cart drives square to the front.
        var front = MathF.Abs(outward.X) > MathF.Abs(outward.Z) ? new Vector3(MathF.Sign(outward.X), 0, 0) : new Vector3(0, 0, MathF.Sign(outward.Z));

        // Straight at the middle flag pole, from the cart path side: it goes over, not through the cart.
        var cart = CartDrivenAt(f, middle.Transform.Position, -front, 8f);
        Assert.True(middle.GetBehaviour<GiveWay>()!.IsLoose, "the cart passed through the flag pole");

        // On towards the veranda between the poles: the cart's nose stops at the deck's edge.
        var solids = new List<BoxCollider>();
        house.GetBehaviours(solids);
        // Of the house's boxes, the one whose centre is nearest the middle pole is taken as the
        // deck.
        var deck = solids.Select(b => b.Bounds).OrderBy(b => Vector3.DistanceSquared((b.Min + b.Max) / 2, middle.Transform.Position)).First();
        var aim = new Vector3((deck.Min.X + deck.Max.X) / 2, 0, (deck.Min.Z + deck.Max.Z) / 2);
        cart = CartDrivenAt(f, aim, -front, 9f);
        var nose = cart.Transform.Position + cart.Transform.Forward * (cart.Profile.Size.Z / 2);
        // The box is shrunk by 0.1 m on each side, so a nose resting against the edge counts as
        // outside.
        bool inDeck = nose.X > deck.Min.X + 0.1f && nose.X < deck.Max.X - 0.1f && nose.Z > deck.Min.Z + 0.1f && nose.Z < deck.Max.Z - 0.1f;
        Assert.False(inDeck, $"the cart's nose at {nose} is inside the veranda {deck.Min}..{deck.Max}");
        // Without this, a cart that never came near would pass the check above.
        Assert.True(Vector3.Distance(nose, aim) < 6f, "the cart reached the veranda");
    }

    /// <summary>Puts the player's vehicle <paramref name="back"/> metres before <paramref name="at"/> heading along <paramref name="dir"/>, at <paramref name="speed"/>, throttle held to keep it.</summary>
    static VehicleController DriveAt(LevelFixture f, Vector3 at, Vector3 dir, float back, float speed)
    {
        var car = Player(f);
        var from = at - dir * back;
        from.Y = car.Transform.Position.Y;
        car.Transform.SetPositionAndRotation(from, MathUtil.LookRotation(dir, Vector3.UnitY));
        f.World.Physics.ResetBody(car.Owner);
        // A frame runs at the new place before the speed is given.
        f.Frames(1);
        car.Body!.Velocity = dir * speed;
        car.SetInput(speed / car.Profile.TopSpeed, 0);
        return car;
    }

    [Theory]
    [InlineData(9, 2.5f)]       // the limousine at a crawl
    [InlineData(9, 6f)]
    [InlineData(3, 5f)]         // the taxi
    public void AtTheHotelTheCanopyPoleIsSolidAndACornerThatMeetsItSlidesBy(int level, float speed)
    {
        using var f = new LevelFixture(level);
        f.AcknowledgeFirstObjective();
        f.Seconds(1.2f);
        var hotel = f.World.AllObjects().First(o => o.Name == "Hotel" && o.ActiveInHierarchy);
        var poles = new List<CapsuleCollider>();
        hotel.GetBehaviours(poles);
        Assert.Equal(2, poles.Count);
        var pole = poles[0];
        var (min, max) = pole.Bounds;
        var foot = new Vector3((min.X + max.X) / 2, 0, (min.Z + max.Z) / 2);
        // Along the kerb under the canopy, towards the other pole, the right front corner 0.3 m into the pole.
        var other = poles[1].Bounds;
        var otherFoot = new Vector3((other.Min.X + other.Max.X) / 2, 0, (other.Min.Z + other.Max.Z) / 2);
        // Both feet have Y 0, so the direction is level.
        var dir = Vector3.Normalize(otherFoot - foot);
        var right = new Vector3(dir.Z, 0, -dir.X);
        var car = Player(f);
        float hw = car.Profile.Size.X / 2;
        // For a half width of 1 m the centre runs 0.87 m left of the pole's middle, and the right
        // side reaches 0.13 m past it.
        var line = foot - right * (hw - 0.3f + 0.17f);
        car = DriveAt(f, line, dir, 10f + car.Profile.Size.Z / 2, speed);
        float beyond = car.Profile.Size.Z / 2 + 1;
        int steps = 0;
        // The cap ends the loop if the pole holds the vehicle. A 5 m vehicle has 16 m to cover,
        // which takes 6.4 s at 2.5 m/s.
        while (Vector3.Dot(car.Transform.Position - foot, dir) < beyond && steps < 60 * 8) { f.Frames(1); steps++; }
        Assert.True(Vector3.Dot(car.Transform.Position - foot, dir) >= beyond, $"the pole held the {car.Owner.Name} ({Vector3.Dot(car.Transform.Position - foot, dir)} m along)");
        // It did not go through the pole: the pole's middle is never inside the body.
        Assert.True(Vector3.Dot(car.Transform.Position - foot, right) < -hw - 0.1f, "the vehicle passed through the pole");
    }

    [Theory]
    [InlineData(5, "Tree")]
    [InlineData(5, "Street Light")]
    [InlineData(7, "Tree")]
    [InlineData(3, "Street Light")]
    public void APropKnockedOverAtWalkingPaceOnTheMapIsLeftWhereItFellNotCarried(int level, string name)
    {
        using var f = new LevelFixture(level);
        f.AcknowledgeFirstObjective();
        f.Seconds(1.2f);
        var car = Player(f);
        // The nearest prop of that kind with 14 m clear before it and 12 m after, in one of the four ways.
        foreach (var o in f.World.AllObjects().Where(o => o.Name == name && o.ActiveInHierarchy && o.GetBehaviour<GiveWay>() != null)
                     .OrderBy(o => Vector3.DistanceSquared(o.Transform.Position, car.Transform.Position)).Take(40))
            foreach (var d in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ })
            {
                var at = o.Transform.Position;
                var side = new Vector3(d.Z, 0, -d.X);
                bool clear = true;
                float hw = car.Profile.Size.X / 2 + 0.2f;
                foreach (float s in new[] { -hw, 0f, hw })
                    foreach (float h in new[] { 0.4f, 1.2f })
                    {
                        // With the prop at 0, the rays cover -16 to -0.5 and 0.6 to 14.6, leaving
                        // the prop itself out.
                        var l = at + side * s + Vector3.UnitY * h;
                        if (f.World.Physics.Raycast(l - d * 16f, d, 15.5f, out _) || f.World.Physics.Raycast(l + d * 0.6f, d, 14f, out _)) clear = false;
                    }
                if (!clear) continue;
                var give = o.GetBehaviour<GiveWay>()!;
                car = DriveAt(f, at + side * 0.3f, d, 12f, 5f);
                Vector3? lay = null;
                float carried = 0;
                for (int i = 0; i < 60 * 5; i++)
                {
                    f.Frames(1);
                    // The resting place is recorded in the first frame the prop is down, so
                    // movement during the fall is not counted, only later shifts along the way.
                    if (give.IsDown) { lay ??= o.Transform.Position; carried = MathF.Max(carried, MathF.Abs(Vector3.Dot(o.Transform.Position - lay.Value, d))); }
                }
                Assert.True(give.IsDown, "it fell");
                Assert.True(carried < 0.01f, $"carried {carried} m along the way");
                // From 12 m before to 10 m past is 22 m, 4.4 of the 5 s at 5 m/s, so a vehicle
                // slowed much by the prop fails.
                Assert.True(Vector3.Dot(car.Transform.Position - at, d) > 10f, $"the {car.Owner.Name} was held");
                Assert.False(VehicleFootprint.SideShift(car, give.LyingParts, 0f, out _), "it lies under the vehicle");
                return;
            }
        // Reached when none of the 40 nearest props has a clear run, so the test fails instead of
        // passing without a collision.
        throw new InvalidOperationException($"no {name} with a clear run at it");
    }
}
