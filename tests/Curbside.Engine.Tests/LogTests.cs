using Curbside.Engine;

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
            for (int i = 0; i < 5; i++) log.Error("worked");
            log.Info("worked");   // the same text at the other level is a new line
            log.Info("end");
            log.Dispose();

            Assert.Equal(5, log.CountExact("worked", LogLevel.Error));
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
}
