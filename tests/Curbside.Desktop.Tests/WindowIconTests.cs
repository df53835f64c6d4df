/*
 * Starts the built program in a window and asks the X server, through xwininfo and xprop, whether
 * that window has an icon. The game runs a short script that loads a scene, waits and quits, while
 * the test polls until the icon property shows up. The game must then end by itself with exit code
 * 0.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Curbside.Desktop.Window;

namespace Curbside.Desktop.Tests;

/// <summary>The game's window carries the drawn icon, as the window system reads it.</summary>
[Collection(WindowCollection.Name)]
public class WindowIconTests(DisplayFixture display)
{
    static string? Tool(string name) => new[] { "/usr/bin/" + name, "/usr/local/bin/" + name }.FirstOrDefault(File.Exists);

    static string Run(string tool, params string[] args)
    {
        using var p = Process.Start(new ProcessStartInfo(tool, args) { RedirectStandardOutput = true, RedirectStandardError = true })!;
        // Reading starts before the wait, so a long window tree cannot fill the pipe and stall the
        // tool.
        var output = p.StandardOutput.ReadToEndAsync();
        p.WaitForExit(10_000);
        return output.Result;
    }

    [SkippableFact]
    public void The_running_window_has_the_game_s_icon()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        string? xwininfo = Tool("xwininfo"), xprop = Tool("xprop");
        Skip.If(xwininfo == null || xprop == null, "needs xwininfo and xprop (apt-get install x11-utils)");
        using var dir = new TempDir();
        var script = Path.Combine(dir.Path, "icon.script");
        // The wait keeps the window open for about four seconds, which leaves room for several
        // polls 250 ms apart.
        File.WriteAllText(script, "load-scene Sample\nwait 4\nquit\n");
        using var game = ProgramRunTests.Start(null, "--windowed", "--resolution", "640x360", "--data-dir", Path.Combine(dir.Path, "data"), "--script", script);
        var output = game.StandardOutput.ReadToEndAsync();
        try
        {
            string? icon = null;
            var until = DateTime.UtcNow.AddSeconds(60);
            while (icon == null && !game.HasExited && DateTime.UtcNow < until)
            {
                Thread.Sleep(250);
                // The game's window by its title, then its icon property.
                var id = Regex.Match(Run(xwininfo!, "-root", "-tree"), @"(0x[0-9a-f]+) ""Curbside"":");
                // Early polls can come before the window exists, so a miss only means another try.
                if (!id.Success) continue;
                var property = Run(xprop!, "-id", id.Groups[1].Value, "_NET_WM_ICON");
                if (property.Contains("Icon (", StringComparison.Ordinal)) icon = property;
            }
            // The output task completes only when the game closes its stream, so reading its
            // result while the game runs would block.
            Assert.True(icon != null, "no window with an icon appeared; the game said:\n" + (game.HasExited ? output.Result : "(still running)"));
            Assert.Contains($"Icon ({CurbsideGame.WindowIconSize} x {CurbsideGame.WindowIconSize})", icon);
            // Drawn, not blank: xprop draws the picture with shading characters.
            Assert.Contains("▓", icon);
        }
        finally
        {
            // Runs after a failed assertion too, so no game process outlives the test.
            if (!game.WaitForExit(60_000)) game.Kill(entireProcessTree: true);
        }
        Assert.Equal(0, game.ExitCode);
    }
}
