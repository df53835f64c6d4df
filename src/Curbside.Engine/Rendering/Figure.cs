using System.Numerics;
using Curbside.Engine.Animation;
using Curbside.Engine.Core;

namespace Curbside.Engine.Rendering;

/// <summary>
/// Marks an object as a person drawn from simple meshes: feet at the object's origin, facing +Z.
/// The renderer poses the limbs every frame from the <see cref="Animator"/> on the same object:
/// "idle" stands and breathes, the walking states swing arms and legs, "pick" bends down and reaches.
/// </summary>
public class Figure : Behaviour
{
    public const int MaxParts = 16;

    public Color Skin = Color.Hex("#E8B896");
    public Color Shirt = Color.Hex("#3F88C5");
    public Color Trousers = Color.Hex("#2E3440");
    public Color Hair = Color.Hex("#4A3222");
    public Color Shoes = Color.Hex("#22252B");
    /// <summary>Standing height in metres.</summary>
    public float Height = 1.75f;
    public bool LongHair;
    /// <summary>A skirt in the trousers colour instead of separate trouser legs above the knee.</summary>
    public bool Skirt;
    /// <summary>Pose to show when the object has no animator.</summary>
    public string DefaultState = "idle";
    /// <summary>Walking cadence: strides per second at animator speed 1.</summary>
    public float StrideRate = 1.8f;

    internal int registrySlot = -1;
    Animator? animator;

    public Animator? Animator => animator != null && !animator.IsDestroyed ? animator : animator = GetBehaviour<Animator>();

    protected internal override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected internal override void OnDisable() => RenderRegistry.Of(World).Remove(this);
    protected override void OnCloned(Behaviour original) { registrySlot = -1; animator = null; }

    /// <summary>Writes the parts of the current pose (in the figure's space) and returns how many.</summary>
    public int BuildPose(Span<RenderPart> parts)
    {
        var a = Animator;
        return a != null ? Pose(a.CurrentState, a.StateTime, parts) : Pose(DefaultState, (float)World.Time.Time, parts);
    }

    public enum Motion { Idle, Walk, Run, Pick }

    public static Motion MotionOf(string state) => state switch
    {
        "pick" => Motion.Pick,
        "FemaleWalking" => Motion.Walk,
        "FemaleWalking1" => Motion.Run,
        _ when state.Contains("walk", StringComparison.OrdinalIgnoreCase) => Motion.Walk,
        _ when state.Contains("run", StringComparison.OrdinalIgnoreCase) => Motion.Run,
        _ => Motion.Idle,
    };

