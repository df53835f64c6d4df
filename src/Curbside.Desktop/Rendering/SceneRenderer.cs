using Curbside.Engine.Core;
using Curbside.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using Containment = Microsoft.Xna.Framework.ContainmentType;
using EColor = Curbside.Engine.Core.Color;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using XBox = Microsoft.Xna.Framework.BoundingBox;
using XColor = Microsoft.Xna.Framework.Color;
using XFrustum = Microsoft.Xna.Framework.BoundingFrustum;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Curbside.Desktop.Rendering;

/// <summary>
/// Draws the scene graph through the main camera. Faces are flat-shaded on the CPU (sun, sky fill
/// and ambient light folded into vertex colours), so the GPU only transforms and fogs. Static
/// drawables are baked per area of the map (32 m), and the areas are gathered into a few large
/// regions with one vertex buffer each: a region's plain geometry is one draw call, its small
/// details follow area by area (drawn only near the camera, neighbouring areas in one call) and
/// its transparent faces come last. Areas from the start of the fog on draw a far version of
/// their plain geometry, with round things cut in fewer segments: under software OpenGL every
/// triangle costs the submitting thread about 0.2 µs. Every draw shares one effect state, so a
/// frame costs a few dozen draw calls however big the map. The baked vertices live only in the
/// region buffers: a region bakes again when its items change, except when a prop is knocked
/// loose, whose faces are blanked in place. Moving drawables are written into one
/// dynamic buffer each frame. Regions, areas and moving things hidden behind the big solid boxes
/// in view (buildings) are left out. A sky dome fills what is left. Steady frames allocate nothing.
/// </summary>
internal sealed partial class SceneRenderer : IDisposable
{
    const float ChunkSize = 32f;
    /// <summary>Areas per side of a region: a region is one vertex buffer and one culling box.</summary>
    const int RegionAreas = 8;
    /// <summary>Longest triangle edge in baked geometry: fog is computed per vertex and ramps over more than a kilometre, so a few vertices across the ramp follow it (shorter edges only cost triangles).</summary>
    const float MaxBakedEdge = 150f;
    /// <summary>Static items smaller than this (metres) are details drawn only near the camera.</summary>
    const float DetailSize = 3f;
    /// <summary>Segments round a circle in the far version of an area: fog softens what lies there.</summary>
    const int FarSegments = 5;
    /// <summary>
    /// Things narrower than this across (metres: posts, poles, rails, painted lines) are left out
    /// of an area's far version: from where it starts they are under two pixels wide, and fogged.
    /// </summary>
    const float FarNarrowest = 0.3f;
    /// <summary>Upright faces lower than this (metres) are the edges of paint and paving on the ground: too thin to see.</summary>
    const float ThinEdge = 0.035f;

    readonly GraphicsDevice device;
    readonly World world;
    readonly RenderRegistry registry;
    readonly BasicEffect fogged, sky;
    readonly Dictionary<long, Chunk> chunks = new();
    readonly List<Chunk> chunkList = new();
    readonly Dictionary<Behaviour, Chunk> chunkOf = new(ReferenceEqualityComparer.Instance);
    readonly VertexList dynOpaque = new(), dynTrans = new(), bakeOpaque = new(), bakeDetail = new(), bakeTrans = new(), bakeFar = new(), bakeFarDetail = new();
    readonly DynamicBuffer dynamicBuffer;
    readonly RenderPart[] partScratch = new RenderPart[Math.Max(Figure.MaxParts, VehicleLook.MaxParts)];
    // The scissor keeps the scene to the part of the window no opaque panel covers (see Draw).
    readonly RasterizerState solid = new() { CullMode = CullMode.CullCounterClockwiseFace, ScissorTestEnable = true };
    readonly RasterizerState twoSided = new() { CullMode = CullMode.None, ScissorTestEnable = true };
    readonly DepthStencilState depthRead = new() { DepthBufferEnable = true, DepthBufferWriteEnable = false, DepthBufferFunction = CompareFunction.LessEqual };
    VertexBuffer? skyBuffer;
    MeshLibrary meshes, smallMeshes, midMeshes;
    readonly MeshLibrary farMeshes = new(FarSegments);
    QualityProfile profile;
    Lighting light;
    LightKey lightKey;
    bool allDirty = true;
    NVector3 eyePosition;
    readonly Dictionary<long, Region> regions = new();
    readonly List<Region> regionList = new();
    Region[] visibleRegions = new Region[64];
    float[] visibleDistances = new float[64];
    readonly XFrustum frustum = new(XMatrix.Identity);

