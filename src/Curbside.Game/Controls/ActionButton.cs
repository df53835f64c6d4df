using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Settings;
using Curbside.Engine.UI;

namespace Curbside.Game.Controls;

/// <summary>
/// Gives an on-screen button of play a key and a gamepad button: the action's press clicks the
/// button, as the pointer would, while the button shows and nothing covers it (a pause or a start
/// panel over it keeps the press from reaching it). The button's label shows its caption with the
/// bound key, or the bound gamepad button while a gamepad is connected, as "GET OUT (E)".
/// </summary>
public class ActionButton : Behaviour
{
    public InputAction Action;
    /// <summary>The words of the button, without the key.</summary>
    public string Caption = "";
    /// <summary>The button's label; null leaves the label alone.</summary>
    public Text? Label;

    Button? button;
    string? shownFor;

    protected override void Awake() => button = GetBehaviour<Button>();

    protected override void OnEnable() => Refresh();

    protected override void Update()
    {
        Refresh();
        if (button == null || !button.Interactable || !Input.GetActionDown(Action)) return;
        // Only what the pointer could click: a dialog drawn over the button catches the press.
        if (World.UI.HitTest(button.ScreenRect.Center) != button) return;
        Input.Consume(Action);
        button.Click();
    }

    /// <summary>The key or gamepad button shown beside the caption ("" when none is bound).</summary>
    public string Hint()
    {
        var map = Input.Actions;
        if (Input.PadConnected && map.PadOf(Action) is { } pad) return Curbside.Engine.Devices.Input.PadButtonName(pad);
        for (int slot = 0; slot < ActionMap.KeySlots; slot++)
            if (map.KeyOf(Action, slot) is var key && key != Key.None) return Curbside.Engine.Devices.Input.KeyName(key);
        return map.PadOf(Action) is { } onlyPad ? Curbside.Engine.Devices.Input.PadButtonName(onlyPad) : "";
    }

    void Refresh()
    {
        if (Label == null) return;
        string hint = Hint();
        if (hint == shownFor) return;
        shownFor = hint;
        Label.Value = hint.Length == 0 ? Caption : $"{Caption} ({hint})";
    }
}
