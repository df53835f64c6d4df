using System.Numerics;
using Curbside.Content.Vehicles;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Physics;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.Boarding;
using Curbside.Game.Controls;
using Curbside.Game.Cutscenes;
using Curbside.Game.Guidance;
using Curbside.Game.LevelPlay;
using Curbside.Game.Missions;
using P = Curbside.Content.Map.MapInfo.Places;
using T = Curbside.Game.Missions.PickDropTrigger.Type;

namespace Curbside.Content.Levels;

/// <summary>
/// The builders of the levels' content. Each level is one root (entry N of the controller's level
/// list) holding its vehicle's spawn, its stage groups, its points with their markers and its
/// arrows; which builder and vehicle a level has is its row of <see cref="LevelTable"/>.
/// </summary>
public static class TenLevels
{
    static readonly Vector3 Behind = new(0, 0, -30);
    internal static readonly Vector3 Ahead = new(0, 0, 14);

    /// <summary>Builds level <paramref name="n"/> from its row of <see cref="LevelTable"/> under its root.</summary>
    public static void Build(SceneObject level, int n, LevelWiring w)
    {
        var row = LevelTable.Of(n);
        var kit = new LevelKit(level, n, w);
        kit.Ways = VehicleCatalogue.WaysOf(row.Vehicle);
        var vehicle = row.Vehicle switch
        {
            VehicleKind.GolfCart => w.GolfCart,
            VehicleKind.Limousine => w.Limousine,
            _ => w.Car,
        };
        row.Builder(kit, vehicle);
    }

    /// <summary>How the objective texts name a stop.</summary>
    static string Called(string place) => place switch
    {
        P.GolfClubhouse => "the clubhouse",
        P.GolfHole9 => "hole 9",
        P.GolfCartPark => "the cart park",
        P.GolfFarTee => "the far tee",
        P.CityStopEast => "the city's east stop",
        P.CityStopNorth => "the city's north stop",
        P.CityStopSouth => "the city's south stop",
        P.HotelFront => "the hotel",
        P.PalaceGardens => "the Palace Gardens",
        P.TerminalDepartures => "Departures",
        _ => "the next stop",
    };

    /// <summary>Levels 1 and 3: one pick-up, one drop-off that completes.</summary>
    internal static void OneTrip(LevelKit kit, SceneObject vehicle, string from, string to, string next)
    {
        kit.Spawn(vehicle, from, Behind);
        var stage = kit.Group("Stage 1", true);
        var pick = kit.Point(stage, "Pickup 1", T.PickUp, from, Vector3.Zero, next);
        var drop = kit.Point(stage, "Drop 1", T.Drop, to, Vector3.Zero, "", active: false);
        LevelKit.Route(pick, drop.Owner, kit.Marker(stage, "To Pickup 1", pick.Owner, true, false), kit.Marker(stage, "To Drop 1", drop.Owner, false, true));
        LevelKit.Stages(stage, stage, pick, drop);
        kit.Arrows(stage, kit.PlaceOf(from), kit.PlaceOf(to));
    }

    /// <summary>Levels 4, 5 and 8: the first drop-off opens the second stage.</summary>
    internal static (SceneObject First, SceneObject Second, PickDropTrigger Pick2) TwoStages(LevelKit kit, SceneObject vehicle,
        string pick1, string drop1, string pick2, string drop2, string next1, string next2, string afterDrop1,
        Vector3 secondPickOffset = default, bool secondDrop = true, Vector3? via = null)
    {
        kit.Spawn(vehicle, pick1, Behind);
        var first = kit.Group("Stage 1", true);
        var second = kit.Group("Stage 2", false);
        var p1 = kit.Point(first, "Pickup 1", T.PickUp, pick1, Vector3.Zero, next1);
        var d1 = kit.Point(first, "Drop 1", T.Drop, drop1, Vector3.Zero, "", active: false);
        LevelKit.Route(p1, d1.Owner, kit.Marker(first, "To Pickup 1", p1.Owner, true, false), kit.Marker(first, "To Drop 1", d1.Owner, false, true, via));
        kit.Arrows(first, kit.PlaceOf(pick1), kit.PlaceOf(drop1), via);
        // The second passenger's marker is on as soon as the second stage opens.
        var p2 = kit.Point(second, "Pickup 2", T.PickUp, pick2, secondPickOffset, next2);
        if (secondDrop)
        {
            var d2 = kit.Point(second, "Drop 2", T.Drop, drop2, Ahead, "", active: false);
            LevelKit.Route(p2, d2.Owner, kit.Marker(second, "To Pickup 2", p2.Owner, true, false), kit.Marker(second, "To Drop 2", d2.Owner, false, true, via));
            LevelKit.Stages(first, second, p1, d1, p2, d2);
            kit.Arrows(second, kit.PlaceOf(pick2, secondPickOffset), kit.PlaceOf(drop2, Ahead), via);
        }
        else LevelKit.Stages(first, second, p1, d1, p2);
        d1.NextInstruction = afterDrop1;
        return (first, second, p2);
    }

