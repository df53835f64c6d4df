using System.Globalization;
using System.Text;

namespace Curbside.Engine;

/// <summary>A bad script line (or a path that names nothing): exit code 2.</summary>
public sealed class ScriptException : Exception
{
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

    public int Number { get; }
    /// <summary>The line as written, without its comment.</summary>
    public string Text { get; }
    public string Command { get; }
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

    /// <summary>Argument counts and checks of each command.</summary>
    static readonly Dictionary<string, (int min, int max, string usage)> Commands = new(StringComparer.Ordinal)
    {
        ["wait"] = (1, 1, "wait SECONDS"),
        ["wait-until-active"] = (2, 2, "wait-until-active PATH SECONDS"),
        ["wait-until-scene"] = (2, 2, "wait-until-scene NAME SECONDS"),
        ["key"] = (1, 1, "key NAME"),
        ["hold"] = (2, 2, "hold NAME SECONDS"),
        ["click"] = (1, 1, "click PATH"),
        ["slide"] = (2, 2, "slide PATH VALUE"),
        ["call"] = (2, 3, "call PATH OPERATION [ARGUMENT]"),
        ["set"] = (3, 3, "set PATH FIELD VALUE"),
        ["place"] = (1, 1, "place PATH"),
        ["drive"] = (3, 3, "drive THROTTLE STEER SECONDS"),
        ["set-pref"] = (3, 3, "set-pref int|float|string KEY VALUE"),
        ["delete-pref"] = (1, 1, "delete-pref KEY"),
        ["load-scene"] = (1, 1, "load-scene NAME|POSITION"),
        ["expect-pref"] = (3, 3, "expect-pref int|float|string KEY VALUE"),
        ["expect-no-pref"] = (1, 1, "expect-no-pref KEY"),
        ["expect-active"] = (1, 1, "expect-active PATH"),
        ["expect-inactive"] = (1, 1, "expect-inactive PATH"),
        ["expect-text"] = (2, 2, "expect-text PATH TEXT"),
        ["expect-log"] = (1, 1, "expect-log TEXT"),
        ["expect-scene"] = (1, 1, "expect-scene NAME"),
        ["expect-timescale"] = (1, 1, "expect-timescale VALUE"),
        ["screenshot"] = (1, 1, "screenshot FILE"),
        ["focus"] = (1, 1, "focus lost|gained"),
        ["quit"] = (0, 0, "quit"),
    };

    public static IReadOnlyCollection<string> CommandNames => Commands.Keys;

    /// <summary>Whether the engine itself has a command of that name.</summary>
    public static bool IsBuiltIn(string name) => Commands.ContainsKey(name);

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
            if (!Commands.ContainsKey(line.Command) && extra != null && extra.TryGet(line.Command, out var added))
                CheckAdded(line, added);
            else
                Check(line, types);
            lines.Add(line);
        }
        return lines;
    }

    /// <summary>Splits one line into words; quotes may join blanks and may sit inside a word.</summary>
    public static List<string> Split(string line, int number, out string withoutComment)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        bool inWord = false, inQuotes = false;
        int end = line.Length;
        for (int i = 0; i < line.Length; i++)
        {
            char c = line[i];
            if (inQuotes)
            {
                if (c == '\\' && i + 1 < line.Length && (line[i + 1] == '"' || line[i + 1] == '\\')) { word.Append(line[++i]); continue; }
                if (c == '"') { inQuotes = false; continue; }
                word.Append(c);
                continue;
            }
            if (c == '#') { end = i; break; }
            if (c == '"') { inQuotes = true; inWord = true; continue; }
            if (char.IsWhiteSpace(c))
            {
                if (inWord) { words.Add(word.ToString()); word.Clear(); inWord = false; }
                continue;
            }
            word.Append(c);
            inWord = true;
        }
        if (inQuotes) throw new ScriptException(number, "a double quote is not closed");
        if (inWord) words.Add(word.ToString());
        withoutComment = line[..end];
        return words;
    }

    static void CheckAdded(ScriptLine line, ScriptCommand command)
    {
        int count = line.Args.Count;
        if (count < command.MinArgs || count > command.MaxArgs)
            throw new ScriptException(line.Number, $"{line.Command} takes {Count(command.MinArgs, command.MaxArgs)}, got {count} ({Usage}{command.Usage})");
        command.Check?.Invoke(line);
    }

    static void Check(ScriptLine line, ScriptTypes? types)
    {
        int n = line.Number;
        if (!Commands.TryGetValue(line.Command, out var spec))
            throw new ScriptException(n, $"unknown command '{line.Command}'");
        var a = line.Args;
        if (a.Count < spec.min || a.Count > spec.max)
            throw new ScriptException(n, $"{line.Command} takes {Count(spec.min, spec.max)}, got {a.Count} ({Usage}{spec.usage})");

        switch (line.Command)
        {
            case "wait": Seconds(n, a[0]); break;
            case "wait-until-active": CheckPath(n, a[0], types); Seconds(n, a[1]); break;
            case "wait-until-scene": Seconds(n, a[1]); break;
            case "key": KeyName(n, a[0]); break;
            case "focus":
                if (a[0] != "lost" && a[0] != "gained") throw new ScriptException(n, $"focus takes lost or gained, got '{a[0]}'");
                break;
            case "hold": KeyName(n, a[0]); Seconds(n, a[1]); break;
            case "click":
            case "place":
            case "expect-active":
            case "expect-inactive":
                CheckPath(n, a[0], types); break;
            case "slide": CheckPath(n, a[0], types); Number(n, a[1], "VALUE"); break;
            case "call":
                CheckPath(n, a[0], types);
                if (!IsIdentifier(a[1])) throw new ScriptException(n, $"'{a[1]}' is not an operation name");
                break;
            case "set":
                CheckPath(n, a[0], types);
                if (!IsIdentifier(a[1])) throw new ScriptException(n, $"'{a[1]}' is not a field name");
                break;
            case "drive":
                {
                    float t = Number(n, a[0], "THROTTLE"), s = Number(n, a[1], "STEER");
                    if (t < -1 || t > 1 || s < -1 || s > 1) throw new ScriptException(n, "THROTTLE and STEER run from -1 to 1");
                    Seconds(n, a[2]);
                    break;
                }
            case "set-pref":
            case "expect-pref":
                PrefValue(n, a[0], a[2]); NotEmpty(n, a[1], "KEY"); break;
            case "delete-pref":
            case "expect-no-pref":
                NotEmpty(n, a[0], "KEY"); break;
            case "load-scene":
            case "expect-scene":
                NotEmpty(n, a[0], "NAME"); break;
            case "expect-text": CheckPath(n, a[0], types); break;
            case "expect-timescale":
                if (Number(n, a[0], "VALUE") < 0) throw new ScriptException(n, "a time scale is never negative");
                break;
            case "screenshot": NotEmpty(n, a[0], "FILE"); break;
        }
    }

    static string Count(int min, int max) =>
        min == max ? (min == 1 ? "1 argument" : $"{min} arguments") : $"{min} to {max} arguments";

    static void NotEmpty(int n, string s, string what)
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
                return Engine.PrefValue.Of(i);
            case "float":
                return Engine.PrefValue.Of(Number(n, value, "VALUE"));
            case "string":
                return Engine.PrefValue.Of(value);
            default:
                throw new ScriptException(n, $"the value type must be int, float or string, got '{type}'");
        }
    }

    static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');

    /// <summary>Checks the form of a PATH and, for '@Type' paths, that the type and its field exist.</summary>
    static void CheckPath(int n, string path, ScriptTypes? types)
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