    /// <summary>The parts of a pose of <paramref name="state"/> after <paramref name="time"/> seconds in it.</summary>
    public int Pose(string state, float time, Span<RenderPart> parts)
    {
        float k = Height / 1.75f;
        var motion = MotionOf(state);
        float legSwing = 0, armSwing = 0, bob = 0, bend = 0, reach = 0, armOut = 6f;
        switch (motion)
        {
            case Motion.Walk:
            case Motion.Run:
                {
                    float rate = StrideRate * (motion == Motion.Run ? 1.25f : 1f);
                    float ph = time * rate * MathF.PI * 2f;
                    float amp = motion == Motion.Run ? 34f : 26f;
                    legSwing = MathF.Sin(ph) * amp;
                    armSwing = -MathF.Sin(ph) * amp * 0.8f;
                    bob = MathF.Abs(MathF.Cos(ph)) * 0.04f;
                    break;
                }
            case Motion.Pick:
                {
                    // Bend down and reach forward, hold, straighten: one motion every 1.6 s.
                    float ph = time % 1.6f / 1.6f;
                    float s = MathF.Sin(MathF.Min(ph * 1.6f, 1f) * MathF.PI);
                    bend = s * 40f;
                    reach = s * 75f;
                    break;
                }
            default:
                {
                    float br = MathF.Sin(time * 2.1f);
                    bob = br * 0.008f;
                    armOut = 6f + br * 1.5f;
                    break;
                }
        }

        int n = 0;
        var scaleAll = Matrix4x4.CreateScale(k);
        float hipY = 0.92f + bob;
        // Legs hang from the hips and swing about them.
        for (int side = -1; side <= 1; side += 2)
        {
            float swing = side * legSwing;
            var hip = new Vector3(side * 0.11f, hipY, 0);
            var rot = Matrix4x4.CreateRotationX(swing * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(hip);
            parts[n++] = new RenderPart(MeshKind.Box, Matrix4x4.CreateScale(0.15f, 0.84f, 0.17f) * Matrix4x4.CreateTranslation(0, -0.42f, 0) * rot * scaleAll,
                Skirt ? Skin : Trousers);
            parts[n++] = new RenderPart(MeshKind.Box, Matrix4x4.CreateScale(0.16f, 0.09f, 0.28f) * Matrix4x4.CreateTranslation(0, -0.86f, 0.05f) * rot * scaleAll, Shoes);
        }
        // The upper body bends about the hips when picking something up.
        var body = Matrix4x4.CreateRotationX(bend * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(0, hipY, 0);
        if (Skirt)
            parts[n++] = new RenderPart(MeshKind.Cone, Matrix4x4.CreateScale(0.5f, 0.42f, 0.4f) * Matrix4x4.CreateTranslation(0, -0.12f, 0) * Matrix4x4.CreateTranslation(0, hipY, 0) * scaleAll, Trousers);
        else
            parts[n++] = new RenderPart(MeshKind.Box, Matrix4x4.CreateScale(0.38f, 0.16f, 0.22f) * Matrix4x4.CreateTranslation(0, 0.02f, 0) * body * scaleAll, Trousers);
        parts[n++] = new RenderPart(MeshKind.Box, Matrix4x4.CreateScale(0.42f, 0.52f, 0.24f) * Matrix4x4.CreateTranslation(0, 0.34f, 0) * body * scaleAll, Shirt);
        // Neck and head.
        parts[n++] = new RenderPart(MeshKind.Cylinder, Matrix4x4.CreateScale(0.11f, 0.1f, 0.11f) * Matrix4x4.CreateTranslation(0, 0.64f, 0) * body * scaleAll, Skin);
        parts[n++] = new RenderPart(MeshKind.Sphere, Matrix4x4.CreateScale(0.24f, 0.27f, 0.25f) * Matrix4x4.CreateTranslation(0, 0.81f, 0.01f) * body * scaleAll, Skin);
        parts[n++] = new RenderPart(MeshKind.Sphere, Matrix4x4.CreateScale(0.26f, 0.17f, 0.27f) * Matrix4x4.CreateTranslation(0, 0.89f, -0.015f) * body * scaleAll, Hair);
        if (LongHair)
            parts[n++] = new RenderPart(MeshKind.Box, Matrix4x4.CreateScale(0.25f, 0.3f, 0.1f) * Matrix4x4.CreateTranslation(0, 0.74f, -0.11f) * body * scaleAll, Hair);
        // Arms hang from the shoulders: swing when walking, reach forward when picking.
        for (int side = -1; side <= 1; side += 2)
        {
            float pitch = side * armSwing - reach;
            var shoulder = new Vector3(side * 0.27f, 0.56f, 0);
            var rot = Matrix4x4.CreateRotationZ(side * armOut * MathUtil.Deg2Rad) * Matrix4x4.CreateRotationX(pitch * MathUtil.Deg2Rad) * Matrix4x4.CreateTranslation(shoulder) * body * scaleAll;
            parts[n++] = new RenderPart(MeshKind.Box, Matrix4x4.CreateScale(0.12f, 0.56f, 0.13f) * Matrix4x4.CreateTranslation(0, -0.26f, 0) * rot, Shirt);
            parts[n++] = new RenderPart(MeshKind.Sphere, Matrix4x4.CreateScale(0.11f) * Matrix4x4.CreateTranslation(0, -0.6f, 0) * rot, Skin);
        }
        return n;
    }
}
