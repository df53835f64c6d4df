/*
 * Lays out the controls screen in code and wires its buttons and sliders to a ControlsScreen
 * component, which receives the clicks and values. Build creates the hidden screen first, then
 * adds the button that opens it to the settings dialog. BuildControlsScreen places the rebinding
 * table, the option switches, the sliders and the bottom buttons, and gives the component the
 * labels and sliders it works with. Heading and SliderRow hold the repeated layout.
 */
using Curbside.Content.Ui;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.Controls;
using Curbside.Game.FrontEnd;

namespace Curbside.Content.Menu;

/// <summary>
/// The main menu's controls screen, and the CONTROLS button in the settings dialog that opens it.
/// </summary>
public static class ControlsPanel
{
    /// <summary>
    /// The settings dialog must already exist, with its panel as the first child, because the
    /// CONTROLS button is placed on that child.
    /// </summary>
    public static void Build(SceneObject canvas, Menus_Script_Handler menu)
    {
        // Comes first because the button's binding needs the component it calls.
        var controls = BuildControlsScreen(canvas);
        var panel = menu.settings_Dialoug.GetChild(0);
        var open = UiKit.SecondaryButton(panel, "ControlsButton", "CONTROLS", 0.5f, 1f, -125, -30, 220, 76, Binding.Call(controls, nameof(ControlsScreen.open_controls)));
        _ = open;
    }

