using System.Globalization;
using System.Numerics;
using System.Runtime.CompilerServices;
using Curbside.Engine;

namespace Curbside.Game;

public enum MinimapKind { PickUp, DropOff, Road }

/// <summary>
/// Marks an object for the level's minimap: a pick-up or drop-off zone (shown while its object is
/// active) or a stretch of road (a box whose world scale is its size on the ground).
/// </summary>
public class MinimapMarker : Behaviour
{
    public MinimapKind Kind;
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
/// The HUD's minimap: the roads, the active pick-up zones (round, with a passenger sign) and
/// drop-off zones (square, with a check sign) around the player, who stays at the centre. Zones
/// out of range sit on the map's edge in their direction. Holding the show-distance action (Tab)
/// shows how far the nearest active zone is.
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


    /// <summary>The zone that the distance read-out names (null when no zone is active).</summary>
    public MinimapMarker? Destination { get; private set; }
    public float DestinationDistance { get; private set; }

    /// <summary>
    /// Marks the scene's road surfaces for the map: objects named "Road..." drawn as a box (the
    /// level's own road, or the city map's road runs); the box's footprint is the road's size.
    /// </summary>
    protected override void Start()
    {
        int found = 0;
        foreach (var o in World.AllObjects().ToList())
        {
            if (o.IsDestroyed || !o.Name.StartsWith("Road", StringComparison.Ordinal) || o.Name.StartsWith("Road Works", StringComparison.Ordinal)) continue;
            if (o.GetBehaviour<MinimapMarker>() != null) continue;
            var mesh = o.GetBehaviour<MeshRenderer>();
            if (mesh == null || mesh.Mesh != MeshKind.Box) continue;
            var scale = o.Transform.LocalScale * mesh.Scale;
            o.Add<MinimapMarker>(m => { m.Kind = MinimapKind.Road; m.Size = new Vector2(scale.X, scale.Z); });
            found++;
        }
        if (found > RoadPool.Count) Log.Info($"Minimap: {found} road pieces, up to {RoadPool.Count} of them drawn at once.");
    }

    protected override void Update()
    {
        bool show = World.Settings.ShowMinimap;
        foreach (var o in HideWhileActive) if (Alive.Is(o) && o.ActiveSelf) { show = false; break; }
        if (Panel.Owner.ActiveSelf != show) Panel.Owner.SetActive(show);
        var markers = MinimapMarker.ActiveIn(World);
        var player = World.FindWithTag(ThirdPersonController.PlayerTag);
        var centre = player?.Transform.Position ?? Vector3.Zero;
        var size = Panel.Size;
        float scale = size.X / RangeMetres;

        int roads = 0, picks = 0, drops = 0;
        Destination = null;
        float best = float.MaxValue;
        for (int i = 0; i < markers.Count; i++)
        {
            var m = markers[i];
            if (m.IsDestroyed || !m.Owner.ActiveInHierarchy) continue;
            var p = m.Transform.Position - centre;
            if (m.Kind == MinimapKind.Road)
            {
                if (roads >= RoadPool.Count) continue;
                var s = m.Size != Vector2.Zero ? m.Size : new Vector2(m.Transform.LocalScale.X, m.Transform.LocalScale.Z);
                // Roads run along the world's axes: a quarter turn swaps length and width.
                var f = m.Transform.Forward;
                var ext = MathF.Abs(f.X) > MathF.Abs(f.Z) ? new Vector2(s.Y, s.X) : s;
                if (PlaceRect(RoadPool[roads], p, ext * scale, scale, size)) roads++;
                continue;
            }
            float d = new Vector2(p.X, p.Z).Length();
            if (d < best) { best = d; Destination = m; }
            var pool = m.Kind == MinimapKind.PickUp ? PickUpPool : DropOffPool;
            ref int used = ref m.Kind == MinimapKind.PickUp ? ref picks : ref drops;
            if (used >= pool.Count) continue;
            PlaceIcon(pool[used++], p, scale, size);
        }
        for (int i = roads; i < RoadPool.Count; i++) if (RoadPool[i].Owner.ActiveSelf) RoadPool[i].Owner.SetActive(false);
        Hide(PickUpPool, picks);
        Hide(DropOffPool, drops);
        DestinationDistance = Destination != null ? best : 0;

        bool wantDistance = Input.GetAction(GameAction.ShowDistance) && show;
        if (DistancePanel.ActiveSelf != wantDistance) DistancePanel.SetActive(wantDistance);
        if (wantDistance)
            DistanceText.Value = Destination == null ? "No destination"
                : (Destination.Kind == MinimapKind.PickUp ? "Pick-up " : "Drop-off ") + MathF.Round(best).ToString(CultureInfo.InvariantCulture) + " m";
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

    static void PlaceIcon(SceneObject icon, Vector3 rel, float scale, Vector2 size)
    {
        var w = icon.GetBehaviour<Widget>()!;
        float half = w.Size.X / 2, limitX = size.X / 2 - half, limitY = size.Y / 2 - half;
        var v = new Vector2(rel.X * scale, -rel.Z * scale);
        // Out of range: pinned to the edge in the zone's direction.
        float k = MathF.Max(MathF.Abs(v.X) / limitX, MathF.Abs(v.Y) / limitY);
        if (k > 1) v /= k;
        w.Position = new Vector2(v.X, v.Y);
        if (!icon.ActiveSelf) icon.SetActive(true);
    }
}
