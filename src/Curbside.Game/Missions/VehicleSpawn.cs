// The scenes know these behaviours by their lower-case names.
#pragma warning disable CS8981

using Curbside.Engine.Core;
using Curbside.Engine.Movement;

namespace Curbside.Game.Missions;

/// <summary>Puts a copy of the level's vehicle at its spawn point when the level's content is created.</summary>
public class LevelHandler : Behaviour
{
    public SceneObject Car = null!;
    public Transform PlayerPos = null!;

    /// <summary>The copy made at creation.</summary>
    public SceneObject? Spawned { get; private set; }

    protected override void Awake()
    {
        Spawned = World.Instantiate(Car, PlayerPos.Position, PlayerPos.Rotation);
    }
}

/// <summary>Removes the vehicle that the vehicle camera follows; if that vehicle was off, the camera moves here first.</summary>
public class offthis : Behaviour
{
    public VehicleCamera cam = null!;

    protected override void Start()
    {
        var vehicle = cam.Target!;
        if (!vehicle.ActiveInHierarchy) cam.Transform.Position = Transform.Position;
        Destroy(vehicle);
    }
}
