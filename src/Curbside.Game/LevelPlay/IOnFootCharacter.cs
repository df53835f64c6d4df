namespace Curbside.Game;

/// <summary>
/// Marks the on-foot third-person character control, which the level controller looks for on its
/// first frame (the joystick is shown for it). The character control implements it.
/// </summary>
public interface IOnFootCharacter
{
}
