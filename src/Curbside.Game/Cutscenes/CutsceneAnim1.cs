using Curbside.Engine.Animation;
using Curbside.Engine.Core;
using Curbside.Game.Classic;

namespace Curbside.Game.Cutscenes;

/// <summary>
/// A figure that may walk only during its first two seconds (while the shared walk flag is set),
/// then turns to the player and switches to its second animation state.
/// </summary>
public class CutsceneAnim1 : Behaviour
{
    /// <summary>Walking speed in scene units per second.</summary>
    public float AnimSpeed = 2f;
    /// <summary>True once its two-second walk is over (not the manager's shared flag).</summary>
    bool anmplay;
    public Transform? target;

    protected override void Start()
    {
        target = World.FindWithTag("Player")!.Transform;
        anmplay = false;
        StartRoutine(EndOfWalk());
        Log.Error("xd" + anmplay);
        Log.Error("xdddddddddddddddddd" + Game_Manager.anmplay);
    }

    IEnumerator<Wait> EndOfWalk()
    {
        yield return Wait.Seconds(2f);
        anmplay = true;
        if (target != null) Walkers.Face(Transform, target.Position);
        GetBehaviour<Animator>()!.Play("FemaleWalking1");
        Log.Info("dddddddddddddddddddddddddd");
    }

    protected override void Update()
    {
        if (anmplay || !Game_Manager.anmplay) return;
        GetBehaviour<Animator>()!.Play("FemaleWalking");
        Transform.Position += Transform.Forward * (AnimSpeed * Time.DeltaTime);
    }
}
