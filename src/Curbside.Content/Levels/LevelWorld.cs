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
using Curbside.Game.Controls;
using Curbside.Game.GameState;
using Curbside.Game.Guidance;
using Curbside.Game.Missions;

namespace Curbside.Content.Levels;

/// <summary>The level scene's world: the map, its traffic, pedestrians and hazards, and the vehicles the levels copy.</summary>
public static class LevelWorld
{
    /// <summary>Builds the map under a parent and says where its places are (the city and airport map; tests may swap it).</summary>
    public static Func<Scene, SceneObject, MapInfo> MapBuilder = CityMap.Build;

    public static MapInfo BuildMap(Scene scene)
    {
        var root = scene.CreateObject("World");
        var map = MapBuilder(scene, root);
        BuildHazards(root, map);
        BuildTraffic(root, map);
        return map;
    }

    /// <summary>
    /// A vehicle to copy: body, seated-passenger group "civillian" with four seated figures
    /// (children 0 to 3, off until a passenger boards), driving from the keyboard, the HUD
    /// buttons and the joystick. Kept under an inactive holder, so only copies take part.
    /// </summary>
    public static SceneObject Vehicle(SceneObject holder, string name, VehicleKind kind, Color body, SceneObject drivingButtons, Joystick? stick, RoadNetwork? roads = null)
    {
        var v = holder.World.CreateObject(name, holder);
        v.Tag = "Player";
        Looks.VehicleBody(v, kind, body);
        var civ = holder.World.CreateObject("civillian", v);
        civ.Tag = "civillian";
        var seats = VehicleCatalogue.Of(kind).Seats;
        for (int i = 0; i < 4; i++)
            Looks.SeatedPerson(civ, "Passenger " + i, i + 1, seats[i]).Add<SeatedPassenger>().Owner.SetActive(false);
        Button? B(string n) => drivingButtons.FindChild(n)?.GetBehaviour<Button>();
        v.AddBehaviour(new VehicleController
        {
            Handling = VehicleCatalogue.HandlingOf(kind),
            Actions = GameActions.Driving,
            AccelerateButton = B("Accelerate"),
            BrakeButton = B("Brake"),
            LeftButton = B("SteerLeft"),
            RightButton = B("SteerRight"),
        });
        v.Add<playerdamage>();
        v.Add<JoystickDrive>(j => j.Stick = stick);
        v.AddBehaviour(new VehicleReset { Network = roads });
        v.Add<RoadUser>(u => u.Ways = VehicleCatalogue.WaysOf(kind));
        return v;
    }

    public static (SceneObject Car, SceneObject Cart, SceneObject Limo) BuildVehicles(Scene scene, SceneObject drivingButtons, Joystick? stick, RoadNetwork? roads = null)
    {
        var holder = scene.CreateObject("Vehicle Templates");
        holder.SetActive(false);
        // The car levels are driven in the showroom's vehicle the player chose; the cart and
        // limousine levels in the catalogue's cart and limousine.
        var chosen = VehicleCatalogue.At(GameConstants.carNumber);
        var cartEntry = VehicleCatalogue.Of(VehicleKind.GolfCart);
        var limoEntry = VehicleCatalogue.Of(VehicleKind.Limousine);
        var car = Vehicle(holder, chosen.Name, chosen.Kind, chosen.Body, drivingButtons, stick, roads);
        var cart = Vehicle(holder, cartEntry.Name, cartEntry.Kind, cartEntry.Body, drivingButtons, stick, roads);
        var limo = Vehicle(holder, limoEntry.Name, limoEntry.Kind, limoEntry.Body, drivingButtons, stick, roads);
        return (car, cart, limo);
    }

    static void BuildHazards(SceneObject root, MapInfo map)
    {
        foreach (var h in map.Hazards)
        {
            var o = root.World.CreateObject("Hazard " + h.Name, root);
            o.Transform.Position = h.Center;
            o.Add<BoxCollider>(b => { b.Size = h.Size; b.IsTrigger = true; });
            o.Add<FallingLimmoScript>();
            var warn = Looks.Part(o, "Warning", MeshKind.Box, Palette.Hazard with { A = 0.25f }, Vector3.Zero, h.Size, 0.5f);
            warn.GetBehaviour<MeshRenderer>()!.CastShadow = false;
        }
    }

