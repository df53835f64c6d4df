using System.Diagnostics;

namespace Curbside.Desktop;

/// <summary>
/// Marks of the start-up's steps, for finding what the first frames cost: with the environment
/// variable CURBSIDE_STARTUP_MARKS=1 each mark writes a line to standard error with the
/// milliseconds since the process started; otherwise a mark costs one flag test and writes nothing.
/// </summary>
internal static class StartupMarks
{
    public static readonly bool Enabled = Environment.GetEnvironmentVariable("CURBSIDE_STARTUP_MARKS") == "1";
    static readonly DateTime started = Enabled ? Process.GetCurrentProcess().StartTime.ToUniversalTime() : default;

    public static void Mark(string step)
    {
        if (!Enabled) return;
        Console.Error.WriteLine($"startup: {(DateTime.UtcNow - started).TotalMilliseconds,7:F1} ms  {step}");
    }
}
