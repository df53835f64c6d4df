using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;

namespace Curbside.Game.Classic;

/// <summary>
/// One step of the classic direction guide: an arrow that floats above whatever the player
/// controls (the vehicle, the cart or the figure on foot) and points at the first of its targets
/// that is still to do: active, its trigger still live and not already picked up. The chevrons of
/// the way to that target show while it is the one pointed at.
/// </summary>
public class GuideArrow : Behaviour
{
    public SceneObject?[] Targets = Array.Empty<SceneObject?>();
    /// <summary>The chevrons shown while the target of the same index is the one pointed at (null: none).</summary>
    public SceneObject?[] Chevrons = Array.Empty<SceneObject?>();
    public float Height = 2.8f;
    public float FootLead = 1.8f;
    /// <summary>How far the arrow's nose dips per metre forward over a vehicle, as the main levels' arrow does.</summary>
    public float Tilt = 0.45f;

    protected override void OnDisable() => ShowChevrons(null);

    void ShowChevrons(SceneObject? target)
    {
        for (int i = 0; i < Chevrons.Length; i++)
        {
            var c = Chevrons[i];
            bool on = target != null && i < Targets.Length && ReferenceEquals(Targets[i], target);
            if (Alive.Is(c) && c!.ActiveSelf != on) c.SetActive(on);
        }
    }

    protected override void Update()
    {
        var follow = World.FindWithTag("Player") ?? World.FindWithTag("Cart");
        if (follow == null) return;
        var target = FirstOpen();
        ShowChevrons(target);
        var child = Owner.ChildCount > 0 ? Owner.GetChild(0) : null;
        child?.SetActive(target != null);
        var from = follow.Transform.Position;
        var d = target != null ? target.Transform.Position - from : Vector3.Zero;
        d.Y = 0;
        var dir = d.LengthSquared() < 1e-6f ? Vector3.Zero : Vector3.Normalize(d);
        // Along the roads when a route guide sits beside it and finds a way.
        var guide = GetBehaviour<Curbside.Game.Guidance.RouteGuide>();
        if (guide != null)
        {
            guide.Target = target;
            if (target != null)
            {
                guide.Refresh();
                if (guide.HasRoute && guide.Route.Reachable && guide.ArrowDirection != Vector3.Zero) dir = guide.ArrowDirection;
            }
        }
        // Over a vehicle the arrow floats above the roof; beside a figure on foot it lies on the
        // ground a step ahead, where the follow camera looks down on it.
        bool onFoot = follow.GetBehaviour<ThirdPersonController>() != null;
        Transform.Position = onFoot ? from + dir * FootLead + new Vector3(0, 0.12f, 0) : from + new Vector3(0, Height, 0);
        Transform.LocalScale = onFoot ? new Vector3(0.6f) : Vector3.One;
        if (dir == Vector3.Zero) return;
        Transform.Rotation = onFoot
            ? Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(dir.X, dir.Z))
            : MathUtil.LookRotation(Vector3.Normalize(dir - new Vector3(0, Tilt, 0)), Vector3.UnitY);
    }

    SceneObject? FirstOpen()
    {
        foreach (var t in Targets)
        {
            if (!Alive.Is(t) || !t!.ActiveInHierarchy || t.Tag == Curbside.Game.Boarding.itemspick.PickedTag) continue;
            var trigger = t.GetBehaviour<Collider>();
            if (trigger != null && !trigger.Enabled) continue;
            return t;
        }
        return null;
    }
}
