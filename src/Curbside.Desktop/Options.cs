/*
 * Reads the command line into a plain object that the rest of the program consults. Parse goes
 * through the arguments once, left to right, and each case sets fields, using the local Next when
 * the option takes a value. The first bad argument ends it with null and a message; otherwise the
 * error is null. Nothing is acted on here: Program checks the fields afterwards and picks what to
 * run. A repeated option overwrites the earlier one.
 */
using System.Globalization;

namespace Curbside.Desktop;

/// <summary>The program's command line.</summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1051", Justification = "A plain record of the parsed flags, filled in one place.")]
public sealed class Options
{
    public bool Headless;
    /// <summary>
    /// Null means neither --windowed nor --fullscreen was given, which is distinct from an explicit
    /// false.
    /// </summary>
    public bool? Fullscreen;
    /// <summary>
    /// Set together by --resolution, so both have a value or both are null.
    /// </summary>
    public int? Width, Height;
    /// <summary>
    /// Null matters to Program.CreateSession: a script or bench run then gets a temporary folder,
    /// and other runs the user's own.
    /// </summary>
    public string? DataDir;
    public string? Scene;
    public string? Script;
    /// <summary>
    /// Wins over Headless in Program.Run, which starts the bench when both are set.
    /// </summary>
    public bool Bench;
    public string? BenchScene;
    /// <summary>
    /// Checked first by Program.Main, so --help together with --version prints only the help. A bad
    /// option elsewhere on the line still fails the parse before that.
    /// </summary>
    public bool Help;
    public bool Version;
    /// <summary>
    /// Does not end the run: the settings are reset while the session is made, once the data folder
    /// is locked, and the game then goes on.
    /// </summary>
    public bool ResetSettings;
    public bool Report;
    /// <summary>Hidden: draw the game's icons into this folder and end (used by the release build).</summary>
    public string? WriteIcons;

    /// <summary>
    /// The indentation of the closing quotes is stripped from each line, so moving them changes the
    /// printed margin.
    /// </summary>
    public const string Usage = """
        Usage: Curbside [options]
          --windowed              play in a window
          --fullscreen            play full screen (F11 toggles)
          --resolution WxH        window size, for example 1280x720
          --data-dir DIR          keep preferences, their backup and the log in DIR
          --scene NAME            start at scene NAME instead of the first scene
          --headless              run without a window, 1/60 s per frame, as fast as possible
          --script FILE           run a scripted session (with or without a window); without
                                  --data-dir it runs on a temporary folder of its own
          --bench [SCENE]         measure frame times of SCENE (default: the first scene); without
                                  --data-dir it runs on a temporary folder of its own
          --reset-settings        put the player's settings (controls, display) back to their
                                  defaults; the saved game is left alone
          --report                write a bug report (the log, settings, preferences and the
                                  last replay in one archive in the data folder), print its path
          --help                  show this text
          --version               show the game's version
        Settings live in settings.json: in DIR with --data-dir, otherwise in $XDG_CONFIG_HOME/curbside
        (~/.config/curbside) on Linux or the roaming application data folder elsewhere.
        Exit codes: 0 normal end or a script that ran to its end, 1 a script's expectation failed,
        2 bad options, an unknown scene or a bad script line, 3 an unexpected error (see the log)
        or no display to open the window on, 4 another copy of the game is running on the same data folder.
        """;

    /// <summary>Parses the arguments; on a bad one returns null and an error message.</summary>
    public static Options? Parse(string[] args, out string? error)
    {
        var o = new Options();
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? Next()
            {
                // A following option is not taken as the value and i stays put, so "--bench
                // --headless" leaves the scene null and still reads --headless. Only a double dash
                // counts: "--scene -h" takes "-h" as the name.
                if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal)) return null;
                // Moves the loop's own index, so the value is not read again as an option.
                return args[++i];
            }
            switch (a)
            {
                case "--windowed": o.Fullscreen = false; break;
                case "--fullscreen": o.Fullscreen = true; break;
                case "--headless": o.Headless = true; break;
                case "--help": case "-h": o.Help = true; break;
                case "--version": o.Version = true; break;
                case "--reset-settings": o.ResetSettings = true; break;
                case "--report": o.Report = true; break;
                case "--resolution":
                    {
                        var v = Next();
                        var parts = v?.ToLowerInvariant().Split('x');
                        // "1280X720" is lowered and split into 1280 and 720. A missing value,
                        // "1280x" and "1x2x3" fail, as do signs and spaces, which
                        // NumberStyles.None refuses, and numbers too large for an int. Width must
                        // be 320 to 16384 and height 200 to 16384. The length test comes first so
                        // that parts is not indexed when null or short.
                        if (parts is not { Length: 2 } ||
                            !int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w) ||
                            !int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) ||
                            w < 320 || h < 200 || w > 16384 || h > 16384)
                        { error = $"--resolution needs WxH, for example 1280x720 (got '{Curbside.Engine.Core.Log.Clean(v)}')"; return null; }
                        o.Width = w; o.Height = h;
                        break;
                    }
                case "--data-dir":
                    o.DataDir = Next();
                    // Catches both a missing value and a blank one, such as an empty quoted
                    // argument.
                    if (string.IsNullOrWhiteSpace(o.DataDir)) { error = "--data-dir needs a folder"; return null; }
                    break;
                case "--scene":
                    o.Scene = Next();
                    if (string.IsNullOrWhiteSpace(o.Scene)) { error = "--scene needs a scene name"; return null; }
                    break;
                case "--script":
                    o.Script = Next();
                    if (string.IsNullOrWhiteSpace(o.Script)) { error = "--script needs a file"; return null; }
                    break;
                case "--write-icons":
                    o.WriteIcons = Next();
                    if (string.IsNullOrWhiteSpace(o.WriteIcons)) { error = "--write-icons needs a folder"; return null; }
                    break;
                case "--bench":
                    o.Bench = true;
                    // The scene is optional here, so a null from Next is kept and is no error.
                    o.BenchScene = Next();
                    break;
                default:
                    error = $"unknown option '{Curbside.Engine.Core.Log.Clean(a)}'";
                    return null;
            }
        }
        // Tested after the loop because the two may come in either order and a later --windowed
        // undoes --fullscreen. --headless with --windowed is accepted.
        if (o.Headless && o.Fullscreen == true) { error = "--headless and --fullscreen do not go together"; return null; }
        return o;
    }
}
