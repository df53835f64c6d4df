using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game.Controls;

namespace Curbside.Game.Guidance;

public enum MinimapKind { PickUp, DropOff, Road }

/// <summary>
/// Marks an object for the level's minimap: a pick-up or drop-off zone (shown while its object is
/// active) or a stretch of road (a box whose world scale is its size on the ground).
/// </summary>
public class MinimapMarker : Behaviour
{
    public MinimapKind Kind;
    /// <summary>What the distance read-out calls the place ("Mall car park"); null: "Pick-up" or "Drop-off".</summary>
    public string? Label;
    /// <summary>A road's footprint in metres across its own x and z; zero takes the object's scale.</summary>
    public Vector2 Size;

    // Each world's markers that are switched on, in the order they came on: the minimap reads them
    // every frame without walking the thousands of objects of the city.
    static readonly ConditionalWeakTable<World, List<MinimapMarker>> on = new();

    /// <summary>The markers of <paramref name="world"/> that are active and enabled.</summary>
    public static List<MinimapMarker> ActiveIn(World world) => on.GetOrCreateValue(world);

    protected override void OnEnable() => ActiveIn(World).Add(this);
    protected override void OnDisable() => ActiveIn(World).Remove(this);
}

/// <summary>
/// The HUD's minimap: the roads, the route to the stop the guidance arrow points at, the active
/// pick-up zones (round, with a passenger sign) and drop-off zones (square, with a check sign)
/// around the player, who stays at the centre as an arrow showing its heading. By the player's
/// setting the map turns with the heading (heading up) or keeps north up. Zones out of range sit
/// on the map's edge in their direction. Holding the show-distance action (Tab) shows how far the
/// stop is along the route (without a route, the nearest active zone in a straight line).
/// </summary>
public class Minimap : Behaviour
{
    /// <summary>The map's panel; its size is the map's size in canvas units.</summary>
    public Widget Panel = null!;
    public Image PlayerDot = null!;
    /// <summary>Road rectangles, used in order; unused ones are hidden.</summary>
    public List<Image> RoadPool = new();
    /// <summary>Zone markers: the object carries the shape, its first child the sign.</summary>
    public List<SceneObject> PickUpPool = new(), DropOffPool = new();
    public Text DistanceText = null!;
    /// <summary>Shown while the distance read-out is wanted.</summary>
    public SceneObject DistancePanel = null!;
    /// <summary>Metres of the world shown across the map.</summary>
    public float RangeMetres = 240f;
    /// <summary>The map hides while any of these is up (the loading screen, the dialogs).</summary>
    public SceneObject[] HideWhileActive = Array.Empty<SceneObject>();
    /// <summary>Where the turned roads, the route line and the player's arrow are drawn (null: the road pool, north up, no route).</summary>
    public MapStrokes? Strokes;
    /// <summary>Where the player's arrow is drawn, over the stop icons so that a stop never hides it (null: with <see cref="Strokes"/>).</summary>
    public MapStrokes? ArrowStrokes;
    /// <summary>The "N" on the map's edge, moved round it as the map turns.</summary>
    public Widget? NorthLabel;
    public Color RoadColor = Color.Hex("#5A606BF0");
    public Color RouteColor = Color.Hex("#4FD1FF");
    public Color ArrowColor = Palette.Taxi;
    public Color ArrowEdge = Color.Hex("#111318");
    /// <summary>Beside the guided stop's icon while the stop lies beyond the map's edge: a plate (<see cref="FarPanel"/>) saying how far it is ("480 m").</summary>
    public Widget? FarPanel;
    public Text? FarLabel;
    /// <summary>The narrowest a way is drawn, in canvas units: a cart path is a few metres wide, and thinner it would not read.</summary>
    public float MinWayWidth = 4f;
    /// <summary>Width of the route line in canvas units.</summary>
    public float RouteWidth = 5f;

    /// <summary>The map's "up" on the ground this frame (the player's heading, or north).</summary>
    public Vector3 Up { get; private set; } = Vector3.UnitZ;
    /// <summary>Whether the route to the stop is drawn this frame.</summary>
    public bool RouteShown { get; private set; }


