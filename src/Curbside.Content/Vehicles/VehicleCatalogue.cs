using System.Numerics;
using Curbside.Content.Ui;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;

namespace Curbside.Content.Vehicles;

/// <summary>One vehicle the player can own: its kind, its names, its paint and where its passengers sit.</summary>
/// <param name="Name">The name of the level scene's vehicle template (the object the levels copy).</param>
/// <param name="ShowroomName">The name the menus show.</param>
/// <param name="Seats">The four passenger seats (children 0 to 3 of the seated group), in the vehicle's space.</param>
public sealed record VehicleEntry(VehicleKind Kind, string Name, string ShowroomName, Color Body, Color Accent, Vector3[] Seats)
{
    /// <summary>Width, height and length of the body and how it drives.</summary>
    public VehicleProfile Handling => VehicleProfile.For(Kind);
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

    static VehicleEntry Entry(VehicleKind kind, string name, string showroomName, Color body, Color accent) =>
        new(kind, name, showroomName, body, accent, SeatsOf(kind));

    static Vector3[] SeatsOf(VehicleKind kind)
    {
        var size = VehicleProfile.For(kind).Size;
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
