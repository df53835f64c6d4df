using Curbside.Engine.Core;

namespace Curbside.Engine.Preferences;

/// <summary>
/// The preferences store: 32-bit ints, 32-bit floats and strings by key, each read with a default.
/// Changes are batched and written once per frame by the world.
/// </summary>
public sealed partial class Prefs
{
    readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    readonly Log log;
    bool dirty;
    bool changedSinceFailure;

    public Prefs(Log log, string? path, PlayerNotices? notices = null)
    {
        this.log = log;
        this.notices = notices ?? new PlayerNotices();
        Path = path;
        if (path != null) LoadFromDisk();
    }

    readonly PlayerNotices notices;

    /// <summary>The preferences file, or null when the store lives in memory only.</summary>
    public string? Path { get; }
    public bool IsDirty => dirty;
    public IEnumerable<string> Keys => values.Keys;

    public int GetInt(string key, int defaultValue = 0) =>
        values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String! : defaultValue;

    public bool HasKey(string key) => values.ContainsKey(key);

    public PrefValue? Get(string key) => values.TryGetValue(key, out var v) ? v : null;

    public void SetInt(string key, int value) => Set(key, PrefValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PrefValue.Of(value));
    public void SetString(string key, string value)
    {
        value ??= "";
        // What is saved must read back: a value too long for the file is refused here, not written.
        if (value.Length > MaxStringLength)
        {
            log.Error($"Preferences: the string {Describe(key ?? "")} was not changed: its new value is {value.Length} characters long, more than the {MaxStringLength} a preference holds.");
            return;
        }
        Set(key!, PrefValue.Of(value));
    }

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) MarkDirty();
    }

    void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (key.Length > MaxKeyLength)
        {
            log.Error($"Preferences: the key {Describe(key)} was not set: it is {key.Length} characters long, more than the {MaxKeyLength} a key may be.");
            return;
        }
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        MarkDirty();
    }

    void MarkDirty()
    {
        dirty = true;
        changedSinceFailure = true;
    }

    /// <summary>
    /// Writes pending changes to disk (the world calls this at the end of every frame). While saving
    /// keeps failing, a new attempt is made at the next change or after a back-off, never every frame.
    /// </summary>
    public void FlushIfDirty()
    {
        if (!dirty || SavesHeld) return;
        if (Path == null) { dirty = false; return; }
        if (SaveBlocked != null) return;
        if (failedAttempts > 0 && !RetryDue()) return;
        if (SaveToDisk()) dirty = false;
    }

    /// <summary>
    /// Writes pending changes now, back-off or not (used when the game closes). Returns false when
    /// changes remain unsaved.
    /// </summary>
    public bool FlushNow()
    {
        if (!dirty) return true;
        if (SavesHeld) return false;
        if (Path == null) { dirty = false; return true; }
        if (SaveBlocked != null)
        {
            log.Error($"Preferences: the changes of this run were not saved: {SaveBlocked}.");
            return false;
        }
        bool wasFailing = failedAttempts > 0;
        if (SaveToDisk()) { dirty = false; return true; }
        if (wasFailing)
            log.Error($"Preferences: the latest changes could not be saved to {Path}; the last saved file is kept.");
        return false;
    }

    /// <summary>Keeps every change of this run in memory only; <paramref name="reason"/> is logged when the game ends.</summary>
    public void BlockSaving(string reason) => SaveBlocked ??= reason;

    /// <summary>
    /// While true nothing is written to disk: a replay watched in the window sets the preferences
    /// of its start, and the player's saved file must not take them; the viewer puts the player's
    /// values back before it lets saves go on.
    /// </summary>
    public bool SavesHeld { get; set; }

    /// <summary>A copy of every value, for saving and for tests.</summary>
    public Dictionary<string, PrefValue> Snapshot() => new(values, StringComparer.Ordinal);

    internal void ReplaceAll(Dictionary<string, PrefValue> loaded)
    {
        values.Clear();
        foreach (var kv in loaded) values[kv.Key] = kv.Value;
    }
}

public enum PrefKind { Int, Float, String }

public readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String)
{
    public static PrefValue Of(int v) => new(PrefKind.Int, v, 0, null);
    public static PrefValue Of(float v) => new(PrefKind.Float, 0, v, null);
    public static PrefValue Of(string v) => new(PrefKind.String, 0, 0, v);

    public override string ToString() => Kind switch
    {
        PrefKind.Int => Int.ToString(System.Globalization.CultureInfo.InvariantCulture),
        PrefKind.Float => Float.ToString("R", System.Globalization.CultureInfo.InvariantCulture),
        _ => String ?? "",
    };
}
