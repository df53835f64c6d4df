/*
 * Checks how Log writes, cleans, caps and rotates its file, and how it behaves when the file can't
 * be used. Tests that need a file work in a temporary folder of their own and delete it in a
 * finally block. They set Console to false to keep ordinary lines off the terminal; the notice
 * that the file was given up goes to Console.Error even so, and two tests redirect that writer to
 * read it. Where the finished file is examined, the log is disposed first, since closing also
 * writes a pending repeat count.
 */
using Curbside.Engine.Core;

namespace Curbside.Engine.Tests;

public class LogTests
{
    [Fact]
    public void RepeatedLinesAreWrittenOnceWithACountButAllKept()
    {
        var dir = Directory.CreateTempSubdirectory("curbside-log");
        try
        {
            var path = Path.Combine(dir.FullName, "game.log");
            var log = new Log { Console = false };
            log.OpenFile(path);
            log.Info("start");
            // The first "worked" is written and the other four are only counted; the count reaches
            // the file when a different line arrives.
            for (int i = 0; i < 5; i++) log.Error("worked");
            log.Info("worked");   // the same text at the other level is a new line
            log.Info("end");
            log.Dispose();

            Assert.Equal(5, log.CountExact("worked", LogLevel.Error));
            // 1 start + 5 errors + 1 info + 1 end: repeats are folded together in the file only,
            // not in memory.
            Assert.Equal(8, log.Entries.Count);
            var lines = File.ReadAllLines(path).Select(l => l[13..]).ToArray(); // drop the time stamp
            Assert.Equal(new[]
            {
                "[info] start",
                "[error] worked",
                "[error] (the line above 4 more times)",
                "[info] worked",
                "[info] end",
            }, lines);
        }
        finally { dir.Delete(true); }
    }

    /// <summary>A disk that takes <paramref name="room"/> bytes and then refuses every write and flush.</summary>
    sealed class FullDisk(int room) : MemoryStream
    {
        /// <summary>
        /// Counted before the room check, so refused attempts are included and a log that kept
        /// trying would be noticed.
        /// </summary>
        public int Writes;
        /// <summary>
        /// Sent through the array overload so that both ways of writing are counted and limited
        /// alike.
        /// </summary>
        public override void Write(ReadOnlySpan<byte> buffer) => Write(buffer.ToArray(), 0, buffer.Length);
        public override void Write(byte[] buffer, int offset, int count)
        {
            Writes++;
            // A write that doesn't fit is refused whole: with 60 of 64 bytes used, a write of 10
            // throws and stores nothing.
            if (Length + count > room) throw new IOException("No space left on device");
            base.Write(buffer, offset, count);
        }
        public override void Flush() { if (Length >= room) throw new IOException("No space left on device"); }
    }

