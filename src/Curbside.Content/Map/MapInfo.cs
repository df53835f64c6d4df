using System.Numerics;

namespace Curbside.Content.Map;

/// <summary>A named place on the map: where it is and which way a vehicle there faces.</summary>
public readonly record struct Anchor(string Name, Vector3 Position, float Yaw)
{
    public Quaternion Rotation => Quaternion.CreateFromYawPitchRoll(Yaw * MathF.PI / 180f, 0, 0);
}

/// <summary>A closed loop or a line of waypoints on the ground, for traffic and pedestrians.</summary>
public sealed record Route(string Name, IReadOnlyList<Vector3> Points, bool Loop);

/// <summary>A box where a vehicle can fall (a pier's end, a bridge under repair).</summary>
public readonly record struct HazardBox(string Name, Vector3 Center, Vector3 Size);

/// <summary>
/// What the map builder tells the scenes about the map it built: the named places that levels
/// use for spawns, pick-ups and drop-offs, the traffic and pedestrian routes and the hazards.
/// </summary>
public sealed class MapInfo
{
    public Dictionary<string, Anchor> Anchors { get; } = new(StringComparer.Ordinal);
    public List<Route> TrafficRoutes { get; } = new();
    public List<Route> CartRoutes { get; } = new();
    public List<Route> PedestrianRoutes { get; } = new();
    public List<HazardBox> Hazards { get; } = new();
    /// <summary>The map's corners on the ground (the boundary wall stands just outside).</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; set; }
    /// <summary>The ways that routes are found on (null for a map without them: guidance then points straight).</summary>
    public Curbside.Game.Guidance.RoadNetwork? Roads { get; set; }

    public Anchor Anchor(string name) =>
        Anchors.TryGetValue(name, out var a) ? a : throw new KeyNotFoundException($"The map has no place named '{name}'.");

    /// <summary>The places every level may rely on. Kerb and zone anchors stand on the road edge,
    /// facing along the traffic direction, so a vehicle placed there is parked at the kerb.</summary>
    public static class Places
    {
        public const string TerminalDepartures = "Terminal.Departures";
        public const string TerminalArrivals = "Terminal.Arrivals";
        public const string AirportCarPark = "Airport.CarPark";
        public const string AirportExit = "Airport.Exit";
        public const string MallEntrance = "Mall.Entrance";
        public const string MallCarPark = "Mall.CarPark";
        /// <summary>Far end of the mall's pedestrian arcade (reached on foot).</summary>
        public const string MallArcade = "Mall.Arcade";
        public const string HotelFront = "Hotel.Front";
        public const string PalaceGardens = "Palace.Gardens";
        public const string ParkGate = "Park.Gate";
        public const string CityStopNorth = "City.StopNorth";
        public const string CityStopEast = "City.StopEast";
        public const string CityStopSouth = "City.StopSouth";
        public const string CityStopWest = "City.StopWest";
        public const string GolfClubhouse = "Golf.Clubhouse";
        public const string GolfHole9 = "Golf.Hole9";
        public const string GolfFarTee = "Golf.FarTee";
        public const string GolfCartPark = "Golf.CartPark";
        public const string PierEnd = "Pier.End";
        public const string BridgeGap = "Bridge.Gap";

        public static readonly string[] All =
        {
            TerminalDepartures, TerminalArrivals, AirportCarPark, AirportExit, MallEntrance, MallCarPark, MallArcade,
            HotelFront, PalaceGardens, ParkGate, CityStopNorth, CityStopEast, CityStopSouth, CityStopWest,
            GolfClubhouse, GolfHole9, GolfFarTee, GolfCartPark, PierEnd, BridgeGap,
        };
    }
}
