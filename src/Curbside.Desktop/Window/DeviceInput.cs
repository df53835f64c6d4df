using Curbside.Engine.Devices;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Input;
using NVector2 = System.Numerics.Vector2;

namespace Curbside.Desktop.Window;

/// <summary>
/// Passes the keyboard, mouse and first gamepad to the engine's input. Only changes are passed on,
/// so a script holding a key or pointing somewhere is not overridden by an idle device.
/// </summary>
internal sealed class DeviceInput
{
    static readonly Keys[] keyMap = BuildKeyMap();
    static readonly Key[] fromWindowKey = BuildReverseMap();
    readonly bool[] keyDown = new bool[(int)Key.Count];
    // Keys the window reported going down since the last read: a tap shorter than a frame is gone
    // from the keyboard's state by the time it is read.
    readonly bool[] pressedSinceFeed = new bool[(int)Key.Count];
    readonly bool[] padDown = new bool[(int)PadButton.Count];
    MouseState lastMouse;
    bool haveMouse;
    bool padWasConnected;

    static Keys[] BuildKeyMap()
    {
        var map = new Keys[(int)Key.Count];
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            // Keys named differently in the two enums are listed; the rest match by name, so Key.A
            // finds Keys.A, and an unmatched name gives Keys.None.
            map[(int)k] = k switch
            {
                Key.Backspace => Keys.Back,
                Key.Minus => Keys.OemMinus,
                Key.Plus => Keys.OemPlus,
                Key.Comma => Keys.OemComma,
                Key.Period => Keys.OemPeriod,
                Key.Slash => Keys.OemQuestion,
                Key.Semicolon => Keys.OemSemicolon,
                Key.Quote => Keys.OemQuotes,
                Key.LeftBracket => Keys.OemOpenBrackets,
                Key.RightBracket => Keys.OemCloseBrackets,
                Key.Backslash => Keys.OemPipe,
                Key.Tilde => Keys.OemTilde,
                _ => Enum.TryParse<Keys>(k.ToString(), out var x) ? x : Keys.None,
            };
        }
        return map;
    }

    static Key[] BuildReverseMap()
    {
        var map = new Key[256];
        for (int i = 1; i < keyMap.Length; i++)
            if (keyMap[i] != Keys.None && (int)keyMap[i] < map.Length) map[(int)keyMap[i]] = (Key)i;
        return map;
    }

    /// <summary>The window saw <paramref name="k"/> go down (its key-down event, key repeats included).</summary>
    public void NoteKeyDown(Keys k)
    {
        int i = (int)k;
        if (i > 0 && i < fromWindowKey.Length && fromWindowKey[i] != Key.None) pressedSinceFeed[(int)fromWindowKey[i]] = true;
    }

    /// <summary>Reads the devices and writes what changed into <paramref name="input"/>; pointer in back-buffer pixels.</summary>
    public void Feed(Input input, float pointerScaleX, float pointerScaleY)
    {
        FeedKeys(input, Keyboard.GetState());
        FeedPointerAndPad(input, pointerScaleX, pointerScaleY);
    }

    /// <summary>Writes the keys that changed since the last read, and the taps the window reported meanwhile.</summary>
    internal void FeedKeys(Input input, KeyboardState kb)
    {
        for (int i = 1; i < keyMap.Length; i++)
        {
            var xk = keyMap[i];
            if (xk == Keys.None) continue;
            bool down = kb.IsKeyDown(xk), tapped = pressedSinceFeed[i];
            pressedSinceFeed[i] = false;
            if (down == keyDown[i])
            {
                // Pressed and released between two reads: pass it on as a press of one frame.
                if (!down && tapped) { input.SetKey((Key)i, true); input.SetKey((Key)i, false); }
                continue;
            }
            keyDown[i] = down;
            input.SetKey((Key)i, down);
        }
    }

    void FeedPointerAndPad(Input input, float pointerScaleX, float pointerScaleY)
    {

        var m = Mouse.GetState();
        if (!haveMouse || m.Position != lastMouse.Position)
        {
            if (haveMouse) input.SetPointer(new NVector2(m.X * pointerScaleX, m.Y * pointerScaleY));
        }
        if (haveMouse)
        {
            var at = new NVector2(m.X * pointerScaleX, m.Y * pointerScaleY);
            Button(input, PointerButton.Left, m.LeftButton, lastMouse.LeftButton, SdlClickWatch.TakePresses(1), at);
            Button(input, PointerButton.Middle, m.MiddleButton, lastMouse.MiddleButton, SdlClickWatch.TakePresses(2), at);
            Button(input, PointerButton.Right, m.RightButton, lastMouse.RightButton, SdlClickWatch.TakePresses(3), at);
            if (m.ScrollWheelValue != lastMouse.ScrollWheelValue) input.AddScroll((m.ScrollWheelValue - lastMouse.ScrollWheelValue) / 120f);
        }
        lastMouse = m;
        haveMouse = true;

        var pad = GamePad.GetState(PlayerIndex.One);
        if (pad.IsConnected || padWasConnected)
        {
            var b = pad.Buttons; var d = pad.DPad;
            Pad(input, PadButton.A, b.A); Pad(input, PadButton.B, b.B); Pad(input, PadButton.X, b.X); Pad(input, PadButton.Y, b.Y);
            Pad(input, PadButton.Back, b.Back); Pad(input, PadButton.Start, b.Start);
            Pad(input, PadButton.LeftShoulder, b.LeftShoulder); Pad(input, PadButton.RightShoulder, b.RightShoulder);
            Pad(input, PadButton.LeftStick, b.LeftStick); Pad(input, PadButton.RightStick, b.RightStick);
            Pad(input, PadButton.DPadUp, d.Up); Pad(input, PadButton.DPadDown, d.Down); Pad(input, PadButton.DPadLeft, d.Left); Pad(input, PadButton.DPadRight, d.Right);
            var s = pad.ThumbSticks; var t = pad.Triggers;
            input.SetPadAxes(new NVector2(s.Left.X, s.Left.Y), new NVector2(s.Right.X, s.Right.Y), t.Left, t.Right, pad.IsConnected);
        }
        padWasConnected = pad.IsConnected;
    }

    /// <summary>
    /// The pointer moves before the button changes, so the click lands at the position just read.
    /// Several presses between two reads still give one click.
    /// </summary>
    static void Button(Input input, PointerButton b, ButtonState now, ButtonState before, int presses, NVector2 at)
    {
        bool down = now == ButtonState.Pressed, wasDown = before == ButtonState.Pressed;
        if (down != wasDown)
        {
            input.SetPointer(at);
            input.SetPointerButton(b, down);
        }
        else if (!down && presses > 0)
        {
            // Pressed and released between two reads: pass the click on as a one-frame press.
            input.SetPointer(at);
            input.SetPointerButton(b, true);
            input.SetPointerButton(b, false);
        }
    }

    void Pad(Input input, PadButton b, ButtonState state)
    {
        bool down = state == ButtonState.Pressed;
        if (down == padDown[(int)b]) return;
        padDown[(int)b] = down;
        input.SetPadButton(b, down);
    }

    /// <summary>The window lost focus: let go of everything the devices were holding.</summary>
    public void ReleaseHeld(Input input)
    {
        for (int i = 1; i < keyDown.Length; i++) if (keyDown[i]) { keyDown[i] = false; input.SetKey((Key)i, false); }
        Array.Clear(pressedSinceFeed);
        for (int i = 0; i < padDown.Length; i++) if (padDown[i]) { padDown[i] = false; input.SetPadButton((PadButton)i, false); }
        if (haveMouse && lastMouse.LeftButton == ButtonState.Pressed) input.SetPointerButton(PointerButton.Left, false);
        haveMouse = false;
    }

    public static bool IsDown(Keys k) => Keyboard.GetState().IsKeyDown(k);
}
