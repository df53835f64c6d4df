using Curbside.Game.Guidance;

namespace Curbside.Content.Map;

/// <summary>
/// The ways of the map for the route finder: cars keep to the roads (not the closed works nor the
/// bridge gap), the golf cart to its paths and the roads, a walker to the pavements, the mall
/// arcade and open ground. Lanes: a vehicle keeps between the two lanes of its side of a road
/// (clear of the kerb and of oncoming traffic), the cart to the right of its path, a walker to the
/// pavement.
/// </summary>
public static class MapWays
{
    /// <summary>Metres right of a road's centre line that a vehicle's route keeps to.</summary>
    public const float RoadLane = 4.2f;
    public const float CartLane = 1.2f;
    public const float Pavement = 8f;

    public static RoadNetwork Build(MapLayout map)
    {
        var net = new RoadNetwork(map.Width, map.Height, map.CellSize);
        for (int r = 0; r < map.Height; r++)
            for (int c = 0; c < map.Width; c++)
            {
                char ch = map[c, r];
                if (ch == '=')
                {
                    net.Set(Traveller.Car, c, r, 10, RoadLane);
                    net.Set(Traveller.Cart, c, r, 12, RoadLane);
                    net.Set(Traveller.Foot, c, r, 10, Pavement);
                }
                else if (ch == ':')
                {
                    net.Set(Traveller.Cart, c, r, 10, CartLane);
                    net.Set(Traveller.Foot, c, r, 12, 0);
                }
                else if (ch == 'a') net.Set(Traveller.Foot, c, r, 8, 0);
                else if (Walkable(ch)) net.Set(Traveller.Foot, c, r, 16, 0);
            }
        return net;
    }

    /// <summary>Open ground a walker may cross (not buildings, water, the runway or the works).</summary>
    static bool Walkable(char ch) => ch is '.' or '*' or 'P' or 'K' or 'G' or ',' or 'g' or 'o' or 't' or 's' or 'J' or 'E';

    /// <summary>The cells a vehicle of this kind is routed on: no building, car park, tee or green.</summary>
    public static bool IsWay(char ch, Traveller who) => who switch
    {
        Traveller.Car => ch == '=',
        Traveller.Cart => ch is '=' or ':',
        _ => ch is '=' or ':' or 'a' || Walkable(ch),
    };
}
