using System.Globalization;

namespace Curbside.Desktop.Window;

/// <summary>
/// The processes this one has forked, as Linux lists them. SDL draws a message box on X11 in a
/// forked child; when the box times out, the child is ended with it, so that nothing of the game
/// outlives the process that showed the box.
/// </summary>
internal static class ChildProcesses
{
    /// <summary>The ids of this process's children now (empty where /proc is not there).</summary>
    public static HashSet<int> Now()
    {
        var children = new HashSet<int>();
        if (!OperatingSystem.IsLinux()) return children;
        int self = Environment.ProcessId;
        try
        {
            foreach (var dir in Directory.EnumerateDirectories("/proc"))
            {
                if (!int.TryParse(Path.GetFileName(dir), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)) continue;
                try
                {
                    // "pid (name) state ppid ...": the name may hold spaces and brackets, so read after the last ')'.
                    string stat = File.ReadAllText(Path.Combine(dir, "stat"));
                    var rest = stat[(stat.LastIndexOf(')') + 1)..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
                    if (rest.Length > 1 && int.TryParse(rest[1], NumberStyles.None, CultureInfo.InvariantCulture, out int parent) && parent == self)
                        children.Add(pid);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { /* it ended meanwhile */ }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        return children;
    }

    /// <summary>
    /// Ends the children forked since <paramref name="before"/> was taken; returns how many. Only
    /// forked copies count (their command line is this process's own): a program this process
    /// started meanwhile on another thread runs its own command line and is left alone.
    /// </summary>
    public static int EndNewSince(HashSet<int> before)
    {
        int ended = 0;
        // SIGKILL, not SIGTERM: a forked copy of this process still has the runtime's signal
        // handlers, which would hand a SIGTERM on to this process through their shared pipe.
        foreach (int pid in Now())
            if (!before.Contains(pid) && IsForkedCopy(pid) && Kill(pid, 9) == 0) ended++;
        return ended;
    }

    /// <summary>Whether the process runs this process's own command line: a fork that did not exec.</summary>
    public static bool IsForkedCopy(int pid)
    {
        string? self = CommandLine("self");
        return self != null && CommandLine(pid.ToString(CultureInfo.InvariantCulture)) == self;
    }

    static string? CommandLine(string pid)
    {
        try { return File.ReadAllText(Path.Combine("/proc", pid, "cmdline")); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    static extern int Kill(int pid, int signal);
}
