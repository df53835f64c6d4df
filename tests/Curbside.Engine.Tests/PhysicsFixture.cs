/*
 * Builds a small headless world for a physics test and records what its triggers report. The scene
 * callback runs while PhysicsScene is constructed, so objects it hands out through captured
 * variables are ready before the first step. Step then drives whole frames of one fixed step, and
 * TriggerLog stamps the callbacks it gets with the world's physics step count. AssertOneVisit
 * reads that log afterwards, so it needs the visitor to have left already.
 */
using System.Numerics;
using Curbside.Content.Vehicles;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Curbside.Game.Controls;

namespace Curbside.Engine.Tests;

/// <summary>A headless world with one scene, stepped one physics step per frame.</summary>
sealed class PhysicsScene : IDisposable
{
    public readonly World World = new(new WorldOptions { Actions = GameActions.Set });

    public PhysicsScene(Action<Scene> build)
    {
        World.Scenes.Register("T", build);
        Assert.True(World.Scenes.LoadNow("T"));
    }

    /// <summary>Runs <paramref name="steps"/> frames of exactly one physics step each.</summary>
    public void Step(int steps = 1)
    {
        for (int i = 0; i < steps; i++) World.Frame(GameTime.FixedStep);
    }

    public long StepCount => World.Time.PhysicsStepCount;

    public void Dispose() => World.Dispose();

    /// <summary>A flat static floor whose top is at y = 0.</summary>
    public static SceneObject Ground(Scene s, float size = 400)
    {
        var g = s.CreateObject("Ground");
        g.Transform.Position = new Vector3(0, -0.5f, 0);
        g.AddBehaviour(new BoxCollider { Size = new Vector3(size, 1, size) });
        return g;
    }

    /// <summary>
    /// The position is set after parenting and is a world position, even for a child. Without a
    /// Rigidbody here or on a parent the box is static; tests add one to make it move.
    /// </summary>
    public static SceneObject Box(Scene s, string name, Vector3 position, Vector3 size, bool trigger = false, SceneObject? parent = null)
    {
        var o = s.CreateObject(name, parent);
        o.Transform.Position = position;
        o.AddBehaviour(new BoxCollider { Size = size, IsTrigger = trigger });
        return o;
    }

    public static VehicleController Vehicle(Scene s, VehicleKind kind = VehicleKind.Car, Vector3? at = null, float topSpeed = 0)
    {
        var o = s.CreateObject("Vehicle");
        o.Tag = "Player";
        o.Transform.Position = at ?? Vector3.Zero;
        return o.AddBehaviour(new VehicleController { Handling = VehicleCatalogue.HandlingOf(kind), TopSpeed = topSpeed, PlayerControlled = false, Actions = GameActions.Driving });
    }
}

/// <summary>Writes each trigger report with the physics step it came in.</summary>
sealed class TriggerLog : Behaviour
{
    public readonly List<(long Step, string Phase, Collider Other)> Events = new();

    void Add(string phase, Collider other) => Events.Add((Time.PhysicsStepCount, phase, other));
    protected internal override void OnTriggerEnter(Collider other) => Add("enter", other);
    protected internal override void OnTriggerStay(Collider other) => Add("stay", other);
    protected internal override void OnTriggerExit(Collider other) => Add("exit", other);

    public int Count(string phase) => Events.Count(e => e.Phase == phase);

    /// <summary>One enter, a stay on every step after it, one exit; returns the enter and exit steps.</summary>
    public (long Enter, long Exit) AssertOneVisit(Collider other)
    {
        // Keeps one visitor's reports, so a log shared by several visitors can be checked for them
        // one at a time.
        var mine = Events.Where(e => e.Other == other).ToList();
        Assert.Equal(1, mine.Count(e => e.Phase == "enter"));
        Assert.Equal(1, mine.Count(e => e.Phase == "exit"));
        long enter = mine.Single(e => e.Phase == "enter").Step, exit = mine.Single(e => e.Phase == "exit").Step;
        // Demands at least one stay between the two: enter at 10 needs exit at 12 or later.
        Assert.True(exit > enter + 1, $"enter at {enter}, exit at {exit}");
        var stays = mine.Where(e => e.Phase == "stay").Select(e => e.Step).ToList();
        // Enter at 10 and exit at 14 must give stays at exactly 11, 12 and 13. A missed, doubled
        // or misordered stay fails, as does one on the enter or exit step.
        Assert.Equal(Enumerable.Range((int)enter + 1, (int)(exit - enter - 1)).Select(i => (long)i), stays);
        return (enter, exit);
    }
}
