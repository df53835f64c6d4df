/*
 * Puts pipes, devices, folders, links, huge files and damaged bytes where the saved game, settings
 * and scripts are read, then checks what the loaders give back and what is left on disk.
 * MakeBadFile's result picks which assertions apply, Describe records the path before and after,
 * and WithinSeconds turns a read that never ends into a failure. The tests of where a save lands
 * run off the SavedFiles table, whose Open delegate loads a file and hands back a change-and-save
 * step, so Prefs and PlayerSettings share one test body. One test swaps the static DataFile.Open
 * and has to restore it before going on.
 */
using System.Diagnostics;
using Curbside.Engine.Core;
using Curbside.Engine.Preferences;
using Curbside.Engine.Scripting;
using Curbside.Engine.Settings;
using Curbside.Game.Controls;

namespace Curbside.Engine.Tests;

/// <summary>
/// Files that are there but cannot be read (a pipe, a device, a folder, a huge file, a link to
/// nothing) against files whose content is damaged: only the second kind is set aside.
/// </summary>
public class UnreadableFileTests
{
    /// <summary>Puts one kind of bad file at <paramref name="path"/>; true when it counts as unreadable rather than damaged.</summary>
    internal static bool MakeBadFile(string kind, string path)
    {
        switch (kind)
        {
            case "sparse 3 GB":
                // SetLength extends the file without writing its content, so this is quick. 3L <<
                // 30 is 3,221,225,472 bytes, more than one byte array can hold; without the L the
                // shift would overflow int to a negative length.
                using (var f = new FileStream(path, FileMode.CreateNew)) f.SetLength(3L << 30);
                return true;
            // The device reports no length yet never runs out of bytes, so a size check alone
            // would let an endless read through.
            case "link to /dev/zero": File.CreateSymbolicLink(path, "/dev/zero"); return true;
            case "named pipe":
                // Waiting for mkfifo to exit makes sure the pipe is there before the caller
                // describes or loads it. Opening a pipe to read blocks until something opens it to
                // write, and here nothing does.
                Process.Start("mkfifo", path).WaitForExit();
                return true;
            case "folder": Directory.CreateDirectory(path); return true;
            // The ".gone" target is not created, so the link is an entry in the folder while
            // opening it finds no file.
            case "dangling link": File.CreateSymbolicLink(path, path + ".gone"); return true;
            case "garbage": File.WriteAllBytes(path, new byte[] { 0x00, 0xFF, 0x7B, 0x22, 0xC3 }); return false;
            // A file of zero length opens and reads without error, so it counts as damaged content
            // and not as unreadable.
            case "empty": File.WriteAllBytes(path, Array.Empty<byte>()); return false;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>
    /// Each string has to match a case label in MakeBadFile exactly; one without a case fails its
    /// tests with the ArgumentException.
    /// </summary>
    public static TheoryData<string> Kinds() => new()
    {
        "sparse 3 GB", "link to /dev/zero", "named pipe", "folder", "dangling link", "garbage", "empty",
    };

    /// <summary>What is at the path, for comparing before and after: the link target, the kind, the size.</summary>
    static string Describe(string path)
    {
        var info = new FileInfo(path);
        // Directory.Exists follows links, so the LinkTarget test keeps a link to a folder from
        // being described as a folder.
        if (Directory.Exists(path) && info.LinkTarget == null) return "folder";
        // Length throws when there is no file, so it is asked only of an existing file that is not
        // a link; everything else shows -1. The sparse file starts "- 3221225472", a dangling link
        // starts with its target and -1.
        return $"{info.LinkTarget ?? "-"} {(info.Exists && info.LinkTarget == null ? info.Length : -1)} {(info.Exists ? info.Attributes : 0)}";
    }

    /// <summary>
    /// Runs the load on another thread, because a read blocked on a pipe cannot be stopped from
    /// here: after 20 seconds the test fails and that thread is left behind. An exception inside
    /// load comes out of Wait wrapped in an AggregateException.
    /// </summary>
    static T WithinSeconds<T>(Func<T> load)
    {
        var task = Task.Run(load);
        Assert.True(task.Wait(TimeSpan.FromSeconds(20)), "reading the file hung");
        return task.Result;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheSavedGameIsSetAsideOnlyWhenItsContentIsDamaged(string kind)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes, devices and links as Linux makes them
        using var folder = new PrefsFolder();
        // Only the backup holds 5000, so reading 5000 later proves the value came from there.
        File.WriteAllBytes(folder.Backup, Prefs.Serialize(new Dictionary<string, PrefValue> { ["XPCoins"] = PrefValue.Of(5000) }));
        bool unreadable = MakeBadFile(kind, folder.File);
        string before = Describe(folder.File);
        var notices = new PlayerNotices();

        var prefs = WithinSeconds(() => new Prefs(folder.Log, folder.File, notices));

        Assert.Equal(5000, prefs.GetInt("XPCoins")); // the backup is read either way
        prefs.SetInt("XPCoins", 5500);
        prefs.FlushIfDirty();
        // The result of the explicit flush is what the branches check. The load and both flushes
        // together may leave just one notice, which Assert.Single enforces.
        bool saved = prefs.FlushNow();
        string notice = Assert.Single(notices.Take());
        if (unreadable)
        {
            Assert.Equal(before, Describe(folder.File)); // left where it is, untouched
            Assert.Empty(folder.Others());
            Assert.False(saved);
            Assert.NotNull(prefs.SaveBlocked);
            Assert.Equal(Prefs.UnreadableNotice, notice);
            Assert.Contains(folder.Errors(), e => e.Contains("left as it is and nothing is saved"));
            // The backup must still say 5000, not the 5500 set above. If it no longer parses, -1
            // makes the comparison fail.
            Assert.Equal(5000, Prefs.TryParse(File.ReadAllBytes(folder.Backup), out var b, out _) ? b["XPCoins"].Int : -1);
        }
        else
        {
            // The damaged file was moved to a name built from its own, which freed the path for
            // the save to succeed.
            Assert.StartsWith(folder.File + ".corrupt-", Assert.Single(folder.Others()));
            Assert.True(saved);
            Assert.Equal(Prefs.RecoveredNotice, notice);
        }
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void ABadBackupBesideAMissingSavedGameIsTreatedTheSameWay(string kind)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes, devices and links as Linux makes them
        using var folder = new PrefsFolder();
        bool unreadable = MakeBadFile(kind, folder.Backup);
        string before = Describe(folder.Backup);

        var prefs = WithinSeconds(() => new Prefs(folder.Log, folder.File));
        prefs.SetInt("XPCoins", 10);

        // An unreadable backup blocks saving even though the saved game's own path is free; a
        // damaged one is moved aside and the save goes ahead.
        Assert.Equal(!unreadable, prefs.FlushNow());
        if (unreadable)
        {
            Assert.Equal(before, Describe(folder.Backup));
            Assert.False(File.Exists(folder.File));
        }
        else Assert.StartsWith(folder.Backup + ".corrupt-", Assert.Single(folder.Others()));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void TheSettingsAreSetAsideOnlyWhenTheirContentIsDamaged(string kind)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes, devices and links as Linux makes them
        using var folder = new PrefsFolder();
        string path = Path.Combine(folder.Dir, PlayerSettings.FileName);
        bool unreadable = MakeBadFile(kind, path);
        string before = Describe(path);

        var settings = WithinSeconds(() => PlayerSettings.Load(path, GameActions.Set, folder.Log));
        settings.ShowFps = true;
        bool saved = settings.Save(folder.Log);

        // Save is refused on the object whose load could not read the file, so the ShowFps change
        // does not replace what stands there.
        Assert.Equal(!unreadable, saved);
        if (unreadable) Assert.Equal(before, Describe(path));
        else Assert.Single(Directory.GetFiles(folder.Dir, PlayerSettings.FileName + ".damaged-*"));
    }

    [Fact]
    public void AValidFileThatCannotBeOpenedIsLeftAloneAndNeverOverwritten()
    {
        using var folder = new PrefsFolder();
        byte[] good = Prefs.Serialize(new Dictionary<string, PrefValue> { ["XPCoins"] = PrefValue.Of(5000) });
        File.WriteAllBytes(folder.File, good);
        // DataFile.Open is static, so the replacement acts on everything that opens through it: it
        // refuses only this test's path and passes others to the saved delegate. The finally block
        // restores it even if the constructor throws.
        var open = DataFile.Open;
        DataFile.Open = p => p == folder.File ? throw new UnauthorizedAccessException($"Access to the path '{p}' is denied.") : open(p);
        Prefs prefs;
        try { prefs = new Prefs(folder.Log, folder.File); }
        finally { DataFile.Open = open; }

        prefs.SetInt("XPCoins", 0);
        // Opening works again by now, so the refusal has to come from the failed load being
        // remembered. Repeated flushes must not wear it down.
        for (int i = 0; i < 3; i++) prefs.FlushIfDirty();
        Assert.False(prefs.FlushNow());
        Assert.Equal(good, File.ReadAllBytes(folder.File));
        Assert.Empty(folder.Others());
        Assert.False(File.Exists(folder.Backup));
        Assert.Contains(folder.Errors(), e => e.Contains("Access to the path") && e.Contains("is denied"));
    }

    [Fact]
    public void AScriptMustBeARegularFileUnderTheCap()
    {
        if (!OperatingSystem.IsLinux()) return; // pipes, devices and links as Linux makes them
        using var folder = new PrefsFolder();
        using var world = new World(new WorldOptions { Log = folder.Log });
        int n = 0;
        foreach (var kind in new[] { "named pipe", "link to /dev/zero", "sparse 3 GB", "folder" })
        {
            // The counter gives each kind its own path, bad0.script to bad3.script, since a link
            // or pipe cannot be made over an existing entry.
            string path = Path.Combine(folder.Dir, $"bad{n++}.script");
            MakeBadFile(kind, path);
            // The exception is recorded inside the delegate, so the task ends normally and e is
            // the exception itself, not an AggregateException.
            var e = WithinSeconds(() => Record.Exception(() => ScriptRunner.FromFile(world, path)));
            // IsType wants the exact type, so a derived FileNotFoundException would fail here;
            // that one is kept for the missing script below.
            Assert.IsType<IOException>(e);
        }
        Assert.IsType<FileNotFoundException>(Record.Exception(() => ScriptRunner.FromFile(world, Path.Combine(folder.Dir, "none.script"))));
    }

    [Fact]
    public void AScriptWithAByteOrderMarkReads()
    {
        using var folder = new PrefsFolder();
        using var world = new World(new WorldOptions { Log = folder.Log });
        string path = Path.Combine(folder.Dir, "bom.script");
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. "wait 0.1\nquit\n"u8]);
        Assert.Equal("wait", ScriptRunner.FromFile(world, path).Lines[0].Command);
    }