    static ControlsScreen BuildControlsScreen(SceneObject canvas)
    {
        // Thirteen action rows and the sliders under them fit above the warning line at this height.
        const float w = 1200, h = 650;
        var (dialog, panel) = UiKit.Dialog(canvas, "controls_screen", w, h);
        // Opaque: the settings dialog underneath does not show through the rows.
        panel.GetBehaviour<Image>()!.Color = Palette.PanelOpaque;
        UiKit.Header(panel, "Header", "CONTROLS", Palette.Calm, Palette.Text, 620);
        var screen = dialog.AddBehaviour(new ControlsScreen { screen = dialog });

        // The slot columns start at 420, 588 and 756, and the last ends at 916, short of the
        // options column at 948. Widening a slot or gap moves all three.
        const float left = 36, keyX = 420, slotW = 160, gap = 8, rowH = 29, rowGap = 2, top = 60;
        Heading(panel, "ActionHeading", "ACTION", left, top, 360, TextAlign.Left);
        Heading(panel, "Key1Heading", "KEY", keyX, top, slotW, TextAlign.Center);
        Heading(panel, "Key2Heading", "SECOND KEY", keyX + slotW + gap, top, slotW, TextAlign.Center);
        Heading(panel, "PadHeading", "GAMEPAD", keyX + 2 * (slotW + gap), top, slotW, TextAlign.Center);

        var actions = GameActions.Set.Actions;
        // One flat array for all slots, row after row, in the order of the action list.
        var labels = new Text[actions.Count * ControlsScreen.SlotsPerAction];
        for (int i = 0; i < actions.Count; i++)
        {
            var a = actions[i];
            float y = top + 32 + i * (rowH + rowGap);
            UiKit.Label(panel, a + "Name", ControlsScreen.Describe(a), 21, Palette.Text, 0f, 0f, left, y, 370, rowH, TextAlign.Left, bold: true);
            for (int s = 0; s < ControlsScreen.SlotsPerAction; s++)
            {
                // The same number indexes the label and is passed to begin_rebind, so the two must
                // stay in step. With three slots per action, slot 1 of action 2 is 2 * 3 + 1 = 7.
                int code = i * ControlsScreen.SlotsPerAction + s;
                var b = UiKit.Button(panel, $"{a}Slot{s}", "", 0f, 0f, keyX + s * (slotW + gap), y, slotW, rowH,
                    Palette.Neutral, Palette.NeutralHover, Palette.NeutralPressed, Binding.Call(screen, nameof(ControlsScreen.begin_rebind), code));
                b.CornerRadius = 12;
                labels[code] = UiKit.Label(b.Owner, "Label", "-", 19, Palette.Text, 0.5f, 0.5f, 0, 0, slotW - 8, rowH, TextAlign.Center, bold: true);
            }
        }
        screen.slotLabels = labels;

        // Play and display switches, one button each, on the right.
        // Nine switches fit above the DONE button at this pitch.
        const float optX = 948, optW = 220, optH = 42, optPitch = 50;
        Heading(panel, "OptionsHeading", "OPTIONS", optX, top, optW, TextAlign.Center);
        // Count serves as the number of options, so the values before it must run from 0 without
        // gaps; each index is cast back to an Option for the button's name and passed to
        // toggle_option.
        var options = new Text[(int)ControlsScreen.Option.Count];
        for (int i = 0; i < options.Length; i++)
        {
            var b = UiKit.Button(panel, "Option" + (ControlsScreen.Option)i, "", 0f, 0f, optX, top + 32 + i * optPitch, optW, optH,
                Palette.Neutral, Palette.NeutralHover, Palette.NeutralPressed, Binding.Call(screen, nameof(ControlsScreen.toggle_option), i));
            b.CornerRadius = 12;
            options[i] = UiKit.Label(b.Owner, "Label", "", 17, Palette.Text, 0.5f, 0.5f, 0, 0, optW - 10, optH, TextAlign.Center, bold: true);
        }
        screen.optionLabels = options;

        // The sliders follow the last action row: with thirteen actions, 60 + 32 + 13 * 31 + 10 =
        // 505. Each further action pushes them down by 31 towards the warning line.
        float sy = top + 32 + actions.Count * (rowH + rowGap) + 10;
        screen.sensitivity = SliderRow(panel, "Sensitivity", "STEERING", left, sy, 0.25f, 2f, Binding.WithValue(screen, nameof(ControlsScreen.set_sensitivity)));
        // Starting at 506, this slider's track runs from 656 to 936, just left of the options
        // column.
        screen.deadZone = SliderRow(panel, "DeadZone", "DEAD-ZONE", left + 470, sy, 0f, 0.9f, Binding.WithValue(screen, nameof(ControlsScreen.set_dead_zone)));

        // Created empty; the component holds the reference through which its text can be set.
        screen.warning = UiKit.Label(panel, "Warning", "", 20, Palette.Text, 0.5f, 1f, -74, -84, 980, 30, TextAlign.Left);
        UiKit.SecondaryButton(panel, "ResetButton", "DEFAULTS", 0f, 1f, 36, -16, 200, 60, Binding.Call(screen, nameof(ControlsScreen.reset_defaults)));
        UiKit.PrimaryButton(panel, "BackButton", "DONE", 1f, 1f, -36, -16, 220, 60, Binding.Call(screen, nameof(ControlsScreen.close_controls))).IsCancel = true;
        // Hidden only once everything is built and wired, so the menu starts without it.
        dialog.SetActive(false);
        return screen;
    }

    /// <summary>
    /// At 26 high, a heading ends before the first row, which starts 32 below the heading's top.
    /// </summary>
    static void Heading(SceneObject panel, string name, string text, float x, float y, float w, TextAlign align) =>
        UiKit.Label(panel, name, text, 16, Palette.Muted, 0f, 0f, x, y, w, 26, align, bold: true);

    /// <summary>
    /// Puts the label at x and the track 150 further right, clear of the label's 140 width, and
    /// returns the slider so that the caller can keep it.
    /// </summary>
    static Slider SliderRow(SceneObject panel, string name, string label, float x, float y, float min, float max, Binding onChange)
    {
        UiKit.Label(panel, name + "Label", label, 18, Palette.Muted, 0f, 0f, x, y, 140, 30, TextAlign.Left, bold: true);
        var o = panel.World.CreateObject(name, panel);
        return o.Add<Slider>(s =>
        {
            s.At(0f, 0f, x + 150, y + 4, 280, 24);
            s.Min = min; s.Max = max;
            s.FillColor = Palette.Calm;
            // Added after the range is set, so nothing in the setup above can reach the listener.
            s.OnValueChanged.Add(onChange);
        });
    }
}
