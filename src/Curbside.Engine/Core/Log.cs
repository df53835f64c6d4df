using System.Globalization;
namespace Curbside.Engine;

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

    public void OpenFile(string path)
    {
        lock (gate)
        {
            file?.Dispose();
            Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
            var stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            file = new StreamWriter(stream) { AutoFlush = true };
            FilePath = path;
        }
    }

    public void Info(string text) => Write(LogLevel.Info, text);
    public void Error(string text) => Write(LogLevel.Error, text);

    public void Write(LogLevel level, string text)
    {
        var entry = new LogEntry(level, text ?? "", frameSource?.Invoke() ?? 0);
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

    void FlushRepeats()
    {
        if (repeats == 0) return;
        Emit(lastLevel, $"[{(lastLevel == LogLevel.Error ? "error" : "info")}] (the line above {repeats} more time{(repeats == 1 ? "" : "s")})");
        repeats = 0;
    }

    void Emit(LogLevel level, string line)
    {
        if (Console)
        {
            if (level == LogLevel.Error) System.Console.Error.WriteLine(line);
            else System.Console.Out.WriteLine(line);
        }
        try { file?.WriteLine(DateTime.Now.ToString("HH:mm:ss.fff ", CultureInfo.InvariantCulture) + line); }
        catch (IOException) { /* a full disk must not stop the game */ }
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
        lock (gate) { FlushRepeats(); file?.Dispose(); file = null; }
    }
}
