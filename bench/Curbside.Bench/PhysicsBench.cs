using System.Numerics;
using BenchmarkDotNet.Attributes;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;

namespace Curbside.Bench;

/// <summary>
/// One frame holding exactly one physics step of a city: 400 static building colliders, 30
/// trigger volumes at the crossings, 60 kinematic traffic cars and 20 pedestrians on path
/// followers, and the player's car driving round. <see cref="Traffic"/> multiplies the cars and
/// pedestrians (10: 600 cars, 200 pedestrians) to show how the cost grows.
/// </summary>
[MemoryDiagnoser]
public class PhysicsCityBench
{
    [Params(1, 10)]
    public int Traffic;

    World world = null!;

    [GlobalSetup]
    public void Setup()
    {
        world = new World(new WorldOptions { Seed = 1 });
        world.Scenes.Register("City", s => PhysicsCity.Build(s, Traffic));
        world.Scenes.LoadNow("City");
        world.Input.ScriptDrive = new Vector2(0.8f, 0.35f);
        var car = world.Find("Traffic 0")!.Transform;
        var start = car.Position;
        for (int i = 0; i < 300; i++) world.Frame(GameTime.FixedStep);
        // Guard the figures: a city whose traffic stands or whose zones see nothing would flatter them.
        int visits = 0;
        foreach (var z in world.FindBehaviours<PhysicsCity.ZoneCounter>()) visits += z.Enters;
        if (visits == 0 || Vector3.Distance(start, car.Position) < 10)
            throw new InvalidOperationException($"The benchmark city is not running: {visits} zone visits, traffic moved {Vector3.Distance(start, car.Position)} m.");
        Console.WriteLine($"// city: {world.Physics.BodyCount} bodies, {world.Physics.ColliderCount} colliders, {world.Physics.TriggerCount} triggers, {visits} zone visits in warm-up, {world.Physics.OverlapCount} overlaps now");
    }

    [GlobalCleanup]
    public void Cleanup() => world.Dispose();

    [Benchmark]
    public void PhysicsStep() => world.Frame(GameTime.FixedStep);
}

/// <summary>The benchmark's city, built in code.</summary>
public static class PhysicsCity
{
    public const int Blocks = 20;
    public const float Pitch = 30f;     // block + road
    const float BlockSize = 18f;

    public static void Build(Scene s, int traffic)
    {
        var rng = new Random(7);
        Streets(s, rng);

        // 30 trigger volumes at crossings of the roads.
        for (int k = 0; k < 30; k++)
        {
            int i = 1 + k % 6 * 3, j = 1 + k / 6 * 3;
            var z = s.CreateObject($"Zone {k}");
            z.Transform.Position = new Vector3(i * Pitch - 6, 1.5f, j * Pitch - 6);
            z.AddBehaviour(new BoxCollider { Size = new Vector3(8, 3, 8), IsTrigger = true });
            z.AddBehaviour(new ZoneCounter());
        }

        // Traffic: each car loops round a square of 2x2 blocks along the road centre lines.
        int cars = 60 * traffic;
        for (int c = 0; c < cars; c++)
        {
            int bi = c % (Blocks - 2), bj = c / (Blocks - 2) % (Blocks - 2);
            float x0 = bi * Pitch - 6, z0 = bj * Pitch - 6, side = 2 * Pitch;
            var loop = new List<Vector3> { new(x0, 0, z0), new(x0 + side, 0, z0), new(x0 + side, 0, z0 + side), new(x0, 0, z0 + side) };
            float along = (float)rng.NextDouble();
            var car = s.CreateObject($"Traffic {c}");
            car.Tag = "Traffic";
            car.Transform.Position = Vector3.Lerp(loop[0], loop[1], along);
            car.AddBehaviour(new BoxCollider { Size = new Vector3(1.9f, 1.5f, 4.4f), Center = new Vector3(0, 0.75f, 0) });
            car.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic });
            car.AddBehaviour(new PathFollower { Points = loop, Speed = 8 + (float)rng.NextDouble() * 6 });
        }

        // Pedestrians walk to and fro along the pavements.
        int people = 20 * traffic;
        for (int p = 0; p < people; p++)
        {
            int bi = p % Blocks, bj = p / Blocks % Blocks;
            float x = bi * Pitch - 1.5f, z = bj * Pitch + 1;
            var walker = s.CreateObject($"Pedestrian {p}");
            walker.Transform.Position = new Vector3(x, 0, z);
            walker.AddBehaviour(new CapsuleCollider { Radius = 0.3f, Height = 1.7f, Center = new Vector3(0, 0.85f, 0) });
            walker.AddBehaviour(new Rigidbody { BodyType = BodyType.Kinematic });
            walker.AddBehaviour(new PathFollower { Points = { new(x, 0, z), new(x, 0, z + 16) }, Loop = false, Speed = 1.4f });
        }

        var player = s.CreateObject("Player");
        player.Tag = "Player";
        player.Transform.Position = new Vector3(3 * Pitch - 6, 0, 3 * Pitch - 6);
        player.AddBehaviour(new VehicleController { PlayerControlled = false });
    }

    /// <summary>The ground and 400 buildings, one per block (the ground is the 401st static collider).</summary>
    public static void Streets(Scene s, Random rng)
    {
        var ground = s.CreateObject("Ground");
        ground.Transform.Position = new Vector3(Blocks * Pitch / 2, -0.5f, Blocks * Pitch / 2);
        ground.AddBehaviour(new BoxCollider { Size = new Vector3(Blocks * Pitch + 100, 1, Blocks * Pitch + 100) });
        for (int i = 0; i < Blocks; i++)
            for (int j = 0; j < Blocks; j++)
            {
                float h = 8 + (float)rng.NextDouble() * 20;
                var b = s.CreateObject($"Building {i},{j}");
                b.Transform.Position = new Vector3(i * Pitch + BlockSize / 2, h / 2, j * Pitch + BlockSize / 2);
                b.AddBehaviour(new BoxCollider { Size = new Vector3(BlockSize, h, BlockSize) });
            }
    }

    /// <summary>Counts visits, as a pick-up point would.</summary>
    internal sealed class ZoneCounter : Behaviour
    {
        public int Enters, Stays, Exits;
        protected internal override void OnTriggerEnter(Collider other) => Enters++;
        protected internal override void OnTriggerStay(Collider other) => Stays++;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }
}
