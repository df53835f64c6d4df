using System.Numerics;
using Curbside.Engine.Settings;

namespace Curbside.Engine.Devices;

public enum Key
{
    None = 0,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Up, Down, Left, Right,
    Space, Enter, Escape, Tab, Backspace, Delete, Insert, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Minus, Plus, Comma, Period, Slash, Semicolon, Quote, LeftBracket, RightBracket, Backslash, Tilde,
    NumPad0, NumPad1, NumPad2, NumPad3, NumPad4, NumPad5, NumPad6, NumPad7, NumPad8, NumPad9,
    Count
}

public enum PadButton
{
    A, B, X, Y, Back, Start, LeftShoulder, RightShoulder, LeftStick, RightStick,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    Count
}

public enum PointerButton { Left, Right, Middle, Count }

/// <summary>
/// The input of one frame. Devices (the window) or a script write the raw state at any time;
/// <see cref="Sample"/> at the start of each frame turns it into held / went down / went up.
/// </summary>
public sealed class Input
{
    readonly bool[] rawKeys = new bool[(int)Key.Count];
    readonly bool[] keys = new bool[(int)Key.Count];
    readonly bool[] prevKeys = new bool[(int)Key.Count];
    readonly bool[] rawPad = new bool[(int)PadButton.Count];
    readonly bool[] pad = new bool[(int)PadButton.Count];
    readonly bool[] prevPad = new bool[(int)PadButton.Count];
    readonly bool[] rawPointer = new bool[(int)PointerButton.Count];
    readonly bool[] pointer = new bool[(int)PointerButton.Count];
    readonly bool[] prevPointer = new bool[(int)PointerButton.Count];
    // A press shorter than a frame (down and up between two samples) is held for exactly one frame.
    readonly bool[] tappedKeys = new bool[(int)Key.Count];
    readonly bool[] tappedPointer = new bool[(int)PointerButton.Count];
    readonly bool[] tappedPad = new bool[(int)PadButton.Count];
    // Keys and pad buttons whose press the interface used (see Consume): no action reads them until they are let go.
    readonly bool[] consumedKeys = new bool[(int)Key.Count];
    readonly bool[] consumedPad = new bool[(int)PadButton.Count];
    Vector2 rawPointerPosition;

    public Vector2 PointerPosition { get; private set; }
    public Vector2 PointerDelta { get; private set; }
    public float ScrollDelta { get; private set; }
    float rawScroll;

    /// <summary>Left stick of the gamepad, x right, y up, each -1..1.</summary>
    public Vector2 PadLeftStick { get; private set; }
    public Vector2 PadRightStick { get; private set; }
    public float PadLeftTrigger { get; private set; }
    public float PadRightTrigger { get; private set; }
    public bool PadConnected { get; private set; }
    Vector2 rawLeftStick, rawRightStick;
    float rawLeftTrigger, rawRightTrigger;
    bool rawPadConnected;
    bool rawFocused = true, focusLostPending;

    /// <summary>The window has the focus.</summary>
    public bool HasFocus { get; private set; } = true;
    /// <summary>The window lost the focus since the last frame.</summary>
    public bool FocusLost { get; private set; }
    /// <summary>The gamepad was connected last frame and is gone now.</summary>
    public bool PadUnplugged { get; private set; }

    /// <summary>Throttle and steering held by a script's drive command (null when none).</summary>
    public Vector2? ScriptDrive { get; set; }

    // ---- written by devices and scripts ------------------------------------------------------
    public void SetKey(Key key, bool down)
    {
        if (key <= Key.None || key >= Key.Count) return;
        if (down && !rawKeys[(int)key]) tappedKeys[(int)key] = true;
        rawKeys[(int)key] = down;
    }

    public void SetPadButton(PadButton b, bool down)
    {
        if (b < 0 || b >= PadButton.Count) return;
        if (down && !rawPad[(int)b]) tappedPad[(int)b] = true;
        rawPad[(int)b] = down;
    }
    public void SetPadAxes(Vector2 leftStick, Vector2 rightStick, float leftTrigger, float rightTrigger, bool connected)
    {
        rawLeftStick = leftStick; rawRightStick = rightStick;
        rawLeftTrigger = leftTrigger; rawRightTrigger = rightTrigger;
        rawPadConnected = connected;
    }

    public void SetPointer(Vector2 position) => rawPointerPosition = position;

    /// <summary>The window gained or lost the keyboard focus (a script may say so too).</summary>
    public void SetFocus(bool focused)
    {
        if (!focused && rawFocused) focusLostPending = true;
        rawFocused = focused;
    }

    public void SetPointerButton(PointerButton b, bool down)
    {
        if (b < 0 || b >= PointerButton.Count) return;
        if (down && !rawPointer[(int)b]) tappedPointer[(int)b] = true;
        rawPointer[(int)b] = down;
    }

