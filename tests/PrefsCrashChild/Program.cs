using Curbside.Engine.Core;
using Curbside.Engine.Preferences;

// Usage: PrefsCrashChild PREFS_FILE
// Loads the preferences, prints "ready N" (N = the generation it found), then saves generation
// after generation as fast as it can until it is killed. Every generation rewrites every key, so a
// file that mixes two generations or lost part of one shows up when it is read back.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsCrashChild PREFS_FILE");
    return 2;
}
var log = new Log { Console = false };
var prefs = new Prefs(log, args[0]);
foreach (var e in log.Entries)
    if (e.Level == LogLevel.Error) Console.Error.WriteLine(e.Text);
int generation = prefs.GetInt(CrashState.GenerationKey);
Console.Out.WriteLine("ready " + generation);
Console.Out.Flush();
while (true)
{
    generation++;
    CrashState.Write(prefs, generation);
    prefs.FlushIfDirty();
}

/// <summary>The state of one generation; the crash test links this file to check what it reads.</summary>
public static class CrashState
{
    public const string GenerationKey = "generation";
    public const int Keys = 150;

    static string Text(int g, int k) => $"gen {g} key {k} \"Zoë\" 日本 😀 " + new string('x', k % 40);
    static float Number(int g, int k) => g + k * 0.25f;

    public static void Write(Prefs prefs, int g)
    {
        prefs.SetInt(CrashState.GenerationKey, g);
        for (int k = 0; k < Keys; k++)
        {
            prefs.SetInt("i" + k, g * 1000 + k);
            prefs.SetFloat("f" + k, Number(g, k));
            prefs.SetString("s" + k, Text(g, k));
        }
    }

    /// <summary>Null when the store holds generation g completely (g = 0: nothing at all); else what is wrong.</summary>
    public static string? Check(Prefs prefs, int g)
    {
        int count = prefs.Keys.Count();
        if (g == 0) return count == 0 ? null : $"generation 0 but {count} keys";
        if (count != 1 + 3 * Keys) return $"{count} keys instead of {1 + 3 * Keys}";
        for (int k = 0; k < Keys; k++)
        {
            if (prefs.GetInt("i" + k, -1) != g * 1000 + k) return $"i{k} = {prefs.GetInt("i" + k, -1)} in generation {g}";
            if (prefs.GetFloat("f" + k, -1) != Number(g, k)) return $"f{k} = {prefs.GetFloat("f" + k, -1)} in generation {g}";
            if (prefs.GetString("s" + k, "?") != Text(g, k)) return $"s{k} = {prefs.GetString("s" + k, "?")} in generation {g}";
        }
        return null;
    }
}
