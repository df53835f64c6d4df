using System.Globalization;
using System.Text;
using System.Text.Json;
using Curbside.Engine.Core;

namespace Curbside.Engine.Preferences;

// Persistence of the preferences store: one human-readable JSON file, saved atomically with the
// previous file kept as a backup, and read back so that a damaged file never costs progress.
//
// Layout (format 1), keys sorted within each section:
//   {
//     "format": 1,
//     "ints": { "Coins": 120 },
//     "floats": { "MusicVolume": 0.75, "Odd": "NaN" },
//     "strings": { "Name": "Zoë" }
//   }
// Floats are written in their shortest exact form; NaN and the infinities as the strings "NaN",
// "Infinity" and "-Infinity". Text is written as UTF-8 with only the escapes JSON requires, plus
// \uXXXX for lone surrogates, so every .NET string survives the trip unchanged.
public sealed partial class Prefs
{
    /// <summary>The version of the file layout this build writes and reads.</summary>
    public const int FileFormat = 1;

    const long FirstBackoffMs = 1_000, MaxBackoffMs = 30_000, MinRetryGapMs = 100;
    static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    int failedAttempts;
    long lastAttemptMs, nextRetryMs, backoffMs = FirstBackoffMs;
    string? lastFailure;
    // Unreadable files that could not be moved aside when found; a save never overwrites them.
    readonly List<string> keepAside = new();

    /// <summary>The previous good file, kept beside the preferences file (beside its target when it is a link).</summary>
    public string? BackupPath => Path == null ? null : DataFile.WriteTarget(Path) + ".bak";
    string TempPath => DataFile.WriteTarget(Path!) + ".tmp";

    /// <summary>Milliseconds of a monotonic clock, for the back-off between failed saves.</summary>
    internal Func<long> Clock { get; set; } = () => Environment.TickCount64;
    /// <summary>Files written successfully by this store.</summary>
    internal int SaveCount { get; private set; }
    /// <summary>Saves tried, failed ones included.</summary>
    internal int SaveAttempts { get; private set; }
    internal bool SaveFailing => failedAttempts > 0;

    bool RetryDue()
    {
        long now = Clock();
        return now >= nextRetryMs || (changedSinceFailure && now - lastAttemptMs >= MinRetryGapMs);
    }

    // ---- loading -------------------------------------------------------------------------------

    /// <summary>
    /// Why this run does not save at all (a file there could not be read and must not be
    /// overwritten), or null. Changes are kept in memory until the game quits.
    /// </summary>
    public string? SaveBlocked { get; private set; }

    public const string RecoveredNotice = "Your saved game was damaged, so it was restored from its backup. The most recent progress may be missing.";
    public const string StartedAfreshNotice = "Your saved game could not be read, so the game starts afresh. The damaged file was kept beside it.";
    public const string UnreadableNotice = "Your saved game could not be opened, so it was left as it is and nothing will be saved until you restart the game.";
    public const string SaveFailedNotice = "Your progress could not be saved (the disk may be full or read-only). The last saved game is kept and saving is tried again.";

    public const string NewerNotice = "Your saved game is from a newer version of Curbside, so it was left as it is and nothing will be saved until you play it with that version.";
    public const string TooLargeNotice = "Your progress could not be saved: the saved game would be larger than the game can read back. The last saved game is kept.";
    public static string InTheWayNotice(string name) => $"Your progress could not be saved: a folder named {name} is in the way in the saved game's folder. Move it and the game saves again.";

    /// <summary>The longest key, and the longest string value, a preference holds; longer ones are refused when set.</summary>
    public const int MaxKeyLength = 1024, MaxStringLength = 64 * 1024;

    enum FileState { Read, Missing, Unreadable, Damaged, Newer }

