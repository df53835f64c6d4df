using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;
using Curbside.Game.Guidance;
using Curbside.Game.Missions;

namespace Curbside.Content.Levels;

/// <summary>
/// The guidance the levels build into their scenes, for the main levels and the classic ones
/// alike: the chevrons on the ground at the turns of a route, and the beam, sign and ground ring
/// that mark a stop from afar.
/// </summary>
public static class GuidanceLooks
{
    /// <summary>
    /// Chevrons on the ground at each turn of the route from <paramref name="from"/> to
    /// <paramref name="to"/> (by way of <paramref name="via"/>) for <paramref name="who"/> on
    /// <paramref name="roads"/>, three to a turn, standing in the junction and pointing the way out
    /// of it, lit one after another. A route without turns gets one set a little way along it.
    /// Returns the sets made.
    /// </summary>
    public static List<SceneObject> Chevrons(SceneObject parent, RoadNetwork? roads, Traveller who, Vector3 from, Vector3 to, Vector3? via = null)
    {
        var made = new List<SceneObject>();
        var route = RouteOf(roads, who, from, to, via);
        if (route == null)
        {
            var dir = to - from; dir.Y = 0;
            if (dir.LengthSquared() < 1) return made;
            var f = Vector3.Normalize(dir);
            made.Add(ChevronSet(parent, from + f * MathF.Min(20f, dir.Length() * 0.3f), f));
            return made;
        }
        var pts = route.Points;
        for (int i = 1; i + 1 < pts.Count; i++)
        {
            var a = pts[i] - pts[i - 1];
            var b = pts[i + 1] - pts[i];
            if (a.LengthSquared() < 1 || b.LengthSquared() < 1) continue;
            a = Vector3.Normalize(a); b = Vector3.Normalize(b);
            // A turn of the road, not the last step from the lane to the kerb's zone.
            if (Vector3.Dot(a, b) > 0.7f || i + 2 == pts.Count) continue;
            made.Add(ChevronSet(parent, pts[i] - b * 3f, b));
        }
        if (made.Count == 0 && route.Length > 30)
            made.Add(ChevronSet(parent, route.PointAt(MathF.Min(20f, route.Length * 0.3f)), route.DirectionAt(MathF.Min(20f, route.Length * 0.3f))));
        return made;
    }

    /// <summary>The route <paramref name="who"/> is guided along, or null without ways or when there is none.</summary>
    public static RoutePath? RouteOf(RoadNetwork? roads, Traveller who, Vector3 from, Vector3 to, Vector3? via = null)
    {
        if (roads == null) return null;
        var finder = RouteGuide.FinderFor(roads);
        var route = new RoutePath();
        if (via is not { } v) return finder.Find(who, from, to, route) ? route : null;
        var second = new RoutePath();
        if (!finder.Find(who, from, v, route) || !finder.Find(who, v, to, second)) return null;
        for (int i = 0; i < second.Count; i++) route.Add(second.Points[i]);
        return route;
    }

    static SceneObject ChevronSet(SceneObject parent, Vector3 at, Vector3 forward)
    {
        var g = parent.World.CreateObject("Arrows", parent);
        g.Transform.Position = at with { Y = 0.06f };
        g.Transform.Rotation = MathUtil.LookRotation(forward, Vector3.UnitY);
        var arrows = new SceneObject[3];
        for (int i = 0; i < 3; i++)
        {
            arrows[i] = Looks.Part(g, "Chevron " + i, MeshKind.Arrow, Color.Hex("#FFE27A"), new Vector3(0, 0, i * 3f), new Vector3(3f, 0.1f, 2.6f), 1f);
            arrows[i].SetActive(i == 0);
        }
        g.AddBehaviour(new arrowscrpt { a = arrows[0], b = arrows[1], c = arrows[2] });
        return g;
    }

    /// <summary>Dark edge round the guidance arrow, so its shape reads against sky, road and car alike.</summary>
    public static readonly Color ArrowEdge = Color.Hex("#111318");

    /// <summary>
    /// The guidance arrow's look under <paramref name="parent"/> (child "Arrow", which the arrow's
    /// behaviour turns towards the camera): a flat, wide arrow, a chevron head of two arms meeting
    /// at the nose (+Z) and a shaft behind it, each on a slightly larger dark part behind it (-Y)
    /// that shows as an outline. Returns the coloured parts, the first of them first on the object.
    /// </summary>
    public static MeshRenderer[] GuidanceArrow(SceneObject parent, Color color)
    {
        var o = parent.World.CreateObject("Arrow", parent);
        // Tails out to the sides and back, the nose ahead: about as wide as the car.
        var nose = new Vector3(0, 0, 0.7f);
        var fill = new MeshRenderer[3];
        var edges = new List<MeshRenderer>(3);
        for (int side = 0; side < 2; side++)
        {
            var tail = new Vector3(side == 0 ? -1.15f : 1.15f, 0, -0.5f);
            var along = nose - tail;
            float length = along.Length() + 0.2f;
            var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.Atan2(along.X, along.Z));
            var mid = (nose + tail) / 2;
            fill[side] = o.AddBehaviour(new MeshRenderer
            {
                Mesh = MeshKind.Box,
                Color = color,
                Emissive = 0.35f,
                CastShadow = false,
                Offset = mid,
                Rotation = turn,
                Scale = new Vector3(0.5f, 0.12f, length),
            });
            edges.Add(new MeshRenderer
            {
                Mesh = MeshKind.Box,
                Color = ArrowEdge,
                CastShadow = false,
                Offset = mid - new Vector3(0, 0.08f, 0),
                Rotation = turn,
                Scale = new Vector3(0.72f, 0.06f, length + 0.22f),
            });
        }
        // A shaft behind the head, so the shape reads as an arrow from any side: a head alone, seen
        // turned in perspective, reads as a bent bar.
        fill[2] = o.AddBehaviour(new MeshRenderer
        {
            Mesh = MeshKind.Box,
            Color = color,
            Emissive = 0.35f,
            CastShadow = false,
            Offset = new Vector3(0, 0, -0.65f),
            Scale = new Vector3(0.55f, 0.12f, 1.9f),
        });
        edges.Add(new MeshRenderer
        {
            Mesh = MeshKind.Box,
            Color = ArrowEdge,
            CastShadow = false,
            Offset = new Vector3(0, -0.08f, -0.7f),
            Scale = new Vector3(0.77f, 0.06f, 2.1f),
        });
        // The edges after the fill, so the fill stays the object's first mesh.
        foreach (var e in edges) o.AddBehaviour(e);
        return fill;
    }

    /// <summary>
    /// A tall beam with a bright core and a sign over the zone: a stop seen from a hundred metres
    /// and more. The marking on the ground is the zone's own (<see cref="LevelKit.ZoneMarking"/>).
    /// </summary>
    public static void StopBeacon(SceneObject parent, Color zone)
    {
        Looks.Part(parent, "Beacon", MeshKind.Cylinder, zone with { A = 0.35f }, new Vector3(0, 25f, 0), new Vector3(2.6f, 50f, 2.6f), 1f);
        Looks.Part(parent, "Sign", MeshKind.Sphere, zone, new Vector3(0, 3.6f, 0), new Vector3(0.8f, 0.8f, 0.8f), 0.8f);
        Looks.Part(parent, "Beam Core", MeshKind.Cylinder, zone with { A = 0.85f }, new Vector3(0, 25f, 0), new Vector3(0.9f, 50f, 0.9f), 1f);
        // The beams fade as the camera comes near, so a vehicle parked in the stop is not hidden in colour.
        parent.Add<MarkerFade>();
    }
}
