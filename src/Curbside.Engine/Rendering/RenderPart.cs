using System.Numerics;
using Curbside.Engine.Core;

namespace Curbside.Engine.Rendering;

/// <summary>One procedural mesh of an assembled model (a vehicle's wheel, a figure's arm), in the model's space.</summary>
public readonly record struct RenderPart(MeshKind Mesh, Matrix4x4 Local, Color Color, float Emissive = 0f)
{
    public static RenderPart Make(MeshKind mesh, Vector3 center, Vector3 size, Color color, float emissive = 0f) =>
        new(mesh, Matrix4x4.CreateScale(size) * Matrix4x4.CreateTranslation(center), color, emissive);

    public static RenderPart Make(MeshKind mesh, Vector3 center, Vector3 size, Quaternion rotation, Color color, float emissive = 0f) =>
        new(mesh, Matrix4x4.CreateScale(size) * Matrix4x4.CreateFromQuaternion(rotation) * Matrix4x4.CreateTranslation(center), color, emissive);

    /// <summary>Whether the part blends with what lies behind it.</summary>
    public bool Transparent => Color.A < 0.999f;
}
