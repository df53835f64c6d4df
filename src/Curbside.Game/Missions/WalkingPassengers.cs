// The scenes know these behaviours by their lower-case names.
#pragma warning disable CS8981

using System.Globalization;
using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Game.Cutscenes;

namespace Curbside.Game.Missions;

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
