using Curbside.Content.Vehicles;
using Curbside.Engine.Core;
using P = Curbside.Content.Map.MapInfo.Places;

namespace Curbside.Content.Levels;

/// <summary>One level: its number, the kind of vehicle it is driven with, its passengers and the builder of its content.</summary>
/// <param name="Customers">Passengers to deliver: the level controller's customer counter and the pick-up and drop-off triggers read it.</param>
/// <param name="Builder">Builds the level under its kit's root (its stops, route points and texts), given the vehicle template to spawn.</param>
public sealed record LevelRow(int Number, VehicleKind Vehicle, int Customers, Action<LevelKit, SceneObject> Builder);

/// <summary>
/// The levels of the level scene, one row each, in order. The level scene, the level-select grid,
/// the play states and the tests all take the number of levels from here. What the rules fix
/// by level number stays with the rules (the objective texts of the level controller, the seat
/// and price decisions of the menus); the table gives the scene what it sets.
/// </summary>
public static class LevelTable
{
    public static readonly LevelRow[] Rows =
    {
        new(1, VehicleKind.Car, 1, (kit, v) => TenLevels.OneTrip(kit, v, P.TerminalDepartures, P.MallEntrance, "Take your passenger to the Shopping Mall entrance.")),
        new(2, VehicleKind.Car, 2, TenLevels.LevelTwo),
        new(3, VehicleKind.Car, 1, (kit, v) => TenLevels.OneTrip(kit, v, P.HotelFront, P.TerminalDepartures, "Hurry! Get your customer to Departures before the clock runs out.")),
        new(4, VehicleKind.GolfCart, 2, (kit, v) => TenLevels.TwoStages(kit, v, P.GolfClubhouse, P.GolfHole9, P.GolfFarTee, P.GolfClubhouse,
            "Drive the golfer to hole 9.", "Take the second golfer back to the clubhouse.",
            "Golfer dropped! Another golfer waits at the far tee.")),
        new(5, VehicleKind.Limousine, 2, (kit, v) =>
        {
            TenLevels.TwoStages(kit, v, P.HotelFront, P.PalaceGardens, P.PalaceGardens, P.HotelFront,
                "Drive your royal guest to the Palace Gardens. Mind the pier!", "Take the second guest back to the hotel.",
                "Guest delivered! The second guest waits at the gardens' gate.", secondPickOffset: TenLevels.Ahead, via: TenLevels.PierFoot(kit));
            TenLevels.PierWarning(kit);
        }),
        new(6, VehicleKind.GolfCart, 2, (kit, v) => TenLevels.PickTwoFirst(kit, v, P.GolfCartPark, P.GolfClubhouse, P.GolfHole9)),
        new(7, VehicleKind.Car, 2, (kit, v) => TenLevels.Chained(kit, v, P.CityStopNorth, P.CityStopEast, P.TerminalDepartures, secondDestination: false)),
        new(8, VehicleKind.GolfCart, 2, TenLevels.LevelEight),
        new(9, VehicleKind.Limousine, 2, (kit, v) => TenLevels.Chained(kit, v, P.CityStopSouth, P.HotelFront, P.PalaceGardens, secondDestination: true)),
        new(10, VehicleKind.GolfCart, 2, (kit, v) => TenLevels.PickTwoFirst(kit, v, P.GolfFarTee, P.GolfHole9, P.GolfCartPark)),
    };

    /// <summary>How many levels the level scene holds.</summary>
    public static int Count => Rows.Length;

    /// <summary>Passengers of each level, entry N-1 for level N, as the level controller keeps them.</summary>
    public static int[] CustomersByLevel() => Rows.Select(r => r.Customers).ToArray();

    /// <summary>The row of level <paramref name="number"/> (1 to <see cref="Count"/>).</summary>
    public static LevelRow Of(int number) => Rows[number - 1];
}
