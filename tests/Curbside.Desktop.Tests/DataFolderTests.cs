/*
 * Runs the game against throwaway data folders and checks what it leaves on disk, what it reports
 * and which exit code it ends with. Tests that need a second copy, a signal or changed environment
 * variables start child processes through ProgramRunTests: Start hands back a live process, Exec
 * the code and texts of a finished one. The others parse Options and call Program in the test's
 * own process, where they can read the session's log and notices directly. WaitForLine and Hashes
 * serve the test with two copies, which must first see the first copy under way and then compare
 * the folder before and after.
 */
using System.Diagnostics;
using System.Security.Cryptography;
using Curbside.Engine.Core;

namespace Curbside.Desktop.Tests;

/// <summary>The data folder as the real program meets it: one copy at a time, scratch folders for scripts, a full disk.</summary>
public class DataFolderTests
{
    /// <summary>Every file but the log, which the first copy goes on writing, and the lock, which it holds shut.</summary>
    static string Hashes(string dir) => string.Join("\n", Directory.GetFiles(dir).Where(f => !f.EndsWith(".log", StringComparison.Ordinal) && !f.EndsWith(".lock", StringComparison.Ordinal)).Order(StringComparer.Ordinal)
        .Select(f => Path.GetFileName(f) + " " + Convert.ToHexString(SHA256.HashData(File.ReadAllBytes(f)))));

    /// <summary>
    /// Polls the file every 50 ms until it holds the text. It gives up early when the owner process
    /// has ended, since the line can then no longer come, and after 60 seconds in any case.
    /// </summary>
    static void WaitForLine(string file, string text, Process owner)
    {
        var clock = Stopwatch.StartNew();
        // The owner may not have created the file yet, so a missing file counts as "not there yet"
        // rather than as an error.
        while (!(File.Exists(file) && File.ReadAllText(file).Contains(text, StringComparison.Ordinal)))
        {
            // Reading standard error to its end would block on a living process; here it has
            // exited, so the read finishes and its text explains the failure.
            if (owner.HasExited) throw new InvalidOperationException($"the first copy ended early ({owner.ExitCode}): {owner.StandardError.ReadToEnd()}");
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException($"'{text}' never appeared in {file}");
            Thread.Sleep(50);
        }
    }

    [Fact]
    public void ASecondCopyOnTheSameFolderChangesNothingAndExitsFour()
    {
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data");
        // The first copy saves something, then stays in the menu for a while.
        var hold = dir.File("hold.script", "set-pref int XPCoins 5000\nwait 100000\n");
        // Start returns while the copy is still running, which the test needs; the long wait in
        // the script keeps it alive until the finally block kills it.
        using var first = ProgramRunTests.Start(null, "--headless", "--data-dir", data, "--scene", "Sample", "--script", hold);
        try
        {
            WaitForLine(Path.Combine(data, "curbside.log"), "Scene '", first);
            Thread.Sleep(300); // past the first save
            // Taken only after the first copy has logged its scene and had time to save, or its
            // own start-up writes would look like changes made by the second copy.
            string before = Hashes(data);

            var second = ProgramRunTests.Exec("--headless", "--data-dir", data, "--scene", "Main Menu");
            Assert.Equal(Program.ExitFolderInUse, second.code);
            Assert.Contains("another copy of the game is already running on the data folder " + data, second.errors);
            Assert.Equal(before, Hashes(data)); // not a byte written: prefs, settings
            // Hashes leaves the log out, so the log gets a check of its own: the second copy's
            // refusal must not end up in the first copy's log.
            Assert.DoesNotContain("cannot start", File.ReadAllText(Path.Combine(data, "curbside.log")));
            Assert.False(first.HasExited);
        }
        finally
        {
            // Killed outright: the operating system drops the lock with the process.
            first.Kill(entireProcessTree: true);
            // Kill does not wait for the process to be gone. Without this wait the next run could
            // still find the folder locked.
            first.WaitForExit();
        }
        // An unknown scene makes a quick probe of the lock: exit code 2 with the scene's name in
        // the error, instead of ExitFolderInUse, shows that the run got past the lock the dead
        // process had held.
        var next = ProgramRunTests.Exec("--headless", "--data-dir", data, "--scene", "Nope");
        Assert.Equal(2, next.code);
        Assert.Contains("No scene is named 'Nope'", next.errors);
    }

