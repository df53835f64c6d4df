using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.UI;
using Curbside.Game.Missions;

namespace Curbside.Game.LevelPlay;

/// <summary>
/// While the player's vehicle is inside a pick-up or drop-off zone but still moving (the parking
/// gauge is up and empty), says what to do: "Slow down" while fast, "Stop here" once slow. It goes
/// when the vehicle stands still and the gauge fills, or leaves the zone.
/// </summary>
public class ZoneHint : Behaviour
{
    public Gameplay_Script_Handler controller = null!;
    /// <summary>The hint's plate, shown and hidden with it.</summary>
    public SceneObject panel = null!;
    public Text hint = null!;

    public const string SlowDownText = "Slow down";
    public const string StopHereText = "Stop here";
    /// <summary>Above this speed (m/s) the hint asks to slow down.</summary>
    public const float SlowDownSpeed = 4f;

    VehicleController? vehicle;
    int lookAgainIn;

    protected override void Update()
    {
        string? text = null;
        var c = controller;
        if (Alive.Is(c) && !c.level_complete_or_fail_event && !c.pause_dailoug.ActiveSelf && !c.objective_dailoug.ActiveSelf && c.parkingImage != null && c.parkingImage.Owner.ActiveInHierarchy && c.parkingImage.FillAmount <= 0f)
        {
            FindVehicle();
            if (vehicle != null) text = TextFor(MathF.Abs(vehicle.Speed), PickDropTrigger.StillSpeed);
        }
        var o = panel;
        if (text == null) { if (o.ActiveSelf) o.SetActive(false); return; }
        if (!ReferenceEquals(hint.Value, text)) hint.Value = text;
        if (!o.ActiveSelf) o.SetActive(true);
    }

    /// <summary>What to say to a vehicle moving at <paramref name="speed"/> inside a zone; null once it is as still as the zone asks (<paramref name="still"/>).</summary>
    public static string? TextFor(float speed, float still) => speed < still ? null : speed > SlowDownSpeed ? SlowDownText : StopHereText;

    void FindVehicle()
    {
        if (vehicle != null && vehicle.IsActiveAndEnabled && --lookAgainIn > 0) return;
        lookAgainIn = 30;
        vehicle = World.FindWithTag("Player")?.GetBehaviour<VehicleController>();
    }
}
