using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;

namespace Curbside.Content.Guided;

/// <summary>
/// What the camera that draws the frame shows of a point: the point lies inside its view (the
/// frustum of its drawn pose, at the window's aspect), no nearer than its near plane and no
/// further than a sight distance, and nothing solid stands on the line from the camera to it
/// (a ray through the physics, which passes the player's own vehicle: the player looks past it).
/// </summary>
public readonly struct GuidedSight
{
    /// <summary>Metres short of the point at which a hit no longer hides it (the surface it lies on).</summary>
    const float Grazing = 0.3f;

    readonly World world;
    readonly Matrix4x4 viewProjection;
    readonly Rigidbody? own;
    readonly float sight;

    /// <summary>Where the camera is drawn from.</summary>
    public Vector3 Eye { get; }
    /// <summary>False when no camera draws: nothing is seen.</summary>
    public bool Open { get; }

    GuidedSight(World world, Camera camera, Rigidbody? own, float sight)
    {
        this.world = world;
        this.own = own;
        this.sight = sight;
        var size = world.ScreenSize;
        viewProjection = camera.RenderView * camera.Projection(size.Y > 0 ? size.X / size.Y : 0);
        Eye = camera.RenderPosition;
        Open = true;
    }

    /// <summary>The view of the camera drawing now (<see cref="Camera.Main"/>), seeing past <paramref name="own"/>'s body.</summary>
    public static GuidedSight Now(World world, Rigidbody? own, float sightMetres) =>
        Camera.Main(world) is { } cam ? new GuidedSight(world, cam, own, sightMetres) : default;

    /// <summary>Whether <paramref name="point"/> is on screen, within the sight distance and not behind anything solid.</summary>
    public bool Sees(Vector3 point)
    {
        if (!Open || !InView(point)) return false;
        var to = point - Eye;
        float d = to.Length();
        if (d > sight) return false;
        if (d <= Grazing) return true;
        return !world.Physics.Raycast(Eye, to, d - Grazing, out _, own);
    }

    /// <summary>Whether <paramref name="point"/> lies inside the drawn frustum.</summary>
    public bool InView(Vector3 point)
    {
        if (!Open) return false;
        var clip = Vector4.Transform(new Vector4(point, 1), viewProjection);
        return clip.W > 1e-4f && MathF.Abs(clip.X) <= clip.W && MathF.Abs(clip.Y) <= clip.W && clip.Z >= 0 && clip.Z <= clip.W;
    }
}
