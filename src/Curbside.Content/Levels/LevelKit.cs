using System.Numerics;
using Curbside.Content.Map;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Game;
using Curbside.Game.Boarding;
using Curbside.Game.Guidance;
using Curbside.Game.LevelPlay;
using Curbside.Game.Missions;

namespace Curbside.Content.Levels;

/// <summary>What every level's content is wired to: the controller's HUD and cameras, the map and the vehicles.</summary>
public sealed class LevelWiring
{
    public required Gameplay_Script_Handler Controller { get; init; }
    public required SceneObject DrvCamera { get; init; }
    public required SceneObject Counter { get; init; }
    public required MapInfo Map { get; init; }
    /// <summary>Vehicle to copy for each kind of level: the showroom's car, the golf cart, the limousine.</summary>
    public required SceneObject Car { get; init; }
    public required SceneObject GolfCart { get; init; }
    public required SceneObject Limousine { get; init; }
}

/// <summary>Builds one level's content: its spawn, stage groups, points, markers, arrows and figures.</summary>
public sealed class LevelKit
{
    public readonly SceneObject Root;
    public readonly LevelWiring W;
    public readonly int Number;
    int looks;
    int family;

    public LevelKit(SceneObject root, int number, LevelWiring wiring)
    {
        Root = root;
        Number = number;
        W = wiring;
        looks = number * 3;
        root.Add<levelmanmger>();
    }

    World World => Root.World;

    /// <summary>Width, height and length of a parking zone's volume.</summary>
    public static readonly Vector3 ZoneSize = new(4.6f, 3f, 8.5f);

