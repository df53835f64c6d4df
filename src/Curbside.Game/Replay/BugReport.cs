using System.Globalization;
using System.IO.Compression;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game.Records;

namespace Curbside.Game.Replay;

/// <summary>
/// A bug report: one zip archive in the data folder with the log, the player's settings, the
/// saved preferences (and their backup), the level records and the last replay, for a player to
/// attach to a report. Files that are not there are left out; nothing in the folder is changed.
/// </summary>
public static class BugReport
{
    /// <summary>Writes the archive for the data folder <paramref name="dataDir"/>; returns its path.</summary>
    public static string Write(string dataDir, string? settingsPath, DateTime now)
    {
        string name = "curbside-report-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture) + ".zip";
        string path = Path.Combine(dataDir, name);
        for (int n = 2; File.Exists(path); n++) path = Path.Combine(dataDir, Path.GetFileNameWithoutExtension(name) + "-" + n.ToString(CultureInfo.InvariantCulture) + ".zip");
        var files = new List<(string Path, string Entry)>();
        void Add(string? file, string? entry = null)
        {
            if (file != null && File.Exists(file)) files.Add((file, entry ?? Path.GetFileName(file)));
        }
        Add(Path.Combine(dataDir, "curbside.log"));
        Add(settingsPath);
        Add(Path.Combine(dataDir, "prefs.json"));
        Add(Path.Combine(dataDir, "prefs.json.bak"));
        Add(Path.Combine(dataDir, LevelRecords.FileName));
        if (LastReplay(Path.Combine(dataDir, ReplayStore.FolderName)) is { } replay) Add(replay, ReplayStore.FolderName + "/" + Path.GetFileName(replay));

        string temp = path + ".tmp";
        using (var zip = ZipFile.Open(temp, ZipArchiveMode.Create))
        {
            foreach (var (file, entry) in files)
            {
                // The log is open for writing while the game runs: read it shared.
                using var source = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
                using var target = zip.CreateEntry(entry, CompressionLevel.Optimal).Open();
                source.CopyTo(target);
            }
        }
        File.Move(temp, path);
        return path;
    }

    /// <summary>The newest attempt in a replays folder, or null.</summary>
    public static string? LastReplay(string folder)
    {
        if (!Directory.Exists(folder)) return null;
        return new DirectoryInfo(folder).GetFiles("level*.script")
            .Where(f => !f.Name.EndsWith("-best.script", StringComparison.Ordinal))
            .OrderBy(f => f.LastWriteTimeUtc).LastOrDefault()?.FullName;
    }

    /// <summary>Writes the report of the world's data folder and logs where; null (with the reason logged) when it cannot.</summary>
    public static string? WriteFor(World world)
    {
        var prefs = world.Prefs.Path;
        if (prefs == null) { world.Log.Error("No bug report: this run keeps no data folder."); return null; }
        try
        {
            var path = Write(Path.GetDirectoryName(Path.GetFullPath(prefs))!, world.Settings.Path, DateTime.Now);
            world.Log.Info($"Bug report written to {path}");
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            world.Log.Error($"The bug report could not be written: {e.Message}");
            return null;
        }
    }
}

/// <summary>The about dialog's REPORT button: writes a bug report and shows where it went.</summary>
public class BugReportButton : Behaviour
{
    public Text? Result;

    public void writeReport()
    {
        var path = BugReport.WriteFor(World);
        if (Result != null) Result.Value = path != null ? "Report saved: " + path : "The report could not be saved (see the log).";
    }
}