    public void AddScroll(float delta) => rawScroll += delta;

    // ---- playback of recorded input ------------------------------------------------------------
    // While a recording plays back, the actions are read from it instead of the keys and the pad's
    // buttons, and the pointer and the pad's axes are its own: the devices still reach the raw key
    // reads (GetKey), so a viewer can be paused or stopped, but nothing they do reaches the play.
    HashSet<string>? playbackRaw;
    readonly HashSet<string> playbackHeld = new(StringComparer.Ordinal);
    readonly HashSet<string> playbackWas = new(StringComparer.Ordinal);
    readonly HashSet<string> playbackConsumed = new(StringComparer.Ordinal);
    Vector2 playbackPointer, playbackLeftStick, playbackRightStick;
    float playbackLeftTrigger, playbackRightTrigger;
    bool playbackPointerDown, playbackPad;

    /// <summary>Recorded input is being played back (see <see cref="SetPlaybackActions"/>).</summary>
    public bool PlayingBack => playbackRaw != null;

    /// <summary>From the next frame on, exactly these actions are held (by name); starts playback.</summary>
    public void SetPlaybackActions(IEnumerable<string> held)
    {
        playbackRaw ??= new HashSet<string>(StringComparer.Ordinal);
        playbackRaw.Clear();
        playbackRaw.UnionWith(held);
    }

    /// <summary>The recorded pointer, in screen pixels, and its left button.</summary>
    public void SetPlaybackPointer(Vector2 position, bool down) { playbackPointer = position; playbackPointerDown = down; }

    /// <summary>The recorded pad's axes, or no pad (<paramref name="connected"/> false).</summary>
    public void SetPlaybackPad(bool connected, Vector2 leftStick = default, Vector2 rightStick = default, float leftTrigger = 0, float rightTrigger = 0)
    {
        playbackPad = connected;
        playbackLeftStick = leftStick; playbackRightStick = rightStick;
        playbackLeftTrigger = leftTrigger; playbackRightTrigger = rightTrigger;
    }

    /// <summary>Playback is over: the devices drive again from the next frame.</summary>
    public void EndPlayback()
    {
        playbackRaw = null;
        playbackHeld.Clear(); playbackWas.Clear(); playbackConsumed.Clear();
        playbackPointerDown = false;
        playbackPad = false;
    }

    /// <summary>
    /// The actions of the action set whose key or pad button is held this frame, whether or not the
    /// interface used the press, as bits by their place in the set (the first 64): what a recording
    /// keeps, so that playing it back uses the press the same way. It allocates nothing.
    /// </summary>
    public ulong HeldActionMask()
    {
        var m = Actions;
        var actions = m.Set.Actions;
        ulong mask = 0;
        for (int i = 0; i < actions.Count && i < 64; i++)
        {
            var a = actions[i];
            bool held = false;
            if (playbackRaw != null) held = playbackHeld.Contains(a.Name);
            else
            {
                if (m.Keys.TryGetValue(a.Name, out var ks))
                    foreach (var k in ks) if (k > Key.None && k < Key.Count && keys[(int)k]) { held = true; break; }
                if (!held && PadConnected && m.Pad.TryGetValue(a.Name, out var b) && b >= 0 && b < PadButton.Count && pad[(int)b]) held = true;
            }
            if (held) mask |= 1UL << i;
        }
        return mask;
    }

    void SamplePlayback(Vector2 lastPointer)
    {
        playbackConsumed.RemoveWhere(n => !playbackHeld.Contains(n));
        playbackWas.Clear();
        playbackWas.UnionWith(playbackHeld);
        playbackHeld.Clear();
        playbackHeld.UnionWith(playbackRaw!);
        // The loop over the buttons has already moved last frame's state to prevPointer.
        for (int i = 0; i < pointer.Length; i++) pointer[i] = false;
        pointer[(int)PointerButton.Left] = playbackPointerDown;
        PointerDelta = playbackPointer - lastPointer;
        PointerPosition = playbackPointer;
        ScrollDelta = 0;
        PadConnected = playbackPad;
        PadLeftStick = playbackLeftStick; PadRightStick = playbackRightStick;
        PadLeftTrigger = playbackLeftTrigger; PadRightTrigger = playbackRightTrigger;
        PadUnplugged = false;
        for (int i = 0; i < pad.Length; i++) { prevPad[i] = pad[i] = false; }
    }

