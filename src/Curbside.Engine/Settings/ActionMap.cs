using System.Globalization;
using System.Text.Json;
using Curbside.Engine.Devices;
using Curbside.Engine.UI;

namespace Curbside.Engine.Settings;

/// <summary>
/// Something the player can do, whatever key or button does it. The game names its actions; the
/// name is what the settings file stores, so it stays the same from one version to the next.
/// </summary>
public readonly record struct InputAction(string Name)
{
    public override string ToString() => Name;
}

/// <summary>One action of an <see cref="ActionSet"/> with its default keys and gamepad button.</summary>
public sealed record ActionDefault(InputAction Action, Key[] Keys, PadButton? Pad = null);

/// <summary>
/// The actions a game has: their names in order, their default bindings, the pairs that may share
/// a binding on purpose, the action whose keys also work as the device's back key, the action
/// that presses the focused item of the screen and the one that presses its cancel button. Given to the world when it is made; the player's
/// settings file is read against it.
/// </summary>
public sealed class ActionSet
{
    /// <summary>No actions at all: nothing is bound and nothing reads as held.</summary>
    public static readonly ActionSet Empty = new(Array.Empty<ActionDefault>());

    readonly ActionDefault[] defaults;
    readonly InputAction[] actions;
    readonly (InputAction, InputAction)[] shared;

    public ActionSet(IEnumerable<ActionDefault> defaults, IEnumerable<(InputAction, InputAction)>? mayShare = null,
        InputAction? back = null, InputAction? confirm = null, InputAction? cancel = null)
    {
        this.defaults = defaults.ToArray();
        actions = this.defaults.Select(d => d.Action).ToArray();
        if (actions.Distinct().Count() != actions.Length) throw new ArgumentException("Two actions have the same name.", nameof(defaults));
        shared = mayShare?.ToArray() ?? Array.Empty<(InputAction, InputAction)>();
        if (back is { } b && !Contains(b)) throw new ArgumentException($"The back action {b} is not in the set.", nameof(back));
        Back = back;
        if (confirm is { } c && !Contains(c)) throw new ArgumentException($"The confirm action {c} is not in the set.", nameof(confirm));
        Confirm = confirm;
        if (cancel is { } x && !Contains(x)) throw new ArgumentException($"The cancel action {x} is not in the set.", nameof(cancel));
        Cancel = cancel;
    }

    /// <summary>The actions in the order the game lists them.</summary>
    public IReadOnlyList<InputAction> Actions => actions;
    /// <summary>The action whose keys also act as the device's back key (with the gamepad's Back), if any.</summary>
    public InputAction? Back { get; }
    /// <summary>The action that presses the focused item on screen, which starts on its default button (<see cref="UISystem.Focused"/>), if any.</summary>
    public InputAction? Confirm { get; }
    /// <summary>The action that presses the cancel, close, back or no button of the dialog on top (<see cref="Button.IsCancel"/>), if any.</summary>
    public InputAction? Cancel { get; }

    public bool Contains(InputAction a) => Array.IndexOf(actions, a) >= 0;

    /// <summary>The two actions may share a key or button without a warning (never read at the same time).</summary>
    public bool MayShare(InputAction a, InputAction b)
    {
        foreach (var (x, y) in shared)
            if ((x == a && y == b) || (x == b && y == a)) return true;
        return false;
    }

    /// <summary>A fresh map holding the default bindings.</summary>
    public ActionMap Defaults()
    {
        var m = new ActionMap();
        foreach (var d in defaults) m.Keys[d.Action.Name] = Fit(d.Keys);
        foreach (var d in defaults) if (d.Pad is { } p) m.Pad[d.Action.Name] = p;
        return m.Normalize(this);
    }

    internal Key[] DefaultKeys(int index) => Fit(defaults[index].Keys);

    internal PadButton? DefaultPad(int index) => defaults[index].Pad;

    static Key[] Fit(Key[] ks)
    {
        var r = new Key[ActionMap.KeySlots];
        Array.Copy(ks, r, Math.Min(ks.Length, r.Length));
        return r;
    }

    /// <summary>
    /// The action a name in the settings file means: its own name in any case, or its position in the
    /// set as a number. False with <paramref name="known"/> true for a number past the end (dropped);
    /// false with it false for a name the set does not have.
    /// </summary>
    internal bool TryResolve(string name, out InputAction action, out bool known)
    {
        action = default; known = true;
        string n = name.Trim();
        foreach (var a in actions)
            if (string.Equals(a.Name, n, StringComparison.OrdinalIgnoreCase)) { action = a; return true; }
        if (long.TryParse(n, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long i))
        {
            if (i >= 0 && i < actions.Length) { action = actions[i]; return true; }
            return false;
        }
        known = false;
        return false;
    }
}

/// <summary>
/// The keyboard and gamepad bindings of every action of an <see cref="ActionSet"/>, with the
/// steering sensitivity and the gamepad's dead-zone. Each action has up to <see cref="KeySlots"/>
/// keys and one gamepad button. It is part of the player's settings file, so it serialises as plain
/// names.
/// </summary>
public sealed class ActionMap
{
    public const int KeySlots = 2;

    /// <summary>Keys of each action by its name; <see cref="Key.None"/> is an empty slot.</summary>
    public Dictionary<string, Key[]> Keys { get; set; } = new();
    /// <summary>Gamepad button of each action by its name (absent: none).</summary>
    public Dictionary<string, PadButton> Pad { get; set; } = new();
    /// <summary>Multiplies steering from every device, 0.25..2.</summary>
    public float SteeringSensitivity { get; set; } = 1f;
    /// <summary>Stick deflection (0..0.9) below which the stick reads as centred.</summary>
    public float DeadZone { get; set; } = 0.15f;

