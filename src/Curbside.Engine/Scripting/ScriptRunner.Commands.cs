/*
 * Maps the name of a script command to its usage text, argument limits, read-time check and run
 * action. The check throws ScriptException for arguments that are wrong in form, while whatever
 * depends on the live world waits for the run action. Start in the runner looks a line's command
 * up here and calls its action with the runner and the line. An action that returns null has
 * finished, so Advance goes straight on to the next line; one that returns steps gives up a frame
 * at each yield. A ScriptException during the run ends the script with code 2, a Failed with code
 * 1. Names must be unique, since ToDictionary throws on a repeated key.
 */
namespace Curbside.Engine.Scripting;

public sealed partial class ScriptRunner
{
    /// <summary>
    /// The engine's own commands, one entry each: how they are written, what is checked when the
    /// script is read and what they do when they run. They win over commands a game registers.
    /// </summary>
    internal static readonly Dictionary<string, ScriptCommand> BuiltIns = new ScriptCommand[]
    {
        BuiltIn("wait", 1, 1, "wait SECONDS",
            static (l, _) => ScriptParser.Seconds(l.Number, l.Args[0]),
            static (r, l) => r.Wait(ScriptParser.Seconds(l.Number, l.Args[0]))),
        BuiltIn("wait-until-active", 2, 2, "wait-until-active PATH SECONDS",
            static (l, types) => { ScriptParser.CheckPath(l.Number, l.Args[0], types); ScriptParser.Seconds(l.Number, l.Args[1]); },
            static (r, l) => r.WaitUntilActive(l, ScriptParser.Seconds(l.Number, l.Args[1]))),
        BuiltIn("wait-until-scene", 2, 2, "wait-until-scene NAME SECONDS",
            static (l, _) => ScriptParser.Seconds(l.Number, l.Args[1]),
            static (r, l) => r.WaitUntilScene(l, l.Args[0], ScriptParser.Seconds(l.Number, l.Args[1]))),
        BuiltIn("key", 1, 1, "key NAME",
            static (l, _) => ScriptParser.KeyName(l.Number, l.Args[0]),
            static (r, l) => r.Key(ScriptParser.KeyName(l.Number, l.Args[0]))),
        BuiltIn("hold", 2, 2, "hold NAME SECONDS",
            static (l, _) => { ScriptParser.KeyName(l.Number, l.Args[0]); ScriptParser.Seconds(l.Number, l.Args[1]); },
            static (r, l) => r.Hold(ScriptParser.KeyName(l.Number, l.Args[0]), ScriptParser.Seconds(l.Number, l.Args[1]))),
        BuiltIn("click", 1, 1, "click PATH", PathFirst, static (r, l) => r.Click(l)),
        BuiltIn("slide", 2, 2, "slide PATH VALUE",
            static (l, types) => { ScriptParser.CheckPath(l.Number, l.Args[0], types); ScriptParser.Number(l.Number, l.Args[1], "VALUE"); },
            static (r, l) => { r.Slide(l); return null; }),
        BuiltIn("call", 2, 3, "call PATH OPERATION [ARGUMENT]",
            static (l, types) =>
            {
                // The type list is null when the script text has no '@', because FromText scans
                // the assemblies only for scripts that contain one.
                ScriptParser.CheckPath(l.Number, l.Args[0], types);
                // Only the form of the name is tested. Whether a behaviour has such a method, with
                // no parameter or one, is found by Call once the object is resolved.
                if (!ScriptParser.IsIdentifier(l.Args[1])) throw new ScriptException(l.Number, $"'{l.Args[1]}' is not an operation name");
            },
            static (r, l) => { r.Call(l); return null; }),
        BuiltIn("set", 3, 3, "set PATH FIELD VALUE",
            static (l, types) =>
            {
                ScriptParser.CheckPath(l.Number, l.Args[0], types);
                // VALUE is left unchecked because its type is that of the field, known only when
                // SetField has found the behaviour; text that does not convert ends the run there
                // with code 2.
                if (!ScriptParser.IsIdentifier(l.Args[1])) throw new ScriptException(l.Number, $"'{l.Args[1]}' is not a field name");
            },
            static (r, l) => { r.SetField(l); return null; }),
        BuiltIn("place", 1, 1, "place PATH", PathFirst, static (r, l) => { r.Place(l); return null; }),
        BuiltIn("drive", 3, 3, "drive THROTTLE STEER SECONDS",
            static (l, _) =>
            {
                int n = l.Number;
                float t = ScriptParser.Number(n, l.Args[0], "THROTTLE"), s = ScriptParser.Number(n, l.Args[1], "STEER");
                // Both ends are allowed: -1 and 1 pass, 1.01 throws.
                if (t < -1 || t > 1 || s < -1 || s > 1) throw new ScriptException(n, "THROTTLE and STEER run from -1 to 1");
                // Called only for its exception; the run action parses the text again.
                ScriptParser.Seconds(n, l.Args[2]);
            },
            static (r, l) => r.Drive(ScriptParser.Number(l.Number, l.Args[0], "THROTTLE"), ScriptParser.Number(l.Number, l.Args[1], "STEER"), ScriptParser.Seconds(l.Number, l.Args[2]))),
        BuiltIn("set-pref", 3, 3, "set-pref int|float|string KEY VALUE", PrefArgs, static (r, l) => { r.SetPref(l); return null; }),
        BuiltIn("delete-pref", 1, 1, "delete-pref KEY",
            static (l, _) => ScriptParser.NotEmpty(l.Number, l.Args[0], "KEY"),
            static (r, l) => { r.world.Prefs.DeleteKey(l.Args[0]); return null; }),
        BuiltIn("load-scene", 1, 1, "load-scene NAME|POSITION",
            static (l, _) => ScriptParser.NotEmpty(l.Number, l.Args[0], "NAME"),
            static (r, l) => { r.LoadScene(l); return null; }),
        BuiltIn("expect-pref", 3, 3, "expect-pref int|float|string KEY VALUE", PrefArgs, static (r, l) => { r.ExpectPref(l); return null; }),
        BuiltIn("expect-no-pref", 1, 1, "expect-no-pref KEY",
            static (l, _) => ScriptParser.NotEmpty(l.Number, l.Args[0], "KEY"),
            static (r, l) =>
            {
                // The pattern matches a stored value of any kind, so an int, a float or a string
                // under the key fails the expectation.
                if (r.world.Prefs.Get(l.Args[0]) is { } v) throw new Failed($"expected no value, seen {Describe(v)}");
                return null;
            }),
        BuiltIn("expect-active", 1, 1, "expect-active PATH", PathFirst, static (r, l) => { r.ExpectActive(l, true); return null; }),
        BuiltIn("expect-inactive", 1, 1, "expect-inactive PATH", PathFirst, static (r, l) => { r.ExpectActive(l, false); return null; }),
        BuiltIn("expect-text", 2, 2, "expect-text PATH TEXT", PathFirst, static (r, l) => { r.ExpectText(l); return null; }),
        BuiltIn("expect-log", 1, 1, "expect-log TEXT", null, static (r, l) => { r.ExpectLog(l.Args[0]); return null; }),
        BuiltIn("expect-scene", 1, 1, "expect-scene NAME",
            static (l, _) => ScriptParser.NotEmpty(l.Number, l.Args[0], "NAME"),
            static (r, l) =>
            {
                // Looks once, at the active scene and not the persistent one; wait-until-scene is
                // the command that lets frames pass.
                var seen = r.world.Scenes.Active.Name;
                if (seen != l.Args[0]) throw new Failed($"expected scene \"{l.Args[0]}\", seen \"{seen}\"");
                return null;
            }),
        BuiltIn("expect-timescale", 1, 1, "expect-timescale VALUE",
            static (l, _) =>
            {
                // Zero is accepted, so a script can expect stopped time.
                if (ScriptParser.Number(l.Number, l.Args[0], "VALUE") < 0) throw new ScriptException(l.Number, "a time scale is never negative");
            },
            static (r, l) =>
            {
                float want = ScriptParser.Number(l.Number, l.Args[0], "VALUE"), seen = r.world.Time.TimeScale;
                // Close allows a relative difference of 1e-5: for 0.5, a seen 0.500004 passes and
                // 0.50001 fails. For 0 the slack vanishes and only exactly 0 passes.
                if (!Close(seen, want)) throw new Failed($"expected time scale {Num(want)}, seen {Num(seen)}");
                return null;
            }),
        BuiltIn("screenshot", 1, 1, "screenshot FILE",
            static (l, _) => ScriptParser.NotEmpty(l.Number, l.Args[0], "FILE"),
            static (r, l) => r.Screenshot(l, l.Args[0])),
        BuiltIn("focus", 1, 1, "focus lost|gained",
            static (l, _) =>
            {
                // The run action treats anything but "gained" as lost, so without this exact,
                // case-sensitive test "Gained" would take the focus away.
                if (l.Args[0] != "lost" && l.Args[0] != "gained") throw new ScriptException(l.Number, $"focus takes lost or gained, got '{l.Args[0]}'");
            },
            static (r, l) => { r.world.Input.SetFocus(l.Args[0] == "gained"); return null; }),
        BuiltIn("quit", 0, 0, "quit", null,
            static (r, l) =>
            {
                r.world.Log.Info($"Script {r.Name} quits at line {l.Number}.");
                r.world.Platform.Quit();
                // Sets Finished, which stops the loop in Advance, so lines after quit do not run
                // and the exit code is still 0.
                r.End(0, null);
                // Must stay null: End has already cleared the running steps, and Advance would
                // store any returned here after that cleanup.
                return null;
            }),
    }.ToDictionary(c => c.Name, StringComparer.Ordinal);

