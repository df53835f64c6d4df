using System.Globalization;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Settings;
using Curbside.Engine.UI;

namespace Curbside.Game.Controls;

/// <summary>
/// The controls screen reached from the settings dialog: rebinds every action's two keys and its
/// gamepad button (press the key to bind, Escape to cancel, Backspace to clear), warns when a key
/// already drives another action, sets the steering sensitivity and the gamepad dead-zone, and the
/// play and display switches. Every change is saved to the player's settings file at once.
/// </summary>
public class ControlsScreen : Behaviour
{
    /// <summary>
    /// The pad button takes the slot after the keys, so a slot code is action index *
    /// SlotsPerAction + slot. With two key slots, code 7 is action 2, slot 1: its second key.
    /// </summary>
    public const int SlotsPerAction = ActionMap.KeySlots + 1;

    public SceneObject screen = null!;
    /// <summary>Labels of the binding buttons, <see cref="SlotsPerAction"/> per action (keys, then the pad).</summary>
    public Text[] slotLabels = Array.Empty<Text>();
    public Text warning = null!;
    /// <summary>
    /// Either slider may be left unassigned; every use goes through a null check, and a missing
    /// slider counts as not being dragged.
    /// </summary>
    public Slider? sensitivity;
    public Slider? deadZone;
    /// <summary>Labels of the option buttons, by <see cref="Option"/>.</summary>
    public Text[] optionLabels = Array.Empty<Text>();

    /// <summary>
    /// The numeric values are the contract with toggle_option's argument and with positions in
    /// optionLabels, so reordering them remaps the buttons. Count must stay last, and a new option
    /// needs a case in both toggle_option and Refresh.
    /// </summary>
    public enum Option { PauseOnFocusLoss, ShowFps, ShowMinimap, MinimapHeadingUp, CheckForUpdates, UiScale, FrameRateCap, FullscreenMode, OnScreenControls, Count }

    /// <summary>
    /// Next relies on both lists being in ascending order.
    /// </summary>
    static readonly float[] uiScales = { 0.75f, 0.9f, 1f, 1.25f, 1.5f };
    static readonly int[] frameCaps = { 0, 30, 60, 120, 144, 240 };

    /// <summary>
    /// The binding slot waiting for a key or button, or -1. While it waits the keyboard and gamepad
    /// focus stands still, so that the arrows, Enter and the pad's buttons can be bound too.
    /// </summary>
    public int Waiting
    {
        get => waiting;
        private set { waiting = value; World.UI.CapturingInput = value >= 0; }
    }
    int waiting = -1;
    long waitStartFrame;

    /// <summary>
    /// Looked up on each use, because reset_defaults swaps in a different ActionMap and a stored
    /// reference would go on editing the old one.
    /// </summary>
    ActionMap Map => World.Settings.Controls;

    protected override void Start()
    {
        // Set without notifying, so that showing a stored value does not pass for a change by the
        // player.
        sensitivity?.SetValueWithoutNotify(Map.SteeringSensitivity);
        deadZone?.SetValueWithoutNotify(Map.DeadZone);
        Refresh();
    }

    public void open_controls()
    {
        screen.SetActive(true);
        Waiting = -1;
        warning.Value = "Choose a binding (click it, or Enter on it), then press the key or gamepad button for it.";
        Refresh();
    }

    public void close_controls()
    {
        // Closing writes a pending slider change even if the drag has not ended; clearing the flag
        // keeps Update from writing it again.
        if (slidersDirty) { slidersDirty = false; Save(); }
        Waiting = -1;
        screen.SetActive(false);
    }

    /// <summary>Starts waiting for a key (slots 0 and 1 of an action) or a gamepad button (slot 2).</summary>
    public void begin_rebind(int code)
    {
        if (code < 0 || code >= GameActions.Set.Actions.Count * SlotsPerAction) return;
        Waiting = code;
        waitStartFrame = Time.FrameCount;
        var action = GameActions.Set.Actions[code / SlotsPerAction];
        bool pad = code % SlotsPerAction == ActionMap.KeySlots;
        warning.Value = pad
            ? $"Press a gamepad button for \"{Describe(action)}\" (Esc cancels, Backspace clears)."
            : $"Press a key for \"{Describe(action)}\" (Esc or a gamepad button cancels, Backspace clears).";
        Refresh();
    }

