/*
 * Plays small text scripts against a test world and checks what the game saw, how the run ended
 * and which line is blamed. MakeWorld builds a scene with buttons, a slider, a label, an inactive
 * branch, a player and a mark, and returns its ScriptRecorder, which logs input and calls by frame
 * number. Run then alternates the runner's BeforeFrame and AfterFrame with world frames of 1/60 s
 * until the script finishes or the platform is asked to quit. In these tests exit code 0 means
 * success, 1 an expectation or action that failed, and 2 a script that names or sets something it
 * cannot. Frame numbers in the assertions follow from the durations in the scripts, so 0.05 s is 3
 * frames.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Hosting;
using Curbside.Engine.Scripting;
using Curbside.Engine.UI;

namespace Curbside.Engine.Tests;

/// <summary>Records what a scripted run does to the game, frame by frame.</summary>
public sealed class ScriptRecorder : Behaviour
{
    public List<string> Events = new();
    public int hits;
    public int count;
    public float volume;
    public bool flag;
    public string name = "";
    public Mode mode;
    /// <summary>
    /// A type the set command does not accept; a script that tries it must end with exit code 2.
    /// </summary>
    public Vector3 notAllowed;
    public Text? label;
    public SceneObject? hidden;
    public SceneObject? empty;
    public int updates;
    /// <summary>
    /// Copied from flag in the first Update, to prove that a set on the first line arrives before
    /// the first frame.
    /// </summary>
    public bool flagSeenInFirstUpdate;
    /// <summary>
    /// Seconds until hidden is switched on. A negative value means never; 0 would still start the
    /// routine.
    /// </summary>
    public float activateHiddenAfter = -1;
    public string? loadAfterHalfSecond;

    public enum Mode { Off, On }

    /// <summary>
    /// Reads the two options once, so they must be set while the scene is being built, which
    /// MakeWorld's setup callback does.
    /// </summary>
    protected internal override void Start()
    {
        if (activateHiddenAfter >= 0) StartRoutine(ShowLater());
        if (loadAfterHalfSecond != null) StartRoutine(LoadLater());
    }

    /// <summary>
    /// Runs on the recorder's own object, which is active. A routine on the hidden object could not
    /// be started while that object is inactive.
    /// </summary>
    IEnumerator<Wait> ShowLater() { yield return Wait.Seconds(activateHiddenAfter); hidden!.SetActive(true); }
    IEnumerator<Wait> LoadLater() { yield return Wait.Seconds(0.5f); Scenes.Load(loadAfterHalfSecond!); }

    protected internal override void Update()
    {
        // Counted before the label is written, so after 30 frames the label reads "30".
        updates++;
        long f = Time.FrameCount;
        if (updates == 1) flagSeenInFirstUpdate = flag;
        // Only these two keys are logged; a test that presses another one would see no events.
        foreach (var k in new[] { Key.Space, Key.Up })
        {
            if (Input.GetKeyDown(k)) Events.Add($"{f} {k} down");
            if (Input.GetKeyUp(k)) Events.Add($"{f} {k} up");
        }
        // ScriptDrive is null while no script is driving, so an entry appears only in frames where
        // the drive is held.
        if (Input.ScriptDrive is { } d) Events.Add($"{f} drive {d.X} {d.Y}");
        if (label != null) label.Value = updates.ToString(CultureInfo.InvariantCulture);
    }

    public void Hit() { hits++; Events.Add($"{Time.FrameCount} hit"); }
    public void Add(int n) => count += n;
    public void SetVolume(float v) => volume = v;
    /// <summary>
    /// Stands for the game itself asking to quit, as opposed to the script's own quit command.
    /// </summary>
    public void QuitGame() => Platform.Quit();
}

/// <summary>Exists as a type, but no scene holds one.</summary>
public sealed class UnusedBehaviour : Behaviour { }

public class ScriptTests
{
    const float Dt = 1f / 60f;

    /// <summary>A world with a scene of buttons, a slider, a label, an inactive branch, a player and a mark.</summary>
    static (World world, ScriptRecorder rec) MakeWorld(Action<ScriptRecorder>? setup = null)
    {
        // Keeps the log off the console; the tests read it through world.Log.
        var world = new World(new WorldOptions { Log = new Log { Console = false } });
        ScriptRecorder? rec = null;
        world.Scenes.Register("Test", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.Add<Canvas>();
            var hidden = s.CreateObject("Hidden");
            s.CreateObject("Inner", hidden).Add<Button>().At(0, 0, 0, 0, 50, 50);
            // Only the parent is switched off, so Inner is inactive because of Hidden, and failure
            // messages have to name that parent.
            hidden.SetActive(false);
            // setup runs inside the Add callback, and runs again whenever the scene "Test" is
            // loaded again. The recorder returned by MakeWorld stays the one from the first load.
            rec = canvas.Add<ScriptRecorder>(r => { r.hidden = hidden; setup?.Invoke(r); });

            var go = s.CreateObject("Go", canvas).Add<Button>();
            go.At(0, 0, 100, 100, 200, 60);
            go.OnClick.Add(Binding.Call(rec, nameof(ScriptRecorder.Hit)));
            s.CreateObject("Label", go.Owner).Add<Text>(t => t.Value = "Go").Stretch();

            var covered = s.CreateObject("Covered", canvas).Add<Button>();
            covered.At(0, 0, 400, 100, 200, 60);
            covered.OnClick.Add(Binding.Call(rec, nameof(ScriptRecorder.Hit)));
            // Added after the button and larger than it on every side, so a click aimed at Covered
            // lands on this image instead.
            s.CreateObject("Cover", canvas).Add<Image>().At(0, 0, 380, 80, 300, 120);

            var locked = s.CreateObject("Locked", canvas).Add<Button>();
            locked.At(0, 0, 100, 300, 200, 60);
            locked.Interactable = false;

            var slider = s.CreateObject("Volume", canvas).Add<Slider>();
            slider.At(0, 0, 100, 400, 300, 30);
            slider.OnValueChanged.Add(Binding.WithValue(rec, nameof(ScriptRecorder.SetVolume)));

            rec.label = s.CreateObject("Frames", canvas).Add<Text>();

            var player = s.CreateObject("Car");
            player.Tag = "Player";
            var mark = s.CreateObject("Mark");
            // Both position and rotation differ from the defaults of the car, so "place" cannot
            // pass without copying each of them.
            mark.Transform.SetPositionAndRotation(new Vector3(3, 0, 4), Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1f));
        });
        // Registered second, so "load-scene 1" means this scene and "load-scene 0" means "Test".
        world.Scenes.Register("Other", s => s.CreateObject("Thing"));
        world.Scenes.LoadNow("Test");
        return (world, rec!);
    }

    /// <summary>Drives the runner the way the headless host does.</summary>
    static ScriptRunner Run(World world, string script, int maxFrames = 5000)
    {
        // Reading the script can already throw, before any frame has run.
        var runner = ScriptRunner.FromText(world, script, "test.script");
        int frames = 0;
        while (!runner.Finished && !world.Platform.QuitRequested)
        {
            runner.BeforeFrame();
            // The last commands may finish in BeforeFrame. Leaving here keeps FrameCount equal to
            // the frames the script asked for, and a script without waits runs none.
            if (runner.Finished) break;
            world.Frame(Dt);
            runner.AfterFrame();
            Assert.True(++frames < maxFrames, "the script did not end");
        }
        return runner;
    }

    // ---- reading scripts -----------------------------------------------------------------------

    [Theory]
    [InlineData("frobnicate", "unknown command")]
    [InlineData("wait", "takes 1 argument")]
    [InlineData("wait 1 2", "takes 1 argument")]
    [InlineData("wait -1", "not be negative")]
    [InlineData("wait soon", "must be a number")]
    [InlineData("wait NaN", "must be a number")]
    [InlineData("wait 1e300", "SECONDS is too large, got '1e300'")]
    [InlineData("wait -1e300", "too large")]
    [InlineData("key Hyperspace", "unknown key")]
    [InlineData("hold Space", "takes 2 arguments")]
    [InlineData("set-pref bool k 1", "int, float or string")]
    [InlineData("set-pref int k 1.5", "not a 32-bit integer")]
    [InlineData("expect-pref int k 99999999999", "not a 32-bit integer")]
    [InlineData("expect-text Canvas \"not closed", "not closed")]
    [InlineData("click @NoSuchBehaviour", "no behaviour type")]
    [InlineData("click @ScriptRecorder.nosuchfield", "no public field")]
    [InlineData("click @ScriptRecorder.hits", "no public field")]
    [InlineData("click @ScriptRecorder.a.b", "@Type.field")]
    [InlineData("click Canvas//Go", "empty name")]
    [InlineData("drive 2 0 1", "from -1 to 1")]
    [InlineData("call Canvas 1bad", "not an operation name")]
    [InlineData("expect-timescale -1", "never negative")]
    [InlineData("quit now", "takes 0 arguments")]
    public void MalformedLinesFailAtLoadWithTheirLineNumber(string bad, string message)
    {
        // The world has no scene at all: these errors must be found from the text and the known
        // types alone.
        using var world = new World(new WorldOptions { Log = new Log { Console = false } });
        // The bad line is the fourth: the comment and the blank line before it count too, so that
        // numbers match what an editor shows.
        var e = Assert.Throws<ScriptException>(() => ScriptRunner.FromText(world, $"# a comment\n\nwait 1\n{bad}\nwait 1\n"));
        Assert.Equal(4, e.Line);
        Assert.Contains(message, e.Message);
        Assert.StartsWith("line 4: ", e.Message);
    }

    [Fact]
    public void WordsQuotesAndComments()
    {
        // A # inside quotes is ordinary text, while the one outside starts a comment. The quotes
        // themselves are not part of the word.
        Assert.Equal(new[] { "expect-text", "Canvas/Label", "a # b" }, ScriptParser.Split("  expect-text \"Canvas/Label\" \"a # b\"  # trailing", 1, out _));
        // The verbatim string holds \" and \\ as the script would have them, and they come out as
        // a quote and a single backslash.
        Assert.Equal(new[] { "expect-text", "X", "say \"hi\" \\o/" }, ScriptParser.Split(@"expect-text X ""say \""hi\"" \\o/""", 1, out _));
        // Empty quotes still make a word. Without it, expecting an empty text would look like a
        // missing argument.
        Assert.Equal(new[] { "expect-text", "X", "" }, ScriptParser.Split("expect-text X \"\"", 1, out _));
        // Quoted and unquoted pieces that touch form one word, so a path may quote only the names
        // that contain spaces.
        Assert.Equal(new[] { "click", "Main Menu/Play Button" }, ScriptParser.Split("click \"Main Menu\"/\"Play Button\"", 1, out _));
        Assert.Empty(ScriptParser.Split("   # only a comment", 1, out _));

        var lines = ScriptParser.Parse("# header\r\n\r\nwait 1 # one second\r\n   quit\r\n");
        // Lines without a command are left out of the result, but the rest keep their numbers from
        // the text, also with \r\n line ends.
        Assert.Equal(new[] { 3, 4 }, lines.Select(l => l.Number));
        Assert.Equal("wait 1", lines[0].Text);
    }

    // ---- expectations --------------------------------------------------------------------------

    [Theory]
    [InlineData("expect-pref int k 3", "expected int 3, seen int 2")]
    [InlineData("expect-pref string k 2", "expected string \"2\", seen int 2")]
    [InlineData("expect-pref float missing 1", "seen no value")]
    [InlineData("expect-no-pref k", "expected no value, seen int 2")]
    [InlineData("expect-active Hidden/Inner", "its parent 'Hidden' is inactive")]
    [InlineData("expect-inactive Canvas/Go", "expected inactive, seen active")]
    [InlineData("expect-text Canvas/Go/Label \"Stop\"", "expected \"Stop\", seen \"Go\"")]
    [InlineData("expect-log \"never said\"", "seen none")]
    [InlineData("expect-scene Other", "expected scene \"Other\", seen \"Test\"")]
    [InlineData("expect-timescale 0.000001", "expected time scale 1E-06, seen 1")]
    public void AFailedExpectationStopsTheRunWithItsLine(string expect, string message)
    {
        var (world, _) = MakeWorld();
        using var _w = world;
        var r = Run(world, $"set-pref int k 2\nwait 0.1\n{expect}\nset-pref int after 1\n");
        Assert.Equal(1, r.ExitCode);
        Assert.Equal(3, r.FailedLine);
        Assert.Contains(message, r.Failure);
        Assert.StartsWith("test.script line 3: " + expect.Split(' ')[0], r.Failure);
        Assert.False(world.Prefs.HasKey("after"));
        Assert.True(world.Log.Contains(r.Failure!, LogLevel.Error));
    }

    [Fact]
    public void HoldingExpectationsRunToTheEnd()
    {
        var (world, _) = MakeWorld();
        using var _w = world;
        // Logged before the runner exists, so expect-log must also find earlier entries.
        world.Log.Info("hello from the game");
        // None of these commands needs a frame. That is why the label is still empty: the
        // recorder's Update has not run to write its count.
        var r = Run(world, """
            set-pref int k 2
            set-pref float f 0.8
            set-pref string s "two words"
            expect-pref int k 2
            expect-pref float f 0.8
            expect-pref string s "two words"
            delete-pref k
            expect-no-pref k
            expect-active Canvas/Go
            expect-active @ScriptRecorder
            expect-inactive Hidden
            expect-inactive Hidden/Inner
            expect-inactive @ScriptRecorder.hidden
            expect-text @ScriptRecorder.label ""
            expect-text Canvas/Go/Label Go
            expect-log "from the game"
            expect-scene Test
            expect-timescale 1
            """);
        Assert.Null(r.Failure);
        Assert.Equal(0, r.ExitCode);
        Assert.Equal(0, world.Time.FrameCount);
    }

    [Theory]
    [InlineData("expect-active Nope")]
    [InlineData("expect-inactive Hidden/Nope")]
    [InlineData("expect-inactive @UnusedBehaviour")]
    [InlineData("expect-active @ScriptRecorder.empty")]
    [InlineData("click Canvas/Nope")]
    [InlineData("wait-until-active Nowhere 0.1")]
    [InlineData("click Canvas/Frames")]
    [InlineData("expect-text Canvas \"x\"")]
    [InlineData("call Canvas NoSuchOperation")]
    [InlineData("call @ScriptRecorder Add notanumber")]
    [InlineData("set Canvas nofield 1")]
    [InlineData("set @ScriptRecorder count many")]
    [InlineData("set @ScriptRecorder notAllowed 1")]
    [InlineData("set @ScriptRecorder mode Sideways")]
    [InlineData("load-scene Nowhere")]
    [InlineData("load-scene 7")]
    [InlineData("wait-until-scene Nowhere 1")]
    public void AScriptErrorAtRunTimeExitsTwo(string line)
    {
        var (world, _) = MakeWorld();
        using var _w = world;
        // Run would throw if the text were refused on reading, so each of these lines is well
        // formed and fails only when it is reached, after the wait.
        var r = Run(world, $"wait 0.05\n{line}\n");
        Assert.Equal(2, r.ExitCode);
        Assert.Equal(2, r.FailedLine);
        Assert.Contains("line 2", r.Failure);
    }

    // ---- time and input ------------------------------------------------------------------------

    [Fact]
    public void WaitRunsFramesOfUnscaledTime()
    {
        var (world, _) = MakeWorld();
        using var _w = world;
        // With the scale at 0 the game's clock stands still, so a wait measured in scaled time
        // would never end.
        world.Time.TimeScale = 0;
        Run(world, "wait 1");
        Assert.Equal(60, world.Time.FrameCount);
        // The second script goes on in the same world: 60 + 30 frames, and "wait 0" adds none.
        Run(world, "wait 0.5\nwait 0");
        Assert.Equal(90, world.Time.FrameCount);
    }

    [Fact]
    public void KeysGoDownForOneFrameAndUpTheNext()
    {
        var (world, rec) = MakeWorld();
        using var _w = world;
        var r = Run(world, "key Space\nkey Space\nhold Up 0.1\nkey space");
        Assert.Equal(0, r.ExitCode);
        // Each "key" takes two frames, one down and one up, so pressing Space twice gives two
        // separate presses. "hold Up 0.1" is down for 6 frames, from 5 to 10, and up in 11. The
        // last line shows that key names ignore case.
        Assert.Equal(new[]
        {
            "1 Space down", "2 Space up", "3 Space down", "4 Space up",
            "5 Up down", "11 Up up", "12 Space down", "13 Space up",
        }, rec.Events);
        Assert.False(world.Input.GetKey(Key.Up));
    }

    [Fact]
    public void ACommandIsSeenByTheNextFrameAndExpectationsSeeTheLastOne()
    {
        var (world, rec) = MakeWorld();
        using var _w = world;
        var r = Run(world, "set @ScriptRecorder flag true\nwait 0.5\nexpect-text Canvas/Frames 30\nexpect-text Canvas/Frames 31");
        Assert.True(rec.flagSeenInFirstUpdate);
        Assert.Equal(4, r.FailedLine);
        Assert.Contains("seen \"30\"", r.Failure);
    }

    [Fact]
    public void DriveHoldsTheScriptDriveForItsTimeThenClearsIt()
    {
        var (world, rec) = MakeWorld();
        using var _w = world;
        Run(world, "drive 0.5 -1 0.05\nwait 0.05");
        // 0.05 s is 3 frames. The wait that follows runs 3 more without an entry, so the drive was
        // cleared and not left at its last value.
        Assert.Equal(new[] { "1 drive 0.5 -1", "2 drive 0.5 -1", "3 drive 0.5 -1" }, rec.Events);
        Assert.Null(world.Input.ScriptDrive);
    }

    // ---- the UI and the behaviours -------------------------------------------------------------

    [Fact]
    public void ClickPressesAndReleasesOverTheButton()
    {
        var (world, rec) = MakeWorld();
        using var _w = world;
        var r = Run(world, "click Canvas/Go\nclick \"Canvas/Go\"\nexpect-active Canvas");
        Assert.Equal(0, r.ExitCode);
        // Pressed in frame 1, released (and so clicked) in frame 2; the next click starts after that.
        Assert.Equal(new[] { "2 hit", "4 hit" }, rec.Events);
        Assert.False(world.Input.GetPointer());
    }

    [Theory]
    [InlineData("click Canvas/Covered", "'Canvas/Cover' (Image) covers it")]
    [InlineData("click Canvas/Locked", "not interactable")]
    [InlineData("click Hidden/Inner", "its parent 'Hidden' is inactive")]
    public void AClickThatCannotReachTheButtonFails(string line, string message)
    {
        var (world, rec) = MakeWorld();
        using var _w = world;
        var r = Run(world, line);
        // The button exists but cannot be clicked, which counts as a failed action with exit code
        // 1. A path to no object at all gives 2.
        Assert.Equal(1, r.ExitCode);
        Assert.Contains(message, r.Failure);
        Assert.Equal(0, rec.hits);
    }

    [Fact]
    public void SlideCallSetAndPlaceActOnTheBehaviours()
    {
        var (world, rec) = MakeWorld();
        using var _w = world;
        // Targets are given both by type and by object path; both Add calls reach the same
        // recorder, so count becomes 5 + 2 = 7. "mode on" has to match the enum member On without
        // regard to case.
        var r = Run(world, """
            slide Canvas/Volume 0.25
            call @ScriptRecorder Add 5
            call Canvas Add 2
            call Canvas/Go Click
            set @ScriptRecorder name "two words"
            set Canvas mode on
            set @ScriptRecorder.label Value changed
            place Mark
            """);
        Assert.Null(r.Failure);
        Assert.Equal(0.25f, rec.volume);
        Assert.Equal(7, rec.count);
        // The Click operation runs the button's OnClick bindings, and that is how Hit gets called
        // without any pointer input.
        Assert.Equal(1, rec.hits);
        Assert.Equal("two words", rec.name);
        Assert.Equal(ScriptRecorder.Mode.On, rec.mode);
        // The recorder's Update writes its count over the label, so this text survives only
        // because no frame runs after the set.
        Assert.Equal("changed", rec.label!.Value);
        var car = world.FindWithTag("Player")!;
        var mark = world.Find("Mark")!;
        Assert.Equal(mark.Transform.Position, car.Transform.Position);
        // The dot product of two equal unit quaternions is 1; the small margin allows for rounding
        // when the rotation is stored.
        Assert.True(Quaternion.Dot(mark.Transform.Rotation, car.Transform.Rotation) > 0.9999f);
    }

    [Fact]
    public void PlaceNeedsAnActivePlayer()
    {
        var (world, _) = MakeWorld();
        using var _w = world;
        world.FindWithTag("Player")!.SetActive(false);
        var r = Run(world, "place Mark");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("tagged \"Player\"", r.Failure);
    }

    // ---- scenes and waiting --------------------------------------------------------------------

    [Fact]
    public void ScenesLoadByNameAndPositionAndCanBeWaitedFor()
    {
        var (world, _) = MakeWorld(r => r.loadAfterHalfSecond = "Other");
        using var _w = world;
        var r = Run(world, """
            wait-until-scene Other 1
            expect-active Thing
            load-scene Test
            expect-scene Test
            load-scene 1
            expect-scene Other
            load-scene 0
            wait-until-scene Other 0.3
            """);
        Assert.Equal(8, r.FailedLine);
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("the scene is still \"Test\"", r.Failure);
    }

    [Fact]
    public void WaitUntilActiveWaitsAtMostItsTime()
    {
        var (world, _) = MakeWorld(r => r.activateHiddenAfter = 0.5f);
        using var _w = world;
        // The branch appears after 0.5 s, so a limit of 0.2 s must run out first.
        var r = Run(world, "wait-until-active Hidden/Inner 0.2\n");
        Assert.Equal(1, r.ExitCode);
        Assert.Contains("waited 0.2 s", r.Failure);

        // A fresh world, so that the 0.5 s start from zero again and are not partly used up by the
        // first run.
        var (world2, _) = MakeWorld(r => r.activateHiddenAfter = 0.5f);
        using var _w2 = world2;
        r = Run(world2, "wait-until-active Hidden/Inner 1\nexpect-active Hidden");
        Assert.Equal(0, r.ExitCode);
        // 0.5 s is 30 frames. The range leaves room for the frame in which the routine starts and
        // the one in which the script notices the change.
        Assert.InRange(world2.Time.FrameCount, 30, 32);
    }

    [Fact]
    public void AScreenshotWithoutAWindowIsSkippedWithALogLine()
    {
        var (world, _) = MakeWorld();
        using var _w = world;
        var file = Path.Combine(Path.GetTempPath(), "curbside-shot-" + Guid.NewGuid().ToString("N") + ".png");
        // The missing window must not fail the run: the script goes on, and its last line finds
        // the log entry that the skipped screenshot left.
        var r = Run(world, $"wait 0.05\nscreenshot \"{file}\"\nwait 0.05\nexpect-log \"skipped: this run has no window\"");
        Assert.Equal(0, r.ExitCode);
        Assert.True(world.Log.Contains("line 2: screenshot"));
        Assert.False(File.Exists(file));
    }

    [Fact]
    public void ScreenshotsAreTakenAfterADrawnFrame()
    {
        var (world, _) = MakeWorld();
        using var _w = world;
        var host = new FakePlatform().AttachTo(world);
        var dir = Path.Combine(Path.GetTempPath(), "curbside-shot-" + Guid.NewGuid().ToString("N"));
        try
        {
            var r = Run(world, $"screenshot \"{dir}/first.png\"\nwait 0.05\nscreenshot \"{dir}/second.png\"");
            Assert.Equal(0, r.ExitCode);
            // Each entry pairs a frame number with a path. No frame has been drawn when the script
            // starts, so the first picture belongs to frame 1; the wait of 3 frames puts the
            // second at 4.
            Assert.Equal(new[] { (1L, Path.Combine(dir, "first.png")), (4L, Path.Combine(dir, "second.png")) }, host.Screenshots);
            // Nothing in this test creates the folder, so it must have come into being while the
            // screenshots were handled.
            Assert.True(Directory.Exists(dir));
        }
        finally { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
    }

    [Fact]
    public void QuitEndsTheRunAndTheRestDoesNotRun()
    {
        var (world, _) = MakeWorld();
        using var _w = world;
        var r = Run(world, "wait 0.05\nquit\nexpect-scene Nowhere\n");
        Assert.True(r.Finished);
        Assert.Equal(0, r.ExitCode);
        Assert.True(world.Platform.QuitRequested);
    }

    [Fact]
    public void TheGameQuittingBeforeTheScriptEndsIsAFailure()
    {
        var (world, _) = MakeWorld();
        using var _w = world;
        // Stepped by hand, with no world frame: one BeforeFrame runs the first two lines and
        // reaches the wait.
        var r = ScriptRunner.FromText(world, "call @ScriptRecorder QuitGame\nexpect-log \"Quit requested\"\nwait 1\n", "t");
        r.BeforeFrame();
        Assert.True(world.Platform.QuitRequested);
        Assert.Equal(1, r.ExitCode);
        Assert.Equal(3, r.FailedLine);
        Assert.Contains("the game quit", r.Failure);
    }
}
