using System.Globalization;
using System.Numerics;
using System.Reflection;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;

namespace Curbside.Engine.Scripting;

/// <summary>
/// Runs a scripted session against the world, between the host's frames.
///
/// Commands run after a frame has finished (and, before the first frame, when the host first asks
/// for input), so every command sees the state the last frame left behind, and whatever it changes
/// is seen by the next frame. Commands that need frames to pass (waits, key presses, clicks,
/// driving) hand the host their input in <see cref="BeforeFrame"/> and pick up again in
/// <see cref="AfterFrame"/>. Screenshots are taken in <see cref="AfterFrame"/>, once the frame is drawn.
///
/// Exit codes: 0 the script ran to its end (or quit); 1 an expectation failed or the game was not
/// in a state the command needs; 2 a malformed line or a path that names nothing.
/// </summary>
public sealed partial class ScriptRunner : IFrameDriver
{
    /// <summary>Slack on second counts, so that 60 frames of 1/60 s make one second.</summary>
    const double TimeSlack = 1e-5;

    readonly World world;
    readonly List<ScriptLine> lines;
    /// <summary>
    /// Keys pressed by a command that has not finished. ReleaseInput lifts them when the command
    /// fails halfway, so a key must be added before it goes down.
    /// </summary>
    readonly HashSet<Key> keysDown = new();
    /// <summary>
    /// Index of the command to start next; the current one is already behind it.
    /// </summary>
    int next;
    ScriptLine? current;
    /// <summary>
    /// The steps of the command in progress, null between commands. Only whether there is another
    /// step matters; the bool it yields is not read.
    /// </summary>
    IEnumerator<bool>? running;
    /// <summary>
    /// Applied before every frame while a command runs, so it must bear being repeated. Commands
    /// swap it between their steps.
    /// </summary>
    Action? frameInput;
    /// <summary>
    /// The context of a game command that is still taking frames, kept so that it can be released
    /// however the command ends.
    /// </summary>
    ScriptContext? added;
    bool started;
    /// <summary>
    /// True only while commands run after a finished frame. Screenshot reads it to tell whether
    /// there is a drawn frame to save.
    /// </summary>
    bool inAfterFrame;
    bool pointerDown;
    long frames;

    ScriptRunner(World world, List<ScriptLine> lines, string name)
    {
        this.world = world;
        this.lines = lines;
        Name = name;
    }

    /// <summary>
    /// Reads and checks a script file; a malformed line throws <see cref="ScriptException"/> before
    /// anything runs. A path that names no file, or names something that is not a regular file
    /// under <see cref="DataFile.LargeCap"/>, throws <see cref="IOException"/>.
    /// </summary>
    public static ScriptRunner FromFile(World world, string path)
    {
        switch (DataFile.TryRead(path, DataFile.LargeCap, out var bytes, out string why))
        {
            case FileReadStatus.Missing: throw new FileNotFoundException("there is no such file", path);
            case FileReadStatus.Unreadable: throw new IOException(why);
        }
        string text;
        try { text = new System.Text.UTF8Encoding(false, true).GetString(DataFile.WithoutBom(bytes)); }
        catch (System.Text.DecoderFallbackException) { throw new IOException("it is not UTF-8 text"); }
        return FromText(world, text, System.IO.Path.GetFileName(path));
    }

    public static ScriptRunner FromText(World world, string text, string name = "script")
    {
        var types = text.Contains('@') ? ScriptTypes.FromLoadedAssemblies() : null;
        return new ScriptRunner(world, ScriptParser.Parse(text, types, world.ScriptCommands), name);
    }

    public string Name { get; }
    public IReadOnlyList<ScriptLine> Lines => lines;
    public bool Finished { get; private set; }
    public int ExitCode { get; private set; }
    /// <summary>Why the run failed (with the script's name and the line number), or null.</summary>
    public string? Failure { get; private set; }
    /// <summary>The number of the line that failed, or 0.</summary>
    public int FailedLine { get; private set; }
    /// <summary>The command running now (or the last one).</summary>
    public ScriptLine? CurrentLine => current;

