using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;

namespace Curbside.Game.Guidance;

/// <summary>
/// Fades a marker's tall parts (beams, the sign in them) as the camera comes near them, so a
/// camera by a zone's beam does not see the screen washed in its colour and the vehicle hidden.
/// Flat parts (the marking on the ground) stay as they are.
/// </summary>
public class MarkerFade : Behaviour
{
    /// <summary>Metres outside a part's own radius at which it is gone (the chase camera of a vehicle parked in the zone is further than this).</summary>
    public float Gone = 6f;
    /// <summary>Metres over which it comes back to its full colour.</summary>
    public float Span = 10f;

    readonly List<(MeshRenderer Mesh, float Alpha, float Radius)> parts = new();

    protected override void Start()
    {
        var found = new List<MeshRenderer>();
        Owner.GetBehavioursInChildren(found);
        foreach (var m in found)
        {
            // The parts hang straight under the marker, so their own scale is their size.
            // Beams, and the sign that floats in them at head height.
            var s = m.Transform.LocalScale;
            if (s.Y < 1.5f && m.Transform.LocalPosition.Y < 1.5f) continue;
            parts.Add((m, m.Color.A, MathF.Max(s.X, s.Z) / 2));
        }
    }

    protected override void Update()
    {
        var cam = Camera.Main(World);
        if (cam == null) return;
        var eye = cam.Transform.Position;
        foreach (var (m, alpha, radius) in parts)
        {
            if (m.IsDestroyed) continue;
            m.Color = m.Color with { A = alpha * FadeAt(eye, m.Transform.Position, radius) };
        }
    }

    /// <summary>0 (gone) to 1 (full) for a camera at <paramref name="eye"/> and an upright part round <paramref name="axis"/>.</summary>
    public float FadeAt(Vector3 eye, Vector3 axis, float radius)
    {
        float d = new Vector2(eye.X - axis.X, eye.Z - axis.Z).Length() - radius;
        return MathUtil.Clamp01((d - Gone) / Span);
    }
}