    public SceneRenderer(GraphicsDevice device, World world)
    {
        this.device = device;
        this.world = world;
        registry = RenderRegistry.Of(world);
        registry.StaticChanged += OnStaticChanged;
        foreach (var b in registry.Statics) OnStaticChanged(b, true);
        fogged = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, FogEnabled = true };
        sky = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, FogEnabled = false };
        dynamicBuffer = new DynamicBuffer(device);
        profile = QualityProfile.ForLevel(world.Platform.Quality.Level);
        meshes = new MeshLibrary(profile.Segments);
        smallMeshes = new MeshLibrary(6);
        midMeshes = new MeshLibrary(Math.Min(8, profile.Segments));
    }

    /// <summary>The mesh at a detail fitting its size: small curved parts need few segments.</summary>
    MeshVertex[] MeshFor(MeshKind kind, in NMatrix m)
    {
        if (kind is MeshKind.Box or MeshKind.Plane or MeshKind.Wedge or MeshKind.Arrow or MeshKind.SolidArrow) return meshes.Get(kind);
        float size = MathF.Max(new NVector3(m.M11, m.M12, m.M13).LengthSquared(), MathF.Max(new NVector3(m.M21, m.M22, m.M23).LengthSquared(), new NVector3(m.M31, m.M32, m.M33).LengthSquared()));
        if (size < 0.5f * 0.5f) return smallMeshes.Get(kind);
        if (size < 4f * 4f) return midMeshes.Get(kind);
        return meshes.Get(kind);
    }

    /// <summary>Triangles and draw calls of the last frame (for the benchmark's report).</summary>
    public int LastTriangles { get; private set; }
    public int LastDrawCalls { get; private set; }
    public int ChunkCount => chunkList.Count;

    /// <summary>The frame's scene was hidden (the UI covers the window) and not drawn.</summary>
    public void Skipped()
    {
        LastTriangles = 0; LastDrawCalls = 0;
        // The map is still baked as it changes (behind a loading screen), so it is ready when it shows.
        FollowSettings();
        RebuildChunks();
    }
    public int RegionCount => regionList.Count;

    /// <summary>Follows the quality level and the light: a change of either bakes the map again.</summary>
    void FollowSettings()
    {
        var settings = world.Rendering;
        var q = QualityProfile.ForLevel(world.Platform.Quality.Level);
        if (q != profile)
        {
            if (q.Segments != meshes.Segments) { meshes = new MeshLibrary(q.Segments); midMeshes = new MeshLibrary(Math.Min(8, q.Segments)); }
            profile = q; allDirty = true; vehicleCache.Clear();
        }
        var lk = new LightKey(settings.Ambient, settings.SunColor, settings.SunDirection, settings.SunIntensity, settings.Sky);
        if (lk != lightKey) { lightKey = lk; light = new Lighting(settings); allDirty = true; vehicleCache.Clear(); }
    }

    public void Draw(float aspect) => Draw(aspect, null);

    /// <summary>
    /// Draws the scene. <paramref name="open"/>, when given, is the part of the window the scene
    /// shows through (opaque panels at the window's edges hide the rest): no pixel outside it is
    /// shaded. The picture is still made for the whole window, so nothing moves or stretches.
    /// </summary>
    public void Draw(float aspect, Microsoft.Xna.Framework.Rectangle? open)
    {
        var settings = world.Rendering;
        FollowSettings();

        device.Clear(ToX(settings.FogColor));
        device.ScissorRectangle = open ?? device.Viewport.Bounds;
        LastTriangles = 0; LastDrawCalls = 0;
        var cam = Camera.Main(world);
        if (cam == null) return;

        RebuildChunks();

        float drawDistance = MathF.Max(10f, settings.DrawDistance * profile.DistanceScale);
        float far = MathF.Min(cam.Far, drawDistance);
        var view = SceneMath.ToX(cam.RenderView);
        var proj = XMatrix.CreatePerspectiveFieldOfView(Math.Clamp(cam.FieldOfView, 1f, 170f) * MathUtil.Deg2Rad, aspect <= 0 ? 16f / 9f : aspect, MathF.Max(0.01f, cam.Near), MathF.Max(cam.Near + 1f, far));
        var frustum = this.frustum;
        frustum.Matrix = view * proj;
        var eye = cam.RenderPosition;
        var eyeX = SceneMath.ToX(eye);
        eyePosition = eye;

        float fogEnd = MathF.Min(settings.FogEnd * profile.FogScale, far * 0.98f);
        float fogStart = MathF.Min(settings.FogStart * profile.FogScale, fogEnd * 0.9f);
        fogged.World = XMatrix.Identity;
        fogged.View = view;
        fogged.Projection = proj;
        fogged.FogColor = new XVector3(settings.FogColor.R, settings.FogColor.G, settings.FogColor.B);
        fogged.FogStart = fogStart;
        fogged.FogEnd = fogEnd;

        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = solid;
        bool passApplied = false;
        // Beyond the end of the fog everything has the fog's colour: nothing there needs drawing.
        float reach = MathF.Min(drawDistance, fogEnd + 10f);

        // Static regions within reach and not hidden behind buildings, nearest first so hidden
        // pixels fail the depth test early; the small details of an area only near the camera.
        // Details are judged by the area they stand in; the slack of one area keeps what coarser
        // areas used to show from high viewpoints (markings seen from above).
        float detailDistance = MathF.Min(drawDistance, profile.DetailDistance + ChunkSize);
        // Areas beyond this are drawn in their far version, with round things cut coarser.
        float farDistance = MathF.Min(reach, MathF.Max(fogStart, profile.DetailDistance * 0.75f));
        int visible = 0;
        if (visibleRegions.Length < regionList.Count) { visibleRegions = new Region[regionList.Count * 2]; visibleDistances = new float[regionList.Count * 2]; }
        for (int i = 0; i < regionList.Count; i++)
        {
            var r = regionList[i];
            r.Visible = false;
            if (r.Buffer == null) continue;
            float d = DistanceToBox(eyeX, r.Bounds);
            if (d > reach) continue;
            if (frustum.Contains(r.Bounds) == Containment.Disjoint) continue;
            r.Visible = true;
            visibleDistances[visible] = d;
            visibleRegions[visible++] = r;
        }
        Array.Sort(visibleDistances, visibleRegions, 0, visible);
        visible = Occlude(cam, eyeX, reach, visible);

        // Moving drawables first: they are near the camera and hide what lies behind them.
        dynOpaque.Clear(); dynTrans.Clear();
        WriteDynamic(frustum, eye, reach);
        // Both lists go up in one upload, the transparent faces after the opaque ones.
        int dynamicOpaque = dynOpaque.Count, dynamicTrans = dynTrans.Count;
        var dynamic = dynamicOpaque + dynamicTrans > 0 ? dynamicBuffer.Upload(dynOpaque, dynTrans) : null;
        if (dynamicOpaque > 0) { Apply(ref passApplied); DrawBuffer(dynamic, 0, dynamicOpaque); }

        for (int i = 0; i < visible; i++)
        {
            var r = visibleRegions[i];
            Apply(ref passApplied);
            // Area by area: the plain geometry of the areas in view, then the details of those
            // near enough; neighbouring ranges in the buffer are joined into one call. The rows
            // of areas are walked from the camera's side, so near pixels are drawn first.
            int n = r.Chunks.Count;
            bool back = eye.Z > (r.Bounds.Min.Z + r.Bounds.Max.Z) * 0.5f;
            int runStart = 0, runEnd = 0;
            bool anyDetail = false, anyFar = false;
            for (int j = 0; j < n; j++)
            {
                var c = r.Chunks[back ? n - 1 - j : j];
                if (!c.Visible) continue;
                float d = c.Distance;
                if (d > farDistance) { anyFar |= c.FarCount > 0; continue; }
                if (c.DetailCount > 0 && d <= detailDistance && !c.OwnHidden) anyDetail = true;
                int count = c.OwnHidden ? c.PlainCount - c.OwnPlainCount : c.LargeHidden ? c.OwnPlainCount : c.PlainCount;
                if (count > 0) Extend(r, back, c.OwnHidden ? c.PlainStart + c.OwnPlainCount : c.PlainStart, count, ref runStart, ref runEnd);
            }
            DrawRange(r, runStart, runEnd - runStart);
            if (anyFar)
            {
                runStart = runEnd = 0;
                for (int j = 0; j < n; j++)
                {
                    var c = r.Chunks[back ? n - 1 - j : j];
                    if (!c.Visible || c.Distance <= farDistance) continue;
                    int count = c.OwnHidden ? c.FarCount - c.OwnFarCount : c.LargeHidden ? c.OwnFarCount : c.FarCount;
                    if (count > 0) Extend(r, back, c.OwnHidden ? c.FarStart + c.OwnFarCount : c.FarStart, count, ref runStart, ref runEnd);
                }
                DrawRange(r, runStart, runEnd - runStart);
            }
            if (!anyDetail) continue;
            // The details of the near areas, then those of the far areas in their far version.
            for (int pass = 0; pass < 2; pass++)
            {
                runStart = runEnd = 0;
                for (int j = 0; j < n; j++)
                {
                    var c = r.Chunks[back ? n - 1 - j : j];
                    if (!c.Visible || c.DetailCount == 0 || c.Distance > detailDistance || c.OwnHidden) continue;
                    bool farArea = c.Distance > farDistance;
                    if (farArea != (pass == 1)) continue;
                    if (frustum.Contains(c.DetailBounds) == Containment.Disjoint) continue;
                    if (farArea) Extend(r, back, c.FarDetailStart, c.FarDetailCount, ref runStart, ref runEnd);
                    else Extend(r, back, c.DetailStart, c.DetailCount, ref runStart, ref runEnd);
                }
                DrawRange(r, runStart, runEnd - runStart);
            }
        }

        DrawSky(cam, view, proj, far, settings);


        // Transparent last, without writing depth.
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = depthRead;
        device.RasterizerState = twoSided;
        passApplied = false;
        for (int i = visible - 1; i >= 0; i--)
        {
            var r = visibleRegions[i];
            if (r.TransCount == 0) continue;
            Apply(ref passApplied);
            DrawRange(r, r.TransStart, r.TransCount);
        }
        if (dynamicTrans > 0) { Apply(ref passApplied); DrawBuffer(dynamic, dynamicOpaque, dynamicTrans); }
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = solid;
    }

    void Apply(ref bool applied)
    {
        if (applied) return;
        fogged.CurrentTechnique.Passes[0].Apply();
        applied = true;
    }

    static float DistanceToBox(XVector3 p, XBox b) => XVector3.Distance(p, XVector3.Clamp(p, b.Min, b.Max));

    /// <summary>
    /// Adds a range to the run being gathered (walking the buffer up, or down when
    /// <paramref name="back"/>). A small gap (areas out of view with a few ground triangles) is
    /// drawn through, as it costs less than another call; otherwise the run is drawn first.
    /// </summary>
    void Extend(Region r, bool back, int start, int count, ref int runStart, ref int runEnd)
    {
        bool open = runEnd > runStart;
        if (back)
        {
            int gap = runStart - (start + count);
            if (!open || gap < 0 || gap > MaxDrawnGap) { DrawRange(r, runStart, runEnd - runStart); runEnd = start + count; }
            runStart = start;
        }
        else
        {
            int gap = start - runEnd;
            if (!open || gap < 0 || gap > MaxDrawnGap) { DrawRange(r, runStart, runEnd - runStart); runStart = start; }
            runEnd = start + count;
        }
    }

    /// <summary>Indices (three a triangle) of unseen geometry worth drawing to save a draw call.</summary>
    const int MaxDrawnGap = 3 * 48;

    void DrawRange(Region r, int start, int count)
    {
        if (count <= 0) return;
        device.SetVertexBuffer(r.Buffer);
        device.Indices = r.Indices;
        device.DrawIndexedPrimitives(PrimitiveType.TriangleList, 0, start, count / 3);
        LastTriangles += count / 3; LastDrawCalls++;
    }

    void DrawBuffer(VertexBuffer? vb, int start, int count)
    {
        if (vb == null || count == 0) return;
        device.SetVertexBuffer(vb);
        device.DrawPrimitives(PrimitiveType.TriangleList, start, count / 3);
        LastTriangles += count / 3; LastDrawCalls++;
    }

    // ---- light ----------------------------------------------------------------------------------

    readonly record struct LightKey(EColor Ambient, EColor Sun, NVector3 SunDirection, float SunIntensity, EColor Sky);

    /// <summary>Sun, sky fill and ambient light, applied per face.</summary>
    readonly struct Lighting
    {
        readonly NVector3 toSun, toFill, ambient, sun, fill;

        public Lighting(RenderSettings s)
        {
            var dir = s.SunDirection.LengthSquared() > 1e-8f ? NVector3.Normalize(s.SunDirection) : -NVector3.UnitY;
            toSun = -dir;
            // A faint fill from the sky opposite the sun keeps shaded faces from going flat.
            var f = new NVector3(dir.X, 0.35f, dir.Z);
            toFill = f.LengthSquared() > 1e-6f ? NVector3.Normalize(f) : NVector3.UnitY;
            ambient = new(s.Ambient.R, s.Ambient.G, s.Ambient.B);
            sun = new NVector3(s.SunColor.R, s.SunColor.G, s.SunColor.B) * s.SunIntensity;
            fill = new NVector3(s.Sky.R, s.Sky.G, s.Sky.B) * 0.18f;
        }

        public NVector3 At(NVector3 n) =>
            ambient + sun * MathF.Max(0, NVector3.Dot(n, toSun)) + fill * MathF.Max(0, NVector3.Dot(n, toFill));

        /// <summary>The colour of a face: lit albedo, brightened towards full colour as it glows.</summary>
        public XColor Shade(EColor albedo, float emissive, NVector3 n)
        {
            var l = At(n);
            float e = Math.Clamp(emissive, 0f, 1f);
            if (e > 0) l += (new NVector3(1.1f) - l) * e;
            return new XColor(MathF.Min(1, albedo.R * l.X), MathF.Min(1, albedo.G * l.Y), MathF.Min(1, albedo.B * l.Z), Math.Clamp(albedo.A, 0, 1));
        }
    }

    public void Dispose()
    {
        registry.StaticChanged -= OnStaticChanged;
        foreach (var r in regionList) { r.Buffer?.Dispose(); r.Indices?.Dispose(); }
        fogged.Dispose(); sky.Dispose();
        dynamicBuffer.Dispose(); skyBuffer?.Dispose();
        solid.Dispose(); twoSided.Dispose(); depthRead.Dispose();
    }

    /// <summary>A 32 m area of the map: the unit in which static items are baked when they change.</summary>
    sealed class Chunk(Region region, int order)
    {
        public readonly Region Region = region;
        /// <summary>Row-major position within its region, which orders the areas in the region's buffer.</summary>
        public readonly int Order = order;
        public readonly List<Behaviour> Items = new();
        public bool Dirty = true, Empty = true, Visible;
        public float Distance;
        /// <summary>The area's share of the big items (the ground, long roads), cut up once.</summary>
        public VertexPositionColor[]? Large;
        public int PlainCount, FarCount, DetailCount, FarDetailCount, TransCount, PlainStart, FarStart, DetailStart, FarDetailStart;
        /// <summary>How much of the plain and far geometry is the area's own (the share of big items follows).</summary>
        public int OwnPlainCount, OwnFarCount;
        public XBox Bounds, LargeBounds, DetailBounds, OwnBounds;
        /// <summary>This frame: the area's own things, or its share of big items, lie hidden behind buildings.</summary>
        public bool OwnHidden, LargeHidden;
        /// <summary>The area's big solid boxes, which hide what lies behind them.</summary>
        public readonly List<Occluder> Occluders = new();
    }

    /// <summary>A square of areas drawn from one vertex buffer.</summary>
    sealed class Region
    {
        public readonly List<Chunk> Chunks = new();
        public bool Dirty = true, Visible;
        public VertexBuffer? Buffer;
        public IndexBuffer? Indices;
        public int TransStart, TransCount;
        public XBox Bounds;
    }

    /// <summary>
    /// A dynamic vertex buffer that grows to the largest frame seen. It starts small: every upload
    /// hands the driver a fresh buffer of its whole size, so a large one costs each frame.
    /// </summary>
    sealed class DynamicBuffer : IDisposable
    {
        const int Smallest = 1 << 12;
        readonly GraphicsDevice device;
        DynamicVertexBuffer? vb;
        public DynamicBuffer(GraphicsDevice device) { this.device = device; }

        /// <summary>Uploads <paramref name="first"/> and then <paramref name="second"/>, which starts at vertex first.Count.</summary>
        public DynamicVertexBuffer Upload(VertexList first, VertexList second)
        {
            int count = first.Count + second.Count;
            if (vb == null || vb.VertexCount < count)
            {
                vb?.Dispose();
                int size = Smallest;
                while (size < count) size *= 2;
                vb = new DynamicVertexBuffer(device, VertexPositionColor.VertexDeclaration, size, BufferUsage.WriteOnly);
            }
            if (second.Count == 0) vb.SetData(first.Items, 0, first.Count, SetDataOptions.Discard);
            else
            {
                // One upload: the second list is copied behind the first in the first's array.
                first.Reserve(second.Count);
                Array.Copy(second.Items, 0, first.Items, first.Count, second.Count);
                vb.SetData(first.Items, 0, count, SetDataOptions.Discard);
            }
            return vb;
        }

        public void Dispose() => vb?.Dispose();
    }
}

internal static class SceneMath
{
    public static XMatrix ToX(NMatrix m) => new(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
    public static XVector3 ToX(NVector3 v) => new(v.X, v.Y, v.Z);
}