    [Fact]
    public void AScriptWithoutADataFolderRunsOnAScratchFolderOfItsOwn()
    {
        using var dir = new TempDir();
        var home = Path.Combine(dir.Path, "home");
        Directory.CreateDirectory(home);
        // The home and both XDG folders all lead into the empty temporary home, so a save or
        // setting written to the player's usual places would show up there.
        var env = new Dictionary<string, string>
        {
            ["HOME"] = home,
            ["XDG_DATA_HOME"] = Path.Combine(home, "data"),
            ["XDG_CONFIG_HOME"] = Path.Combine(home, "config"),
        };
        var script = dir.File("coins.script", "set-pref int XPCoins 1\nwait 0.1\nexpect-pref int XPCoins 1\n");

        var run = ProgramRunTests.Exec(env, "--headless", "--script", script);

        Assert.True(run.code == 0, run.errors);
        string first = run.output.Split('\n')[0];
        Assert.Contains("Scripted run without --data-dir", first);
        // Cuts the scratch folder out of the message, from the temp path up to the next comma:
        // "... /tmp/abc, ..." gives "/tmp/abc". A line that names no temp path makes the range
        // throw, which fails the test too.
        string folder = first[(first.IndexOf(Path.GetTempPath(), StringComparison.Ordinal))..].Split(',')[0];
        Assert.False(Directory.Exists(folder), folder + " was left behind");
        Assert.Empty(Directory.GetFileSystemEntries(home)); // the player's saves and settings are not touched
    }

    /// <summary>
    /// Process.Kill sends SIGKILL on Linux, which a program cannot handle, so the catchable signals
    /// have to go through libc. It returns 0 when the signal was sent.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM
    [InlineData(1)]  // SIGHUP
    [InlineData(2)]  // SIGINT
    public async Task ASignalEndsARunAsTheGameEndsItself(int signal)
    {
        // On other systems the test returns here and counts as passed.
        if (!OperatingSystem.IsLinux()) return;
        using var dir = new TempDir();
        var env = new Dictionary<string, string> { ["HOME"] = dir.Path, ["XDG_DATA_HOME"] = "", ["XDG_CONFIG_HOME"] = "" };
        var hold = dir.File("hold.script", "set-pref int XPCoins 1\nwait 100000\n");
        using var run = ProgramRunTests.Start(env, "--headless", "--script", hold);
        string first = (await run.StandardOutput.ReadLineAsync())!;
        string folder = first[first.IndexOf(Path.GetTempPath(), StringComparison.Ordinal)..].Split(',')[0];
        string? line;
        // Reads on until the scene is announced, so the signal reaches a game that is running and
        // not one still starting. The loop also ends when the output does, in which case the
        // checks below fail.
        while ((line = await run.StandardOutput.ReadLineAsync()) != null && !line.Contains("Scene '", StringComparison.Ordinal)) { }
        Assert.True(Directory.Exists(folder));

        Assert.Equal(0, kill(run.Id, signal));
        // Reading starts before the wait: a child that filled the output pipe with nobody reading
        // it would block and never exit.
        var rest = run.StandardOutput.ReadToEndAsync();
        Assert.True(run.WaitForExit(30_000), "the run did not end");
        Assert.Equal(1, run.ExitCode); // the script did not run to its end
        Assert.Contains("Interrupted.", await rest);
        Assert.False(Directory.Exists(folder), folder + " was left behind");
    }

    [Fact]
    public void ABenchWithoutADataFolderRunsOnAScratchFolderOfItsOwn()
    {
        var options = Options.Parse(new[] { "--bench", "Sample" }, out _)!;
        var session = Program.CreateSession(options, out int code)!;
        // Kept before the world is disposed, because disposing it is what should remove the
        // folder.
        string data = session.DataDir;
        session.World.Dispose();
        Assert.Equal(0, code);
        Assert.StartsWith(Path.Combine(Path.GetTempPath(), "curbside-bench-"), data);
        Assert.False(Directory.Exists(data), data + " was left behind");
    }

