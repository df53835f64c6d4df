using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;

namespace Curbside.Engine.Tests;

/// <summary>
/// A moving trigger keeps the still colliders around it from one look-up to the next: these cases
/// change what is still, or where, while it is on its way, and each must be met exactly once, as
/// soon as the bounds touch.
/// </summary>
public class TriggerNeighbourTests
{
    [Fact]
    public void AMovingTriggerMeetsWhatTurnsStillGrowsIntoItsWayOrStartsMoving()
    {
        TriggerLog? log = null;
        SceneObject? car = null, grown = null, freed = null, turned = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Box(s, "Early zone", new Vector3(0, 1, 8), new Vector3(3, 2, 1), trigger: true);
            // Carried at 5 m/s (0.1 m a step) along +Z; its front is 1 m ahead of its centre.
            car = PhysicsScene.Box(s, "Traffic", new Vector3(0, 1, 0), new Vector3(2, 1.5f, 2), trigger: true);
            car.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic, Velocity = new Vector3(0, 0, 5) });
            log = car.AddBehaviour(new TriggerLog());
            PhysicsScene.Box(s, "Late zone", new Vector3(0, 1, 14), new Vector3(3, 2, 1), trigger: true);
            // Beside the way, out of reach, until it is made wider.
            grown = PhysicsScene.Box(s, "Grown", new Vector3(5, 1, 19.5f), new Vector3(1, 2, 1));
            // A kinematic body in the way that is made static just before the car comes.
            freed = PhysicsScene.Box(s, "Freed", new Vector3(0, 1, 25.5f), new Vector3(1, 2, 1));
            freed.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic });
            // A static body far off that starts moving and is put in the way.
            turned = PhysicsScene.Box(s, "Turned", new Vector3(200, 1, 0), new Vector3(1, 2, 1));
            turned.AddBehaviour(new Rigidbody { BodyType = BodyType.Static });
        });
        p.Step(170);
        // Front at z 18: widening it puts its near edge 1 m ahead of the front.
        grown!.GetBehaviour<BoxCollider>()!.Size = new Vector3(10, 2, 1);
        long grownAt = p.StepCount;
        p.Step(59);
        // Something still put far off makes the car look round again now, while the body near it
        // still moves; then it stops moving, its near edge 1 m ahead of the front (at z 24).
        PhysicsScene.Box(p.World.Scenes.Active, "Far", new Vector3(300, 1, 0), Vector3.One);
        p.Step(1);
        freed!.GetBehaviour<Rigidbody>()!.BodyType = BodyType.Static;
        long freedAt = p.StepCount;
        p.Step(20);
        var rb = turned!.GetBehaviour<Rigidbody>()!;
        rb.BodyType = BodyType.Kinematic;
        turned.Transform.Position = car!.Transform.Position + new Vector3(0, 0, 2.5f);
        long turnedAt = p.StepCount;
        p.Step(200);

        foreach (var name in new[] { "Early zone", "Late zone", "Grown", "Freed", "Turned" })
            log!.AssertOneVisit(p.World.Find(name)!.GetBehaviour<Collider>()!);
        long EnterOf(string name) => log!.Events.Single(e => e.Phase == "enter" && e.Other.Owner.Name == name).Step;
        Assert.InRange(EnterOf("Grown") - grownAt, 10, 12);
        Assert.InRange(EnterOf("Freed") - freedAt, 10, 12);
        Assert.InRange(EnterOf("Turned") - turnedAt, 10, 12);
        Assert.True(EnterOf("Early zone") < EnterOf("Late zone") && EnterOf("Late zone") < EnterOf("Grown"));
    }
}