    [Fact]
    public void ALeftoverTemporaryFileIsRemovedWhenTheSavedGameLoads()
    {
        using var folder = new PrefsFolder();
        // The JSON stops in the middle of a key, like a write that was cut short. No saved game
        // stands beside it, and the constructor alone must clear it away.
        File.WriteAllText(folder.File + ".tmp", "{\"format\": 1, \"ints\": {\"XP");
        _ = new Prefs(folder.Log, folder.File);
        Assert.Empty(folder.Others());
    }

    [Fact]
    public void AFailedSaveTellsThePlayerOncePerRun()
    {
        using var folder = new PrefsFolder();
        var notices = new PlayerNotices();
        var prefs = new Prefs(folder.Log, folder.File, notices);
        Assert.Equal(0, notices.Count); // a first run is nothing to tell
        Directory.CreateDirectory(folder.File + ".tmp"); // every save fails, even for root
        // Five changes and five failed saves must add up to the single notice checked below.
        for (int i = 0; i < 5; i++) { prefs.SetInt("Coins", i); Assert.False(prefs.FlushNow()); }
        Assert.Equal(new[] { Prefs.InTheWayNotice("prefs.json.tmp") }, notices.Take()); // says what is in the way
        Assert.Equal(0, notices.Count);
    }

    // ---- what stands at or beside a saved file ---------------------------------------------------