    [Fact]
    public void WithoutAnAbsoluteHomeTheGameRefusesRatherThanSavingInTheCurrentFolder()
    {
        if (!OperatingSystem.IsLinux()) return;
        // A relative HOME and empty XDG variables leave no absolute path to save under.
        var env = new Dictionary<string, string> { ["HOME"] = "relative/home", ["XDG_DATA_HOME"] = "", ["XDG_CONFIG_HOME"] = "" };
        // The listing is sorted because the file system promises no order; otherwise the same
        // entries could compare as different.
        string before = string.Join(",", Directory.GetFileSystemEntries(Environment.CurrentDirectory).Order(StringComparer.Ordinal));
        var run = ProgramRunTests.Exec(env, "--headless", "--scene", "Nope");
        // An unknown scene ends with 2 as well, so the code alone proves little; the message
        // checked next tells the two refusals apart.
        Assert.Equal(2, run.code);
        Assert.Contains("there is no home folder to keep the saved game in", run.errors);
        Assert.Equal(before, string.Join(",", Directory.GetFileSystemEntries(Environment.CurrentDirectory).Order(StringComparer.Ordinal)));
    }

    [SkippableFact]
    public void AFullDiskNeitherAbortsTheExitNorChangesItsCode()
    {
        // Without the device the test is reported as skipped, not passed.
        Skip.IfNot(File.Exists("/dev/full"), "needs /dev/full");
        using var dir = new TempDir();
        // Every write to the log fails as on a full disk.
        File.CreateSymbolicLink(Path.Combine(dir.Path, "curbside.log"), "/dev/full");

        var nope = ProgramRunTests.Exec("--headless", "--data-dir", dir.Path, "--scene", "Nope");
        // 2 is the code for the unknown scene, so the log that cannot be written has not replaced
        // it with another.
        Assert.Equal(2, nope.code);
        // A link at the log's name is not followed: the log goes to the console from the start.
        Assert.Single(nope.errors.Split('\n'), l => l.Contains("is a link, not a regular file); the log goes to the console only"));
        Assert.DoesNotContain("Unhandled exception", nope.errors);

        var script = dir.File("ok.script", "wait 0.1\nquit\n");
        // The same folder and link again, now with a run that ends normally: the failing log must
        // not turn its 0 into an error either.
        var ok = ProgramRunTests.Exec("--headless", "--data-dir", dir.Path, "--script", script);
        Assert.True(ok.code == 0, ok.errors);
    }

    [Fact]
    public void AFolderWhereTheLogShouldBeIsReportedAsThatAndTheGameStillSaves()
    {
        using var dir = new TempDir();
        // A folder under the log's name makes opening the log fail while the rest of the data
        // folder stays usable.
        Directory.CreateDirectory(Path.Combine(dir.Path, DataPaths.LogFile));
        var script = dir.File("coins.script", "set-pref int XPCoins 7\nwait 0.1\n");
        var options = Options.Parse(new[] { "--headless", "--data-dir", dir.Path, "--script", script }, out _)!;
        var session = Program.CreateSession(options, out _)!;
        // The log is held in a variable and searched in memory, as this run can have no log file
        // to read.
        var log = session.World.Log;
        session.World.Dispose();
        Assert.True(log.Contains($"The log file {Path.Combine(dir.Path, DataPaths.LogFile)} cannot be opened ({Path.Combine(dir.Path, DataPaths.LogFile)} is a folder, not a file); the log goes to the console only.", LogLevel.Error));
        // Only the log is affected, so the player must not be told that saving is off.
        Assert.False(log.Contains("will not be saved"));

        // The first session was disposed above, so the two runs use the folder one after the other
        // and do not compete for it.
        Assert.Equal(0, Program.Run(options));
        Assert.Contains("\"XPCoins\": 7", File.ReadAllText(Path.Combine(dir.Path, DataPaths.PrefsFile)));
    }

