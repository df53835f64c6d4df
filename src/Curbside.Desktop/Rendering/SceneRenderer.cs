using Curbside.Engine;
using Microsoft.Xna.Framework.Graphics;
using NVector3 = System.Numerics.Vector3;
using NMatrix = System.Numerics.Matrix4x4;
using XColor = Microsoft.Xna.Framework.Color;
using XVector3 = Microsoft.Xna.Framework.Vector3;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using EColor = Curbside.Engine.Color;

namespace Curbside.Desktop.Rendering;

/// <summary>
/// Draws the scene graph through the main camera: static drawables baked into a vertex buffer per
/// area of the map, moving ones written into one dynamic buffer each frame, a sky dome, sun and
/// ambient light and distance fog. Steady frames allocate nothing.
/// </summary>
internal sealed class SceneRenderer : IDisposable
{
    const float ChunkSize = 64f;
    /// <summary>Longest triangle edge in baked geometry: fog and light are computed per vertex.</summary>
    const float MaxBakedEdge = 24f;

    readonly GraphicsDevice device;
    readonly World world;
    readonly RenderRegistry registry;
    readonly BasicEffect lit, unlit, sky;
    readonly Dictionary<long, Chunk> chunks = new();
    readonly List<Chunk> chunkList = new();
    readonly VertexList dynLit = new(), dynUnlit = new(), dynTrans = new(), bake = new(), bakeUnlit = new(), bakeTrans = new();
    readonly DynamicBuffer litBuffer, unlitBuffer, transBuffer, skyBuffer;
    readonly RenderPart[] partScratch = new RenderPart[Math.Max(Figure.MaxParts, VehicleModel.MaxParts)];
    readonly Dictionary<VehicleKey, VehicleMesh> vehicleMeshes = new();
    readonly RasterizerState solid = new() { CullMode = CullMode.CullCounterClockwiseFace };
    readonly RasterizerState twoSided = new() { CullMode = CullMode.None };
    readonly DepthStencilState depthRead = new() { DepthBufferEnable = true, DepthBufferWriteEnable = false, DepthBufferFunction = CompareFunction.LessEqual };
    VertexPNC[] skyVerts = Array.Empty<VertexPNC>();
    MeshLibrary meshes;
    QualityProfile profile;
    EColor approxLight;
    bool allDirty = true;