    /// <summary>The actions this map binds (set by <see cref="Normalize(ActionSet)"/>).</summary>
    [System.Text.Json.Serialization.JsonIgnore] public ActionSet Set { get; private set; } = ActionSet.Empty;

    /// <summary>
    /// Reads the map against <paramref name="set"/>: names are matched to its actions, missing or
    /// malformed entries are filled from its defaults and the numbers brought into range. A number
    /// past the set's end is dropped; a name the set does not have throws <see cref="JsonException"/>
    /// (the file is not one of this game's).
    /// </summary>
    public ActionMap Normalize(ActionSet set)
    {
        Set = set;
        var keys = new Dictionary<string, Key[]>();
        foreach (var (name, ks) in Keys ?? new())
            if (Resolve(set, name) is { } a) keys[a.Name] = ks;
        var pad = new Dictionary<string, PadButton>();
        foreach (var (name, b) in Pad ?? new())
            if (Resolve(set, name) is { } a && b >= 0 && b < PadButton.Count) pad[a.Name] = b;
        for (int i = 0; i < set.Actions.Count; i++)
        {
            string n = set.Actions[i].Name;
            // An action the file names nowhere (one newer than the file) gets its default keys, and
            // its default gamepad button unless the file gave that button to another action.
            if (!keys.ContainsKey(n) && !pad.ContainsKey(n) && set.DefaultPad(i) is { } dp && !PadTaken(set, pad, set.Actions[i], dp))
                pad[n] = dp;
            if (!keys.TryGetValue(n, out var ks) || ks == null) { keys[n] = set.DefaultKeys(i); continue; }
            var fixedKeys = new Key[KeySlots];
            for (int s = 0; s < KeySlots && s < ks.Length; s++)
                fixedKeys[s] = ks[s] > Key.None && ks[s] < Key.Count ? ks[s] : Key.None;
            keys[n] = fixedKeys;
        }
        Keys = keys;
        Pad = pad;
        SteeringSensitivity = float.IsFinite(SteeringSensitivity) ? Math.Clamp(SteeringSensitivity, 0.25f, 2f) : 1f;
        DeadZone = float.IsFinite(DeadZone) ? Math.Clamp(DeadZone, 0f, 0.9f) : 0.15f;
        return this;
    }

    static bool PadTaken(ActionSet set, Dictionary<string, PadButton> pad, InputAction action, PadButton b)
    {
        foreach (var other in set.Actions)
            if (other != action && pad.TryGetValue(other.Name, out var ob) && ob == b && !set.MayShare(action, other)) return true;
        return false;
    }

    static InputAction? Resolve(ActionSet set, string name)
    {
        if (set.TryResolve(name, out var a, out bool known)) return a;
        if (!known) throw new JsonException($"The settings name an action this game does not have: {name}.");
        return null;
    }

    /// <summary>Brings the numbers back into range after a change (the bindings are left as they are).</summary>
    public ActionMap Normalize() => Normalize(Set);

    public Key KeyOf(InputAction a, int slot) =>
        Keys.TryGetValue(a.Name, out var ks) && slot >= 0 && slot < ks.Length ? ks[slot] : Key.None;

    public PadButton? PadOf(InputAction a) => Pad.TryGetValue(a.Name, out var b) ? b : null;

    /// <summary>
    /// Binds <paramref name="key"/> to slot <paramref name="slot"/> of <paramref name="action"/>.
    /// Returns the other action the key was already bound to (the binding is made anyway and both
    /// act on the key; the caller warns the player), or null.
    /// </summary>
    public InputAction? BindKey(InputAction action, int slot, Key key)
    {
        if (slot < 0 || slot >= KeySlots || !Set.Contains(action)) return null;
        if (!Keys.TryGetValue(action.Name, out var ks) || ks.Length < KeySlots) Keys[action.Name] = ks = Resize(ks);
        ks[slot] = key;
        return key == Key.None ? null : ConflictOf(action, key);
    }

    /// <summary>Binds a gamepad button; returns the other action that already uses it, or null.</summary>
    public InputAction? BindPad(InputAction action, PadButton? button)
    {
        if (button is not { } b) { Pad.Remove(action.Name); return null; }
        Pad[action.Name] = b;
        foreach (var other in Set.Actions)
            if (other != action && Pad.TryGetValue(other.Name, out var ob) && ob == b && !Set.MayShare(action, other)) return other;
        return null;
    }

    /// <summary>The first other action that the key also drives, or null.</summary>
    public InputAction? ConflictOf(InputAction action, Key key)
    {
        foreach (var a in Set.Actions)
            if (a != action && Keys.TryGetValue(a.Name, out var ks) && Array.IndexOf(ks, key) >= 0 && !Set.MayShare(action, a)) return a;
        return null;
    }

    static Key[] Resize(Key[]? ks)
    {
        var r = new Key[KeySlots];
        if (ks != null) Array.Copy(ks, r, Math.Min(ks.Length, KeySlots));
        return r;
    }

    public ActionMap Clone()
    {
        var c = new ActionMap { SteeringSensitivity = SteeringSensitivity, DeadZone = DeadZone, Set = Set };
        foreach (var (a, ks) in Keys) c.Keys[a] = (Key[])ks.Clone();
        foreach (var (a, b) in Pad) c.Pad[a] = b;
        return c;
    }
}
