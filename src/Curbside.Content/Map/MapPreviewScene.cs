using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;
using Curbside.Game;

namespace Curbside.Content.Map;

/// <summary>
/// A scene for looking at the map during development: the map, a camera that a script can move
/// (its public fields, or <see cref="MapPreviewCamera.View"/> for the prepared viewpoints) and a
/// stand-in car showing the scale at the place being looked at.
/// </summary>
public static class MapPreviewScene
{
    public const string Name = "MapPreview";

    public static void Build(Scene scene)
    {
        scene.World.Rendering = new RenderSettings { FogStart = 500f, FogEnd = 2200f, DrawDistance = 2400f };
        var map = scene.CreateObject("Map");
        var info = CityMap.Build(scene, map);

        var car = scene.CreateObject("Scale Car");
        car.Add<MeshRenderer>(m => { m.Color = Palette.Taxi; m.Offset = new Vector3(0, 0.75f, 0); m.Scale = new Vector3(1.9f, 0.8f, 4.4f); });
        car.Add<MeshRenderer>(m => { m.Color = Color.Hex("#2A2E38"); m.Offset = new Vector3(0, 1.4f, -0.3f); m.Scale = new Vector3(1.7f, 0.55f, 2.2f); });

        var cam = scene.CreateObject("Preview Camera");
        cam.Add<Camera>(c => { c.FieldOfView = 60f; c.Far = 2500f; c.Near = 0.5f; });
        cam.Add<MapPreviewCamera>(p => { p.Info = info; p.ScaleCar = car; });
    }
}

/// <summary>Places its camera from public fields every frame; <see cref="View"/> picks a prepared viewpoint.</summary>
public class MapPreviewCamera : Behaviour
{
    public MapInfo? Info;
    public SceneObject? ScaleCar;
    public float x = -700f, y = 420f, z = -620f;
    /// <summary>Degrees: 0 looks north, 90 east. Pitch: positive looks down.</summary>
    public float yaw = 40f, pitch = 28f;
    /// <summary>The viewpoint taken on the first frame (a street, so that --bench measures a driving view).</summary>
    public int startView = 3;

    /// <summary>Named viewpoints: a place seen from behind a car parked there, or a free position.</summary>
    static readonly (string? Place, Vector3 At, float Yaw, float Pitch)[] Views =
    {
        (null, new Vector3(-700, 420, -620), 40, 28),                         // 0: the whole map
        (MapInfo.Places.TerminalDepartures, new Vector3(-16, 7, -26), 28, 10), // 1: the departures kerb
        (null, new Vector3(-300, 90, 250), 225, 22),                           // 2: terminal, apron and tower
        (MapInfo.Places.CityStopWest, new Vector3(0, 5, -16), 0, 6),          // 3: a city street
        (MapInfo.Places.MallEntrance, new Vector3(-10, 7, -30), 30, 8),        // 4: the mall and its arcade
        (MapInfo.Places.HotelFront, new Vector3(-5, 7, -34), 14, 6),           // 5: the hotel
        (MapInfo.Places.PalaceGardens, new Vector3(10, 18, -30), 30, 18),     // 6: the palace gardens
        (MapInfo.Places.PierEnd, new Vector3(0, 10, 40), 180, 10),            // 7: the pier, looking back at the city
        (MapInfo.Places.BridgeGap, new Vector3(0, 6, -18), 0, 10),            // 8: the bridge under repair
        (MapInfo.Places.GolfClubhouse, new Vector3(0, 12, -26), 0, 14),       // 9: the golf course
        (MapInfo.Places.AirportExit, new Vector3(0, 6, -20), 0, 6),           // 10: the highway over the river
        (null, new Vector3(60, 160, -120), 0, 35),                             // 11: the city from above
        (MapInfo.Places.CityStopSouth, new Vector3(-8, 9, -30), 200, 12),     // 12: the suburb behind the south stop
    };

    /// <summary>Moves to viewpoint <paramref name="index"/> (see the list above).</summary>
    public void View(int index)
    {
        if (index < 0 || index >= Views.Length) { World.Log.Error($"No viewpoint {index}; there are {Views.Length}."); return; }
        var v = Views[index];
        if (v.Place != null && Info != null && Info.Anchors.TryGetValue(v.Place, out var a))
        {
            var rot = a.Rotation;
            var p = a.Position + Vector3.Transform(v.At, rot);
            (x, y, z, yaw, pitch) = (p.X, p.Y, p.Z, a.Yaw + v.Yaw, v.Pitch);
            if (ScaleCar != null) ScaleCar.Transform.SetPositionAndRotation(a.Position, rot);
        }
        else
        {
            (x, y, z, yaw, pitch) = (v.At.X, v.At.Y, v.At.Z, v.Yaw, v.Pitch);
        }
        Apply();
    }

    protected override void Start() => View(startView);
    protected override void Update() => Apply();

    void Apply()
    {
        Transform.SetPositionAndRotation(new Vector3(x, y, z),
            Quaternion.CreateFromYawPitchRoll(yaw * MathUtil.Deg2Rad, pitch * MathUtil.Deg2Rad, 0));
        // High views need a far near plane, or the flat ground surfaces mix in the depth buffer.
        if (Owner.GetBehaviour<Camera>() is { } cam) cam.Near = Math.Clamp(y / 40f, 0.3f, 8f);
    }
}