    public void BeforeFrame()
    {
        if (Finished) return;
        if (!started)
        {
            started = true;
            world.Log.Info($"Script {Name}: {lines.Count} {(lines.Count == 1 ? "command" : "commands")}.");
            // Runs the leading commands before the first frame, up to the first that needs one. A
            // script made only of instant commands finishes here without any frame.
            Advance();
            if (Finished) return;
        }
        frameInput?.Invoke();
    }

    public void AfterFrame()
    {
        // A frame that ends before the first BeforeFrame does not belong to the script and is not
        // counted.
        if (Finished || !started) return;
        frames++;
        inAfterFrame = true;
        try { Advance(); }
        finally { inAfterFrame = false; }
    }

    /// <summary>Runs commands until one needs a frame to pass, or the script ends.</summary>
    void Advance()
    {
        // One call may run many commands. For key A followed by quit: the first pass starts key
        // and the second takes its first step and returns. After the press and release frames its
        // steps run out, and quit starts in that same call.
        while (!Finished)
        {
            try
            {
                if (running != null)
                {
                    // The body of an iterator runs only here, not in Start, so even the first
                    // checks of a command such as Click throw from this call.
                    if (running.MoveNext())
                    {
                        // Tested only when the command asks for another frame. Once the game wants
                        // to quit, waiting on would leave the script unfinished without a word, so
                        // it counts as a failure.
                        if (world.Platform.QuitRequested)
                            throw new Failed("the game quit before this command finished; the rest of the script did not run");
                        return;
                    }
                    running.Dispose();
                    running = null;
                    // Cleared so that the finished command's input is not applied during the next
                    // command.
                    frameInput = null;
                    EndAdded();
                    continue;
                }
                if (next >= lines.Count)
                {
                    End(0, null);
                    return;
                }
                current = lines[next++];
                // Null means the command did all its work inside Start; running stays null and the
                // loop goes straight to the next line.
                running = Start(current)?.GetEnumerator();
            }
            catch (ScriptException e) { End(2, e.Detail); }
            catch (Failed e) { End(1, e.Message); }
            catch (ScriptFailureException e) { End(1, e.Message); }
            catch (Exception e) { End(1, $"{e.GetType().Name}: {e.Message}"); }
        }
    }

    /// <summary>
    /// The single way a run finishes, for success (detail is null) and failure alike. Once Finished
    /// is set, both frame methods return at once.
    /// </summary>
    void End(int code, string? detail)
    {
        Finished = true;
        ExitCode = code;
        // Disposed before the input is released, so no step of the command can run afterwards.
        running?.Dispose();
        running = null;
        frameInput = null;
        EndAdded();
        ReleaseInput();
        if (detail == null)
        {
            world.Log.Info($"Script {Name} ran to its end ({frames} frames).");
            return;
        }
        FailedLine = current?.Number ?? 0;
        Failure = $"{Name} line {FailedLine}: {current?.Text}: {detail}";
        world.Log.Error(Failure);
    }

    void EndAdded()
    {
        // May be called twice for one command; the second call finds null and does nothing.
        added?.Release();
        added = null;
    }

    /// <summary>A command the game registered: its context holds its input from frame to frame.</summary>
    IEnumerable<bool>? StartAdded(ScriptLine line, ScriptCommand command)
    {
        var context = new ScriptContext(world, line);
        var steps = command.Run!(context);
        if (steps == null) return null;
        added = context;
        frameInput = context.Apply;
        return steps;
    }

    void ReleaseInput()
    {
        // Lifts only what this script pressed, and leaves other keys alone.
        foreach (var k in keysDown) world.Input.SetKey(k, false);
        keysDown.Clear();
        if (pointerDown) { world.Input.SetPointerButton(PointerButton.Left, false); pointerDown = false; }
        world.Input.ScriptDrive = null;
    }

    /// <summary>An expectation did not hold, or the game is not in a state the command needs: exit 1.</summary>
    sealed class Failed : Exception
    {
        public Failed(string message) : base(message) { }
    }

    // ---- commands ------------------------------------------------------------------------------

    /// <summary>Runs a command that takes no frames and returns null, or returns the steps of one that does.</summary>
    IEnumerable<bool>? Start(ScriptLine line)
    {
        if (BuiltIns.TryGetValue(line.Command, out var builtIn)) return builtIn.RunBuiltIn!(this, line);
        if (world.ScriptCommands.TryGet(line.Command, out var command)) return StartAdded(line, command);
        throw new ScriptException(line.Number, $"unknown command '{line.Command}'");
    }

