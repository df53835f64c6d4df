using System.Numerics;
using System.Runtime.CompilerServices;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;

namespace Curbside.Game.Guidance;

/// <summary>
/// The route from the player (the object tagged "Player": a vehicle or the on-foot character) to
/// a direction marker's target along the map's ways. It sits on the marker, so it works while the
/// level's pick-ups keep that marker on. The route is found again when the player strays more
/// than <see cref="OffRouteMetres"/> from it, when the target moves or when the player changes
/// (from the car to on foot and back); otherwise it is only read. The look-ahead point is where
/// the guidance arrow points: <see cref="LookAheadMetres"/> further along the route.
/// </summary>
public class RouteGuide : Behaviour
{
    public SceneObject? Target;
    public RoadNetwork? Network;
    /// <summary>A place the route passes before the target (a sight on the way); null: straight to the target.</summary>
    public Vector3? Via;
    /// <summary>How near the player must come to <see cref="Via"/> for it to count as passed.</summary>
    public float ViaRadius = 16f;
    /// <summary>What the read-out calls <see cref="Via"/> while it is still to come ("Mall arcade").</summary>
    public string? ViaName;
    public float OffRouteMetres = 14f;
    /// <summary>
    /// Seconds the player must stay more than <see cref="OffRouteMetres"/> off the route before it
    /// is found again (a wheel on the pavement, a wide corner, a car park crossed keep the route);
    /// twice as far off finds it again at once.
    /// </summary>
    public float StraySeconds = 1.5f;
    public float LookAheadMetres = 18f;
    /// <summary>
    /// Seconds of driving the look-ahead reaches at the least: at speed the arrow swings towards a
    /// turn this long before the vehicle gets there, so a turn shows in time to brake and steer.
    /// </summary>
    public float LookAheadSeconds = 2.2f;
    /// <summary>Shortest time between two searches while the player stays off every way.</summary>
    public float RetrySeconds = 0.5f;

    RoutePath route = new();
    RoutePath leg = new();
    bool viaPassed;
    SceneObject? routedFor;
    Traveller routedAs;
    Vector3 routedTo;
    double lastSearch = double.NegativeInfinity;
    double strayedSince = double.NaN;
    float viaAlong = -1;
    Vector3 searchedFrom;
    long updatedFrame = -1;

    /// <summary>The route's points, from beside the player when it was found to the target.</summary>
    public RoutePath Route => route;
    public bool HasRoute => route.Count > 0;
    /// <summary>Where the arrow points: a point on the route ahead of the player.</summary>
    public Vector3 LookAhead { get; private set; }
    /// <summary>Unit direction on the ground from the player towards <see cref="LookAhead"/> (zero when there is no player).</summary>
    public Vector3 ArrowDirection { get; private set; }
    /// <summary>How far the player is along the route, and how far it still has to go to the target along it.</summary>
    public float Progress { get; private set; }
    public float DistanceToGo { get; private set; }
    /// <summary>How far the player is from the route.</summary>
    public float OffRoute { get; private set; }
    /// <summary>How many times the route was found (for tests: it is not found again every frame).</summary>
    public int Searches { get; private set; }
    public Traveller RoutedAs => routedAs;
    /// <summary>Whether the route still passes <see cref="Via"/> before the target.</summary>
    public bool ViaAhead => Via != null && !viaPassed && viaAlong >= 0;
    /// <summary>The name of the next place the route reaches: <see cref="ViaName"/> while the via is ahead, else null (the target).</summary>
    public string? NextName => ViaAhead ? ViaName : null;
    /// <summary>How far along the route the next place is: the via while it is ahead, else the target.</summary>
    public float DistanceToNext => ViaAhead ? MathF.Max(0, viaAlong - Progress) + OffRoute : DistanceToGo;

    /// <summary>The classic item run's cart: its swap point knows it by this tag, and the player drives it before anyone is tagged "Player".</summary>
    public const string CartTag = "Cart";

    /// <summary>Who the guidance is for: the object tagged "Player", else a cart the player drives (see <see cref="CartTag"/>).</summary>
    public static SceneObject? PlayerOf(World world) => world.FindWithTag(ThirdPersonController.PlayerTag) ?? world.FindWithTag(CartTag);

    static readonly ConditionalWeakTable<World, List<RouteGuide>> on = new();
    static readonly ConditionalWeakTable<RoadNetwork, RouteFinder> finders = new();

    /// <summary>The guide that came on last among those that are on in <paramref name="world"/> (null: no guidance).</summary>
    public static RouteGuide? Current(World world)
    {
        var list = on.GetOrCreateValue(world);
        for (int i = list.Count - 1; i >= 0; i--)
            if (!list[i].IsDestroyed && list[i].Owner.ActiveInHierarchy && list[i].Target is { IsDestroyed: false }) return list[i];
        return null;
    }

    // A copy finds its own route: the lists are not shared with the original.
    protected override void OnCloned(Behaviour original) { route = new RoutePath(); leg = new RoutePath(); routedFor = null; }

    protected override void OnEnable() { on.GetOrCreateValue(World).Add(this); routedFor = null; viaPassed = false; }
    protected override void OnDisable() => on.GetOrCreateValue(World).Remove(this);

    /// <summary>Which ways a player object keeps to: on foot, the golf cart, or a road vehicle.</summary>
    public static Traveller TravellerOf(SceneObject player)
    {
        if (player.GetBehaviour<VehicleController>() != null) return player.GetBehaviour<RoadUser>()?.Ways ?? Traveller.Car;
        return player.GetBehaviour<ThirdPersonController>() != null ? Traveller.Foot : Traveller.Car;
    }