    /// <summary>A pose at a named place, moved by <paramref name="offset"/> in the place's own axes (x right, z forward).</summary>
    public (Vector3 Position, Quaternion Rotation) At(string place, Vector3 offset = default, float turn = 0)
    {
        var a = W.Map.Anchor(place);
        var rot = a.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * MathF.PI / 180f);
        return (a.Position + Vector3.Transform(offset, a.Rotation), rot);
    }

    public SceneObject Group(string name, bool active, SceneObject? parent = null)
    {
        var g = World.CreateObject(name, parent ?? Root);
        g.SetActive(active);
        return g;
    }

    /// <summary>The vehicle for this level, copied to its spawn when the level's content comes on.</summary>
    public void Spawn(SceneObject vehicle, string place, Vector3 offset)
    {
        var spawn = World.CreateObject("Spawn", Root);
        var (p, r) = At(place, offset);
        spawn.Transform.SetPositionAndRotation(p, r);
        spawn.AddBehaviour(new LevelHandler { Car = vehicle, PlayerPos = spawn.Transform });
    }

    /// <summary>
    /// A pick-up or drop-off point at the kerb: a glowing zone that the vehicle parks in, a beacon
    /// seen from afar, the waiting passenger (pick-ups; child 0, which leaves on boarding) and the
    /// cut-scene that shows the passenger walking between kerb and door.
    /// </summary>
    public PickDropTrigger Point(SceneObject parent, string name, PickDropTrigger.Type type, string place, Vector3 offset, string next, bool active = true)
    {
        var o = World.CreateObject(name, parent);
        var (p, r) = At(place, offset);
        o.Transform.SetPositionAndRotation(p, r);
        var size = ZoneSize;
        bool pick = type == PickDropTrigger.Type.PickUp;
        var zone = pick ? Palette.PickUp : Palette.DropOff;
        if (pick)
        {
            var waiting = Looks.Person(o, "Waiting Passenger", looks++, new Vector3(4.2f, 0.15f, 0));
            waiting.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
            // Steps out of the way of a vehicle parked over the kerb instead of standing inside it.
            waiting.AddBehaviour(new StandClear());
        }
        ZoneMarking(o, zone, size);
        GuidanceLooks.StopBeacon(o, zone);
        o.Add<MinimapMarker>(m => m.Kind = pick ? MinimapKind.PickUp : MinimapKind.DropOff);

        var cutscene = World.CreateObject("Cutscene", o);
        cutscene.SetActive(false);
        var cam = World.CreateObject("Camera", cutscene);
        cam.Add<Camera>(c => { c.FieldOfView = 50; c.Depth = 10; });
        Looks.Person(cutscene, "Walker", pick ? looks - 1 : looks++, Vector3.Zero);
        cutscene.Add<KerbCutscene>(k => k.Boarding = pick);

        var t = o.AddBehaviour(new PickDropTrigger
        {
            familyno = ++family,
            type = type,
            NextInstruction = next,
            Cutscene = cutscene,
            DRVCamera = W.DrvCamera,
            customer_count = W.Counter,
            objective_dailoug = W.Controller.objective_dailoug,
            drv_camera = W.DrvCamera,
            joystick_controls = W.Controller.joystick,
        });
        o.SetActive(active);
        return t;
    }

    /// <summary>Width of the bright edge drawn along a zone's border, inside it.</summary>
    public const float EdgeWidth = 0.3f;

    /// <summary>
    /// A zone's marking on the ground and its trigger volume, the one the size of the other: a
    /// glowing floor over the whole footprint and a bright edge whose outer side is the
    /// footprint's border, so any part of a vehicle over the marking is inside the volume.
    /// </summary>
    public static void ZoneMarking(SceneObject o, Color color, Vector3 size, bool trigger = true)
    {
        Looks.Part(o, "Glow", MeshKind.Box, color with { A = 0.45f }, new Vector3(0, 0.04f, 0), new Vector3(size.X, 0.05f, size.Z), 0.9f);
        float hx = size.X / 2 - EdgeWidth / 2, hz = size.Z / 2 - EdgeWidth / 2;
        var edge = color with { A = 0.9f };
        Looks.Part(o, "Edge Left", MeshKind.Box, edge, new Vector3(-hx, 0.06f, 0), new Vector3(EdgeWidth, 0.05f, size.Z), 1f);
        Looks.Part(o, "Edge Right", MeshKind.Box, edge, new Vector3(hx, 0.06f, 0), new Vector3(EdgeWidth, 0.05f, size.Z), 1f);
        Looks.Part(o, "Edge Front", MeshKind.Box, edge, new Vector3(0, 0.06f, hz), new Vector3(size.X - 2 * EdgeWidth, 0.05f, EdgeWidth), 1f);
        Looks.Part(o, "Edge Back", MeshKind.Box, edge, new Vector3(0, 0.06f, -hz), new Vector3(size.X - 2 * EdgeWidth, 0.05f, EdgeWidth), 1f);
        if (trigger) o.Add<BoxCollider>(b => { b.Size = size; b.Center = new Vector3(0, size.Y / 2, 0); b.IsTrigger = true; });
    }

    /// <summary>An arrow floating above the player that points along the route to <paramref name="target"/>.</summary>
    public SceneObject Marker(SceneObject parent, string name, SceneObject target, bool active, bool toDrop, Vector3? via = null)
    {
        var m = World.CreateObject(name, parent);
        // The route comes first, so the arrow turns along this frame's route.
        m.AddBehaviour(new RouteGuide { Target = target, Network = W.Map.Roads, Via = via });
        var marker = m.Add<DirectionMarker>(d => d.Target = target);
        marker.Fill = GuidanceLooks.GuidanceArrow(m, toDrop ? Palette.ToDropOff : Palette.PickUp);
        m.SetActive(active);
        return m;
    }

    /// <summary>Wires a pick-up to what it opens and its two markers.</summary>
    public static void Route(PickDropTrigger pick, SceneObject dropTarget, SceneObject pickMarker, SceneObject dropMarker)
    {
        pick.DropTarget = dropTarget;
        pick.pickup_direction = pickMarker;
        pick.drop_direction = dropMarker;
    }

    public static void Stages(SceneObject first, SceneObject second, params PickDropTrigger[] points)
    {
        foreach (var p in points) { p.first_pickup = first; p.second_pickup = second; }
    }

    /// <summary>The ways this level's vehicle keeps to (for its routes and chevrons).</summary>
    public Traveller Ways = Traveller.Car;

    /// <summary>Chevrons at the turns of this level's route from <paramref name="from"/> to <paramref name="to"/> (see <see cref="GuidanceLooks.Chevrons"/>).</summary>
    public List<SceneObject> Arrows(SceneObject parent, Vector3 from, Vector3 to, Vector3? via = null) =>
        GuidanceLooks.Chevrons(parent, W.Map.Roads, Ways, from, to, via);

    /// <summary>The route this level's vehicle is guided along, or null on a map without ways or when there is none.</summary>
    public RoutePath? RouteOf(Vector3 from, Vector3 to, Vector3? via = null) => GuidanceLooks.RouteOf(W.Map.Roads, Ways, from, to, via);

    public Vector3 PlaceOf(string place, Vector3 offset = default) => At(place, offset).Position;
}
