// The scenes know these behaviours by their lower-case names.
#pragma warning disable CS8981

using System.Globalization;
using System.Numerics;
using Curbside.Engine;

namespace Curbside.Game;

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

/// <summary>Three arrows at a turn, shown one after another, one per second.</summary>
public class arrowscrpt : Behaviour
{
    public SceneObject a = null!, b = null!, c = null!;

    protected override void Start() => InvokeRepeating(nameof(arrow), 1f, 1f);

    public void arrow()
    {
        if (a.ActiveInHierarchy) { a.SetActive(false); b.SetActive(true); }
        else if (b.ActiveInHierarchy) { b.SetActive(false); c.SetActive(true); }
        else if (c.ActiveInHierarchy) { c.SetActive(false); a.SetActive(true); }
    }
}

/// <summary>A passenger who walks towards the on-foot character while it is at least <see cref="valu"/> away and stands idle when it is near.</summary>
public class lokat : Behaviour
{
    public Transform? target;
    // Kept for the scenes that set it; the walk only needs the target.
#pragma warning disable CS0169, IDE0051
    SceneObject? player;
#pragma warning restore CS0169, IDE0051
    public float valu = 3f;

    protected virtual bool LogsDistance => true;

    protected virtual Transform? FindTarget(ThirdPersonController character) => character.Transform;

    protected override void Update()
    {
        if (target == null)
        {
            var character = World.FindBehaviour<ThirdPersonController>();
            target = character == null ? null : FindTarget(character);
            return;
        }
        float d = Vector3.Distance(target.Position, Transform.Position);
        var walker = GetBehaviour<CutsceneAnim>()!;
        var animator = GetBehaviour<Animator>()!;
        if (d >= valu)
        {
            if (LogsDistance) Log.Error("distance" + d.ToString(CultureInfo.InvariantCulture));
            FaceTowards(Transform, target.Position);
            animator.Play("FemaleWalking");
            walker.Enabled = true;
        }
        else
        {
            animator.Play("idle");
            walker.Enabled = false;
        }
    }

    /// <summary>Turns <paramref name="who"/> about the vertical axis to face <paramref name="point"/>.</summary>
    public static void FaceTowards(Transform who, Vector3 point)
    {
        var dir = point - who.Position;
        dir.Y = 0;
        if (dir.LengthSquared() < 1e-8f) return;
        who.Rotation = MathUtil.LookRotation(Vector3.Normalize(dir), Vector3.UnitY);
    }
}

/// <summary>As <see cref="lokat"/>, walking towards the on-foot character's third child, without logging.</summary>
public class lokat1 : lokat
{
    protected override bool LogsDistance => false;

    protected override Transform? FindTarget(ThirdPersonController character) => character.Owner.GetChild(2).Transform;
}
