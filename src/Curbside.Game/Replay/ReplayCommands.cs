/*
 * Replays a recorded level attempt through script commands and checks that it still comes out as
 * recorded. Begin sets the starting conditions, then the play, pad and pointer commands feed
 * playback input to the world, while Pose and End compare the world with the recorded values. A
 * malformed line throws ScriptException; a playback that departs from the recording throws
 * ScriptFailureException with text from Diverged. That text depends on the static recordedVersion,
 * which only Begin sets, so replay-begin has to run before the other commands for the message to
 * name the right version.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scripting;
using Curbside.Engine.UI;
using Curbside.Game.GameState;
using Curbside.Game.LevelPlay;
using Curbside.Game.Records;

namespace Curbside.Game.Replay;

/// <summary>
/// The script commands a replay is written in: <c>replay-begin</c> (version, seed, vehicle,
/// hints; the preferences follow as <c>set-pref</c> lines), <c>play</c> (frames of given lengths
/// with the actions held), <c>pad</c>, <c>pointer-down</c> / <c>pointer-up</c>, <c>pose</c>
/// (the player is where the recording had it) and <c>replay-end</c> (the attempt ended as it did).
/// </summary>
public static class ReplayCommands
{
    /// <summary>How far from its recorded place the player may be before the replay no longer plays back the same.</summary>
    public const float PoseTolerance = 0.05f;

    /// <summary>The version of the replay playing back, for the message when it no longer plays back the same.</summary>
    internal static string recordedVersion = "";

    /// <summary>
    /// Check and Run go through the same parsing helpers, so both accept a line by the same rules.
    /// Only play returns a sequence, one step per frame; the others do their work at once and
    /// return null. pointer-down has no Check, so a bad path surfaces when the command runs.
    /// </summary>
    public static IEnumerable<ScriptCommand> All => new[]
    {
        new ScriptCommand
        {
            // Four arguments at most: the version and three options.
            Name = "replay-begin", MinArgs = 1, MaxArgs = 4, Usage = "replay-begin VERSION [seed=N] [car=N] [hints=on|off]",
            Check = line => Options(line),
            Run = Begin,
        },
        new ScriptCommand
        {
            Name = "play", MinArgs = 1, MaxArgs = 64, Usage = "play TIMES [ACTION ...]",
            Check = line => Times(line),
            Run = Play,
        },
        new ScriptCommand
        {
            Name = "pad", MinArgs = 1, MaxArgs = 6, Usage = "pad off | pad LX LY RX RY LT RT",
            Check = line => PadValues(line),
            Run = c => { var v = PadValues(c.Line); c.World.Input.SetPlaybackPad(v != null, v?.L ?? default, v?.R ?? default, v?.LT ?? 0, v?.RT ?? 0); return null; },
        },
        new ScriptCommand { Name = "pointer-down", MinArgs = 1, MaxArgs = 1, Usage = "pointer-down PATH|-", Run = PointerDown },
        new ScriptCommand
        {
            Name = "pointer-up", MinArgs = 0, MaxArgs = 0, Usage = "pointer-up",
            Run = c => { c.World.Input.SetPlaybackPointer(c.World.Input.PointerPosition, false); return null; },
        },
        new ScriptCommand
        {
            Name = "pose", MinArgs = 5, MaxArgs = 5, Usage = "pose SECONDS X Y Z YAW",
            Check = line => { for (int i = 0; i < 5; i++) Num(line, i); },
            Run = Pose,
        },
        new ScriptCommand
        {
            // When the attempt reached a stop: what a best run's ghost compares against. It checks nothing.
            Name = "mark", MinArgs = 2, MaxArgs = 2, Usage = "mark pick|drop SECONDS",
            Check = line => { if (line.Args[0] is not ("pick" or "drop")) throw new ScriptException(line.Number, "mark takes pick or drop"); Num(line, 1); },
            Run = _ => null,
        },
        new ScriptCommand
        {
            Name = "replay-end", MinArgs = 3, MaxArgs = 3, Usage = "replay-end complete|fail|left SECONDS COINS",
            Check = line => { Outcome(line); Num(line, 1); Coins(line); },
            Run = End,
        },
    };

    public static void Register(World world)
    {
        foreach (var c in All) world.ScriptCommands.Register(c);
    }

    /// <summary>
    /// Reads the NAME=VALUE arguments after the version and throws on any other form. Numbers are
    /// tested here with the same integer format Begin parses, so its int.Parse calls cannot fail.
    /// </summary>
    static Dictionary<string, string> Options(ScriptLine line)
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in line.Args.Skip(1))
        {
            int eq = a.IndexOf('=', StringComparison.Ordinal);
            // Without a name before '=', the whole argument becomes the name and the value is
            // empty: "=5" and a bare "seed" are both refused by the switch.
            string k = eq > 0 ? a[..eq] : a, v = eq > 0 ? a[(eq + 1)..] : "";
            bool ok = k switch
            {
                "seed" or "car" => int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out _),
                "hints" => v is "on" or "off",
                _ => false,
            };
            if (!ok) throw new ScriptException(line.Number, $"'{a}' is not seed=N, car=N or hints=on|off");
            // A repeated option overwrites the earlier one: "seed=1 seed=2" leaves 2.
            d[k] = v;
        }
        return d;
    }

    /// <summary>
    /// An option left out keeps the seed, car or hints setting already in force. Preferences are
    /// wiped here, so the set-pref lines must come after this command or they would be lost.
    /// </summary>
    static IEnumerable<bool>? Begin(ScriptContext c)
    {
        var world = c.World;
        var o = Options(c.Line);
        recordedVersion = c.Line.Args[0];
        if (o.TryGetValue("seed", out var seed)) world.Platform.NextAttemptSeed = int.Parse(seed, CultureInfo.InvariantCulture);
        if (o.TryGetValue("car", out var car)) GameConstants.carNumber = int.Parse(car, CultureInfo.InvariantCulture);
        if (o.TryGetValue("hints", out var hints)) Hint_Populate_Data.enableHints = hints == "on";
        // The preferences of the start follow as set-pref lines: none of the folder's own stay.
        foreach (var key in world.Prefs.Keys.ToList()) world.Prefs.DeleteKey(key);
        var input = world.Input;
        // Clears held actions, pointer press and pad, so that nothing still set from before
        // reaches the first replayed frames.
        input.SetPlaybackActions(Array.Empty<string>());
        input.SetPlaybackPointer(input.PointerPosition, false);
        input.SetPlaybackPad(false);
        world.Log.Info($"Replay recorded with game version {recordedVersion} begins.");
        return null;
    }

    /// <summary>The frame lengths of a <c>play</c> line: "0.016666668", "12*0.016666668", comma-separated.</summary>
    static List<(int Count, float Seconds)> Times(ScriptLine line)
    {
        var list = new List<(int, float)>();
        foreach (var item in line.Args[0].Split(','))
        {
            int star = item.IndexOf('*', StringComparison.Ordinal);
            int count = 1;
            // NumberStyles.None refuses signs and spaces, and a count of zero or one too large for
            // an int is refused too. "2*0.5,0.25" gives (2, 0.5) and (1, 0.25), three frames in
            // all.
            if (star >= 0 && (!int.TryParse(item[..star], NumberStyles.None, CultureInfo.InvariantCulture, out count) || count < 1))
                throw new ScriptException(line.Number, $"'{item}' is not COUNT*SECONDS");
            string s = star >= 0 ? item[(star + 1)..] : item;
            // A length of zero is accepted; negative, NaN and infinite ones are not.
            if (!float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out var secs) || !float.IsFinite(secs) || secs < 0)
                throw new ScriptException(line.Number, $"'{s}' is not a frame length in seconds");
            list.Add((count, secs));
        }
        return list;
    }

    /// <summary>
    /// Runs lazily, one frame per step. The actions are set once for the whole line and not cleared
    /// at its end, so a line without actions is what releases them.
    /// </summary>
    static IEnumerable<bool> Play(ScriptContext c)
    {
        var world = c.World;
        var times = Times(c.Line);
        var actions = c.Line.Args.Skip(1).ToArray();
        world.Input.SetPlaybackActions(actions);
        foreach (var (count, seconds) in times)
            for (int i = 0; i < count; i++)
            {
                // Set before each yield, because the frame runs while this method is suspended.
                world.NextFrameSeconds = seconds;
                yield return true;
            }
    }

    /// <summary>
    /// Null means the pad is off. The command's limits let two to five arguments through, so the
    /// exact count is enforced here, before Num indexes them.
    /// </summary>
    static (Vector2 L, Vector2 R, float LT, float RT)? PadValues(ScriptLine line)
    {
        var a = line.Args;
        if (a.Count == 1 && a[0] == "off") return null;
        if (a.Count != 6) throw new ScriptException(line.Number, "pad takes 'off' or six numbers");
        float[] v = new float[6];
        for (int i = 0; i < 6; i++) v[i] = Num(line, i);
        return (new Vector2(v[0], v[1]), new Vector2(v[2], v[3]), v[4], v[5]);
    }

    /// <summary>
    /// "-" presses where the pointer already is; a path presses the centre of that widget as it is
    /// laid out now. A path that resolves to nothing, or to an object without a Widget, counts as a
    /// divergence and not as a script error.
    /// </summary>
    static IEnumerable<bool>? PointerDown(ScriptContext c)
    {
        var input = c.World.Input;
        string path = c.Line.Args[0];
        if (path == "-") { input.SetPlaybackPointer(input.PointerPosition, true); return null; }
        var parsed = ScriptPath.TryParse(path, out var error) ?? throw new ScriptException(c.Line.Number, $"bad path '{path}': {error}");
        var target = parsed.Resolve(c.World);
        var widget = target?.Object.GetBehaviour<Widget>();
        if (widget == null) throw new ScriptFailureException(Diverged($"the pointer was pressed on '{path}', which is not there"));
        input.SetPlaybackPointer(widget.ScreenRect.Center, true);
        return null;
    }

    static IEnumerable<bool>? Pose(ScriptContext c)
    {
        var line = c.Line;
        var want = new Vector3(Num(line, 1), Num(line, 2), Num(line, 3));
        var player = c.World.FindWithTag("Player");
        if (player == null) throw new ScriptFailureException(Diverged($"at {line.Args[0]} s of the level there is no player"));
        float off = Vector3.Distance(player.Transform.Position, want);
        // Only the distance between positions is judged, and exactly the tolerance still passes.
        if (off > PoseTolerance)
            throw new ScriptFailureException(Diverged($"at {line.Args[0]} s of the level the player is {off.ToString("0.00", CultureInfo.InvariantCulture)} m from where the recording had it"));
        return null;
    }

    static string Outcome(ScriptLine line) => line.Args[0] is "complete" or "fail" or "left" ? line.Args[0]
        : throw new ScriptException(line.Number, $"'{line.Args[0]}' is not complete, fail or left");

    static int Coins(ScriptLine line) => int.TryParse(line.Args[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n
        : throw new ScriptException(line.Number, $"'{line.Args[2]}' is not a number of coins");

    static IEnumerable<bool>? End(ScriptContext c)
    {
        var world = c.World;
        var line = c.Line;
        string outcome = Outcome(line);
        float seconds = Num(line, 1);
        int coins = Coins(line);
        // Comes before the comparisons, so playback input has ended even when one of them throws.
        world.Input.EndPlayback();
        var level = Gameplay_Script_Handler._instance;
        // The static instance may refer to a destroyed level, hence the test before its panels are
        // read. No live level, or one showing neither panel, counts as "left".
        bool complete = level is { IsDestroyed: false } && level.level_complete.ActiveSelf;
        bool failed = level is { IsDestroyed: false } && level.level_fail.ActiveSelf;
        string seen = complete ? "complete" : failed ? "fail" : "left";
        if (seen != outcome) throw new ScriptFailureException(Diverged($"the recording ended with the level {Word(outcome)}, the playback with it {Word(seen)}"));
        if (outcome == "complete")
        {
            // Without a keeper the time is -1, which matches no recorded time of zero or more and
            // prints as "-:--.-".
            float played = world.FindBehaviour<LevelRecordKeeper>()?.PlayedSeconds ?? -1;
            // Finer than the tenths in the message: 65.300 against 65.302 fails, though both print
            // as 1:05.3.
            if (MathF.Abs(played - seconds) > 1e-3f)
                throw new ScriptFailureException(Diverged($"the level was completed in {LevelRecords.FormatTime(played)}, recorded in {LevelRecords.FormatTime(seconds)}"));
        }
        world.Log.Info($"Replay played back: level {Word(outcome)}{(outcome == "complete" ? $" in {LevelRecords.FormatTime(seconds)} with {coins.ToString(CultureInfo.InvariantCulture)} coins" : "")}, as recorded.");
        return null;
    }

    static string Word(string outcome) => outcome switch { "complete" => "complete", "fail" => "failed", _ => "left before its end" };

    /// <summary>Why a replay stopped: it no longer plays back the same, and (when so) that an older version made it.</summary>
    static string Diverged(string what)
    {
        // The versions are named only when they differ; with the same version, or before any
        // replay-begin, the plain message is used.
        string now = Platform.AppVersion;
        return recordedVersion.Length > 0 && recordedVersion != now
            ? $"this replay was recorded with game version {recordedVersion} and does not play back the same in version {now}: {what}"
            : $"this replay does not play back the same: {what}";
    }

    /// <summary>
    /// The caller must know that argument i exists, from MinArgs or its own count. The invariant
    /// culture makes "0.5" read the same under any regional setting.
    /// </summary>
    static float Num(ScriptLine line, int i) =>
        float.TryParse(line.Args[i], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v
        : throw new ScriptException(line.Number, $"'{line.Args[i]}' is not a number");
}
