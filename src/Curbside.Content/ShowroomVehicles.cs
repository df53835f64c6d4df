using Curbside.Content.Vehicles;
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;

namespace Curbside.Content;

/// <summary>
/// The showroom's vehicles (<see cref="VehicleCatalogue.Showroom"/>), drawn by the renderer's
/// vehicle models (nose towards +Z, wheels on the ground at the object's origin).
/// </summary>
public static class ShowroomVehicles
{
    public static readonly string[] Names = VehicleCatalogue.Showroom.Select(e => e.ShowroomName).ToArray();

    /// <summary>Builds the vehicle of showroom position <paramref name="position"/> under <paramref name="parent"/>.</summary>
    public static SceneObject Build(SceneObject parent, int position)
    {
        var e = VehicleCatalogue.Showroom[position];
        var o = parent.World.CreateObject(e.Name, parent);
        o.Add<VehicleModel>(m => { m.Look = VehicleBodyLook.For(e.Kind); m.Body = e.Body; m.Accent = e.Accent; m.LightsOn = true; });
        return o;
    }
}
