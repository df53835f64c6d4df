using System.Globalization;
using System.Text;
using Curbside.Engine.Devices;
using Curbside.Engine.Preferences;

namespace Curbside.Engine.Scripting;

/// <summary>A bad script line (or a path that names nothing): exit code 2.</summary>
public sealed class ScriptException : Exception
{
    /// <summary>
    /// The exception's own message carries the line number, while Detail keeps the bare text. The
    /// runner builds its own "name line N" prefix and uses Detail, so the number is not printed
    /// twice.
    /// </summary>
    public ScriptException(int line, string message) : base($"line {line}: {message}") { Line = line; Detail = message; }
    public int Line { get; }
    /// <summary>The message without the line number.</summary>
    public string Detail { get; }
}

/// <summary>One command of a script, split into words, with the number of its line.</summary>
public sealed class ScriptLine
{
    internal ScriptLine(int number, string text, string command, string[] args)
    {
        Number = number; Text = text; Command = command; Args = args;
    }

    /// <summary>
    /// Counts from 1 and includes blank and comment lines, so it matches what an editor shows.
    /// </summary>
    public int Number { get; }
    /// <summary>The line as written, without its comment.</summary>
    public string Text { get; }
    public string Command { get; }
    /// <summary>
    /// The words after the command, with their grouping quotes and escapes already removed: Args[0]
    /// is the first argument, not the command.
    /// </summary>
    public IReadOnlyList<string> Args { get; }

    public override string ToString() => Text;
}

/// <summary>
/// Reads the script language: one command a line; '#' outside double quotes starts a comment;
/// double quotes group words with blanks into one argument (\" and \\ inside them stand for a
/// quote and a backslash). Every line is checked before anything runs.
/// </summary>
public static class ScriptParser
{
    const string Usage = "usage: ";

    public static IReadOnlyCollection<string> CommandNames => ScriptRunner.BuiltIns.Keys;

    /// <summary>Whether the engine itself has a command of that name.</summary>
    public static bool IsBuiltIn(string name) => ScriptRunner.BuiltIns.ContainsKey(name);

    /// <summary>Parses and checks a whole script; throws <see cref="ScriptException"/> at the first bad line.</summary>
    public static List<ScriptLine> Parse(string text, ScriptTypes? types = null, ScriptCommands? extra = null)
    {
        var lines = new List<ScriptLine>();
        var raw = text.Replace("\r\n", "\n").Replace('\r', '\n').Split('\n');
        for (int i = 0; i < raw.Length; i++)
        {
            int number = i + 1;
            var words = Split(raw[i], number, out var withoutComment);
            if (words.Count == 0) continue;
            var line = new ScriptLine(number, withoutComment.Trim(), words[0], words.Skip(1).ToArray());
            if (ScriptRunner.BuiltIns.TryGetValue(line.Command, out var command) || (extra != null && extra.TryGet(line.Command, out command)))
                Check(line, command, types);
            else
                throw new ScriptException(number, $"unknown command '{line.Command}'");
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Splits one line into words; quotes may join blanks and may sit inside a word.</summary>
    public static List<string> Split(string line, int number, out string withoutComment)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        // inWord is kept apart from the length of the word, so that "" still counts as an
        // argument: expect-text Title "" gives two arguments, the second one empty.
        bool inWord = false, inQuotes = false;
        int end = line.Length;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (inQuotes)
            {
                // A backslash escapes only inside quotes and only before a quote or another
                // backslash; anywhere else it is an ordinary character. So "a\"b" gives a"b, while
                // "C:\dir" keeps its backslash.
                if (c == '\\' && i + 1 < line.Length && (line[i + 1] == '"' || line[i + 1] == '\\')) { word.Append(line[++i]); continue; }
                if (c == '"') { inQuotes = false; continue; }
                word.Append(c);
                continue;
            }
            // A '#' ends the line even in the middle of a word: key A#x gives key and A. The
            // unfinished word is added after the loop.
            if (c == '#') { end = i; break; }
            // A quote does not start a new word, it only switches blanks to plain text: ab"c d"e
            // is the single word abc de.
            if (c == '"') { inQuotes = true; inWord = true; continue; }
            if (char.IsWhiteSpace(c))
            {
                if (inWord) { words.Add(word.ToString()); word.Clear(); inWord = false; }
                continue;
            }
            word.Append(c);
            inWord = true;
        }
        // Each line is split on its own, so a quoted argument cannot run on into the next line.
        if (inQuotes) throw new ScriptException(number, "a double quote is not closed");
        if (inWord) words.Add(word.ToString());
        withoutComment = line[..end];
        return words;
    }

