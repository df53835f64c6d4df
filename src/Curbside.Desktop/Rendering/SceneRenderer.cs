using Curbside.Engine;
using Microsoft.Xna.Framework.Graphics;
using NVector3 = System.Numerics.Vector3;
using NMatrix = System.Numerics.Matrix4x4;
using XColor = Microsoft.Xna.Framework.Color;
using XVector3 = Microsoft.Xna.Framework.Vector3;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XBox = Microsoft.Xna.Framework.BoundingBox;
using XSphere = Microsoft.Xna.Framework.BoundingSphere;
using XFrustum = Microsoft.Xna.Framework.BoundingFrustum;
using Containment = Microsoft.Xna.Framework.ContainmentType;
using EColor = Curbside.Engine.Color;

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
/// frame costs a few dozen draw calls however big the map. Moving drawables are written into one
/// dynamic buffer each frame. A sky dome fills what is left. Steady frames allocate nothing.
/// </summary>
internal sealed class SceneRenderer : IDisposable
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
    /// <summary>Upright faces lower than this (metres) are the edges of paint and paving on the ground: too thin to see.</summary>
    const float ThinEdge = 0.035f;

    readonly GraphicsDevice device;
    readonly World world;
    readonly RenderRegistry registry;
    readonly BasicEffect fogged, sky;
    readonly Dictionary<long, Chunk> chunks = new();
    readonly List<Chunk> chunkList = new();
    readonly Dictionary<Behaviour, Chunk> chunkOf = new(ReferenceEqualityComparer.Instance);
    readonly VertexList dynOpaque = new(), dynTrans = new(), bakeOpaque = new(), bakeDetail = new(), bakeTrans = new(), bakeFar = new();
    readonly DynamicBuffer opaqueBuffer, transBuffer;
    readonly RenderPart[] partScratch = new RenderPart[Math.Max(Figure.MaxParts, VehicleLook.MaxParts)];
    readonly RasterizerState solid = new() { CullMode = CullMode.CullCounterClockwiseFace };
    readonly RasterizerState twoSided = new() { CullMode = CullMode.None };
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
        opaqueBuffer = new DynamicBuffer(device);
        transBuffer = new DynamicBuffer(device);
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

    void OnStaticChanged(Behaviour b, bool added)
    {
        // Big things (the ground, long roads) are cut up between the areas they cross.
        if (b is MeshRenderer mr && !mr.Transparent && SizeOf(mr.MeshMatrix) > ChunkSize)
        {
            if (added) { if (!largeItems.Contains(mr)) largeItems.Add(mr); }
            else largeItems.Remove(mr);
            largeDirty = true;
            return;
        }
        if (added)
        {
            if (chunkOf.ContainsKey(b)) return;
            var chunk = ChunkFor(b);
            chunk.Items.Add(b);
            chunk.Dirty = true;
            chunkOf[b] = chunk;
        }
        else if (chunkOf.Remove(b, out var chunk))
        {
            chunk.Items.Remove(b);
            chunk.Dirty = true;
        }
    }

    readonly List<MeshRenderer> largeItems = new();
    bool largeDirty;

    static float SizeOf(in NMatrix m) =>
        MathF.Max(new NVector3(m.M11, m.M12, m.M13).Length(), MathF.Max(new NVector3(m.M21, m.M22, m.M23).Length(), new NVector3(m.M31, m.M32, m.M33).Length()));

    Chunk ChunkFor(Behaviour b) => ChunkAt(b.Transform.Position);

    Chunk ChunkAt(NVector3 p)
    {
        int cx = (int)MathF.Floor(p.X / ChunkSize), cz = (int)MathF.Floor(p.Z / ChunkSize);
        long key = ((long)cx << 32) ^ (uint)cz;
        if (!chunks.TryGetValue(key, out var c))
        {
            int rx = (int)MathF.Floor(cx / (float)RegionAreas), rz = (int)MathF.Floor(cz / (float)RegionAreas);
            long rkey = ((long)rx << 32) ^ (uint)rz;
            if (!regions.TryGetValue(rkey, out var r))
            {
                r = new Region();
                regions[rkey] = r;
                regionList.Add(r);
            }
            c = new Chunk(r, (cz - rz * RegionAreas) * RegionAreas + (cx - rx * RegionAreas));
            chunks[key] = c;
            chunkList.Add(c);
            // Areas in a row of the region lie next to each other in its buffer, so details of
            // neighbouring areas are drawn in one call.
            int at = 0;
            while (at < r.Chunks.Count && r.Chunks[at].Order < c.Order) at++;
            r.Chunks.Insert(at, c);
            r.Dirty = true;
        }
        return c;
    }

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

    public void Draw(float aspect)
    {
        var settings = world.Rendering;
        FollowSettings();

        device.Clear(ToX(settings.FogColor));
        LastTriangles = 0; LastDrawCalls = 0;
        var cam = Camera.Main(world);
        if (cam == null) return;

        RebuildChunks();

        float drawDistance = MathF.Max(10f, settings.DrawDistance * profile.DistanceScale);
        float far = MathF.Min(cam.Far, drawDistance);
        var view = SceneMath.ToX(cam.View);
        var proj = XMatrix.CreatePerspectiveFieldOfView(Math.Clamp(cam.FieldOfView, 1f, 170f) * MathUtil.Deg2Rad, aspect <= 0 ? 16f / 9f : aspect, MathF.Max(0.01f, cam.Near), MathF.Max(cam.Near + 1f, far));
        var frustum = this.frustum;
        frustum.Matrix = view * proj;
        var eye = cam.Transform.Position;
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

        // Moving drawables first: they are near the camera and hide what lies behind them.
        dynOpaque.Clear(); dynTrans.Clear();
        WriteDynamic(frustum, eye, reach);
        if (dynOpaque.Count > 0) { Apply(ref passApplied); DrawBuffer(opaqueBuffer.Upload(dynOpaque), dynOpaque.Count); }

        // Static regions within reach, nearest first so hidden pixels fail the depth test early;
        // the small details of an area only near the camera.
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
                c.Visible = false;
                if (c.Empty) continue;
                float d = DistanceToBox(eyeX, c.Bounds);
                if (d > reach || frustum.Contains(c.Bounds) == Containment.Disjoint) continue;
                c.Visible = true;
                c.Distance = d;
                if (d > farDistance) { anyFar |= c.FarCount > 0; continue; }
                if (c.DetailCount > 0 && d <= detailDistance) anyDetail = true;
                if (c.PlainCount > 0) Extend(r, back, c.PlainStart, c.PlainCount, ref runStart, ref runEnd);
            }
            DrawRange(r, runStart, runEnd - runStart);
            if (anyFar)
            {
                runStart = runEnd = 0;
                for (int j = 0; j < n; j++)
                {
                    var c = r.Chunks[back ? n - 1 - j : j];
                    if (!c.Visible || c.Distance <= farDistance || c.FarCount == 0) continue;
                    Extend(r, back, c.FarStart, c.FarCount, ref runStart, ref runEnd);
                }
                DrawRange(r, runStart, runEnd - runStart);
            }
            if (!anyDetail) continue;
            runStart = runEnd = 0;
            for (int j = 0; j < n; j++)
            {
                var c = r.Chunks[back ? n - 1 - j : j];
                if (!c.Visible || c.DetailCount == 0 || c.Distance > detailDistance) continue;
                if (frustum.Contains(c.DetailBounds) == Containment.Disjoint) continue;
                Extend(r, back, c.DetailStart, c.DetailCount, ref runStart, ref runEnd);
            }
            DrawRange(r, runStart, runEnd - runStart);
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
        if (dynTrans.Count > 0) { Apply(ref passApplied); DrawBuffer(transBuffer.Upload(dynTrans), dynTrans.Count); }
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

    void DrawBuffer(VertexBuffer? vb, int count)
    {
        if (vb == null || count == 0) return;
        device.SetVertexBuffer(vb);
        device.DrawPrimitives(PrimitiveType.TriangleList, 0, count / 3);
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

    // ---- moving drawables ------------------------------------------------------------------------

    void WriteDynamic(XFrustum frustum, NVector3 eye, float drawDistance)
    {
        var ms = registry.DynamicMeshes;
        for (int i = 0; i < ms.Count; i++)
        {
            var m = ms[i];
            if (!m.IsActiveAndEnabled || m.Color.A <= 0.001f) continue;
            var matrix = m.MeshMatrix;
            if (!Visible(frustum, eye, matrix, drawDistance, 0.9f, false)) continue;
            AppendMesh(m.Transparent ? dynTrans : dynOpaque, MeshFor(m.Mesh, matrix), matrix, m.Color, m.Emissive, subdivide: false);
        }

        var vs = registry.Vehicles;
        for (int i = 0; i < vs.Count; i++)
        {
            var v = vs[i];
            if (!v.IsActiveAndEnabled) continue;
            // Merged meshes are made for every vehicle present, seen or not, so none is built mid-drive.
            var vm = MeshOf(v);
            var matrix = v.Transform.WorldMatrix;
            var size = v.Size;
            if (!Visible(frustum, eye, NMatrix.CreateTranslation(0, size.Y / 2, 0) * matrix, drawDistance, size.Length() * 0.5f, true)) continue;
            AppendVehicle(vm, matrix, dynOpaque, dynTrans);
        }

        var fs = registry.Figures;
        float figureDistance = MathF.Min(drawDistance, profile.FigureDistance);
        bool shadows = profile.Shadows && world.Rendering.BlobShadows;
        for (int i = 0; i < fs.Count; i++)
        {
            var f = fs[i];
            if (!f.IsActiveAndEnabled) continue;
            var matrix = f.Transform.WorldMatrix;
            if (!Visible(frustum, eye, NMatrix.CreateTranslation(0, 0.9f, 0) * matrix, figureDistance, f.Height * 0.6f, true)) continue;
            int n = f.BuildPose(partScratch);
            for (int p = 0; p < n; p++)
            {
                ref readonly var part = ref partScratch[p];
                var pm = part.Local * matrix;
                AppendMesh(part.Transparent ? dynTrans : dynOpaque, MeshFor(part.Mesh, pm), pm, part.Color, part.Emissive, subdivide: false);
            }
            if (shadows)
            {
                float k = 0.7f * f.Height / 1.75f;
                AppendMesh(dynTrans, meshes.Get(MeshKind.Plane), NMatrix.CreateScale(k, 1, k) * NMatrix.CreateTranslation(0, 0.03f, 0) * matrix, ShadowColor, 1, false);
            }
        }
    }

    static readonly EColor ShadowColor = new(0, 0, 0, 0.25f);

    static bool Visible(XFrustum frustum, NVector3 eye, NMatrix m, float maxDistance, float radius, bool absolute)
    {
        var c = m.Translation;
        float r = radius;
        if (!absolute)
        {
            float sx = new NVector3(m.M11, m.M12, m.M13).Length(), sy = new NVector3(m.M21, m.M22, m.M23).Length(), sz = new NVector3(m.M31, m.M32, m.M33).Length();
            r = radius * MathF.Max(sx, MathF.Max(sy, sz));
        }
        if (NVector3.Distance(c, eye) - r > maxDistance) return false;
        return frustum.Contains(new XSphere(SceneMath.ToX(c), r)) != Containment.Disjoint;
    }

    /// <summary>Appends a unit mesh transformed by <paramref name="m"/>, shading each face by its normal.</summary>
    void AppendMesh(VertexList list, MeshVertex[] mesh, NMatrix m, EColor color, float emissive, bool subdivide, MeshRenderer? self = null)
    {
        var around = self != null ? SolidsAround(self) : null;
        // Moving opaque geometry is rebuilt every frame anyway, so faces turned away from the eye
        // are dropped here instead of costing the GPU a triangle each.
        bool cull = !subdivide && list == dynOpaque;
        bool flip = m.GetDeterminant() < 0;
        list.Reserve(mesh.Length);
        for (int i = 0; i + 2 < mesh.Length; i += 3)
        {
            var a = NVector3.Transform(mesh[i].Position, m);
            var b = NVector3.Transform(mesh[i + 1].Position, m);
            var c = NVector3.Transform(mesh[i + 2].Position, m);
            if (flip) (b, c) = (c, b);
            var n = NVector3.Cross(b - a, c - a);
            float len = n.Length();
            if (len < 1e-12f) continue;
            n /= len;
            if (cull && NVector3.Dot(n, a - eyePosition) >= 0) continue;
            if (subdivide)
            {
                // The undersides of things standing on the ground are never seen, nor the edges of
                // paint and paving a few centimetres high.
                if (n.Y < -0.99f && MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < 0.25f) continue;
                if (MathF.Abs(n.Y) < 0.2f && MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) - MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) < ThinEdge) continue;
                if (around != null && Buried(around, self!, a, b, c, n)) continue;
                AppendSubdivided(list, a, b, c, light.Shade(color, emissive, n), 0);
            }
            else Put(list, a, b, c, light.Shade(color, emissive, n));
        }
    }

    static void Put(VertexList list, NVector3 a, NVector3 b, NVector3 c, XColor col)
    {
        list.Reserve(3);
        var items = list.Items;
        int k = list.Count;
        items[k].Position = SceneMath.ToX(a); items[k].Color = col;
        items[k + 1].Position = SceneMath.ToX(b); items[k + 1].Color = col;
        items[k + 2].Position = SceneMath.ToX(c); items[k + 2].Color = col;
        list.Count = k + 3;
    }

    /// <summary>Splits long triangles at the middle of their longest edge until fog can follow them.</summary>
    static void AppendSubdivided(VertexList list, NVector3 a, NVector3 b, NVector3 c, XColor col, int depth)
    {
        float ab = NVector3.DistanceSquared(a, b), bc = NVector3.DistanceSquared(b, c), ca = NVector3.DistanceSquared(c, a);
        float longest = MathF.Max(ab, MathF.Max(bc, ca));
        if (depth >= 14 || longest <= MaxBakedEdge * MaxBakedEdge) { Put(list, a, b, c, col); return; }
        if (longest == ab) { var m = (a + b) * 0.5f; AppendSubdivided(list, a, m, c, col, depth + 1); AppendSubdivided(list, m, b, c, col, depth + 1); }
        else if (longest == bc) { var m = (b + c) * 0.5f; AppendSubdivided(list, a, b, m, col, depth + 1); AppendSubdivided(list, a, m, c, col, depth + 1); }
        else { var m = (c + a) * 0.5f; AppendSubdivided(list, a, b, m, col, depth + 1); AppendSubdivided(list, m, b, c, col, depth + 1); }
    }

    readonly record struct VehicleKey(VehicleLook? Look, EColor Body, EColor Accent, bool Lights, bool Detail, bool Shadow);

    /// <summary>A vehicle's parts merged into one mesh in its own space, with a colour per face.</summary>
    sealed class VehicleMesh
    {
        public NVector3[] Positions = Array.Empty<NVector3>();
        public NVector3[] Normals = Array.Empty<NVector3>();
        public EColor[] Colours = Array.Empty<EColor>();
        public float[] Glow = Array.Empty<float>();
    }

    readonly List<(VehicleKey, VehicleMesh)> vehicleCache = new();
    static bool Same(EColor a, EColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    VehicleMesh MeshOf(VehicleModel v)
    {
        var key = new VehicleKey(v.Look, v.Body, v.Accent, v.LightsOn, profile.VehicleDetail, profile.Shadows && world.Rendering.BlobShadows);
        for (int i = 0; i < vehicleCache.Count; i++)
        {
            var (k, m) = vehicleCache[i];
            if (ReferenceEquals(k.Look, key.Look) && k.Lights == key.Lights && k.Detail == key.Detail && k.Shadow == key.Shadow && Same(k.Body, key.Body) && Same(k.Accent, key.Accent)) return m;
        }
        int n = key.Look?.BuildParts(key.Body, key.Accent, key.Lights, key.Detail, key.Shadow, partScratch) ?? 0;
        var pos = new List<NVector3>(); var nor = new List<NVector3>(); var col = new List<EColor>(); var glow = new List<float>();
        for (int p = 0; p < n; p++)
        {
            var part = partScratch[p];
            var mesh = MeshFor(part.Mesh, part.Local);
            for (int i = 0; i + 2 < mesh.Length; i += 3)
            {
                var a = NVector3.Transform(mesh[i].Position, part.Local);
                var b = NVector3.Transform(mesh[i + 1].Position, part.Local);
                var c = NVector3.Transform(mesh[i + 2].Position, part.Local);
                var nn = NVector3.Cross(b - a, c - a);
                if (nn.LengthSquared() < 1e-14f) continue;
                pos.Add(a); pos.Add(b); pos.Add(c);
                nor.Add(NVector3.Normalize(nn));
                col.Add(part.Color);
                glow.Add(part.Transparent ? 1f : part.Emissive);
            }
        }
        var vm = new VehicleMesh { Positions = pos.ToArray(), Normals = nor.ToArray(), Colours = col.ToArray(), Glow = glow.ToArray() };
        vehicleCache.Add((key, vm));
        return vm;
    }

    /// <summary>Appends a vehicle: its parts are merged once per look into a local mesh, then moved and lit as one.</summary>
    void AppendVehicle(VehicleMesh vm, NMatrix world, VertexList opaque, VertexList trans)
    {
        var p = vm.Positions;
        for (int i = 0, t = 0; i + 2 < p.Length; i += 3, t++)
        {
            var colour = vm.Colours[t];
            var nrm = NVector3.TransformNormal(vm.Normals[t], world);
            float len = nrm.Length();
            nrm = len > 1e-8f ? nrm / len : NVector3.UnitY;
            var a = NVector3.Transform(p[i], world);
            bool opaqueFace = colour.A >= 0.999f;
            if (opaqueFace && opaque == dynOpaque && NVector3.Dot(nrm, a - eyePosition) >= 0) continue;
            Put(opaqueFace ? opaque : trans, a, NVector3.Transform(p[i + 1], world), NVector3.Transform(p[i + 2], world),
                light.Shade(colour, vm.Glow[t], nrm));
        }
    }

    // ---- static areas -----------------------------------------------------------------------------

    void RebuildChunks()
    {
        if (largeDirty || allDirty) BakeLarge();
        for (int i = 0; i < chunkList.Count; i++)
        {
            var c = chunkList[i];
            if (c.Dirty || allDirty) Bake(c);
        }
        allDirty = false;
        for (int i = 0; i < regionList.Count; i++)
            if (regionList[i].Dirty) Gather(regionList[i]);
    }

    /// <summary>Lays a region's areas out in its buffer: all plain geometry, the far versions, the details area by area, then the transparent faces.</summary>
    void Gather(Region r)
    {
        r.Dirty = false;
        var all = bakeOpaque.Cleared();
        var min = new XVector3(float.MaxValue); var max = new XVector3(float.MinValue);
        foreach (var c in r.Chunks)
            if (!c.Empty) { min = XVector3.Min(min, c.Bounds.Min); max = XVector3.Max(max, c.Bounds.Max); }
        foreach (var c in r.Chunks) { c.PlainStart = all.Count; AppendArray(all, c.Plain, c.PlainCount); }
        foreach (var c in r.Chunks) { c.FarStart = all.Count; AppendArray(all, c.Far, c.FarCount); }
        foreach (var c in r.Chunks) { c.DetailStart = all.Count; AppendArray(all, c.Detail, c.DetailCount); }
        r.TransStart = all.Count;
        foreach (var c in r.Chunks) AppendArray(all, c.Trans, c.TransCount);
        r.TransCount = all.Count - r.TransStart;
        r.Buffer?.Dispose(); r.Indices?.Dispose();
        r.Buffer = null; r.Indices = null;
        r.Bounds = default;
        if (all.Count == 0) return;
        // Indexed: the two triangles of a flat quad share two corners, so a third fewer vertices
        // go through the vertex stage. Ranges above are counted in indices, one per corner.
        var unique = bakeDetail.Cleared();
        if (indexScratch.Length < all.Count) indexScratch = new int[all.Count * 2];
        for (int i = 0; i < all.Count; i++)
        {
            var v = all.Items[i];
            int found = -1;
            for (int k = unique.Count - 1; k >= 0 && k >= unique.Count - 4; k--)
                if (unique.Items[k].Position == v.Position && unique.Items[k].Color == v.Color) { found = k; break; }
            if (found < 0) { unique.Reserve(1); found = unique.Count; unique.Items[unique.Count++] = v; }
            indexScratch[i] = found;
        }
        r.Buffer = Upload(null, unique, out _);
        r.Indices = new IndexBuffer(device, IndexElementSize.ThirtyTwoBits, all.Count, BufferUsage.WriteOnly);
        r.Indices.SetData(indexScratch, 0, all.Count);
        r.Bounds = new XBox(min, max);
    }

    int[] indexScratch = Array.Empty<int>();

    static void AppendArray(VertexList to, VertexPositionColor[]? from, int count)
    {
        if (from == null || count == 0) return;
        to.Reserve(count);
        Array.Copy(from, 0, to.Items, to.Count, count);
        to.Count += count;
    }

    static VertexPositionColor[]? Keep(VertexList list) => list.Count == 0 ? null : list.Items.AsSpan(0, list.Count).ToArray();

    /// <summary>Bakes the big static items and hands each triangle to the area its centre lies in.</summary>
    void BakeLarge()
    {
        largeDirty = false;
        var byChunk = new Dictionary<Chunk, VertexList>();
        var all = new VertexList();
        foreach (var m in largeItems)
        {
            if (m.IsDestroyed || m.Color.A <= 0.001f) continue;
            all.Clear();
            var matrix = m.MeshMatrix;
            AppendMesh(all, MeshFor(m.Mesh, matrix), matrix, m.Color, m.Emissive, subdivide: true);
            for (int i = 0; i + 2 < all.Count; i += 3)
            {
                var p = all.Items[i].Position + all.Items[i + 1].Position + all.Items[i + 2].Position;
                var chunk = ChunkAt(new NVector3(p.X / 3, p.Y / 3, p.Z / 3));
                // Most areas get a few ground triangles: a list each starts small (thousands of areas).
                if (!byChunk.TryGetValue(chunk, out var list)) byChunk[chunk] = list = new VertexList(48);
                list.Reserve(3);
                Array.Copy(all.Items, i, list.Items, list.Count, 3);
                list.Count += 3;
            }
        }
        foreach (var c in chunkList)
        {
            byChunk.TryGetValue(c, out var list);
            c.Large = list;
            c.LargeBounds = list != null ? BoundsOf(list, Empty, Empty) : default;
            c.Dirty = true;
        }
    }

    static readonly VertexList Empty = new(3);

    static void Append(VertexList to, VertexList from)
    {
        to.Reserve(from.Count);
        Array.Copy(from.Items, 0, to.Items, to.Count, from.Count);
        to.Count += from.Count;
    }

    void Bake(Chunk c)
    {
        c.Dirty = false;
        bakeOpaque.Clear(); bakeDetail.Clear(); bakeTrans.Clear(); bakeFar.Clear();
        GatherSolids(c);
        foreach (var b in c.Items)
        {
            if (b.IsDestroyed) continue;
            if (b is MeshRenderer m)
            {
                if (m.Color.A <= 0.001f) continue;
                var matrix = m.MeshMatrix;
                var list = m.Transparent ? bakeTrans : IsDetail(matrix) ? bakeDetail : bakeOpaque;
                AppendMesh(list, MeshFor(m.Mesh, matrix), matrix, m.Color, m.Emissive, subdivide: true, m);
                if (list == bakeOpaque)
                    AppendMesh(bakeFar, farMeshes.Get(m.Mesh), matrix, m.Color, m.Emissive, subdivide: true, m);
            }
            else if (b is VehicleModel v)
                AppendVehicle(MeshOf(v), v.Transform.WorldMatrix, bakeDetail, bakeTrans);
        }
        var small = BoundsOf(bakeOpaque, bakeDetail, bakeTrans);
        c.DetailBounds = bakeDetail.Count > 0 ? BoundsOf(bakeDetail, Empty, Empty) : default;
        bool hasSmall = bakeOpaque.Count + bakeDetail.Count + bakeTrans.Count > 0;
        bool hasLarge = c.Large is { Count: > 0 };
        // Layout of the area's buffer: plain geometry, the area's share of big items, then details.
        if (hasLarge) { Append(bakeOpaque, c.Large!); Append(bakeFar, c.Large!); }
        c.PlainCount = bakeOpaque.Count; c.Plain = Keep(bakeOpaque);
        c.FarCount = bakeFar.Count; c.Far = Keep(bakeFar);
        c.DetailCount = bakeDetail.Count; c.Detail = Keep(bakeDetail);
        c.TransCount = bakeTrans.Count; c.Trans = Keep(bakeTrans);
        c.Region.Dirty = true;
        c.Empty = !hasSmall && !hasLarge;
        c.Bounds = !hasSmall ? c.LargeBounds : !hasLarge ? small : XBox.CreateMerged(small, c.LargeBounds);
    }

    // ---- faces buried inside solid boxes ----------------------------------------------------------

    /// <summary>An opaque box of an area: the inverse of its mesh matrix (world to unit box) and its world bounds.</summary>
    readonly record struct Solid(MeshRenderer Item, NMatrix ToUnit, NVector3 Min, NVector3 Max);

    // The area's opaque boxes by the object that carries them: the parts of a building, or of a row
    // of parked cars, sit on one object, and a face inside another part of the same thing is never
    // seen (a car's cabin standing in its body, a roof unit's underside on the roof).
    readonly Dictionary<SceneObject, List<Solid>> solids = new(ReferenceEqualityComparer.Instance);
    readonly Stack<List<Solid>> spareSolids = new();

    void GatherSolids(Chunk c)
    {
        foreach (var l in solids.Values) { l.Clear(); spareSolids.Push(l); }
        solids.Clear();
        foreach (var b in c.Items)
        {
            if (b is not MeshRenderer { Mesh: MeshKind.Box, Transparent: false } m || b.IsDestroyed || m.Color.A < 0.999f) continue;
            var matrix = m.MeshMatrix;
            if (!NMatrix.Invert(matrix, out var toUnit)) continue;
            var min = new NVector3(float.MaxValue); var max = new NVector3(float.MinValue);
            for (int k = 0; k < 8; k++)
            {
                var p = NVector3.Transform(new NVector3((k & 1) - 0.5f, ((k >> 1) & 1) - 0.5f, ((k >> 2) & 1) - 0.5f), matrix);
                min = NVector3.Min(min, p); max = NVector3.Max(max, p);
            }
            var key = m.Owner;
            if (!solids.TryGetValue(key, out var list)) solids[key] = list = spareSolids.Count > 0 ? spareSolids.Pop() : new List<Solid>();
            list.Add(new Solid(m, toUnit, min, max));
        }
    }

    List<Solid>? SolidsAround(MeshRenderer m) =>
        solids.TryGetValue(m.Owner, out var list) && list.Count > 1 ? list : null;

    /// <summary>
    /// True when the triangle lies wholly inside (or on) another opaque box of the same object and
    /// looks into it: just in front of the face is solid. A face lying on the box's own surface and
    /// looking out (two boxes in one place) stays.
    /// </summary>
    static bool Buried(List<Solid> around, MeshRenderer self, NVector3 a, NVector3 b, NVector3 c, NVector3 normal)
    {
        var front = (a + b + c) / 3f + normal * 1e-3f;
        const float Slack = 1e-3f; // metres, for the bounds; inside the unit box a ten-thousandth of its size
        var min = NVector3.Min(a, NVector3.Min(b, c)); var max = NVector3.Max(a, NVector3.Max(b, c));
        for (int i = 0; i < around.Count; i++)
        {
            var s = around[i];
            if (s.Item == self) continue;
            if (min.X < s.Min.X - Slack || min.Y < s.Min.Y - Slack || min.Z < s.Min.Z - Slack
                || max.X > s.Max.X + Slack || max.Y > s.Max.Y + Slack || max.Z > s.Max.Z + Slack) continue;
            if (InUnitBox(NVector3.Transform(a, s.ToUnit)) && InUnitBox(NVector3.Transform(b, s.ToUnit)) && InUnitBox(NVector3.Transform(c, s.ToUnit))
                && InUnitBox(NVector3.Transform(front, s.ToUnit), 0.49999f)) return true;
        }
        return false;
    }

    static bool InUnitBox(NVector3 p, float half = 0.5001f) => MathF.Abs(p.X) <= half && MathF.Abs(p.Y) <= half && MathF.Abs(p.Z) <= half;

    static bool IsDetail(NMatrix m)
    {
        float sx = new NVector3(m.M11, m.M12, m.M13).Length(), sy = new NVector3(m.M21, m.M22, m.M23).Length(), sz = new NVector3(m.M31, m.M32, m.M33).Length();
        return MathF.Max(sx, MathF.Max(sy, sz)) < DetailSize;
    }

    static XBox BoundsOf(VertexList a, VertexList b, VertexList c)
    {
        var min = new XVector3(float.MaxValue); var max = new XVector3(float.MinValue);
        Grow(a, ref min, ref max); Grow(b, ref min, ref max); Grow(c, ref min, ref max);
        return new XBox(min, max);
    }

    static void Grow(VertexList l, ref XVector3 min, ref XVector3 max)
    {
        for (int i = 0; i < l.Count; i++)
        {
            min = XVector3.Min(min, l.Items[i].Position);
            max = XVector3.Max(max, l.Items[i].Position);
        }
    }

    VertexBuffer? Upload(VertexBuffer? old, VertexList list, out int count)
    {
        old?.Dispose();
        count = list.Count;
        if (count == 0) return null;
        var vb = new VertexBuffer(device, VertexPositionColor.VertexDeclaration, count, BufferUsage.WriteOnly);
        vb.SetData(list.Items, 0, count);
        return vb;
    }

    // ---- sky -------------------------------------------------------------------------------------

    EColor skyTop, skyHorizon, skyBelow;

    void DrawSky(Camera cam, XMatrix view, XMatrix proj, float far, RenderSettings s)
    {
        if (skyBuffer == null || skyTop != s.Sky || skyHorizon != s.Horizon || skyBelow != s.FogColor) BuildSky(s);
        // The dome follows the camera just inside the far plane. It is drawn after the opaque
        // scene with the depth test on, so only the pixels that show sky are shaded.
        float radius = far * 0.92f;
        var e = cam.Transform.Position;
        sky.World = XMatrix.CreateScale(radius) * XMatrix.CreateTranslation(e.X, e.Y, e.Z);
        sky.View = view;
        sky.Projection = proj;
        device.DepthStencilState = depthRead;
        device.RasterizerState = twoSided;
        device.SetVertexBuffer(skyBuffer);
        sky.CurrentTechnique.Passes[0].Apply();
        device.DrawPrimitives(PrimitiveType.TriangleList, 0, skyBuffer!.VertexCount / 3);
        LastDrawCalls++;
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = solid;
    }

    void BuildSky(RenderSettings s)
    {
        skyTop = s.Sky; skyHorizon = s.Horizon; skyBelow = s.FogColor;
        const int seg = 24;
        // Below the horizon band the clear colour (the fog colour) shows, so the dome stops there.
        float[] lats = { -10, 0, 6, 18, 40, 90 };
        var verts = new List<VertexPositionColor>();
        XColor ColourAt(float lat)
        {
            EColor c = lat <= 0
                ? EColor.Lerp(s.Horizon, s.FogColor, MathF.Min(1, -lat / 10f))
                : EColor.Lerp(s.Horizon, s.Sky, MathF.Pow(MathF.Min(1, lat / 60f), 0.6f));
            return new XColor(c.R, c.G, c.B, 1f);
        }
        XVector3 P(float lat, float lon)
        {
            float la = lat * MathUtil.Deg2Rad, lo = lon * MathUtil.Deg2Rad;
            return new XVector3(MathF.Cos(la) * MathF.Sin(lo), MathF.Sin(la), MathF.Cos(la) * MathF.Cos(lo));
        }
        for (int j = 0; j + 1 < lats.Length; j++)
            for (int i = 0; i < seg; i++)
            {
                float lo0 = i * 360f / seg, lo1 = (i + 1) * 360f / seg;
                var c0 = ColourAt(lats[j]); var c1 = ColourAt(lats[j + 1]);
                void V(float lat, float lon, XColor c) => verts.Add(new VertexPositionColor(P(lat, lon), c));
                V(lats[j], lo0, c0); V(lats[j], lo1, c0); V(lats[j + 1], lo1, c1);
                V(lats[j], lo0, c0); V(lats[j + 1], lo1, c1); V(lats[j + 1], lo0, c1);
            }
        skyBuffer?.Dispose();
        skyBuffer = new VertexBuffer(device, VertexPositionColor.VertexDeclaration, verts.Count, BufferUsage.WriteOnly);
        skyBuffer.SetData(verts.ToArray());
    }

    static XColor ToX(EColor c) => new(c.R, c.G, c.B, 1f);

    public void Dispose()
    {
        registry.StaticChanged -= OnStaticChanged;
        foreach (var r in regionList) { r.Buffer?.Dispose(); r.Indices?.Dispose(); }
        fogged.Dispose(); sky.Dispose();
        opaqueBuffer.Dispose(); transBuffer.Dispose(); skyBuffer?.Dispose();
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
        public VertexPositionColor[]? Plain, Far, Detail, Trans;
        public VertexList? Large;
        public int PlainCount, FarCount, DetailCount, TransCount, PlainStart, FarStart, DetailStart;
        public XBox Bounds, LargeBounds, DetailBounds;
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

    /// <summary>A dynamic vertex buffer that grows to the largest frame seen.</summary>
    sealed class DynamicBuffer : IDisposable
    {
        readonly GraphicsDevice device;
        DynamicVertexBuffer? vb;
        public DynamicBuffer(GraphicsDevice device) { this.device = device; }

        public DynamicVertexBuffer Upload(VertexList list) => Upload(list.Items, list.Count);

        public DynamicVertexBuffer Upload(VertexPositionColor[] items, int count)
        {
            if (vb == null || vb.VertexCount < count)
            {
                vb?.Dispose();
                int size = 1 << 16;
                while (size < count) size *= 2;
                vb = new DynamicVertexBuffer(device, VertexPositionColor.VertexDeclaration, size, BufferUsage.WriteOnly);
            }
            vb.SetData(items, 0, count, SetDataOptions.Discard);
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