    void LoadFromDisk()
    {
        string path = Path!, backup = BackupPath!;
        DataFile.RemoveLeftover(TempPath, log);
        var main = ReadState(path, out var loaded, out string why);
        if (main == FileState.Read)
        {
            ReplaceAll(loaded);
            log.Info($"Preferences: loaded {Values(loaded.Count)} from {path}.");
            return;
        }

        if (main == FileState.Newer)
        {
            // Not damage: a later version wrote it. Both files stay as they are, and this run saves nothing.
            LeaveAsItIs($"{path} was saved by a newer version of the game ({why})",
                $"Preferences file {path} was saved by a newer version of the game ({why}); it and its backup are left as they are and nothing is saved this run", NewerNotice);
            return;
        }

        if (main == FileState.Unreadable)
        {
            // Nothing is wrong with what is in it, as far as anyone knows: leave it, and never overwrite it.
            LeaveAsItIs($"{path} could not be read ({why})",
                $"Preferences file {path} could not be read ({why}); it is left as it is and nothing is saved until the game quits", UnreadableNotice);
            return;
        }

        // The main file is missing or damaged: the backup decides what the game starts with.
        bool missing = main == FileState.Missing;
        var text = new StringBuilder(missing ? $"Preferences: {path} is missing" : $"Preferences file {path} could not be read ({why}); {KeepAsideNow(path)}");
        switch (ReadState(backup, out var fromBackup, out string backupWhy))
        {
            case FileState.Missing:
                if (missing)
                {
                    log.Info($"Preferences: no saved file at {path} yet; starting with defaults (first run).");
                    return;
                }
                text.Append(CultureInfo.InvariantCulture, $"; there is no backup {backup}, so the game starts with defaults.");
                notices.Post(StartedAfreshNotice);
                break;
            case FileState.Read:
                ReplaceAll(fromBackup);
                text.Append(CultureInfo.InvariantCulture, $"; loaded {Values(fromBackup.Count)} from the backup {backup}.");
                notices.Post(RecoveredNotice);
                if (missing) { log.Info(text.ToString()); return; }
                break;
            case FileState.Newer:
                SaveBlocked = $"the backup {backup} was saved by a newer version of the game ({backupWhy})";
                text.Append(CultureInfo.InvariantCulture, $"; the backup {backup} was saved by a newer version of the game ({backupWhy}); it is left as it is, nothing is saved this run, and the game starts with defaults.");
                notices.Post(NewerNotice);
                break;
            case FileState.Unreadable:
                SaveBlocked = $"the backup {backup} could not be read ({backupWhy})";
                text.Append(CultureInfo.InvariantCulture, $"; the backup {backup} could not be opened ({backupWhy}); it is left as it is, nothing is saved until the game quits, and the game starts with defaults.");
                notices.Post(UnreadableNotice);
                break;
            default:
                text.Append(CultureInfo.InvariantCulture, $"; the backup {backup} could not be read{(missing ? "" : " either")} ({backupWhy}); {KeepAsideNow(backup)}; starting with defaults.");
                notices.Post(StartedAfreshNotice);
                break;
        }
        log.Error(text.ToString());
    }

    /// <summary>Blocks saving for <paramref name="blocked"/>, shows the backup's values if it reads, and says so.</summary>
    void LeaveAsItIs(string blocked, string text, string notice)
    {
        SaveBlocked = blocked;
        var read = ReadState(BackupPath!, out var shown, out _);
        if (read == FileState.Read) ReplaceAll(shown);
        log.Error(text + (read == FileState.Read ? $"; showing {Values(shown.Count)} from the backup {BackupPath} meanwhile." : "; starting with defaults."));
        notices.Post(notice);
    }

    static FileState ReadState(string file, out Dictionary<string, PrefValue> values, out string reason)
    {
        values = new(StringComparer.Ordinal);
        switch (DataFile.TryRead(file, DataFile.SaveCap, out var bytes, out reason))
        {
            case FileReadStatus.Missing: return FileState.Missing;
            case FileReadStatus.Unreadable: return FileState.Unreadable;
        }
        if (TryParse(bytes, out values, out reason, out bool newer)) return FileState.Read;
        return newer ? FileState.Newer : FileState.Damaged;
    }

    static string Values(int n) => n == 1 ? "1 value" : n.ToString(CultureInfo.InvariantCulture) + " values";

    /// <summary>Moves an unreadable file aside and says where; if it cannot move, the file is protected instead.</summary>
    string KeepAsideNow(string file)
    {
        if (TrySetAside(file, out string kept, out string error)) return $"kept it as {kept}";
        keepAside.Add(file);
        return $"it could not be moved aside ({error}), so it stays where it is and will not be overwritten";
    }

    static bool TrySetAside(string file, out string kept, out string error) => DataFile.SetAside(file, "corrupt", out kept, out error);

    /// <summary>Reads the file format; any deviation makes the whole file unreadable, with the reason.</summary>
    internal static bool TryParse(ReadOnlySpan<byte> bytes, out Dictionary<string, PrefValue> values, out string reason) =>
        TryParse(bytes, out values, out reason, out _);

