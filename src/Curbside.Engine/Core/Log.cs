using System.Globalization;
namespace Curbside.Engine.Core;

public enum LogLevel { Info, Error }

public readonly record struct LogEntry(LogLevel Level, string Text, long Frame);

/// <summary>
/// The two-level log. Lines go to the console, to an optional log file and to an in-memory list
/// that tests and scripts read back.
/// </summary>
public sealed class Log : IDisposable
{
    const int MaxKeptLines = 200_000;
    // Lines as written; a line repeated back to back is one entry with a repeat count, so a
    // behaviour that logs every frame costs no memory after its first line.
    readonly List<(LogEntry Entry, int Repeats)> entries = new();
    int lineCount;
    readonly object gate = new();
    StreamWriter? file;
    Func<long>? frameSource;
    // A line repeated back to back (a behaviour that logs every frame) is written to the console
    // and the file once, followed by a count when a different line comes; every copy is still kept.
    string? lastText;
    LogLevel lastLevel;
    int repeats;

    public bool Console { get; set; } = true;
    public string? FilePath { get; private set; }

    /// <summary>Raised for every line, after it is stored.</summary>
    public event Action<LogEntry>? Written;

    internal void SetFrameSource(Func<long> frames) => frameSource = frames;

    /// <summary>Size at which the log file is moved to <c>.1</c> (replacing the one before) and started afresh.</summary>
    public const long MaxFileBytes = 2L << 20;
    long fileBytes;
    long capBytes = MaxFileBytes;

    /// <summary>Opens the stream behind the log file; tests replace it to stand for a full disk.</summary>
    // Only a regular file or a new one, never through a link and never blocking on a pipe.
    internal Func<string, Stream> OpenStream { get; set; } = path => DataFile.OpenRegular(path, append: true);
    /// <summary>The longest line written to the console and the file; the rest of a longer one is cut.</summary>
    public const int MaxLineChars = 8 * 1024;
    internal long CapBytes { get => capBytes; set => capBytes = value; }

    /// <summary>
    /// Appends to the log file at <paramref name="path"/>, first moving a full one aside as
    /// <c>path.1</c>. Throws when the file cannot be opened (the caller says why); once open, no
    /// write or close can throw: a file that stops taking lines is given up with one console line.
    /// </summary>
    public void OpenFile(string path)
    {
        lock (gate)
        {
            CloseFile();
            if (Directory.Exists(path)) throw new IOException($"{path} is a folder, not a file");
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var info = new FileInfo(path);
            if (info.Exists && info.LinkTarget == null && info.Length >= capBytes && Rotate(path) is string stuck)
                throw new IOException($"it is full and cannot be moved aside to {Path.GetFileName(path)}.1 ({stuck})");
            var stream = OpenStream(path);
            file = new StreamWriter(stream) { AutoFlush = true };
            fileBytes = stream.CanSeek ? stream.Length : 0;
            FilePath = path;
        }
    }