    /// <summary>Levels 6 and 10: the first pick-up opens the second stage, whose pick-up routes to the drop-off.</summary>
    internal static void PickTwoFirst(LevelKit kit, SceneObject vehicle, string pick1, string pick2, string drop)
    {
        kit.Spawn(vehicle, pick1, Behind);
        var first = kit.Group("Stage 1", true);
        var second = kit.Group("Stage 2", false);
        var p1 = kit.Point(first, "Pickup 1", T.PickUp, pick1, Vector3.Zero, $"One aboard! Pick up the second golfer at {Called(pick2)}.");
        var toP1 = kit.Marker(first, "To Pickup 1", p1.Owner, true, false);
        var p2 = kit.Point(second, "Pickup 2", T.PickUp, pick2, Vector3.Zero, $"Both aboard! Drive them to {Called(drop)}.");
        var d = kit.Point(second, "Drop", T.Drop, drop, Vector3.Zero, "", active: false);
        LevelKit.Route(p1, second, toP1, toP1);
        LevelKit.Route(p2, d.Owner, kit.Marker(second, "To Pickup 2", p2.Owner, true, false), kit.Marker(second, "To Drop", d.Owner, false, true));
        LevelKit.Stages(first, second, p1, p2, d);
        kit.Arrows(first, kit.PlaceOf(pick1), kit.PlaceOf(pick2));
        kit.Arrows(second, kit.PlaceOf(pick2), kit.PlaceOf(drop));
    }

    /// <summary>Levels 7 and 9: two pick-ups in a chain, then the drop-off (and in level 9 a second destination beside it).</summary>
    internal static void Chained(LevelKit kit, SceneObject vehicle, string pick1, string pick2, string drop, bool secondDestination)
    {
        kit.Spawn(vehicle, pick1, Behind);
        var stage = kit.Group("Stage 1", true);
        var p1 = kit.Point(stage, "Pickup 1", T.PickUp, pick1, Vector3.Zero, $"Next customer waiting at {Called(pick2)}! Follow the arrow.");
        var p2 = kit.Point(stage, "Pickup 2", T.PickUp, pick2, Vector3.Zero,
            secondDestination ? "Both aboard! Stop at the Palace Gardens." : "Both aboard! Drive them to the terminal.", active: false);
        SceneObject dropTarget;
        var d = kit.Point(stage, "Drop", T.Drop, drop, Ahead, "", active: !secondDestination);
        if (secondDestination)
        {
            var destination = kit.Group("Destination", false, stage);
            d.Owner.SetParent(destination);
            d.Owner.SetActive(true);
            SecondDestination(kit, destination, drop, Vector3.Zero);
            dropTarget = destination;
        }
        else
        {
            d.Owner.SetActive(false);
            dropTarget = d.Owner;
        }
        var toP1 = kit.Marker(stage, "To Pickup 1", p1.Owner, true, false);
        var toP2 = kit.Marker(stage, "To Pickup 2", p2.Owner, false, false);
        LevelKit.Route(p1, p2.Owner, toP1, toP2);
        LevelKit.Route(p2, dropTarget, toP2, kit.Marker(stage, "To Drop", d.Owner, false, true));
        LevelKit.Stages(stage, stage, p1, p2, d);
        kit.Arrows(stage, kit.PlaceOf(pick1), kit.PlaceOf(pick2));
        kit.Arrows(stage, kit.PlaceOf(pick2), kit.PlaceOf(drop));
    }

    /// <summary>
    /// Where the royal drive passes the pier: the junction of the road at the pier's landward foot
    /// (the first road cell south of the pier's end with roads to either side). Null on a map without ways.
    /// </summary>
    public static Vector3? PierFoot(LevelKit kit)
    {
        if (kit.W.Map.Roads is not { } net || !kit.W.Map.Anchors.ContainsKey(P.PierEnd)) return null;
        var (c, r) = net.CellOf(kit.PlaceOf(P.PierEnd));
        // Walks down the pier's column from its end. A cell with only the column open is still the
        // pier; the first with open cells on both sides is the crossing road. If rows 5 and 6 are
        // open only in column 12 and row 7 in columns 11 to 13, the result is the centre of (12,
        // 7).
        for (; r < net.Height; r++)
            if (net.Open(Traveller.Car, c, r) && net.Open(Traveller.Car, c - 1, r) && net.Open(Traveller.Car, c + 1, r)) return net.Centre(c, r);
        return null;
    }

