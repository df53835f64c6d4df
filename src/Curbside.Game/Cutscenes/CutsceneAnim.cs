using Curbside.Engine;

namespace Curbside.Game;

/// <summary>
/// A passenger who, once the shared walk flag is set, turns towards the player and walks forward
/// for as long as the flag stays set. Its collider stays off until the walk begins.
/// </summary>
public class CutsceneAnim : Behaviour
{
    /// <summary>Walking speed in metres per second.</summary>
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
            if (target != null) lokat.FaceTowards(Transform, target.Position);
        }
        GetBehaviour<Animator>()!.Play("FemaleWalking");
        Transform.Position += Transform.Forward * (AnimSpeed * Time.DeltaTime);
    }
}

/// <summary>
/// The classic level manager's shared walk flag, which the walkers read. The manager itself is
/// declared with the classic level; this half only carries the flag the walkers need.
/// </summary>
public partial class Game_Manager : Behaviour
{
    /// <summary>While true, the cut-scene walkers walk.</summary>
    public static bool anmplay;
}
