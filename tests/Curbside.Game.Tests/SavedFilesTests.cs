/*
 * Checks how level records and preferences cope with files that are damaged, unreadable, from a
 * newer format or linked elsewhere. Each test writes its file into a temporary folder first, then
 * builds a World whose prefs path points there, so that loading meets the bad content. Outcomes
 * are read from the loaded records, the log, the world's notices and what remains on disk. The
 * tests share the GameStatics collection, so xUnit does not run them in parallel with others of
 * that collection.
 */
using System.Diagnostics;
using Curbside.Content;
using Curbside.Engine.Core;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;
using Curbside.Game.Controls;
using Curbside.Game.Records;

namespace Curbside.Game.Tests;

/// <summary>The level records file against hostile content, and the menu's notice about the saved files.</summary>
[Collection(GameStatics.Name)]
public class SavedFilesTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test case, so the fresh GUID keeps one case's files
    /// out of the next.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-saved-" + Guid.NewGuid().ToString("N"));

    public SavedFilesTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// An IOException during clean-up is swallowed so that a leftover folder cannot turn a passing
    /// test into a failing one.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    /// <summary>
    /// The world is given only the path of prefs.json, so these tests rely on the records file
    /// being looked for in the same folder.
    /// </summary>
    string Records => Path.Combine(dir, LevelRecords.FileName);

    World NewWorld(Log? log = null) =>
        new(new WorldOptions { Actions = GameActions.Set, PrefsPath = Path.Combine(dir, "prefs.json"), Log = log ?? new Log { Console = false } });

    [Fact]
    public void Out_of_range_records_are_dropped_and_the_rest_kept()
    {
        // Only levels 1 and 10 are valid. The other eight each break one rule: 3e38 still fits a
        // float but is refused as a time, 1e39 exceeds the float range, 99999999999 exceeds an
        // int, -8 is no level number, and 9 lacks its coins.
        File.WriteAllText(Records, """
            {
              "1": { "BestSeconds": 65.3, "BestCoins": 500 },
              "2": { "BestSeconds": -4, "BestCoins": 500 },
              "3": { "BestSeconds": 3e38, "BestCoins": 500 },
              "4": { "BestSeconds": 1e39, "BestCoins": 500 },
              "5": { "BestSeconds": "NaN", "BestCoins": 500 },
              "6": { "BestSeconds": 12, "BestCoins": -1 },
              "7": { "BestSeconds": 12, "BestCoins": 99999999999 },
              "-8": { "BestSeconds": 12, "BestCoins": 1 },
              "9": { "BestSeconds": 12 },
              "10": { "BestSeconds": 12, "BestCoins": 700 }
            }
            """);
        var log = new Log { Console = false };
        using var w = NewWorld(log);
        var records = LevelRecords.For(w);
        Assert.Equal((65.3f, 500), (records.Get(1)!.BestSeconds, records.Get(1)!.BestCoins));
        Assert.Equal(700, records.Get(10)!.BestCoins);
        foreach (int level in new[] { 2, 3, 4, 5, 6, 7, 9 }) Assert.Null(records.Get(level));
        Assert.True(log.Contains("held 8 entries out of range; they were dropped", LogLevel.Error));
        Assert.Empty(Directory.GetFiles(dir, LevelRecords.FileName + ".damaged-*")); // not a damaged file
    }

    /// <summary>
    /// Rounding to tenths has to carry into the minutes: 3599.96 becomes 3600.0 and shows as
    /// 60:00.0, not 59:60.0. Minutes run past 59 without turning into hours, and negative, huge or
    /// non-finite times give the placeholder.
    /// </summary>
    [Theory]
    [InlineData(65.3f, "1:05.3")]
    [InlineData(0f, "0:00.0")]
    [InlineData(3599.96f, "60:00.0")]
    [InlineData(3e38f, "-:--.-")]
    [InlineData(-1f, "-:--.-")]
    [InlineData(float.NaN, "-:--.-")]
    [InlineData(float.PositiveInfinity, "-:--.-")]
    public void A_time_never_formats_as_garbage(float seconds, string shown) =>
        Assert.Equal(shown, LevelRecords.FormatTime(seconds));

    [Theory]
    [InlineData("named pipe")]
    [InlineData("sparse 3 GB")]
    [InlineData("link to /dev/zero")]
    [InlineData("folder")]
    public async Task Records_that_cannot_be_read_are_left_alone_and_the_menu_still_starts(string kind)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes, devices and links as Linux makes them
        switch (kind)
        {
            // Opening a pipe for reading normally blocks until a writer appears, so a plain read
            // of this path would hang.
            case "named pipe": Process.Start("mkfifo", Records).WaitForExit(); break;
            // SetLength gives the file its size without writing data. The L matters: 3L << 30 is
            // 3221225472, which overflows an int.
            case "sparse 3 GB": using (var f = new FileStream(Records, FileMode.CreateNew)) f.SetLength(3L << 30); break;
            // /dev/zero has no end, so reading until end of file would never finish.
            case "link to /dev/zero": File.CreateSymbolicLink(Records, "/dev/zero"); break;
            default: Directory.CreateDirectory(Records); break;
        }
        var before = new FileInfo(Records).Attributes;
        // The whole start-up runs on another thread, so a blocked read holds up that task and not
        // the test itself.
        var start = Task.Run(() =>
        {
            using var w = NewWorld();
            GameContent.Install(w);
            Assert.True(w.Scenes.LoadNow(MainMenuScene.Name));
            Assert.True(LevelRecords.For(w).Submit(1, 50f, 500).NewTime); // counted for this run, not saved
            return w.Notices.Take();
        });
        // WhenAny returns whichever task ends first, so a hang fails here after 30 seconds.
        // Awaiting start on the next line rethrows any assertion that failed inside it.
        Assert.True(await Task.WhenAny(start, Task.Delay(TimeSpan.FromSeconds(30))) == start, "the menu hung on the records file");
        Assert.Contains(LevelRecords.UnreadableNotice, await start);
        Assert.Equal(before, new FileInfo(Records).Attributes);
        if (kind == "sparse 3 GB") Assert.Equal(3L << 30, new FileInfo(Records).Length);
        // The wildcard would also match a temporary or set-aside copy, and entries include
        // folders, so a single match means nothing was added or renamed.
        Assert.Single(Directory.GetFileSystemEntries(dir, LevelRecords.FileName + "*"));
    }

    const string OneRecord = "{ \"1\": { \"BestSeconds\": 65.3, \"BestCoins\": 500 } }";

    [Theory]
    [InlineData("a byte-order mark")]
    [InlineData("a newer format")]
    [InlineData("a repeated level")]
    [InlineData("the aside name taken")]
    [InlineData("a link to a file elsewhere")]
    [InlineData("a link planted at the temporary name")]
    public void Records_are_read_and_saved_only_where_they_belong(string what)
    {
        if (!OperatingSystem.IsLinux()) return; // links as Linux makes them
        // The outside folder lies under dir, so Dispose removes it too, yet it is not where the
        // records file belongs.
        string outside = Path.Combine(dir, "outside"), elsewhere = Path.Combine(outside, LevelRecords.FileName), victim = Path.Combine(outside, "victim.txt");
        Directory.CreateDirectory(outside);
        File.WriteAllText(victim, "not the game's");
        string newer = "{ \"format\": 2, \"1\": { \"BestSeconds\": 60, \"BestCoins\": 9, \"Ghost\": [] } }";
        // Rebuilds the name a damaged file would be moved to, stamped with the UTC second, so that
        // the name can be occupied beforehand.
        string taken = Records + ".damaged-" + DateTime.UtcNow.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        switch (what)
        {
            case "a byte-order mark": File.WriteAllBytes(Records, [0xEF, 0xBB, 0xBF, .. System.Text.Encoding.UTF8.GetBytes(OneRecord)]); break;
            case "a newer format": File.WriteAllText(Records, newer); break;
            // Valid JSON with the same key twice. The coins differ, 500 against 1, so the value
            // loaded tells which entry won.
            case "a repeated level": File.WriteAllText(Records, "{ \"1\": { \"BestSeconds\": 65.3, \"BestCoins\": 500 }, \"1\": { \"BestSeconds\": 1, \"BestCoins\": 1 } }"); break;
            case "the aside name taken":
                // The JSON breaks off after the key, which makes the file count as damaged and due
                // to be set aside.
                File.WriteAllText(Records, "{ \"1\": ");
                Directory.CreateDirectory(taken);
                Directory.CreateDirectory(taken[..^1] + (char)(taken[^1] + 1)); // and the next second's, should it tick
                break;
            case "a link to a file elsewhere":
                File.WriteAllText(elsewhere, OneRecord);
                File.CreateSymbolicLink(Records, elsewhere);
                break;
            default:
                File.WriteAllText(Records, OneRecord);
                // A save that wrote through this link would overwrite victim.txt, whose text is
                // checked for every case below.
                File.CreateSymbolicLink(Records + ".tmp", victim);
                break;
        }
        var log = new Log { Console = false };
        using var w = NewWorld(log);
        var records = LevelRecords.For(w);
        // Taken before Submit, so it shows what was loaded from disk; null means no record for
        // level 1.
        int? first = records.Get(1)?.BestCoins;
        // 30 seconds and 600 coins beat the stored 65.3 and 500, so finding 600 on disk later
        // proves that the save happened.
        records.Submit(1, 30f, 600);

        Assert.Equal("not the game's", File.ReadAllText(victim));
        switch (what)
        {
            case "a newer format":
                Assert.Null(first);
                Assert.Equal(newer, File.ReadAllText(Records)); // left as it is, not saved over
                Assert.Contains(LevelRecords.NewerNotice, w.Notices.Take());
                break;
            case "the aside name taken":
                // The broken text must survive under another free name. GetFiles skips folders, so
                // the two that occupy names are not read.
                Assert.Contains(Directory.GetFiles(dir, LevelRecords.FileName + ".damaged-*"), f => File.ReadAllText(f) == "{ \"1\": ");
                Assert.Empty(Directory.GetFileSystemEntries(taken));
                break;
            case "a repeated level":
                Assert.Equal(500, first);
                Assert.True(log.Contains("1 more entry for a level listed before; the first entry of each level was kept", LogLevel.Error));
                Assert.False(log.Contains("out of range"));
                break;
            case "a link to a file elsewhere":
                // The link must still be a link after saving, with the new record in its target;
                // replacing the link by a plain file would fail here.
                Assert.Equal(elsewhere, new FileInfo(Records).LinkTarget);
                Assert.Contains("600", File.ReadAllText(elsewhere));
                break;
            default:
                Assert.Equal(500, first);
                Assert.Contains("600", File.ReadAllText(Records));
                Assert.Empty(Directory.GetFiles(dir, LevelRecords.FileName + ".damaged-*"));
                break;
        }
    }

    [Fact]
    public void The_menu_tells_the_player_once_what_happened_to_the_saved_game()
    {
        // The saved game is damaged; its backup holds the coins.
        var prefs = Path.Combine(dir, "prefs.json");
        // A real Prefs writes the good file, so the backup has the format the game itself
        // produces. It must be flushed before the move, or there would be no file to rename.
        var good = new Prefs(new Log { Console = false }, prefs);
        good.SetInt("XPCoins", 5000);
        Assert.True(good.FlushNow());
        File.Move(prefs, prefs + ".bak");
        File.WriteAllText(prefs, "{\"format\": 1, \"ints\": {\"XPCo");
        GameStatics.Reset();
        using var w = NewWorld();
        GameContent.Install(w);
        Assert.True(w.Scenes.LoadNow(MainMenuScene.Name));
        w.Frame(1 / 60f);

        var panel = w.Find("Notices")!.FindChild("NoticePanel")!;
        Assert.True(panel.ActiveInHierarchy);
        Assert.Equal(Prefs.RecoveredNotice, panel.FindChild("Message")!.GetBehaviour<Text>()!.Value);
        panel.FindChild("OkButton")!.GetBehaviour<Button>()!.Click();
        Assert.False(panel.ActiveInHierarchy);

        // Back in the menu later: nothing new, nothing shown again.
        Assert.True(w.Scenes.LoadNow(MainMenuScene.Name));
        // Several frames give a repeated notice time to appear before its absence is checked.
        for (int i = 0; i < 5; i++) w.Frame(1 / 60f);
        Assert.False(w.Find("Notices")!.FindChild("NoticePanel")!.ActiveInHierarchy);
        Assert.Equal(5000, w.Prefs.GetInt("XPCoins"));
    }
}