    /// <summary>As above; <paramref name="newer"/> tells a file of a later format, which is no damage, from the rest.</summary>
    internal static bool TryParse(ReadOnlySpan<byte> bytes, out Dictionary<string, PrefValue> values, out string reason, out bool newer)
    {
        values = new(StringComparer.Ordinal);
        reason = "";
        newer = false;
        if (bytes.IsEmpty) { reason = "the file is empty"; return false; }
        bytes = DataFile.WithoutBom(bytes);
        try
        {
            var reader = new Utf8JsonReader(bytes, new JsonReaderOptions
            {
                CommentHandling = JsonCommentHandling.Skip,
                AllowTrailingCommas = true,
            });
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
                throw new FormatException("it does not hold a JSON object");
            int? format = null;
            var seen = new HashSet<string>(StringComparer.Ordinal);
            while (true)
            {
                Next(ref reader);
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string name = ReadText(ref reader);
                if (!seen.Add(name)) throw new FormatException($"the entry {Describe(name)} appears twice");
                Next(ref reader);
                switch (name)
                {
                    case "format":
                        if (reader.TokenType != JsonTokenType.Number || !reader.TryGetInt32(out int f))
                            throw new FormatException("the format version is not a whole number");
                        format = f;
                        // A later layout may hold anything after this: it is not read, and not damage.
                        newer = f > FileFormat;
                        if (newer) throw new FormatException($"it was written in format {f}, newer than this game reads ({FileFormat})");
                        break;
                    case "ints": ReadSection(ref reader, name, PrefKind.Int, values); break;
                    case "floats": ReadSection(ref reader, name, PrefKind.Float, values); break;
                    case "strings": ReadSection(ref reader, name, PrefKind.String, values); break;
                    default: throw new FormatException($"unknown entry {Describe(name)}");
                }
            }
            if (reader.Read()) throw new FormatException("there is more after the end of the data");
            if (format == null) throw new FormatException("the format version is missing");
            if (format != FileFormat) throw new FormatException($"unknown format {format}");
            return true;
        }
        catch (Exception e) when (e is JsonException or FormatException or ArgumentException or InvalidOperationException)
        {
            values.Clear();
            reason = e is FormatException ? e.Message : "not valid JSON: " + e.Message;
            return false;
        }
    }

    static void Next(ref Utf8JsonReader reader)
    {
        if (!reader.Read()) throw new FormatException("the file ends early");
    }

    static void ReadSection(ref Utf8JsonReader reader, string section, PrefKind kind, Dictionary<string, PrefValue> values)
    {
        if (reader.TokenType != JsonTokenType.StartObject) throw new FormatException($"\"{section}\" is not an object");
        while (true)
        {
            Next(ref reader);
            if (reader.TokenType == JsonTokenType.EndObject) return;
            string key = ReadText(ref reader);
            Next(ref reader);
            PrefValue value = kind switch
            {
                PrefKind.Int => reader.TokenType == JsonTokenType.Number && reader.TryGetInt32(out int i)
                    ? PrefValue.Of(i)
                    : throw new FormatException($"the int {Describe(key)} is not a 32-bit whole number"),
                PrefKind.Float => PrefValue.Of(ReadFloat(ref reader, key)),
                _ => reader.TokenType == JsonTokenType.String
                    ? PrefValue.Of(ReadText(ref reader))
                    : throw new FormatException($"the string {Describe(key)} is not a string"),
            };
            if (!values.TryAdd(key, value)) throw new FormatException($"the key {Describe(key)} appears twice");
        }
    }

