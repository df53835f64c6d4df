using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Game.Classic;

namespace Curbside.Game.Cutscenes;

/// <summary>
/// A passenger who, once the shared walk flag is set, turns towards the player and walks forward
/// for as long as the flag stays set. Its collider stays off until the walk begins.
/// </summary>
public class CutsceneAnim : Behaviour
{
    /// <summary>Walking speed in scene units per second.</summary>
    public float AnimSpeed = 2f;
    public Transform? target;
    bool tr;

    protected override void Start()
    {
        Game_Manager.anmplay = false;
        GetBehaviour<CapsuleCollider>()!.Enabled = false;
        tr = false;
        target = World.FindWithTag("Player")!.Transform;
    }

    protected override void Update()
    {
        if (!Game_Manager.anmplay) return;
        if (!tr)
        {
            GetBehaviour<CapsuleCollider>()!.Enabled = true;
            tr = true;
            if (target != null) Walkers.Face(Transform, target.Position);
        }
        GetBehaviour<Animator>()!.Play("FemaleWalking");
        Transform.Position += Transform.Forward * (AnimSpeed * Time.DeltaTime);
    }
}

/// <summary>Turning helpers for the walking figures.</summary>
public static class Walkers
{
    /// <summary>Turns <paramref name="t"/> about the vertical axis so its forward points at <paramref name="point"/>.</summary>
    public static void Face(Transform t, Vector3 point)
    {
        var d = point - t.Position;
        d.Y = 0;
        if (d.LengthSquared() < 1e-8f) return;
        float yaw = MathF.Atan2(d.X, d.Z);
        t.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw);
    }
}
