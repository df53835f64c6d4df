using System.Diagnostics;
using System.Globalization;
using System.Runtime.InteropServices;
using Curbside.Engine.Core;
using Curbside.Engine.Preferences;
using Xunit.Abstractions;

namespace Curbside.Engine.Tests;

/// <summary>
/// Kills a process that saves preferences in a tight loop, again and again, and reads the files
/// after every kill: they must always hold one complete generation, never a mix or a broken file,
/// and never an older generation than one already seen on disk.
/// </summary>
public class PrefsCrashTests
{
    const int Kills = 30;
    readonly ITestOutputHelper output;

    public PrefsCrashTests(ITestOutputHelper output) => this.output = output;

    static ProcessStartInfo ChildStart(string prefsFile)
    {
        // Run the child on the same runtime as the tests, through its dotnet host.
        string runtimeDir = RuntimeEnvironment.GetRuntimeDirectory();
        string root = Path.GetFullPath(Path.Combine(runtimeDir, "..", "..", ".."));
        string host = Path.Combine(root, OperatingSystem.IsWindows() ? "dotnet.exe" : "dotnet");
        if (!File.Exists(host)) host = "dotnet";
        var start = new ProcessStartInfo(host)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "PrefsCrashChild.dll"));
        start.ArgumentList.Add(prefsFile);
        return start;
    }

    /// <summary>Loads a file as the game would and returns its generation after checking it is whole.</summary>
    static int ReadGeneration(string file, string what)
    {
        var log = new Log { Console = false };
        var prefs = new Prefs(log, file);
        var errors = log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();
        Assert.True(errors.Length == 0, $"{what}: {string.Join(" | ", errors)}");
        int generation = prefs.GetInt(CrashState.GenerationKey);
        string? wrong = CrashState.Check(prefs, generation);
        Assert.True(wrong == null, $"{what}: {wrong}");
        return generation;
    }

    [Fact]
    public async Task KillingTheProcessWhileItSavesNeverLeavesABrokenOrMixedFile()
    {
        using var folder = new PrefsFolder();
        using var scratch = new PrefsFolder();
        var random = new Random(20261222);
        int seen = 0, tempLeftBehind = 0;
        for (int kill = 1; kill <= Kills; kill++)
        {
            using var child = Process.Start(ChildStart(folder.File))!;
            try
            {
                // Generous limits: they only turn a hang into a failure.
                string? ready = await child.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30));
                if (ready == null || !ready.StartsWith("ready ", StringComparison.Ordinal))
                    Assert.Fail($"kill {kill}: the child did not start: {ready} {await child.StandardError.ReadToEndAsync()}");
                // The child must find exactly what this test last read from the disk.
                Assert.Equal(seen, int.Parse(ready["ready ".Length..], CultureInfo.InvariantCulture));
                await Task.Delay(random.Next(1, 60));
            }
            finally
            {
                if (!child.HasExited) child.Kill();
                await child.WaitForExitAsync().WaitAsync(TimeSpan.FromSeconds(30));
            }
            string childErrors = await child.StandardError.ReadToEndAsync();
            Assert.True(childErrors.Length == 0, $"kill {kill}: the child logged errors: {childErrors}");

            if (File.Exists(folder.File + ".tmp")) tempLeftBehind++;
            int generation = ReadGeneration(folder.File, $"kill {kill}, main file");
            Assert.True(generation >= seen, $"kill {kill}: generation {generation} after {seen} had been on disk");
            seen = generation;

            // The backup is a whole generation as well, never a later one. A kill between making the
            // backup and renaming the new file over the main one leaves both at the same generation.
            if (File.Exists(folder.Backup))
            {
                File.Copy(folder.Backup, scratch.File, overwrite: true);
                int backup = ReadGeneration(scratch.File, $"kill {kill}, backup");
                Assert.True(backup <= generation, $"kill {kill}: backup generation {backup}, main {generation}");
            }
        }
        Assert.True(seen > Kills, $"the children saved only {seen} generations");
        output.WriteLine($"{Kills} kills; {seen} generations saved; {tempLeftBehind} kills left a temporary file behind.");
    }
}