    protected override void Update() => Refresh();

    /// <summary>Brings the route and the look-ahead up to date for this frame (once a frame, whoever asks first).</summary>
    public void Refresh()
    {
        if (updatedFrame == Time.FrameCount) return;
        updatedFrame = Time.FrameCount;
        var player = PlayerOf(World);
        if (player == null || Target == null || Target.IsDestroyed) { ArrowDirection = Vector3.Zero; return; }
        var p = player.Transform.Position; p.Y = 0;
        var to = Target.Transform.Position; to.Y = 0;

        bool fresh = routedFor != player || route.Count == 0 || Vector3.DistanceSquared(to, routedTo) > 9f;
        if (!fresh)
        {
            ProjectOnward(p, out _, out float off);
            // Off the route: search again, but while the player stays off every way (a car park, a
            // lawn: the last route had to start away from it) only once it has moved on.
            bool startedBeside = route.Reachable && Vector3.DistanceSquared(route.Points[0], searchedFrom) <= OffRouteMetres * OffRouteMetres;
            bool movedOn = Vector3.DistanceSquared(p, searchedFrom) > OffRouteMetres * OffRouteMetres / 4;
            // Kept while the player is only a little way off it, or only for a moment.
            if (off <= OffRouteMetres) strayedSince = double.NaN;
            else if (double.IsNaN(strayedSince)) strayedSince = Time.Time;
            bool strayed = off > 2 * OffRouteMetres || (!double.IsNaN(strayedSince) && Time.Time - strayedSince >= StraySeconds);
            fresh = strayed && Time.Time - lastSearch >= RetrySeconds && (startedBeside || movedOn);
        }
        // The via counts as passed near it, or once the player is level with it along the route
        // (walking past it by the far wall of the arcade, say).
        if (Via is { } via && !viaPassed && !fresh && viaAlong >= 0)
        {
            ProjectOnward(p, out float at, out float wide);
            if (at >= viaAlong - 0.5f && wide < OffRouteMetres) viaPassed = true;
        }
        if (Via is { } v2 && !viaPassed && Vector3.DistanceSquared(p, v2 with { Y = 0 }) < ViaRadius * ViaRadius) viaPassed = true;
        if (viaPassed && viaAlong >= 0) fresh = true;
        if (fresh) Search(player, p, to);

        ProjectOnward(p, out float along, out float offRoute);
        Progress = along;
        OffRoute = offRoute;
        DistanceToGo = route.Length - along + offRoute;
        // On foot, near the target and with no via to come, the way is straight there (across a
        // car park, say), not round by the walkways.
        float straight = Vector3.Distance(p, to);
        if (routedAs == Traveller.Foot && !ViaAhead && straight < DirectMetres)
        {
            DistanceToGo = straight;
            LookAhead = to;
            var s = to - p;
            ArrowDirection = s.LengthSquared() > 1e-4f ? Vector3.Normalize(s) : route.DirectionAt(along);
            return;
        }
        // Not past a via still to come: the way on from it may double back.
        float speed = player.GetBehaviour<VehicleController>() is { } v ? MathF.Abs(v.Speed) : 0f;
        float ahead = along + MathF.Max(LookAheadMetres, speed * LookAheadSeconds);
        if (ViaAhead) ahead = MathF.Min(ahead, viaAlong);
        LookAhead = route.PointAt(ahead);
        var d = LookAhead - p; d.Y = 0;
        // Beside the last point: the target itself.
        if (d.LengthSquared() < 1f) { d = to - p; d.Y = 0; }
        ArrowDirection = d.LengthSquared() > 1e-4f ? Vector3.Normalize(d) : route.DirectionAt(along);
    }

    /// <summary>On foot, nearer than this to the target the arrow points straight at it.</summary>
    public float DirectMetres = 30f;

    /// <summary>How far back and ahead of the last progress the player is looked for on the route.</summary>
    public float ProjectBackMetres = 15f, ProjectAheadMetres = 60f;

    /// <summary>
    /// Where the player is on the route, looked for near where it was last: a route that goes out
    /// and back along one street (into the arcade and back) is not read as on its way back
    /// before the turn. Far from that stretch, the whole route is looked at.
    /// </summary>
    void ProjectOnward(Vector3 p, out float along, out float off)
    {
        float from = Progress;
        route.Project(p, from - ProjectBackMetres, from + ProjectAheadMetres, out along, out off);
        if (off <= OffRouteMetres) return;
        route.Project(p, out float a2, out float o2);
        if (o2 < off) { along = a2; off = o2; }
    }

    void Search(SceneObject player, Vector3 p, Vector3 to)
    {
        routedFor = player;
        routedAs = TravellerOf(player);
        routedTo = to;
        searchedFrom = p;
        lastSearch = Time.Time;
        strayedSince = double.NaN;
        viaAlong = -1;
        Progress = 0;
        Searches++;
        if (Network == null)
        {
            route.Clear();
            route.Add(p);
            route.Add(to);
            route.Reachable = false;
            return;
        }
        var finder = FinderFor(Network);
        if (Via is not { } via || viaPassed) { finder.Find(routedAs, p, to, route); return; }
        via.Y = 0;
        bool first = finder.Find(routedAs, p, via, route);
        viaAlong = route.Length;
        bool second = finder.Find(routedAs, via, to, leg);
        for (int i = 0; i < leg.Count; i++) route.Add(leg.Points[i]);
        route.Reachable = first && second;
    }

    /// <summary>The shared route finder of a network (its search buffers are made once).</summary>
    public static RouteFinder FinderFor(RoadNetwork network) => finders.GetValue(network, static n => new RouteFinder(n));
}