    /// <summary>One of the files the game saves: its good content, and a load followed by one change saved.</summary>
    sealed record SavedFile(string Name, string AsideTag, byte[] Good, byte[] Newer, Func<string, Log, PlayerNotices, (bool Loaded, Func<bool> ChangeAndSave)> Open);

    /// <summary>
    /// Good holds a value that Loaded looks for, and Newer is marked format 2 and must be refused.
    /// The second part of Open's result changes and saves the same loaded object, so a block set
    /// during loading still counts.
    /// </summary>
    static readonly SavedFile[] SavedFiles =
    {
        new("prefs.json", "corrupt",
            Prefs.Serialize(new Dictionary<string, PrefValue> { ["XPCoins"] = PrefValue.Of(5000) }),
            "{\"format\": 2, \"ints\": {\"XPCoins\": 9}, \"vehicles\": {}}"u8.ToArray(),
            (path, log, notices) =>
            {
                var prefs = new Prefs(log, path, notices);
                // 5000 appears only in Good, as Newer has 9. Saving 6000 makes the written bytes
                // differ from Good, which the test compares.
                return (prefs.GetInt("XPCoins") == 5000, () => { prefs.SetInt("XPCoins", 6000); return prefs.FlushNow(); });
            }),
        new(PlayerSettings.FileName, "damaged",
            System.Text.Encoding.UTF8.GetBytes(new PlayerSettings { ShowFps = true }.Normalize(GameActions.Set).ToJson()),
            "{\"Format\": 2, \"ShowFps\": true, \"HudLayout\": \"compact\"}"u8.ToArray(),
            (path, log, notices) =>
            {
                var settings = PlayerSettings.Load(path, GameActions.Set, log, notices);
                // Newer also has ShowFps true, so Loaded being false shows that its values were
                // not taken over.
                return (settings.ShowFps, () => { settings.ShowMinimap = false; return settings.Save(log); });
            }),
    };