    /// <summary>Moves a full file aside as <c>.1</c>; the reason when it cannot, or null.</summary>
    static string? Rotate(string path)
    {
        try
        {
            if (Directory.Exists(path + ".1")) return $"a folder named {Path.GetFileName(path)}.1 is in the way";
            File.Move(path, path + ".1", overwrite: true);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
    }

    /// <summary>Text from outside the game (a server's reply, a script line, a file name) made safe for one log line: control characters escaped.</summary>
    public static string Clean(string? text)
    {
        if (string.IsNullOrEmpty(text)) return text ?? "";
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i])) i++;
        if (i == text.Length) return text;
        var sb = new System.Text.StringBuilder(text.Length + 16).Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            sb.Append(c switch { '\n' => "\\n", '\r' => "\\r", '\t' => "\\t", _ => "\\u" + ((int)c).ToString("x4", System.Globalization.CultureInfo.InvariantCulture) });
        }
        return sb.ToString();
    }

    // Control characters, the line and paragraph separators, and the bidirectional controls that
    // would make a line read other than it is written.
    static bool NeedsEscape(char c) => c < 0x20 || (c >= 0x7F && c <= 0x9F) || c == '\u2028' || c == '\u2029'
        || c == '\u061C' || c == '\u200E' || c == '\u200F' || (c >= '\u202A' && c <= '\u202E') || (c >= '\u2066' && c <= '\u2069');

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, Tame(text ?? ""), frameSource?.Invoke() ?? 0);
        lock (gate)
        {
            lineCount++;
            if (level == lastLevel && entry.Text == lastText && entries.Count > 0)
            {
                repeats++;
                var last = entries[^1];
                entries[^1] = (last.Entry, last.Repeats + 1);
            }
            else
            {
                if (entries.Count >= MaxKeptLines) entries.RemoveRange(0, MaxKeptLines / 10);
                entries.Add((entry, 0));
                FlushRepeats();
                lastText = entry.Text;
                lastLevel = level;
                Emit(level, level == LogLevel.Error ? "[error] " + entry.Text : "[info] " + entry.Text);
            }
        }
        try { Written?.Invoke(entry); }
        catch (Exception e)
        {
            // A listener's fault must not turn a log line into a crash; it cannot be logged here without recursion.
            System.Console.Error.WriteLine("[error] a log listener failed: " + e.Message);
        }
    }

    /// <summary>Terminal control codes never reach the console or the file; line breaks of the game's own texts stay.</summary>
    static string Tame(string text)
    {
        foreach (char c in text)
            if (NeedsEscape(c) && c != '\n' && c != '\t') return TameSlow(text);
        return text;
    }

    static string TameSlow(string text)
    {
        var sb = new System.Text.StringBuilder(text.Length + 16);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\r' && i + 1 < text.Length && text[i + 1] == '\n') continue; // a Windows line break
            if (NeedsEscape(c) && c != '\n' && c != '\t') sb.Append(Clean(c.ToString()));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    void FlushRepeats()
    {
        if (repeats == 0) return;
        Emit(lastLevel, $"[{(lastLevel == LogLevel.Error ? "error" : "info")}] (the line above {repeats} more time{(repeats == 1 ? "" : "s")})");
        repeats = 0;
    }

    void Emit(LogLevel level, string line)
    {
        if (line.Length > MaxLineChars)
            line = string.Concat(line.AsSpan(0, MaxLineChars), $"… ({(line.Length - MaxLineChars).ToString(CultureInfo.InvariantCulture)} more characters cut)");
        if (Console)
        {
            try
            {
                if (level == LogLevel.Error) System.Console.Error.WriteLine(line);
                else System.Console.Out.WriteLine(line);
            }
            catch (Exception) { /* a closed console must not stop the game either */ }
        }
        if (file == null) return;
        string stamped = DateTime.Now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line;
        try
        {
            if (fileBytes >= capBytes && FilePath != null)
            {
                file.Dispose();
                file = null;
                if (Rotate(FilePath) is string stuck) throw new IOException($"it is full and cannot be moved aside to {Path.GetFileName(FilePath)}.1 ({stuck})");
                var stream = OpenStream(FilePath);
                file = new StreamWriter(stream) { AutoFlush = true };
                fileBytes = stream.CanSeek ? stream.Length : 0;
            }
            file.WriteLine(stamped);
            fileBytes += System.Text.Encoding.UTF8.GetByteCount(stamped) + 1;
        }
        catch (Exception e) { GiveUpFile(e); }
    }

    /// <summary>Stops writing the file after a failed write: one line on the console, and the game goes on.</summary>
    void GiveUpFile(Exception e)
    {
        var lost = file;
        file = null;
        try { lost?.Dispose(); } catch (Exception) { /* the same fault again while closing */ }
        try { System.Console.Error.WriteLine($"[error] The log file {FilePath} cannot be written ({e.Message}); the log goes on to the console only."); }
        catch (Exception) { }
    }

    void CloseFile()
    {
        var open = file;
        file = null;
        try { open?.Dispose(); } catch (Exception e) { file = open; GiveUpFile(e); file = null; }
    }

    /// <summary>Every kept line, repeats included, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                var all = new List<LogEntry>(entries.Count);
                foreach (var (e, r) in entries)
                    for (int i = 0; i <= r; i++) all.Add(e);
                return all;
            }
        }
    }

    /// <summary>Lines written since the log was made (or cleared).</summary>
    public int LineCount { get { lock (gate) return lineCount; } }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (gate)
        {
            foreach (var (e, _) in entries)
                if ((level == null || e.Level == level) && e.Text.Contains(text, StringComparison.Ordinal)) return true;
        }
        return false;
    }

    public int Count(string text, LogLevel? level = null)
    {
        int n = 0;
        lock (gate)
        {
            foreach (var (e, r) in entries)
                if ((level == null || e.Level == level) && e.Text.Contains(text, StringComparison.Ordinal)) n += r + 1;
        }
        return n;
    }

    /// <summary>Lines whose text equals <paramref name="text"/> exactly.</summary>
    public int CountExact(string text, LogLevel? level = null)
    {
        int n = 0;
        lock (gate)
        {
            foreach (var (e, r) in entries)
                if ((level == null || e.Level == level) && e.Text == text) n += r + 1;
        }
        return n;
    }

    public void Clear()
    {
        lock (gate) { entries.Clear(); lineCount = 0; lastText = null; repeats = 0; }
    }

    public void Dispose()
    {
        lock (gate) { FlushRepeats(); CloseFile(); }
    }
}
