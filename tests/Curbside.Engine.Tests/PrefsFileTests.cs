/*
 * Exercises how Prefs keeps ints, floats and strings in a JSON file with a backup: exact round
 * trips, recovery from damaged files, failing saves and the single write at the end of a frame. A
 * PrefsFolder supplies the temporary folder and one Log shared by the Prefs opened through it, so
 * errors from a reload show up beside those from saving. Tests typically change values, flush, and
 * then open a second Prefs or parse the file, which makes the disk and not memory the thing
 * checked. Save failures are provoked with real obstacles, such as a directory standing where a
 * file has to go.
 */
using System.Text;
using System.Text.Json;
using Curbside.Engine.Core;
using Curbside.Engine.Preferences;

namespace Curbside.Engine.Tests;

/// <summary>A fresh folder for one test's preferences files, removed afterwards.</summary>
public sealed class PrefsFolder : IDisposable
{
    public PrefsFolder()
    {
        Dir = Path.Combine(Path.GetTempPath(), "curbside-prefs-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Dir);
    }

    public string Dir { get; }
    public string File => Path.Combine(Dir, "prefs.json");
    public string Backup => File + ".bak";
    /// <summary>
    /// Entries pile up over the folder's whole life. A test that expects a single error therefore
    /// also proves that later flushes and reloads added none.
    /// </summary>
    public Log Log { get; } = new() { Console = false };

    /// <summary>
    /// The constructor reads the disk, so a second call shows what a restarted game would find.
    /// Nothing closes the earlier Prefs, and changes it has not flushed are missing from the new
    /// one.
    /// </summary>
    public Prefs Open() => new(Log, File);

    /// <summary>The files in the folder other than the main file and its backup.</summary>
    public string[] Others() => Directory.GetFileSystemEntries(Dir)
        .Where(f => f != File && f != Backup).OrderBy(f => f, StringComparer.Ordinal).ToArray();

    public string[] Errors() => Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToArray();

    public void Dispose()
    {
        // Clean-up is best effort: a locked or protected file leaves the folder behind instead of
        // hiding the test's own result.
        try { Directory.Delete(Dir, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}

public class PrefsFileTests
{
    static Dictionary<string, PrefValue> Read(string file)
    {
        // Parsing directly, without opening a Prefs, keeps the check free of side effects: no
        // fallback to the backup, no file set aside and no log entry. The parser's reason becomes
        // the failure message.
        Assert.True(Prefs.TryParse(System.IO.File.ReadAllBytes(file), out var values, out string reason), reason);
        return values;
    }

    /// <summary>
    /// Floats are compared by their bits because == calls -0 and +0 equal and would miss a lost
    /// sign. NaN needs its own branch, where one NaN is as good as another whatever its bits.
    /// </summary>
    static void AssertSame(PrefValue expected, PrefValue actual, string key)
    {
        Assert.True(expected.Kind == actual.Kind, $"{key}: {expected.Kind} became {actual.Kind}");
        if (expected.Kind == PrefKind.Float)
        {
            if (float.IsNaN(expected.Float)) Assert.True(float.IsNaN(actual.Float), key);
            else Assert.True(BitConverter.SingleToInt32Bits(expected.Float) == BitConverter.SingleToInt32Bits(actual.Float),
                $"{key}: {expected.Float:R} became {actual.Float:R}");
        }
        else Assert.Equal(expected, actual);
    }

    /// <summary>
    /// Values chosen where a text format tends to lose something. 1e-45f is the smallest positive
    /// float, and 16777217f has no exact float and is stored as 16777216, a whole number that must
    /// still come back as a float. Lone surrogates have no UTF-8 form of their own, so they survive
    /// only if escaped. The string "NaN" must stay distinct from the float NaN, which the file also
    /// spells as "NaN".
    /// </summary>
    static readonly (string Key, PrefValue Value)[] EdgeValues =
    {
        ("int min", PrefValue.Of(int.MinValue)),
        ("int max", PrefValue.Of(int.MaxValue)),
        ("int zero", PrefValue.Of(0)),
        ("int minus one", PrefValue.Of(-1)),
        ("float NaN", PrefValue.Of(float.NaN)),
        ("float -0", PrefValue.Of(-0f)),
        ("float +0", PrefValue.Of(0f)),
        ("float smallest", PrefValue.Of(1e-45f)),
        ("float smallest normal", PrefValue.Of(1.17549435E-38f)),
        ("float max", PrefValue.Of(float.MaxValue)),
        ("float min", PrefValue.Of(float.MinValue)),
        ("float +inf", PrefValue.Of(float.PositiveInfinity)),
        ("float -inf", PrefValue.Of(float.NegativeInfinity)),
        ("float tenth", PrefValue.Of(0.1f)),
        ("float third", PrefValue.Of(1f / 3f)),
        ("float int-like", PrefValue.Of(16777217f)),
        ("string empty", PrefValue.Of("")),
        ("string unicode", PrefValue.Of("Zoë 日本語 😀 עברית Ω")),
        ("string escapes", PrefValue.Of("q\" b\\ s/ n\n r\r t\t nul\0 bell\u0007 del\u007f ls\u2028 bom\uFEFF")),
        ("string lone surrogates", PrefValue.Of("a\uD800b\uDC00c\uDBFF")),
        ("string looks like a number", PrefValue.Of("42")),
        ("key with \"quotes\" and \\ and\nnewline", PrefValue.Of(7)),
        ("", PrefValue.Of("the empty key")),
        ("ключ 😀", PrefValue.Of(2.5f)),
        ("NaN", PrefValue.Of("NaN")),
    };

    [Fact]
    public void EveryKindOfValueSurvivesSaveAndLoadExactly()
    {
        using var folder = new PrefsFolder();
        var prefs = folder.Open();
        Assert.Contains(folder.Log.Entries, e => e.Level == LogLevel.Info && e.Text.Contains("first run") && e.Text.Contains(folder.File));
        prefs.FlushIfDirty();
        Assert.False(System.IO.File.Exists(folder.File)); // nothing changed, nothing written

        foreach (var (key, value) in EdgeValues)
        {
            switch (value.Kind)
            {
                case PrefKind.Int: prefs.SetInt(key, value.Int); break;
                case PrefKind.Float: prefs.SetFloat(key, value.Float); break;
                default: prefs.SetString(key, value.String!); break;
            }
        }
        prefs.FlushIfDirty();
        Assert.False(prefs.IsDirty);

        var reloaded = folder.Open();
        Assert.Empty(folder.Errors());
        // The count guards against keys being merged or added, which looking up the expected keys
        // one by one would not reveal.
        Assert.Equal(EdgeValues.Length, reloaded.Keys.Count());
        foreach (var (key, value) in EdgeValues) AssertSame(value, reloaded.Get(key)!.Value, key);

        // The file is plain JSON that people can read: format field, one section per kind,
        // text left unescaped where JSON allows.
        byte[] bytes = System.IO.File.ReadAllBytes(folder.File);
        string text = Encoding.UTF8.GetString(bytes);
        Assert.Contains("Zoë 日本語 😀", text);
        Assert.Contains("\"float -0\": -0", text);
        Assert.Contains("\"float NaN\": \"NaN\"", text);
        // JsonDocument is a reader independent of Prefs, so a mistake made alike in its writing
        // and its parsing would still show here.
        using var doc = JsonDocument.Parse(bytes);
        Assert.Equal(Prefs.FileFormat, doc.RootElement.GetProperty("format").GetInt32());
        Assert.Equal(int.MinValue, doc.RootElement.GetProperty("ints").GetProperty("int min").GetInt32());
        Assert.Equal("Zoë 日本語 😀 עברית Ω", doc.RootElement.GetProperty("strings").GetProperty("string unicode").GetString());
    }

    [Fact]
    public void DeletesAndKindChangesPersistAndThePreviousFileBecomesTheBackup()
    {
        using var folder = new PrefsFolder();
        var prefs = folder.Open();
        prefs.SetInt("Coins", 10);
        prefs.SetInt("Coming_From_GP", 1);
        // This first flush puts Coins at 10 on disk. The second one, below, writes 25 and turns
        // this file into the backup, which is why the backup still holds the key deleted in
        // between.
        prefs.FlushIfDirty();
        prefs.SetInt("Coins", 25);
        prefs.DeleteKey("Coming_From_GP");
        prefs.SetString("Coins2", "x");
        prefs.SetFloat("Coins2", 3f); // the same key as another kind replaces the value
        prefs.FlushIfDirty();

        var main = Read(folder.File);
        Assert.Equal(new[] { "Coins", "Coins2" }, main.Keys.Order(StringComparer.Ordinal));
        Assert.Equal(PrefValue.Of(25), main["Coins"]);
        Assert.Equal(PrefValue.Of(3f), main["Coins2"]);
        var backup = Read(folder.Backup);
        Assert.Equal(PrefValue.Of(10), backup["Coins"]);
        Assert.Equal(PrefValue.Of(1), backup["Coming_From_GP"]);
        Assert.Empty(folder.Others()); // no temporary file left behind

        var reloaded = folder.Open();
        Assert.Equal(25, reloaded.GetInt("Coins"));
        Assert.False(reloaded.HasKey("Coming_From_GP"));
        Assert.Contains(folder.Log.Entries, e => e.Text.Contains("loaded 2 values"));
    }

    /// <summary>
    /// Builds a valid one-value file, used as a backup whose coin count tells which file was read.
    /// Comparing against a second call relies on the same values giving the same bytes.
    /// </summary>
    static byte[] GoodFile(int coins) => Prefs.Serialize(new Dictionary<string, PrefValue> { ["Coins"] = PrefValue.Of(coins) });

    /// <summary>
    /// Rows from plain damage to valid JSON that breaks the format's rules. 2147483648 is one more
    /// than an int can hold, and "key twice" repeats a key across two sections, since a key has one
    /// kind only. In the last row 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot complete.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles()
    {
        byte[] good = Prefs.Serialize(new Dictionary<string, PrefValue>
        {
            ["Coins"] = PrefValue.Of(500),
            ["Name"] = PrefValue.Of("Zoë"),
            ["Volume"] = PrefValue.Of(0.5f),
        });
        return new TheoryData<string, byte[]>
        {
            { "truncated", good[..(good.Length / 2)] },
            { "cut before the last brace", good[..good.AsSpan().LastIndexOf((byte)'}')] },
            { "empty", Array.Empty<byte>() },
            { "garbage", new byte[] { 0x00, 0xFF, 0x13, 0x37, 0xC3, 0x28, 0x7B, 0x22 } },
            { "not JSON", "Coins=500\n"u8.ToArray() },
            { "not an object", "[1, 2, 3]"u8.ToArray() },
            { "no format", "{\"ints\": {\"Coins\": 1}}"u8.ToArray() },
            { "int out of range", "{\"format\": 1, \"ints\": {\"Coins\": 2147483648}}"u8.ToArray() },
            { "fraction as int", "{\"format\": 1, \"ints\": {\"Coins\": 1.5}}"u8.ToArray() },
            { "string as float", "{\"format\": 1, \"floats\": {\"V\": \"loud\"}}"u8.ToArray() },
            { "number as string", "{\"format\": 1, \"strings\": {\"S\": 3}}"u8.ToArray() },
            { "key twice", "{\"format\": 1, \"ints\": {\"A\": 1}, \"strings\": {\"A\": \"x\"}}"u8.ToArray() },
            { "unknown section", "{\"format\": 1, \"bools\": {\"A\": true}}"u8.ToArray() },
            { "trailing data", "{\"format\": 1} {\"format\": 1}"u8.ToArray() },
            { "invalid UTF-8 in a string", [.. "{\"format\": 1, \"strings\": {\"S\": \""u8, 0xC3, 0x28, .. "\"}}"u8] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void AnUnreadableFileIsKeptAsideAndTheBackupIsRead(string what, byte[] bad)
    {
        using var folder = new PrefsFolder();
        System.IO.File.WriteAllBytes(folder.File, bad);
        System.IO.File.WriteAllBytes(folder.Backup, GoodFile(400));

        // Opening alone does the whole recovery: it renames the bad file and reads the backup,
        // with no save involved.
        var prefs = folder.Open();

        Assert.Equal(400, prefs.GetInt("Coins"));
        var aside = Assert.Single(folder.Others());
        Assert.StartsWith(folder.File + ".corrupt-", aside);
        Assert.Equal(bad, System.IO.File.ReadAllBytes(aside)); // kept byte for byte
        Assert.False(System.IO.File.Exists(folder.File));
        // One line has to tell the whole story, so the same error names the bad file, its new name
        // and the backup that was used.
        string error = Assert.Single(folder.Errors());
        Assert.Contains(folder.File, error);
        Assert.Contains("kept it as " + aside, error);
        Assert.Contains("loaded 1 value from the backup " + folder.Backup, error);

        // Saving goes on: the next change writes a new main file and leaves the backup alone.
        prefs.SetInt("Coins", 401);
        // There is no main file at this point, so this save has nothing to turn into a backup. The
        // backup with 400 stays until a later save finds a main file to replace it with.
        prefs.FlushIfDirty();
        Assert.Equal(PrefValue.Of(401), Read(folder.File)["Coins"]);
        Assert.Equal(GoodFile(400), System.IO.File.ReadAllBytes(folder.Backup));
        Assert.Equal(bad, System.IO.File.ReadAllBytes(aside));
        // The row's label serves only to name the case in the test results; the discard marks it
        // as deliberately unused.
        _ = what;
    }

    [Fact]
    public void BothFilesUnreadableStartsEmptyAndKeepsBothAside()
    {
        using var folder = new PrefsFolder();
        System.IO.File.WriteAllText(folder.File, "{\"format\": 1, \"ints\": {\"Coi");
        System.IO.File.WriteAllText(folder.Backup, "garbage");

        var prefs = folder.Open();

        Assert.Empty(prefs.Keys);
        var aside = folder.Others();
        Assert.Equal(2, aside.Length);
        Assert.Equal("garbage", System.IO.File.ReadAllText(Assert.Single(aside, f => f.StartsWith(folder.Backup + ".corrupt-", StringComparison.Ordinal))));
        // The backup's name is the main file's name plus ".bak", so both set-aside files begin
        // with the main name. The main one can only be picked out by not beginning with the
        // backup's name.
        Assert.Equal("{\"format\": 1, \"ints\": {\"Coi", System.IO.File.ReadAllText(Assert.Single(aside, f => !f.StartsWith(folder.Backup, StringComparison.Ordinal))));
        string error = Assert.Single(folder.Errors());
        Assert.Contains("could not be read either", error);
        Assert.Contains("starting with defaults", error);
        foreach (var f in aside) Assert.Contains(f, error);
    }

    [Fact]
    public void MissingBackupOrMissingMainFile()
    {
        // Unreadable main file and no backup: defaults, the bad file kept.
        using (var folder = new PrefsFolder())
        {
            System.IO.File.WriteAllText(folder.File, "}");
            Assert.Empty(folder.Open().Keys);
            Assert.Equal("}", System.IO.File.ReadAllText(Assert.Single(folder.Others())));
            Assert.Contains("there is no backup", Assert.Single(folder.Errors()));
        }
        // Main file gone (for example set aside by an earlier run): the backup is read.
        using (var folder = new PrefsFolder())
        {
            System.IO.File.WriteAllBytes(folder.Backup, GoodFile(77));
            Assert.Equal(77, folder.Open().GetInt("Coins"));
            // A missing main file with a good backup is no error, unlike an unreadable one, and is
            // only noted in the log.
            Assert.Empty(folder.Errors());
            Assert.Contains(folder.Log.Entries, e => e.Text.Contains("is missing; loaded 1 value from the backup"));
        }
        // A repeated corruption on the same second gets a name of its own.
        using (var folder = new PrefsFolder())
        {
            for (int i = 0; i < 3; i++)
            {
                System.IO.File.WriteAllText(folder.File, "bad " + i);
                folder.Open();
            }
            // The loop normally ends within one second, so a name built from the time alone would
            // repeat. Finding all three texts proves that no earlier file was overwritten.
            Assert.Equal(new[] { "bad 0", "bad 1", "bad 2" },
                folder.Others().Select(System.IO.File.ReadAllText).Order(StringComparer.Ordinal));
        }
    }

    [Fact]
    public void AFailingSaveKeepsTheLastGoodFileAndRetriesWithoutHammering()
    {
        using var folder = new PrefsFolder();
        var prefs = folder.Open();
        long now = 0;
        // The clock is a local variable moved by hand, so the back-off can be tested to the exact
        // tick without sleeping.
        prefs.Clock = () => now;
        prefs.SetInt("Coins", 1);
        prefs.FlushIfDirty();
        byte[] lastGood = System.IO.File.ReadAllBytes(folder.File);

        // A folder where the temporary file should go makes every save fail, even for root.
        string blocker = folder.File + ".tmp";
        Directory.CreateDirectory(blocker);
        prefs.SetInt("Coins", 2);
        prefs.FlushIfDirty();
        // Attempts count successes as well: the first good save is one and this failure, made at
        // time 0, is the second.
        Assert.Equal(2, prefs.SaveAttempts);
        Assert.True(prefs.IsDirty);
        Assert.Equal(lastGood, System.IO.File.ReadAllBytes(folder.File));
        string error = Assert.Single(folder.Errors());
        Assert.Contains("could not save to " + folder.File, error);
        Assert.Contains("last saved file is kept", error);

        // No change: no new attempt until the back-off has passed.
        for (int frame = 0; frame < 100; frame++) { now += 9; prefs.FlushIfDirty(); }
        Assert.Equal(2, prefs.SaveAttempts);
        now = 1000;
        prefs.FlushIfDirty();
        Assert.Equal(3, prefs.SaveAttempts);
        // A change is retried at once, but no faster than the minimum gap.
        now = 1050;
        prefs.SetInt("Coins", 3);
        prefs.FlushIfDirty();
        // The last attempt was at 1000, so at 1050 only 50 has passed and the new change has to
        // wait. At 1100 the gap of 100 is reached and attempt four is made.
        Assert.Equal(3, prefs.SaveAttempts);
        now = 1100;
        prefs.FlushIfDirty();
        Assert.Equal(4, prefs.SaveAttempts);
        prefs.FlushIfDirty();
        Assert.Equal(4, prefs.SaveAttempts);
        Assert.Single(folder.Errors()); // one line for the streak
        Assert.Equal(lastGood, System.IO.File.ReadAllBytes(folder.File));

        // The cause goes away: the next change saves, and the log says saving works again.
        Directory.Delete(blocker);
        now = 1300;
        prefs.SetInt("Coins", 4);
        prefs.FlushIfDirty();
        Assert.False(prefs.IsDirty);
        Assert.Equal(4, folder.Open().GetInt("Coins"));
        // The failed attempts must not have touched the backup. It is now the file from the last
        // good save, with Coins at 1, and the log line below counts attempts two, three and four
        // as the failures.
        Assert.Equal(lastGood, System.IO.File.ReadAllBytes(folder.Backup));
        Assert.Contains(folder.Log.Entries, e => e.Level == LogLevel.Info && e.Text.Contains("again after 3 failed attempts"));
        Assert.Empty(folder.Others());
    }

    [Fact]
    public void FlushNowIgnoresTheBackOffAndSaysWhenChangesAreLost()
    {
        using var folder = new PrefsFolder();
        var prefs = folder.Open();
        // With time standing still the back-off can never run out, so the second attempt below can
        // only come from FlushNow ignoring it.
        prefs.Clock = () => 0;
        Directory.CreateDirectory(folder.File + ".tmp");
        prefs.SetInt("Coins", 5);
        prefs.FlushIfDirty();
        Assert.False(prefs.FlushNow());
        Assert.Equal(2, prefs.SaveAttempts);
        Assert.Contains(folder.Errors(), e => e.Contains("latest changes could not be saved"));
        Directory.Delete(folder.File + ".tmp");
        // The change is still pending after two failures, so it is written as soon as the obstacle
        // is gone, without being set again.
        Assert.True(prefs.FlushNow());
        Assert.Equal(5, folder.Open().GetInt("Coins"));
    }

    [Fact]
    public void AReadOnlyFolderFailsTheSaveAndKeepsTheFile()
    {
        if (OperatingSystem.IsWindows()) return;
        using var folder = new PrefsFolder();
        var prefs = folder.Open();
        prefs.SetInt("Coins", 1);
        prefs.FlushIfDirty();
        byte[] lastGood = System.IO.File.ReadAllBytes(folder.File);
        // Without write permission on the folder, files in it can be read but not created, renamed
        // or deleted, which stops a save even though the file itself is writable.
        System.IO.File.SetUnixFileMode(folder.Dir, UnixFileMode.UserRead | UnixFileMode.UserExecute);
        try
        {
            // Root writes into read-only folders; the blocked-temporary-file test covers that case.
            string probe = Path.Combine(folder.Dir, "probe");
            // If the probe can be written, permissions do not bind this user and the test has
            // nothing to show, so it returns. The finally block still runs on that path.
            try { System.IO.File.WriteAllText(probe, ""); System.IO.File.Delete(probe); return; }
            catch (UnauthorizedAccessException) { }

            prefs.SetInt("Coins", 2);
            prefs.FlushIfDirty();
            Assert.True(prefs.IsDirty);
            Assert.Contains("could not save", Assert.Single(folder.Errors()));
            Assert.Equal(lastGood, System.IO.File.ReadAllBytes(folder.File));
        }
        finally
        {
            // Write permission has to come back for the save below, and also for the folder to be
            // deleted when the test ends, whether it passed or not.
            System.IO.File.SetUnixFileMode(folder.Dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
        prefs.SetInt("Coins", 3);
        // FlushNow is used because the failure a moment ago may still be holding back an ordinary
        // flush on the real clock.
        prefs.FlushNow();
        Assert.Equal(3, folder.Open().GetInt("Coins"));
    }

    [Fact]
    public void WhatIsSavedAlwaysReadsBack()
    {
        using var folder = new PrefsFolder();
        var notices = new PlayerNotices();
        var prefs = new Prefs(folder.Log, folder.File, notices);
        prefs.SetInt("Coins", 7);
        Assert.True(prefs.FlushNow());

        // One value over what a preference holds is refused when it is set.
        prefs.SetString("Name", new string('x', 1_100_000));
        // The refused string leaves the key as it was, which here means unset, so the read gives
        // the empty default. Nothing is cut to fit.
        Assert.Equal("", prefs.GetString("Name"));
        Assert.Contains(folder.Errors(), e => e.Contains("\"Name\" was not changed", StringComparison.Ordinal));

        // Many values each under that add up to more than the file cap: the save is refused, the last file kept.
        for (int i = 0; i < 20; i++) prefs.SetString("Note" + i, new string('\u0001', Prefs.MaxStringLength)); // six bytes each in the file
        Assert.False(prefs.FlushNow());
        Assert.Equal(new[] { Prefs.TooLargeNotice }, notices.Take());
        Assert.True(new FileInfo(folder.File).Length <= DataFile.SaveCap);
        // Coins is still 7 on disk, and no temporary file remains: an oversized save is turned
        // down as a whole and leaves the last good file readable.
        Assert.Equal(7, folder.Open().GetInt("Coins"));
        Assert.Empty(folder.Others());
    }

    [Fact]
    public void AFolderAtTheBackupsNameIsReportedAsWhatIsInTheWay()
    {
        using var folder = new PrefsFolder();
        var notices = new PlayerNotices();
        var prefs = new Prefs(folder.Log, folder.File, notices);
        prefs.SetInt("Coins", 1);
        Assert.True(prefs.FlushNow());
        // The main file exists by now, so the next save has to make a backup of it first, and a
        // directory at that name prevents this.
        Directory.CreateDirectory(folder.Backup);

        prefs.SetInt("Coins", 2);
        Assert.False(prefs.FlushNow());
        Assert.Equal(new[] { Prefs.InTheWayNotice("prefs.json.bak") }, notices.Take());
        Assert.Contains(folder.Errors(), e => e.Contains($"a folder named {folder.Backup} is in the way", StringComparison.Ordinal));
        // Failing at the backup step must stop the save before the main file is replaced, so the
        // old value 1 is still there.
        Assert.Equal(1, folder.Open().GetInt("Coins"));
    }

    /// <summary>
    /// Sets 200 ints, a string and a deletion in every Update, to show that the number of calls
    /// does not drive the number of writes. In round 0 each key holds its own index. In round 1
    /// only k0 and k1 move, to 1 and 2, so one frame has a real change again.
    /// </summary>
    sealed class ManySetter : Behaviour
    {
        public int Round;
        protected internal override void Update()
        {
            // The same values every frame after the first round change nothing.
            for (int i = 0; i < 200; i++) Prefs.SetInt("k" + i, Round == 0 ? i : i + (i < 2 ? Round : 0));
            Prefs.SetString("name", "driver");
            Prefs.DeleteKey("gone");
        }
    }

    [Fact]
    public void ChangesWithinAFrameAreWrittenOnceAtItsEnd()
    {
        using var folder = new PrefsFolder();
        var world = new World(new WorldOptions { Log = folder.Log, PrefsPath = folder.File });
        world.Prefs.SetInt("gone", 1);
        ManySetter? setter = null;
        world.Scenes.Register("A", s => setter = s.CreateObject("setter").AddBehaviour(new ManySetter()));
        Assert.True(world.Scenes.LoadNow("A"));
        // Setting a value and loading the scene write nothing by themselves; the file waits for
        // the end of a frame.
        Assert.Equal(0, world.Prefs.SaveCount);

        world.Frame(1 / 60f);
        Assert.Equal(1, world.Prefs.SaveCount);
        // 200 numbered keys plus "name" make 201. The key "gone", set before the frame, was
        // deleted within it and never reaches the file.
        Assert.Equal(201, Read(folder.File).Count);

        world.Frame(1 / 60f);
        world.Frame(1 / 60f);
        Assert.Equal(1, world.Prefs.SaveCount); // nothing changed, nothing written

        setter!.Round = 1;
        world.Frame(1 / 60f);
        Assert.Equal(2, world.Prefs.SaveCount);
        Assert.Equal(PrefValue.Of(2), Read(folder.File)["k1"]);

        // Closing the world saves what the last frame left pending.
        world.Prefs.SetInt("k0", -5);
        // No frame runs after the last change, so only the save made on closing can put -5 on
        // disk.
        world.Dispose();
        Assert.Equal(PrefValue.Of(-5), Read(folder.File)["k0"]);
        Assert.Empty(folder.Errors());
    }
}
