/*
 * Turns the registry's active meshes, vehicles and figures into lit world-space triangles in
 * dynOpaque and dynTrans. WriteDynamic first puts each drawable through Visible, whose answer
 * depends on what the occlusion buffer was last filled with, so that must match the current view.
 * Meshes and figure parts then go through AppendMesh, while vehicles take a cached local mesh from
 * MeshOf and pass it to AppendVehicle. With subdivide set, AppendMesh instead drops unseen static
 * faces and splits the rest for the bake lists. Figures and vehicles share partScratch, so its
 * contents hold only until the next build.
 */
using Curbside.Engine.Rendering;
using Containment = Microsoft.Xna.Framework.ContainmentType;
using EColor = Curbside.Engine.Core.Color;
using NMatrix = System.Numerics.Matrix4x4;
using NVector3 = System.Numerics.Vector3;
using XColor = Microsoft.Xna.Framework.Color;
using XFrustum = Microsoft.Xna.Framework.BoundingFrustum;
using XSphere = Microsoft.Xna.Framework.BoundingSphere;

namespace Curbside.Desktop.Rendering;

// The moving drawables, written into the dynamic buffers every frame: meshes, merged vehicle
// meshes and culling.
internal sealed partial class SceneRenderer
{
    // ---- moving drawables ------------------------------------------------------------------------

    void WriteDynamic(XFrustum frustum, NVector3 eye, float drawDistance)
    {
        var ms = registry.DynamicMeshes;
        for (int i = 0; i < ms.Count; i++)
        {
            var m = ms[i];
            if (!m.IsActiveAndEnabled || m.Color.A <= 0.001f) continue;
            var matrix = m.RenderMeshMatrix;
            // The corners of a unit box lie 0.866 from its centre, so a radius of 0.9 encloses it
            // before Visible scales it up.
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
            var matrix = v.Transform.RenderMatrix;
            var size = v.Size;
            // The lift is multiplied in before the vehicle's matrix, so the sphere's centre stays
            // mid-body when the vehicle tilts. The radius is half the diagonal of Size, already in
            // world units.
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
            var matrix = f.Transform.RenderMatrix;
            // A figure 1.75 tall gets a radius of 1.05 around a centre 0.9 up, covering from 0.15
            // below its origin to 1.95 above.
            if (!Visible(frustum, eye, NMatrix.CreateTranslation(0, 0.9f, 0) * matrix, figureDistance, f.Height * 0.6f, true)) continue;
            // Only the first n entries belong to this figure; later ones may be left from an
            // earlier build.
            int n = f.BuildPose(partScratch);
            for (int p = 0; p < n; p++)
            {
                ref readonly var part = ref partScratch[p];
                var pm = part.Local * matrix;
                AppendMesh(part.Transparent ? dynTrans : dynOpaque, MeshFor(part.Mesh, pm), pm, part.Color, part.Emissive, subdivide: false);
            }
            if (shadows)
            {
                // The shadow grows with the figure: a height of 1.75 gives a scale of 0.7, a
                // height of 1 gives 0.4.
                float k = 0.7f * f.Height / 1.75f;
                AppendMesh(dynTrans, meshes.Get(MeshKind.Plane), NMatrix.CreateScale(k, 1, k) * NMatrix.CreateTranslation(0, 0.03f, 0) * matrix, ShadowColor, 1, false);
            }
        }
    }

    static readonly EColor ShadowColor = new(0, 0, 0, 0.25f);