    /// <summary>The zone that the distance read-out names (null when no zone is active).</summary>
    public MinimapMarker? Destination { get; private set; }
    public float DestinationDistance { get; private set; }

    /// <summary>What the map draws as ways: objects whose names start so (the roads, and the golf course's cart paths, which the cart drives on).</summary>
    public string[] WayNames = { "Road", "Cart Path" };

    /// <summary>
    /// Marks the scene's ways for the map: objects named as <see cref="WayNames"/> say drawn as a
    /// box (the level's own road, the city map's road runs, the cart paths); the box's footprint
    /// is the way's size.
    /// </summary>
    protected override void Start()
    {
        int found = 0;
        foreach (var o in World.AllObjects().ToList())
        {
            if (o.IsDestroyed || !IsWay(o.Name)) continue;
            if (o.GetBehaviour<MinimapMarker>() != null) continue;
            var mesh = o.GetBehaviour<MeshRenderer>();
            if (mesh == null || mesh.Mesh != MeshKind.Box) continue;
            var scale = o.Transform.LocalScale * mesh.Scale;
            o.Add<MinimapMarker>(m => { m.Kind = MinimapKind.Road; m.Size = new Vector2(scale.X, scale.Z); });
            found++;
        }
        if (found > RoadPool.Count) Log.Info($"Minimap: {found} road pieces, up to {RoadPool.Count} of them drawn at once.");
    }