    /// <summary>
    /// Unscaled, so waits still end while the game is paused with a time scale of 0.
    /// </summary>
    float FrameSeconds => world.Time.UnscaledDeltaTime;

    IEnumerable<bool> Wait(float seconds)
    {
        double t = 0;
        // The time is added after the yield, so it is that of the frame just finished. Sixty
        // frames of 1/60 s may add up to slightly under 1; the slack stops that from costing a
        // 61st frame. With 0 seconds the loop is not entered.
        while (t < seconds - TimeSlack) { yield return true; t += FrameSeconds; }
    }

    IEnumerable<bool> WaitUntilActive(ScriptLine line, float seconds)
    {
        var path = ParsePath(line, 0);
        double t = 0;
        // Whether the path has named anything at any time during the wait. It decides the exit
        // code at the timeout: never seen is a bad path (2), seen but not active is a failed
        // expectation (1).
        bool named = false;
        while (true)
        {
            // Looked up afresh each frame, because objects may be created or destroyed meanwhile.
            // It comes before the timeout test, so an object that turns active in the last frame
            // still passes, and one already active costs no frame.
            var target = path.Resolve(world);
            if (target is { } found)
            {
                named = true;
                if (found.Object.ActiveInHierarchy) yield break;
            }
            if (t >= seconds - TimeSlack)
            {
                if (!named) throw new ScriptException(line.Number, $"'{path}' names nothing");
                // The target may be gone by now even if it was seen earlier; InactiveReason
                // accepts null for that case.
                throw new Failed($"waited {Num(seconds)} s for '{path}' to be active; {InactiveReason(target?.Object)}");
            }
            yield return true;
            t += FrameSeconds;
        }
    }

    IEnumerable<bool> WaitUntilScene(ScriptLine line, string name, float seconds)
    {
        // A name outside the build can never become active, so it fails at once as exit 2 instead
        // of after the whole wait.
        if (!world.Scenes.Exists(name)) throw new ScriptException(line.Number, $"no scene named \"{name}\" is in the build");
        double t = 0;
        while (world.Scenes.Active.Name != name)
        {
            if (t >= seconds - TimeSlack)
                throw new Failed($"waited {Num(seconds)} s for scene \"{name}\"; the scene is still \"{world.Scenes.Active.Name}\"");
            yield return true;
            t += FrameSeconds;
        }
    }

    /// <summary>Down for one frame, up the next; the next command sees both frames done.</summary>
    IEnumerable<bool> Key(Key key)
    {
        keysDown.Add(key);
        // Set before the yield, since the next BeforeFrame is what applies it.
        frameInput = () => world.Input.SetKey(key, true);
        yield return true;
        frameInput = () => world.Input.SetKey(key, false);
        yield return true;
        // Forgotten only after the frame with the key up; a failure before that leaves it for
        // ReleaseInput.
        keysDown.Remove(key);
    }

    /// <summary>Held for the given seconds (at least one frame), then up for one frame.</summary>
    IEnumerable<bool> Hold(Key key, float seconds)
    {
        keysDown.Add(key);
        frameInput = () => world.Input.SetKey(key, true);
        double t = 0;
        // The test comes after the frame, so hold A 0 still presses for one frame. At 60 frames a
        // second, hold A 0.5 keeps the key down for 30 frames and adds one with it up.
        do { yield return true; t += FrameSeconds; } while (t < seconds - TimeSlack);
        frameInput = () => world.Input.SetKey(key, false);
        yield return true;
        keysDown.Remove(key);
    }