    /// <summary>A warning beacon over the pier's open edge (the hazard nearest to the pier's end), which the royal drive passes.</summary>
    internal static void PierWarning(LevelKit kit)
    {
        var pier = kit.PlaceOf(P.PierEnd);
        if (kit.W.Map.Hazards.Count == 0) return;
        var h = kit.W.Map.Hazards.MinBy(x => Vector3.DistanceSquared(x.Center, pier));
        var o = kit.Root.World.CreateObject("Pier Warning", kit.Root);
        o.Transform.Position = h.Center;
        Looks.Part(o, "Beacon", MeshKind.Cylinder, Palette.Hazard with { A = 0.3f }, new Vector3(0, 5f, 0), new Vector3(0.8f, 10f, 0.8f), 1f);
        Looks.Part(o, "Light", MeshKind.Sphere, Palette.Hazard, new Vector3(0, 10.4f, 0), new Vector3(0.9f, 0.9f, 0.9f), 1f);
    }

    /// <summary>A second-destination zone: standing still in it shows the controller's second-destination panel.</summary>
    static SceneObject SecondDestination(LevelKit kit, SceneObject parent, string place, Vector3 offset)
    {
        var o = parent.World.CreateObject("Second Destination", parent);
        var (p, r) = kit.At(place, offset);
        o.Transform.SetPositionAndRotation(p, r);
        var color = Palette.OnFoot;
        LevelKit.ZoneMarking(o, color, LevelKit.ZoneSize);
        Looks.Part(o, "Beacon", MeshKind.Cylinder, color with { A = 0.3f }, new Vector3(0, 25f, 0), new Vector3(2.6f, 50f, 2.6f), 1f);
        o.Add<MarkerFade>();
        o.Add<SecondDestinationOBjective>();
        // The last stop of its stage: on the minimap, and what the distance read-out measures to.
        o.Add<MinimapMarker>(m => m.Kind = MinimapKind.DropOff);
        return o;
    }

    /// <summary>Level 8: the two-stage table with the joystick; the second stage ends at a second destination.</summary>
    internal static void LevelEight(LevelKit kit, SceneObject vehicle)
    {
        var (_, second, p2) = TwoStages(kit, vehicle, P.GolfClubhouse, P.GolfHole9, P.GolfFarTee, P.GolfCartPark,
            "Drive the golfer to hole 9. Use the joystick if you like!", "Park at the cart park to finish the round.",
            "Nice drive! The second golfer waits at the far tee.", secondDrop: false);
        var destination = SecondDestination(kit, second, P.GolfCartPark, Vector3.Zero);
        destination.SetActive(false);
        LevelKit.Route(p2, destination, kit.Marker(second, "To Pickup 2", p2.Owner, true, false), kit.Marker(second, "To Cart Park", destination, false, true));
        kit.Arrows(second, kit.PlaceOf(P.GolfFarTee), kit.PlaceOf(P.GolfCartPark));
    }