    public SceneRenderer(GraphicsDevice device, World world)
    {
        this.device = device;
        this.world = world;
        registry = RenderRegistry.Of(world);
        registry.StaticChanged += OnStaticChanged;
        lit = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = true, PreferPerPixelLighting = false, FogEnabled = true };
        unlit = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, FogEnabled = true };
        sky = new BasicEffect(device) { VertexColorEnabled = true, LightingEnabled = false, FogEnabled = false };
        litBuffer = new DynamicBuffer(device);
        unlitBuffer = new DynamicBuffer(device);
        transBuffer = new DynamicBuffer(device);
        skyBuffer = new DynamicBuffer(device);
        profile = QualityProfile.ForLevel(world.Platform.Quality.Level);
        meshes = new MeshLibrary(profile.Segments);
    }

    /// <summary>Triangles drawn in the last frame (for the benchmark's report).</summary>
    public int LastTriangles { get; private set; }
    public int LastDrawCalls { get; private set; }
    public int ChunkCount => chunkList.Count;

    void OnStaticChanged(Behaviour b, bool added)
    {
        if (added)
        {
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

    readonly Dictionary<Behaviour, Chunk> chunkOf = new(ReferenceEqualityComparer.Instance);

    Chunk ChunkFor(Behaviour b)
    {
        var p = b.Transform.Position;
        long key = ((long)(int)MathF.Floor(p.X / ChunkSize) << 32) ^ (uint)(int)MathF.Floor(p.Z / ChunkSize);
        if (!chunks.TryGetValue(key, out var c))
        {
            c = new Chunk();
            chunks[key] = c;
            chunkList.Add(c);
        }
        return c;
    }

    public void Draw(float aspect)
    {
        var settings = world.Rendering;
        var q = QualityProfile.ForLevel(world.Platform.Quality.Level);
        if (q.Segments != meshes.Segments) { meshes = new MeshLibrary(q.Segments); allDirty = true; vehicleMeshes.Clear(); }
        if (q != profile) { profile = q; allDirty = true; vehicleMeshes.Clear(); }
        approxLight = new EColor(
            MathF.Min(1f, settings.Ambient.R + settings.SunColor.R * settings.SunIntensity * 0.55f),
            MathF.Min(1f, settings.Ambient.G + settings.SunColor.G * settings.SunIntensity * 0.55f),
            MathF.Min(1f, settings.Ambient.B + settings.SunColor.B * settings.SunIntensity * 0.55f));

        device.Clear(ToX(settings.FogColor));
        LastTriangles = 0; LastDrawCalls = 0;
        var cam = Camera.Main(world);
        if (cam == null) return;

        RebuildChunks();

        float drawDistance = MathF.Max(10f, settings.DrawDistance * profile.DistanceScale);
        float far = MathF.Min(cam.Far, drawDistance);
        var view = ToX(cam.View);
        var proj = XMatrix.CreatePerspectiveFieldOfView(Math.Clamp(cam.FieldOfView, 1f, 170f) * MathUtil.Deg2Rad, aspect <= 0 ? 16f / 9f : aspect, MathF.Max(0.01f, cam.Near), MathF.Max(cam.Near + 1f, far));
        var frustum = new Microsoft.Xna.Framework.BoundingFrustum(view * proj);
        var eye = cam.Transform.Position;
        var eyeX = ToX(eye);

        float fogEnd = MathF.Min(settings.FogEnd * profile.FogScale, far * 0.98f);
        float fogStart = MathF.Min(settings.FogStart * profile.FogScale, fogEnd * 0.9f);
        Configure(lit, view, proj, settings, fogStart, fogEnd);
        Configure(unlit, view, proj, settings, fogStart, fogEnd);

        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = solid;

        // Static areas within reach.
        for (int i = 0; i < chunkList.Count; i++)
        {
            var c = chunkList[i];
            c.Visible = false;
            if (c.Empty) continue;
            if (DistanceToBox(eyeX, c.Bounds) > drawDistance) continue;
            if (frustum.Contains(c.Bounds) == Microsoft.Xna.Framework.ContainmentType.Disjoint) continue;
            c.Visible = true;
            DrawBuffer(lit, c.Lit, c.LitCount);
            DrawBuffer(unlit, c.Unlit, c.UnlitCount);
        }

        // Moving drawables, written into one buffer per look.
        dynLit.Clear(); dynUnlit.Clear(); dynTrans.Clear();
        WriteDynamic(frustum, eye, drawDistance);
        DrawDynamic(lit, litBuffer, dynLit);
        DrawDynamic(unlit, unlitBuffer, dynUnlit);

        DrawSky(cam, view, proj, far, settings);

        // Transparent last, without writing depth.
        device.BlendState = BlendState.NonPremultiplied;
        device.DepthStencilState = depthRead;
        device.RasterizerState = twoSided;
        for (int i = 0; i < chunkList.Count; i++)
        {
            var c = chunkList[i];
            if (c.Visible) DrawBuffer(unlit, c.Trans, c.TransCount);
        }
        DrawDynamic(unlit, transBuffer, dynTrans);
        device.BlendState = BlendState.Opaque;
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = solid;
    }

    static float DistanceToBox(XVector3 p, Microsoft.Xna.Framework.BoundingBox b)
    {
        var c = XVector3.Clamp(p, b.Min, b.Max);
        return XVector3.Distance(p, c);
    }

    void Configure(BasicEffect e, XMatrix view, XMatrix proj, RenderSettings s, float fogStart, float fogEnd)
    {
        e.World = XMatrix.Identity;
        e.View = view;
        e.Projection = proj;
        e.FogColor = ToX3(s.FogColor);
        e.FogStart = fogStart;
        e.FogEnd = fogEnd;
        if (!e.LightingEnabled) return;
        e.AmbientLightColor = ToX3(s.Ambient);
        e.DiffuseColor = XVector3.One;
        e.SpecularColor = XVector3.Zero;
        e.SpecularPower = 1;
        var sun = s.SunDirection.LengthSquared() > 1e-8f ? NVector3.Normalize(s.SunDirection) : -NVector3.UnitY;
        e.DirectionalLight0.Enabled = true;
        e.DirectionalLight0.Direction = ToX(sun);
        e.DirectionalLight0.DiffuseColor = ToX3(s.SunColor) * s.SunIntensity;
        e.DirectionalLight0.SpecularColor = XVector3.Zero;
        // A faint fill from the sky opposite the sun keeps shaded faces from going flat.
        var fill = new NVector3(-sun.X, -0.35f, -sun.Z);
        e.DirectionalLight1.Enabled = true;
        e.DirectionalLight1.Direction = ToX(NVector3.Normalize(fill.LengthSquared() > 1e-6f ? fill : -NVector3.UnitY));
        e.DirectionalLight1.DiffuseColor = ToX3(s.Sky) * 0.18f;
        e.DirectionalLight1.SpecularColor = XVector3.Zero;
        e.DirectionalLight2.Enabled = false;
    }

    void DrawBuffer(BasicEffect e, VertexBuffer? vb, int count)
    {
        if (vb == null || count == 0) return;
        device.SetVertexBuffer(vb);
        e.CurrentTechnique.Passes[0].Apply();
        device.DrawPrimitives(PrimitiveType.TriangleList, 0, count / 3);
        LastTriangles += count / 3; LastDrawCalls++;
    }

    void DrawDynamic(BasicEffect e, DynamicBuffer buffer, VertexList list)
    {
        if (list.Count == 0) return;
        var vb = buffer.Upload(list);
        DrawBuffer(e, vb, list.Count);
    }

    // ---- moving drawables ------------------------------------------------------------------------

    void WriteDynamic(Microsoft.Xna.Framework.BoundingFrustum frustum, NVector3 eye, float drawDistance)
    {
        var ms = registry.DynamicMeshes;
        for (int i = 0; i < ms.Count; i++)
        {
            var m = ms[i];
            if (!m.IsActiveAndEnabled || m.Color.A <= 0.001f) continue;
            var matrix = m.MeshMatrix;
            if (!Visible(frustum, eye, matrix, drawDistance, 0.9f)) continue;
            AppendMesh(ListFor(m.Color, m.Emissive, dynLit, dynUnlit, dynTrans), meshes.Get(m.Mesh), matrix, m.Color, m.Emissive, subdivide: false);
        }

        var vs = registry.Vehicles;
        for (int i = 0; i < vs.Count; i++)
        {
            var v = vs[i];
            if (!v.IsActiveAndEnabled) continue;
            var matrix = v.Transform.WorldMatrix;
            var size = v.Size;
            if (!Visible(frustum, eye, NMatrix.CreateTranslation(0, size.Y / 2, 0) * matrix, drawDistance, size.Length() * 0.5f, unitRadius: true)) continue;
            AppendVehicle(v, matrix, dynLit, dynUnlit, dynTrans);
        }

        var fs = registry.Figures;
        float figureDistance = MathF.Min(drawDistance, profile.FigureDistance);
        for (int i = 0; i < fs.Count; i++)
        {
            var f = fs[i];
            if (!f.IsActiveAndEnabled) continue;
            var matrix = f.Transform.WorldMatrix;
            if (!Visible(frustum, eye, NMatrix.CreateTranslation(0, 0.9f, 0) * matrix, figureDistance, f.Height * 0.6f, unitRadius: true)) continue;
            int n = f.BuildPose(partScratch);
            for (int p = 0; p < n; p++)
            {
                ref readonly var part = ref partScratch[p];
                AppendMesh(ListFor(part.Color, part.Emissive, dynLit, dynUnlit, dynTrans), meshes.Get(part.Mesh), part.Local * matrix, part.Color, part.Emissive, subdivide: false);
            }
            if (profile.Shadows && world.Rendering.BlobShadows)
                AppendMesh(dynTrans, meshes.Get(MeshKind.Plane), NMatrix.CreateScale(0.7f * f.Height / 1.75f, 1, 0.7f * f.Height / 1.75f) * NMatrix.CreateTranslation(0, 0.03f, 0) * matrix, ShadowColor, 0, false);
        }
    }

    static readonly EColor ShadowColor = new(0, 0, 0, 0.25f);

    static bool Visible(Microsoft.Xna.Framework.BoundingFrustum frustum, NVector3 eye, NMatrix m, float maxDistance, float radius, bool unitRadius = false)
    {
        var c = m.Translation;
        float r = radius;
        if (!unitRadius)
        {
            float sx = new NVector3(m.M11, m.M12, m.M13).Length(), sy = new NVector3(m.M21, m.M22, m.M23).Length(), sz = new NVector3(m.M31, m.M32, m.M33).Length();
            r = radius * MathF.Max(sx, MathF.Max(sy, sz));
        }
        if (NVector3.Distance(c, eye) - r > maxDistance) return false;
        return frustum.Contains(new Microsoft.Xna.Framework.BoundingSphere(ToX(c), r)) != Microsoft.Xna.Framework.ContainmentType.Disjoint;
    }

    static VertexList ListFor(EColor c, float emissive, VertexList litList, VertexList unlitList, VertexList transList) =>
        c.A < 0.999f ? transList : emissive > 0.001f ? unlitList : litList;

    XColor Shade(EColor c, float emissive, bool lighted)
    {
        if (lighted) return new XColor(c.R, c.G, c.B, c.A);
        // Unlit colours stand for a lit surface, brightened towards their full colour as they glow.
        float e = Math.Clamp(emissive, 0f, 1f);
        float r = c.R * (approxLight.R + (1.15f - approxLight.R) * e);
        float g = c.G * (approxLight.G + (1.15f - approxLight.G) * e);
        float b = c.B * (approxLight.B + (1.15f - approxLight.B) * e);
        return new XColor(MathF.Min(1, r), MathF.Min(1, g), MathF.Min(1, b), c.A);
    }

    /// <summary>Appends a unit mesh transformed by <paramref name="m"/>, with face normals taken from the result.</summary>
    void AppendMesh(VertexList list, MeshVertex[] mesh, NMatrix m, EColor color, float emissive, bool subdivide)
    {
        var col = Shade(color, emissive, list == dynLit || list == bake);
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
            if (subdivide) AppendSubdivided(list, a, b, c, n, col, 0);
            else Put(list, a, b, c, n, col);
        }
    }

    static void Put(VertexList list, NVector3 a, NVector3 b, NVector3 c, NVector3 n, XColor col)
    {
        list.Reserve(3);
        var items = list.Items;
        int k = list.Count;
        var xn = ToX(n);
        items[k].Position = ToX(a); items[k].Normal = xn; items[k].Color = col;
        items[k + 1].Position = ToX(b); items[k + 1].Normal = xn; items[k + 1].Color = col;
        items[k + 2].Position = ToX(c); items[k + 2].Normal = xn; items[k + 2].Color = col;
        list.Count = k + 3;
    }

    static void AppendSubdivided(VertexList list, NVector3 a, NVector3 b, NVector3 c, NVector3 n, XColor col, int depth)
    {
        float longest = MathF.Max(NVector3.DistanceSquared(a, b), MathF.Max(NVector3.DistanceSquared(b, c), NVector3.DistanceSquared(c, a)));
        if (depth >= 7 || longest <= MaxBakedEdge * MaxBakedEdge) { Put(list, a, b, c, n, col); return; }
        var ab = (a + b) * 0.5f; var bc = (b + c) * 0.5f; var ca = (c + a) * 0.5f;
        AppendSubdivided(list, a, ab, ca, n, col, depth + 1);
        AppendSubdivided(list, ab, b, bc, n, col, depth + 1);
        AppendSubdivided(list, ca, bc, c, n, col, depth + 1);
        AppendSubdivided(list, ab, bc, ca, n, col, depth + 1);
    }

    readonly record struct VehicleKey(VehicleKind Kind, EColor Body, EColor Accent, bool Lights, bool Detail, bool Shadow);

    /// <summary>A vehicle's parts merged into one mesh in its own space; one colour and look per triangle.</summary>
    sealed class VehicleMesh
    {
        public MeshVertex[] Vertices = Array.Empty<MeshVertex>();
        public XColor[] Colours = Array.Empty<XColor>();
        /// <summary>0 lit, 1 unlit (glowing), 2 transparent.</summary>
        public byte[] Looks = Array.Empty<byte>();
    }

    /// <summary>Appends a vehicle: its parts are merged once per look into a local mesh, then moved as one.</summary>
    void AppendVehicle(VehicleModel v, NMatrix world, VertexList litList, VertexList unlitList, VertexList transList)
    {
        var key = new VehicleKey(v.Kind, v.Body, v.Accent, v.LightsOn, profile.VehicleDetail, profile.Shadows && this.world.Rendering.BlobShadows);
        if (!vehicleMeshes.TryGetValue(key, out var vm))
        {
            int n = VehicleModel.Parts(key.Kind, key.Body, key.Accent, key.Lights, key.Detail, key.Shadow, partScratch);
            var verts = new List<MeshVertex>();
            var cols = new List<XColor>();
            var looks = new List<byte>();
            for (int p = 0; p < n; p++)
            {
                var part = partScratch[p];
                var it = InverseTranspose(part.Local);
                byte look = part.Transparent ? (byte)2 : part.Emissive > 0.001f ? (byte)1 : (byte)0;
                var col = Shade(part.Color, part.Emissive, look == 0);
                var mesh = meshes.Get(part.Mesh);
                for (int i = 0; i + 2 < mesh.Length; i += 3)
                {
                    for (int j = 0; j < 3; j++)
                        verts.Add(new MeshVertex(NVector3.Transform(mesh[i + j].Position, part.Local), NVector3.Normalize(NVector3.TransformNormal(mesh[i + j].Normal, it))));
                    cols.Add(col);
                    looks.Add(look);
                }
            }
            vm = new VehicleMesh { Vertices = verts.ToArray(), Colours = cols.ToArray(), Looks = looks.ToArray() };
            vehicleMeshes[key] = vm;
        }
        var local = vm.Vertices;
        for (int i = 0, t = 0; i + 2 < local.Length; i += 3, t++)
        {
            var list = vm.Looks[t] switch { 0 => litList, 1 => unlitList, _ => transList };
            var a = NVector3.Transform(local[i].Position, world);
            var b = NVector3.Transform(local[i + 1].Position, world);
            var c = NVector3.Transform(local[i + 2].Position, world);
            var nrm = NVector3.TransformNormal(local[i].Normal, world);
            float len = nrm.Length();
            Put(list, a, b, c, len > 1e-8f ? nrm / len : NVector3.UnitY, vm.Colours[t]);
        }
    }

    static NMatrix InverseTranspose(NMatrix m)
    {
        if (!NMatrix.Invert(m, out var inv)) return m;
        return NMatrix.Transpose(inv);
    }

    // ---- static areas -----------------------------------------------------------------------------

    void RebuildChunks()
    {
        for (int i = 0; i < chunkList.Count; i++)
        {
            var c = chunkList[i];
            if (!c.Dirty && !allDirty) continue;
            Bake(c);
        }
        allDirty = false;
    }

    void Bake(Chunk c)
    {
        c.Dirty = false;
        bake.Clear(); bakeUnlit.Clear(); bakeTrans.Clear();
        foreach (var b in c.Items)
        {
            if (b.IsDestroyed) continue;
            if (b is MeshRenderer m)
            {
                if (m.Color.A <= 0.001f) continue;
                AppendMesh(ListFor(m.Color, m.Emissive, bake, bakeUnlit, bakeTrans), meshes.Get(m.Mesh), m.MeshMatrix, m.Color, m.Emissive, subdivide: true);
            }
            else if (b is VehicleModel v)
                AppendVehicle(v, v.Transform.WorldMatrix, bake, bakeUnlit, bakeTrans);
        }
        c.Lit = Upload(c.Lit, bake, out c.LitCount);
        c.Unlit = Upload(c.Unlit, bakeUnlit, out c.UnlitCount);
        c.Trans = Upload(c.Trans, bakeTrans, out c.TransCount);
        c.Empty = c.LitCount + c.UnlitCount + c.TransCount == 0;
        c.Bounds = BoundsOf(bake, bakeUnlit, bakeTrans);
    }

    static Microsoft.Xna.Framework.BoundingBox BoundsOf(params VertexList[] lists)
    {
        var min = new XVector3(float.MaxValue); var max = new XVector3(float.MinValue);
        foreach (var l in lists)
            for (int i = 0; i < l.Count; i++)
            {
                min = XVector3.Min(min, l.Items[i].Position);
                max = XVector3.Max(max, l.Items[i].Position);
            }
        return new Microsoft.Xna.Framework.BoundingBox(min, max);
    }

    VertexBuffer? Upload(VertexBuffer? old, VertexList list, out int count)
    {
        old?.Dispose();
        count = list.Count;
        if (count == 0) return null;
        var vb = new VertexBuffer(device, VertexPNC.Declaration, count, BufferUsage.WriteOnly);
        vb.SetData(list.Items, 0, count);
        return vb;
    }

    // ---- sky -------------------------------------------------------------------------------------

    EColor skyTop, skyHorizon, skyBelow;

    void DrawSky(Camera cam, XMatrix view, XMatrix proj, float far, RenderSettings s)
    {
        if (skyVerts.Length == 0 || skyTop != s.Sky || skyHorizon != s.Horizon || skyBelow != s.FogColor) BuildSky(s);
        // The dome follows the camera and sits just inside the far plane; drawn after the opaque
        // scene so only the pixels that show sky are shaded.
        float radius = far * 0.92f;
        var e = cam.Transform.Position;
        sky.World = XMatrix.CreateScale(radius) * XMatrix.CreateTranslation(e.X, e.Y, e.Z);
        sky.View = view;
        sky.Projection = proj;
        device.DepthStencilState = depthRead;
        device.RasterizerState = twoSided;
        var vb = skyBuffer.Upload(skyVerts, skyVerts.Length);
        device.SetVertexBuffer(vb);
        sky.CurrentTechnique.Passes[0].Apply();
        device.DrawPrimitives(PrimitiveType.TriangleList, 0, skyVerts.Length / 3);
        LastDrawCalls++;
        device.DepthStencilState = DepthStencilState.Default;
        device.RasterizerState = solid;
    }

    void BuildSky(RenderSettings s)
    {
        skyTop = s.Sky; skyHorizon = s.Horizon; skyBelow = s.FogColor;
        const int seg = 24;
        float[] lats = { -90, -8, 0, 6, 18, 40, 90 };
        var verts = new List<VertexPNC>();
        XColor ColourAt(float lat)
        {
            EColor c;
            if (lat <= 0) c = EColor.Lerp(s.Horizon, s.FogColor, MathF.Min(1, -lat / 8f));
            else c = EColor.Lerp(s.Horizon, s.Sky, MathF.Pow(MathF.Min(1, lat / 60f), 0.6f));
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
                void V(float lat, float lon, XColor c) => verts.Add(new VertexPNC { Position = P(lat, lon), Normal = XVector3.Up, Color = c });
                V(lats[j], lo0, c0); V(lats[j], lo1, c0); V(lats[j + 1], lo1, c1);
                V(lats[j], lo0, c0); V(lats[j + 1], lo1, c1); V(lats[j + 1], lo0, c1);
            }
        skyVerts = verts.ToArray();
    }

    // ---- conversions -------------------------------------------------------------------------------

    internal static XMatrix ToX(NMatrix m) => new(m.M11, m.M12, m.M13, m.M14, m.M21, m.M22, m.M23, m.M24, m.M31, m.M32, m.M33, m.M34, m.M41, m.M42, m.M43, m.M44);
    internal static XVector3 ToX(NVector3 v) => new(v.X, v.Y, v.Z);
    static XVector3 ToX3(EColor c) => new(c.R, c.G, c.B);
    static XColor ToX(EColor c) => new(c.R, c.G, c.B, 1f);

    public void Dispose()
    {
        registry.StaticChanged -= OnStaticChanged;
        foreach (var c in chunkList) { c.Lit?.Dispose(); c.Unlit?.Dispose(); c.Trans?.Dispose(); }
        lit.Dispose(); unlit.Dispose(); sky.Dispose();
        litBuffer.Dispose(); unlitBuffer.Dispose(); transBuffer.Dispose(); skyBuffer.Dispose();
        solid.Dispose(); twoSided.Dispose(); depthRead.Dispose();
    }

    sealed class Chunk
    {
        public readonly List<Behaviour> Items = new();
        public bool Dirty = true, Empty = true, Visible;
        public VertexBuffer? Lit, Unlit, Trans;
        public int LitCount, UnlitCount, TransCount;
        public Microsoft.Xna.Framework.BoundingBox Bounds;
    }

    /// <summary>A dynamic vertex buffer that grows to the largest frame seen.</summary>
    sealed class DynamicBuffer : IDisposable
    {
        readonly GraphicsDevice device;
        DynamicVertexBuffer? vb;
        public DynamicBuffer(GraphicsDevice device) { this.device = device; }

        public VertexBuffer Upload(VertexList list) => Upload(list.Items, list.Count);

        public VertexBuffer Upload(VertexPNC[] items, int count)
        {
            if (vb == null || vb.VertexCount < count)
            {
                vb?.Dispose();
                int size = 1024;
                while (size < count) size *= 2;
                vb = new DynamicVertexBuffer(device, VertexPNC.Declaration, size, BufferUsage.WriteOnly);
            }
            vb.SetData(items, 0, count, SetDataOptions.Discard);
            return vb;
        }

        public void Dispose() => vb?.Dispose();
    }
}
