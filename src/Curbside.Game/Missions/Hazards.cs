// The scenes know these behaviours by their lower-case names.
#pragma warning disable CS8981

using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Missions;

/// <summary>A hazard volume (a pier's end, a bridge gap): fails the level 0.1 s after anything enters.</summary>
public class FallingLimmoScript : Behaviour
{
    protected override void OnTriggerEnter(Collider other) => StartRoutine(collide());

    static IEnumerator<Wait> collide()
    {
        yield return Wait.Seconds(0.1f);
        Gameplay_Script_Handler._instance!.level_fail_dailoug();
    }
}

/// <summary>Logs contacts with colliders tagged "Enemy".</summary>
public class playerdamage : Behaviour
{
    protected override void OnTriggerEnter(Collider other)
    {
        if (other.Owner.CompareTag("Enemy")) Log.Info("Enter.....!!!!");
    }
}
