using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Settings;
using Curbside.Engine.UI;

namespace Curbside.Game.Controls;

/// <summary>
/// Draws the on-screen driving controls only when the player wants them: always ("on"), never
/// ("off"), or ("auto") from a mouse click or touch where they sit until keys or a gamepad drive
/// again. Only drawing and the pointer change: the controls' objects keep whatever active state
/// the level gives them.
/// </summary>
public class OnScreenControlsView : Behaviour
{
    /// <summary>The roots of the on-screen controls (pedals and steering, the joystick).</summary>
    public SceneObject[] controls = Array.Empty<SceneObject>();

    /// <summary>Whether the controls are drawn now.</summary>
    public bool Shown { get; private set; }

    protected override void Start() => Apply();

    protected override void Update() => Apply();

    void Apply()
    {
        var input = Input;
        switch (World.Settings.OnScreenControls)
        {
            case OnScreenControls.On: Shown = true; break;
            case OnScreenControls.Off: Shown = false; break;
            default:
                if (input.GetPointerDown() && UnderPointer(input.PointerPosition)) Shown = true;
                else if (Shown && (input.FirstKeyDown() != Key.None || PadDriving(input))) Shown = false;
                break;
        }
        for (int i = 0; i < controls.Length; i++)
        {
            var root = controls[i]?.GetBehaviour<Widget>();
            if (root != null) root.Concealed = !Shown;
        }
    }

    static bool PadDriving(Input input) =>
        input.PadConnected && (input.PadLeftStick.LengthSquared() > 0.05f || input.PadLeftTrigger > 0.1f || input.PadRightTrigger > 0.1f);

    bool UnderPointer(Vector2 screenPoint)
    {
        for (int i = 0; i < controls.Length; i++)
            if (controls[i] != null && controls[i].ActiveInHierarchy && AnyPartAt(controls[i], screenPoint)) return true;
        return false;
    }

    /// <summary>Whether a button or stick under <paramref name="o"/> (active, concealed or not) covers the point.</summary>
    static bool AnyPartAt(SceneObject o, Vector2 screenPoint)
    {
        if (!o.ActiveSelf) return false;
        var w = o.GetBehaviour<Widget>();
        if (w != null && w.Enabled && w.Interactive && w.ScreenRect.Contains(screenPoint)) return true;
        for (int i = 0; i < o.ChildCount; i++)
            if (AnyPartAt(o.GetChild(i), screenPoint)) return true;
        return false;
    }
}