    bool IsWay(string name)
    {
        if (name.StartsWith("Road Works", StringComparison.Ordinal)) return false;
        foreach (var w in WayNames) if (name.StartsWith(w, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>Where a point <paramref name="rel"/> metres from the player lies on the map, from its centre, in canvas units (y down).</summary>
    public Vector2 ToMap(Vector3 rel)
    {
        var up = Up;
        var right = new Vector3(up.Z, 0, -up.X);
        float scale = Panel.Size.X / RangeMetres;
        return new Vector2(Vector3.Dot(rel, right), -Vector3.Dot(rel, up)) * scale;
    }

    protected override void Update()
    {
        bool show = World.Settings.ShowMinimap;
        foreach (var o in HideWhileActive) if (Alive.Is(o) && o.ActiveSelf) { show = false; break; }
        if (Panel.Owner.ActiveSelf != show) Panel.Owner.SetActive(show);
        var markers = MinimapMarker.ActiveIn(World);
        var player = RouteGuide.PlayerOf(World);
        var centre = player?.Transform.Position ?? Vector3.Zero;
        var size = Panel.Size;
        float scale = size.X / RangeMetres;
        var heading = player != null ? player.Transform.Forward : Vector3.UnitZ;
        heading.Y = 0;
        heading = heading.LengthSquared() > 1e-4f ? Vector3.Normalize(heading) : Vector3.UnitZ;
        bool turned = Strokes != null && World.Settings.MinimapHeadingUp;
        Up = turned ? heading : Vector3.UnitZ;
        Strokes?.Clear();
        if (Strokes != null) Strokes.Size = size;
        if (ArrowStrokes != null && ArrowStrokes != Strokes) { ArrowStrokes.Clear(); ArrowStrokes.Size = size; }

        int roads = 0, picks = 0, drops = 0;
        var guide = player != null ? RouteGuide.Current(World) : null;
        guide?.Refresh();
        var guided = guide?.Target?.GetBehaviour<MinimapMarker>();
        Vector2? farAt = null;
        Destination = null;
        float best = float.MaxValue;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (m.IsDestroyed || !m.Owner.ActiveInHierarchy) continue;
            var p = m.Transform.Position - centre;
            if (m.Kind == MinimapKind.Road)
            {
                var s = m.Size != Vector2.Zero ? m.Size : new Vector2(m.Transform.LocalScale.X, m.Transform.LocalScale.Z);
                var f = m.Transform.Forward;
                if (turned)
                {
                    // A bar along the road's longer side, turned with the map.
                    f.Y = 0;
                    f = f.LengthSquared() > 1e-6f ? Vector3.Normalize(f) : Vector3.UnitZ;
                    var side = new Vector3(f.Z, 0, -f.X);
                    var (axis, length, width) = s.Y >= s.X ? (f, s.Y, s.X) : (side, s.X, s.Y);
                    var half = size / 2;
                    Strokes!.Line(half + ToMap(p - axis * length / 2), half + ToMap(p + axis * length / 2), MathF.Max(MinWayWidth, width * scale), RoadColor);
                    continue;
                }
                if (roads >= RoadPool.Count) continue;
                // Roads run along the world's axes: a quarter turn swaps length and width.
                var ext = MathF.Abs(f.X) > MathF.Abs(f.Z) ? new Vector2(s.Y, s.X) : s;
                if (PlaceRect(RoadPool[roads], p, ext * scale, scale, size)) roads++;
                continue;
            }
            float d = new Vector2(p.X, p.Z).Length();
            if (d < best) { best = d; Destination = m; }
            var pool = m.Kind == MinimapKind.PickUp ? PickUpPool : DropOffPool;
            ref int used = ref m.Kind == MinimapKind.PickUp ? ref picks : ref drops;
            if (used >= pool.Count) continue;
            bool pinned = PlaceIcon(pool[used++], turned ? RotatedRel(p) : p, scale, size, out var at);
            if (pinned && ReferenceEquals(m, guided)) farAt = at;
        }
        for (int i = roads; i < RoadPool.Count; i++) if (RoadPool[i].Owner.ActiveSelf) RoadPool[i].Owner.SetActive(false);
        Hide(PickUpPool, picks);
        Hide(DropOffPool, drops);
        DestinationDistance = Destination != null ? best : 0;

        // The route to the stop the arrow points at, and the distance along it.
        RouteShown = false;
        if (guide != null && player != null)
        {
            if (Strokes != null && guide.HasRoute) RouteShown = DrawRoute(guide, centre, size);
            var target = guide.Target?.GetBehaviour<MinimapMarker>();
            if (target != null && !target.IsDestroyed && target.Enabled && target.Owner.ActiveInHierarchy)
            {
                Destination = target;
                DestinationDistance = guide.DistanceToGo;
            }
        }
        if (Strokes != null) PlayerArrow(size / 2, turned ? new Vector2(0, -1) : Vector2.Normalize(new Vector2(heading.X, -heading.Z)));
        if (NorthLabel != null)
        {
            var n = ToMap(Vector3.UnitZ);
            n = n.LengthSquared() > 1e-6f ? Vector2.Normalize(n) : new Vector2(0, -1);
            float r = size.X / 2 - 11;
            float k = MathF.Max(MathF.Abs(n.X), MathF.Abs(n.Y));
            NorthLabel.Position = n / k * r;
        }

        if (FarPanel != null && FarLabel != null)
        {
            // A stop beyond the edge sits on it in its direction, with how far it is beside it.
            bool far = farAt != null && show;
            if (far)
            {
                var at = farAt!.Value;
                // Inwards from the icon, towards the map's centre, so the text stays on the map.
                var inward = at.LengthSquared() > 1e-4f ? -Vector2.Normalize(at) : Vector2.Zero;
                FarPanel.Position = at + inward * 34f;
                SetText(FarLabel, Metres(guide!.DistanceToGo));
            }
            if (FarPanel.Owner.ActiveSelf != far) FarPanel.Owner.SetActive(far);
        }

        bool wantDistance = Input.GetAction(GameActions.ShowDistance) && show;
        if (DistancePanel.ActiveSelf != wantDistance) DistancePanel.SetActive(wantDistance);
        if (wantDistance) SetText(DistanceText, ReadOut(guide));
    }

    /// <summary>
    /// What the distance read-out says: the next place on the guided route by name with its
    /// distance ("Mall arcade 40 m"), else the named or nearest stop; "No destination" only
    /// when nothing guides the player.
    /// </summary>
    string ReadOut(RouteGuide? guide)
    {
        if (guide != null && guide.NextName is { } via) return via + " " + Metres(guide.DistanceToNext);
        if (Destination != null)
            return (Destination.Label is { } name ? name + " " : Destination.Kind == MinimapKind.PickUp ? "Pick-up " : "Drop-off ") + Metres(DestinationDistance);
        if (guide != null) return Metres(guide.DistanceToGo);
        return "No destination";
    }

    static string Metres(float d) => MathF.Round(d).ToString(CultureInfo.InvariantCulture) + " m";

    // Text is compared before it is set, so a steady read-out makes no garbage and no re-layout.
    readonly Dictionary<Text, string> shown = new();

    void SetText(Text text, string value)
    {
        if (shown.TryGetValue(text, out var last) && last == value) return;
        shown[text] = value;
        text.Value = value;
    }

    Vector3 RotatedRel(Vector3 rel)
    {
        // The icon placer reads (x, -z): hand it the point in the turned map's axes.
        var v = ToMap(rel) / (Panel.Size.X / RangeMetres);
        return new Vector3(v.X, 0, -v.Y);
    }

    bool DrawRoute(RouteGuide guide, Vector3 centre, Vector2 size)
    {
        var route = guide.Route;
        var half = size / 2;
        bool any = false;
        var from = route.PointAt(guide.Progress);
        for (int i = 0; i < route.Count; i++)
        {
            if (route.Along[i] <= guide.Progress) continue;
            var to = route.Points[i];
            any |= Strokes!.Line(half + ToMap(from - centre), half + ToMap(to - centre), RouteWidth, RouteColor);
            from = to;
        }
        return any;
    }

    void PlayerArrow(Vector2 c, Vector2 d)
    {
        var n = new Vector2(-d.Y, d.X);
        for (int pass = 0; pass < 2; pass++)
        {
            float k = pass == 0 ? 1.35f : 1f;
            var color = pass == 0 ? ArrowEdge : ArrowColor;
            var tip = c + d * 10 * k;
            var left = c - d * 7 * k + n * 7 * k;
            var right = c - d * 7 * k - n * 7 * k;
            var notch = c - d * 3 * k;
            var layer = ArrowStrokes ?? Strokes!;
            layer.Fill(tip, left, notch, color);
            layer.Fill(tip, notch, right, color);
        }
    }

    static void Hide(List<SceneObject> pool, int from)
    {
        for (int i = from; i < pool.Count; i++) if (pool[i].ActiveSelf) pool[i].SetActive(false);
    }

    /// <summary>Places a road rectangle, cut to the map's edges; false when none of it is on the map.</summary>
    static bool PlaceRect(Image img, Vector3 rel, Vector2 ext, float scale, Vector2 size)
    {
        float cx = size.X / 2 + rel.X * scale, cy = size.Y / 2 - rel.Z * scale;
        float x0 = MathF.Max(0, cx - ext.X / 2), x1 = MathF.Min(size.X, cx + ext.X / 2);
        float y0 = MathF.Max(0, cy - ext.Y / 2), y1 = MathF.Min(size.Y, cy + ext.Y / 2);
        if (x1 - x0 < 0.5f || y1 - y0 < 0.5f) return false;
        img.At(0, 0, x0, y0, MathF.Max(2, x1 - x0), MathF.Max(2, y1 - y0));
        if (!img.Owner.ActiveSelf) img.Owner.SetActive(true);
        return true;
    }

    /// <summary>Places a zone's icon; true when it lies beyond the map and was pinned to the edge (<paramref name="at"/>: where, from the centre).</summary>
    static bool PlaceIcon(SceneObject icon, Vector3 rel, float scale, Vector2 size, out Vector2 at)
    {
        var w = icon.GetBehaviour<Widget>()!;
        float half = w.Size.X / 2, limitX = size.X / 2 - half, limitY = size.Y / 2 - half;
        var v = new Vector2(rel.X * scale, -rel.Z * scale);
        // Out of range: pinned to the edge in the zone's direction.
        float k = MathF.Max(MathF.Abs(v.X) / limitX, MathF.Abs(v.Y) / limitY);
        if (k > 1) v /= k;
        w.Position = new Vector2(v.X, v.Y);
        at = v;
        if (!icon.ActiveSelf) icon.SetActive(true);
        return k > 1;
    }
}
