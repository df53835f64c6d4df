using System.IO.Compression;
using System.Text.RegularExpressions;

namespace Curbside.Desktop.Tests;

/// <summary>Runs of the built program side by side: the same input ends the same, a replay plays back, a report is written.</summary>
public partial class ReplayProgramTests
{
    [GeneratedRegex(@"^\d\d:\d\d:\d\d\.\d{3} ")]
    private static partial Regex Stamp();

    /// <summary>The log of a run without its time stamps and the lines that name its own folder.</summary>
    static List<string> Log(string dir) =>
        File.ReadAllLines(Path.Combine(dir, DataPaths.LogFile)).Select(l => Stamp().Replace(l, ""))
            .Where(l => !l.Contains(dir, StringComparison.Ordinal)).ToList();

    [Fact]
    public async Task A_guided_level_ends_alike_in_processes_side_by_side_and_its_replay_plays_back_in_a_fresh_folder()
    {
        using var root = new TempDir();
        string script = Path.Combine(RepoPaths.Root(), "scripts", "level1-guided.script");
        // Several at once: the machine under load is where runs used to drift apart.
        var dirs = Enumerable.Range(0, 4).Select(i => Path.Combine(root.Path, "run" + i)).ToList();
        var runs = await Task.WhenAll(dirs.Select(d => Task.Run(() => ProgramRunTests.Exec("--headless", "--data-dir", d, "--script", script))));
        foreach (var r in runs) Assert.True(r.code == 0, r.errors);

        // Seeds are drawn per run; the rest of the log (frame counts, level times) is the same.
        static List<string> WithoutSeed(List<string> log) => log.Where(l => !l.Contains("seed", StringComparison.OrdinalIgnoreCase)).ToList();
        var first = WithoutSeed(Log(dirs[0]));
        Assert.Contains(first, l => l.Contains("Level 1 completed in ", StringComparison.Ordinal));
        foreach (var d in dirs.Skip(1)) Assert.Equal(first, WithoutSeed(Log(d)));

        var replay = Directory.GetFiles(Path.Combine(dirs[0], "replays"), "level1-2*.script").Single();
        var fresh = Path.Combine(root.Path, "fresh");
        var back = ProgramRunTests.Exec("--headless", "--data-dir", fresh, "--script", replay);
        Assert.True(back.code == 0, back.errors);
        var completed = first.Single(l => l.Contains("Level 1 completed in ", StringComparison.Ordinal));
        Assert.Contains(completed, Log(fresh));
        Assert.Contains("Replay played back: level complete in ", back.output, StringComparison.Ordinal);
        // The saved game ends as the recorded one did: same coins, same level unlocked.
        Assert.Equal(File.ReadAllText(Path.Combine(dirs[0], "records.json")), File.ReadAllText(Path.Combine(fresh, "records.json")));
    }

    [Fact]
    public void Report_writes_one_archive_of_the_data_folder_and_prints_its_path()
    {
        using var dir = new TempDir();
        File.WriteAllText(Path.Combine(dir.Path, "curbside.log"), "a log line\n");
        File.WriteAllText(Path.Combine(dir.Path, "prefs.json"), "{}");
        File.WriteAllText(Path.Combine(dir.Path, "settings.json"), "{}");
        Directory.CreateDirectory(Path.Combine(dir.Path, "replays"));
        File.WriteAllText(Path.Combine(dir.Path, "replays", "level2-2027-01-01-100000.script"), "# older\n");
        File.SetLastWriteTimeUtc(Path.Combine(dir.Path, "replays", "level2-2027-01-01-100000.script"), DateTime.UtcNow.AddHours(-1));
        File.WriteAllText(Path.Combine(dir.Path, "replays", "level3-2027-01-01-110000.script"), "# last\n");
        File.WriteAllText(Path.Combine(dir.Path, "replays", "level3-best.script"), "# best\n");

        var r = ProgramRunTests.Exec("--report", "--data-dir", dir.Path);
        Assert.True(r.code == 0, r.errors);
        var path = r.output.Trim();
        Assert.StartsWith(Path.Combine(dir.Path, "curbside-report-"), path, StringComparison.Ordinal);
        using var zip = ZipFile.OpenRead(path);
        Assert.Equal(new[] { "curbside.log", "prefs.json", "replays/level3-2027-01-01-110000.script", "settings.json" },
            zip.Entries.Select(e => e.FullName).Order(StringComparer.Ordinal));
        using var log = new StreamReader(zip.GetEntry("curbside.log")!.Open());
        Assert.Equal("a log line\n", log.ReadToEnd());

        var missing = ProgramRunTests.Exec("--report", "--data-dir", Path.Combine(dir.Path, "nothing-here"));
        Assert.Equal(3, missing.code);
        Assert.Contains("does not exist", missing.errors, StringComparison.Ordinal);
    }
}
