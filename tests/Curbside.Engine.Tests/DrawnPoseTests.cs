/*
 * Runs a car and its follow camera through whole frames and compares the pose each is drawn at
 * with the pose physics has given it. Scene builds the world. The first test measures how evenly
 * the two poses move, and the second repeats a drive with and without reading drawn poses, then
 * teleports the car. The caller of Scene owns the physics scene it hands out and must dispose it.
 */
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Rendering;

namespace Curbside.Engine.Tests;

/// <summary>Moving bodies are drawn between their last two physics steps; what the game reads is untouched.</summary>
public class DrawnPoseTests
{
    const float Frame = 1f / 60f;

    /// <summary>
    /// The locals are filled inside the callback, so the null-forgiving return relies on
    /// PhysicsScene having run it by the time its constructor returns.
    /// </summary>
    static (World World, VehicleController Car, VehicleCamera Cam, Transform Seat) Scene(out PhysicsScene p)
    {
        VehicleController? car = null;
        VehicleCamera? cam = null;
        Transform? seat = null;
        p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s, 2000);
            car = PhysicsScene.Vehicle(s);
            seat = s.CreateObject("Seat", car.Owner).Transform;
            seat.LocalPosition = new Vector3(0.4f, 0.8f, 0.3f);
            var c = s.CreateObject("Camera");
            c.AddBehaviour(new Camera());
            cam = c.AddBehaviour(new VehicleCamera { Target = car.Owner });
        });
        return (p.World, car!, cam!, seat!);
    }

    [Fact]
    public void AtSixtyFramesASecondTheDrawnCarMovesEvenlyWhileItsPhysicsPoseMovesInSteps()
    {
        var (world, car, cam, seat) = Scene(out var p);
        using var _ = p;
        world.Input.ScriptDrive = new Vector2(1, 0);
        p.Step(150);                                                   // about 20 m/s
        // The evenness check below compares frames with their average, so the speed should hardly
        // change: the first component becomes the share of top speed already reached.
        world.Input.ScriptDrive = new Vector2(car.Speed / car.Profile.TopSpeed, 0.3f);
        var drawn = new List<float>();
        var stepped = new List<float>();
        Vector3 lastDrawn = car.Transform.RenderMatrix.Translation, lastAt = car.Transform.Position;
        for (int i = 0; i < 60; i++)
        {
            world.Frame(Frame);
            var d = car.Transform.RenderMatrix.Translation;
            drawn.Add(Vector3.Distance(d, lastDrawn));
            stepped.Add(Vector3.Distance(car.Transform.Position, lastAt));
            lastDrawn = d; lastAt = car.Transform.Position;
            // A child is drawn with its vehicle; the camera is drawn shifted as much as the car.
            var seatDrawn = Vector3.Transform(seat.LocalPosition, car.Transform.RenderMatrix);
            Assert.True(Vector3.Distance(seatDrawn, seat.RenderMatrix.Translation) < 1e-3f);
            var shift = d - car.Transform.Position;
            Assert.True(Vector3.Distance(cam.Transform.RenderMatrix.Translation - cam.Transform.Position, shift) < 1e-3f);
        }
        // Stepped: frames with no step stand still, one in six moves twice as far. Drawn: even.
        Assert.Contains(stepped, s => s < 1e-4f);
        // A frame lasts 1/60 s and a step 1/50 s, so five steps are spread over six frames. At 20
        // m/s a step covers 0.4 m and an evenly drawn frame about 0.33 m; 20% either way is
        // allowed.
        Assert.True(drawn.Min() > 0.8f * drawn.Average() && drawn.Max() < 1.2f * drawn.Average(), $"drawn steps {drawn.Min()}..{drawn.Max()} m");
        // Never more than one physics step behind.
        Assert.True(Vector3.Distance(car.Transform.RenderMatrix.Translation, car.Transform.Position) <= car.Speed * GameTime.FixedStep + 1e-3f);
    }

    [Fact]
    public void DrawingBetweenStepsChangesNothingTheGameReadsAndAJumpIsDrawnWhereItLands()
    {
        // Each call drives a fresh world through the same 200 frames, so the reading of drawn
        // poses is the one difference between two runs.
        Vector3 Run(bool draw)
        {
            var (world, car, cam, _) = Scene(out var p);
            using var __ = p;
            world.Input.ScriptDrive = new Vector2(1, 0.4f);
            for (int i = 0; i < 200; i++)
            {
                world.Frame(Frame);
                if (draw) { _ = car.Transform.RenderMatrix; _ = cam.GetBehaviour<Camera>()!.RenderView; }
            }
            return car.Transform.Position + cam.Transform.Position;
        }
        // Compared without tolerance: even a last-digit drift caused by drawing would fail.
        Assert.Equal(Run(false), Run(true));

        var (w, c, _, _) = Scene(out var q);
        using var ___ = q;
        w.Input.ScriptDrive = new Vector2(1, 0);
        for (int i = 0; i < 100; i++) w.Frame(Frame);
        w.Input.ScriptDrive = null;
        c.Transform.Position = new Vector3(50, 0, 80);                  // placed by the game
        // The reset follows the placing, so the car is drawn at the new spot at once, before
        // another frame has run.
        w.Physics.ResetBody(c.Owner);
        Assert.Equal(new Vector3(50, 0, 80), c.Transform.RenderMatrix.Translation);
        // Three frames make 0.05 s, enough for two physics steps, so blending between fresh steps
        // is covered too.
        for (int i = 0; i < 3; i++)
        {
            w.Frame(Frame);
            Assert.True(Vector3.Distance(c.Transform.RenderMatrix.Translation, new Vector3(50, 0, 80)) < 1f, "drawn swept across from where it was");
        }
    }
}
