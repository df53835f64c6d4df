using System.Numerics;
using Curbside.Engine.Core;

namespace Curbside.Engine.Rendering;

/// <summary>The procedural meshes the renderer knows how to build.</summary>
public enum MeshKind
{
    Box,
    /// <summary>Upright cylinder of diameter 1 and height 1, centred on the origin.</summary>
    Cylinder,
    /// <summary>Upright capsule of diameter 1 and height 2.</summary>
    Capsule,
    /// <summary>A ramp: full height at -Z, zero at +Z, in a unit box.</summary>
    Wedge,
    /// <summary>A flat quad in the XZ plane, 1x1, facing up.</summary>
    Plane,
    /// <summary>A flat arrow pointing along +Z in a unit box.</summary>
    Arrow,
    Sphere,
    /// <summary>A cone of diameter 1 and height 1, tip up.</summary>
    Cone,
    /// <summary>
    /// A solid arrow pointing along +Z in a unit box: a thick shaft of full height and a head whose
    /// top slopes down to the tip, so it reads as an arrow from above, behind and either side.
    /// </summary>
    SolidArrow,
}

/// <summary>Draws one procedural mesh with the object's world transform.</summary>
public class MeshRenderer : Behaviour
{
    public MeshKind Mesh = MeshKind.Box;
    public Color Color = Color.White;
    /// <summary>Light emitted regardless of the sun (glowing zones, lamps), 0..1.</summary>
    public float Emissive;
    /// <summary>Extra offset and scale of the mesh inside the object, so one object can hold a shaped part.</summary>
    public Vector3 Offset;
    public Vector3 Scale = Vector3.One;
    public Quaternion Rotation = Quaternion.Identity;
    public bool CastShadow = true;
    /// <summary>Never moves: the renderer may bake it into a shared vertex buffer.</summary>
    public bool Static;
    /// <summary>Transparent (alpha below 1 blends).</summary>
    public bool Transparent => Color.A < 0.999f;

    public Matrix4x4 MeshMatrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Offset) * Transform.WorldMatrix;

    /// <summary><see cref="MeshMatrix"/> at the drawn pose (<see cref="Transform.RenderMatrix"/>).</summary>
    public Matrix4x4 RenderMeshMatrix =>
        Matrix4x4.CreateScale(Scale) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Offset) * Transform.RenderMatrix;

    internal int registrySlot = -1;
    internal bool registeredStatic;

    // Subclasses that override these must call the base so the renderer keeps seeing them.
    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
    protected override void OnCloned(Behaviour original) { registrySlot = -1; }
}

/// <summary>A viewpoint into the scene; the highest-depth enabled camera is the one drawn.</summary>
/// <remarks>
/// The scene is left-handed (+X right, +Y up, +Z forward, as <see cref="MathUtil.LookRotation"/>
/// builds rotations), so the view mirrors X to keep +X on the right of the screen.
/// </remarks>
public class Camera : Behaviour
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(-1, 1, 1);
    static int enableCounter;

    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1000f;
    public int Depth;
    internal int registrySlot = -1;
    int enableSerial;

    public Matrix4x4 View
    {
        get
        {
            var pos = Transform.Position;
            var fwd = Transform.Forward;
            var up = Transform.Up;
            return Matrix4x4.CreateLookAt(pos, pos + fwd, up) * Mirror;
        }
    }

    /// <summary>The view from the camera's drawn pose (<see cref="Transform.RenderMatrix"/>): what the frame is drawn with.</summary>
    public Matrix4x4 RenderView
    {
        get
        {
            var m = Transform.RenderMatrix;
            var pos = m.Translation;
            var fwd = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitZ, m));
            var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, m));
            return Matrix4x4.CreateLookAt(pos, pos + fwd, up) * Mirror;
        }
    }

    /// <summary>The camera's drawn place.</summary>
    public Vector3 RenderPosition => Transform.RenderMatrix.Translation;

    /// <summary>Window pixel of a world point (y down), and whether it lies in front of the camera.</summary>
    public bool WorldToScreen(Vector3 world, Vector2 screenSize, out Vector2 pixel)
    {
        var clip = Vector4.Transform(new Vector4(world, 1), View * Projection(screenSize.Y > 0 ? screenSize.X / screenSize.Y : 0));
        if (clip.W <= 1e-5f) { pixel = default; return false; }
        pixel = new Vector2((clip.X / clip.W * 0.5f + 0.5f) * screenSize.X, (0.5f - clip.Y / clip.W * 0.5f) * screenSize.Y);
        return true;
    }

    // Subclasses that override these must call the base so Main keeps seeing them.
    protected internal override void OnEnable()
    {
        enableSerial = ++enableCounter;
        RenderRegistry.Of(World).Add(this);
    }

    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
    protected override void OnCloned(Behaviour original) { registrySlot = -1; }

    public Matrix4x4 Projection(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, aspect <= 0 ? 16f / 9f : aspect, Near, Far);

    /// <summary>The camera that draws now: the active one with the highest depth, latest enabled on ties.</summary>
    public static Camera? Main(World world)
    {
        Camera? best = null;
        var cams = RenderRegistry.Of(world).Cameras;
        for (int i = 0; i < cams.Count; i++)
        {
            var c = cams[i];
            if (!c.IsActiveAndEnabled) continue;
            if (best == null || c.Depth > best.Depth || (c.Depth == best.Depth && c.enableSerial > best.enableSerial)) best = c;
        }
        return best;
    }
}

/// <summary>How the scene is lit and how far it is drawn.</summary>
public sealed class RenderSettings
{
    public Color Sky = Color.Hex("#8EC9F0");
    public Color Horizon = Color.Hex("#DCEFFA");
    public Color Ambient = new(0.45f, 0.47f, 0.52f);
    public Color SunColor = new(1f, 0.96f, 0.88f);
    /// <summary>Direction the sunlight travels (from the sun towards the ground).</summary>
    public Vector3 SunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, -0.3f));
    public Color FogColor = Color.Hex("#CFE3F0");
    public float FogStart = 120f;
    public float FogEnd = 420f;
    public float DrawDistance = 600f;
    /// <summary>How strongly the sun lights faces turned towards it, on top of the ambient light.</summary>
    public float SunIntensity = 0.6f;
    /// <summary>Soft dark discs under vehicles and figures.</summary>
    public bool BlobShadows = true;
}

/// <summary>
/// What a quality level changes in drawing: how far the scene is drawn and fogged (shares of the
/// scene's settings), segments round curved meshes, how far figures and small static details
/// (lamps, markings, signs) are drawn, vehicle detail and blob shadows.
/// </summary>
public readonly record struct QualityProfile(float DistanceScale, float FogScale, int Segments, float FigureDistance, bool VehicleDetail, bool Shadows, float DetailDistance)
{
    /// <summary>The profile of quality level <paramref name="level"/> (0 lowest .. 5 highest).</summary>
    public static QualityProfile ForLevel(int level) => Math.Clamp(level, 0, 5) switch
    {
        0 => new(0.35f, 0.45f, 6, 35f, false, false, 45f),
        1 => new(0.5f, 0.55f, 8, 50f, false, true, 70f),
        2 => new(0.65f, 0.7f, 8, 70f, true, true, 100f),
        3 => new(0.8f, 0.85f, 10, 100f, true, true, 140f),
        4 => new(0.9f, 1f, 12, 140f, true, true, 200f),
        _ => new(1f, 1.15f, 16, 200f, true, true, 300f),
    };
}
