using System.Numerics;
using BenchmarkDotNet.Attributes;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Curbside.Game.Missions;

namespace Curbside.Bench;

/// <summary>
/// One headless frame (one physics step) of the benchmark city with <see cref="Cars"/> traffic
/// cars built as the levels build theirs: a box collider, a path follower (which gives the car
/// its kinematic body), a sensor volume ahead of the bonnet and the traffic behaviour that stops
/// the car while something is in it. The city stays the same size, so more cars means denser
/// traffic; the time per car should stay level as the count grows.
/// </summary>
[MemoryDiagnoser]
public class TrafficBench
{
    [Params(60, 120, 240, 500, 1000)]
    public int Cars;

    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1 });
        world.Log.Console = false;
        world.Scenes.Register("Traffic", s => Build(s, Cars));
        world.Scenes.LoadNow("Traffic");
        var car = world.Find("Traffic 0")!.Transform;
        var start = car.Position;
        for (int i = 0; i < 300; i++) world.Frame(GameTime.FixedStep);
        // Guard the figures: traffic that stands still would flatter them.
        int moved = 0;
        foreach (var f in world.FindBehaviours<PathFollower>())
            if (!f.IsPaused) moved++;
        if (Vector3.Distance(start, car.Position) < 1 && moved == 0)
            throw new InvalidOperationException("The benchmark traffic is not moving.");
        Console.WriteLine($"// traffic: {Cars} cars, {moved} moving, {world.Physics.BodyCount} bodies, {world.Physics.TriggerCount} triggers, {world.Physics.OverlapCount} overlaps now");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void Step() => world.Frame(GameTime.FixedStep);

    const int Blocks = PhysicsCity.Blocks;
    const float Pitch = PhysicsCity.Pitch;

    /// <summary>The streets of <see cref="PhysicsCity"/>, with the cars spread over loops round squares of 2x2 blocks.</summary>
    public static void Build(Scene s, int cars)
    {
        var rng = new Random(7);
        PhysicsCity.Streets(s, rng);
        var size = new Vector3(1.9f, 1.5f, 4.4f);
        int loops = (Blocks - 2) * (Blocks - 2);
        for (int c = 0; c < cars; c++)
        {
            int loop = c % loops, lap = c / loops;
            int bi = loop % (Blocks - 2), bj = loop / (Blocks - 2);
            float x0 = bi * Pitch - 6, z0 = bj * Pitch - 6, side = 2 * Pitch;
            // Cars sharing a loop start spread round it, on lanes a little apart.
            float lane = lap % 2 * 3.2f;
            var points = new List<Vector3> { new(x0 + lane, 0, z0 + lane), new(x0 + side - lane, 0, z0 + lane), new(x0 + side - lane, 0, z0 + side - lane), new(x0 + lane, 0, z0 + side - lane) };
            var car = s.CreateObject($"Traffic {c}");
            car.Tag = "Traffic";
            car.Transform.Position = Vector3.Lerp(points[lap / 2 % 4], points[(lap / 2 + 1) % 4], (float)rng.NextDouble());
            car.AddBehaviour(new BoxCollider { Size = size, Center = new Vector3(0, size.Y / 2, 0) });
            car.AddBehaviour(new PathFollower { Points = points, Speed = 9f });
            var sensor = s.CreateObject("Sensor", car);
            sensor.AddBehaviour(new BoxCollider { Size = new Vector3(size.X * 0.9f, 1.4f, 5f), Center = new Vector3(0, 0.9f, size.Z / 2 + 2.8f), IsTrigger = true });
            car.AddBehaviour(new TrafficAI());
        }
    }
}
