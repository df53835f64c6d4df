using System.Numerics;
using Curbside.Content.Map;
using Curbside.Content.Vehicles;
using Curbside.Engine.Animation;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.Boarding;
using Curbside.Game.Classic;
using Curbside.Game.Controls;
using Curbside.Game.Cutscenes;
using Curbside.Game.Guidance;
using P = Curbside.Content.Map.MapInfo.Places;

namespace Curbside.Content.Classic;

/// <summary>The HUD pieces the level content binds to.</summary>
internal sealed class ClassicHud
{
    public required SceneObject GameplayButtons;
    public required SceneObject DriveButtons;
    public required SceneObject WalkControls;
    public required Joystick Joystick;
    public required Button Accelerate, Brake, Left, Right;
    public required SceneObject Gauge;
    public required SceneObject Toast;
    /// <summary>
    /// Kept apart from Toast because they are used separately: ToastText writes the words here,
    /// while boolon is given the Toast object itself.
    /// </summary>
    public required Text ToastText;
    public required SceneObject SwapButton;
    public required SceneObject PickButton;
    public required Text ItemsText;
}

/// <summary>
/// The ten classic levels on the shared map: the vehicle with its seated-passenger group, the
/// pick-up and drop-off points with their walking passengers and cut-scene content, the direction
/// guide, and for one level the cart swap and the item run on foot.
/// </summary>
public static class ClassicLevels
{
    public enum Ride { Car, GolfCart, Limousine }

    /// <summary>One pick-up and its drop-off: the passengers that walk to the vehicle and whether a family comes along to wave them off.</summary>
    public sealed record Leg(string Pick, string Drop, bool Two = false, bool Family = false);

    public sealed record Level(Ride Ride, float Time, Leg[] Legs, bool ItemRun = false)
    {
        /// <summary>A pick-up counts at once and a drop-off 5 s after its cut-scene; the item run has one hand-over.</summary>
        public int Goals => ItemRun ? 1 : Legs.Length * 2;

        /// <summary>The level's mission in words, shown before its clock starts.</summary>
        public string Words
        {
            get
            {
                if (ItemRun)
                    return $"Drive the cart to {PlaceName(Legs[0].Pick)} and get out. Pick up the five items on the lawn, then carry them to the green zone.";
                var parts = Legs.Select((l, i) => (i == 0 ? "Pick up " : "Then pick up ") + (l.Two ? "two passengers" : "a passenger")
                    + $" at {PlaceName(l.Pick)} and drop them off at {PlaceName(l.Drop)}.");
                return string.Join(" ", parts);
            }
        }
    }

    /// <summary>How a place is called in the mission words.</summary>
    public static string PlaceName(string place) => place switch
    {
        P.TerminalDepartures => "the terminal's departures",
        P.TerminalArrivals => "the terminal's arrivals",
        P.AirportCarPark => "the airport car park",
        P.AirportExit => "the airport exit",
        P.MallEntrance => "the mall entrance",
        P.MallCarPark => "the mall car park",
        P.HotelFront => "the hotel",
        P.PalaceGardens => "the palace gardens",
        P.ParkGate => "the park gate",
        P.CityStopNorth => "the north city stop",
        P.CityStopEast => "the east city stop",
        P.CityStopSouth => "the south city stop",
        P.CityStopWest => "the west city stop",
        P.GolfClubhouse => "the golf clubhouse",
        P.GolfFarTee => "the far tee",
        P.GolfCartPark => "the golf cart park",
        _ => "the " + place.Replace('.', ' ').ToLowerInvariant(),
    };

