/*
 * Runs a small simulated world in fixed steps and checks from outside how vehicles, props that
 * give way, walkers, path-following traffic and cameras move. A test builds a PhysicsScene, fills
 * it in the callback, feeds it input, steps it and then asserts on positions, speeds and headings.
 * Objects made in the callback are kept in nullable locals, which hold nothing until the
 * constructor has run it. Input comes as a script value, as keys, pad or pointer, or straight
 * through SetInput. The static helpers at several points share the scene building and angle
 * arithmetic, and hold no state between tests.
 */
using System.Numerics;
using Curbside.Content.Vehicles;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game.Controls;

namespace Curbside.Engine.Tests;

/// <summary>
/// Step counts stand for time at 50 steps a second, so Step(100) is two seconds. Vehicles are
/// placed facing +Z unless a test turns them, and a vehicle's position is the middle of its
/// footprint at ground level, so its nose is half its length further along Z.
/// </summary>
public class MovementTests
{
    /// <summary>
    /// Rest is checked in two parts: the vehicle gets down to almost no velocity within a second,
    /// and then stays there for five seconds, so a body that contacts keep nudging along fails even
    /// if it once stood still.
    /// </summary>
    [Theory]
    [InlineData(VehicleKind.Car)]
    [InlineData(VehicleKind.GolfCart)]
    [InlineData(VehicleKind.Limousine)]
    public void ReleasedVehicleTrulyStopsWithinASecondAndStaysParked(VehicleKind kind)
    {
        VehicleController? car = null;
        // The scene must be complete before the first step, so the vehicle is created inside the
        // callback and handed out through the captured local.
        using var p = new PhysicsScene(s => { PhysicsScene.Ground(s); car = PhysicsScene.Vehicle(s, kind); });
        p.World.Input.ScriptDrive = new Vector2(1, 0.3f);
        // The cap of 500 steps makes a vehicle that will not pull away fail the range check below
        // instead of looping for ever.
        for (int i = 0; i < 500 && car!.Speed < 3f; i++) p.Step();
        // The loop ends on the first step at 3 m/s or more, so the overshoot is at most one step's
        // gain. At 8 m/s² that is 8 × 0.02 = 0.16 m/s, well inside the half metre a second
        // allowed.
        Assert.InRange(car!.Speed, 3f, 3.5f);
        p.World.Input.ScriptDrive = null;
        int steps = 0;
        // The cap of 200 lies above the 50 steps allowed, so a slow stop is reported with a real
        // count, up to four seconds.
        while (car.Body!.Velocity.Length() >= 0.001f && steps < 200) { p.Step(); steps++; }
        Assert.True(steps <= 50, $"{kind} took {steps} steps to stop");
        for (int i = 0; i < 250; i++)
        {
            p.Step();
            Assert.True(car.Body.Velocity.Length() < 0.001f, $"moved again after {i} steps: {car.Body.Velocity}");
        }
        Assert.True(car.IsParked);
    }

