/*
 * Checks the program's command line, exit codes, log and data folder. Parsing is tested alone
 * through Options.Parse; whole runs go through Program and the hosts in this process, or through
 * Exec, which starts the built program as a child and waits for it. The exit code carries the
 * verdict: 0 for a run that went well, 1 for a script that failed or was cut short, 2 for input
 * that can't be used, such as a bad flag, script or scene. Runs that write data get a TempDir, and
 * a test that creates a session itself must dispose its world.
 */
using System.Diagnostics;
using Curbside.Desktop.Window;

namespace Curbside.Desktop.Tests;

/// <summary>A fresh folder for one test's data and scripts.</summary>
public sealed class TempDir : IDisposable
{
    /// <summary>
    /// Path is assigned inside the argument, so it is set before the folder is created. The GUID
    /// keeps tests that run side by side apart. System.IO.Path is written in full because the
    /// property hides the class name, as the File method does below.
    /// </summary>
    public TempDir() => Directory.CreateDirectory(Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "curbside-test-" + Guid.NewGuid().ToString("N")));
    public string Path { get; }
    /// <summary>
    /// Returns the full path, ready to pass as a flag's value. A second call with the same name
    /// overwrites the first file.
    /// </summary>
    public string File(string name, string text)
    {
        var p = System.IO.Path.Combine(Path, name);
        System.IO.File.WriteAllText(p, text);
        return p;
    }
    public void Dispose()
    {
        // A file still held open or protected leaves the folder behind instead of failing a test
        // whose checks have passed.
        try { Directory.Delete(Path, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class ProgramOptionsTests
{
    /// <summary>
    /// Each line is split at spaces, so "--data-dir --headless" is two arguments and the second
    /// must not be taken as the folder's name. The other rows cover unknown words, missing values,
    /// half a size, sizes too small or negative, and two flags that exclude each other.
    /// </summary>
    [Theory]
    [InlineData("--bogus")]
    [InlineData("play")]
    [InlineData("--resolution")]
    [InlineData("--resolution 1280")]
    [InlineData("--resolution 10x10")]
    [InlineData("--resolution -1280x720")]
    [InlineData("--data-dir")]
    [InlineData("--data-dir --headless")]
    [InlineData("--scene")]
    [InlineData("--script")]
    [InlineData("--headless --fullscreen")]
    public void BadFlagsAreRefusedWithAReason(string args)
    {
        Assert.Null(Options.Parse(args.Split(' '), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// An error message repeats what the user typed, and a raw escape character in it would be
    /// obeyed by the terminal, for instance to clear the screen or change the colour.
    /// </summary>
    [Theory]
    [InlineData("--bogus\u001b[2J\u001b]0;owned\u0007")]
    [InlineData("--resolution \u001b[31m1280x720")]
    public void AnEchoedFlagCarriesNoTerminalCodes(string args)
    {
        Assert.Null(Options.Parse(args.Split(' '), out var error));
        Assert.DoesNotContain('\u001b', error!);
        // These are six plain characters, a backslash and u001b, which shows that the escape was
        // spelled out and not just dropped.
        Assert.Contains("\\u001b", error);
    }

    [Fact]
    public void EveryFlagParses()
    {
        // The capital X in the size is deliberate: both cases must parse.
        var o = Options.Parse(new[] { "--windowed", "--resolution", "1600X900", "--data-dir", "d", "--scene", "Sample", "--headless", "--script", "s.script", "--bench", "Sample" }, out var error)!;
        Assert.Null(error);
        Assert.Equal((false, 1600, 900, "d", "Sample", true, "s.script", true, "Sample"),
            (o.Fullscreen, o.Width, o.Height, o.DataDir, o.Scene, o.Headless, o.Script, o.Bench, o.BenchScene));
        // The value of --bench is optional. Followed by another flag it leaves BenchScene null,
        // and that flag is still parsed as its own.
        var bench = Options.Parse(new[] { "--bench", "--fullscreen" }, out _)!;
        Assert.True(bench.Bench);
        Assert.Null(bench.BenchScene);
        Assert.True(bench.Fullscreen);
    }
}

/// <summary>The program run headless, in this process and as a child process, judged by its exit code.</summary>
public class ProgramRunTests
{
    static string SampleScript => Path.Combine(RepoPaths.Root(), "scripts", "sample.script");

    /// <summary>The built program (Curbside.dll beside the tests) as a child process, its output redirected.</summary>
    internal static Process Start(IDictionary<string, string>? env, params string[] args)
    {
        // When the tests themselves run under dotnet, the child uses that same executable; under
        // any other host process, dotnet is looked up on the PATH.
        string host = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        var psi = new ProcessStartInfo(host) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        psi.ArgumentList.Add("exec");
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Curbside.dll"));
        foreach (var a in args) psi.ArgumentList.Add(a);
        // Makes OpenAL Soft play to no device, so the child needs no sound card. It is set before
        // the caller's entries, which can therefore override it.
        psi.Environment["ALSOFT_DRIVERS"] = "null";
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        // The caller owns the process: it has to dispose it and read both redirected streams, or a
        // full pipe could stall the child.
        return Process.Start(psi)!;
    }

    /// <summary>Runs the built program and collects its output.</summary>
    internal static (int code, string output, string errors) Exec(params string[] args) => Exec(null, args);

    /// <summary>
    /// Reads both streams while the child runs and returns them separately, so a test can tell a
    /// logged line from a reported error. A null env adds nothing to what Start sets.
    /// </summary>
    internal static (int code, string output, string errors) Exec(IDictionary<string, string>? env, params string[] args)
    {
        using var process = Start(env, args);
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(180_000))
        {
            // After three minutes the child and whatever it started are killed, so nothing
            // outlives the test, and the exception names the arguments of the run that hung.
            process.Kill(entireProcessTree: true);
            throw new TimeoutException("the program did not end: " + string.Join(' ', args));
        }
        return (process.ExitCode, output.Result, errors.Result);
    }

    [Fact]
    public void TheSampleScriptRunsHeadlessAndExitsZero()
    {
        using var dir = new TempDir();
        Assert.Equal(0, Program.Main(new[] { "--headless", "--data-dir", dir.Path, "--script", SampleScript }));
        // A zero alone could also come from a run that did nothing, so the log has to show that
        // the script ended and the finish line was crossed.
        var log = File.ReadAllText(Path.Combine(dir.Path, DataPaths.LogFile));
        Assert.Contains("Script sample.script ran to its end", log);
        Assert.Contains("Sample finish line crossed.", log);
    }

    [Fact]
    public void AsAChildProcessTheExitCodeTellsHowTheScriptWent()
    {
        using var dir = new TempDir();
        var failing = dir.File("failing.script", "load-scene Sample\nwait 0.1\n# the counter starts at nought\nexpect-text Canvas/Counter \"Presses: 5\"\nquit\n");
        var bad = dir.File("bad.script", "wait 0.1\nwiat 2\n");
        // The three script runs share this folder one after another; Exec returns only once its
        // child has ended, so they don't overlap.
        string data = Path.Combine(dir.Path, "data");

        var ok = Exec("--headless", "--data-dir", data, "--script", SampleScript);
        Assert.True(ok.code == 0, ok.errors);

        var fail = Exec("--headless", "--data-dir", data, "--script", failing);
        Assert.Equal(1, fail.code);
        Assert.Contains("failing.script line 4", fail.errors);
        Assert.Contains("expected \"Presses: 5\", seen \"Presses: 0\"", fail.errors);

        // A misspelt command gives 2, not the 1 of a failed expectation, and the last check
        // requires that the Sample scene was not loaded for it.
        var malformed = Exec("--headless", "--data-dir", data, "--script", bad);
        Assert.Equal(2, malformed.code);
        Assert.Contains("bad.script line 2: unknown command 'wiat'", malformed.errors);
        Assert.DoesNotContain("Scene 'Sample' loaded", malformed.output);

        var flag = Exec("--headles");
        Assert.Equal(2, flag.code);
        Assert.Contains("unknown option '--headles'", flag.errors);
        Assert.Contains("Usage: Curbside", flag.errors);
    }

    [Theory]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--script", "missing.script")]
    [InlineData("--script", "")]
    public void AnUnknownSceneOrAnUnreadableScriptExitsTwo(string flag, string value)
    {
        using var dir = new TempDir();
        // Attribute values are constants and can't hold the temp path, so two of them are
        // translated here: "missing.script" becomes a file that doesn't exist in the folder, and
        // "" becomes the folder itself, which exists but can't be read as a script. A scene name
        // passes unchanged.
        string v = value == "missing.script" ? Path.Combine(dir.Path, value) : value == "" ? dir.Path : value;
        Assert.Equal(2, Program.Main(new[] { "--headless", "--data-dir", dir.Path, flag, v }));
    }

    [Theory]
    [InlineData("Level1:99", "level 99 does not exist: 'Level1' has levels 1 to 10.")]
    [InlineData("Nowhere:3", "no scene named 'Nowhere'.")]
    [InlineData("Nowhere", "no scene named 'Nowhere'.")]
    public void ABenchOfNothingSaysWhatDoesNotExist(string scene, string said)
    {
        using var dir = new TempDir();
        // A session is created even for a scene or level that doesn't exist; it is Bench that
        // refuses it and returns 2.
        var session = Program.CreateSession(Options.Parse(new[] { "--bench", scene, "--data-dir", dir.Path }, out _)!, out _)!;
        var errors = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is put back in the finally
        // block even when Bench throws.
        var old = Console.Error;
        Console.SetError(errors);
        int code;
        try { code = WindowHost.Bench(session, scene); }
        finally { Console.SetError(old); session.World.Dispose(); }
        Assert.Equal(2, code);
        // The console is the process's: tests running beside this one may write to it meanwhile.
        Assert.Contains("curbside: " + said + Environment.NewLine, errors.ToString() + Environment.NewLine, StringComparison.Ordinal);
    }

    [Fact]
    public void AStartSceneWhoseBuilderThrowsExitsTwoWithTheStackInTheLog()
    {
        using var dir = new TempDir();
        var options = Options.Parse(new[] { "--headless", "--data-dir", dir.Path, "--scene", "Sample" }, out _)!;
        var session = Program.CreateSession(options, out int code)!;
        Assert.Equal(0, code);
        int exit;
        try
        {
            session.World.Log.Console = false;
            // Takes the place of the scene's own builder, so it has to come after CreateSession
            // and before Run, which loads the start scene. Creating the session still gives code
            // 0; the failure appears only once the scene is built.
            session.World.Scenes.Register("Sample", _ => throw new InvalidDataException("the sample's track is missing"), inBuild: false);
            exit = HeadlessHost.Run(session);
        }
        finally { session.World.Dispose(); }
        Assert.Equal(2, exit);
        var log = File.ReadAllText(Path.Combine(dir.Path, DataPaths.LogFile));
        Assert.Contains("Building scene 'Sample' failed, so it is not loaded and the scene 'Empty' stays: System.IO.InvalidDataException: the sample's track is missing", log);
        Assert.Contains(" at Curbside.Desktop.Tests.ProgramRunTests.", log); // the stack, in full
        Assert.DoesNotContain("Scene 'Sample' loaded", log);
    }

    [Fact]
    public void HeadlessFramesAreASixtiethOfASecond()
    {
        using var dir = new TempDir();
        // One second at a sixtieth a frame is the 60 frames expected in the log; a step of a
        // fiftieth would make it 50.
        var script = dir.File("one-second.script", "load-scene Sample\nwait 1\n");
        Assert.Equal(0, Program.Main(new[] { "--headless", "--data-dir", dir.Path, "--script", script }));
        Assert.Contains("Script one-second.script ran to its end (60 frames).", File.ReadAllText(Path.Combine(dir.Path, DataPaths.LogFile)));
        // Every run's first line says which build wrote the lines after it.
        Assert.Contains($"Curbside {Curbside.Engine.Hosting.Platform.AppVersion} started.", File.ReadLines(Path.Combine(dir.Path, DataPaths.LogFile)).First());
    }

    /// <summary>
    /// Claims exit code 0 while never finishing, so a session that trusted the driver's code alone
    /// would wrongly report success.
    /// </summary>
    sealed class UnfinishedDriver : Curbside.Engine.Scripting.IFrameDriver
    {
        public void BeforeFrame() { }
        public void AfterFrame() { }
        public bool Finished => false;
        public int ExitCode => 0;
    }

    [Fact]
    public void AGameThatStopsBeforeItsScriptEndsExitsOne()
    {
        using var world = new Curbside.Engine.Core.World(new Curbside.Engine.Core.WorldOptions { Actions = Curbside.Game.Controls.GameActions.Set, Log = new Curbside.Engine.Core.Log { Console = false } });
        var session = new GameSession { World = world, Options = new Options(), DataDir = "", Driver = new UnfinishedDriver() };
        Assert.Equal(1, session.ExitCode);
        // Without a driver there is no script to leave unfinished, so the same world gives 0.
        Assert.Equal(0, new GameSession { World = world, Options = new Options(), DataDir = "" }.ExitCode);
    }

    [Fact]
    public void HelpExitsZero() => Assert.Equal(0, Program.Main(new[] { "--help" }));

    [Fact]
    public void TheDataDirHoldsThePreferencesTheirBackupAndTheLogDirectly()
    {
        using var dir = new TempDir();
        // Neither "nested" nor "data" exists yet, so the program has to create both levels.
        string data = Path.Combine(dir.Path, "nested", "data");
        var script = dir.File("prefs.script", "set-pref int a 1\nwait 0.05\nset-pref int a 2\nwait 0.05\nexpect-pref int a 2\n");
        var options = Options.Parse(new[] { "--headless", "--data-dir", data, "--script", script }, out _)!;

        // This session only shows which paths were chosen. Its world is disposed before
        // Program.Run opens the same folder.
        var session = Program.CreateSession(options, out _)!;
        using (session.World)
        {
            Assert.Equal(Path.Combine(data, "prefs.json"), session.World.Prefs.Path);
            Assert.Equal(Path.Combine(data, "curbside.log"), session.World.Log.FilePath);
            Assert.Equal(data, session.DataDir);
        }

        Assert.Equal(0, Program.Run(options));
        Assert.Empty(Directory.GetDirectories(data));
        Assert.True(File.Exists(Path.Combine(data, "curbside.log")));
        // The prefix test lets through prefs.json and names that extend it, such as a backup's;
        // beyond those only the log and the lock file may be there. A failure prints the path of
        // the stray file.
        foreach (var f in Directory.GetFiles(data))
            Assert.True(Path.GetFileName(f).StartsWith("prefs.json", StringComparison.Ordinal) || Path.GetFileName(f) is "curbside.log" or "curbside.lock", f);
    }
}