    /// <summary>
    /// Needs at least one argument. It does not look for the object, which may appear only later in
    /// the run; Resolve does that when the command starts.
    /// </summary>
    static void PathFirst(ScriptLine l, ScriptTypes? types) => ScriptParser.CheckPath(l.Number, l.Args[0], types);

    static void PrefArgs(ScriptLine l, ScriptTypes? _)
    {
        // For "set-pref int coins 5" this reads "5" as an int. The result is dropped, and SetPref
        // or ExpectPref parses it again.
        ScriptParser.PrefValue(l.Number, l.Args[0], l.Args[2]);
        ScriptParser.NotEmpty(l.Number, l.Args[1], "KEY");
    }

    /// <summary>
    /// A null check means the arguments get no test of their own when the script is read. Where run
    /// returns an iterator, its body starts only when Advance first calls MoveNext, and the yielded
    /// bool is ignored: the yield itself costs the frame.
    /// </summary>
    static ScriptCommand BuiltIn(string name, int min, int max, string usage,
        Action<ScriptLine, ScriptTypes?>? check, Func<ScriptRunner, ScriptLine, IEnumerable<bool>?> run) =>
        new() { Name = name, MinArgs = min, MaxArgs = max, Usage = usage, CheckRead = check, RunBuiltIn = run };
}