    [Fact]
    public void AFullDiskGivesTheFileUpAndNeitherAWriteNorTheCloseThrows()
    {
        var dir = Directory.CreateTempSubdirectory("curbside-log");
        try
        {
            var disk = new FullDisk(64);
            // The replaced opener hands over the small disk whatever the path, so no real file is
            // filled.
            var log = new Log { Console = false, OpenStream = _ => disk };
            log.OpenFile(Path.Combine(dir.FullName, "game.log"));
            var console = new StringWriter();
            var old = Console.Error;
            // Console.Error is shared by the whole process, so the old writer is put back in a
            // finally block, even after a failure.
            Console.SetError(console);
            try
            {
                for (int i = 0; i < 100; i++) log.Info("line " + i);
                log.Error("worked"); log.Error("worked"); // a pending repeat count is written at the close
                log.Dispose();
            }
            finally { Console.SetError(old); }
            // 100 info lines and 2 errors: lines go on being counted after the file has been given
            // up.
            Assert.Equal(102, log.LineCount);
            Assert.Single(console.ToString().Split('\n'), l => l.Contains("cannot be written (No space left on device); the log goes on to the console only"));
            Assert.InRange(disk.Writes, 1, 4); // given up at the first refusal, not tried again per line
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void TheFileIsCappedAndRotatedKeepingOnePreviousFile()
    {
        var dir = Directory.CreateTempSubdirectory("curbside-log");
        try
        {
            var path = Path.Combine(dir.FullName, "game.log");
            // An older previous file is already there; rotation has to replace it rather than stop
            // or add a third file.
            File.WriteAllText(path + ".1", "oldest");
            for (int run = 0; run < 3; run++)
            {
                var log = new Log { Console = false, CapBytes = 4096 };
                log.OpenFile(path);
                // A run writes 200 lines of at least 53 characters, over 10,600 bytes against a
                // cap of 4096, so the file rotates more than once per run.
                for (int i = 0; i < 200; i++) log.Info($"run {run} line {i} " + new string('x', 40));
                log.Dispose();
            }
            Assert.Equal(new[] { "game.log", "game.log.1" }, Directory.GetFiles(dir.FullName).Select(Path.GetFileName).Order());
            // The extra 200 bytes leave room for the line that crosses the cap.
            Assert.InRange(new FileInfo(path).Length, 1, 4096 + 200);
            Assert.InRange(new FileInfo(path + ".1").Length, 1, 4096 + 200);
            Assert.Contains("run 2 line 199", File.ReadAllText(path));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void AFolderWhereTheFileShouldBeIsReportedAsAFolder()
    {
        var dir = Directory.CreateTempSubdirectory("curbside-log");
        try
        {
            var path = Path.Combine(dir.FullName, "game.log");
            Directory.CreateDirectory(path);
            // At opening the failure is thrown to the caller, unlike one in the middle of a run,
            // which is reported on the console.
            var e = Assert.Throws<IOException>(() => new Log { Console = false }.OpenFile(path));
            Assert.Contains("is a folder", e.Message);
        }
        finally { dir.Delete(true); }
    }

    [Theory]
    [InlineData("OK\r\n[error] forged line", "OK\\r\\n[error] forged line")]
    [InlineData("bell\u0007 esc\u001b[2J", "bell\\u0007 esc\\u001b[2J")]
    [InlineData("plain text, Zoë", "plain text, Zoë")]
    [InlineData("file\u202Egnp.exe", "file\\u202egnp.exe")]
    [InlineData("\u2066isolate\u2069 \u200Fmark", "\\u2066isolate\\u2069 \\u200fmark")]
    public void OutsideTextIsCleanedToOneLine(string raw, string clean)
    {
        Assert.Equal(clean, Log.Clean(raw));
        var log = new Log { Console = false };
        // Goes through Info rather than Clean, to show that the stored entry is already the
        // cleaned text.
        log.Info("terminal codes never pass: \u001b[31m red");
        Assert.Equal("terminal codes never pass: \\u001b[31m red", log.Entries[0].Text);
    }

    [Theory]
    [InlineData("named pipe")]
    [InlineData("link to a file elsewhere")]
    [InlineData("dangling link")]
    public async Task TheFileIsOnlyARegularFileOrANewOne(string what)
    {
        if (!OperatingSystem.IsLinux()) return; // pipes and links as Linux makes them
        var dir = Directory.CreateTempSubdirectory("curbside-log");
        try
        {
            string path = Path.Combine(dir.FullName, "game.log"), victim = Path.Combine(dir.FullName, "victim.txt");
            File.WriteAllText(victim, "not the game's");
            switch (what)
            {
                // Waiting for mkfifo to end makes sure the pipe exists before the log tries to
                // open it.
                case "named pipe": System.Diagnostics.Process.Start("mkfifo", path).WaitForExit(); break;
                case "link to a file elsewhere": File.CreateSymbolicLink(path, victim); break;
                default: File.CreateSymbolicLink(path, Path.Combine(dir.FullName, "made.txt")); break;
            }
            // Opening a pipe can block until something opens its other end, so the call runs on a
            // task and is raced against ten seconds; a hang then fails the test instead of
            // stalling the run.
            var open = Task.Run(() => Record.Exception(() => new Log { Console = false }.OpenFile(path)));
            Assert.True(await Task.WhenAny(open, Task.Delay(TimeSpan.FromSeconds(10))) == open, "opening the log hung");
            Assert.Contains(what == "named pipe" ? "is a named pipe, not a regular file" : "is a link", Assert.IsType<IOException>(await open).Message);
            // Refusing a link must come before any writing: the linked file keeps its text, and
            // the target of the dangling link is not created.
            Assert.Equal("not the game's", File.ReadAllText(victim));
            Assert.False(File.Exists(Path.Combine(dir.FullName, "made.txt")));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void TheCapCountsBytesAndALongLineIsCut()
    {
        var dir = Directory.CreateTempSubdirectory("curbside-log");
        try
        {
            var path = Path.Combine(dir.FullName, "game.log");
            var log = new Log { Console = false, CapBytes = 16 * 1024 };
            log.OpenFile(path);
            // 40 characters take 120 bytes, so a cap that counted characters would let the file
            // grow well past 16,384 bytes.
            for (int i = 0; i < 400; i++) log.Info($"{i} " + new string('日', 40)); // three bytes a character
            log.Info("long " + new string('x', 3_000_000));
            log.Dispose();
            Assert.InRange(new FileInfo(path + ".1").Length, 1, 16 * 1024 + 200);
            // The shortened long line may sit on top of a nearly full file, so the limit is the
            // cap plus one line of the greatest length, at one byte per x.
            Assert.InRange(new FileInfo(path).Length, 1, 16 * 1024 + Log.MaxLineChars + 200);
            Assert.Contains("more characters cut", File.ReadAllText(path));
        }
        finally { dir.Delete(true); }
    }

    [Fact]
    public void AFileThatCannotBeRotatedStopsAndTheLogGoesToTheConsole()
    {
        var dir = Directory.CreateTempSubdirectory("curbside-log");
        try
        {
            var path = Path.Combine(dir.FullName, "game.log");
            // A folder under the name of the previous file blocks the rename that rotation needs.
            Directory.CreateDirectory(path + ".1");
            var log = new Log { Console = false, CapBytes = 4096 };
            log.OpenFile(path);
            var console = new StringWriter();
            var old = Console.Error;
            Console.SetError(console);
            // 500 lines of at least 47 characters make 23,500 bytes, far over the cap, so rotation
            // is attempted and fails during this loop.
            try { for (int i = 0; i < 500; i++) log.Info($"line {i} " + new string('x', 40)); }
            finally { Console.SetError(old); log.Dispose(); }
            // The file stops near its cap instead of growing on without rotation, and the notice
            // below appears once, not per line.
            Assert.InRange(new FileInfo(path).Length, 1, 4096 + 200);
            Assert.Single(console.ToString().Split('\n'), l => l.Contains("cannot be moved aside to game.log.1 (a folder named game.log.1 is in the way)"));
            Assert.Throws<IOException>(() => new Log { Console = false, CapBytes = 4096 }.OpenFile(path)); // full, and still stuck
        }
        finally { dir.Delete(true); }
    }
}