    /// <summary>
    /// Level 2: VIP 1 from arrivals to the mall; there the car is left and the player walks the VIP
    /// through the arcade to the mall car park, where the mall mission brings the car back for VIP 2.
    /// </summary>
    internal static void LevelTwo(LevelKit kit, SceneObject vehicle)
    {
        var w = kit.W;
        kit.Spawn(vehicle, P.TerminalArrivals, Behind);
        var first = kit.Group("Stage 1", true);
        var second = kit.Group("Stage 2", false);
        var p1 = kit.Point(first, "Pickup 1", T.PickUp, P.TerminalArrivals, Vector3.Zero, "VIP aboard! Drive to the Shopping Mall.");
        var d1 = kit.Point(first, "Drop 1", T.Drop, P.MallEntrance, Vector3.Zero, "", active: false);
        LevelKit.Route(p1, d1.Owner, kit.Marker(first, "To Pickup 1", p1.Owner, true, false), kit.Marker(first, "To Drop 1", d1.Owner, false, true));
        kit.Arrows(first, kit.PlaceOf(P.TerminalArrivals), kit.PlaceOf(P.MallEntrance));

        // On foot: the character and the VIP who follows, from the mall's door to its car park.
        var onFoot = kit.Group("On Foot", true, second);
        var (start, startRot) = kit.At(P.MallEntrance, new Vector3(5.5f, 0, 2));
        var follow = onFoot.World.CreateObject("FollowCam", onFoot);
        follow.Add<Camera>(c => { c.FieldOfView = 60; c.Depth = 1; });
        // High enough to look down on the arrow over the walker's head and past the VIP at his side.
        var smooth = follow.Add<SmoothFollowCamera>(s => { s.Distance = 5f; s.Height = 3.2f; });
        SmoothFollowHook.Wire(smooth);
        var character = Looks.Person(onFoot, "Driver", 5, Vector3.Zero);
        character.Transform.SetPositionAndRotation(start, startRot);
        character.AddBehaviour(new ThirdPersonController { Actions = GameActions.Driving, FollowCamera = smooth, Joystick = w.Controller.joystick.GetBehaviour<Joystick>() });
        character.AddBehaviour(new VehicleReset { Network = w.Map.Roads });
        onFoot.Add<StageObjective>(o => o.Text = "Walk the VIP through the mall arcade, then to the yellow beam in the car park.");
        // Where the VIP keeps to: behind the walker and off to his left, out of the camera's line to him.
        var spotBehind = onFoot.World.CreateObject("Follower Spot", character);
        spotBehind.Transform.LocalPosition = new Vector3(-1.4f, 0, -0.8f);
        var vip = Looks.Person(onFoot, "VIP", 1, Vector3.Zero);
        // The VIP who walks is the one who rode from arrivals.
        if (p1.Owner.GetChild(0).GetBehaviour<Figure>() is { } rode) PassengerLook.Of(rode).ApplyTo(vip.GetBehaviour<Figure>()!);
        vip.Transform.SetPositionAndRotation(start + Vector3.Transform(new Vector3(1.2f, 0, -1.5f), startRot), startRot);
        vip.Add<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); c.IsTrigger = true; });
        vip.Add<CutsceneAnim>(c => c.AnimSpeed = 2.2f);
        vip.Add<lokat>(l => { l.valu = 0.6f; l.target = spotBehind.Transform; });
        vip.AddBehaviour(new EscortPace { Walker = character.Transform });
        onFoot.Add<EscortWalk>();

        var mission = kit.Group("Mall Mission", false, second);
        var point = onFoot.World.CreateObject("Mall Mission Point", second);
        // The one mark of the walk back: the car's own bay, where the car is brought (clear of the
        // parked cars, which keep 9 m from the car park's place). The arrow, the banner and the
        // minimap all lead to it, and its beam is the only one on foot.
        var (mp, mr) = kit.At(P.MallCarPark);
        point.Transform.SetPositionAndRotation(mp, mr);
        // A bay's size: big enough to walk into without fine steps.
        LevelKit.ZoneMarking(point, Palette.PickUp, LevelKit.ZoneSize with { Y = 2.5f });
        Looks.Part(point, "Beacon", MeshKind.Cylinder, Palette.PickUp with { A = 0.3f }, new Vector3(0, 25f, 0), new Vector3(1.6f, 50f, 1.6f), 1f);
        // Seen from the walker's camera, a few metres behind him: the beam goes only when very near.
        point.Add<MarkerFade>(f => { f.Gone = 1f; f.Span = 4f; });
        point.Add<MinimapMarker>(m => { m.Kind = MinimapKind.DropOff; m.Label = "Mall car park"; });
        point.Add<MarkerWhileArmed>();
        point.AddBehaviour(new custom_script
        {
            mall_mission = mission,
            joystick_controls = w.Controller.joystick,
            third_person = character,
            objective_dailoug = w.Controller.objective_dailoug,
        });
        // Into the arcade first (half-way along it), then back out to the car park.
        var door = start;
        var arcade = Vector3.Lerp(door, kit.PlaceOf(P.MallArcade), 0.5f);
        var toCarPark = kit.Marker(onFoot, "To Car Park", point, true, false, arcade).GetBehaviour<RouteGuide>()!;
        toCarPark.ViaName = "Mall arcade";
        toCarPark.ViaRadius = 6f;

        var spot = onFoot.World.CreateObject("Car Spot", mission);
        spot.Transform.SetPositionAndRotation(mp, mr);
        mission.AddBehaviour(new MallHandOver { Character = onFoot, Spot = spot.Transform, Message = MallHandOver.BackInTheCar });
        var p2 = kit.Point(mission, "Pickup 2", T.PickUp, P.HotelFront, Vector3.Zero, "Second VIP aboard! Drive to Departures.");
        var d2 = kit.Point(mission, "Drop 2", T.Drop, P.TerminalDepartures, Ahead, "", active: false);
        LevelKit.Route(p2, d2.Owner, kit.Marker(mission, "To Pickup 2", p2.Owner, true, false), kit.Marker(mission, "To Drop 2", d2.Owner, false, true));
        kit.Arrows(mission, kit.PlaceOf(P.MallCarPark), kit.PlaceOf(P.HotelFront));
        kit.Arrows(mission, kit.PlaceOf(P.HotelFront), kit.PlaceOf(P.TerminalDepartures, Ahead));
        LevelKit.Stages(first, second, p1, d1, p2, d2);
        d1.NextInstruction = "";
    }
}
