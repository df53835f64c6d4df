using Curbside.Engine.Core;
using Curbside.Engine.Movement;

namespace Curbside.Game.LevelPlay;

/// <summary>Points the vehicle camera at whichever vehicle is the player's now (the level's copy, or the vehicle brought back).</summary>
public class VehicleCameraFollowsPlayer : Behaviour
{
    protected override void Update()
    {
        var cam = GetBehaviour<VehicleCamera>();
        if (cam == null) return;
        if (cam.Target is { } t && !t.IsDestroyed && t.ActiveInHierarchy) return;
        var player = World.FindWithTag("Player");
        if (player?.GetBehaviour<VehicleController>() == null) return;
        cam.Target = player;
        cam.Snap();
    }
}