    /// <summary>
    /// Clicks as the pointer would: to the centre of the button, down for a frame, up the next.
    /// The button must be active and interactable, and the click must reach it.
    /// </summary>
    IEnumerable<bool> Click(ScriptLine line)
    {
        var target = Resolve(line, 0);
        var button = target.Behaviour as Button ?? target.Object.GetBehaviour<Button>()
            ?? throw new ScriptException(line.Number, $"'{target.Object.Path}' has no Button");
        if (!target.Object.ActiveInHierarchy) throw new Failed($"the button is not active: {InactiveReason(target.Object)}");
        if (!button.IsActiveAndEnabled) throw new Failed("the button is disabled");
        if (!button.Interactable) throw new Failed("the button is not interactable");

        // Taken once, so press and release land on the same spot.
        var centre = button.ScreenRect.Center;
        // Compared after the release to prove that the click arrived; sending the input alone does
        // not show that.
        int clicks = button.ClickCount;
        pointerDown = true;
        frameInput = () => { world.Input.SetPointer(centre); world.Input.SetPointerButton(PointerButton.Left, true); };
        yield return true;
        frameInput = () => { world.Input.SetPointer(centre); world.Input.SetPointerButton(PointerButton.Left, false); };
        yield return true;
        pointerDown = false;

        if (button.ClickCount == clicks)
        {
            // Asked only for the failure message: nothing at that point, this button itself, or
            // another widget lying over it.
            world.UI.HitTest(centre, out var top);
            string why = top == null ? $"nothing takes the pointer at ({Num(centre.X)}, {Num(centre.Y)})"
                : top.Owner == button.Owner || top == button ? "the button did not take the click"
                : $"'{top.Owner.Path}' ({top.GetType().Name}) covers it";
            throw new Failed($"the click did not reach the button: {why}");
        }
    }

    IEnumerable<bool> Drive(float throttle, float steer, float seconds)
    {
        // X is the throttle and Y the steering. The same value is set again before each frame of
        // the command.
        var v = new Vector2(throttle, steer);
        frameInput = () => world.Input.ScriptDrive = v;
        double t = 0;
        while (t < seconds - TimeSlack) { yield return true; t += FrameSeconds; }
        // The normal way to let go of the controls; if the command fails earlier, ReleaseInput
        // does it.
        world.Input.ScriptDrive = null;
    }

    IEnumerable<bool> Screenshot(ScriptLine line, string file)
    {
        // A run without a window has no drawn frame: the script goes on, so the same script serves
        // headless checks and windowed demos.
        if (!world.Host.CanScreenshot)
        {
            world.Log.Info($"Script line {line.Number}: screenshot {file} skipped: this run has no window.");
            yield break;
        }
        // A screenshot shows a drawn frame: before the first frame, let one run.
        if (!inAfterFrame) yield return true;
        var path = System.IO.Path.GetFullPath(file);
        var dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // The host says whether it was written, once it has been.
        world.Host.Screenshot(path);
    }

    void Slide(ScriptLine line)
    {
        var target = Resolve(line, 0);
        var slider = target.Behaviour as Slider ?? target.Object.GetBehaviour<Slider>()
            ?? throw new ScriptException(line.Number, $"'{target.Object.Path}' has no Slider");
        if (!target.Object.ActiveInHierarchy) throw new Failed($"the slider is not active: {InactiveReason(target.Object)}");
        if (!slider.Interactable) throw new Failed("the slider is not interactable");
        // The parser has checked that this is a finite number, but not that it fits the slider's
        // range.
        slider.Value = ScriptParser.Number(line.Number, line.Args[1], "VALUE");
    }

    void Call(ScriptLine line)
    {
        var target = Resolve(line, 0);
        string op = line.Args[1];
        string? arg = line.Args.Count > 2 ? line.Args[2] : null;
        // The behaviour the path names is preferred if it has the operation. Otherwise, and for
        // plain name paths, the first live behaviour on the object that has it is taken.
        var b = target.Behaviour is { } named && HasOperation(named, op, arg) ? named
            : target.Object.Behaviours.FirstOrDefault(x => !x.IsDestroyed && HasOperation(x, op, arg));
        if (b == null)
            throw new ScriptException(line.Number, $"no behaviour on '{target.Object.Path}' has a public operation {op} with {(arg == null ? "no argument" : "one argument")}");
        // A refused call comes back as text, not as an exception; null means it went through.
        var error = world.UI.CallOperation(b, op, arg);
        if (error != null) throw new ScriptException(line.Number, error);
    }