    static void Check(ScriptLine line, ScriptCommand command, ScriptTypes? types)
    {
        int count = line.Args.Count;
        if (count < command.MinArgs || count > command.MaxArgs)
            throw new ScriptException(line.Number, $"{line.Command} takes {Count(command.MinArgs, command.MaxArgs)}, got {count} ({Usage}{command.Usage})");
        command.CheckRead?.Invoke(line, types);
        command.Check?.Invoke(line);
    }

    /// <summary>
    /// Gives "1 argument" for (1, 1), "0 arguments" for (0, 0) and "2 to 3 arguments" for (2, 3).
    /// </summary>
    static string Count(int min, int max) =>
        min == max ? (min == 1 ? "1 argument" : $"{min} arguments") : $"{min} to {max} arguments";

    internal static void NotEmpty(int n, string s, string what)
    {
        if (string.IsNullOrWhiteSpace(s)) throw new ScriptException(n, $"{what} is empty");
    }

    public static float Number(int n, string s, string what)
    {
        bool parsed = float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var v);
        // A number written out in digits that does not fit (1e300) is a number, only too large.
        if (parsed && float.IsInfinity(v) && s.Any(char.IsAsciiDigit))
            throw new ScriptException(n, $"{what} is too large, got '{s}'");
        if (!parsed || !float.IsFinite(v))
            throw new ScriptException(n, $"{what} must be a number, got '{s}'");
        return v;
    }

    public static float Seconds(int n, string s)
    {
        var v = Number(n, s, "SECONDS");
        // Zero passes: wait 0 is valid and lets no frame go by.
        if (v < 0) throw new ScriptException(n, $"SECONDS must not be negative, got '{s}'");
        return v;
    }

    internal static Key KeyName(int n, string s)
    {
        if (!Input.TryParseKey(s, out var key)) throw new ScriptException(n, $"unknown key '{s}'");
        return key;
    }

    internal static PrefValue PrefValue(int n, string type, string value)
    {
        switch (type)
        {
            case "int":
                if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out var i))
                    throw new ScriptException(n, $"'{value}' is not a 32-bit integer");
                return Curbside.Engine.Preferences.PrefValue.Of(i);
            case "float":
                return Curbside.Engine.Preferences.PrefValue.Of(Number(n, value, "VALUE"));
            case "string":
                return Curbside.Engine.Preferences.PrefValue.Of(value);
            default:
                throw new ScriptException(n, $"the value type must be int, float or string, got '{type}'");
        }
    }

    internal static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');

    /// <summary>Checks the form of a PATH and, for '@Type' paths, that the type and its field exist.</summary>
    internal static void CheckPath(int n, string path, ScriptTypes? types)
    {
        var p = ScriptPath.TryParse(path, out var error);
        if (p == null) throw new ScriptException(n, $"bad path '{path}': {error}");
        if (p.TypeName == null || types == null) return;
        var matching = types.Named(p.TypeName);
        if (matching.Count == 0) throw new ScriptException(n, $"no behaviour type is named '{p.TypeName}'");
        if (p.Field != null && !matching.Any(t => ScriptPath.ReferenceMember(t, p.Field) != null))
            throw new ScriptException(n, $"{p.TypeName} has no public field '{p.Field}' that refers to an object or a widget");
    }
}