    /// <summary>
    /// Each row puts one kind of obstacle at the lock's or the log's path. A folder in the log's
    /// place is covered by the test above.
    /// </summary>
    [Theory]
    [InlineData(DataFolderLock.FileName, "named pipe")]
    [InlineData(DataFolderLock.FileName, "link to a file elsewhere")]
    [InlineData(DataFolderLock.FileName, "dangling link")]
    [InlineData(DataFolderLock.FileName, "folder")]
    [InlineData(DataPaths.LogFile, "named pipe")]
    [InlineData(DataPaths.LogFile, "link to a file elsewhere")]
    [InlineData(DataPaths.LogFile, "dangling link")]
    public async Task WhatStandsAtTheLockOrTheLogIsNeverWrittenThrough(string name, string what)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes and links as Linux makes them
        using var dir = new TempDir();
        string data = Path.Combine(dir.Path, "data"), path = Path.Combine(data, name), victim = dir.File("victim.txt", "not the game's");
        Directory.CreateDirectory(data);
        switch (what)
        {
            // Opening a named pipe with nobody at its other end can block for good, which is why
            // the run below has a time limit.
            case "named pipe": Process.Start("mkfifo", path).WaitForExit(); break;
            case "link to a file elsewhere": File.CreateSymbolicLink(path, victim); break;
            // Opening this link for writing would create made.txt outside the data folder, so that
            // file's absence is checked later.
            case "dangling link": File.CreateSymbolicLink(path, Path.Combine(dir.Path, "made.txt")); break;
            default: Directory.CreateDirectory(path); break;
        }
        var script = dir.File("coins.script", "set-pref int XPCoins 7\nwait 0.1\n");
        var options = Options.Parse(new[] { "--headless", "--data-dir", data, "--script", script }, out _)!;

        // The start runs on another thread so that a hang can be noticed: WhenAny returns
        // whichever ends first, the run or the 60 second delay.
        var run = Task.Run(() =>
        {
            var session = Program.CreateSession(options, out _)!;
            var notices = session.World.Notices.Take();
            int code = Program.Play(session, () => HeadlessHost.Run(session));
            return (code, notices, session.World.Log);
        });
        Assert.True(await Task.WhenAny(run, Task.Delay(TimeSpan.FromSeconds(60))) == run, "the start hung");
        // The task has already finished here; awaiting it hands over the results or rethrows what
        // the run threw.
        var (code, notices, log) = await run;

        Assert.Equal(0, code);
        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.False(File.Exists(Path.Combine(dir.Path, "made.txt")));
        if (name == DataFolderLock.FileName)
        {
            // Without the lock the run plays on, saving nothing, and says so on screen.
            Assert.True(log.Contains("this run plays without saving", LogLevel.Error));
            Assert.Contains(World.NotSavingNotice, notices);
            // The script did set XPCoins, so a missing preferences file shows that nothing was
            // saved without the lock.
            Assert.False(File.Exists(Path.Combine(data, DataPaths.PrefsFile)));
        }
        else
        {
            // A blocked log costs only the log: the lock was free, so the preferences must have
            // been written.
            Assert.True(log.Contains("the log goes to the console only", LogLevel.Error));
            Assert.Contains("\"XPCoins\": 7", File.ReadAllText(Path.Combine(data, DataPaths.PrefsFile)));
        }
    }

    [Fact]
    public void EveryShippedScriptShowsItsCommandWithADataFolder()
    {
        foreach (var file in Directory.GetFiles(Path.Combine(RepoPaths.Root(), "scripts"), "*.script"))
        {
            // Takes the unbroken run of lines starting with # at the top; a command shown further
            // down, after the first other line, does not count.
            string header = string.Join("\n", File.ReadLines(file).TakeWhile(l => l.StartsWith('#')));
            Assert.True(header.Contains("--data-dir", StringComparison.Ordinal) && header.Contains("--script scripts/" + Path.GetFileName(file), StringComparison.Ordinal),
                $"{Path.GetFileName(file)}: its opening comment should show the whole command, --data-dir included");
        }
    }
}