    internal void Sample()
    {
        var lastPointer = PointerPosition;
        for (int i = 0; i < keys.Length; i++)
        {
            // Let go for a whole frame: the key reads normally again (its release was not an action's either).
            if (!keys[i]) consumedKeys[i] = false;
            prevKeys[i] = keys[i];
            keys[i] = rawKeys[i] || tappedKeys[i];
            tappedKeys[i] = false;
        }
        for (int i = 0; i < pad.Length; i++)
        {
            if (!pad[i]) consumedPad[i] = false;
            prevPad[i] = pad[i];
            pad[i] = rawPad[i] || tappedPad[i];
            tappedPad[i] = false;
        }
        for (int i = 0; i < pointer.Length; i++)
        {
            prevPointer[i] = pointer[i];
            pointer[i] = rawPointer[i] || tappedPointer[i];
            tappedPointer[i] = false;
        }
        PointerDelta = rawPointerPosition - PointerPosition;
        PointerPosition = rawPointerPosition;
        ScrollDelta = rawScroll; rawScroll = 0;
        PadLeftStick = rawLeftStick; PadRightStick = rawRightStick;
        PadLeftTrigger = rawLeftTrigger; PadRightTrigger = rawRightTrigger;
        PadUnplugged = PadConnected && !rawPadConnected;
        PadConnected = rawPadConnected;
        FocusLost = focusLostPending;
        focusLostPending = false;
        HasFocus = rawFocused;
        if (playbackRaw != null)
        {
            SamplePlayback(lastPointer);
            // Playback is not paused by the window losing the focus: it only shows what was played.
            FocusLost = false;
            HasFocus = true;
        }
    }

    // ---- read by behaviours ------------------------------------------------------------------
    public bool GetKey(Key key) => keys[(int)key];
    /// <summary>The key as the devices last fed it, before any frame's reading (a paused replay's viewer runs no frames).</summary>
    public bool GetRawKey(Key key) => key > Key.None && key < Key.Count && rawKeys[(int)key];
    public bool GetKeyDown(Key key) => keys[(int)key] && !prevKeys[(int)key];
    public bool GetKeyUp(Key key) => !keys[(int)key] && prevKeys[(int)key];

    public bool GetPadButton(PadButton b) => pad[(int)b];
    public bool GetPadButtonDown(PadButton b) => pad[(int)b] && !prevPad[(int)b];
    public bool GetPadButtonUp(PadButton b) => !pad[(int)b] && prevPad[(int)b];

    public bool GetPointer(PointerButton b = PointerButton.Left) => pointer[(int)b];
    public bool GetPointerDown(PointerButton b = PointerButton.Left) => pointer[(int)b] && !prevPointer[(int)b];
    public bool GetPointerUp(PointerButton b = PointerButton.Left) => !pointer[(int)b] && prevPointer[(int)b];

    /// <summary>The device's back key went down this frame: the keys of the action set's back action or the gamepad's Back.</summary>
    public bool BackDown => (Actions.Set.Back is { } a && GetActionDown(a)) || GetPadButtonDown(PadButton.Back);
    /// <summary>The device's back key went up this frame.</summary>
    public bool BackUp => (Actions.Set.Back is { } a && GetActionUp(a)) || GetPadButtonUp(PadButton.Back);
    public bool BackHeld => (Actions.Set.Back is { } a && GetAction(a)) || GetPadButton(PadButton.Back);
    /// <summary>A key or the gamepad button of the action set's confirm action went down this frame.</summary>
    public bool ConfirmDown => Actions.Set.Confirm is { } c && GetActionDown(c);
    /// <summary>A key or the gamepad button of the action set's cancel action went down this frame.</summary>
    public bool CancelDown => Actions.Set.Cancel is { } c && GetActionDown(c);

    // ---- actions -------------------------------------------------------------------------------
    /// <summary>The player's bindings; the world puts the ones of the settings file here.</summary>
    public ActionMap Actions { get; set; } = new();

    /// <summary>A key or the gamepad button of <paramref name="a"/> is held.</summary>
    public bool GetAction(InputAction a)
    {
        if (playbackRaw != null) return playbackHeld.Contains(a.Name) && !playbackConsumed.Contains(a.Name);
        var m = Actions;
        if (m.Keys.TryGetValue(a.Name, out var ks))
            foreach (var k in ks) if (k > Key.None && k < Key.Count && keys[(int)k] && !consumedKeys[(int)k]) return true;
        return PadConnected && m.Pad.TryGetValue(a.Name, out var b) && b >= 0 && b < PadButton.Count && pad[(int)b] && !consumedPad[(int)b];
    }

    /// <summary>The action went from not held to held this frame.</summary>
    public bool GetActionDown(InputAction a) => GetAction(a) && !WasAction(a);
    public bool GetActionUp(InputAction a) => !GetAction(a) && WasAction(a);

