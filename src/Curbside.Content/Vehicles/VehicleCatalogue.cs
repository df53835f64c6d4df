using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Game;
using Curbside.Game.Guidance;

namespace Curbside.Content.Vehicles;

/// <summary>The kinds of vehicle: each has its own body size and handling (<see cref="VehicleCatalogue.HandlingOf"/>).</summary>
public enum VehicleKind { Car, GolfCart, Limousine, Van, Taxi, Bus }

/// <summary>One vehicle the player can own: its kind, its names, its paint and where its passengers sit.</summary>
/// <param name="Name">The name of the level scene's vehicle template (the object the levels copy).</param>
/// <param name="ShowroomName">The name the menus show.</param>
/// <param name="Seats">The four passenger seats (children 0 to 3 of the seated group), in the vehicle's space.</param>
public sealed record VehicleEntry(VehicleKind Kind, string Name, string ShowroomName, Color Body, Color Accent, Vector3[] Seats)
{
    /// <summary>Width, height and length of the body and how it drives.</summary>
    public VehicleProfile Handling => VehicleCatalogue.HandlingOf(Kind);
    /// <summary>The ways it keeps to: the golf cart may take the golf course's paths, the rest the roads.</summary>
    public Traveller Ways => VehicleCatalogue.WaysOf(Kind);
}

/// <summary>
/// The vehicles of the showroom, in its order (position 0 is the taxi every player owns, and the
/// car number the preferences keep is a position here). The showroom, the menus' captions and
/// the level scene's vehicle templates read from it. Prices are the showroom's rules and stay there.
/// </summary>
public static class VehicleCatalogue
{
    public static readonly VehicleEntry[] Showroom =
    {
        // The yellow cab every player owns from the start.
        Entry(VehicleKind.Taxi, "Taxi", "CITY TAXI", Palette.Taxi, Color.Hex("#111318")),
        // White with a green canopy.
        Entry(VehicleKind.GolfCart, "Golf Cart", "GOLF CART", Color.Hex("#F4F4EE"), Color.Hex("#2F8F57")),
        // Long, black, with dark trim.
        Entry(VehicleKind.Limousine, "Limousine", "LIMOUSINE", Color.Hex("#1A1D24"), Color.Hex("#3A3F4B")),
        // The tall white shuttle with a blue stripe.
        Entry(VehicleKind.Van, "Airport Van", "AIRPORT VAN", Color.Hex("#F2F4F7"), Color.Hex("#2D7FF9")),
    };

    /// <summary>The showroom's vehicle at <paramref name="position"/>; a position out of range is the taxi.</summary>
    public static VehicleEntry At(int position) => position >= 0 && position < Showroom.Length ? Showroom[position] : Showroom[0];

    /// <summary>The entry of a kind; a kind the showroom does not sell (traffic's cars, the bus) is drawn with the taxi's trim and seats.</summary>
    public static VehicleEntry Of(VehicleKind kind)
    {
        foreach (var e in Showroom)
            if (e.Kind == kind) return e;
        return Showroom[0] with { Kind = kind, Seats = SeatsOf(kind) };
    }

    /// <summary>The ways a vehicle of <paramref name="kind"/> keeps to (the route it is guided along).</summary>
    public static Traveller WaysOf(VehicleKind kind) => kind == VehicleKind.GolfCart ? Traveller.Cart : Traveller.Car;

    /// <summary>The driving of each kind; the body has the size its model is drawn at.</summary>
    /// <remarks>
    /// The figures give each kind its character, told apart from the engine's plain saloon (the
    /// car and the taxi). Lifting off at 20 m/s the car rolls about 35 m and the limousine about
    /// 43 m (the cart tops out at 11 m/s and rolls about 15 m): a zone is reached by lifting off a
    /// few car lengths before it; braking hard from 20 m/s stops every kind within about 17 m.
    /// Full lock at walking pace drives a circle of 3 m (cart), 4.5 m (car) or 6.2 m (limousine)
    /// radius. At town speeds (8-12 m/s) every kind turns 70-80° a second at full lock, so a held
    /// key takes a junction's right angle in 1.2-1.5 s and the lock comes off within 0.1 s of the
    /// key; the limousine is told apart by its length, weight and slower pull, not by a slow turn.
    /// </remarks>
    public static VehicleProfile HandlingOf(VehicleKind kind) =>
        (uint)kind < (uint)Built.Profiles.Length ? Built.Profiles[(int)kind] : Build(kind);

    // Built once, on first use (the showroom's entries ask while the catalogue is still being set
    // up): the renderer asks for a body's size every frame, and a kind's name is a new string each
    // time it is made.
    static class Built
    {
        public static readonly VehicleProfile[] Profiles = Enum.GetValues<VehicleKind>().Select(Build).ToArray();
    }