    public static readonly Level[] All =
    {
        new(Ride.Car, 120, new[] { new Leg(P.TerminalDepartures, P.TerminalArrivals) }),
        new(Ride.Car, 150, new[] { new Leg(P.HotelFront, P.CityStopSouth, Two: true) }),
        new(Ride.Car, 150, new[] { new Leg(P.CityStopNorth, P.GolfClubhouse, Family: true) }),
        new(Ride.GolfCart, 180, new[] { new Leg(P.GolfFarTee, P.GolfFarTee) }, ItemRun: true),
        new(Ride.Limousine, 160, new[] { new Leg(P.PalaceGardens, P.CityStopWest, Two: true) }),
        new(Ride.Car, 240, new[] { new Leg(P.CityStopEast, P.GolfCartPark), new Leg(P.TerminalArrivals, P.MallEntrance, Two: true) }),
        new(Ride.GolfCart, 240, new[] { new Leg(P.GolfClubhouse, P.GolfFarTee), new Leg(P.GolfCartPark, P.GolfClubhouse, Two: true) }),
        new(Ride.Car, 150, new[] { new Leg(P.ParkGate, P.CityStopSouth, Family: true) }),
        new(Ride.Limousine, 270, new[] { new Leg(P.AirportExit, P.HotelFront, Two: true), new Leg(P.ParkGate, P.CityStopWest) }),
        new(Ride.Car, 260, new[] { new Leg(P.MallCarPark, P.CityStopNorth, Family: true), new Leg(P.CityStopSouth, P.TerminalDepartures, Two: true) }),
    };

    /// <summary>
    /// Sets both the trigger volume and the painted pad of a goal point, so what the player sees
    /// and what counts keep the same 4.6 by 9 footprint.
    /// </summary>
    public static readonly Vector3 ZoneSize = new(4.6f, 3f, 9f);
    const float StartBack = 40f;

    /// <summary>
    /// Lookups that depend on a leg or a family member wrap round with the array length, so colours
    /// may be added or removed. The vehicle's seats read entries 0 and 1 directly, so at least two
    /// must stay.
    /// </summary>
    static readonly Color[] Shirts = { Color.Hex("#E5484D"), Color.Hex("#3A7BF2"), Color.Hex("#9B59B6"), Color.Hex("#33B86B"), Color.Hex("#F39C12") };

    internal static SceneObject Build(Scene scene, SceneObject parent, int number, Level def, MapInfo map, ClassicHud hud)
    {
        var world = scene.World;
        var root = world.CreateObject("Level " + number, parent);
        root.SetActive(false);

        var firstPick = map.Anchor(def.Legs[0].Pick);
        var start = firstPick.Position - Vector3.Transform(Vector3.UnitZ, firstPick.Rotation) * StartBack;
        var vehicle = Vehicle(root, def.ItemRun ? "Golf Cart" : def.Ride switch { Ride.GolfCart => "Golf Cart", Ride.Limousine => "Limousine", _ => "Taxi" },
            def.Ride, start, firstPick.Rotation, hud, boards: !def.ItemRun);
        if (def.ItemRun) vehicle.Tag = "Cart";

        var cam = world.CreateObject("drvCamera", root);
        cam.Transform.Position = start + Vector3.Transform(new Vector3(0, 3.4f, -8f), firstPick.Rotation);
        cam.Transform.LookAt(start + new Vector3(0, 1, 0));
        cam.Add<Camera>(c => c.FieldOfView = 60);
        cam.Add<VehicleCamera>(v => v.Target = vehicle);

        // Put back on the route by the reset key, or when stuck or overturned, as in the main levels.
        vehicle.AddBehaviour(new VehicleReset { Network = map.Roads });

        var direction = world.CreateObject("Direction", root);
        var steps = new GuideArrow[3];
        for (int i = 0; i < 3; i++)
        {
            var step = world.CreateObject("Step " + i, direction);
            step.AddBehaviour(new RouteGuide { Network = map.Roads });
            steps[i] = step.Add<GuideArrow>();
            // The main levels' arrow: solid, its nose dipped towards the road ahead.
            var arrow = world.CreateObject("Arrow", step);
            arrow.Transform.LocalScale = new Vector3(1.15f, 0.45f, 1.9f);
            arrow.Add<MeshRenderer>(m => { m.Mesh = MeshKind.SolidArrow; m.Color = Palette.PickUp; m.Emissive = 0.35f; m.CastShadow = false; });
            if (i > 0) step.SetActive(false);
        }

        var chevrons = world.CreateObject("Chevrons", root);
        var ways = def.Ride == Ride.GolfCart || def.ItemRun ? Traveller.Cart : Traveller.Car;
        if (def.ItemRun) ItemRun(root, def, map, hud, vehicle, cam, direction, steps, Chevrons(chevrons, map, ways, "To the swap", start, map.Anchor(def.Legs[0].Pick).Position));
        else Legs(root, def, map, hud, direction, steps, chevrons, ways, start);
        return root;
    }

