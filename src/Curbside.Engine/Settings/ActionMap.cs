using System.Text.Json.Serialization;

namespace Curbside.Engine;

/// <summary>What the player can do, whatever key or button does it.</summary>
public enum GameAction
{
    /// <summary>Throttle when driving, forward when walking.</summary>
    DriveForward,
    /// <summary>Brake then reverse when driving, backward when walking.</summary>
    DriveBack,
    SteerLeft,
    SteerRight,
    Brake,
    /// <summary>Run instead of walk when on foot.</summary>
    Run,
    /// <summary>Pause the level; back out of a menu.</summary>
    Pause,
    MenuConfirm,
    /// <summary>Held: show the distance to the current destination.</summary>
    ShowDistance,
    /// <summary>Put the vehicle (or the walker) back on the route, upright and stopped.</summary>
    Reset,
    Count
}

/// <summary>
/// The keyboard and gamepad bindings of every <see cref="GameAction"/>, with the steering
/// sensitivity and the gamepad's dead-zone. Each action has up to <see cref="KeySlots"/> keys and
/// one gamepad button. It is part of the player's settings file, so it serialises as plain names.
/// </summary>
public sealed class ActionMap
{
    public const int KeySlots = 2;

    /// <summary>Keys of each action; <see cref="Key.None"/> is an empty slot.</summary>
    public Dictionary<GameAction, Key[]> Keys { get; set; } = new();
    /// <summary>Gamepad button of each action (absent: none).</summary>
    public Dictionary<GameAction, PadButton> Pad { get; set; } = new();
    /// <summary>Multiplies steering from every device, 0.25..2.</summary>
    public float SteeringSensitivity { get; set; } = 1f;
    /// <summary>Stick deflection (0..0.9) below which the stick reads as centred.</summary>
    public float DeadZone { get; set; } = 0.15f;

    public static ActionMap Defaults()
    {
        var m = new ActionMap();
        m.Keys[GameAction.DriveForward] = new[] { Key.W, Key.Up };
        m.Keys[GameAction.DriveBack] = new[] { Key.S, Key.Down };
        m.Keys[GameAction.SteerLeft] = new[] { Key.A, Key.Left };
        m.Keys[GameAction.SteerRight] = new[] { Key.D, Key.Right };
        m.Keys[GameAction.Brake] = new[] { Key.Space, Key.None };
        m.Keys[GameAction.Run] = new[] { Key.LeftShift, Key.RightShift };
        m.Keys[GameAction.Pause] = new[] { Key.Escape, Key.None };
        m.Keys[GameAction.MenuConfirm] = new[] { Key.Enter, Key.None };
        m.Keys[GameAction.ShowDistance] = new[] { Key.Tab, Key.None };
        m.Keys[GameAction.Reset] = new[] { Key.R, Key.None };
        m.Pad[GameAction.Brake] = PadButton.A;
        m.Pad[GameAction.Run] = PadButton.LeftStick;
        m.Pad[GameAction.Pause] = PadButton.Start;
        m.Pad[GameAction.MenuConfirm] = PadButton.A;
        m.Pad[GameAction.ShowDistance] = PadButton.Y;
        m.Pad[GameAction.Reset] = PadButton.X;
        return m;
    }

    /// <summary>Fills missing or malformed entries from the defaults and brings the numbers into range.</summary>
    public ActionMap Normalize()
    {
        var d = Defaults();
        Keys ??= new();
        Pad ??= new();
        for (var a = (GameAction)0; a < GameAction.Count; a++)
        {
            if (!Keys.TryGetValue(a, out var ks) || ks == null) { Keys[a] = d.Keys[a]; continue; }
            var fixedKeys = new Key[KeySlots];
            for (int i = 0; i < KeySlots && i < ks.Length; i++)
                fixedKeys[i] = ks[i] > Key.None && ks[i] < Key.Count ? ks[i] : Key.None;
            Keys[a] = fixedKeys;
        }
        foreach (var a in Keys.Keys.Where(a => a < 0 || a >= GameAction.Count).ToList()) Keys.Remove(a);
        foreach (var (a, b) in Pad.ToList())
            if (a < 0 || a >= GameAction.Count || b < 0 || b >= PadButton.Count) Pad.Remove(a);
        SteeringSensitivity = float.IsFinite(SteeringSensitivity) ? Math.Clamp(SteeringSensitivity, 0.25f, 2f) : 1f;
        DeadZone = float.IsFinite(DeadZone) ? Math.Clamp(DeadZone, 0f, 0.9f) : 0.15f;
        return this;
    }

    public Key KeyOf(GameAction a, int slot) =>
        Keys.TryGetValue(a, out var ks) && slot >= 0 && slot < ks.Length ? ks[slot] : Key.None;

    public PadButton? PadOf(GameAction a) => Pad.TryGetValue(a, out var b) ? b : null;

    /// <summary>
    /// Binds <paramref name="key"/> to slot <paramref name="slot"/> of <paramref name="action"/>.
    /// Returns the other action the key was already bound to (the binding is made anyway and both
    /// act on the key; the caller warns the player), or null.
    /// </summary>
    public GameAction? BindKey(GameAction action, int slot, Key key)
    {
        if (slot < 0 || slot >= KeySlots || action < 0 || action >= GameAction.Count) return null;
        if (!Keys.TryGetValue(action, out var ks) || ks.Length < KeySlots) Keys[action] = ks = Resize(ks);
        ks[slot] = key;
        return key == Key.None ? null : ConflictOf(action, key);
    }

    /// <summary>Binds a gamepad button; returns the other action that already uses it, or null.</summary>
    public GameAction? BindPad(GameAction action, PadButton? button)
    {
        if (button is not { } b) { Pad.Remove(action); return null; }
        Pad[action] = b;
        foreach (var (other, ob) in Pad)
            if (other != action && ob == b && !SharedOnPurpose(action, other)) return other;
        return null;
    }

    /// <summary>The first other action that the key also drives, or null.</summary>
    public GameAction? ConflictOf(GameAction action, Key key)
    {
        for (var a = (GameAction)0; a < GameAction.Count; a++)
            if (a != action && Keys.TryGetValue(a, out var ks) && Array.IndexOf(ks, key) >= 0 && !SharedOnPurpose(action, a)) return a;
        return null;
    }

    // Menu confirm is only read in menus and braking only in a level, so one button may do both.
    static bool SharedOnPurpose(GameAction a, GameAction b) =>
        (a == GameAction.MenuConfirm && b == GameAction.Brake) || (a == GameAction.Brake && b == GameAction.MenuConfirm);

    static Key[] Resize(Key[]? ks)
    {
        var r = new Key[KeySlots];
        if (ks != null) Array.Copy(ks, r, Math.Min(ks.Length, KeySlots));
        return r;
    }

    public ActionMap Clone()
    {
        var c = new ActionMap { SteeringSensitivity = SteeringSensitivity, DeadZone = DeadZone };
        foreach (var (a, ks) in Keys) c.Keys[a] = (Key[])ks.Clone();
        foreach (var (a, b) in Pad) c.Pad[a] = b;
        return c;
    }
}