    bool WasAction(InputAction a)
    {
        if (playbackRaw != null) return playbackWas.Contains(a.Name) && !playbackConsumed.Contains(a.Name);
        var m = Actions;
        if (m.Keys.TryGetValue(a.Name, out var ks))
            foreach (var k in ks) if (k > Key.None && k < Key.Count && prevKeys[(int)k] && !consumedKeys[(int)k]) return true;
        return m.Pad.TryGetValue(a.Name, out var b) && b >= 0 && b < PadButton.Count && prevPad[(int)b] && !consumedPad[(int)b];
    }

    /// <summary>
    /// The keys and the gamepad button of <paramref name="a"/> that are held now read as not held,
    /// for every action, until they have been let go: a press the interface used does not also act
    /// in play (the handbrake that shares the pad's A with menu confirm, say). Raw key reads
    /// (<see cref="GetKey"/>) are not affected.
    /// </summary>
    public void Consume(InputAction a)
    {
        if (playbackRaw != null) { if (playbackHeld.Contains(a.Name)) playbackConsumed.Add(a.Name); return; }
        var m = Actions;
        if (m.Keys.TryGetValue(a.Name, out var ks))
            foreach (var k in ks) if (k > Key.None && k < Key.Count && keys[(int)k]) consumedKeys[(int)k] = true;
        if (m.Pad.TryGetValue(a.Name, out var b) && b >= 0 && b < PadButton.Count && pad[(int)b]) consumedPad[(int)b] = true;
    }

    /// <summary>The first key that went down this frame, or <see cref="Key.None"/> (for rebinding).</summary>
    public Key FirstKeyDown()
    {
        for (int i = 1; i < keys.Length; i++) if (keys[i] && !prevKeys[i]) return (Key)i;
        return Key.None;
    }

    /// <summary>The first gamepad button that went down this frame, or null.</summary>
    public PadButton? FirstPadButtonDown()
    {
        for (int i = 0; i < pad.Length; i++) if (pad[i] && !prevPad[i]) return (PadButton)i;
        return null;
    }

    /// <summary>
    /// Names a key as the player's keyboard layout prints it. The window installs a provider that
    /// asks the system; without one (headless) the engine's own names are used.
    /// </summary>
    public static Func<Key, string?>? KeyNameProvider { get; set; }

    public static string KeyName(Key key)
    {
        if (key == Key.None) return "-";
        try { if (KeyNameProvider?.Invoke(key) is { Length: > 0 } n) return n; }
        catch (Exception) { /* a failing provider falls back to the engine's names */ }
        return key switch
        {
            >= Key.D0 and <= Key.D9 => ((char)('0' + (key - Key.D0))).ToString(),
            >= Key.NumPad0 and <= Key.NumPad9 => "Keypad " + (key - Key.NumPad0),
            Key.LeftShift => "Left Shift",
            Key.RightShift => "Right Shift",
            Key.LeftControl => "Left Ctrl",
            Key.RightControl => "Right Ctrl",
            Key.LeftAlt => "Left Alt",
            Key.RightAlt => "Right Alt",
            Key.PageUp => "Page Up",
            Key.PageDown => "Page Down",
            Key.Minus => "-",
            Key.Plus => "=",
            Key.Comma => ",",
            Key.Period => ".",
            Key.Slash => "/",
            Key.Semicolon => ";",
            Key.Quote => "'",
            Key.LeftBracket => "[",
            Key.RightBracket => "]",
            Key.Backslash => "\\",
            Key.Tilde => "`",
            _ => key.ToString(),
        };
    }

    public static string PadButtonName(PadButton? b) => b switch
    {
        null => "-",
        PadButton.LeftShoulder => "LB",
        PadButton.RightShoulder => "RB",
        PadButton.LeftStick => "L3",
        PadButton.RightStick => "R3",
        PadButton.DPadUp => "D-pad up",
        PadButton.DPadDown => "D-pad down",
        PadButton.DPadLeft => "D-pad left",
        PadButton.DPadRight => "D-pad right",
        _ => b.Value.ToString(),
    };

    public static bool TryParseKey(string name, out Key key)
    {
        if (name.Length == 1 && char.IsDigit(name[0])) { key = Key.D0 + (name[0] - '0'); return true; }
        switch (name.ToLowerInvariant())
        {
            case "esc": case "back": key = Key.Escape; return true;
            case "return": key = Key.Enter; return true;
            case "arrowup": key = Key.Up; return true;
            case "arrowdown": key = Key.Down; return true;
            case "arrowleft": key = Key.Left; return true;
            case "arrowright": key = Key.Right; return true;
            case "shift": key = Key.LeftShift; return true;
            case "ctrl": case "control": key = Key.LeftControl; return true;
        }
        return Enum.TryParse(name, true, out key) && key > Key.None && key < Key.Count;
    }
}