    /// <summary>The chevrons at the turns of one leg's route, in a group of their own that the guide shows while the leg is on.</summary>
    static SceneObject Chevrons(SceneObject parent, MapInfo map, Traveller ways, string name, Vector3 from, Vector3 to)
    {
        var group = parent.World.CreateObject(name, parent);
        Levels.GuidanceLooks.Chevrons(group, map.Roads, ways, from, to);
        group.SetActive(false);
        return group;
    }

    // ---- passengers on the road --------------------------------------------------------------

    static void Legs(SceneObject root, Level def, MapInfo map, ClassicHud hud, SceneObject direction, GuideArrow[] steps,
        SceneObject chevrons, Traveller ways, Vector3 start)
    {
        var world = root.World;
        SceneObject? nextPick = null;
        var points = new List<(SceneObject pick, SceneObject drop)>();
        // Built last leg first, so each drop-off can hand over to the pick-up after it.
        for (int i = def.Legs.Length - 1; i >= 0; i--)
        {
            var leg = def.Legs[i];
            var pickAt = map.Anchor(leg.Pick);
            var dropAt = map.Anchor(leg.Drop);

            var drop = Point(root, $"Drop {i + 1}", "Drop", dropAt, hud, direction, Color.Hex("#3A7BF2"), MinimapKind.DropOff);
            drop.SetActive(false);
            var dropScene = Alighting(root, $"Alighting {i + 1}", dropAt, leg.Two ? 2 : 1, nextPick, hud, i == def.Legs.Length - 1);
            drop.GetBehaviour<success22>()!.cutseeen = dropScene;

            var pick = Point(root, $"Pick {i + 1}", "Pick", pickAt, hud, direction, Palette.PickUp, MinimapKind.PickUp);
            if (i > 0) pick.SetActive(false);
            var pickScene = world.CreateObject($"Boarding {i + 1}", root);
            pickScene.SetActive(false);
            pickScene.Add<boolon>(b => b.civobject = hud.Toast);
            pickScene.Add<ToastText>(t => { t.Target = hud.ToastText; t.Text = "ALL ABOARD! FOLLOW THE ARROW"; });
            Walker(pick, "Passenger One", "One", pickAt, 0, Shirts[(2 * i) % Shirts.Length]);
            if (leg.Two) Walker(pick, "Passenger Two", "Two", pickAt, 1, Shirts[(2 * i + 1) % Shirts.Length]);
            if (leg.Family) Family(pick, pickScene, pickAt);
            var goal = pick.GetBehaviour<success22>()!;
            goal.cutseeen = pickScene;
            goal.secondpoint = drop;
            points.Insert(0, (pick, drop));
            nextPick = pick;
        }
        steps[0].Targets = new SceneObject?[] { points[0].pick };
        steps[1].Targets = points.Count > 1 ? new SceneObject?[] { points[0].drop, points[1].pick } : new SceneObject?[] { points[0].drop };
        steps[2].Targets = points.Count > 1 ? new SceneObject?[] { points[1].drop } : Array.Empty<SceneObject?>();

        // Each target's chevrons, from where the leg before it ends.
        var from = start;
        var shown = new Dictionary<SceneObject, SceneObject>();
        for (int i = 0; i < points.Count; i++)
        {
            var (pick, drop) = points[i];
            shown[pick] = Chevrons(chevrons, map, ways, $"To {pick.Name}", from, pick.Transform.Position);
            shown[drop] = Chevrons(chevrons, map, ways, $"To {drop.Name}", pick.Transform.Position, drop.Transform.Position);
            from = drop.Transform.Position;
        }
        foreach (var step in steps) step.Chevrons = step.Targets.Select(t => t != null && shown.TryGetValue(t, out var g) ? g : null).ToArray();
    }

