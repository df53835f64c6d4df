using Curbside.Content.Vehicles;
using Curbside.Engine;

namespace Curbside.Content;

/// <summary>
/// The showroom's four vehicles, drawn by the renderer's vehicle models (nose towards +Z, wheels on
/// the ground at the object's origin): the city taxi, the golf cart, the limousine and the airport van.
/// </summary>
public static class ShowroomVehicles
{
    public static readonly string[] Names = { "CITY TAXI", "GOLF CART", "LIMOUSINE", "AIRPORT VAN" };

    /// <summary>Builds the vehicle of showroom position <paramref name="position"/> (0 to 3) under <paramref name="parent"/>.</summary>
    public static SceneObject Build(SceneObject parent, int position) => position switch
    {
        0 => Taxi(parent),
        1 => GolfCart(parent),
        2 => Limousine(parent),
        _ => AirportVan(parent),
    };

    /// <summary>The yellow cab every player owns from the start.</summary>
    public static SceneObject Taxi(SceneObject parent) =>
        Model(parent, "Taxi", VehicleKind.Taxi, Color.Hex("#FFC83D"), Color.Hex("#111318"));

    /// <summary>White with a green canopy.</summary>
    public static SceneObject GolfCart(SceneObject parent) =>
        Model(parent, "Golf Cart", VehicleKind.GolfCart, Color.Hex("#F4F4EE"), Color.Hex("#2F8F57"));

    /// <summary>Long, black, with dark trim.</summary>
    public static SceneObject Limousine(SceneObject parent) =>
        Model(parent, "Limousine", VehicleKind.Limousine, Color.Hex("#1A1D24"), Color.Hex("#3A3F4B"));

    /// <summary>The tall white shuttle with a blue stripe.</summary>
    public static SceneObject AirportVan(SceneObject parent) =>
        Model(parent, "Airport Van", VehicleKind.Van, Color.Hex("#F2F4F7"), Color.Hex("#2D7FF9"));

    static SceneObject Model(SceneObject parent, string name, VehicleKind kind, Color body, Color accent)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Add<VehicleModel>(m => { m.Look = VehicleBodyLook.For(kind); m.Body = body; m.Accent = accent; m.LightsOn = true; });
        return o;
    }
}
