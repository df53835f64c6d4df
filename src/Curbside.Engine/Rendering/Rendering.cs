using System.Numerics;

namespace Curbside.Engine;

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
}

/// <summary>A viewpoint into the scene; the highest-depth enabled camera is the one drawn.</summary>
public class Camera : Behaviour
{
    public float FieldOfView = 60f;
    public float Near = 0.3f;
    public float Far = 1000f;
    public int Depth;

    public Matrix4x4 View
    {
        get
        {
            var pos = Transform.Position;
            var fwd = Transform.Forward;
            var up = Transform.Up;
            return Matrix4x4.CreateLookAt(pos, pos + fwd, up);
        }
    }

    public Matrix4x4 Projection(float aspect) =>
        Matrix4x4.CreatePerspectiveFieldOfView(FieldOfView * MathUtil.Deg2Rad, aspect <= 0 ? 16f / 9f : aspect, Near, Far);

    /// <summary>The camera that draws now: the active one with the highest depth, latest enabled on ties.</summary>
    public static Camera? Main(World world)
    {
        Camera? best = null;
        foreach (var c in world.FindBehaviours<Camera>())
            if (c.IsActiveAndEnabled && (best == null || c.Depth >= best.Depth)) best = c;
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
}
