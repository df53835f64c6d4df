using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Curbside.Game;

/// <summary>The best run of one level: the shortest time and the most coins earned.</summary>
public sealed class LevelRecord
{
    public float BestSeconds { get; set; }
    public int BestCoins { get; set; }
}

/// <summary>
/// The player's best time and coins per level, kept in records.json beside the saved game (never
/// in its preference keys). A damaged file is moved aside and the records start afresh; the saved
/// game is not touched either way.
/// </summary>
public sealed class LevelRecords
{
    public const string FileName = "records.json";

    static readonly ConditionalWeakTable<Engine.World, LevelRecords> perWorld = new();
    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    readonly string? path;
    readonly Engine.Log log;
    Dictionary<int, LevelRecord> levels = new();

    LevelRecords(string? path, Engine.Log log)
    {
        this.path = path;
        this.log = log;
        Load();
    }

    /// <summary>The records of the world's player: beside its preferences file, in memory when it has none.</summary>
    public static LevelRecords For(Engine.World world) => perWorld.GetValue(world, w =>
    {
        var dir = w.Prefs.Path != null ? Path.GetDirectoryName(Path.GetFullPath(w.Prefs.Path)) : null;
        return new LevelRecords(dir != null ? Path.Combine(dir, FileName) : null, w.Log);
    });

    public string? FilePath => path;

    public LevelRecord? Get(int level) => levels.TryGetValue(level, out var r) ? r : null;

    /// <summary>What a finished run changed.</summary>
    public readonly record struct Outcome(bool NewTime, bool NewCoins, LevelRecord Best)
    {
        public bool Any => NewTime || NewCoins;
    }

    /// <summary>Counts a completed run of <paramref name="level"/>; saves when a record fell.</summary>
    public Outcome Submit(int level, float seconds, int coins)
    {
        if (!float.IsFinite(seconds) || seconds < 0) seconds = 0;
        if (coins < 0) coins = 0;
        bool first = !levels.TryGetValue(level, out var r);
        r ??= new LevelRecord { BestSeconds = float.MaxValue, BestCoins = -1 };
        bool newTime = seconds < r.BestSeconds, newCoins = coins > r.BestCoins;
        if (newTime) r.BestSeconds = seconds;
        if (newCoins) r.BestCoins = coins;
        if (first) levels[level] = r;
        if (newTime || newCoins) Save();
        return new Outcome(newTime, newCoins, r);
    }

    /// <summary>"1:05.3" for 65.3 seconds.</summary>
    public static string FormatTime(float seconds)
    {
        int tenths = (int)MathF.Round(seconds * 10);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    void Load()
    {
        if (path == null || !File.Exists(path)) return;
        try
        {
            var read = JsonSerializer.Deserialize<Dictionary<int, LevelRecord>>(File.ReadAllText(path), Json);
            levels = (read ?? new()).Where(kv => kv.Value != null && float.IsFinite(kv.Value.BestSeconds))
                                    .ToDictionary(kv => kv.Key, kv => kv.Value);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or IOException or UnauthorizedAccessException)
        {
            string aside = path + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            try { File.Move(path, aside); } catch (Exception m) when (m is IOException or UnauthorizedAccessException) { aside = "(could not be moved aside)"; }
            log.Error($"The level records {path} could not be read ({e.Message}); kept as {Path.GetFileName(aside)}, records start afresh.");
        }
    }

    void Save()
    {
        if (path == null) return;
        try
        {
            string tmp = path + ".tmp";
            File.WriteAllText(tmp, JsonSerializer.Serialize(levels, Json));
            File.Move(tmp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The level records could not be saved to {path}: {e.Message}");
        }
    }
}
