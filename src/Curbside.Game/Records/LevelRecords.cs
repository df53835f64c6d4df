using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;

namespace Curbside.Game.Records;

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

    static readonly ConditionalWeakTable<Curbside.Engine.Core.World, LevelRecords> perWorld = new();
    static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>The longest time a record keeps (ten hours); longer ones, like negative ones, are not real runs.</summary>
    public const float MaxSeconds = 36_000f;
    /// <summary>The most coins a record keeps.</summary>
    public const int MaxCoins = 100_000_000;
    public const int MaxLevel = 1000;

    public const string UnreadableNotice = "Your best times could not be opened, so they were left as they are and new records will not be saved until you restart the game.";
    public const string DamagedNotice = "Your best times could not be read, so they start afresh. The damaged file was kept beside it.";
    public const string SaveFailedNotice = "Your new best time could not be saved (the disk may be full or read-only).";

    readonly string? path;
    readonly Curbside.Engine.Core.Log log;
    readonly Curbside.Engine.Core.PlayerNotices? notices;
    Dictionary<int, LevelRecord> levels = new();
    /// <summary>Why records are not saved this run (the file could not be read and is left alone), or null.</summary>
    string? saveBlocked;

    LevelRecords(string? path, Curbside.Engine.Core.Log log, Curbside.Engine.Core.PlayerNotices? notices)
    {
        this.path = path;
        this.log = log;
        this.notices = notices;
        Load();
    }

    /// <summary>The records of the world's player: beside its preferences file, in memory when it has none.</summary>
    public static LevelRecords For(Curbside.Engine.Core.World world) => perWorld.GetValue(world, w =>
    {
        var dir = w.Prefs.Path != null ? Path.GetDirectoryName(Path.GetFullPath(w.Prefs.Path)) : null;
        var records = new LevelRecords(dir != null ? Path.Combine(dir, FileName) : null, w.Log, w.Notices);
        records.saveBlocked ??= w.SavingBlocked;
        return records;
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

    /// <summary>"1:05.3" for 65.3 seconds; "-:--.-" for a time that is no real run.</summary>
    public static string FormatTime(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0 || seconds > MaxSeconds) return "-:--.-";
        int tenths = (int)MathF.Round(seconds * 10);
        return string.Create(CultureInfo.InvariantCulture, $"{tenths / 600}:{tenths / 10 % 60:00}.{tenths % 10}");
    }

    /// <summary>
    /// Reads the file entry by entry: an entry whose level, time or coins is out of range (negative,
    /// NaN, infinite, huge, of the wrong kind) is dropped and the rest kept. Throws
    /// <see cref="JsonException"/> when the text is not a JSON object at all.
    /// </summary>
    static Dictionary<int, LevelRecord> ParseRecords(byte[] bytes, out int dropped, out int repeated, out int? newerFormat)
    {
        using var doc = JsonDocument.Parse(bytes.AsMemory(bytes.Length - Curbside.Engine.Core.DataFile.WithoutBom(bytes).Length), new JsonDocumentOptions { AllowTrailingCommas = true });
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("it does not hold a JSON object");
        var result = new Dictionary<int, LevelRecord>();
        dropped = repeated = 0;
        newerFormat = null;
        foreach (var entry in doc.RootElement.EnumerateObject())
        {
            // A later version may mark its layout; this one writes none, and reads format 1 as its own.
            if (entry.Name == "format" && entry.Value.ValueKind == JsonValueKind.Number && entry.Value.TryGetInt32(out int format))
            {
                if (format > 1) { newerFormat = format; return result; }
                continue;
            }
            if (int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int again) && result.ContainsKey(again))
            {
                repeated++;
                continue;
            }
            if (int.TryParse(entry.Name, NumberStyles.None, CultureInfo.InvariantCulture, out int level) && level >= 1 && level <= MaxLevel
                && entry.Value.ValueKind == JsonValueKind.Object
                && entry.Value.TryGetProperty(nameof(LevelRecord.BestSeconds), out var t) && t.ValueKind == JsonValueKind.Number
                && t.TryGetDouble(out double seconds) && double.IsFinite(seconds) && seconds >= 0 && seconds <= MaxSeconds
                && entry.Value.TryGetProperty(nameof(LevelRecord.BestCoins), out var c) && c.ValueKind == JsonValueKind.Number
                && c.TryGetInt64(out long coins) && coins >= 0 && coins <= MaxCoins)
                result[level] = new LevelRecord { BestSeconds = (float)seconds, BestCoins = (int)coins };
            else dropped++;
        }
        return result;
    }

    void Load()
    {
        if (path == null) return;
        Curbside.Engine.Core.DataFile.RemoveLeftover(Curbside.Engine.Core.DataFile.WriteTarget(path) + ".tmp", log);
        var status = Curbside.Engine.Core.DataFile.TryRead(path, Curbside.Engine.Core.DataFile.SaveCap, out var bytes, out string why);
        if (status == Curbside.Engine.Core.FileReadStatus.Missing) return;
        if (status == Curbside.Engine.Core.FileReadStatus.Unreadable)
        {
            saveBlocked = $"{path} could not be read ({why})";
            log.Error($"The level records {path} could not be read ({why}); they are left as they are and new records are not saved until the game quits.");
            notices?.Post(UnreadableNotice);
            return;
        }
        try
        {
            var read = ParseRecords(bytes, out int dropped, out int repeated, out int? newer);
            if (newer is int format)
            {
                // Not damage: a later version wrote it. It stays as it is, and this run saves no records.
                saveBlocked = $"{path} was saved by a newer version of the game (format {format})";
                log.Error($"The level records {path} were saved by a newer version of the game (format {format}); they are left as they are and new records are not saved this run.");
                notices?.Post(NewerNotice);
                return;
            }
            levels = read;
            if (dropped > 0)
                log.Error($"The level records {path} held {dropped} entr{(dropped == 1 ? "y" : "ies")} out of range; {(dropped == 1 ? "it was" : "they were")} dropped.");
            if (repeated > 0)
                log.Error($"The level records {path} held {repeated} more entr{(repeated == 1 ? "y" : "ies")} for a level listed before; the first entry of each level was kept.");
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or ArgumentException)
        {
            if (Curbside.Engine.Core.DataFile.SetAside(path, "damaged", out string aside, out string error))
                log.Error($"The level records {path} could not be read ({e.Message}); kept as {Path.GetFileName(aside)}, records start afresh.");
            else
            {
                // Nothing moved: the damaged file stays, and no save may overwrite it.
                saveBlocked = $"{path} could not be read nor moved aside";
                log.Error($"The level records {path} could not be read ({e.Message}) nor moved aside ({error}); records start afresh and new ones are not saved this run.");
            }
            notices?.Post(DamagedNotice);
        }
    }

    public const string NewerNotice = "Your best times are from a newer version of Curbside, so they were left as they are and new records will not be saved this run.";

    void Save()
    {
        if (path == null) return;
        if (saveBlocked != null)
        {
            log.Error($"The new level record is not saved: {saveBlocked}.");
            return;
        }
        try
        {
            Curbside.Engine.Core.DataFile.SaveAtomically(path, JsonSerializer.SerializeToUtf8Bytes(levels, Json));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"The level records could not be saved to {path}: {e.Message}");
            notices?.Post(SaveFailedNotice);
        }
    }
}