    /// <summary>
    /// The wall is thin against the distance covered in one step: at 60 m/s a vehicle moves 1.2 m a
    /// step, six times the 0.2 m thickness. A collision test that looked only at end positions
    /// could miss it altogether.
    /// </summary>
    [Theory]
    [InlineData(VehicleKind.Car, 0f)]
    [InlineData(VehicleKind.Limousine, 0f)]
    [InlineData(VehicleKind.Car, 60f)]
    public void VehicleAtTopSpeedStopsAtAThinWall(VehicleKind kind, float topSpeed)
    {
        VehicleController? car = null;
        // The faster case needs a longer run-up. Even at a steady 8 m/s², reaching 60 m/s takes
        // 60² / 16 = 225 m, so a wall at 150 m would be met too early.
        float wallZ = topSpeed > 40 ? 280f : 150f;
        const float thickness = 0.2f;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s, 800);
            PhysicsScene.Box(s, "Wall", new Vector3(0, 2, wallZ), new Vector3(30, 4, thickness));
            car = PhysicsScene.Vehicle(s, kind, topSpeed: topSpeed);
        });
        p.World.Input.ScriptDrive = new Vector2(1, 0);
        // The wall is met by the nose, not by the position, so half the length is added wherever
        // the two are compared.
        float front = car!.Profile.Size.Z / 2, best = 0;
        for (int i = 0; i < 900; i++)
        {
            p.Step();
            best = MathF.Max(best, car.Speed);
            // Checked on every step, because a body that went through and was pushed back would
            // look right at the end. For a wall at 150 the near face is at 149.9, and the nose may
            // reach 150.0.
            Assert.True(car.Transform.Position.Z + front <= wallZ - thickness / 2 + 0.1f, $"passed the wall face at step {i}: z = {car.Transform.Position.Z}");
        }
        // Without this a vehicle that crept up to the wall would pass, and the test would say
        // nothing about top speed.
        Assert.True(best >= car.Profile.TopSpeed * 0.98f, $"top speed {car.Profile.TopSpeed} never reached ({best})");
        // The lower limit matters too: the vehicle has to end up against the wall, within 0.3 m of
        // its face, and not be thrown back or halted early.
        Assert.InRange(car.Transform.Position.Z + front, wallZ - thickness / 2 - 0.3f, wallZ);
    }

    /// <summary>
    /// A kinematic body is not pushed by what hits it, so the car has to be the one that gives in.
    /// </summary>
    [Fact]
    public void VehicleBumpsIntoKinematicTrafficInsteadOfPassingThrough()
    {
        VehicleController? car = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            var t = PhysicsScene.Box(s, "Traffic", new Vector3(0, 0.75f, 30), new Vector3(4, 1.5f, 2));
            t.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic });
            car = PhysicsScene.Vehicle(s);
        });
        p.World.Input.ScriptDrive = new Vector2(1, 0);
        p.Step(300);
        // The traffic box is 2 m deep around z = 30, so its near face is at 29. Half of a 4.4 m
        // car is 2.2 m, which puts the car's middle at 26.8 when they touch, with 0.1 m to spare.
        // The lower limit shows that the car got there.
        Assert.InRange(car!.Transform.Position.Z, 25f, 29f - 2.2f + 0.1f);
    }

    /// <summary>
    /// Steering is checked by world position, and reversing by both the sign of Speed and the
    /// distance moved against the car's own forward direction.
    /// </summary>
    [Fact]
    public void SteeringTurnsToTheDriversRightAndReverseBacksUp()
    {
        VehicleController? car = null;
        using var p = new PhysicsScene(s => { PhysicsScene.Ground(s); car = PhysicsScene.Vehicle(s); });
        p.World.Input.ScriptDrive = new Vector2(1, 1);
        p.Step(100);
        // Looking down +Z, the driver's right is +X.
        Assert.True(car!.Transform.Position.X > 2f, $"x = {car.Transform.Position.X}");
        p.World.Input.ScriptDrive = null;
        p.Step(200);
        var at = car.Transform.Position;
        p.World.Input.ScriptDrive = new Vector2(-1, 0);
        p.Step(100);
        Assert.True(car.Speed < -1f);
        // The car has turned by now, so the displacement is projected on its current forward axis.
        // A negative result means that it went backwards, whatever its world heading.
        Assert.True(Vector3.Dot(car.Transform.Position - at, car.Transform.Forward) < -2f);
    }

    /// <summary>
    /// The same vehicle is driven through three input paths, so that each device is shown to reach
    /// the throttle and to let go of it again.
    /// </summary>
    [Theory]
    [InlineData("keyboard")]
    [InlineData("gamepad")]
    [InlineData("hud pedal")]
    public void EachInputDevicePullsAwayAndReleasingCoasts(string device)
    {
        VehicleController? car = null;
        Button? pedal = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            var canvas = s.CreateObject("HUD");
            canvas.AddBehaviour(new Canvas());
            pedal = s.CreateObject("Accelerate", canvas).AddBehaviour(new Button());
            pedal.At(1, 1, -20, -20, 120, 120);
            car = PhysicsScene.Vehicle(s);
            car.PlayerControlled = true;
            car.AccelerateButton = pedal;
        });
        var input = p.World.Input;
        // Presses or releases the throttle on the device under test. The pedal has to be held by a
        // pointer lying on it, so the pointer is moved to its centre before the button changes,
        // using the rectangle as it is once the scene is built.
        void Hold(bool on)
        {
            switch (device)
            {
                case "keyboard": input.SetKey(Key.W, on); break;
                // The pad stays connected on release and only its trigger value drops to 0, so the
                // coasting that follows comes from the trigger and not from a lost device.
                case "gamepad": input.SetPadAxes(Vector2.Zero, Vector2.Zero, 0, on ? 1 : 0, connected: true); break;
                default:
                    input.SetPointer(pedal!.ScreenRect.Center);
                    input.SetPointerButton(PointerButton.Left, on);
                    break;
            }
        }
        Hold(true);
        p.Step(50);
        float held = car!.Speed;
        Assert.InRange(held, 7.5f, 8.5f); // one second at 8 m/s²
        Assert.True(car.Transform.Position.Z > 3f);
        Hold(false);
        // Five steps are 0.1 s, so 5 m/s² takes off about 0.5 m/s. The range below allows 0.1 m/s
        // either side of that, which tells coasting apart from both braking and free rolling.
        p.Step(5);
        // Lifting off at 8 m/s: engine braking, rolling resistance and drag, about 5 m/s².
        Assert.InRange(car.Speed, held - 0.6f, held - 0.4f);
    }

    // ---- handling --------------------------------------------------------------------------

    static float YawDegrees(VehicleController car) => MathF.Atan2(car.Transform.Forward.X, car.Transform.Forward.Z) * MathUtil.Rad2Deg;

    /// <summary>
    /// Gives the signed shortest turn between two headings in degrees, positive to the right, since
    /// YawDegrees is 0 along +Z and 90 along +X. Whole turns are lost: a real turn of 200° reads as
    /// -160°, so callers measure turns of less than half a circle.
    /// </summary>
    static float Turned(float from, float to)
    {
        // Headings jump at ±180°, so the plain difference can be off by a full circle. From 170°
        // to -170° it is -340°, and adding 360 gives the true 20°.
        float d = to - from;
        while (d > 180) d -= 360;
        while (d < -180) d += 360;
        return d;
    }

    /// <summary>A vehicle on open ground, brought up to <paramref name="speed"/> by a script and left there with no input.</summary>
    static PhysicsScene AtSpeed(VehicleKind kind, float speed, out VehicleController car, bool keyboard = false)
    {
        // A lambda cannot capture an out parameter, so the vehicle goes through this local before
        // it is assigned to car.
        VehicleController? made = null;
        // The world is handed to the caller, who has to dispose it. The ground is made large
        // because fast runs cover hundreds of metres. Keys reach the vehicle only when it is
        // player controlled, hence the flag.
        var p = new PhysicsScene(s => { PhysicsScene.Ground(s, 2000); made = PhysicsScene.Vehicle(s, kind); made.PlayerControlled = keyboard; });
        car = made!;
        p.World.Input.ScriptDrive = new Vector2(1, 0);
        // Stops on the first step at or above the wanted speed, so callers start at most one
        // step's gain over it. A speed the kind cannot reach ends the loop after 1000 steps, and
        // for that reason some callers check the speed again.
        for (int i = 0; i < 1000 && car.Speed < speed; i++) p.Step();
        // A script takes precedence over the other devices, so leaving it set would drown out the
        // keys that the caller presses next.
        p.World.Input.ScriptDrive = null;
        return p;
    }

    /// <summary>
    /// The profile's own ramp times set the step counts, so the test holds for kinds with quick and
    /// with slow steering alike. It follows the wheel from straight to full right, across to full
    /// left and back to exactly zero.
    /// </summary>
    [Theory]
    [InlineData(VehicleKind.GolfCart)]
    [InlineData(VehicleKind.Car)]
    [InlineData(VehicleKind.Limousine)]
    public void SteeringKeysRampInAndOutOverTheVehiclesRampTimes(VehicleKind kind)
    {
        using var p = AtSpeed(kind, 8f, out var car, keyboard: true);
        var input = p.World.Input;
        var prof = car.Profile;
        input.SetKey(Key.D, true);
        p.Step();
        Assert.InRange(car.Steering, 0.01f, 0.2f);                       // not full lock at once
        // Rounded up so that a ramp ending between two steps has finished: 0.25 s would be 12.5
        // steps and becomes 13. The step already taken above adds a little more room.
        p.Step((int)MathF.Ceiling(prof.SteerRampIn / GameTime.FixedStep));
        Assert.Equal(1f, car.Steering, 3);
        input.SetKey(Key.D, false);
        // Both key changes fall between two steps, so the vehicle sees one key replaced by the
        // other and no moment with neither held.
        input.SetKey(Key.A, true);                                      // straight through to the other lock
        // Coming from full right, the wheel is first unwound at the ramp-out rate, so after that
        // time it is near the middle. Rounding to whole steps leaves it a little to one side,
        // which the ±0.15 allows for.
        p.Step((int)MathF.Round(prof.SteerRampOut / GameTime.FixedStep));
        Assert.InRange(car.Steering, -0.15f, 0.15f);
        p.Step((int)MathF.Ceiling(prof.SteerRampIn / GameTime.FixedStep));
        Assert.Equal(-1f, car.Steering, 3);
        input.SetKey(Key.A, false);
        // Two steps are enough to show that the wheel has begun to return but too few for it to
        // arrive. A snap to zero and a stuck wheel both fall outside the range below.
        p.Step(2);
        Assert.InRange(car.Steering, -0.9f, -0.3f);                     // eases back rather than snapping straight
        p.Step((int)MathF.Ceiling(prof.SteerRampOut / GameTime.FixedStep));
        Assert.Equal(0f, car.Steering);
    }

    /// <summary>
    /// Two things are wanted at once: a quick answer to the key, and no drift in the heading once
    /// the wheel is straight again.
    /// </summary>
    [Theory]
    [InlineData(VehicleKind.GolfCart, 10f)]
    [InlineData(VehicleKind.Car, 15f)]
    [InlineData(VehicleKind.Car, 25f)]
    [InlineData(VehicleKind.Limousine, 15f)]
    [InlineData(VehicleKind.Van, 20f)]
    public void ATapOfSteeringAtSpeedAnswersAtOnceAndTheHeadingSettlesOnRelease(VehicleKind kind, float speed)
    {
        using var p = AtSpeed(kind, speed, out var car, keyboard: true);
        var input = p.World.Input;
        float start = YawDegrees(car);
        input.SetKey(Key.D, true);
        p.Step(2);
        Assert.True(Turned(start, YawDegrees(car)) > 0.02f, "the car answers the key within two steps");
        p.Step(13);                                                     // a 0.3 s tap
        input.SetKey(Key.D, false);
        p.Step(10);                                                     // 0.2 s after letting go
        Assert.Equal(0f, car.Steering);
        // Taken only after the steering has read exactly zero, so any change from here on is the
        // body still rotating by itself, not the remains of the lock.
        float settled = YawDegrees(car);
        p.Step(100);
        Assert.InRange(Turned(settled, YawDegrees(car)), -0.05f, 0.05f);
        // A correction, not a turn: it moves the car across a lane in a second or two at most.
        Assert.InRange(Turned(start, settled), 1f, 7f);
    }

    /// <summary>
    /// Bounds the turn from both sides. The slow case guards against spinning round at a junction,
    /// the faster one against steering too weak to take a bend.
    /// </summary>
    [Theory]
    [InlineData(VehicleKind.GolfCart)]
    [InlineData(VehicleKind.Car)]
    [InlineData(VehicleKind.Limousine)]
    [InlineData(VehicleKind.Van)]
    public void HeldSteeringTakesAJunctionAtWalkingPaceWithoutSwingingRoundAndTurnsAtCruisingSpeed(VehicleKind kind)
    {
        // Returns how far the vehicle turns when D is held for the given time from the given
        // speed. Each call has a world of its own, so the two measurements cannot affect each
        // other.
        float Held(float speed, float seconds)
        {
            using var p = AtSpeed(kind, speed, out var car, keyboard: true);
            float yaw = YawDegrees(car);
            // The throttle is held as well, so the vehicle does not lose speed through the turn as
            // it would when coasting.
            p.World.Input.SetKey(Key.W, true);
            p.World.Input.SetKey(Key.D, true);
            p.Step((int)(seconds / GameTime.FixedStep));
            p.World.Input.SetKey(Key.D, false);
            // The wheel needs a moment to straighten after the key comes up. These 0.3 s count the
            // turn made meanwhile as part of the result.
            p.Step(15);
            return Turned(yaw, YawDegrees(car));
        }
        // The golf cart is tried at 9 m/s because it is the slow one of the four. The times come
        // to about 40 steps for the slow turn and 65 for the faster one.
        float slow = Held(3f, 0.8f), cruising = Held(kind == VehicleKind.GolfCart ? 9f : 14f, 1.3f);
        Assert.InRange(slow, 10f, 60f);
        Assert.InRange(cruising, 38f, 80f);
    }

    /// <summary>
    /// Holds D through a right angle at <paramref name="speed"/>, W pulsed as a player does to keep
    /// the speed, with a chase camera behind: the seconds held, the heading's turn after the key
    /// came up, the body's yaw rate 0.15 s after it, and the camera's largest lag behind the heading.
    /// </summary>
    static (float Held, float CarriedOn, float YawRateAfter, float CameraLag, float CameraAfter, bool Overshot) JunctionTurn(VehicleKind kind, float speed)
    {
        // The scene is built here and not through AtSpeed, because the camera has to be in it from
        // the start and follow the run-up, so that it is settled behind the vehicle when the turn
        // begins.
        VehicleController? made = null;
        VehicleCamera? cam = null;
        using var p = new PhysicsScene(s => { PhysicsScene.Ground(s, 2000); made = PhysicsScene.Vehicle(s, kind); made.PlayerControlled = true; cam = ChaseCamera(s, made); });
        var car = made!;
        var input = p.World.Input;
        input.ScriptDrive = new Vector2(1, 0);
        for (int i = 0; i < 1000 && car.Speed < speed; i++) p.Step();
        input.ScriptDrive = null;
        // Uses the same formula as the vehicle's heading, so that the two can be compared directly
        // with Turned.
        float CameraYaw() => MathF.Atan2(cam!.Transform.Forward.X, cam.Transform.Forward.Z) * MathUtil.Rad2Deg;
        float start = YawDegrees(car), lag = 0;
        bool overshot = false;
        int steps = 0;
        input.SetKey(Key.D, true);
        // Let go a little short of the right angle: the lock takes a moment to come off.
        while (Turned(start, YawDegrees(car)) < 87f && steps < 500)
        {
            // Presses W only while below the wanted speed, checked afresh each step, which holds
            // the speed near its starting value without a script that would override the steering
            // key.
            input.SetKey(Key.W, car.Speed < speed);
            p.Step(); steps++;
            // Positive when the vehicle points further right than the camera, which is what
            // lagging means in a right turn. The maximum starts at 0, so a camera ahead of the
            // vehicle does not show up here; overshoot is looked for separately.
            lag = MathF.Max(lag, Turned(CameraYaw(), YawDegrees(car)));
        }
        input.SetKey(Key.D, false); input.SetKey(Key.W, false);
        float released = YawDegrees(car);
        // 0.15 s is 7.5 steps, which rounds to 8, or 0.16 s.
        p.Step((int)MathF.Round(0.15f / GameTime.FixedStep));
        // Both values have to be read now, before the loop below moves the world on by two more
        // seconds. The body's angular velocity is in radians a second, and its Y part is the
        // turning about the vertical.
        float rate = car.Body!.AngularVelocity.Y * MathUtil.Rad2Deg, afterCamera = Turned(CameraYaw(), YawDegrees(car));
        // After a right turn a negative difference means that the camera points further right than
        // the vehicle. Half a degree is let through, and one such step anywhere in the two seconds
        // marks the run.
        for (int i = 0; i < 100; i++) { p.Step(); overshot |= Turned(CameraYaw(), YawDegrees(car)) < -0.5f; }
        // The carry-on is measured here at the end, against the heading at release, so it covers
        // all the turning in the 108 steps since.
        return (steps * GameTime.FixedStep, Turned(released, YawDegrees(car)), rate, lag, afterCamera, overshot);
    }

    [Theory]
    [InlineData(VehicleKind.Taxi, 8f)]
    [InlineData(VehicleKind.Taxi, 12f)]
    [InlineData(VehicleKind.GolfCart, 8f)]
    [InlineData(VehicleKind.GolfCart, 10f)]
    [InlineData(VehicleKind.Limousine, 8f)]
    [InlineData(VehicleKind.Limousine, 10f)]
    [InlineData(VehicleKind.Limousine, 12f)]
    [InlineData(VehicleKind.Van, 8f)]
    [InlineData(VehicleKind.Van, 12f)]
    public void AHeldKeyTakesAJunctionsRightAngleInAboutASecondAndAHalfAndStopsTurningWhenLetGo(VehicleKind kind, float speed)
    {
        var t = JunctionTurn(kind, speed);
        // In steps this is 50 to 77. The lower limit keeps the turn from being a sudden swing, the
        // upper one from needing more road than a junction has.
        Assert.InRange(t.Held, 1.0f, 1.55f);
        // No carry-on: what turns after the key comes up is the lock coming off, a few degrees.
        Assert.InRange(t.CarriedOn, 0f, 4f);
        Assert.InRange(t.YawRateAfter, -0.5f, 0.5f);
        // The chase camera turns with the car: a few degrees behind while turning, caught up at
        // once after, and never swinging past the new heading.
        Assert.InRange(t.CameraLag, 0f, 5f);
        Assert.InRange(t.CameraAfter, -0.5f, 2f);
        Assert.False(t.Overshot, "the camera swung past the car's heading");
    }

    /// <summary>
    /// Covers the first moments of braking, the effect of a short tap and the full stopping
    /// distance, each as a separate demand on the brake.
    /// </summary>
    [Theory]
    [InlineData(VehicleKind.Taxi)]
    [InlineData(VehicleKind.GolfCart)]
    [InlineData(VehicleKind.Limousine)]
    [InlineData(VehicleKind.Van)]
    public void AShortTapOfTheBrakeBitesAtOnceAndAHeldBrakeStopsInACarLengthOrTwo(VehicleKind kind)
    {
        // A 0.3 s tap from town speed sheds close to half the speed, whether or not the throttle
        // key is still down as the foot rolls over to the brake.
        foreach (bool throttleHeld in new[] { false, true })
        {
            // A fresh world for each pass, since the tap leaves the vehicle slowed and the next
            // pass needs the starting speed again.
            using var p = AtSpeed(kind, 10f, out var car, keyboard: true);
            p.World.Input.SetKey(Key.W, throttleHeld);
            p.World.Input.SetKey(Key.S, true);
            p.Step(2);
            // Losing 0.3 m/s or more in two steps, 0.04 s, asks for at least 7.5 m/s² on average,
            // so a brake that builds up slowly does not pass.
            Assert.True(car.Speed < 9.7f, $"{kind}: the brake had not bitten two steps in ({car.Speed:0.00} m/s)");
            p.Step(13);
            p.World.Input.SetKey(Key.S, false);
            // Fifteen steps in all, so going from 10 to under 6.5 m/s takes an average of more
            // than 11.7 m/s². With W still down this also shows that the brake wins over the
            // throttle.
            Assert.True(car.Speed < 6.5f, $"{kind}: a 0.3 s tap left {car.Speed:0.0} of 10 m/s (throttle held: {throttleHeld})");
        }
        using var q = AtSpeed(kind, kind == VehicleKind.GolfCart ? 10.8f : 12f, out var c, keyboard: true);
        var from = c.Transform.Position;
        q.World.Input.SetKey(Key.S, true);
        // The same key goes on into reverse, so the loop has to end as soon as the signed speed is
        // no longer positive, or backing up would shorten the measured distance.
        for (int i = 0; i < 200 && c.Speed > 0; i++) q.Step();
        // At least 2 m, so that it is a braked stop and not a dead halt, and at most two of the
        // vehicle's own lengths.
        Assert.InRange(Vector3.Distance(from, c.Transform.Position), 2f, 2 * c.Profile.Size.Z);
    }

    /// <summary>
    /// Follows one long press of S through three phases: braking to zero, changing over to reverse,
    /// and backing at a useful speed. The last argument is the backing speed expected of the kind,
    /// given as a positive number.
    /// </summary>
    [Theory]
    [InlineData(VehicleKind.Car, 20f, 7f)]
    [InlineData(VehicleKind.Taxi, 20f, 7f)]
    [InlineData(VehicleKind.Limousine, 20f, 6f)]
    [InlineData(VehicleKind.Van, 20f, 6f)]
    [InlineData(VehicleKind.GolfCart, 11f, 4.5f)]
    public void TheBrakeStopsWellShortAndThenReversesPromptlyAtAUsefulSpeed(VehicleKind kind, float speed, float backing)
    {
        using var p = AtSpeed(kind, speed, out var car, keyboard: true);
        // AtSpeed gives up quietly if the speed is out of reach, so it is confirmed here before
        // the stopping distance is judged.
        Assert.InRange(car.Speed, speed - 0.3f, speed + 0.3f);
        var from = car.Transform.Position;
        p.World.Input.SetKey(Key.S, true);
        int steps = 0;
        while (car.Speed > 0 && steps < 500) { p.Step(); steps++; }
        Assert.InRange(Vector3.Distance(from, car.Transform.Position), 3f, 20f);
        // Counts from the first step at which forward motion has ended. The 25 steps allowed are
        // half a second, so any pause before reversing and the pull up to 2 m/s both have to fit
        // in it.
        int standing = 0;
        while (car.Speed > -2f && standing < 100) { p.Step(); standing++; }
        Assert.True(standing <= 25, $"{kind} took {standing * GameTime.FixedStep:0.00} s from standing to backing at 2 m/s");
        p.Step(150);
        // Speed is negative in reverse, so backing at 7 m/s or faster means a value of -7 or
        // below.
        Assert.True(car.Speed <= -backing, $"{kind} backs at only {-car.Speed:0.0} m/s");
    }

    /// <summary>
    /// A stick and a script carry a graded value already, so it has to arrive in full after a
    /// single step, where a key would still be ramping in.
    /// </summary>
    [Fact]
    public void AStickAndAScriptSteerAsGivenWithoutTheKeysRamp()
    {
        using var p = AtSpeed(VehicleKind.Car, 8f, out var car, keyboard: true);
        // With a dead zone a deflection of 0.6 might not come through as 0.6, and the comparison
        // to three decimals would then test the dead zone instead.
        p.World.Input.Actions.DeadZone = 0f;
        p.World.Input.SetPadAxes(new Vector2(0.6f, 0), Vector2.Zero, 0, 0, connected: true);
        p.Step();
        Assert.Equal(0.6f, car.Steering, 3);
        // The stick is left at 0.6 to the right while the script asks for -0.8, so the result also
        // shows that the script wins.
        p.World.Input.ScriptDrive = new Vector2(0.3f, -0.8f);
        p.Step();
        Assert.Equal(-0.8f, car.Steering, 3);
    }

    /// <summary>
    /// Compares the same second of held key at two speeds, and then checks that a brief tap at the
    /// higher speed leaves only a slight change of heading.
    /// </summary>
    [Fact]
    public void KeySteeringTurnsLessAsSpeedGrowsAndATapAtSpeedIsANudge()
    {
        float TurnInOneSecond(float speed)
        {
            using var p = AtSpeed(VehicleKind.Car, speed, out var car, keyboard: true);
            float yaw = YawDegrees(car);
            p.World.Input.SetKey(Key.D, true);
            p.World.Input.SetKey(Key.W, true);
            p.Step(50);
            return Turned(yaw, YawDegrees(car));
        }
        float slow = TurnInOneSecond(8f), fast = TurnInOneSecond(25f);
        Assert.InRange(slow, 20f, 60f);
        Assert.InRange(fast, 10f, 30f);
        // The two ranges overlap between 20° and 30°, so they do not prove a difference by
        // themselves. This ratio does: 40° at 8 m/s would need less than 25° at 25 m/s.
        Assert.True(slow > 1.6f * fast, $"{slow}° from 8 m/s, {fast}° from 25 m/s");

        using var q = AtSpeed(VehicleKind.Car, 25f, out var c, keyboard: true);
        float before = YawDegrees(c);
        q.World.Input.SetKey(Key.W, true);
        q.World.Input.SetKey(Key.D, true);
        q.Step(5);                                                      // a 0.1 s tap
        q.World.Input.SetKey(Key.D, false);
        // One second for the wheel to straighten, so that the value checked is the whole effect of
        // the tap.
        q.Step(50);
        Assert.InRange(Turned(before, YawDegrees(c)), 0.1f, 2f);
    }

    /// <summary>
    /// Creeping and tight turning are tested together, since a vehicle that treated a slow roll as
    /// standing would do neither.
    /// </summary>
    [Theory]
    [InlineData(VehicleKind.GolfCart)]
    [InlineData(VehicleKind.Car)]
    [InlineData(VehicleKind.Limousine)]
    public void ALittleThrottleCreepsAndFullLockTurnsATightCircleAtWalkingPace(VehicleKind kind)
    {
        VehicleController? car = null;
        using var p = new PhysicsScene(s => { PhysicsScene.Ground(s); car = PhysicsScene.Vehicle(s, kind); });
        // Throttle works here as a share of the top speed to settle at. For a top speed of 28 m/s
        // this gives 1.4 / 28 = 0.05.
        float creep = 1.4f / car!.Profile.TopSpeed;                     // walking pace
        p.World.Input.ScriptDrive = new Vector2(creep, 0);
        p.Step(100);
        Assert.InRange(car.Speed, 1.2f, 1.45f);
        // A steady creep must not be mistaken for standing still, which would bring the vehicle to
        // a halt under a small throttle.
        Assert.False(car.IsParked);

        var start = car.Transform.Position;
        float yaw = YawDegrees(car), turned = 0, widest = 0;
        p.World.Input.ScriptDrive = new Vector2(creep, 1);
        // Twelve seconds at 1.4 m/s cover about 16.8 m of arc. A quarter circle is 1.57 times its
        // radius, so circles of up to some 10 m fit in the time.
        for (int i = 0; i < 600 && turned < 90; i++)
        {
            p.Step();
            turned = Turned(yaw, YawDegrees(car));
            // The greatest distance from the start stands for the size of the circle. For a radius
            // of 5 m a quarter turn spans 7.07 m, between the limits of 6 and 8.5 m below.
            widest = MathF.Max(widest, Vector3.Distance(start, car.Transform.Position));
        }
        Assert.True(turned >= 90, $"{kind} turned only {turned}° in 12 s at walking pace");
        // A quarter circle of the tightest radius spans radius × √2 from where it began.
        Assert.InRange(widest, car.Profile.MinTurnRadius * 1.2f, car.Profile.MinTurnRadius * 1.7f);
    }

    /// <summary>
    /// The last two arguments bracket the rolling distance in metres, so resistance that is too
    /// strong fails as surely as resistance that is too weak.
    /// </summary>
    [Theory]
    [InlineData(VehicleKind.Car, 20f, 30f, 40f)]
    [InlineData(VehicleKind.Limousine, 20f, 38f, 45f)]
    [InlineData(VehicleKind.GolfCart, 11f, 10f, 18f)]
    public void LiftingOffRollsABelievableDistanceToATrueStop(VehicleKind kind, float speed, float min, float max)
    {
        using var p = AtSpeed(kind, speed, out var car);
        Assert.InRange(car.Speed, speed - 0.2f, speed + 0.2f);
        var from = car.Transform.Position;
        int steps = 0;
        // Compared with exact zero, not with a small threshold, because the vehicle is meant to
        // come to complete rest and not to creep on ever more slowly. The cap allows 20 seconds.
        while (car.Body!.Velocity != Vector3.Zero && steps < 1000) { p.Step(); steps++; }
        Assert.Equal(Vector3.Zero, car.Body.Velocity);
        Assert.True(car.IsParked);
        Assert.InRange(Vector3.Distance(from, car.Transform.Position), min, max);
    }

    /// <summary>
    /// S means brake while rolling and reverse when standing, so the key has to come up just as the
    /// car stops for it to park.
    /// </summary>
    [Fact]
    public void BrakingWithTheReverseKeyAndLettingGoParksTheCar()
    {
        using var p = AtSpeed(VehicleKind.Car, 12f, out var car, keyboard: true);
        var input = p.World.Input;
        input.SetKey(Key.S, true);
        int steps = 0;
        // Leaves off at 0.05 m/s, a little before zero, so that the key is released before the
        // reverse gear takes over.
        while (car.Speed > 0.05f && steps < 200) { p.Step(); steps++; }
        // 12 / 18 is 0.67 s, or about 33 steps, which sits near the low end of the range.
        Assert.InRange(steps, 30, 60);                                   // 18 m/s² from 12 m/s: about 0.7 s
        input.SetKey(Key.S, false);
        p.Step(20);
        Assert.True(car.IsParked);
        Assert.Equal(Vector3.Zero, car.Body!.Velocity);
    }

    [Fact]
    public void WithNoInputTheVehicleRunsStraight()
    {
        // Contacts with the road nudge a box sliding on a box a little every step.
        using var p = AtSpeed(VehicleKind.Car, 15f, out var car);
        // Ten seconds at half throttle give small nudges time to add up. The car starts on x = 0
        // with heading 0, so both values below are themselves the deviation.
        p.World.Input.ScriptDrive = new Vector2(0.5f, 0);
        p.Step(500);
        Assert.InRange(car.Transform.Position.X, -0.1f, 0.1f);
        Assert.InRange(YawDegrees(car), -0.1f, 0.1f);
    }

    /// <summary>
    /// Runs the same turn with and without the handbrake in separate worlds and compares the
    /// angles, so the result does not hang on the exact grip of the tyres.
    /// </summary>
    [Fact]
    public void TheHandbrakeTurnsMoreThanSteeringAloneAtTheSameSpeed()
    {
        float Turn(bool handbrake, out float speedAfter)
        {
            using var p = AtSpeed(VehicleKind.Car, 15f, out var car);
            float yaw = YawDegrees(car);
            // Zero throttle in both runs, full lock to the right, and only the handbrake differs.
            car.SetInput(0, 1, handbrake);
            p.Step(40);
            // A sliding car moves partly sideways, so the length of the whole velocity is taken
            // and not only its speed along the nose.
            speedAfter = car.Body!.Velocity.Length();
            return Turned(yaw, YawDegrees(car));
        }
        float normal = Turn(false, out _), spin = Turn(true, out float slid);
        // Full lock alone already turns about 60° here, so the slide adds half as much again.
        Assert.True(spin > normal * 1.4f, $"handbrake turned {spin}°, steering alone {normal}°");
        Assert.InRange(slid, 6f, 13f);                                  // it slows, it does not stop dead
    }

    // ---- props that give way ----------------------------------------------------------------

    static SceneObject Prop(Scene s, string name, Vector3 at, Vector3 size, float mass, bool upright = false)
    {
        // Builds a prop whose origin is its foot. The mesh and the collider are raised by half the
        // height, so an 8 m post is centred 4 m up while its position stays on the ground, which
        // lets callers place it by ground point.
        var o = s.CreateObject(name);
        o.Transform.Position = at;
        // Starts as a static mesh. Once the prop comes loose it has to lose that mark, or the
        // picture would stay where the prop used to stand.
        o.AddBehaviour(new MeshRenderer { Static = true, Offset = new Vector3(0, size.Y / 2, 0), Scale = size });
        o.AddBehaviour(new BoxCollider { Center = new Vector3(0, size.Y / 2, 0), Size = size });
        o.AddBehaviour(new GiveWay { Mass = mass, KeepUpright = upright });
        return o;
    }

    /// <summary>
    /// The prop is added to a world that is already running, so the car is at speed from the first
    /// step and the post is placed relative to where it then is.
    /// </summary>
    [Fact]
    public void ALamppostHitAtTenMetresASecondFallsAndBarelySlowsTheCar()
    {
        using var p = AtSpeed(VehicleKind.Car, 10f, out var car);
        // A post in the car's path, 15 m ahead, a little off its middle.
        var post = Prop(car.Owner.Scene, "Lamppost", car.Transform.Position + new Vector3(0.4f, 0, 15), new Vector3(0.35f, 8, 0.35f), 80);
        var give = post.GetBehaviour<GiveWay>()!;
        // Holds the car at about 10 m/s through the hit, so a drop in speed comes from the post
        // and not from coasting.
        car.SetInput(10f / car.Profile.TopSpeed, 0);
        float slowest = car.Speed;
        // Three seconds, or some 30 m, which takes the car through the post 15 m ahead and well
        // beyond it.
        for (int i = 0; i < 150; i++)
        {
            p.Step();
            slowest = MathF.Min(slowest, car.Speed);
        }
        Assert.True(give.IsLoose);
        Assert.True(car.Transform.Position.Z > post.Transform.Position.Z + 5, "the car drove on past it");
        // The post may cost at most about 1.5 m/s. The upper limit only confirms that the car was
        // not already faster than intended.
        Assert.InRange(slowest, 8.5f, 10.1f);
        // Turns the post's own upright axis into world space. A Y part below 0.5 means that it
        // leans more than 60° from the vertical.
        var up = Vector3.Transform(Vector3.UnitY, post.Transform.Rotation);
        Assert.True(up.Y < 0.5f, $"the post still stands ({up})");
        Assert.False(post.GetBehaviour<MeshRenderer>()!.Static, "its mesh moves with it");
    }

    /// <summary>
    /// Runs once with the car stopping at the moment of contact, so the post comes down on a
    /// standing car, and once with it pushing on underneath.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void APostKnockedOverAtACrawlFallsThroughTheCarToTheGroundAndNeverHoldsIt(bool stopAtTheHit)
    {
        using var p = AtSpeed(VehicleKind.Car, 2.5f, out var car);
        // A tall post dead ahead: pushed slowly it tips over the bonnet, onto the car.
        var post = Prop(car.Owner.Scene, "Lamppost", car.Transform.Position + new Vector3(0, 0, 4.5f), new Vector3(0.35f, 8, 0.35f), 120);
        var give = post.GetBehaviour<GiveWay>()!;
        car.SetInput(2.5f / car.Profile.TopSpeed, 0);
        // Waits for the hit itself. The post is 4.5 m from the car's middle and the nose reaches
        // 2.2 m, so about a second goes by at 2.5 m/s.
        for (int i = 0; i < 200 && !give.IsLoose; i++) p.Step();
        Assert.True(give.IsLoose);
        if (stopAtTheHit) car.SetInput(0, 0);
        float highest = 0;
        for (int i = 0; i < 150; i++)
        {
            p.Step();
            // Taken on every step, since a short hop as the post lands would be gone by the end.
            highest = MathF.Max(highest, car.Transform.Position.Y);
        }
        Assert.True(highest < 0.05f, $"the post lifted the car to {highest} m");
        // The top of the collider's world bounds. A post 0.35 m thick lying flat stays far below 1
        // m, while one resting on the bonnet or roof does not.
        var top = post.GetBehaviour<BoxCollider>()!.Bounds.Max.Y;
        Assert.True(top < 1f, $"the post rests {top} m up, on the car, not on the ground");
        // And the car drives off as if it were not there.
        var at = car.Transform.Position;
        car.SetInput(0.3f, 0);
        p.Step(100);
        Assert.True(car.Transform.Position.Z - at.Z > 4f, $"held: it moved {car.Transform.Position.Z - at.Z} m");
        // The post lets vehicles through by now, which is why it can lie under or beside the car
        // without holding it.
        Assert.True(give.PassesVehicles);
    }

    /// <summary>
    /// The argument is the sideways part of the knock. It decides whether the post comes down along
    /// the car's middle or slantwise over a corner.
    /// </summary>
    [Theory]
    [InlineData(0f)]        // falls straight back along the car, over its roof
    [InlineData(1.2f)]      // falls across a corner of the bonnet
    public void APostFallingOntoAStandingCarEndsUpLyingBesideItNotInsideIt(float across)
    {
        VehicleController? car = null;
        SceneObject? post = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            car = PhysicsScene.Vehicle(s);
            post = Prop(s, "Lamppost", new Vector3(0, 0, 3f), new Vector3(0.35f, 8, 0.35f), 90);
        });
        p.Step(5);
        var give = post!.GetBehaviour<GiveWay>()!;
        // Knocked towards the car (by something from the far side).
        give.Release(new Vector3(-across, 0, -3f));
        var start = car!.Transform.Position;
        p.Step(250);
        Assert.True(give.IsDown);
        Assert.True(Vector3.Distance(start, car.Transform.Position) < 0.05f, "the car was not pushed about");
        // Where it lies, its shape's box keeps out of the car's footprint.
        var mesh = post.GetBehaviour<MeshRenderer>()!;
        var centre = Vector3.Transform(mesh.Offset, post.Transform.WorldMatrix);
        // The post's long axis in world space. Together with the centre it describes the line of
        // the post however it has come to lie.
        var along = Vector3.Transform(Vector3.UnitY, post.Transform.Rotation);
        var half = car.Profile.Size / 2;
        // Samples that line every 0.3 m, ending 0.1 m short of either end of the 8 m length.
        for (float t = -3.9f; t <= 3.9f; t += 0.3f)
        {
            var q = centre + along * t;
            // Plain X and Z comparisons are enough because the car still stands unturned at the
            // origin, as the check on its movement above makes sure.
            Assert.False(MathF.Abs(q.X) < half.X && MathF.Abs(q.Z) < half.Z, $"the post lies inside the car at {q}");
        }
    }

    /// <summary>A small tree as the map builds one: a trunk that collides, a crown that is only drawn.</summary>
    static SceneObject SmallTree(Scene s, Vector3 at)
    {
        // The crown has no collider, so physics knows only the trunk. Whatever deals with the
        // fallen tree has to take the crown from the drawn parts, and that is why tests use a tree
        // as well as a post.
        var o = s.CreateObject("Tree");
        o.Transform.Position = at;
        o.AddBehaviour(new MeshRenderer { Static = true, Mesh = MeshKind.Cylinder, Offset = new Vector3(0, 1.6f, 0), Scale = new Vector3(0.45f, 3.2f, 0.45f) });
        o.AddBehaviour(new MeshRenderer { Static = true, Mesh = MeshKind.Sphere, Offset = new Vector3(0, 4.5f, 0), Scale = new Vector3(3.6f, 3.2f, 3.6f) });
        o.AddBehaviour(new BoxCollider { Center = new Vector3(0, 1.6f, 0), Size = new Vector3(0.6f, 3.2f, 0.6f) });
        o.AddBehaviour(new GiveWay { Mass = 200 });
        return o;
    }

    /// <summary>
    /// Asks whether the vehicle's footprint overlaps any of the prop's lying parts. Only the yes or
    /// no is wanted here, so the shift that comes with it is dropped.
    /// </summary>
    static bool InsideFootprint(VehicleController car, GiveWay prop) =>
        VehicleFootprint.SideShift(car, prop.LyingParts, 0f, out _);

    /// <summary>
    /// Speeds are low on purpose, so that the prop falls ahead of the vehicle and lies in its way,
    /// not behind it. Posts, trees and vehicles of different lengths are mixed to vary what is
    /// lying there.
    /// </summary>
    [Theory]
    [InlineData(VehicleKind.Car, "post", 5f)]
    [InlineData(VehicleKind.Car, "tree", 5f)]
    [InlineData(VehicleKind.Car, "tree", 2.5f)]
    [InlineData(VehicleKind.GolfCart, "tree", 4f)]
    [InlineData(VehicleKind.Limousine, "post", 5f)]
    [InlineData(VehicleKind.Limousine, "tree", 5f)]
    [InlineData(VehicleKind.Van, "tree", 8f)]
    public void APropKnockedOverAheadIsLeftBesideTheVehicleNotCarriedAlong(VehicleKind kind, string what, float speed)
    {
        using var p = AtSpeed(kind, speed, out var car);
        // Hit slowly, it tips ahead along the vehicle's way and lies down in front of the bonnet.
        var at = car.Transform.Position + new Vector3(0.3f, 0, 6f + car.Profile.Size.Z / 2);
        var prop = what == "tree" ? SmallTree(car.Owner.Scene, at) : Prop(car.Owner.Scene, "Lamppost", at, new Vector3(0.35f, 8, 0.35f), 90);
        var give = prop.GetBehaviour<GiveWay>()!;
        car.SetInput(speed / car.Profile.TopSpeed, 0);
        // Waits until the fall is over, at most eight seconds, so that everything measured
        // afterwards is movement of a prop already lying.
        for (int i = 0; i < 400 && !give.IsDown; i++) p.Step();
        Assert.True(give.IsDown, "it fell");
        // Movement is counted from here. The shove given during the fall is not part of it.
        var lay = prop.Transform.Position;
        float start = car.Transform.Position.Z;
        // The vehicle drives on over where it lies, for 20 m and more.
        for (int i = 0; i < 250; i++)
        {
            p.Step();
            Assert.True(car.Transform.Position.Y < 0.05f, $"lifted onto the prop at step {i}");
        }
        // The vehicle has to cover nine tenths of what its speed gives in these five seconds, so
        // at 5 m/s at least 22.5 m.
        Assert.True(car.Transform.Position.Z - start > speed * 5f * 0.9f, $"held: it went {car.Transform.Position.Z - start} m");
        var moved = prop.Transform.Position - lay;
        // The prop may be moved out of the way only across the vehicle's path. Even a centimetre
        // along it would mean that it was being dragged.
        Assert.True(MathF.Abs(moved.Z) < 0.01f, $"carried {moved.Z} m along the vehicle's way");
        Assert.True(MathF.Abs(moved.X) < car.Profile.Size.X + 4.5f, $"thrown {moved.X} m aside");
        Assert.False(InsideFootprint(car, give));
        // Backing over it again finds it clear too.
        car.SetInput(-0.5f, 0);
        // Eight seconds in reverse, looked at on every step, because the prop has to be clear the
        // whole way and not just at the end.
        for (int i = 0; i < 400; i++)
        {
            p.Step();
            Assert.False(InsideFootprint(car, give), $"under the vehicle at step {i}");
        }
    }

    /// <summary>
    /// Here overlap is how far the pole reaches in from the vehicle's right side, in metres. A
    /// small one is a brush with the corner and must not hold the vehicle, while a large one covers
    /// the middle and must.
    /// </summary>
    [Theory]
    [InlineData(VehicleKind.Car, 0.35f, 8f, true)]           // a corner brushes a round pole: slides by
    [InlineData(VehicleKind.Car, 0.35f, 3f, true)]
    [InlineData(VehicleKind.Limousine, 0.35f, 3f, true)]
    [InlineData(VehicleKind.Limousine, 0.25f, 15f, true)]
    [InlineData(VehicleKind.GolfCart, 0.3f, 6f, true)]
    [InlineData(VehicleKind.Van, 0.35f, 8f, true)]
    [InlineData(VehicleKind.Car, 1.1f, 8f, false)]           // met in the middle: it stops there
    [InlineData(VehicleKind.Limousine, 1.2f, 3f, false)]
    public void AVehicleGlancesOffAPoleItMeetsWithACornerAndStopsAtOneMetInTheMiddle(VehicleKind kind, float overlap, float speed, bool passes)
    {
        // Round and square poles are both tried, since a curved side and a flat face push back in
        // different directions at the same overlap.
        foreach (bool round in new[] { true, false })
        {
            VehicleController? car = null;
            // The pole is placed before the vehicle exists, so the half width comes from the
            // catalogue. With a half width of 1 m and an overlap of 0.35, the pole's centre is at
            // 0.9 and its inner edge at 0.65, which is 0.35 m in from the side.
            float hw = VehicleCatalogue.HandlingOf(kind).Size.X / 2;
            using var p = new PhysicsScene(s =>
            {
                PhysicsScene.Ground(s);
                var pole = s.CreateObject("Pole");
                // The pole's inner edge reaches overlap metres in from the vehicle's right side.
                pole.Transform.Position = new Vector3(hw - overlap + 0.25f, 0, 10);
                if (round) pole.AddBehaviour(new CapsuleCollider { Radius = 0.25f, Height = 6f, Center = new Vector3(0, 3, 0) });
                else pole.AddBehaviour(new BoxCollider { Size = new Vector3(0.5f, 6, 0.5f), Center = new Vector3(0, 3, 0) });
                car = PhysicsScene.Vehicle(s, kind);
            });
            p.Step();
            // The speed is set outright because the pole is only 10 m away. Building up 15 m/s at
            // 8 m/s² would need about 14 m.
            car!.Body!.Velocity = Vector3.UnitZ * speed;
            car.SetInput(speed / car.Profile.TopSpeed, 0);
            // Far enough for the tail to be a metre past the pole's centre, so getting there means
            // that the whole vehicle has gone by.
            float beyond = 10 + car.Profile.Size.Z / 2 + 1;
            int steps = 0;
            while (car.Transform.Position.Z < beyond && steps < 500) { p.Step(); steps++; }
            if (passes)
            {
                Assert.True(car.Transform.Position.Z >= beyond, $"{(round ? "round" : "square")} pole held the {kind} at z = {car.Transform.Position.Z}");
                Assert.InRange(YawDegrees(car), -1f, 1f);                   // it kept its heading
                // The pole stands on the right, so the vehicle has to give way to the left, by not
                // much more than the overlap itself.
                Assert.True(car.Transform.Position.X < 0 && car.Transform.Position.X > -overlap - 0.6f, $"went {car.Transform.Position.X} m aside");
            }
            else
            {
                // If stopped in time, the vehicle's middle is still more than half its length
                // short of the pole's centre.
                Assert.True(car.Transform.Position.Z < 10 - car.Profile.Size.Z / 2, $"drove through the pole to z = {car.Transform.Position.Z}");
                Assert.InRange(car.Transform.Position.X, -0.05f, 0.05f);    // not pushed off sideways
            }
        }
    }

    /// <summary>
    /// One prop stands in the car's path and the other 6 m to the side, so that giving way is shown
    /// to depend on contact.
    /// </summary>
    [Fact]
    public void AParkedCarIsPushedAndPropsNotTouchedStayPut()
    {
        SceneObject? parked = null, aside = null;
        VehicleController? car = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            // Heavy and kept upright: this prop is meant to slide along when pushed, where a post
            // would topple.
            parked = Prop(s, "Parked", new Vector3(0, 0, 12), new Vector3(1.9f, 1.7f, 4.4f), 1200, upright: true);
            aside = Prop(s, "Bin", new Vector3(6, 0, 12), new Vector3(0.6f, 1, 0.6f), 20);
            car = PhysicsScene.Vehicle(s);
        });
        car!.SetInput(0.3f, 0);
        p.Step(300);
        var moved = parked!.Transform.Position - new Vector3(0, 0, 12);
        Assert.True(moved.Z > 2f, $"the parked car moved only {moved}");
        Assert.True(car.Speed > 1f, "the car keeps pushing");
        var up = Vector3.Transform(Vector3.UnitY, parked.Transform.Rotation);
        // A Y part above 0.99 leaves room for a tilt of about 8° at most.
        Assert.True(up.Y > 0.99f, "a pushed car stays on its wheels");
        Assert.False(aside!.GetBehaviour<GiveWay>()!.IsLoose);
        // Exact equality, since a prop that nothing has touched has no reason to move at all.
        Assert.Equal(new Vector3(6, 0, 12), aside.Transform.Position);
    }

    /// <summary>
    /// Makes a pedestrian who walks once from one point to the other and is able to step aside. The
    /// capsule's centre is at half its 1.8 m height, so the position is at the feet.
    /// </summary>
    static SceneObject Walker(Scene s, Vector3 from, Vector3 to, float speed)
    {
        var w = s.CreateObject("Walker");
        w.Transform.Position = from;
        w.AddBehaviour(new CapsuleCollider { Radius = 0.3f, Height = 1.8f, Center = new Vector3(0, 0.9f, 0) });
        w.AddBehaviour(new PathFollower { Points = { from, to }, Loop = false, Speed = speed });
        w.AddBehaviour(new SideStep());
        return w;
    }

    /// <summary>
    /// Watches a standing figure through a whole visit: a long vehicle creeps up, stops over the
    /// spot, waits and drives off.
    /// </summary>
    [Fact]
    public void AWaitingFigureNeverStandsInsideAVehicleThatParksOverItsSpotAndGoesBackAfter()
    {
        SceneObject? figure = null;
        VehicleController? car = null;
        var spot = new Vector3(0.5f, 0, 12);
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            figure = s.CreateObject("Waiting");
            figure.Transform.Position = spot;
            figure.AddBehaviour(new StandClear());
            car = PhysicsScene.Vehicle(s, VehicleKind.Limousine);
        });
        // Projects the offset from the vehicle to the figure on the vehicle's own axes, so the
        // test stays right if the vehicle is not quite parallel to the world axes.
        bool Inside()
        {
            var r = figure!.Transform.Position - car!.Transform.Position;
            var half = car.Profile.Size / 2;
            return MathF.Abs(Vector3.Dot(r, car.Transform.Right)) < half.X && MathF.Abs(Vector3.Dot(r, car.Transform.Forward)) < half.Z;
        }
        // Creeps up and stops right over the spot, stands there, then drives on.
        car!.SetInput(1.4f / car.Profile.TopSpeed, 0);
        for (int i = 0; i < 1000 && car.Transform.Position.Z < spot.Z - 0.5f; i++) { p.Step(); Assert.False(Inside(), $"inside at step {i}"); }
        car.SetInput(0, 0);
        // The vehicle now stands over the spot, so for two seconds the figure must not go back to
        // it.
        for (int i = 0; i < 100; i++) { p.Step(); Assert.False(Inside(), "inside the parked car"); }
        Assert.True(Vector3.Distance(figure!.Transform.Position, spot) > 1f, "it stepped aside");
        // Full throttle takes the vehicle off the spot within three seconds. The eight seconds
        // after that give the figure time to walk back.
        car.SetInput(1, 0);
        p.Step(150);
        car.SetInput(0, 0);
        p.Step(400);
        Assert.True(Vector3.Distance(figure.Transform.Position, spot) < 0.01f, $"back at {figure.Transform.Position}");
    }

    /// <summary>
    /// The car must not be slowed by the walker, the walker must keep a gap as it passes, and
    /// afterwards the path must be taken up again.
    /// </summary>
    [Fact]
    public void AWalkerStepsOutOfTheWayAndGoesBackToThePath()
    {
        SceneObject? walker = null;
        VehicleController? car = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            // Walking slowly along the car's lane, towards it.
            walker = Walker(s, new Vector3(0.3f, 0, 40), new Vector3(0.3f, 0, -40), 0.5f);
            car = PhysicsScene.Vehicle(s);
        });
        car!.SetInput(8f / car.Profile.TopSpeed, 0);
        float slowest = float.MaxValue, closest = float.MaxValue;
        for (int i = 0; i < 300; i++)
        {
            p.Step();
            // The first two seconds are left out because the car is still gathering speed then.
            if (i > 100) slowest = MathF.Min(slowest, car.Speed);
            var r = walker!.Transform.Position - car.Transform.Position;
            // Only counted while the walker is within 2.5 m of the car's middle along the road,
            // which is about the car's length. The sideways gap at other times tells nothing.
            if (MathF.Abs(r.Z) < 2.5f) closest = MathF.Min(closest, MathF.Abs(r.X));
        }
        Assert.True(slowest > 7.5f, $"the car was held up to {slowest} m/s");
        Assert.True(closest > car.Profile.Size.X / 2 + 0.5f, $"the walker was {closest} m from the car's middle as it passed");
        car.SetInput(0, 0);
        // Eight seconds for the walker to get back to x = 0.3, the line of its path.
        p.Step(400);
        Assert.InRange(walker!.Transform.Position.X, 0.2f, 0.4f);       // back on the path
    }

    [Fact]
    public void AWalkerCorneredByTheCarNeverPinsIt()
    {
        SceneObject? walker = null;
        VehicleController? car = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            // Walls either side leave no room to step aside; the walker stands just ahead of the bumper.
            PhysicsScene.Box(s, "Left", new Vector3(-1.9f, 1.5f, 6), new Vector3(0.4f, 3, 30));
            // The walls are 0.4 m thick and centred 1.9 m from the middle, so the lane between
            // them is 3.4 m wide from face to face.
            PhysicsScene.Box(s, "Right", new Vector3(1.9f, 1.5f, 6), new Vector3(0.4f, 3, 30));
            // A path of one centimetre keeps the walker practically on the spot, while it still
            // has a path to follow like any other walker.
            walker = Walker(s, new Vector3(0, 0, 3), new Vector3(0, 0, 3.01f), 0.01f);
            car = PhysicsScene.Vehicle(s);
        });
        car!.SetInput(0.3f, 0);
        p.Step(150);
        Assert.True(car.Transform.Position.Z > 8f, $"the car got only to {car.Transform.Position.Z}");
        p.Step(150);
        // Letting the car through is temporary. It has to end by itself, or the walker would stay
        // without substance after one such meeting.
        Assert.False(walker!.GetBehaviour<SideStep>()!.IsLettingThrough, "solid again once the car has gone");
    }

    /// <summary>
    /// Covers four combinations of obstacle and steering direction. The car is first wedged against
    /// the obstacle under full throttle and then has to back out under full lock.
    /// </summary>
    [Theory]
    [InlineData(false, -1f)]
    [InlineData(false, 1f)]
    [InlineData(true, -1f)]
    [InlineData(true, 1f)]
    public void ACarDrivenHardIntoACornerReversesOutWithEitherSteeringKey(bool inside, float steer)
    {
        VehicleController? car = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            if (inside)
            {
                // Two walls meeting at a corner straight ahead, 45° either side of the car's nose.
                var a = PhysicsScene.Box(s, "Wall A", new Vector3(-7, 4, 27), new Vector3(20, 8, 1));
                a.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
                var b = PhysicsScene.Box(s, "Wall B", new Vector3(7, 4, 27), new Vector3(20, 8, 1));
                b.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 4);
            }
            else
            {
                // A building whose corner points at the car.
                var house = PhysicsScene.Box(s, "Building", new Vector3(0, 5, 30), new Vector3(14, 10, 14));
                // Half the diagonal of a 14 m square is about 9.9 m, so after the
                // quarter-right-angle turn the nearest corner is at about z = 20.1.
                house.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
            }
            car = PhysicsScene.Vehicle(s);
        });
        car!.SetInput(1, 0);
        p.Step(250);                                                     // in hard, and kept pushing
        var stuckAt = car.Transform.Position;
        // Confirms that the car reached the obstacle and did not go through it, without which
        // reversing out would prove nothing.
        Assert.InRange(stuckAt.Z, 15f, 28f);
        car.SetInput(-1, steer);
        // To cover 3 m in these 1.2 s from rest takes more than 4 m/s², so a car scraping slowly
        // along the wall does not pass.
        p.Step(60);
        var away = car.Transform.Position - stuckAt;
        Assert.True(away.Length() > 3f && away.Z < 0, $"reversing with steering {steer} moved it only {away} from {stuckAt}");
        // Kept on full lock, it backs round in a circle clear of the walls.
        p.Step(90);
        away = car.Transform.Position - stuckAt;
        // Only the distance is checked this time, because on full lock the car is going round a
        // circle and may lie in any direction from where it was stuck.
        Assert.True(away.Length() > 3f, $"reversing on with steering {steer} came back to {away} from {stuckAt}");
    }

    /// <summary>
    /// Plays a fixed drive of 520 steps past a wall, moving traffic and a trigger zone, and returns
    /// the final pose. Nothing in it varies from call to call, so two calls can be compared
    /// exactly.
    /// </summary>
    static (Vector3 Position, Quaternion Rotation) ScriptedDrive()
    {
        VehicleController? car = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            PhysicsScene.Box(s, "Wall", new Vector3(-10, 2, 40), new Vector3(30, 4, 0.5f));
            for (int i = 0; i < 4; i++)
            {
                var t = PhysicsScene.Box(s, "Traffic" + i, new Vector3(10 + i * 6, 0.75f, 10), new Vector3(2, 1.5f, 4));
                t.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic });
                // Each box has its own lane and a speed from 7 to 10 m/s, so they do not move in
                // step. The path lies on the ground, and the offset of half the box's height lifts
                // its centre off it.
                t.AddBehaviour(new PathFollower { Points = { new(10 + i * 6, 0, 0), new(10 + i * 6, 0, 60), new(-20, 0, 60) }, Speed = 7 + i, HeightOffset = 0.75f });
            }
            PhysicsScene.Box(s, "Zone", new Vector3(0, 1, 20), new Vector3(6, 2, 6), trigger: true);
            car = PhysicsScene.Vehicle(s);
        });
        var input = p.World.Input;
        input.ScriptDrive = new Vector2(1, 0.2f); p.Step(120);
        input.ScriptDrive = new Vector2(0.7f, -1); p.Step(90);
        input.ScriptDrive = new Vector2(1, 0.5f); p.Step(150);
        input.ScriptDrive = new Vector2(-1, 0); p.Step(60);
        input.ScriptDrive = null; p.Step(100);
        return (car!.Transform.Position, car.Transform.Rotation);
    }

    /// <summary>
    /// Small differences grow quickly in a simulation with contacts, so comparing the end of a long
    /// drive shows up any dependence on leftover state.
    /// </summary>
    [Fact]
    public void SameScriptedDriveTwiceInOneProcessEndsAtTheSameBits()
    {
        var a = ScriptedDrive();
        // Another world in between moves the simulation's process-wide id counter on.
        using (var other = new PhysicsScene(s => { PhysicsScene.Ground(s); PhysicsScene.Box(s, "Crate", new Vector3(0, 3, 0), Vector3.One).AddBehaviour(new Rigidbody()); }))
            other.Step(20);
        var b = ScriptedDrive();
        // Two cars that had never moved would agree as well, so the drive must have led somewhere.
        Assert.NotEqual(Vector3.Zero, a.Position);
        Assert.Equal(Bits(a.Position), Bits(b.Position));
        Assert.Equal(a.Rotation, b.Rotation);
        // Compares the raw bits of each component, which allows no tolerance and even tells 0 from
        // -0, two values that compare equal as floats.
        static int[] Bits(Vector3 v) => new[] { BitConverter.SingleToInt32Bits(v.X), BitConverter.SingleToInt32Bits(v.Y), BitConverter.SingleToInt32Bits(v.Z) };
    }

    [Theory]
    [InlineData(true)]       // its stop volume paused it nose to nose with the player
    [InlineData(false)]      // nothing paused it: it holds rather than drive into the player
    public void TrafficHeldUpByAStandingVehicleNeverDrivesIntoItAndGoesRoundItAfterAWhile(bool pausedAtTheNose)
    {
        VehicleController? limo = null;
        PathFollower? traffic = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s, 600);
            limo = PhysicsScene.Vehicle(s, VehicleKind.Limousine, new Vector3(0.4f, 0, 40));
            // Turned half round, so that the limousine faces the oncoming traffic. Its length
            // still lies along Z, which the gap below relies on.
            limo.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            var t = PhysicsScene.Box(s, "Traffic", Vector3.Zero, new Vector3(1.8f, 1.45f, 4.2f));
            // The path runs at height 0, so the collider is raised by half its 1.45 m height for
            // the box to stand on the ground while its position stays on the path.
            t.GetBehaviour<BoxCollider>()!.Center = new Vector3(0, 0.725f, 0);
            traffic = t.AddBehaviour(new PathFollower { Points = { Vector3.Zero, new Vector3(0, 0, 150) }, Loop = false, PingPong = false, Speed = 9, GiveWayToVehicles = true });
        });
        var body = traffic!.GetBehaviour<BoxCollider>()!;
        float gap = 0;
        bool paused = false;
        for (int i = 0; i < 900; i++)
        {
            p.Step();
            // Distance between the two noses: from the limousine's near end to the front of the
            // traffic box, which is 2.1 m, half its length, ahead of its position.
            gap = limo!.Transform.Position.Z - limo.Profile.Size.Z / 2 - (traffic.Transform.Position.Z + 2.1f);
            // The test plays the part of a stop volume. The flag makes it pause only once, so the
            // follower is free to carry on and go round after that.
            if (pausedAtTheNose && !paused && gap < 2f) { traffic.Pause(0); paused = true; }
            // As its stop volume would: resumed once the limousine is out of it, behind.
            if (paused && traffic.IsPaused && traffic.Transform.Position.Z > limo.Transform.Position.Z + 2f) traffic.Resume();
            var (min, max) = body.Bounds;
            // Looked at on each step with the box's world bounds, because going round is the part
            // where the two come closest.
            Assert.False(VehicleFootprint.ExitShift(limo, min, max, 0f, out _), $"the traffic car is inside the limousine at step {i} ({traffic.Transform.Position})");
            Assert.True(Vector3.Distance(limo.Transform.Position, new Vector3(0.4f, 0, 40)) < 0.05f, "the limousine was pushed");
        }
        Assert.True(traffic.Transform.Position.Z > 60f, $"still held up at {traffic.Transform.Position}");
        Assert.False(traffic.IsGoingRound);
        // Having gone round, the follower must have rejoined its line at x = 0, to within a
        // centimetre.
        Assert.InRange(traffic.Transform.Position.X, -0.01f, 0.01f);    // back on its path
    }

    /// <summary>
    /// A pause of zero has no end of its own, while a positive one is a time in seconds. Both must
    /// resume from where they stopped, without making up for the time lost.
    /// </summary>
    [Fact]
    public void TrafficPausedWithZeroStaysUntilResumedAndGoesOnFromThere()
    {
        PathFollower? f = null;
        Rigidbody? rb = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            var t = PhysicsScene.Box(s, "Traffic", new Vector3(0, 0.75f, 0), new Vector3(2, 1.5f, 4));
            t.Tag = "Traffic";
            rb = t.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic });
            f = t.AddBehaviour(new PathFollower
            {
                Points = { new(0, 0, 0), new(0, 0, 50), new(50, 0, 50), new(50, 0, 0) },
                Speed = 10,
                HeightOffset = 0.75f,
            });
        });
        p.Step(50);
        // One second at 10 m/s is 10 m. The lower limit leaves room for a step or so lost at the
        // start.
        Assert.InRange(f!.DistanceAlongPath, 9f, 10.5f);
        Assert.InRange(rb!.Transform.Position.Y, 0.74f, 0.76f); // stood on the ground
        f.Pause(0);
        // The pause is given a step to take effect before the position is recorded, so that the
        // comparison after ten seconds can be exact.
        p.Step();
        var held = rb.Transform.Position;
        float heldDistance = f.DistanceAlongPath;
        p.Step(500);
        Assert.Equal(held, rb.Transform.Position);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.True(f.IsPaused);
        f.Resume();
        p.Step(10);
        Assert.InRange(f.DistanceAlongPath - heldDistance, 1.9f, 2.1f);
        // Measured in space as well as along the path: ten steps at 10 m/s are 2 m, and a larger
        // move would mean that the follower had jumped ahead to catch up.
        Assert.InRange(Vector3.Distance(rb.Transform.Position, held), 1.9f, 2.1f);

        // A timed pause lets go by itself.
        float d = f.DistanceAlongPath;
        f.Pause(0.5f);
        // 24 steps are 0.48 s, just short of the half second, so the follower must still be held.
        // The three steps after that bring it to 0.54 s, when it must be moving again.
        p.Step(24);
        Assert.Equal(d, f.DistanceAlongPath);
        p.Step(3);
        Assert.False(f.IsPaused);
        Assert.True(f.DistanceAlongPath > d);
    }

    /// <summary>
    /// Two followers share one world without any ground: one goes round a square, the other runs to
    /// and fro on a line.
    /// </summary>
    [Fact]
    public void PathFollowerTurnsAlongALoopAndTurnsBackOnALine()
    {
        PathFollower? loop = null, line = null;
        using var p = new PhysicsScene(s =>
        {
            loop = s.CreateObject("Walker").AddBehaviour(new PathFollower
            {
                Points = { new(0, 0, 0), new(0, 0, 10), new(10, 0, 10), new(10, 0, 0) },
                Speed = 5,
                TurnSpeed = 720,
                FollowGround = false,
            });
            // With Loop off and PingPong not set, the follower is still expected to turn round at
            // the far end, so that is its behaviour by default.
            line = s.CreateObject("Shuttle").AddBehaviour(new PathFollower
            {
                Points = { new(20, 0, 0), new(20, 0, 10) },
                Loop = false,
                Speed = 5,
                FollowGround = false,
            });
        });
        p.Step(150); // 15 m: on the second side, heading +X
        var fwd = loop!.Transform.Forward;
        Assert.InRange(fwd.X, 0.99f, 1.01f);
        Assert.InRange(loop.Transform.Position.X, 4.8f, 5.2f);
        Assert.InRange(line!.Transform.Position.Z, 4.8f, 5.2f); // went to 10 and came back 5
        Assert.True(line.Transform.Forward.Z < -0.9f);
    }

    /// <summary>
    /// Shows that the height comes from the ground as it is at the moment, both over a step in the
    /// path and over a box added while the world is running.
    /// </summary>
    [Fact]
    public void PathFollowerStandsOnTheGroundAndSeesGroundPutInLater()
    {
        PathFollower? walker = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            // A step 0.5 m high over the second half of the path.
            PhysicsScene.Box(s, "Step", new Vector3(0, 0.25f, 30), new Vector3(4, 0.5f, 20));
            walker = s.CreateObject("Walker").AddBehaviour(new PathFollower
            {
                Points = { new(0, 0, 0), new(0, 0, 40) },
                Loop = false,
                PingPong = true,
                Speed = 5,
                HeightOffset = 1f,
                StartAtNearest = false,
            });
        });
        p.Step(50); // 5 m along: on the floor
        Assert.InRange(walker!.Transform.Position.Y, 0.99f, 1.01f);
        p.Step(250); // 30 m along: on the step
        // The step's top is at 0.5 m, and the offset of 1 m puts the walker at 1.5.
        Assert.InRange(walker.Transform.Position.Y, 1.49f, 1.51f);

        // A platform put afterwards where the walker has already been is stood on on the way back.
        PhysicsScene.Box(p.World.Scenes.Active, "Platform", new Vector3(0, 0.5f, 10), new Vector3(4, 1f, 4));
        // 400 steps at 5 m/s are 40 m: the remaining 10 m to the end and 30 m back, which is the
        // middle of the new platform. Its top is at 1 m, hence the height of 2 below.
        p.Step(400); // to the end at 40 m and back to 10 m
        Assert.InRange(walker.Transform.Position.Z, 9.9f, 10.1f);
        Assert.InRange(walker.Transform.Position.Y, 1.99f, 2.01f);
    }

    /// <summary>
    /// Goes through walking, running and stopping in turn within one world, and ends with the tag
    /// that marks who the player is.
    /// </summary>
    [Fact]
    public void OnFootCharacterWalksRunsFacesMotionAndCarriesThePlayerTag()
    {
        ThirdPersonController? who = null;
        SmoothFollowCamera? cam = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            var o = s.CreateObject("Walker");
            who = o.AddBehaviour(new ThirdPersonController { Actions = GameActions.Driving });
            var c = s.CreateObject("FootCamera");
            c.AddBehaviour(new Camera());
            cam = c.AddBehaviour(new SmoothFollowCamera { Target = o.Transform });
        });
        // Nothing in the test sets the tag, so it comes from the controller.
        Assert.Equal("Player", who!.Owner.Tag);
        Assert.Same(who, p.World.FindBehaviour<ThirdPersonController>());
        who.SetInput(new Vector2(1, 0));
        p.Step(60);
        // Screen right is +X with the default view down +Z.
        Assert.True(who.Transform.Position.X > 1.5f);
        Assert.InRange(who.Speed, who.WalkSpeed - 0.01f, who.WalkSpeed + 0.01f);
        Assert.True(who.Transform.Forward.X > 0.99f);
        who.SetInput(new Vector2(0, 1), running: true);
        p.Step(60);
        Assert.InRange(who.Speed, who.RunSpeed - 0.01f, who.RunSpeed + 0.01f);
        Assert.True(who.Transform.Forward.Z > 0.99f);
        who.ClearInput();
        // Long enough for the character to come to rest, so that its standing height is measured
        // without any motion left over.
        p.Step(30);
        Assert.True(who.Body!.Velocity.Length() < 0.001f);
        Assert.InRange(who.Transform.Position.Y, -0.02f, 0.05f); // an upright capsule stands on its feet
        // Its camera sits behind it, looking at it.
        var toTarget = who.Transform.Position - cam!.Transform.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(toTarget), cam.Transform.Forward) > 0.9f);
        // The tag is given up on deactivation, so an object that is switched off no longer counts
        // as the player.
        who.Owner.SetActive(false);
        Assert.Equal("Untagged", who.Owner.Tag);
    }

    [Fact]
    public void OnFootCharacterFollowsTheOnScreenJoystick()
    {
        ThirdPersonController? who = null;
        Joystick? stick = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            var canvas = s.CreateObject("HUD");
            canvas.AddBehaviour(new Canvas());
            stick = s.CreateObject("Stick", canvas).AddBehaviour(new Joystick());
            stick.At(0, 1, 40, -40, 200, 200);
            who = s.CreateObject("Walker").AddBehaviour(new ThirdPersonController { Actions = GameActions.Driving, Joystick = stick });
        });
        var r = stick!.ScreenRect;
        p.World.Input.SetPointer(r.Center);
        p.World.Input.SetPointerButton(PointerButton.Left, true);
        // The stick has to see the press at its centre before the pointer moves. Without this step
        // the press and the push would arrive together.
        p.Step();
        // Screen Y grows downwards, so taking away half the height moves the pointer up to the
        // edge. On the ground that means forward, along +Z.
        p.World.Input.SetPointer(r.Center - new Vector2(0, r.Height / 2)); // pushed fully up
        p.Step(40);
        Assert.True(who!.Transform.Position.Z > 2f);
        Assert.True(who.Speed > who.WalkSpeed + 0.5f); // full deflection runs
    }

    /// <summary>
    /// Follows one vehicle for four seconds and then switches to another one standing 40 m to the
    /// side.
    /// </summary>
    [Fact]
    public void VehicleCameraChasesItsTargetAndCanBeRetargeted()
    {
        VehicleController? a = null, b = null;
        VehicleCamera? cam = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            a = PhysicsScene.Vehicle(s);
            b = PhysicsScene.Vehicle(s, VehicleKind.GolfCart, new Vector3(40, 0, 0));
            var c = s.CreateObject("DRVCamera");
            c.AddBehaviour(new Camera());
            cam = c.AddBehaviour(new VehicleCamera { Target = a.Owner });
        });
        p.World.Input.ScriptDrive = new Vector2(1, 0);
        p.Step(200);
        Assert.Same(a!.Owner, cam!.Target);
        Assert.Same(a, cam.TargetVehicle);
        // Points from the camera to the car. The car has driven along +Z, so a large positive Z
        // means that the camera is behind it.
        var behind = a.Transform.Position - cam.Transform.Position;
        Assert.True(behind.Z > 3f && cam.Transform.Position.Y > 1f, $"camera at {cam.Transform.Position}, car at {a.Transform.Position}");
        Assert.True(Vector3.Dot(Vector3.Normalize(behind), cam.Transform.Forward) > 0.9f);
        cam.Target = b!.Owner;
        // A single step is all the camera gets after the change of target, so it has to jump to
        // the new vehicle and not glide across.
        p.Step();
        Assert.InRange(Vector3.Distance(cam.Transform.Position, b.Transform.Position), 5f, 10f);
    }

    /// <summary>
    /// Sets up a chase camera on the given vehicle, which has to exist already because its owner
    /// becomes the target.
    /// </summary>
    static VehicleCamera ChaseCamera(Scene s, VehicleController car)
    {
        var c = s.CreateObject("DRVCamera");
        c.AddBehaviour(new Camera());
        return c.AddBehaviour(new VehicleCamera { Target = car.Owner });
    }

    /// <summary>
    /// Distance over the ground, leaving out height. The camera's set distance is compared with
    /// this, so how high it stands does not enter into it.
    /// </summary>
    static float Flat(Vector3 a, Vector3 b) => Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(b.X, b.Z));

    /// <summary>
    /// Tracks the smallest and largest distance during a straight run and a long bend, so that
    /// neither falling behind at speed nor cutting the corner goes unseen.
    /// </summary>
    [Fact]
    public void ChaseCameraKeepsItsDistanceAtTopSpeedAndInTurns()
    {
        VehicleController? car = null;
        VehicleCamera? cam = null;
        using var p = new PhysicsScene(s => { PhysicsScene.Ground(s, 3000); car = PhysicsScene.Vehicle(s); cam = ChaseCamera(s, car); });
        p.World.Input.ScriptDrive = new Vector2(1, 0);
        float far = 0, near = float.MaxValue;
        for (int i = 0; i < 600; i++)
        {
            if (i == 350) p.World.Input.ScriptDrive = new Vector2(1, 0.6f);   // a long bend at speed
            p.Step();
            // The first steps are left out, so the camera's settling into place does not count.
            if (i < 5) continue;
            float d = Flat(cam!.Transform.Position, car!.Transform.Position);
            far = MathF.Max(far, d); near = MathF.Min(near, d);
        }
        Assert.True(car!.Speed > 25f);
        // Nearest and furthest may each differ from the set distance by only a centimetre, so the
        // camera has to move rigidly with the car.
        Assert.InRange(near, cam!.Distance - 0.01f, cam.Distance + 0.01f);
        Assert.InRange(far, cam.Distance - 0.01f, cam.Distance + 0.01f);
        var toCar = car.Transform.Position + Vector3.UnitY * cam.LookHeight - cam.Transform.Position;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCar), cam.Transform.Forward) > 0.99f, "it looks at the car");
    }

    [Theory]
    [InlineData(5f)]     // room for a closer camera
    [InlineData(0.6f)]   // backed up to the wall: no room behind at all
    public void ChaseCameraPullsInBeforeAWallAndNeverSitsInsideTheCar(float gap)
    {
        VehicleController? car = null;
        VehicleCamera? cam = null;
        const float rear = -2.2f;                                        // the car's tail, 4.4 m long
        // With a gap of 5 m the wall's face is at -7.2, with 0.6 m at -2.8. The wall box is 1 m
        // thick, so its centre goes half a metre further back.
        float wallFace = rear - gap;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            PhysicsScene.Box(s, "Wall", new Vector3(0, 5, wallFace - 0.5f), new Vector3(30, 10, 1));
            car = PhysicsScene.Vehicle(s);
            cam = ChaseCamera(s, car);
        });
        p.Step(60);
        var at = cam!.Transform.Position;
        Assert.True(at.Z > wallFace + 0.2f, $"camera at {at} is in or behind the wall at z = {wallFace}");
        var size = car!.Profile.Size;
        // The body's box, widened by 0.2 m at the sides and ends and by 0.3 m on top. With the
        // small gap only the strip from z = -2.6 to -2.4 remains between wall and tail, so
        // otherwise the camera has to be above the roof.
        bool inBody = MathF.Abs(at.X) < size.X / 2 + 0.2f && at.Y < size.Y + 0.3f && at.Z > rear - 0.2f && at.Z < -rear + 0.2f;
        Assert.False(inBody, $"camera at {at} is inside the car");
        // The car stays in view (within 30° of the middle; with no room behind, the camera looks on past it).
        var toCar = car.Transform.Position + Vector3.UnitY * cam.LookHeight - at;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCar), cam.Transform.Forward) > 0.866f);
        // Driving away from the wall lets it back out to its full distance.
        p.World.Input.ScriptDrive = new Vector2(0.5f, 0);
        p.Step(200);
        Assert.InRange(Flat(cam.Transform.Position, car.Transform.Position), cam.Distance - 0.3f, cam.Distance + 0.01f);
    }

    /// <summary>
    /// A thin post between camera and car hides little, so it must not make the camera jump. One at
    /// the camera's own place has to be avoided.
    /// </summary>
    [Theory]
    [InlineData(-3.5f, false)]   // a lamppost between the car and the camera: seen past, no pull
    [InlineData(-7.3f, true)]    // a lamppost where the camera would stand: it keeps in front of it
    public void ALightPostPullsTheChaseCameraInOnlyWhereItWouldPassThroughIt(float postZ, bool pulls)
    {
        VehicleController? car = null;
        VehicleCamera? cam = null;
        SceneObject? post = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            car = PhysicsScene.Vehicle(s);
            post = Prop(s, "Lamppost", new Vector3(0, 0, postZ), new Vector3(0.35f, 8, 0.35f), 90);
            cam = ChaseCamera(s, car);
        });
        p.Step(30);
        var at = cam!.Transform.Position;
        float reach = Flat(at, car!.Transform.Position);
        // The car never touched the post, so it still stands upright where it was put and the
        // numbers below hold.
        Assert.False(post!.GetBehaviour<GiveWay>()!.IsLoose);
        if (!pulls) Assert.Equal(cam.Distance, reach, 2);
        else
        {
            // Half the post's thickness plus 0.2 m of clearance: for a post at -7.3 the camera has
            // to be ahead of z = -6.925.
            Assert.True(at.Z > postZ + 0.175f + 0.2f, $"the camera at {at} is in the post at z = {postZ}");
            // Coming in is limited as well, since avoiding a thin post takes only a short move.
            Assert.True(reach > cam.Distance - 2f, $"pulled in to {reach} m");
        }
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the unit box placed by <paramref name="box"/>.</summary>
    static bool Crosses(Vector3 a, Vector3 b, Matrix4x4 box)
    {
        // Works in the box's own space, where a turned and stretched box becomes the cube from
        // -0.5 to 0.5 on each axis. The matrix has to be invertible, and a flattened box fails the
        // test here.
        Assert.True(Matrix4x4.Invert(box, out var inv));
        var o = Vector3.Transform(a, inv);
        var d = Vector3.Transform(b, inv) - o;
        // The part of the segment still inside, as fractions of its length from a to b. Each axis
        // can only narrow it.
        float t0 = 0, t1 = 1;
        for (int k = 0; k < 3; k++)
        {
            float oc = k == 0 ? o.X : k == 1 ? o.Y : o.Z, dc = k == 0 ? d.X : k == 1 ? d.Y : d.Z;
            // The segment runs parallel to these two faces. Outside them it can never enter the
            // box, and between them this axis sets no limit. It also avoids dividing by almost
            // zero.
            if (MathF.Abs(dc) < 1e-9f) { if (MathF.Abs(oc) > 0.5f) return false; continue; }
            // Fractions at which the two faces are crossed. Starting at -2 and moving by 4, they
            // are 0.375 and 0.625. Their order flips when the movement is negative, hence the Min
            // and Max below.
            float u = (-0.5f - oc) / dc, w = (0.5f - oc) / dc;
            t0 = MathF.Max(t0, MathF.Min(u, w)); t1 = MathF.Min(t1, MathF.Max(u, w));
        }
        // If entering on some axis comes after leaving on another, the segment passes by. A bare
        // touch counts as crossing.
        return t0 <= t1;
    }

    [Theory]
    [InlineData(-4.5f, 0f)]      // a tree fallen across the road close behind the car
    [InlineData(-4.5f, 1.5f)]    // the same, its crown off to one side of the line
    [InlineData(-3.8f, -1f)]     // its crown left of the line: nothing to come in for, the car stays seen
    public void AFallenTreeBetweenTheCarAndTheChaseCameraPullsTheCameraInFrontOfIt(float lyingZ, float crownX)
    {
        VehicleController? car = null;
        VehicleCamera? cam = null;
        SceneObject? tree = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            car = PhysicsScene.Vehicle(s);
            // Its foot 4.5 m to the left of where the crown is to lie; knocked over towards +X.
            tree = SmallTree(s, new Vector3(crownX - 4.5f, 0, lyingZ));
            cam = ChaseCamera(s, car);
        });
        p.Step(2);
        var give = tree!.GetBehaviour<GiveWay>()!;
        // Knocked towards +X, so the trunk comes to lie across the road and the crown, 4.5 m up
        // the tree, lands near crownX.
        give.Release(new Vector3(3f, 0, 0));
        for (int i = 0; i < 300 && !give.IsDown; i++) p.Step();
        Assert.True(give.IsDown);
        // The camera gets a few steps to react to the tree in its final position.
        p.Step(5);
        var parts = give.LyingParts;
        // The first row of a part's matrix is its X axis, and the length of that row is its width.
        // The crown is 3.6 m wide and the trunk 0.45 m, so the widest part is the crown.
        var crown = parts.OrderByDescending(m => new Vector3(m.M11, m.M12, m.M13).Length()).First();
        var at = cam!.Transform.Position;
        // Nothing of the car is hidden behind the crown: the camera sees its roof and its sides low down.
        var c = car!.Transform.Position;
        var size = car.Profile.Size;
        // Three sight lines: to the point the camera looks at, to a spot low on the tail and to
        // the roof. The crown is tested as a box, which is stricter than its round shape.
        foreach (var seen in new[] { c + new Vector3(0, cam.LookHeight, 0), c + new Vector3(0, size.Y * 0.35f, -size.Z / 2 + 0.1f), c + new Vector3(0, size.Y, 0) })
            Assert.False(Crosses(at, seen, crown), $"the crown hides {seen} from the camera at {at}");
        var toCar = c + Vector3.UnitY * cam.LookHeight - at;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCar), cam.Transform.Forward) > 0.866f, "the car is in the middle of the view");
        bool inBody = MathF.Abs(at.X) < size.X / 2 + 0.2f && at.Y < size.Y + 0.3f && MathF.Abs(at.Z) < size.Z / 2 + 0.2f;
        Assert.False(inBody, $"camera at {at} is inside the car");
        // Driving on, away from it, the camera goes back out to its full distance.
        p.World.Input.ScriptDrive = new Vector2(0.5f, 0);
        p.Step(250);
        Assert.InRange(Flat(cam.Transform.Position, car.Transform.Position), cam.Distance - 0.3f, cam.Distance + 0.01f);
    }

    /// <summary>
    /// The crown has no collider here, so the camera has to take account of what is drawn and not
    /// only of what physics can hit.
    /// </summary>
    [Theory]
    [InlineData(-8.5f, true)]     // the crown takes in the camera's place: it comes in front of it
    [InlineData(-4f, false)]      // the crown overhangs the road between: the camera looks under it and stays
    public void AStandingTreesCrownKeepsTheChaseCameraOutOfItButIsSeenPastBetween(float treeZ, bool pulls)
    {
        VehicleController? car = null;
        VehicleCamera? cam = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            car = PhysicsScene.Vehicle(s);
            // A big tree that stands firm: a trunk box, and a crown that is only drawn, 3.6 m across at the camera's height.
            var tree = s.CreateObject("Tree");
            tree.Transform.Position = new Vector3(0.8f, 0, treeZ);
            tree.AddBehaviour(new BoxCollider { Center = new Vector3(0, 1.6f, 0), Size = new Vector3(0.6f, 3.2f, 0.6f) });
            // The crown reaches from 2.1 to 5.1 m in height and 1.8 m to each side of its middle,
            // so there is open space beneath it to look through.
            tree.AddBehaviour(new MeshRenderer { Static = true, Mesh = MeshKind.Sphere, Offset = new Vector3(0, 3.6f, 0), Scale = new Vector3(3.6f, 3f, 3.6f) });
            cam = ChaseCamera(s, car);
        });
        p.Step(30);
        var at = cam!.Transform.Position;
        float reach = Flat(at, car!.Transform.Position);
        if (!pulls) Assert.Equal(cam.Distance, reach, 2);
        else Assert.True(at.Z > treeZ + 1.8f, $"the camera at {at} is inside the crown (its near side at z = {treeZ + 1.8f})");
        var toCar = car.Transform.Position + Vector3.UnitY * cam.LookHeight - at;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCar), cam.Transform.Forward) > 0.866f, "the car is in the middle of the view");
    }

    [Fact]
    public void ALowWallCloseBehindTheCarPullsTheChaseCameraInFrontOfIt()
    {
        // 1.8 m high, 1 m behind the tail: the line from the camera to the point it looks at clears it, yet it hides the car's body.
        VehicleController? car = null;
        VehicleCamera? cam = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            // The wall's near face is at -3.05, half its 0.3 m thickness ahead of its centre. With
            // 0.2 m of clearance the camera has to be ahead of z = -2.85.
            PhysicsScene.Box(s, "Wall", new Vector3(0, 0.9f, -2.2f - 1f), new Vector3(30, 1.8f, 0.3f));
            car = PhysicsScene.Vehicle(s);
            cam = ChaseCamera(s, car);
        });
        p.Step(30);
        var at = cam!.Transform.Position;
        Assert.True(at.Z > -2.2f - 1f + 0.15f + 0.2f, $"the camera at {at} stands behind the wall");
        // Over the roof, it sees the whole car past the wall's top.
        var tail = car!.Transform.Position + new Vector3(0, 0.3f, -2.1f);
        // The fraction of the way from camera to tail at which the line reaches the wall. For a
        // camera at z = -2.5 it is -0.7 / 0.4 = -1.75, and a negative value means that the wall
        // lies behind the camera.
        float t = (-3.2f - at.Z) / (tail.Z - at.Z);
        Assert.True(t < 0 || at.Y + (tail.Y - at.Y) * t > 1.8f, $"the wall hides the tail from {at}");
        var toCar = car.Transform.Position + Vector3.UnitY * cam.LookHeight - at;
        Assert.True(Vector3.Dot(Vector3.Normalize(toCar), cam.Transform.Forward) > 0.866f, "the car is in the middle of the view");
    }

    /// <summary>
    /// Tells a bundle of rays from a single one: the wall's edge is off the centre line in both
    /// cases, so a lone ray down the middle would miss it each time.
    /// </summary>
    [Theory]
    [InlineData(0.15f, true)]    // grazed by the bundle's outer rays only
    [InlineData(0.35f, false)]   // just clear of the bundle
    public void CameraClearanceMeetsWhatOnlyTheEdgeOfItsRaysGraze(float offCentre, bool meets)
    {
        // Rays from the origin 10 m along +Z, 0.4 m thick; a thin wall 6 m out, its edge offCentre from the line.
        using var p = new PhysicsScene(s => PhysicsScene.Box(s, "Post", new Vector3(offCentre + 0.5f, 0, 6), new Vector3(1, 3, 0.2f)));
        p.Step();
        // The wall is 1 m wide and centred half a metre beyond its edge, so the edge lies exactly
        // offCentre from the line. An edge at 0.15 is within reach of the bundle and one at 0.35
        // is not.
        float free = CameraClearance.FreeDistance(p.World.Physics, Vector3.Zero, new Vector3(0, 0, 10), null, 0.4f);
        // The wall's near face is at 5.9 m, and the 0.4 m thickness taken off that gives 5.5. When
        // nothing is met, the full 10 m come back unchanged.
        if (meets) Assert.InRange(free, 5.4f, 5.6f);
        else Assert.Equal(10f, free);
    }

    /// <summary>
    /// Records when the enable and disable hooks run. Each override calls the base first, so the
    /// camera keeps its normal behaviour and an entry means that the base part has finished.
    /// </summary>
    sealed class HookedFollow : SmoothFollowCamera
    {
        public readonly List<string> Calls = new();
        protected internal override void OnEnable() { base.OnEnable(); Calls.Add("enabled"); }
        protected internal override void OnDisable() { base.OnDisable(); Calls.Add("disabled"); }
    }

    [Fact]
    public void SmoothFollowCameraHooksRunOnEnableAndDisable()
    {
        HookedFollow? cam = null;
        var events = new List<string>();
        using var p = new PhysicsScene(s =>
        {
            var target = s.CreateObject("Target");
            cam = s.CreateObject("Cam").AddBehaviour(new HookedFollow { Target = target.Transform });
            // The handlers are attached only after AddBehaviour has returned, yet the first "on"
            // is expected in the list, so enabling has to happen later than the adding.
            cam.WhenEnabled += _ => events.Add("on");
            cam.WhenDisabled += _ => events.Add("off");
        });
        p.Step();
        cam!.Enabled = false;
        // The owner is active already, so this must not raise anything while the camera itself is
        // switched off. An extra entry in either list would give it away.
        cam.Owner.SetActive(true);
        cam.Enabled = true;
        Assert.Equal(new[] { "enabled", "disabled", "enabled" }, cam.Calls);
        Assert.Equal(new[] { "on", "off", "on" }, events);
        // Snapped behind the target at the set distance and height.
        Assert.InRange(cam.Transform.Position.Y, cam.Height - 0.01f, cam.Height + 0.01f);
        // The target stands at the origin facing +Z, so directly behind it means a Z of minus the
        // set distance.
        Assert.InRange(cam.Transform.Position.Z, -cam.Distance - 0.01f, -cam.Distance + 0.01f);
    }
}