    static float ReadFloat(ref Utf8JsonReader reader, string key)
    {
        if (reader.TokenType == JsonTokenType.Number
            && float.TryParse(reader.ValueSpan, NumberStyles.Float, CultureInfo.InvariantCulture, out float f))
            return f;
        if (reader.TokenType == JsonTokenType.String)
        {
            switch (ReadText(ref reader))
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw new FormatException($"the float {Describe(key)} is not a number");
    }

    /// <summary>
    /// A string token or property name. Unescaped by hand rather than with GetString, which refuses
    /// the \uXXXX form of a lone surrogate that the writer uses.
    /// </summary>
    static string ReadText(ref Utf8JsonReader reader)
    {
        string raw = StrictUtf8.GetString(reader.ValueSpan);
        if (!reader.ValueIsEscaped) return raw;
        var sb = new StringBuilder(raw.Length);
        for (int i = 0; i < raw.Length; i++)
        {
            char c = raw[i];
            if (c != '\\') { sb.Append(c); continue; }
            char e = raw[++i];
            switch (e)
            {
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    sb.Append((char)int.Parse(raw.AsSpan(i + 1, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture));
                    i += 4;
                    break;
                default: sb.Append(e); break; // \" \\ \/ (the reader has already refused anything else)
            }
        }
        return sb.ToString();
    }

    /// <summary>A key quoted for a log line: control characters escaped, long keys shortened.</summary>
    static string Describe(string key)
    {
        var sb = new StringBuilder();
        AppendLiteral(sb, key.Length > 60 ? key[..60] + "…" : key);
        return sb.ToString();
    }

    // ---- writing -------------------------------------------------------------------------------

    /// <summary>The file's bytes for a set of values.</summary>
    internal static byte[] Serialize(IReadOnlyDictionary<string, PrefValue> values)
    {
        var sb = new StringBuilder(64 + values.Count * 32);
        sb.Append("{\n  \"format\": ").Append(FileFormat.ToString(CultureInfo.InvariantCulture)).Append(",\n");
        AppendSection(sb, "ints", PrefKind.Int, values, last: false);
        AppendSection(sb, "floats", PrefKind.Float, values, last: false);
        AppendSection(sb, "strings", PrefKind.String, values, last: true);
        sb.Append("}\n");
        return StrictUtf8.GetBytes(sb.ToString());
    }

    static void AppendSection(StringBuilder sb, string name, PrefKind kind, IReadOnlyDictionary<string, PrefValue> values, bool last)
    {
        var keys = new List<string>();
        foreach (var kv in values)
            if (kv.Value.Kind == kind) keys.Add(kv.Key);
        keys.Sort(StringComparer.Ordinal);
        sb.Append("  \"").Append(name).Append("\": {");
        for (int i = 0; i < keys.Count; i++)
        {
            sb.Append(i == 0 ? "\n    " : ",\n    ");
            AppendLiteral(sb, keys[i]);
            sb.Append(": ");
            var v = values[keys[i]];
            switch (kind)
            {
                case PrefKind.Int: sb.Append(v.Int.ToString(CultureInfo.InvariantCulture)); break;
                case PrefKind.Float: AppendFloat(sb, v.Float); break;
                default: AppendLiteral(sb, v.String ?? ""); break;
            }
        }
        if (keys.Count > 0) sb.Append("\n  ");
        sb.Append(last ? "}\n" : "},\n");
    }

    static void AppendFloat(StringBuilder sb, float f)
    {
        if (float.IsNaN(f)) sb.Append("\"NaN\"");
        else if (float.IsPositiveInfinity(f)) sb.Append("\"Infinity\"");
        else if (float.IsNegativeInfinity(f)) sb.Append("\"-Infinity\"");
        else sb.Append(f.ToString("R", CultureInfo.InvariantCulture)); // shortest exact form, "-0" kept
    }

    static void AppendLiteral(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"': sb.Append("\\\""); continue;
                case '\\': sb.Append("\\\\"); continue;
                case '\n': sb.Append("\\n"); continue;
                case '\r': sb.Append("\\r"); continue;
                case '\t': sb.Append("\\t"); continue;
            }
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                sb.Append(c).Append(s[++i]);
                continue;
            }
            if (c < 0x20 || c == 0x7F || char.IsSurrogate(c) || c == '\u2028' || c == '\u2029')
                sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
            else
                sb.Append(c);
        }
        sb.Append('"');
    }

    // ---- saving --------------------------------------------------------------------------------

    /// <summary>
    /// Writes the whole store to a temporary file beside the preferences file, flushes it to the
    /// disk, then swaps it in: the old file becomes the backup and the new one takes its name in a
    /// single rename, so the file on disk is always one complete save or the one before it.
    /// </summary>
    bool SaveToDisk()
    {
        string path = Path!;
        SaveAttempts++;
        lastAttemptMs = Clock();
        changedSinceFailure = false;
        try
        {
            byte[] bytes = Serialize(values);
            MoveAsideProtectedFiles();
            DataFile.SaveAtomically(path, bytes, BackupPath);
        }
        catch (Exception e)
        {
            SaveFailed(e);
            return false;
        }
        SaveCount++;
        if (failedAttempts > 0)
        {
            log.Info($"Preferences: saved to {path} again after {failedAttempts} failed attempt{(failedAttempts == 1 ? "" : "s")}.");
            failedAttempts = 0;
            backoffMs = FirstBackoffMs;
            lastFailure = null;
        }
        return true;
    }

    void MoveAsideProtectedFiles()
    {
        for (int i = keepAside.Count - 1; i >= 0; i--)
        {
            string file = keepAside[i];
            if (File.Exists(file))
            {
                if (!TrySetAside(file, out string kept, out string error))
                    throw new IOException($"the unreadable file {file} could not be moved aside ({error}) and must not be overwritten");
                log.Error($"Preferences: moved the unreadable file {file} aside to {kept}.");
            }
            keepAside.RemoveAt(i);
        }
    }

    void SaveFailed(Exception e)
    {
        failedAttempts++;
        nextRetryMs = Clock() + backoffMs;
        backoffMs = Math.Min(backoffMs * 2, MaxBackoffMs);
        string reason = e.Message;
        // One line per failure streak, and another only when the cause changes.
        if (failedAttempts == 1)
            notices.Post(e is InTheWayException inTheWay ? InTheWayNotice(inTheWay.Name) : e is TooLargeException ? TooLargeNotice : SaveFailedNotice);
        if (failedAttempts == 1 || reason != lastFailure)
            log.Error($"Preferences: could not save to {Path} ({reason}). The last saved file is kept; "
                + "saving will be tried again at the next change.");
        lastFailure = reason;
    }
}
