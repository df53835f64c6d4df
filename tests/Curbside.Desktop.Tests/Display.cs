using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Curbside.Desktop.Tests;

/// <summary>
/// A display for window tests: the one in DISPLAY, or a private Xvfb started for the test run.
/// <see cref="SkipReason"/> says why none is available; in CI (CI=true) no display fails the window
/// tests instead of skipping them.
/// </summary>
public sealed class DisplayFixture : IDisposable
{
    Process? xvfb;

    [DllImport("libc", SetLastError = true, CharSet = CharSet.Ansi, BestFitMapping = false, ThrowOnUnmappableChar = true)]
    static extern int setenv([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value, int overwrite);

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    const int SigTerm = 15;

    public string? SkipReason { get; }

    public DisplayFixture()
    {
        SkipReason = Open();
        if (SkipReason != null && string.Equals(Environment.GetEnvironmentVariable("CI"), "true", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException("The window tests have no display in CI: " + SkipReason);
    }

    string? Open()
    {
        // Give MonoGame's OpenAL a silent device, as CI does, so the real sound path runs.
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") == null) SetEnv("ALSOFT_DRIVERS", "null");
        if (!OperatingSystem.IsLinux()) return null;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var exe = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
        if (exe == null) return "no display and Xvfb is not installed (apt-get install xvfb)";
        for (int n = 91; n < 140; n++)
        {
            if (File.Exists($"/tmp/.X11-unix/X{n}") || File.Exists($"/tmp/.X{n}-lock")) continue;
            var psi = new ProcessStartInfo(exe) { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            foreach (var a in new[] { $":{n}", "-screen", "0", "1280x720x24", "-nolisten", "tcp" }) psi.ArgumentList.Add(a);
            var p = Process.Start(psi)!;
            p.ErrorDataReceived += (_, _) => { };
            p.BeginErrorReadLine(); p.BeginOutputReadLine();
            var sw = Stopwatch.StartNew();
            while (!File.Exists($"/tmp/.X11-unix/X{n}") && !p.HasExited && sw.Elapsed < TimeSpan.FromSeconds(10)) Thread.Sleep(50);
            if (p.HasExited || !File.Exists($"/tmp/.X11-unix/X{n}")) { Stop(p); p.Dispose(); continue; }
            xvfb = p;
            SetEnv("DISPLAY", $":{n}");
            return null;
        }
        return "Xvfb could not start a display";
    }

    /// <summary>
    /// Asks Xvfb to end (SIGTERM), so it removes its lock file and socket, and kills it only when
    /// it does not end within five seconds: a killed Xvfb leaves /tmp/.X{n}-lock behind, and the
    /// search above skips that display number from then on.
    /// </summary>
    static void Stop(Process p)
    {
        if (p.HasExited) return;
        if (kill(p.Id, SigTerm) == 0 && p.WaitForExit(5000)) return;
        p.Kill();
        p.WaitForExit(5000);
    }

    static void SetEnv(string name, string value)
    {
        // The native environment is what SDL and OpenAL read; .NET keeps its own copy too.
        if (setenv(name, value, 1) != 0) throw new InvalidOperationException($"setenv {name} failed");
        Environment.SetEnvironmentVariable(name, value);
    }

    public void Dispose()
    {
        if (xvfb != null) Stop(xvfb);
        xvfb?.Dispose();
    }
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<DisplayFixture>
{
    public const string Name = "Window";
}

/// <summary>
/// Runs one window test in a process of its own. MonoGame's desktop back end does not survive a
/// second game window in one process (the second window's frame loop frees the first one's GL
/// context and the process dies), so every window test after the first goes through here.
/// </summary>
public static class OwnProcess
{
    const string Flag = "CURBSIDE_WINDOW_TEST_CHILD";

    /// <summary>True inside the child process, where the test body runs for real.</summary>
    public static bool IsChild => Environment.GetEnvironmentVariable(Flag) == "1";

    /// <summary>Runs the test named <paramref name="fullName"/> in a child test run and fails with its output if it fails.</summary>
    public static void Run(string fullName)
    {
        var psi = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "test", Path.Combine(AppContext.BaseDirectory, "Curbside.Desktop.Tests.dll"), "--filter", "FullyQualifiedName=" + fullName })
            psi.ArgumentList.Add(a);
        psi.Environment[Flag] = "1";
        using var p = Process.Start(psi)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(240_000)) { p.Kill(true); Assert.Fail($"{fullName} did not finish in its own process within 4 minutes"); }
        p.WaitForExit();
        string text = output.Result + errors.Result;
        Assert.True(p.ExitCode == 0, $"{fullName} failed in its own process:\n{text}");
        Assert.Contains("Passed!", text);
    }
}