    /// <summary>
    /// Compares only the name and the number of parameters, inherited methods included. Whether the
    /// argument converts is left to CallOperation. An argument of "" counts as one argument, a
    /// missing one as none.
    /// </summary>
    static bool HasOperation(Behaviour b, string op, string? arg) =>
        b.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Any(m => m.Name == op && m.GetParameters().Length == (arg == null ? 0 : 1));

    void SetField(ScriptLine line)
    {
        var target = Resolve(line, 0);
        string name = line.Args[1], text = line.Args[2];
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // Read-only fields are treated as absent, so the search moves on to the next behaviour on
        // the object.
        static FieldInfo? FieldOf(Behaviour b, string name) => b.GetType().GetField(name, BindingFlags.Instance | BindingFlags.Public) is { IsInitOnly: false } f ? f : null;
        var b = target.Behaviour is { } named && FieldOf(named, name) != null ? named
            : target.Object.Behaviours.FirstOrDefault(x => !x.IsDestroyed && FieldOf(x, name) != null);
        if (b == null) throw new ScriptException(line.Number, $"no behaviour on '{target.Object.Path}' has a public field {name}");
        var field = b.GetType().GetField(name, flags)!;
        var type = field.FieldType;
        if (type != typeof(bool) && type != typeof(int) && type != typeof(float) && type != typeof(double) && type != typeof(string) && !type.IsEnum)
            throw new ScriptException(line.Number, $"{b.GetType().Name}.{name} is a {type.Name}; set takes bool, int, float and string fields");
        object? value;
        if (type.IsEnum)
        {
            // Enum.TryParse also accepts bare numbers, even ones no member has, so IsDefined must
            // refuse those. Upper and lower case are not told apart.
            if (!Enum.TryParse(type, text, true, out value) || !Enum.IsDefined(type, value!))
                throw new ScriptException(line.Number, $"'{text}' is not one of {string.Join(", ", Enum.GetNames(type))}");
        }
        else if (!UISystem.TryConvert(text, type, out value))
            throw new ScriptException(line.Number, $"'{text}' is not a {type.Name} for {b.GetType().Name}.{name}");
        field.SetValue(b, value);
    }

    void Place(ScriptLine line)
    {
        var target = Resolve(line, 0);
        var player = world.FindWithTag("Player") ?? throw new Failed("no active object is tagged \"Player\"");
        var t = target.Object.Transform;
        player.Transform.SetPositionAndRotation(t.Position, t.Rotation);
        // Comes after the move, so that the body is reset with the player already at its new
        // place.
        world.Physics.ResetBody(player);
    }

    void SetPref(ScriptLine line)
    {
        var a = line.Args;
        // The parser accepted this value in the same way, so the kind is one of the three handled
        // below.
        var v = ScriptParser.PrefValue(line.Number, a[0], a[2]);
        switch (v.Kind)
        {
            case PrefKind.Int: world.Prefs.SetInt(a[1], v.Int); break;
            case PrefKind.Float: world.Prefs.SetFloat(a[1], v.Float); break;
            default: world.Prefs.SetString(a[1], v.String!); break;
        }
    }

    void LoadScene(ScriptLine line)
    {
        string name = line.Args[0];
        var scenes = world.Scenes;
        bool loaded;
        // A name is tried before a position: a scene called 3 wins over the scene at build
        // position 3.
        if (scenes.Exists(name)) loaded = scenes.LoadNow(name);
        else if (int.TryParse(name, NumberStyles.None, CultureInfo.InvariantCulture, out int position))
        {
            // Positions count from 0, so a build of three scenes has 0 to 2. NumberStyles.None
            // allows digits only, so -1 never gets here and is reported as an unknown name.
            if (position >= scenes.BuildList.Count)
                throw new ScriptException(line.Number, $"there is no scene at build position {position}: the build has {scenes.BuildList.Count}");
            loaded = scenes.LoadNow(position);
        }
        else throw new ScriptException(line.Number, $"no scene named \"{name}\" is in the build (scenes: {string.Join(", ", scenes.BuildList)})");
        if (!loaded) throw new Failed($"scene \"{name}\" did not load");
    }