    public static TheoryData<string, string> SavedFileCases()
    {
        // Two files times six situations give twelve cases. Rows carry the file's name because a
        // public test method cannot take the private SavedFile type.
        var data = new TheoryData<string, string>();
        foreach (var file in SavedFiles)
            foreach (var what in new[] { "a link to a file elsewhere", "a link planted at the temporary name", "a dangling link planted at the temporary name", "a byte-order mark", "a newer format", "the aside name taken" })
                data.Add(file.Name, what);
        return data;
    }

    [Theory]
    [MemberData(nameof(SavedFileCases))]
    public void ASaveGoesOnlyWhereItBelongs(string name, string what)
    {
        if (!OperatingSystem.IsLinux()) return; // links as Linux makes them
        var file = SavedFiles.Single(f => f.Name == name);
        using var folder = new PrefsFolder();
        using var outside = new PrefsFolder();
        // The victim and the link target live in a second folder, so a write that escapes the
        // game's folder shows up there.
        string path = Path.Combine(folder.Dir, name), victim = Path.Combine(outside.Dir, "victim.txt"), elsewhere = Path.Combine(outside.Dir, name);
        File.WriteAllText(victim, "not the game's");
        var notices = new PlayerNotices();
        string[] taken = [];
        switch (what)
        {
            case "a link to a file elsewhere":
                File.WriteAllBytes(elsewhere, file.Good);
                File.CreateSymbolicLink(path, elsewhere);
                break;
            case "a link planted at the temporary name":
                File.WriteAllBytes(path, file.Good);
                // A save that opened the temporary name and followed the link would overwrite the
                // victim.
                File.CreateSymbolicLink(path + ".tmp", victim);
                break;
            case "a dangling link planted at the temporary name":
                File.WriteAllBytes(path, file.Good);
                // Here following the link would create made.txt, which must not exist afterwards.
                File.CreateSymbolicLink(path + ".tmp", Path.Combine(outside.Dir, "made.txt"));
                break;
            case "a byte-order mark":
                File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. file.Good]);
                break;
            case "a newer format":
                File.WriteAllBytes(path, file.Newer);
                // The backup is made newer as well, so Prefs has no older copy to fall back on.
                if (name == "prefs.json") File.WriteAllBytes(path + ".bak", file.Newer);
                break;
            case "the aside name taken":
                File.WriteAllBytes(path, [0x00, 0xFF, 0x7B]);
                // The names of this second and the next are taken: a folder, and a file of the player's.
                var now = DateTime.UtcNow;
                // Two seconds are covered because loading may start in the next one: set up at
                // 12:00:00.9 and loaded at 12:00:01.1, only the second name collides.
                taken = [$"{path}.{file.AsideTag}-{now:yyyyMMdd-HHmmss}", $"{path}.{file.AsideTag}-{now.AddSeconds(1):yyyyMMdd-HHmmss}"];
                Directory.CreateDirectory(taken[0]);
                File.WriteAllText(taken[1], "not the game's");
                break;
        }

        var (loaded, changeAndSave) = file.Open(path, folder.Log, notices);
        bool saved = changeAndSave();

        Assert.Equal("not the game's", File.ReadAllText(victim));
        Assert.False(File.Exists(Path.Combine(outside.Dir, "made.txt")));
        switch (what)
        {
            case "a link to a file elsewhere":
                Assert.True(loaded && saved);
                // Renaming a new file over path would replace the link with a plain file, and
                // LinkTarget would then be null.
                Assert.Equal(elsewhere, new FileInfo(path).LinkTarget); // still the link, and the save went through it
                Assert.NotEqual(file.Good, File.ReadAllBytes(elsewhere));
                Assert.Empty(Directory.GetFiles(outside.Dir, "*.tmp"));
                break;
            case "a newer format":
                Assert.False(loaded || saved);
                Assert.Equal(file.Newer, File.ReadAllBytes(path));
                if (name == "prefs.json") Assert.Equal(file.Newer, File.ReadAllBytes(path + ".bak"));
                // Apart from a backup, only the file itself may remain: no aside copy and no
                // temporary file.
                Assert.Equal([path], Directory.GetFileSystemEntries(folder.Dir).Where(f => !f.EndsWith(".bak", StringComparison.Ordinal)));
                Assert.Contains(notices.Take(), n => n.Contains("newer version", StringComparison.Ordinal));
                break;
            case "the aside name taken":
                Assert.True(saved);
                Assert.Empty(Directory.GetFileSystemEntries(taken[0]));
                Assert.Equal("not the game's", File.ReadAllText(taken[1]));
                // The damaged bytes must survive under a third name. GetFiles leaves out the
                // folder, and the player's file holds other bytes, so neither can satisfy this.
                Assert.Contains(Directory.GetFiles(folder.Dir, name + "." + file.AsideTag + "-*"), f => File.ReadAllBytes(f) is [0x00, 0xFF, 0x7B]);
                break;
            // Covers both links at the temporary name and the byte-order mark: the good content
            // loads and an ordinary save replaces it.
            default:
                Assert.True(loaded && saved);
                Assert.NotEqual(file.Good, File.ReadAllBytes(path));
                Assert.Empty(Directory.GetFiles(folder.Dir, name + ".*-*")); // nothing was taken for damage
                break;
        }
    }
}