    static readonly Color[] TrafficColors = { Color.Hex("#3F88C5"), Color.Hex("#D1495B"), Color.Hex("#66A182"), Color.Hex("#8E6C8A"), Color.Hex("#C8CCD2") };

    static void BuildTraffic(SceneObject root, MapInfo map)
    {
        var world = root.World;
        int k = 0;
        foreach (var route in map.TrafficRoutes)
            for (int i = 0; i < 3; i++)
                Mover(root, route, "Traffic " + k, i / 3f, 9f, VehicleKind.Car, TrafficColors[k++ % TrafficColors.Length]);
        foreach (var route in map.CartRoutes)
            Mover(root, route, "Cart " + k, 0f, 5f, VehicleKind.GolfCart, TrafficColors[k++ % TrafficColors.Length]);
        int p = 0;
        foreach (var route in map.PedestrianRoutes)
            for (int i = 0; i < 2; i++)
            {
                var ped = Looks.Person(root, "Pedestrian " + p, p + 2, Point(route, i / 2f));
                p++;
                ped.Tag = "Pedestrian";
                ped.Add<CapsuleCollider>(c => { c.Radius = 0.3f; c.Height = 1.8f; c.Center = new Vector3(0, 0.9f, 0); });
                ped.Add<PathFollower>(f => { f.Points = new List<Vector3>(route.Points); f.Loop = route.Loop; f.Speed = 1.3f; });
                ped.Add<SideStep>();
                var eyes = world.CreateObject("Sensor", ped);
                eyes.Add<BoxCollider>(b => { b.Size = new Vector3(1.2f, 1.8f, 2.2f); b.Center = new Vector3(0, 0.9f, 1.4f); b.IsTrigger = true; });
                ped.Add<TrafficAI>();
                ped.GetBehaviour<Animator>()!.Play("FemaleWalking");
            }
    }

    static void Mover(SceneObject root, Route route, string name, float along, float speed, VehicleKind kind, Color color)
    {
        var world = root.World;
        var car = world.CreateObject(name, root);
        car.Tag = "Traffic";
        car.Transform.Position = Point(route, along);
        Looks.VehicleBody(car, kind, color);
        var size = VehicleCatalogue.HandlingOf(kind).Size;
        car.Add<BoxCollider>(b => { b.Size = size; b.Center = new Vector3(0, size.Y / 2, 0); });
        // A vehicle's body: what a driven vehicle knocks over falls through it rather than onto its roof.
        car.Add<Rigidbody>(r => { r.BodyType = BodyType.Kinematic; r.IsVehicle = true; });
        car.Add<PathFollower>(f => { f.Points = new List<Vector3>(route.Points); f.Loop = route.Loop; f.Speed = speed; f.GiveWayToVehicles = true; });
        // The volume that stops the car sits ahead of its bonnet, so two cars never hold each other.
        var sensor = world.CreateObject("Sensor", car);
        sensor.Add<BoxCollider>(b => { b.Size = new Vector3(size.X * 0.9f, 1.4f, 5f); b.Center = new Vector3(0, 0.9f, size.Z / 2 + 2.8f); b.IsTrigger = true; });
        car.Add<TrafficAI>();
    }

    /// <summary>A point a share <paramref name="t"/> (0..1) of the way along a route's waypoints.</summary>
    static Vector3 Point(Route route, float t)
    {
        var pts = route.Points;
        if (pts.Count == 1) return pts[0];
        int segs = route.Loop ? pts.Count : pts.Count - 1;
        float s = t * segs;
        int i = Math.Min((int)s, segs - 1);
        return Vector3.Lerp(pts[i], pts[(i + 1) % pts.Count], s - i);
    }
}