    static VehicleProfile Build(VehicleKind kind)
    {
        var car = VehicleProfile.Default with { Name = kind.ToString() };
        return kind switch
        {
            VehicleKind.GolfCart => car with
            {
                Size = new(1.25f, 1.85f, 2.5f),
                TopSpeed = 11f,
                ReverseSpeed = 5f,
                Acceleration = 4.5f,
                Braking = 15f,
                TurnRate = 80f,
                MinTurnRadius = 3f,
                CorneringGrip = 13f,
                SteerRampIn = 0.4f,
                SteerRampOut = 0.07f,
                EngineBraking = 3.2f,
                RollingResistance = 0.6f,
                Drag = 0.01f,
                HandbrakeTurnRate = 165f,
                HandbrakeDeceleration = 5f,
                Mass = 450f,
            },
            VehicleKind.Limousine => car with
            {
                Size = new(1.9f, 1.45f, 6.6f),
                TopSpeed = 24f,
                ReverseSpeed = 7f,
                Acceleration = 5f,
                Braking = 16f,
                TurnRate = 72f,
                MinTurnRadius = 6.2f,
                CorneringGrip = 15.5f,
                SteerRampIn = 0.4f,
                SteerRampOut = 0.09f,
                EngineBraking = 3.1f,
                RollingResistance = 0.4f,
                Drag = 0.006f,
                HandbrakeTurnRate = 100f,
                HandbrakeDeceleration = 5f,
                Mass = 2600f,
            },
            VehicleKind.Van => car with
            {
                Size = new(1.95f, 2.15f, 4.9f),
                TopSpeed = 25f,
                ReverseSpeed = 7.5f,
                Acceleration = 6f,
                Braking = 16f,
                TurnRate = 72f,
                MinTurnRadius = 5.2f,
                CorneringGrip = 16f,
                SteerRampIn = 0.4f,
                SteerRampOut = 0.09f,
                EngineBraking = 3.6f,
                RollingResistance = 0.5f,
                Drag = 0.007f,
                HandbrakeTurnRate = 120f,
                HandbrakeDeceleration = 5.5f,
                Mass = 1900f,
            },
            // A cab is built to turn in town: it grips harder than the plain saloon, so its turn
            // stays at the cap up to 12 m/s.
            VehicleKind.Taxi => car with { CorneringGrip = 17f },
            VehicleKind.Bus => car with
            {
                Size = new(2.5f, 3.1f, 11f),
                TopSpeed = 18f,
                ReverseSpeed = 5f,
                Acceleration = 3.5f,
                Braking = 12f,
                TurnRate = 36f,
                MinTurnRadius = 10f,
                CorneringGrip = 8f,
                SteerRampIn = 0.55f,
                SteerRampOut = 0.12f,
                EngineBraking = 3f,
                RollingResistance = 0.5f,
                Drag = 0.006f,
                HandbrakeTurnRate = 60f,
                HandbrakeDeceleration = 4f,
                Mass = 9000f,
            },
            _ => car,
        };
    }

    static VehicleEntry Entry(VehicleKind kind, string name, string showroomName, Color body, Color accent) =>
        new(kind, name, showroomName, body, accent, SeatsOf(kind));

    static Vector3[] SeatsOf(VehicleKind kind)
    {
        var size = HandlingOf(kind).Size;
        float x = size.X * 0.24f, l = size.Z;
        return kind switch
        {
            VehicleKind.GolfCart => new[] { new Vector3(x, 0.62f, -0.2f), new Vector3(-x, 0.62f, -0.2f), new Vector3(x, 0.62f, -0.75f), new Vector3(-x, 0.62f, -0.75f) },
            VehicleKind.Van => new[] { new Vector3(x, 0.9f, -0.3f), new Vector3(-x, 0.9f, -0.3f), new Vector3(x, 0.9f, -l * 0.25f), new Vector3(-x, 0.9f, -l * 0.25f) },
            // Rear seats just inside the rear window, so the chase camera sees who is aboard.
            VehicleKind.Limousine => new[] { new Vector3(x, 0.5f, -1.85f), new Vector3(-x, 0.5f, -1.85f), new Vector3(x, 0.5f, -0.9f), new Vector3(-x, 0.5f, -0.9f) },
            _ => new[] { new Vector3(x, 0.5f, -0.9f), new Vector3(-x, 0.5f, -0.9f), new Vector3(x, 0.5f, 0.15f), new Vector3(0, 0.5f, -0.9f) },
        };
    }
}
