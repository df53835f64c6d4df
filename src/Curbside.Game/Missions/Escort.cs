using Curbside.Engine.Core;
using Curbside.Engine.Physics;
using Curbside.Game.Classic;
using Curbside.Game.Cutscenes;
using Curbside.Game.Guidance;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Missions;

/// <summary>
/// Level 2's hand-over at the mall car park: the on-foot character leaves the stage, the vehicle
/// waits at <see cref="Spot"/>, ready to drive, and the objective dialog says so and what comes
/// next (<see cref="Message"/>), so the walk does not end without a word.
/// </summary>
public class MallHandOver : Behaviour
{
    public SceneObject Character = null!;
    public Transform Spot = null!;
    /// <summary>What the objective dialog says as the walk ends (empty: no dialog).</summary>
    public string Message = "";

    public const string BackInTheCar = "The VIP is safe in the mall and your car is back! Pick up the second VIP at the hotel.";

    protected override void OnEnable()
    {
        Character.SetActive(false);
        var controller = Gameplay_Script_Handler.gsh;
        if (Message.Length > 0 && Alive.Is(controller)) controller!.showSecondaryObjective(Message);
        var car = controller?.golf_cart;
        if (car == null || car.IsDestroyed) return;
        car.Transform.SetPositionAndRotation(Spot.Position, Spot.Rotation);
        World.Physics.ResetBody(car);
    }
}

/// <summary>
/// On the VIP who follows the walker: quick enough to keep up when the walker runs, and never
/// through him: a VIP that comes nearer than <see cref="Clearance"/> is set back out to it.
/// </summary>
public class EscortPace : Behaviour
{
    public Transform Walker = null!;
    public float Clearance = 0.9f;
    public float WalkSpeed = 2.2f, CatchUpSpeed = 6f;

    protected override void Update()
    {
        if (Walker == null || Walker.Owner.IsDestroyed) return;
        var d = Transform.Position - Walker.Position; d.Y = 0;
        float dist = d.Length();
        if (GetBehaviour<CutsceneAnim>() is { } anim) anim.AnimSpeed = dist > 4f ? CatchUpSpeed : WalkSpeed;
        if (dist >= Clearance) return;
        // Straight behind when exactly on top of him.
        var away = dist > 1e-3f ? d / dist : -Walker.Forward with { Y = 0 };
        Transform.Position = Walker.Position with { Y = Transform.Position.Y } + away * Clearance;
    }
}

/// <summary>
/// Shows a goal's minimap marker and its marking only while its trigger volume is armed: a goal
/// that disables its volume when it fires leaves the map and the ground, so it is not taken for
/// the next stop.
/// </summary>
public class MarkerWhileArmed : Behaviour
{
    protected override void Update()
    {
        if (GetBehaviour<MinimapMarker>() is not { } marker || GetBehaviour<BoxCollider>() is not { } volume) return;
        if (marker.Enabled == volume.Enabled) return;
        marker.Enabled = volume.Enabled;
        for (int i = 0; i < Owner.ChildCount; i++) Owner.GetChild(i).SetActive(volume.Enabled);
    }
}

/// <summary>Keeps the cut-scene walkers' shared walk flag set while this object is on (an escorted passenger follows).</summary>
public class EscortWalk : Behaviour
{
    protected override void Update() => Game_Manager.anmplay = true;

    protected override void OnDisable() => Game_Manager.anmplay = false;
}
