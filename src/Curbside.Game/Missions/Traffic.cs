using Curbside.Engine.Animation;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;

namespace Curbside.Game.Missions;

/// <summary>
/// A traffic car or pedestrian on a path: stops while the player or other traffic is inside its
/// trigger volume and goes on once the volume has stayed clear for 0.5 s.
/// </summary>
public class TrafficAI : Behaviour
{
    public const float ClearDelay = 0.5f;

    /// <summary>Something that should stop this mover is inside its volume (a single flag, not a count).</summary>
    public bool isInTrigger;

    bool ownIsTraffic;

    static bool Stops(Collider other) => other.Owner.CompareTag("Player") || other.Owner.CompareTag("Traffic");

    PathFollower Follower => GetBehaviour<PathFollower>()!;

    protected override void OnTriggerEnter(Collider other)
    {
        if (!Stops(other)) return;
        ownIsTraffic = Owner.CompareTag("Traffic");
        isInTrigger = true;
        Follower.Pause(0f);
        if (!ownIsTraffic) GetBehaviour<Animator>()!.Play("idle");
        if (waitStage == WaitNone) waitStage = WaitClear;
    }

    protected override void OnTriggerExit(Collider other)
    {
        if (Stops(other)) isInTrigger = false;
    }

    // The wait after a stop, stepped every frame rather than as a routine (a routine at every stop
    // would be garbage): until the volume is clear, then the delay, then until it is clear again.
    const int WaitNone = 0, WaitClear = 1, WaitDelay = 2, WaitClearAgain = 3;
    int waitStage;
    double waitEnds;

    protected override void OnCloned(Behaviour original) => waitStage = WaitNone; // the copy has not stopped

    protected override void Update()
    {
        if (waitStage == WaitNone) return;
        if (waitStage == WaitClear)
        {
            if (isInTrigger) return;
            waitStage = WaitDelay;
            waitEnds = Time.Time + ClearDelay;
        }
        if (waitStage == WaitDelay)
        {
            if (Time.Time < waitEnds) return;
            waitStage = WaitClearAgain;
        }
        if (isInTrigger) return;
        waitStage = WaitNone;
        Follower.Resume();
        if (!ownIsTraffic) GetBehaviour<Animator>()!.Play("FemaleWalking");
    }
}