    public void reset_defaults()
    {
        World.Settings.Controls = GameActions.Set.Defaults();
        // Input holds its own reference to the map, so it must be pointed at the new one or play
        // would continue with the old bindings.
        Input.Actions = World.Settings.Controls;
        sensitivity?.SetValueWithoutNotify(Map.SteeringSensitivity);
        deadZone?.SetValueWithoutNotify(Map.DeadZone);
        Waiting = -1;
        warning.Value = "Controls reset to their defaults.";
        Save();
        Refresh();
    }

    // A slider reports every step of a drag: the file is written once the drag ends.
    public void set_sensitivity(float v) { Map.SteeringSensitivity = v; Map.Normalize(); slidersDirty = true; }
    public void set_dead_zone(float v) { Map.DeadZone = v; Map.Normalize(); slidersDirty = true; }
    /// <summary>
    /// True while a slider value is in memory but not yet in the file. Update writes it after the
    /// drag, close_controls on closing, and OnDestroy as a last resort.
    /// </summary>
    bool slidersDirty;

    public void toggle_option(int which)
    {
        var s = World.Settings;
        switch ((Option)which)
        {
            case Option.PauseOnFocusLoss: s.PauseOnFocusLoss = !s.PauseOnFocusLoss; break;
            case Option.ShowFps: s.ShowFps = !s.ShowFps; break;
            case Option.ShowMinimap: s.ShowMinimap = !s.ShowMinimap; break;
            case Option.MinimapHeadingUp: s.MinimapHeadingUp = !s.MinimapHeadingUp; break;
            case Option.CheckForUpdates: s.CheckForUpdates = !s.CheckForUpdates; break;
            case Option.UiScale: s.UiScale = Next(uiScales, s.UiScale); break;
            case Option.FrameRateCap: s.FrameRateCap = Next(frameCaps, s.FrameRateCap); break;
            case Option.FullscreenMode:
                s.FullscreenMode = s.FullscreenMode == FullscreenMode.Borderless ? FullscreenMode.Exclusive : FullscreenMode.Borderless; break;
            case Option.OnScreenControls:
                // Cycles through the values 0, 1 and 2: from 2, (2 + 1) % 3 gives 0 again.
                s.OnScreenControls = (OnScreenControls)(((int)s.OnScreenControls + 1) % 3); break;
            // An unknown number, Count included, returns before anything is saved or redrawn.
            default: return;
        }
        s.Normalize();
        Save();
        Refresh();
    }

    /// <summary>
    /// Returns the first value above the current one, or the first of the list when none is higher.
    /// UI scale 1 gives 1.25 and 1.5 wraps to 0.75; a value not in the list, such as 1.1, moves up
    /// to 1.25.
    /// </summary>
    static T Next<T>(T[] values, T current) where T : IComparable<T>
    {
        for (int i = 0; i < values.Length; i++) if (values[i].CompareTo(current) > 0) return values[i];
        return values[0];
    }

    protected override void Update()
    {
        if (slidersDirty && sensitivity?.IsDragging != true && deadZone?.IsDragging != true) { slidersDirty = false; Save(); }
        if (Waiting < 0 || !screen.ActiveSelf) return;
        // The click that started the wait is not itself the key.
        if (Time.FrameCount == waitStartFrame) return;
        var action = GameActions.Set.Actions[Waiting / SlotsPerAction];
        int slot = Waiting % SlotsPerAction;
        if (slot < ActionMap.KeySlots)
        {
            // A key slot takes keys only: a gamepad button gives up the wait.
            if (Input.FirstPadButtonDown() != null) { Cancel(); return; }
            var key = Input.FirstKeyDown();
            if (key == Key.None) return;
            if (key == Key.Escape && action != GameActions.Pause) { Cancel(); return; }
            if (key is Key.Backspace or Key.Delete) key = Key.None;
            Bound(action, Map.BindKey(action, slot, key), key == Key.None ? "nothing" : Curbside.Engine.Devices.Input.KeyName(key));
        }
        else
        {
            if (Input.GetKeyDown(Key.Escape)) { Cancel(); return; }
            if (Input.GetKeyDown(Key.Backspace) || Input.GetKeyDown(Key.Delete)) { Bound(action, Map.BindPad(action, null), "nothing"); return; }
            var b = Input.FirstPadButtonDown();
            if (b == null) return;
            Bound(action, Map.BindPad(action, b), Curbside.Engine.Devices.Input.PadButtonName(b));
        }
    }

