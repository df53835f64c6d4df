using Curbside.Engine.Settings;

namespace Curbside.Engine.Movement;

/// <summary>
/// The actions a player-controlled <see cref="VehicleController"/> or <see cref="ThirdPersonController"/>
/// reads from the player's bindings: forward and back (throttle, brake and reverse; walking), left
/// and right (steering; walking sideways), the handbrake and running on foot. The game names them.
/// </summary>
public sealed record DrivingActions(InputAction Forward, InputAction Back, InputAction Left, InputAction Right, InputAction Handbrake, InputAction Run);
