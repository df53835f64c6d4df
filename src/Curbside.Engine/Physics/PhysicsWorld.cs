namespace Curbside.Engine;

/// <summary>
/// The physics of a world: stepped by the frame loop at the fixed step, it moves bodies and
/// reports trigger contacts to behaviours. (Rigid bodies and colliders are filled in on Jitter2.)
/// </summary>
public sealed partial class PhysicsWorld
{
    readonly World world;

    internal PhysicsWorld(World world) { this.world = world; }

    public World World => world;

    /// <summary>One fixed step of <paramref name="dt"/> seconds of scaled time.</summary>
    public void Step(float dt) { }

    /// <summary>Moves the body of <paramref name="obj"/> (if any) to its transform and stops it.</summary>
    public void ResetBody(SceneObject obj) { }
}

/// <summary>A collision shape on a scene object; as a trigger it reports contacts without responding.</summary>
public abstract class Collider : Behaviour
{
    public bool IsTrigger;
}
