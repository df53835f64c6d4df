/*
 * Runs the physics through small scenes and checks resting places, trigger reports, body resets,
 * hierarchy changes, allocation and the box overlap shortcut. Most tests capture objects from the
 * scene callback, step a known number of times and compare positions or TriggerLog entries with
 * worked distances. A step is 0.02 s, so a body at 5 m/s covers 0.1 m per step and 50 steps make a
 * second. Step counts are chosen so that a visit has ended, or a body has settled, before the
 * assertion reads it; changing a speed, size or position means working them out again.
 */
using System.Numerics;
using Curbside.Content.Vehicles;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Jitter2.LinearMath;

namespace Curbside.Engine.Tests;

public class PhysicsTests
{
    [Fact]
    public void DynamicBodyFallsLandsAndDrivesItsTransform()
    {
        Rigidbody? rb = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            var o = PhysicsScene.Box(s, "Crate", new Vector3(0, 5, 0), Vector3.One);
            rb = o.AddBehaviour(new Rigidbody { Mass = 10 });
        });
        // After 0.2 s of free fall the speed is near 2 m/s, so the limit of 1 leaves room for the
        // integrator. The next 200 steps give 4 s to land and settle.
        p.Step(10);
        Assert.True(rb!.Transform.Position.Y < 5f && rb.Velocity.Y < -1f);
        p.Step(200);
        // A unit box on a floor whose top is y = 0 rests with its centre at 0.5.
        Assert.InRange(rb.Transform.Position.Y, 0.45f, 0.55f);
        Assert.True(rb.Velocity.Length() < 0.001f);

        // Game code moving a dynamic body's transform teleports the body.
        rb.Transform.Position = new Vector3(10, 0.5f, 3);
        // The new transform is taken over by the next step. The crate is put down at its resting
        // height, so it neither drops nor gets pushed up.
        p.Step();
        Assert.InRange(rb.Transform.Position.X, 9.99f, 10.01f);
        Assert.InRange(rb.Transform.Position.Z, 2.99f, 3.01f);
    }

    /// <summary>
    /// At 12 m/s the crate's front, at z = 0.5, has 5 m to go to the wall's face at 5.5. That takes
    /// a little over 20 steps without friction, so 60 steps leave time for the hit. At speed 0 the
    /// ground contact continues but must add nothing to the count.
    /// </summary>
    [Theory]
    [InlineData(12f, true)]
    [InlineData(0f, false)]   // resting on the ground is no impact
    public void ABodyThatAsksCountsItsImpactsWithTheirStrength(float speed, bool hits)
    {
        Rigidbody? rb = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            PhysicsScene.Box(s, "Wall", new Vector3(0, 1, 6), new Vector3(20, 2, 1));
            rb = PhysicsScene.Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One).AddBehaviour(new Rigidbody { Mass = 50, ReportImpacts = true });
        });
        p.Step(30);                                    // settled on the ground
        // Settling may itself have counted impacts, so only the growth from here on is judged.
        int settled = rb!.Impacts;
        rb.Velocity = new Vector3(0, 0, speed);
        p.Step(60);
        Assert.Equal(hits, rb.Impacts > settled);
        if (hits) Assert.InRange(rb.LastImpact, 4f, 30f);
    }

    /// <summary>
    /// The zone fills y = 0 to 2. Were it solid, the crate would come to rest on top of it with its
    /// centre near 2.5 instead of 0.5.
    /// </summary>
    [Fact]
    public void TriggerOnlyReportsAndNeverPushes()
    {
        Rigidbody? rb = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            PhysicsScene.Box(s, "Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
            rb = PhysicsScene.Box(s, "Crate", new Vector3(0, 4, 0), Vector3.One).AddBehaviour(new Rigidbody());
        });
        p.Step(150);
        // It fell through the trigger volume onto the floor.
        Assert.InRange(rb!.Transform.Position.Y, 0.45f, 0.55f);
    }

    [Fact]
    public void VehicleDrivenThroughTriggerGetsEnterStayEveryStepAndLeave()
    {
        VehicleController? car = null;
        Collider? zone = null;
        TriggerLog? zoneLog = null, carLog = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            var z = PhysicsScene.Box(s, "Zone", new Vector3(0, 1.5f, 20), new Vector3(8, 3, 5), trigger: true);
            zone = z.GetBehaviour<Collider>();
            zoneLog = z.AddBehaviour(new TriggerLog());
            car = PhysicsScene.Vehicle(s);
            carLog = car.Owner.AddBehaviour(new TriggerLog());
        });
        // The scripted input drives the vehicle straight along +Z through the zone, which spans z
        // = 17.5 to 22.5. Passing z = 40 within 6 s proves it is well clear, so a missing exit
        // cannot be blamed on a slow car.
        p.World.Input.ScriptDrive = new Vector2(0.6f, 0);
        p.Step(300);
        Assert.True(car!.Transform.Position.Z > 40, $"the car only reached z = {car.Transform.Position.Z}");
        var carCollider = car.Owner.GetBehaviour<Collider>()!;
        var zoneVisit = zoneLog!.AssertOneVisit(carCollider);
        var carVisit = carLog!.AssertOneVisit(zone!);
        // Both sides of the overlap must hear the enter in the same step, and likewise the exit.
        Assert.Equal(zoneVisit, carVisit);
    }

    /// <summary>
    /// A body that has gone to sleep no longer moves, yet its overlap must go on being reported.
    /// The crate starts inside the zone, so 300 steps hold one enter and 299 stays.
    /// </summary>
    [Fact]
    public void ParkedBodyAsleepInsideTriggerKeepsStaying()
    {
        Rigidbody? rb = null;
        TriggerLog? log = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            log = PhysicsScene.Box(s, "Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true).AddBehaviour(new TriggerLog());
            rb = PhysicsScene.Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One).AddBehaviour(new Rigidbody());
        });
        p.Step(300);
        Assert.True(rb!.IsSleeping);
        Assert.Equal(1, log!.Count("enter"));
        Assert.Equal(0, log.Count("exit"));
        long last = log.Events[^1].Step;
        // The newest report must carry the current step, which shows that the stays did not stop
        // when the body fell asleep.
        Assert.Equal(p.StepCount, last);
        Assert.Equal(299, log.Count("stay"));
    }

    /// <summary>
    /// The ways an overlap can end without anything moving apart; the strings are matched by the
    /// switch in the test below, so a new one needs a case there.
    /// </summary>
    public static TheoryData<string> Endings => new() { "disable collider", "deactivate object", "destroy object", "disable trigger" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void LeavingTheSimulationEndsOverlapsWithOneLeave(string how)
    {
        SceneObject? crate = null, zoneObj = null;
        TriggerLog? zoneLog = null, crateLog = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            zoneObj = PhysicsScene.Box(s, "Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
            zoneLog = zoneObj.AddBehaviour(new TriggerLog());
            crate = PhysicsScene.Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
            crate.AddBehaviour(new Rigidbody());
            crateLog = crate.AddBehaviour(new TriggerLog());
        });
        // The crate starts inside the zone: these five steps give one enter and then four stays.
        p.Step(5);
        Assert.Equal(1, zoneLog!.Count("enter"));
        switch (how)
        {
            case "disable collider": crate!.GetBehaviour<Collider>()!.Enabled = false; break;
            case "deactivate object": crate!.SetActive(false); break;
            case "destroy object": p.World.Destroy(crate); break;
            case "disable trigger": zoneObj!.GetBehaviour<Collider>()!.Enabled = false; break;
        }
        // The leave must come from these steps, although the pair can no longer be found
        // overlapping in the usual way. Five steps also give a second exit or a late stay the
        // chance to show up.
        p.Step(5);
        Assert.Equal(1, zoneLog.Count("exit"));
        // A destroy waits for the end of the frame, after that frame's step.
        Assert.Equal(how == "destroy object" ? 5 : 4, zoneLog.Count("stay"));
        Assert.Equal("exit", zoneLog.Events[^1].Phase);
        // In the other two cases the crate's object is inactive or gone, so neither its own log
        // nor a return visit can be checked.
        if (how == "disable collider" || how == "disable trigger")
        {
            // The crate's own behaviours are still live and hear the leave too.
            Assert.Equal(1, crateLog!.Count("exit"));
            // Enabled again: a new visit starts with an enter.
            if (how == "disable collider") crate!.GetBehaviour<Collider>()!.Enabled = true;
            else zoneObj!.GetBehaviour<Collider>()!.Enabled = true;
            p.Step(3);
            Assert.Equal(2, zoneLog.Count("enter"));
        }
    }

    /// <summary>
    /// A handler may switch off its own collider while the trigger reports are being handed out.
    /// The pair must still get its exit, and the remaining steps of the 20 must add no further
    /// stay.
    /// </summary>
    [Fact]
    public void DisablingTheOwnTriggerInsideStayFiresOnceAndLeaves()
    {
        OneShot? shot = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            var z = PhysicsScene.Box(s, "Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
            shot = z.AddBehaviour(new OneShot());
            PhysicsScene.Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One).AddBehaviour(new Rigidbody());
        });
        p.Step(20);
        Assert.Equal(new[] { "enter", "stay", "exit" }, shot!.Calls);
    }

    /// <summary>
    /// Records the order of its callbacks and disables the collider at the first stay. The
    /// behaviour itself stays enabled, so it can still hear the exit that follows.
    /// </summary>
    sealed class OneShot : Behaviour
    {
        public readonly List<string> Calls = new();
        protected internal override void OnTriggerEnter(Collider other) => Calls.Add("enter");
        protected internal override void OnTriggerStay(Collider other)
        {
            Calls.Add("stay");
            Owner.GetBehaviour<BoxCollider>()!.Enabled = false;
        }
        protected internal override void OnTriggerExit(Collider other) => Calls.Add("exit");
    }

    /// <summary>
    /// The root carries the Rigidbody but no collider; the shape sits on its child. One overlap is
    /// therefore heard by the child's log and the root's log, once each, while the zone gets a
    /// single enter and not one per object.
    /// </summary>
    [Fact]
    public void ChildColliderReportsToItsObjectAndTheBodysObjectOnce()
    {
        TriggerLog? rootLog = null, childLog = null, zoneLog = null;
        Collider? zone = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            var z = PhysicsScene.Box(s, "Zone", new Vector3(0, 1, 0), new Vector3(4, 2, 4), trigger: true);
            zone = z.GetBehaviour<Collider>();
            zoneLog = z.AddBehaviour(new TriggerLog());
            var root = s.CreateObject("Cart");
            root.Transform.Position = new Vector3(0, 0, 0);
            root.AddBehaviour(new Rigidbody());
            rootLog = root.AddBehaviour(new TriggerLog());
            var child = PhysicsScene.Box(s, "Body", new Vector3(0, 0.5f, 0), Vector3.One, parent: root);
            childLog = child.AddBehaviour(new TriggerLog());
        });
        p.Step(3);
        Assert.Equal(1, childLog!.Count("enter"));
        Assert.Equal(1, rootLog!.Count("enter"));
        Assert.Equal(zone, rootLog.Events[0].Other);
        Assert.Equal(1, zoneLog!.Count("enter"));
        // The zone is told of the collider that touched it, and BodyObject leads from there to the
        // object with the Rigidbody. Handlers looking for the whole cart need the second.
        Assert.Equal("Body", zoneLog.Events[0].Other.Owner.Name);
        Assert.Equal("Cart", zoneLog.Events[0].Other.BodyObject.Name);
    }

    [Fact]
    public void KinematicTrafficIsSeenByAStaticTriggerAndStillThingsAreNot()
    {
        TriggerLog? log = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            var z = PhysicsScene.Box(s, "Crossing", new Vector3(0, 1, 10), new Vector3(6, 2, 2), trigger: true);
            log = z.AddBehaviour(new TriggerLog());
            // A building corner inside the volume: two static things never report.
            PhysicsScene.Box(s, "Building", new Vector3(3, 1, 10), new Vector3(2, 2, 2));
            var car = PhysicsScene.Box(s, "Traffic", new Vector3(0, 0.75f, 0), new Vector3(2, 1.5f, 4));
            car.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic });
            // At 10 m/s the 30 m path takes 150 steps. The car is 4 m long and the zone spans z =
            // 9 to 11, so they overlap while the car's centre is between 7 and 13, and it is long
            // past when the 200 steps end.
            car.AddBehaviour(new PathFollower { Points = { new(0, 0, 0), new(0, 0, 30) }, Loop = false, PingPong = false, Speed = 10, HeightOffset = 0.75f });
        });
        p.Step(200);
        Assert.Equal(1, log!.Count("enter"));
        Assert.Equal(1, log.Count("exit"));
        // The building overlaps the zone from x = 2 to 3, so a report between static things would
        // show up here under its name.
        Assert.All(log.Events, e => Assert.Equal("Traffic", e.Other.Owner.Name));
    }

    /// <summary>
    /// East catches Slow after 2 s at x = -20 and meets West after 4 s at x = 0, both inside a
    /// zone. The order of the cars along X thus changes while overlaps are open, which must neither
    /// drop nor repeat a report.
    /// </summary>
    [Fact]
    public void TrafficOvertakingAndPassingEachOtherIsSeenOnceByEachZoneItCrosses()
    {
        // Three cars swap places along X again and again: each zone still sees each car it crosses come and go once.
        var zones = new List<TriggerLog>();
        var cars = new Dictionary<string, Collider>();
        using var p = new PhysicsScene(s =>
        {
            foreach (float x in new[] { -20f, 0f, 20f })
                zones.Add(PhysicsScene.Box(s, "Zone " + x, new Vector3(x, 1, 0), new Vector3(4, 4, 8), trigger: true).AddBehaviour(new TriggerLog()));
            foreach (var (name, from, speed) in new[] { ("East", -40f, 10f), ("West", 40f, -10f), ("Slow", -30f, 5f) })
            {
                var car = PhysicsScene.Box(s, name, new Vector3(from, 1, 0), new Vector3(4, 1.5f, 2));
                car.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic, Velocity = new Vector3(speed, 0, 0) });
                cars[name] = car.GetBehaviour<Collider>()!;
            }
        });
        // In 8 s East and West cover 80 m and cross the whole row. Slow goes from -30 to 10, so
        // its front reaches 12 and stops short of the last zone, which begins at 18.
        p.Step(400);
        foreach (var zone in zones)
        {
            zone.AssertOneVisit(cars["East"]);
            zone.AssertOneVisit(cars["West"]);
        }
        zones[0].AssertOneVisit(cars["Slow"]);
        zones[1].AssertOneVisit(cars["Slow"]);
        Assert.DoesNotContain(zones[2].Events, e => e.Other == cars["Slow"]);
    }

    /// <summary>
    /// The 8 s run carries the two cars from -20 to 60 and the slab from z = -200 to 280, so the
    /// three visits are over at the end. The slab moves 1.2 m per step and stays over zone B for
    /// about 104 m of its way.
    /// </summary>
    [Fact]
    public void MovingShapesAreSeenWhereTheyAreOnlyFarApartOnCellCornersAndWhenHuge()
    {
        // Zone B lies 512 m from A (a whole turn of the ground grid's table), C on a corner of its
        // cells; the slab is too wide to be filed by cells. Each zone sees only what crosses it.
        var zones = new Dictionary<string, TriggerLog>();
        var movers = new Dictionary<string, Collider>();
        using var p = new PhysicsScene(s =>
        {
            foreach (var (name, at) in new[] { ("A", new Vector3(0, 1, 0)), ("B", new Vector3(512, 1, 0)), ("C", new Vector3(8, 1, 8)) })
                zones[name] = PhysicsScene.Box(s, name, at, new Vector3(4, 4, 4), trigger: true).AddBehaviour(new TriggerLog());
            foreach (var (name, from, size, velocity) in new[]
            {
                ("Along X", new Vector3(-20, 1, 0), new Vector3(4, 1.5f, 2), new Vector3(10, 0, 0)),
                ("Along Z", new Vector3(8, 1, -20), new Vector3(4, 1.5f, 2), new Vector3(0, 0, 10)),
                ("Slab", new Vector3(512, 1, -200), new Vector3(100, 1, 100), new Vector3(0, 0, 60)),
            })
            {
                var o = PhysicsScene.Box(s, name, from, size);
                o.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic, Velocity = velocity });
                movers[name] = o.GetBehaviour<Collider>()!;
            }
        });
        p.Step(400);
        foreach (var (zone, seen) in new[] { ("A", "Along X"), ("B", "Slab"), ("C", "Along Z") })
        {
            zones[zone].AssertOneVisit(movers[seen]);
            // Rejects false neighbours: a shape filed under the same table slot or a shared cell
            // corner must not be reported unless it really overlaps.
            Assert.All(zones[zone].Events, e => Assert.Equal(seen, e.Other.Owner.Name));
        }
    }

    [Fact]
    public void AMovingTriggerMeetsStillCollidersAlongItsWayAndThosePutOrMovedThereLater()
    {
        TriggerLog? log = null;
        SceneObject? car = null;
        using var p = new PhysicsScene(s =>
        {
            // A trigger carried by kinematic traffic past a row of still posts, 10 m apart.
            for (int i = 0; i < 4; i++) PhysicsScene.Box(s, "Post " + i, new Vector3(0, 1, 10 + i * 10), new Vector3(1, 2, 1));
            car = PhysicsScene.Box(s, "Traffic", new Vector3(0, 1, 0), new Vector3(2, 1.5f, 2), trigger: true);
            car.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic, Velocity = new Vector3(0, 0, 5) });
            log = car.AddBehaviour(new TriggerLog());
        });
        // 25 steps bring the trigger to z = 2.5, well before the first post's face at 9.5.
        p.Step(25);
        // Put down just ahead of it after it has looked round (a metre from its front: 10 steps at
        // 5 m/s), and one moved from far off to the same distance a little later.
        var late = PhysicsScene.Box(p.World.Scenes.Active, "Late", car!.Transform.Position + new Vector3(0, 0, 2.5f), new Vector3(1, 2, 1));
        long placed = p.StepCount;
        var moved = PhysicsScene.Box(p.World.Scenes.Active, "Moved", new Vector3(200, 1, 0), new Vector3(1, 2, 1));
        p.Step(7);
        // Shifted 0.9 m aside, the post covers x = 0.4 to 1.4 and still lies in the way of a car
        // that reaches to x = 1.
        moved.Transform.Position = car.Transform.Position + new Vector3(0.9f, 0, 2.5f);
        long movedAt = p.StepCount;
        // Another 40 m take the car to about z = 43.2. Its rear is then at 42.2, past the last
        // post's far face at 40.5, so all six visits have ended.
        p.Step(400);
        foreach (var name in new[] { "Post 0", "Post 1", "Post 2", "Post 3", "Late", "Moved" })
            log!.AssertOneVisit(p.World.Find(name)!.GetBehaviour<Collider>()!);
        long EnterOf(string name) => log!.Events.Single(e => e.Phase == "enter" && e.Other.Owner.Name == name).Step;
        // The gap of 1 m at 0.1 m per step means contact on about the tenth step. The upper limit
        // allows two steps for rounding and for when touching counts; a later enter would mean the
        // newcomer was noticed too late.
        Assert.InRange(EnterOf("Late") - placed, 10, 12);
        Assert.InRange(EnterOf("Moved") - movedAt, 10, 12);
        // Six things met, each with one enter and one exit, and nothing else reported.
        Assert.Equal(6 * 2, log!.Events.Count(e => e.Phase != "stay"));
    }

    /// <summary>
    /// The reset is checked before any step runs: velocities and body position must be right at
    /// once, not only after the next step has synchronised them.
    /// </summary>
    [Fact]
    public void ResetBodyPutsTheBodyAtItsTransformAndStopsIt()
    {
        Rigidbody? rb = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            rb = PhysicsScene.Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One).AddBehaviour(new Rigidbody());
        });
        p.Step(2);
        rb!.Velocity = new Vector3(20, 0, 0);
        rb.AngularVelocity = new Vector3(0, 3, 0);
        rb.Transform.Position = new Vector3(-30, 0.5f, 5);
        p.World.Physics.ResetBody(rb.Owner);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.Equal(new Vector3(-30, 0.5f, 5), rb.Position);
        // Had the 20 m/s survived, these 0.2 s would carry the crate about 4 m, far outside the
        // centimetre allowed.
        p.Step(10);
        Assert.InRange(rb.Transform.Position.X, -30.01f, -29.99f);
    }

    [Fact]
    public void ResettingADrivenVehiclesBodyLeavesItParkedWhereItWasPut()
    {
        // The physics knows nothing of vehicles: the movement layer's hook stops the vehicle's own
        // speed with the body, so it does not pull away again on the next step.
        VehicleController? car = null;
        using var p = new PhysicsScene(s => { PhysicsScene.Ground(s); car = PhysicsScene.Vehicle(s, VehicleKind.Car); });
        p.World.Input.ScriptDrive = new Vector2(1, 0);
        // Waits for the speed instead of a fixed time, so the test does not depend on how fast the
        // handling accelerates. The limit of 500 steps, or 10 s, keeps a vehicle that never gets
        // there from hanging the run.
        for (int i = 0; i < 500 && car!.Speed < 8f; i++) p.Step();
        Assert.True(car!.Speed >= 8f);
        // The input is released before the reset; otherwise the drive command would set the
        // vehicle moving again and hide what the reset did.
        p.World.Input.ScriptDrive = null;
        float y = car.Transform.Position.Y;
        car.Transform.Position = new Vector3(40, y, 0);
        p.World.Physics.ResetBody(car.Owner);
        Assert.Equal(0f, car.Speed);
        Assert.True(car.IsParked);
        p.Step(5);
        // At 8 m/s five steps would cover 0.8 m, so leftover speed cannot hide within the
        // centimetre allowed.
        Assert.InRange(car.Transform.Position.Z, -0.01f, 0.01f);
        Assert.InRange(car.Transform.Position.X, 39.99f, 40.01f);
    }

    /// <summary>
    /// Copying a body with a child collider must give the copy a body and shapes of its own. Two
    /// colliders on each side show that the lids were neither shared nor added to the wrong body.
    /// </summary>
    [Fact]
    public void CopiedBodiesSimulateOnTheirOwn()
    {
        SceneObject? crate = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            crate = PhysicsScene.Box(s, "Crate", new Vector3(0, 0.5f, 0), Vector3.One);
            crate.AddBehaviour(new Rigidbody());
            PhysicsScene.Box(s, "Lid", new Vector3(0, 1.1f, 0), new Vector3(1, 0.2f, 1), parent: crate);
        });
        p.Step(2);
        var copy = p.World.Instantiate(crate!, new Vector3(5, 3, 0), Quaternion.Identity);
        var rb = copy.GetBehaviour<Rigidbody>()!;
        // The copy starts at a height of 3 and needs well under a second to fall, so 2 s let it
        // settle while the first crate must stay where it was.
        p.Step(100);
        Assert.Equal(2, rb.Colliders.Count);
        Assert.Equal(2, crate!.GetBehaviour<Rigidbody>()!.Colliders.Count);
        Assert.InRange(copy.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(crate.Transform.Position.X, -0.01f, 0.01f);
    }

    [Fact]
    public void ColliderMovedUnderABodyBecomesPartOfItAndLeavesWithIt()
    {
        Rigidbody? cart = null;
        Collider? parcel = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            cart = PhysicsScene.Box(s, "Cart", new Vector3(0, 0.5f, 0), Vector3.One).AddBehaviour(new Rigidbody());
            parcel = PhysicsScene.Box(s, "Parcel", new Vector3(3, 0.5f, 0), new Vector3(0.5f, 0.5f, 0.5f)).GetBehaviour<Collider>();
        });
        // Attachment is looked at after a step here and after both parent changes below. The
        // counts on the cart must follow too: two colliders while the parcel is its child, one
        // again afterwards.
        p.Step();
        Assert.Null(parcel!.AttachedRigidbody);
        parcel.Owner.SetParent(cart!.Owner);
        p.Step();
        Assert.Same(cart, parcel.AttachedRigidbody);
        Assert.Equal(2, cart.Colliders.Count);
        parcel.Owner.SetParent(null);
        p.Step();
        Assert.Null(parcel.AttachedRigidbody);
        Assert.Single(cart.Colliders);
    }

    [Fact]
    public void AChildColliderRidesWithItsMovingBodyAndMovesWhenItsOwnPoseIsSet()
    {
        // A sensor ahead of kinematic traffic, driven past one post and then turned aside at a second.
        TriggerLog? log = null;
        SceneObject? sensor = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Box(s, "Near", new Vector3(0, 1, 12), new Vector3(1, 2, 1));
            PhysicsScene.Box(s, "Far", new Vector3(4, 1, 40), new Vector3(1, 2, 1));
            var car = PhysicsScene.Box(s, "Traffic", new Vector3(0, 1, 0), new Vector3(2, 1.5f, 4));
            car.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic, Velocity = new Vector3(0, 0, 5) });
            sensor = PhysicsScene.Box(s, "Sensor", new Vector3(0, 1, 4), new Vector3(1.6f, 1, 3), trigger: true, parent: car);
            log = sensor.AddBehaviour(new TriggerLog());
        });
        // The sensor's front starts at z = 5.5 and its rear at 2.5. It meets the near post's face
        // at 11.5 after 6 m and clears the post at 12.5 after 10 m, or about 100 steps.
        p.Step(150);   // 15 m on: the sensor, 4 m ahead, has met the near post and left it
        log!.AssertOneVisit(p.World.Find("Near")!.GetBehaviour<Collider>()!);
        Assert.DoesNotContain(log.Events, e => e.Other.Owner.Name == "Far");
        // The sensor was 1.6 m wide around x = 0 and would have missed the far post at x = 3.5 to
        // 4.5. The new local offset makes it cover x = 3.2 to 4.8.
        sensor!.Transform.LocalPosition = new Vector3(4, 0, 4);   // now ahead of the car's right side
        // These 30 m take the sensor's centre from z = 19 to 49, so its rear at 47.5 has passed
        // the far post, which ends at 40.5.
        p.Step(300);
        log.AssertOneVisit(p.World.Find("Far")!.GetBehaviour<Collider>()!);
    }

    [Fact]
    public void AChildColliderFollowsTheScaleOfItsMovingBody()
    {
        SceneObject? car = null, sensor = null;
        using var p = new PhysicsScene(s =>
        {
            car = PhysicsScene.Box(s, "Traffic", new Vector3(0, 1, 0), new Vector3(2, 1.5f, 4));
            car.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic, Velocity = new Vector3(0, 0, 5) });
            sensor = PhysicsScene.Box(s, "Sensor", new Vector3(0, 1, 4), new Vector3(1, 1, 2), trigger: true, parent: car);
        });
        p.Step(20);
        var sc = sensor!.GetBehaviour<Collider>()!;
        float ahead = sc.Bounds.Min.Z - car!.Transform.Position.Z;
        // The sensor's centre is 4 m ahead of the car and its half length is 1 m, so its near edge
        // is 3 m ahead. Measuring from the car takes the distance travelled out of the result.
        Assert.InRange(ahead, 2.9f, 3.1f);
        car.Transform.LocalScale = new Vector3(1, 1, 2);   // the car and what it carries stretch
        p.Step(20);
        // Doubling Z scales the offset as well as the size: the centre goes to 8 m ahead and the
        // half length to 2 m, which puts the near edge at 6 m and makes the sensor 4 m long.
        Assert.InRange(sc.Bounds.Min.Z - car.Transform.Position.Z, 5.9f, 6.1f);
        Assert.InRange(sc.Bounds.Max.Z - sc.Bounds.Min.Z, 3.9f, 4.1f);
    }

    [Fact]
    public void AChildColliderOfABodyTurningUnderAnUnevenlyScaledParentKeepsItsWorldSize()
    {
        // Stretched along Z by the parent, the sensor covers 1 m by 3 m of the world when the body
        // below the parent has turned a quarter round too: its shape is rebuilt as the body turns.
        SceneObject? sensor = null;
        using var p = new PhysicsScene(s =>
        {
            var stretch = s.CreateObject("Stretch");
            stretch.Transform.LocalScale = new Vector3(1, 1, 3);
            var turner = s.CreateObject("Turner", stretch);
            turner.Transform.LocalPosition = new Vector3(0, 1, 0);
            turner.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic, AngularVelocity = new Vector3(0, MathF.PI / 2, 0) });
            sensor = s.CreateObject("Sensor", turner);
            sensor.AddBehaviour(new BoxCollider { Size = Vector3.One, IsTrigger = true });
        });
        // Half of pi radians per second for 1 s is a quarter turn. The box's own X side then
        // points along the stretched world Z, so a shape that merely turned with its body would
        // measure 3 m by 1 m instead.
        p.Step(50);   // a quarter turn
        var (min, max) = sensor!.GetBehaviour<Collider>()!.Bounds;
        Assert.InRange(max.X - min.X, 0.95f, 1.05f);
        Assert.InRange(max.Z - min.Z, 2.95f, 3.05f);
    }

    [Fact]
    public void ShapesFollowSizeAndTriggerChangesAtRunTime()
    {
        BoxCollider? wall = null;
        Rigidbody? ball = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            wall = PhysicsScene.Box(s, "Wall", new Vector3(0, 1, 5), new Vector3(4, 2, 0.5f)).GetBehaviour<BoxCollider>();
            var o = s.CreateObject("Ball");
            o.Transform.Position = new Vector3(0, 1, 0);
            o.AddBehaviour(new SphereCollider { Radius = 0.5f });
            // No gravity, damping or rotation: the ball keeps its 5 m/s until something stops it,
            // so the distances below follow from speed and time alone.
            ball = o.AddBehaviour(new Rigidbody { Constraints = Freeze.Rotation, UseGravity = false, Damping = (0, 0) });
        });
        p.Step();
        ball!.Velocity = new Vector3(0, 0, 5);
        p.Step(100);
        // The wall's face is at 5 - 0.25 = 4.75, so a ball of radius 0.5 stops with its centre
        // near 4.25. Unhindered it would have gone 10 m.
        Assert.InRange(ball.Transform.Position.Z, 4.0f, 4.3f); // stopped by the wall
        wall!.IsTrigger = true;
        ball.Velocity = new Vector3(0, 0, 5);
        p.Step(50);
        Assert.True(ball.Transform.Position.Z > 6f); // a trigger lets it through
        wall.IsTrigger = false;
        wall.Size = new Vector3(4, 2, 30); // now it reaches back over the ball: pushed out, not ignored
        // The wall now spans z = -10 to 20. The ball is set down clear of it before the next step
        // runs, and meets the new face from outside.
        ball.Transform.Position = new Vector3(0, 1, -20);
        ball.Velocity = new Vector3(0, 0, 5);
        p.Step(100);
        // Contact holds the centre near -10.5, while a ball that met nothing would reach about -10
        // in these 2 s. The limit of -10.2 separates the two, so speed and step count belong
        // together.
        Assert.True(ball.Transform.Position.Z < -10.2f);
    }

    /// <summary>
    /// Checks that steady trigger traffic creates no garbage on the stepping thread, including the
    /// reports themselves.
    /// </summary>
    [Fact]
    public void StepAllocatesNothingOnceWarm()
    {
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            for (int i = 0; i < 5; i++)
                PhysicsScene.Box(s, "Zone" + i, new Vector3(i * 10, 1, 20), new Vector3(4, 2, 4), trigger: true).AddBehaviour(new TriggerLog());
            for (int i = 0; i < 5; i++)
            {
                var car = PhysicsScene.Box(s, "Traffic" + i, new Vector3(i * 10, 0.75f, 0), new Vector3(2, 1.5f, 4));
                // Kinematic bodies keep the velocity they are given: through the zones and on.
                car.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic, Velocity = new Vector3(0, 0, 5) });
            }
        });
        p.World.Physics.Step(GameTime.FixedStep);
        // The logs are lists that grow as they fill; reserving room beforehand keeps that growth
        // out of the measurement.
        foreach (var log in p.World.FindBehaviours<TriggerLog>()) log.Events.Capacity = 10000;
        // About 20 m of driving puts the cars in the middle of the zones, with buffers grown and
        // the enter path already run. The 100 measured steps add 10 m, so they cover both stays
        // and exits.
        p.Step(200);
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Steps the physics directly instead of through a frame, so allocations elsewhere in the
        // frame do not count.
        for (int i = 0; i < 100; i++) p.World.Physics.Step(GameTime.FixedStep);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }

    /// <summary>
    /// Compares BoxesApart, a quick test that may decline to answer, with the library's general
    /// overlap test as the judge. A definite answer must agree with it; a null answer is only
    /// counted.
    /// </summary>
    [Fact]
    public void TwoBoxesAreToldApartOrTogetherAsTheGeneralOverlapTestTellsThem()
    {
        // Boxes of car and sensor sizes, turned about every axis and about the vertical alone (as
        // traffic stands), placed near each other, some exactly side by side or end to end.
        var rng = new Random(11);
        int apart = 0, together = 0, left = 0;
        for (int n = 0; n < 4000; n++)
        {
            bool upright = n % 2 == 0;
            JQuaternion Turn() => upright
                ? JQuaternion.CreateRotationY((float)(rng.NextDouble() * Math.PI * 2))
                : JQuaternion.Normalize(new JQuaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
            JVector Size() => new(0.3f + (float)rng.NextDouble() * 2, 0.3f + (float)rng.NextDouble() * 2, 0.5f + (float)rng.NextDouble() * 5);
            var boxA = new Jitter2.Collision.Shapes.BoxShape(Size());
            // Every seventh pair has equal sizes and, below, every fifth has equal orientations.
            // Parallel faces and edges are the cases where separating axes coincide or cross
            // products vanish.
            var boxB = new Jitter2.Collision.Shapes.BoxShape(n % 7 == 0 ? boxA.Size : Size());
            // The shapes sit off their bodies' origins, so a test that ignored the local offset or
            // applied the body's rotation in the wrong order would disagree with the general one.
            var a = new Jitter2.Collision.Shapes.TransformedShape(boxA, new JVector(0, 0.75f, 0), JMatrix.CreateFromQuaternion(Turn()));
            var b = new Jitter2.Collision.Shapes.TransformedShape(boxB, new JVector(0, 0.9f, 2.8f), JMatrix.CreateFromQuaternion(upright ? JQuaternion.Identity : Turn()));
            var oa = Turn();
            var ob = n % 5 == 0 ? oa : Turn();
            // The pair is placed hundreds of metres from the origin, where floats are coarser and
            // rounding can sway a close decision.
            var pa = new JVector(800f + (float)rng.NextDouble() * 10, 0, -300f);
            var pb = n % 11 == 0
                ? pa + JVector.Transform(new JVector(0, 0, boxA.Size.Z), oa) // end to end along the first box
                : pa + new JVector((float)rng.NextDouble() * 5 - 2.5f, (float)rng.NextDouble() * 2 - 1, (float)rng.NextDouble() * 9 - 4.5f);
            bool overlap = Jitter2.Collision.NarrowPhase.Overlap(a, b, oa, ob, pa, pb);
            switch (PhysicsWorld.BoxesApart(a, boxA, oa, pa, b, boxB, ob, pb))
            {
                case true: Assert.False(overlap, $"pair {n}"); apart++; break;
                case false: Assert.True(overlap, $"pair {n}"); together++; break;
                default: left++; break;
            }
        }
        // Nearly every pair is decided by the boxes' own test; the undecided ones go to the general one.
        Assert.True(apart > 500 && together > 500, $"apart {apart}, together {together}");
        // At most 99 of the 4000 pairs, under 2.5 percent, may be left to the general test.
        Assert.True(left < 100, $"{left} left undecided");
    }
}