    void Cancel()
    {
        Waiting = -1;
        warning.Value = "Nothing changed.";
        Refresh();
    }

    /// <summary>
    /// Ends the wait after a binding was stored. A conflict is only reported, in the warning and
    /// the log: the new binding stays and is saved.
    /// </summary>
    void Bound(InputAction action, InputAction? conflict, string what)
    {
        // Cleared before Refresh, which would otherwise still label this slot "press...".
        Waiting = -1;
        warning.Value = conflict is { } other
            ? $"Warning: {what} also drives \"{Describe(other)}\". Rebind one of them."
            : $"\"{Describe(action)}\" now uses {what}.";
        warning.Color = conflict != null ? Color.Hex("#FF8A5B") : Color.Hex("#F4F6FB");
        if (conflict != null) Log.Info($"Controls: {what} is bound to both {action} and {conflict}.");
        Save();
        Refresh();
    }

    void Save() => World.Settings.Save(Log);

    protected override void OnDisable()
    {
        if (waiting >= 0) Waiting = -1;
    }

    protected override void OnDestroy()
    {
        // Catches a slider change when the object goes away before Update or close_controls has
        // written it.
        if (slidersDirty) Save();
    }

    /// <summary>Puts the current bindings and option values on the labels.</summary>
    public void Refresh()
    {
        var m = Map;
        for (int i = 0; i < slotLabels.Length && i < GameActions.Set.Actions.Count * SlotsPerAction; i++)
        {
            var a = GameActions.Set.Actions[i / SlotsPerAction];
            int slot = i % SlotsPerAction;
            string text = i == Waiting ? "press..." :
                slot < ActionMap.KeySlots ? Curbside.Engine.Devices.Input.KeyName(m.KeyOf(a, slot)) : Curbside.Engine.Devices.Input.PadButtonName(m.PadOf(a));
            if (slotLabels[i] != null) slotLabels[i].Value = text;
        }
        var s = World.Settings;
        for (int i = 0; i < optionLabels.Length && i < (int)Option.Count; i++)
        {
            if (optionLabels[i] == null) continue;
            optionLabels[i].Value = (Option)i switch
            {
                Option.PauseOnFocusLoss => "Pause on focus loss: " + OnOff(s.PauseOnFocusLoss),
                Option.ShowFps => "FPS counter: " + OnOff(s.ShowFps),
                Option.ShowMinimap => "Minimap: " + OnOff(s.ShowMinimap),
                Option.MinimapHeadingUp => "Minimap: " + (s.MinimapHeadingUp ? "heading up" : "north up"),
                Option.CheckForUpdates => "Update check: " + OnOff(s.CheckForUpdates),
                Option.UiScale => "UI scale: " + (s.UiScale * 100).ToString("0", CultureInfo.InvariantCulture) + "%",
                Option.FrameRateCap => "Frame cap: " + (s.FrameRateCap == 0 ? "display" : s.FrameRateCap.ToString(CultureInfo.InvariantCulture)),
                Option.FullscreenMode => "Full screen: " + (s.FullscreenMode == FullscreenMode.Borderless ? "borderless" : "exclusive"),
                Option.OnScreenControls => "On-screen controls: " + s.OnScreenControls.ToString().ToLowerInvariant(),
                _ => "",
            };
        }
    }

    static string OnOff(bool v) => v ? "on" : "off";

    /// <summary>Words for an action, as the controls screen shows it.</summary>
    public static string Describe(InputAction a) => a switch
    {
        _ when a == GameActions.DriveForward => "Accelerate / walk forward",
        _ when a == GameActions.DriveBack => "Brake, reverse / walk back",
        _ when a == GameActions.SteerLeft => "Steer / walk left",
        _ when a == GameActions.SteerRight => "Steer / walk right",
        _ when a == GameActions.Brake => "Handbrake",
        _ when a == GameActions.Run => "Run (on foot)",
        _ when a == GameActions.Pause => "Pause / back",
        _ when a == GameActions.MenuConfirm => "Menu confirm",
        _ when a == GameActions.MenuCancel => "Menu cancel / back",
        _ when a == GameActions.ShowDistance => "Show distance",
        _ when a == GameActions.Reset => "Reset to the road",
        _ when a == GameActions.GetOut => "Get out of the cart",
        _ when a == GameActions.PickUp => "Pick up an item",
        _ => a.ToString(),
    };
}
