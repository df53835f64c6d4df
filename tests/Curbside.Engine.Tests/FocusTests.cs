/*
 * Drives the widget focus with scripted keys, gamepad and pointer, and checks which widget holds
 * it and what gets pressed. Many tests build a Screen, whose constructor lays out the widgets and
 * runs two frames so that the focus has found its start; they then Tap or Pad and read FocusedName
 * or the calls recorded by Log. A confirm is not taken until a delay has passed, so Screen tests
 * that press by key or pad call Settle first. Layouts of other shapes go through FocusAfterLeft.
 */
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.UI;
using Curbside.Game.Controls;

namespace Curbside.Engine.Tests;

/// <summary>The keyboard and gamepad focus: where it starts, how it moves, what it presses, and what it leaves alone.</summary>
public class FocusTests
{
    sealed class Log : Behaviour
    {
        public List<string> Calls = new();
        public void Press(string name) => Calls.Add(name);
        public void Volume(float v) => Calls.Add("Volume " + v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// x and y give the top left corner, with y growing downwards, and the press is logged under
    /// the button's own name.
    /// </summary>
    static Button AddButton(SceneObject parent, string name, Log log, float x, float y, float w = 160, float h = 60)
    {
        var o = parent.World.CreateObject(name, parent);
        return o.Add<Button>(b =>
        {
            b.At(0f, 0f, x, y, w, h);
            b.OnClick.Add(Binding.Call(log, nameof(Log.Press), name));
        });
    }

    /// <summary>
    /// A screen of two rows of three buttons (B2 the default) and a slider under them, and a dialog
    /// (a backdrop that catches the pointer) with OK and CANCEL, opened by B3.
    /// </summary>
    sealed class Screen : IDisposable
    {
        public readonly World World;
        public Log Log = null!;
        public SceneObject Dialog = null!;
        public Slider Slider = null!;
        public readonly Dictionary<string, Button> Buttons = new();

        public Screen(bool withDefault = true, bool firstCancels = false)
        {
            World = TestKit.NewWorld(s =>
            {
                Log = s.CreateObject("Log").Add<Log>();
                var canvas = s.CreateObject("Canvas");
                canvas.Add<Canvas>();
                for (int row = 0; row < 2; row++)
                    for (int col = 0; col < 3; col++)
                    {
                        // Gives B1 to B6 in reading order: row 1, column 2, counted from 0, makes
                        // B6 at x 800 and y 250.
                        string n = "B" + (row * 3 + col + 1);
                        Buttons[n] = AddButton(canvas, n, Log, 200 + col * 300, 100 + row * 150);
                    }
                Buttons["B2"].IsDefault = withDefault;
                Buttons["B1"].IsCancel = firstCancels;
                var so = s.World.CreateObject("Slider", canvas);
                Slider = so.Add<Slider>(sl => { sl.At(0f, 0f, 500, 450, 300, 30); sl.OnValueChanged.Add(Binding.WithValue(Log, nameof(Log.Volume))); });
                // Set without notifying, or the binding just added would put a Volume call in the
                // log before a test begins.
                Slider.SetValueWithoutNotify(0.5f);

                Dialog = s.World.CreateObject("Dialog", canvas);
                Dialog.Add<Image>(i => i.Stretch());
                Buttons["Ok"] = AddButton(Dialog, "Ok", Log, 400, 300);
                Buttons["Cancel"] = AddButton(Dialog, "Cancel", Log, 700, 300);
                Buttons["Ok"].IsDefault = true;
                Buttons["Cancel"].IsCancel = true;
                // Runs besides the logged press: either dialog button closes the dialog.
                Buttons["Ok"].Clicked += () => Dialog.SetActive(false);
                Buttons["Cancel"].Clicked += () => Dialog.SetActive(false);
                // Hidden before the first frame, so the focus starts on the screen and not on the
                // dialog's own default.
                Dialog.SetActive(false);
                Buttons["B3"].Clicked += () => Dialog.SetActive(true);
            });
            World.Frames(2);
        }

        public Widget? Focused => World.UI.Focused;
        public string FocusedName => World.UI.Focused?.Owner.Name ?? "none";

        public void Tap(Key k)
        {
            World.Input.SetKey(k, true);
            World.Input.SetKey(k, false);   // within one frame: still a press
            World.Frame(TestKit.Frame60);
            World.Frame(TestKit.Frame60);
        }

        /// <summary>
        /// Unlike Tap, this holds the button through a frame and lets it go in the next, so two
        /// calls in a row make two separate presses.
        /// </summary>
        public void Pad(PadButton b)
        {
            World.Input.SetPadButton(b, true);
            World.Frame(TestKit.Frame60);
            World.Input.SetPadButton(b, false);
            World.Frame(TestKit.Frame60);
        }

        /// <summary>
        /// The cast rounds the frame count down; the two extra frames make sure the delay has
        /// passed.
        /// </summary>
        public void Settle() => World.Frames((int)(UISystem.ConfirmDelaySeconds / TestKit.Frame60) + 2);

        public void Dispose() => World.Dispose();
    }

    [Theory]
    [InlineData(true, false, "B2")]
    [InlineData(false, false, "B1")]
    [InlineData(false, true, "B2")]   // B1 is the way back
    public void The_focus_starts_on_the_default_button_or_else_on_the_first_in_reading_order_that_is_not_a_cancel_button(bool withDefault, bool firstCancels, string first)
    {
        using var s = new Screen(withDefault, firstCancels);
        Assert.Equal(first, s.FocusedName);
    }

    /// <summary>
    /// The keys start from B2. Left, Down goes to B1 and then B4; S, S goes to B5 and then the
    /// slider; Tab, Tab follows reading order over B3 to B4. The focus is visible from the start,
    /// so the first key already moves it.
    /// </summary>
    [Theory]
    [InlineData(new[] { Key.Right }, "B3")]
    [InlineData(new[] { Key.D }, "B3")]
    [InlineData(new[] { Key.Down }, "B5")]
    [InlineData(new[] { Key.S, Key.S }, "Slider")]
    [InlineData(new[] { Key.Left, Key.Down }, "B4")]
    [InlineData(new[] { Key.Up }, "B1")]           // nothing above: back in reading order
    [InlineData(new[] { Key.Right, Key.Right }, "B4")]   // nothing further right: on to the next row
    [InlineData(new[] { Key.Tab, Key.Tab }, "B4")]
    public void The_arrows_W_A_S_D_and_Tab_move_the_focus_to_the_item_that_way(Key[] keys, string expected)
    {
        using var s = new Screen();
        foreach (var k in keys) s.Tap(k);
        Assert.Equal(expected, s.FocusedName);
    }

    /// <summary>Lays out a canvas with <paramref name="layout"/> (which marks the starting button default), presses Left once, and names the item focused then.</summary>
    static string FocusAfterLeft(Action<SceneObject, Log> layout)
    {
        using var world = TestKit.NewWorld(s =>
        {
            var log = s.CreateObject("Log").Add<Log>();
            var canvas = s.CreateObject("Canvas");
            canvas.Add<Canvas>();
            layout(canvas, log);
        });
        world.Frames(2);
        // Guards the premise: from another starting item the result of Left would mean nothing.
        Assert.True(world.UI.Focused is Button { IsDefault: true }, "the focus starts on the default button");
        world.Input.SetKey(Key.Left, true); world.Frame(TestKit.Frame60);
        world.Input.SetKey(Key.Left, false); world.Frame(TestKit.Frame60);
        return world.UI.Focused?.Owner.Name ?? "none";
    }

    /// <summary>
    /// Tile 6 and its replay button both end at x 500, 60 short of Tile 7, so the gap alone cannot
    /// decide. The tile spans the same heights as Tile 7, 300 to 500, while the button covers just
    /// 460 to 500.
    /// </summary>
    [Fact]
    public void Left_of_a_tile_is_the_tile_beside_it_not_the_small_button_in_that_tiles_near_corner() =>
        Assert.Equal("Tile 6", FocusAfterLeft((canvas, log) =>
        {
            AddButton(canvas, "Tile 6", log, 300, 300, 200, 200);
            // The tile's replay button, in its corner nearest the next tile.
            AddButton(canvas, "Replay 6", log, 460, 460, 40, 40);
            AddButton(canvas, "Tile 7", log, 560, 300, 200, 200).IsDefault = true;
        }));

    /// <summary>
    /// Close starts at x 655. The slider starts further left, at 550, but ends at y 439, 45 above
    /// Close. Controls lies in the same band as Close, y 484 to 560, with a gap of 30, and must
    /// win.
    /// </summary>
    [Fact]
    public void Left_of_a_button_is_the_button_beside_it_not_the_slider_just_above_that_reaches_a_little_further_left() =>
        Assert.Equal("Controls", FocusAfterLeft((canvas, log) =>
        {
            canvas.World.CreateObject("Music", canvas).Add<Slider>(sl => sl.At(0f, 0f, 550, 409, 400, 30));
            AddButton(canvas, "Controls", log, 405, 484, 220, 76);
            AddButton(canvas, "Close", log, 655, 484, 220, 76).IsDefault = true;
        }));

    [Fact]
    public void The_D_pad_and_the_stick_move_the_focus_and_a_held_direction_repeats()
    {
        using var s = new Screen();
        s.World.Input.SetPadAxes(Vector2.Zero, Vector2.Zero, 0, 0, connected: true);
        s.Pad(PadButton.DPadDown);
        Assert.Equal("B5", s.FocusedName);
        // Mostly left with a little up: the larger part decides, so the focus goes from B5 to B4
        // and not up to B2.
        s.World.Input.SetPadAxes(new Vector2(-0.9f, 0.1f), Vector2.Zero, 0, 0, connected: true);
        s.World.Frame(TestKit.Frame60);
        Assert.Equal("B4", s.FocusedName);
        // Back to the centre, then held up: one step, then repeats after the repeat delay (on from B1 back along reading order).
        s.World.Input.SetPadAxes(Vector2.Zero, Vector2.Zero, 0, 0, connected: true);
        // A frame at the centre ends the push to the left, so the next direction starts a hold of
        // its own.
        s.World.Frame(TestKit.Frame60);
        s.World.Input.SetPadAxes(new Vector2(0, 0.95f), Vector2.Zero, 0, 0, connected: true);
        s.World.Frames(2);
        Assert.Equal("B1", s.FocusedName);
        // Waits out the delay and one repeat interval. Nothing lies above B1, so the test asks
        // just that the focus has left it.
        s.World.Frames((int)((UISystem.RepeatDelaySeconds + UISystem.RepeatSeconds) / TestKit.Frame60) + 2);
        Assert.NotEqual("B1", s.FocusedName);
    }

    [Fact]
    public void Enter_presses_the_focused_item_and_left_and_right_change_a_focused_slider()
    {
        using var s = new Screen();
        s.Settle();
        // There and back to B2: moving must not count as pressing, so the log holds the Enter
        // alone.
        s.Tap(Key.Right);
        s.Tap(Key.Left);
        s.Tap(Key.Enter);
        Assert.Equal(new[] { "B2" }, s.Log.Calls);

        s.Tap(Key.Down); s.Tap(Key.Down);
        Assert.Same(s.Slider, s.Focused);
        // On the slider, left and right change the value by 0.05 and leave the focus where it is:
        // 0.50, 0.55, 0.60, 0.55.
        s.Tap(Key.Right); s.Tap(Key.Right); s.Tap(Key.Left);
        Assert.Equal(0.55f, s.Slider.Value, 3);
        Assert.Equal(new[] { "B2", "Volume 0.55", "Volume 0.60", "Volume 0.55" }, s.Log.Calls);
    }

    [Fact]
    public void A_dialog_keeps_the_focus_among_its_own_buttons_and_gives_it_back_when_it_closes()
    {
        using var s = new Screen();
        s.Settle();
        s.Tap(Key.Right);
        s.Tap(Key.Enter);                       // B3 opens the dialog
        Assert.True(s.Dialog.ActiveSelf);
        Assert.Equal("Ok", s.FocusedName);      // its default
        // All four directions are tried, as the screen's own buttons are still there under the
        // dialog. Whichever of the two holds the focus at the end, Enter closes the dialog.
        foreach (var k in new[] { Key.Up, Key.Left, Key.Down, Key.Right, Key.Right })
        {
            s.Tap(k);
            Assert.Contains(s.FocusedName, new[] { "Ok", "Cancel" });
        }
        // Enter right after the dialog came up is not taken; after the delay it is.
        s.Settle();
        s.Tap(Key.Enter);
        Assert.False(s.Dialog.ActiveSelf);
        s.World.Frame(TestKit.Frame60);
        // Back on the button that opened the dialog, not on the screen's default B2.
        Assert.Equal("B3", s.FocusedName);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Cancel_presses_the_cancel_button_of_the_dialog_on_top_and_nothing_without_one(bool pad)
    {
        using var s = new Screen();
        if (pad) s.World.Input.SetPadAxes(Vector2.Zero, Vector2.Zero, 0, 0, connected: true);
        void Cancel() { if (pad) s.Pad(PadButton.B); else s.Tap(Key.Backspace); }
        s.Settle();
        Cancel();
        Assert.Empty(s.Log.Calls);              // the screen has no cancel button
        // Clicked directly, so neither the focus nor the confirm delay plays a part; the click
        // still reaches the log and opens the dialog.
        s.Buttons["B3"].Click();
        s.Settle();
        Cancel();
        Assert.Equal(new[] { "B3", "Cancel" }, s.Log.Calls);
        Assert.False(s.Dialog.ActiveSelf);
    }

    [Fact]
    public void Focus_asked_for_an_item_out_of_reach_lands_on_it_once_it_is_in_reach()
    {
        using var s = new Screen();
        s.Buttons["B3"].Click();
        s.World.Frame(TestKit.Frame60);
        // The request is kept while the dialog is in the way, and wins over the item focused
        // earlier, B2, once it closes.
        s.World.UI.Focus(s.Buttons["B6"]);
        s.World.Frame(TestKit.Frame60);
        Assert.Equal("Ok", s.FocusedName);      // B6 is under the dialog
        s.Dialog.SetActive(false);
        s.World.Frame(TestKit.Frame60);
        Assert.Equal("B6", s.FocusedName);
    }

    [Fact]
    public void While_a_screen_captures_the_input_the_focus_neither_moves_nor_presses()
    {
        using var s = new Screen();
        s.Settle();
        s.World.UI.CapturingInput = true;
        s.Tap(Key.Right);
        s.Tap(Key.Enter);
        s.Tap(Key.Backspace);
        // Taps made during the capture are dropped, not saved up: the later Right starts from B2
        // and makes one move.
        Assert.Equal("B2", s.FocusedName);
        Assert.Empty(s.Log.Calls);
        s.World.UI.CapturingInput = false;
        s.Tap(Key.Right);
        Assert.Equal("B3", s.FocusedName);
    }

    [Fact]
    public void Controls_of_play_never_take_the_focus_so_the_arrows_and_the_pads_A_stay_with_the_driving()
    {
        Log log = null!;
        using var world = TestKit.NewWorld(s =>
        {
            log = s.CreateObject("Log").Add<Log>();
            var canvas = s.CreateObject("Canvas");
            canvas.Add<Canvas>();
            var hud = UiNode(canvas);
            // Set on the parent, this covers the buttons beneath it as well.
            hud.NoFocus = true;
            AddButton(hud.Owner, "Pause", log, 20, 20, 80, 80);
            AddButton(hud.Owner, "Gas", log, 1100, 600, 120, 120);
        });
        world.Input.SetPadAxes(Vector2.Zero, Vector2.Zero, 0, 0, connected: true);
        world.Frames(40);
        Assert.Null(world.UI.Focused);
        // Pad A and Enter go down together: the brake must read as held while neither button on
        // the canvas is pressed.
        world.Input.SetPadButton(PadButton.A, true);
        world.Input.SetKey(Key.Enter, true);
        world.Frame(TestKit.Frame60);
        Assert.True(world.Input.GetAction(GameActions.Brake));
        world.Input.SetPadButton(PadButton.A, false);
        world.Input.SetKey(Key.Enter, false);
        world.Frames(2);
        Assert.Empty(log.Calls);
    }

    static Widget UiNode(SceneObject canvas)
    {
        var o = canvas.World.CreateObject("Hud", canvas);
        return o.Add<Widget>(w => { w.Stretch(); w.RaycastTarget = false; });
    }

    [Fact]
    public void The_pointer_hides_the_focus_and_the_first_key_after_it_only_shows_it_again()
    {
        using var s = new Screen();
        Assert.True(s.World.UI.FocusVisible);
        // An empty spot, so it is the movement that hides the focus, not hovering over a widget.
        // B2 keeps the focus while it is hidden.
        s.World.Input.SetPointer(new Vector2(10, 700));
        s.World.Frame(TestKit.Frame60);
        Assert.False(s.World.UI.FocusVisible);
        s.Tap(Key.Right);
        Assert.True(s.World.UI.FocusVisible);
        Assert.Equal("B2", s.FocusedName);
        s.Tap(Key.Right);
        Assert.Equal("B3", s.FocusedName);
    }
}