    /// <summary>A goal point: trigger volume, tag, the glowing zone as child 0 (removed after the goal) and its success22.</summary>
    static SceneObject Point(SceneObject root, string name, string tag, Anchor at, ClassicHud hud, SceneObject direction, Color glow, MinimapKind kind)
    {
        var world = root.World;
        var point = world.CreateObject(name, root);
        point.Tag = tag;
        point.Transform.Position = at.Position;
        point.Transform.Rotation = at.Rotation;
        point.Add<BoxCollider>(b => { b.Size = ZoneSize; b.Center = new Vector3(0, ZoneSize.Y / 2, 0); b.IsTrigger = true; });
        var zone = world.CreateObject("Zone", point);
        var pad = world.CreateObject("Pad", zone);
        pad.Transform.LocalPosition = new Vector3(0, 0.06f, 0);
        pad.Transform.LocalScale = new Vector3(ZoneSize.X, 0.04f, ZoneSize.Z);
        pad.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Box; m.Color = glow.WithAlpha(0.55f); m.Emissive = 0.8f; m.CastShadow = false; });
        // The main levels' beam and sign: the stop is seen from across the map.
        Levels.GuidanceLooks.StopBeacon(zone, glow);
        var sign = world.CreateObject("Post", zone);
        sign.Transform.LocalPosition = new Vector3(3.4f, 1.4f, 0);
        sign.Transform.LocalScale = new Vector3(0.12f, 2.8f, 0.12f);
        sign.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cylinder; m.Color = Color.Hex("#B9BDC4"); });
        var plate = world.CreateObject("Plate", zone);
        plate.Transform.LocalPosition = new Vector3(3.4f, 2.9f, 0);
        plate.Transform.LocalScale = new Vector3(0.1f, 0.8f, 0.8f);
        plate.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Box; m.Color = glow; m.Emissive = 0.4f; });
        point.Add<success22>(s => { s.parking = hud.Gauge; s.direction = direction; });
        // On the minimap while the point is on: the drop-offs (and the item run's hand-over) square, the pick-ups round.
        point.Add<MinimapMarker>(m => m.Kind = kind);
        return point;
    }

    /// <summary>A passenger waiting on the pavement beside a pick-up point, who walks to the vehicle when the goal is reached.</summary>
    static void Walker(SceneObject pick, string name, string tag, Anchor at, int slot, Color shirt)
    {
        var world = pick.World;
        var holder = world.CreateObject(name, pick);
        var walker = world.CreateObject("Walker", holder);
        walker.Tag = tag;
        var right = Vector3.Transform(Vector3.UnitX, at.Rotation);
        var along = Vector3.Transform(Vector3.UnitZ, at.Rotation);
        // Slots 0 and 1 stand 0.7 to either side of the point's centre line, 5.6 out on the kerb
        // side.
        walker.Transform.Position = at.Position + right * 5.6f + along * (slot * 1.4f - 0.7f);
        // A quarter turn to the left of the anchor's heading: the figure's +Z then points along
        // the anchor's -X, from the pavement towards the vehicle.
        walker.Transform.Rotation = at.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
        FigureMeshes(walker, shirt);
        walker.Add<CapsuleCollider>(c => { c.Radius = 0.4f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); c.IsTrigger = true; });
        walker.Add<Animator>();
        walker.Add<CutsceneAnim>(c => c.AnimSpeed = 2f);
    }

    /// <summary>A family further along the pavement who walk towards the vehicle and stop at the kerb to wave.</summary>
    static void Family(SceneObject pick, SceneObject pickScene, Anchor at)
    {
        var world = pick.World;
        var right = Vector3.Transform(Vector3.UnitX, at.Rotation);
        var along = Vector3.Transform(Vector3.UnitZ, at.Rotation);
        var family = world.CreateObject("Family", pick);
        for (int i = 0; i < 3; i++)
        {
            var member = world.CreateObject("Family " + (i + 1), family);
            member.Tag = "Family";
            // Members start 9.5, 10.4 and 11.3 out from the point and 5 to 7.2 further along,
            // beyond the stop volume at 6.4, so they have to walk to reach it.
            member.Transform.Position = at.Position + right * (9.5f + i * 0.9f) + along * (5f + i * 1.1f);
            member.Transform.Rotation = at.Rotation;
            FigureMeshes(member, Shirts[(i + 2) % Shirts.Length], i == 2 ? 1.15f : 1.7f);
            member.Add<CapsuleCollider>(c => { c.Radius = 0.35f; c.Height = 1.7f; c.Center = new Vector3(0, 0.85f, 0); c.IsTrigger = true; });
            member.Add<Animator>();
            member.Add<CutsceneAnim>(c => c.AnimSpeed = 1.4f);
        }

        // The family's view of the boarding, shown from the goal until the family reaches the kerb.
        var cam = world.CreateObject("Family Camera", pickScene);
        cam.Transform.Position = at.Position + right * 14f + along * -6f + new Vector3(0, 3.2f, 0);
        cam.Transform.LookAt(at.Position + right * 3f + new Vector3(0, 1f, 0));
        cam.Add<Camera>(c => { c.FieldOfView = 55; c.Depth = 5; });

        var note = world.CreateObject("Family Note", pick);
        note.SetActive(false);

        var kerb = world.CreateObject("Family Stop", pick);
        kerb.Transform.Position = at.Position + right * 6.4f;
        kerb.Transform.Rotation = at.Rotation;
        kerb.Add<Rigidbody>(r => r.BodyType = BodyType.Kinematic);
        // Thin across the pavement but 30 long, which is 15 each way, so members who set off up to
        // 7.2 along still meet it. From 6.4 out it spans 5.8 to 7.0.
        kerb.Add<BoxCollider>(b => { b.Size = new Vector3(1.2f, 2.4f, 30f); b.Center = new Vector3(0, 1.2f, 0); b.IsTrigger = true; });
        kerb.Add<forpassenger2>(f => { f.cam = cam; f.family = family; f.objective_dailoug = note; });
    }

    /// <summary>
    /// The drop-off cut-scene: the hand-over volume (tag "Tow") that gives the controls back as the
    /// passengers step out, the passengers walking off the kerb and waving, and what comes next.
    /// </summary>
    static SceneObject Alighting(SceneObject root, string name, Anchor at, int passengers, SceneObject? nextPick, ClassicHud hud, bool last)
    {
        var world = root.World;
        var scene = world.CreateObject(name, root);
        scene.SetActive(false);
        var right = Vector3.Transform(Vector3.UnitX, at.Rotation);
        var along = Vector3.Transform(Vector3.UnitZ, at.Rotation);

        var handOver = world.CreateObject("Hand-over", scene);
        handOver.Tag = "Tow";
        handOver.Transform.Position = at.Position;
        // Centred on the drop-off with a radius of 3.5, it reaches past the passengers, who start
        // 3.2 to the side.
        handOver.Add<CapsuleCollider>(c => { c.Radius = 3.5f; c.Height = 9f; c.Center = new Vector3(0, 1.5f, 0); c.IsTrigger = true; });

        for (int i = 0; i < passengers; i++)
        {
            var p = world.CreateObject("Passenger " + (i + 1), scene);
            p.Transform.Position = at.Position + right * 3.2f + along * (i * 1.3f - 0.6f);
            p.Transform.Rotation = at.Rotation * Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2);
            FigureMeshes(p, Shirts[(i + 1) % Shirts.Length]);
            p.Add<Animator>();
            p.Add<CutsceneAnim1>(c => c.AnimSpeed = 1.6f);
        }

        // Five seconds on: the walking stops and the next pick-up (or a last word) shows.
        var next = nextPick ?? hud.Toast;
        scene.Add<boolon>(b => b.civobject = next);
        if (nextPick == null && last)
        {
            // The toast says something fitting when it is the last drop-off of the level.
            scene.Add<ToastText>(t => { t.Target = hud.ToastText; t.Text = "FARE DELIVERED!"; });
        }
        return scene;
    }

    // ---- the cart swap and the item run -------------------------------------------------------

    static void ItemRun(SceneObject root, Level def, MapInfo map, ClassicHud hud, SceneObject cart, SceneObject cam, SceneObject direction, GuideArrow[] steps,
        SceneObject toSwap)
    {
        var world = root.World;
        root.Add<ItemRunReset>();
        var swapAt = map.Anchor(def.Legs[0].Pick);
        var handAt = map.Anchor(def.Legs[0].Drop);
        var right = Vector3.Transform(Vector3.UnitX, swapAt.Rotation);
        var along = Vector3.Transform(Vector3.UnitZ, swapAt.Rotation);

        // The caddie who steps out of the cart: inactive until the swap.
        var caddie = world.CreateObject("Caddie", root);
        caddie.SetActive(false);
        var carried = world.CreateObject("Carried", caddie);
        var hand = world.CreateObject("Hand", caddie);
        for (int i = 0; i < 5; i++)
        {
            var c = ItemModel(carried, itemspick.ItemTags[i], i);
            c.Transform.LocalPosition = new Vector3(0, 1.0f + i * 0.16f, -0.35f);
            c.Transform.LocalScale *= 0.6f;
            c.SetActive(false);
            var h = ItemModel(hand, itemspick.ItemTags[i], i);
            h.Transform.LocalPosition = new Vector3(0.42f, 0.95f, 0.25f);
            h.Transform.LocalScale *= 0.7f;
            h.SetActive(false);
        }
        FigureMeshes(caddie, Color.Hex("#33B86B"));
        var reach = world.CreateObject("Reach", caddie);
        reach.Add<SphereCollider>(s => { s.Radius = 1.6f; s.Center = new Vector3(0, 0.9f, 0); s.IsTrigger = true; });
        // Beside the caddie, not under it: a camera carried by the figure would turn with every
        // step it turns, and the keys (relative to the view) would send it round in circles.
        var footCam = world.CreateObject("FootCamera", root);
        footCam.SetActive(false);
        footCam.Add<Camera>(c => { c.FieldOfView = 60; c.Depth = 2; });
        var follow = footCam.Add<SmoothFollowCamera>(f => { f.Distance = 5f; f.Height = 2.6f; });
        caddie.Add<Animator>();
        caddie.Add<ThirdPersonController>(t => { t.Actions = GameActions.Driving; t.Joystick = hud.Joystick; t.FollowCamera = follow; });
        caddie.AddBehaviour(new VehicleReset { Network = map.Roads });
        var pickup = caddie.Add<itemspick>(p =>
        {
            p.pickbutton = hud.PickButton;
            p.hand = hand;
            p.pickitems = hud.ItemsText;
        });
        caddie.Add<OnFootControls>(o => { o.Drive = hud.DriveButtons; o.Walk = hud.WalkControls; o.Camera = footCam; });
        hud.PickButton.GetBehaviour<Button>()!.OnClick.Add(Binding.Call(pickup, nameof(itemspick.pikbutton)));

        // The swap point at the kerb.
        var swap = world.CreateObject("Cart Swap", root);
        swap.Transform.Position = swapAt.Position + right * 5.5f;
        swap.Transform.Rotation = swapAt.Rotation;
        swap.Add<BoxCollider>(b => { b.Size = new Vector3(8f, 3f, 10f); b.Center = new Vector3(-3f, 1.5f, 0); b.IsTrigger = true; });
        var ring = world.CreateObject("Marker", swap);
        ring.Transform.LocalPosition = new Vector3(-3f, 0.07f, 0);
        ring.Transform.LocalScale = new Vector3(4.2f, 0.04f, 6f);
        ring.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Box; m.Color = Palette.DropOff with { A = 0x8C / 255f }; m.Emissive = 0.8f; m.CastShadow = false; });
        var beacon = world.CreateObject("Zone", swap);
        beacon.Transform.LocalPosition = new Vector3(-3f, 0, 0);
        Levels.GuidanceLooks.StopBeacon(beacon, Palette.DropOff);
        swap.Add<MinimapMarker>(m => m.Kind = MinimapKind.DropOff);
        var swapper = swap.Add<caronoff>(c => { c.civ2 = caddie; c.drvcam = cam; c.pushbutton = hud.SwapButton; });
        hud.SwapButton.GetBehaviour<Button>()!.OnClick.Add(Binding.Call(swapper, nameof(caronoff.pickbutn)));

        // Five items on the lawn beyond the kerb.
        var items = new List<SceneObject?> { swap };
        var lawn = world.CreateObject("Items", root);
        for (int i = 0; i < 5; i++)
        {
            var item = world.CreateObject("Item " + itemspick.ItemTags[i], lawn);
            item.Tag = itemspick.ItemTags[i];
            item.Transform.Position = swapAt.Position + right * (12f + (i % 2) * 6f) + along * (i * 7f - 14f);
            item.Add<BoxCollider>(b => { b.Size = new Vector3(1.2f, 1.2f, 1.2f); b.Center = new Vector3(0, 0.6f, 0); b.IsTrigger = true; });
            // Child 0 is what a pick hides: the item and the glow that marks it on the lawn.
            var look = world.CreateObject("Look", item);
            var model = ItemModel(look, itemspick.ItemTags[i], i);
            model.Transform.LocalPosition = new Vector3(0, 0.45f, 0);
            model.Transform.LocalScale *= 1.6f;
            var glow = world.CreateObject("Glow", look);
            glow.Transform.LocalPosition = new Vector3(0, 0.04f, 0);
            glow.Transform.LocalScale = new Vector3(1.8f, 0.04f, 1.8f);
            glow.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Cylinder; m.Color = Palette.PickUp with { A = 0x99 / 255f }; m.Emissive = 0.9f; m.CastShadow = false; });
            // The guide points at what a pick hides, so a picked item is no longer a target; so does the map.
            look.Add<MinimapMarker>(m => m.Kind = MinimapKind.PickUp);
            items.Add(look);
        }

        // The hand-over point on the pavement, shown after the fifth pick.
        // A short walk on from the swap point, past the items.
        var handOver = Point(root, "Hand-over", "Pick", new Anchor("Hand-over", handAt.Position + along * 26f + right * 7f, handAt.Yaw),
            hud, direction, Palette.DropOff, MinimapKind.DropOff);
        handOver.SetActive(false);
        var done = world.CreateObject("Delivered", root);
        done.SetActive(false);
        done.Add<boolon>(b => b.civobject = hud.Toast);
        done.Add<ToastText>(t => { t.Target = hud.ToastText; t.Text = "ALL FIVE ITEMS DELIVERED!"; });
        handOver.GetBehaviour<success22>()!.cutseeen = done;
        pickup.drop = handOver;
        items.Add(handOver);
        steps[0].Targets = items.ToArray();
        steps[0].Chevrons = new[] { toSwap };
    }

    static SceneObject ItemModel(SceneObject parent, string tag, int index)
    {
        // Tags without a case of their own become a green sphere, so a new entry in ItemTags still
        // gets a visible model.
        var (mesh, colour, scale) = tag switch
        {
            "cloth" => (MeshKind.Box, "#E5484D", new Vector3(0.6f, 0.2f, 0.45f)),
            "cloth1" => (MeshKind.Box, "#3A7BF2", new Vector3(0.6f, 0.2f, 0.45f)),
            "carpet" => (MeshKind.Cylinder, "#9B59B6", new Vector3(0.3f, 0.9f, 0.3f)),
            "teenpack" => (MeshKind.Box, "#F39C12", new Vector3(0.45f, 0.55f, 0.3f)),
            _ => (MeshKind.Sphere, "#33B86B", new Vector3(0.45f, 0.45f, 0.45f)),
        };
        var o = parent.World.CreateObject("Model " + index, parent);
        o.Transform.LocalScale = scale;
        o.Add<MeshRenderer>(m => { m.Mesh = mesh; m.Color = Color.Hex(colour); });
        return o;
    }

    // ---- vehicles and figures -----------------------------------------------------------------

    /// <summary>The level's vehicle: body, cabin and wheels, its seated-passenger group "civillian" and the boarding volume.</summary>
    static SceneObject Vehicle(SceneObject root, string name, Ride ride, Vector3 at, Quaternion rotation, ClassicHud hud, bool boards)
    {
        var world = root.World;
        var kind = ride switch { Ride.GolfCart => VehicleKind.GolfCart, Ride.Limousine => VehicleKind.Limousine, _ => VehicleKind.Car };
        var profile = VehicleCatalogue.HandlingOf(kind);
        var v = world.CreateObject(name, root);
        v.Tag = "Player";
        v.Transform.Position = at;
        v.Transform.Rotation = rotation;
        v.Add<BoxCollider>(b => { b.Size = profile.Size; b.Center = new Vector3(0, profile.Size.Y / 2, 0); });
        v.Add<VehicleController>(c =>
        {
            c.Handling = profile;
            c.Actions = GameActions.Driving;
            c.AccelerateButton = hud.Accelerate; c.BrakeButton = hud.Brake; c.LeftButton = hud.Left; c.RightButton = hud.Right;
        });
        v.Add<RoadUser>(u => u.Ways = VehicleCatalogue.WaysOf(kind));

        v.Add<VehicleModel>(m =>
        {
            m.Look = VehicleBodyLook.For(ride switch { Ride.GolfCart => VehicleKind.GolfCart, Ride.Limousine => VehicleKind.Limousine, _ => VehicleKind.Taxi });
            m.Body = ride switch { Ride.GolfCart => Color.Hex("#F4F4F0"), Ride.Limousine => Color.Hex("#1F2430"), _ => Color.Hex("#F6C90E") };
            m.Accent = ride switch { Ride.GolfCart => Color.Hex("#2F8F57"), Ride.Limousine => Color.Hex("#C8A24A"), _ => Color.Hex("#F2F2F2") };
        });
        var s = profile.Size;

        // Seats: child 0 behind the driver on the kerb side, child 1 beside it. Shown once boarded.
        var civ = world.CreateObject("civillian", v);
        civ.Tag = "civillian";
        for (int i = 0; i < 2; i++)
        {
            var seat = world.CreateObject("Seated " + (i + 1), civ);
            seat.Transform.LocalPosition = new Vector3(i == 0 ? s.X * 0.22f : -s.X * 0.22f, 0.1f, -s.Z * 0.12f);
            FigureMeshes(seat, Shirts[i], 1.05f);
            seat.SetActive(false);
        }

        if (boards)
        {
            var zone = world.CreateObject("Boarding Volume", v);
            zone.Add<BoxCollider>(b => { b.Size = new Vector3(s.X + 1.6f, 2f, s.Z + 1f); b.Center = new Vector3(0, 1f, 0); b.IsTrigger = true; });
            v.Add<forpassenger>();
            v.Add<forpassenger1>();
        }
        return v;
    }

    static SceneObject Part(SceneObject parent, string name, MeshKind mesh, Color color, Vector3 position, Vector3 scale)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Add<MeshRenderer>(m => { m.Mesh = mesh; m.Color = color; });
        return o;
    }

    /// <summary>A person drawn by the renderer, posed by the object's animator: facing +Z, feet at the origin.</summary>
    internal static void FigureMeshes(SceneObject parent, Color shirt, float height = 1.75f)
    {
        // Derives the hair and clothes from the object's name, so a figure looks the same on every
        // build, but renaming it can change it. "Family 1" sums to 691, which leaves 3: long hair
        // and a skirt. "Family 2" leaves 0 and has neither, and "Family 3" leaves 1, long hair
        // alone.
        int look = parent.Name.Sum(c => c) % 4;
        parent.Add<Figure>(f =>
        {
            f.Shirt = shirt;
            f.Height = height;
            f.LongHair = look % 2 == 1;
            f.Skirt = look == 3;
        });
    }
}