    /// <summary>
    /// Tests a sphere around the matrix's translation. An absolute radius is used as given;
    /// otherwise it is multiplied by the longest axis scale, so 0.9 with scales 1, 2 and 4 becomes
    /// 3.6.
    /// </summary>
    bool Visible(XFrustum frustum, NVector3 eye, NMatrix m, float maxDistance, float radius, bool absolute)
    {
        var c = m.Translation;
        float r = radius;
        if (!absolute)
        {
            float sx = new NVector3(m.M11, m.M12, m.M13).Length(), sy = new NVector3(m.M21, m.M22, m.M23).Length(), sz = new NVector3(m.M31, m.M32, m.M33).Length();
            r = radius * MathF.Max(sx, MathF.Max(sy, sz));
        }
        // Measured to the near side of the sphere, so a large thing stays until all of it is out
        // of range.
        if (NVector3.Distance(c, eye) - r > maxDistance) return false;
        if (frustum.Contains(new XSphere(SceneMath.ToX(c), r)) == Containment.Disjoint) return false;
        // Behind a building in view.
        return !occlusion.Any || !occlusion.Hidden(c - new NVector3(r), c + new NVector3(r));
    }

    /// <summary>Appends a unit mesh transformed by <paramref name="m"/>, shading each face by its normal.</summary>
    void AppendMesh(VertexList list, MeshVertex[] mesh, NMatrix m, EColor color, float emissive, bool subdivide, MeshRenderer? self = null)
    {
        var around = self != null ? SolidsAround(self) : null;
        // Moving opaque geometry is rebuilt every frame anyway, so faces turned away from the eye
        // are dropped here instead of costing the GPU a triangle each.
        bool cull = !subdivide && list == dynOpaque;
        // A mirroring matrix reverses the winding. Swapping two corners restores it, otherwise the
        // cross product below would point inwards and both shading and culling would be inverted.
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
            // A triangle with no area has no normal; dividing by its length would spread NaN into
            // the colour.
            if (len < 1e-12f) continue;
            n /= len;
            // All three corners lie in the face's plane, so testing one is enough. This reads the
            // eyePosition field, which must agree with the eye given to WriteDynamic.
            if (cull && NVector3.Dot(n, a - eyePosition) >= 0) continue;
            if (subdivide)
            {
                // The undersides of things standing on the ground are never seen, nor the edges of
                // paint and paving a few centimetres high.
                if (n.Y < -0.99f && MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) < 0.25f) continue;
                bool farVersion = list == bakeFar || list == bakeFarDetail;
                if (farVersion && n.Y < -0.99f && LowUnderside(a, b, c)) continue;
                if (MathF.Abs(n.Y) < 0.2f && MathF.Max(a.Y, MathF.Max(b.Y, c.Y)) - MathF.Min(a.Y, MathF.Min(b.Y, c.Y)) < ThinEdge) continue;
                // A non-null around implies a non-null self, which is what makes the
                // null-forgiving operator valid here and below.
                if (around != null && Buried(around, self!, a, b, c, n)) continue;
                if (around != null && farVersion && Ledge(around, self!, a, b, c, n)) continue;
                // Shaded once from the whole face's normal, so the pieces it is split into share
                // one colour.
                AppendSubdivided(list, a, b, c, light.Shade(color, emissive, n), 0);
            }
            else Put(list, a, b, c, light.Shade(color, emissive, n));
        }
    }

    /// <summary>
    /// Reserves its own room, because subdivision can write far more corners than AppendMesh
    /// reserved.
    /// </summary>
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
        // Lengths are compared squared to avoid roots. The depth limit caps one face at 2^14 =
        // 16384 pieces, even if some edges are still too long.
        if (depth >= 14 || longest <= MaxBakedEdge * MaxBakedEdge) { Put(list, a, b, c, col); return; }
        // Both halves keep the corner order of the whole, so their winding is unchanged.
        if (longest == ab) { var m = (a + b) * 0.5f; AppendSubdivided(list, a, m, c, col, depth + 1); AppendSubdivided(list, m, b, c, col, depth + 1); }
        else if (longest == bc) { var m = (b + c) * 0.5f; AppendSubdivided(list, a, b, m, col, depth + 1); AppendSubdivided(list, a, m, c, col, depth + 1); }
        else { var m = (c + a) * 0.5f; AppendSubdivided(list, a, b, m, col, depth + 1); AppendSubdivided(list, m, b, c, col, depth + 1); }
    }

    /// <summary>
    /// Everything passed to BuildParts has to be in this key, or a vehicle would be given a mesh
    /// built for other settings.
    /// </summary>
    readonly record struct VehicleKey(VehicleLook? Look, EColor Body, EColor Accent, bool Lights, bool Detail, bool Shadow);

    /// <summary>A vehicle's parts merged into one mesh in its own space, with a colour per face.</summary>
    sealed class VehicleMesh
    {
        /// <summary>
        /// Three corners per face; the arrays below hold one entry per face, so face t starts at
        /// corner 3t.
        /// </summary>
        public NVector3[] Positions = Array.Empty<NVector3>();
        public NVector3[] Normals = Array.Empty<NVector3>();
        public EColor[] Colours = Array.Empty<EColor>();
        public float[] Glow = Array.Empty<float>();
    }

    readonly List<(VehicleKey, VehicleMesh)> vehicleCache = new();
    /// <summary>
    /// Exact comparison: a colour differing by the smallest step gets a merged mesh of its own.
    /// </summary>
    static bool Same(EColor a, EColor b) => a.R == b.R && a.G == b.G && a.B == b.B && a.A == b.A;

    VehicleMesh MeshOf(VehicleModel v)
    {
        var key = new VehicleKey(v.Look, v.Body, v.Accent, v.LightsOn, profile.VehicleDetail, profile.Shadows && world.Rendering.BlobShadows);
        for (int i = 0; i < vehicleCache.Count; i++)
        {
            var (k, m) = vehicleCache[i];
            // Looks match by reference, so two separate looks with equal contents are cached
            // apart.
            if (ReferenceEquals(k.Look, key.Look) && k.Lights == key.Lights && k.Detail == key.Detail && k.Shadow == key.Shadow && Same(k.Body, key.Body) && Same(k.Accent, key.Accent)) return m;
        }
        // A vehicle without a look yields no parts; its empty mesh is cached too and draws
        // nothing.
        int n = key.Look?.BuildParts(key.Body, key.Accent, key.Lights, key.Detail, key.Shadow, partScratch) ?? 0;
        var pos = new List<NVector3>(); var nor = new List<NVector3>(); var col = new List<EColor>(); var glow = new List<float>();
        for (int p = 0; p < n; p++)
        {
            var part = partScratch[p];
            // The mesh is picked from the part's local matrix alone, since the result is shared by
            // vehicles wherever they stand.
            var mesh = MeshFor(part.Mesh, part.Local);
            for (int i = 0; i + 2 < mesh.Length; i += 3)
            {
                var a = NVector3.Transform(mesh[i].Position, part.Local);
                var b = NVector3.Transform(mesh[i + 1].Position, part.Local);
                var c = NVector3.Transform(mesh[i + 2].Position, part.Local);
                var nn = NVector3.Cross(b - a, c - a);
                // Skipped before anything is added, which keeps the per-face lists in step with
                // the corners.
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
            // Carrying the normal by the matrix itself is right for rotation and even scaling; an
            // uneven scale would tilt it.
            var nrm = NVector3.TransformNormal(vm.Normals[t], world);
            float len = nrm.Length();
            nrm = len > 1e-8f ? nrm / len : NVector3.UnitY;
            var a = NVector3.Transform(p[i], world);
            // Each face picks its list by its own alpha, so one vehicle can write to both.
            bool opaqueFace = colour.A >= 0.999f;
            // Transparent faces are kept whichever way they point. Testing before the other two
            // corners are transformed saves that work for dropped faces.
            if (opaqueFace && opaque == dynOpaque && NVector3.Dot(nrm, a - eyePosition) >= 0) continue;
            Put(opaqueFace ? opaque : trans, a, NVector3.Transform(p[i + 1], world), NVector3.Transform(p[i + 2], world),
                light.Shade(colour, vm.Glow[t], nrm));
        }
    }
}
