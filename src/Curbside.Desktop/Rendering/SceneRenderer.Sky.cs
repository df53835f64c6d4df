/*
 * Paints the sky as a vertex-coloured dome centred on the camera, fading from fog colour below the
 * horizon through the horizon colour to the sky colour overhead. The unit dome is kept in a vertex
 * buffer and rebuilt only when one of those three colours changes; each frame just scales and
 * moves it. Draw calls DrawSky between the opaque and transparent passes and relies on the blend
 * state already being opaque.
 */
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;
using Microsoft.Xna.Framework.Graphics;
using EColor = Curbside.Engine.Core.Color;
using XColor = Microsoft.Xna.Framework.Color;
using XMatrix = Microsoft.Xna.Framework.Matrix;
using XVector3 = Microsoft.Xna.Framework.Vector3;

namespace Curbside.Desktop.Rendering;

// The sky dome drawn behind the scene.
internal sealed partial class SceneRenderer
{
    // ---- sky -------------------------------------------------------------------------------------

    EColor skyTop, skyHorizon, skyBelow;

    void DrawSky(Camera cam, XMatrix view, XMatrix proj, float far, RenderSettings s)
    {
        // The null test covers the first frame, when the stored colours prove nothing about a
        // buffer.
        if (skyBuffer == null || skyTop != s.Sky || skyHorizon != s.Horizon || skyBelow != s.FogColor) BuildSky(s);
        // The dome follows the camera just inside the far plane. It is drawn after the opaque
        // scene with the depth test on, so only the pixels that show sky are shaded.
        float radius = far * 0.92f;
        var e = cam.RenderPosition;
        // Scale comes before translation; the other way round the camera's position would be
        // scaled too.
        sky.World = XMatrix.CreateScale(radius) * XMatrix.CreateTranslation(e.X, e.Y, e.Z);
        sky.View = view;
        sky.Projection = proj;
        // Depth is tested but not written, and culling is off because the dome is seen from
        // inside.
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
            // At -10 degrees the blend is fully fog, at 0 fully horizon. Above, the power makes
            // the colour change fastest near the horizon: 18 degrees gives 0.3^0.6, about 0.49 of
            // the way to the sky colour, and 60 or more gives all of it.
            EColor c = lat <= 0
                ? EColor.Lerp(s.Horizon, s.FogColor, MathF.Min(1, -lat / 10f))
                : EColor.Lerp(s.Horizon, s.Sky, MathF.Pow(MathF.Min(1, lat / 60f), 0.6f));
            return new XColor(c.R, c.G, c.B, 1f);
        }
        // Points have unit length, so the world scale alone sets the radius; latitude 90 is +Y and
        // longitude 0 is +Z.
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
                // Two triangles per cell, 5 bands × 24 segments × 6 = 720 vertices. In the top
                // band the upper corners meet at the zenith, so the second triangle has
                // practically no area.
                V(lats[j], lo0, c0); V(lats[j], lo1, c0); V(lats[j + 1], lo1, c1);
                V(lats[j], lo0, c0); V(lats[j + 1], lo1, c1); V(lats[j + 1], lo0, c1);
            }
        skyBuffer?.Dispose();
        // Sized exactly, since DrawSky derives its triangle count from VertexCount.
        skyBuffer = new VertexBuffer(device, VertexPositionColor.VertexDeclaration, verts.Count, BufferUsage.WriteOnly);
        skyBuffer.SetData(verts.ToArray());
    }

    /// <summary>
    /// Alpha is forced to 1, whatever the source colour holds.
    /// </summary>
    static XColor ToX(EColor c) => new(c.R, c.G, c.B, 1f);
}
