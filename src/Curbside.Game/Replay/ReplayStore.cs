using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.RegularExpressions;
using Curbside.Engine.Core;

namespace Curbside.Game.Replay;

/// <summary>
/// The replays in the data folder's <c>replays/</c>: every attempt as
/// <c>level3-2027-01-04-101500.script</c>, the last <see cref="KeepAttempts"/> of them kept, and the
/// fastest completed run of each level as <c>level3-best.script</c>. A world without a data
/// folder keeps them in memory.
/// </summary>
public sealed partial class ReplayStore
{
    public const string FolderName = "replays";
    public const int KeepAttempts = 20;

    static readonly ConditionalWeakTable<World, ReplayStore> perWorld = new();
    readonly World world;
    readonly string? dir;
    readonly Dictionary<string, string> memory = new(StringComparer.Ordinal);
    readonly List<string> order = new();

    ReplayStore(World world, string? dir) { this.world = world; this.dir = dir; }

    public static ReplayStore For(World world) => perWorld.GetValue(world, w =>
    {
        // A run that saves nothing (the data folder could not be locked) keeps its replays in memory too.
        var data = w.Prefs.Path != null && w.SavingBlocked == null ? Path.GetDirectoryName(Path.GetFullPath(w.Prefs.Path)) : null;
        return new ReplayStore(w, data != null ? Path.Combine(data, FolderName) : null);
    });

    public string? Folder => dir;

    /// <summary>The path (or, without a data folder, the name) of the last replay saved this run.</summary>
    public string? Last { get; private set; }

    [GeneratedRegex(@"^level(\d+)-(\d{4}-\d{2}-\d{2}-\d{6})(-\d+)?\.script$")]
    private static partial Regex AttemptName();

    public static string BestName(int level) => $"level{level.ToString(CultureInfo.InvariantCulture)}-best.script";

    /// <summary>Saves an attempt; a completed one faster than the level's stored best becomes the best.</summary>
    public void Save(int level, string outcome, float seconds, string text)
    {
        string stamp = DateTime.Now.ToString("yyyy-MM-dd-HHmmss", CultureInfo.InvariantCulture);
        string name = $"level{level.ToString(CultureInfo.InvariantCulture)}-{stamp}.script";
        for (int n = 2; Exists(name); n++) name = $"level{level.ToString(CultureInfo.InvariantCulture)}-{stamp}-{n.ToString(CultureInfo.InvariantCulture)}.script";
        if (!Write(name, text)) return;
        Last = dir != null ? Path.Combine(dir, name) : name;
        world.Log.Info($"Replay of level {level} ({outcome}) saved as {Last}.");
        if (outcome == "complete")
        {
            var best = Best(level);
            var bestEnd = best != null ? ReplayFile.End(best) : null;
            if (bestEnd is not { Outcome: "complete" } b || seconds < b.Seconds)
                if (Write(BestName(level), text)) world.Log.Info($"It is the best run of level {level} so far.");
        }
        Prune();
    }

    /// <summary>The text of the level's best completed run, or null.</summary>
    public string? Best(int level) => Read(BestName(level));

    /// <summary>The attempts' names, oldest first.</summary>
    public List<string> Attempts()
    {
        var names = dir != null
            ? (Directory.Exists(dir) ? Directory.GetFiles(dir).Select(Path.GetFileName).OfType<string>().ToList() : new List<string>())
            : memory.Keys.ToList();
        // By the time in the name, then (for several in one second) by when each was written.
        return names.Select(n => (Name: n, M: AttemptName().Match(n))).Where(x => x.M.Success)
            .OrderBy(x => x.M.Groups[2].Value, StringComparer.Ordinal)
            .ThenBy(x => dir != null ? File.GetLastWriteTimeUtc(Path.Combine(dir, x.Name)).Ticks : order.IndexOf(x.Name))
            .Select(x => x.Name).ToList();
    }

    void Prune()
    {
        var all = Attempts();
        for (int i = 0; i < all.Count - KeepAttempts; i++)
        {
            if (dir == null) { memory.Remove(all[i]); order.Remove(all[i]); continue; }
            try { File.Delete(Path.Combine(dir, all[i])); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { world.Log.Error($"Could not remove the old replay {all[i]}: {e.Message}"); }
        }
    }

    bool Exists(string name) => dir != null ? File.Exists(Path.Combine(dir, name)) : memory.ContainsKey(name);

    /// <summary>The text of a replay of this store, by its name or its path (as <see cref="Last"/> gives it), or null.</summary>
    public string? Read(string name)
    {
        name = Path.GetFileName(name);
        if (dir == null) return memory.TryGetValue(name, out var t) ? t : null;
        var path = Path.Combine(dir, name);
        return DataFile.TryRead(path, DataFile.LargeCap, out var bytes, out _) == FileReadStatus.Read ? System.Text.Encoding.UTF8.GetString(bytes) : null;
    }

    bool Write(string name, string text)
    {
        if (dir == null) { memory[name] = text; order.Remove(name); order.Add(name); return true; }
        try
        {
            // As every saved file: through a temporary file that follows no link, never over the read cap.
            DataFile.SaveAtomically(Path.Combine(dir, name), System.Text.Encoding.UTF8.GetBytes(text), cap: DataFile.LargeCap);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"The replay {name} could not be saved: {e.Message}");
            return false;
        }
    }
}
