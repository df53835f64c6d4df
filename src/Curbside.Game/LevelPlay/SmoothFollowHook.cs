using Curbside.Engine.Core;
using Curbside.Engine.Movement;

namespace Curbside.Game.LevelPlay;

/// <summary>
/// Hands the view between the vehicle camera and a smooth-follow camera: while a smooth-follow
/// camera is in use, the level controller's vehicle camera is off. Wire each smooth-follow camera
/// of the level scene once, when the scene is built.
/// </summary>
public static class SmoothFollowHook
{
    public static void Wire(SmoothFollowCamera camera)
    {
        camera.WhenEnabled -= OnEnabled;
        camera.WhenDisabled -= OnDisabled;
        camera.WhenEnabled += OnEnabled;
        camera.WhenDisabled += OnDisabled;
    }

    static void OnEnabled(SmoothFollowCamera _) => SetVehicleCamera(false);

    static void OnDisabled(SmoothFollowCamera _) => SetVehicleCamera(true);

    static void SetVehicleCamera(bool on)
    {
        var controller = Gameplay_Script_Handler.gsh;
        if (!Alive.Is(controller)) return;
        controller!.drvCamera.SetActive(on);
    }
}