    void ExpectPref(ScriptLine line)
    {
        var a = line.Args;
        var want = ScriptParser.PrefValue(line.Number, a[0], a[2]);
        var seen = world.Prefs.Get(a[1]);
        // The kinds must match, so int 1 does not satisfy float 1. Floats are compared with a
        // tolerance, the other kinds exactly.
        bool ok = seen is { } s && s.Kind == want.Kind && (want.Kind == PrefKind.Float ? Close(s.Float, want.Float) : s.Equals(want));
        if (!ok) throw new Failed($"expected {Describe(want)}, seen {(seen is { } v ? Describe(v) : "no value")}");
    }

    void ExpectActive(ScriptLine line, bool active)
    {
        // An object that does not exist is a bad path (exit 2), even for expect-inactive. Resolve
        // prefers active matches, so with two objects of the same path, one active,
        // expect-inactive fails.
        var target = Resolve(line, 0);
        bool now = target.Object.ActiveInHierarchy;
        if (now == active) return;
        throw new Failed(active ? $"expected active, seen inactive: {InactiveReason(target.Object)}" : "expected inactive, seen active");
    }

    void ExpectText(ScriptLine line)
    {
        var target = Resolve(line, 0);
        var text = target.Behaviour as Text ?? target.Object.GetBehaviour<Text>()
            ?? throw new ScriptException(line.Number, $"'{target.Object.Path}' has no Text widget");
        string want = line.Args[1];
        // The whole text must be equal, including case and blanks.
        if (text.Value != want) throw new Failed($"expected \"{want}\", seen \"{text.Value}\"");
    }

    void ExpectLog(string text)
    {
        // Looks only at what has been logged so far and does not wait for more. The entries are
        // read just to describe the failure.
        if (world.Log.Contains(text)) return;
        var entries = world.Log.Entries;
        string last = entries.Count == 0 ? "nothing has been logged" : $"{entries.Count} lines, the last \"{entries[^1].Text}\"";
        throw new Failed($"expected a log line containing \"{text}\", seen none ({last})");
    }

    // ---- helpers -------------------------------------------------------------------------------

    static ScriptPath ParsePath(ScriptLine line, int index) =>
        ScriptPath.TryParse(line.Args[index], out var error) ?? throw new ScriptException(line.Number, $"bad path '{line.Args[index]}': {error}");

    ScriptTarget Resolve(ScriptLine line, int index)
    {
        // Parsed and looked up again for each command, since earlier commands or frames may have
        // changed the scene. Inactive objects are found too; commands that need an active one test
        // that themselves.
        var path = ParsePath(line, index);
        return path.Resolve(world) ?? throw new ScriptException(line.Number, $"'{path}' names nothing");
    }

    static string InactiveReason(SceneObject? o)
    {
        if (o == null) return "it names nothing now";
        if (o.IsDestroyed) return $"'{o.Path}' is destroyed";
        if (!o.ActiveSelf) return $"'{o.Path}' is inactive";
        // Climbs from the nearest parent upwards, so the closest inactive one is named: with
        // Menu/Panel/Ok and only Menu inactive, the message blames Menu.
        for (var p = o.Parent; p != null; p = p.Parent)
            if (!p.ActiveSelf) return $"its parent '{p.Path}' is inactive";
        return $"'{o.Path}' is inactive";
    }

    /// <summary>
    /// The tolerance grows with the larger value: 100 and 100.0005 are close (the limit is about
    /// 0.001), but 0 and 0.000001 are not. The equality test also covers equal infinities, whose
    /// difference is NaN.
    /// </summary>
    static bool Close(float a, float b) => a == b || MathF.Abs(a - b) <= 1e-5f * MathF.Max(MathF.Abs(a), MathF.Abs(b));

    /// <summary>
    /// Seven digits hide float noise in messages: 0.1f prints as 0.1.
    /// </summary>
    static string Num(float v) => v.ToString("G7", CultureInfo.InvariantCulture);

    /// <summary>
    /// Names the kind, so int 1 and string "1" can be told apart. Floats use "R", which keeps
    /// enough digits to read back the same value, so two different floats do not print alike.
    /// </summary>
    static string Describe(PrefValue v) => v.Kind switch
    {
        PrefKind.Int => $"int {v.Int.ToString(CultureInfo.InvariantCulture)}",
        PrefKind.Float => $"float {v.Float.ToString("R", CultureInfo.InvariantCulture)}",
        _ => $"string \"{v.String}\"",
    };
}
