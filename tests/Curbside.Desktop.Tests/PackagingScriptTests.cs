/*
 * Runs the shell scripts through bash against throwaway folders and judges them by exit code,
 * printed output and the files they leave. Both tests build a small game folder under a fresh temp
 * directory and steer the script with an environment variable, so the user's own menu entries and
 * package cache stay out of it. Each then runs its script twice, and the second run works on what
 * the first one left: install then uninstall, or a pass then a refusal. The temp directory is
 * deleted in a finally block, and on Windows both tests are skipped.
 */
using System.Diagnostics;
using Curbside.Desktop.Window;

namespace Curbside.Desktop.Tests;

/// <summary>The release's shell scripts: the menu-entry installer and the notices check.</summary>
public class PackagingScriptTests
{
    /// <summary>
    /// Returns the exit code and the standard output followed by the error output, so an assertion
    /// on the text finds a message on either stream. The entries in env are added to the inherited
    /// environment and override variables of the same name.
    /// </summary>
    static (int Code, string Output) Bash(string script, IEnumerable<string> args, IDictionary<string, string>? env = null)
    {
        var start = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true };
        // ArgumentList hands over each argument whole, with no quoting by hand, so a folder name
        // with spaces, quotes or a dollar sign reaches bash intact.
        start.ArgumentList.Add(script);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) start.Environment[k] = v;
        using var p = Process.Start(start)!;
        // Both streams are read while the script runs. If reading waited for the exit, a script
        // that filled a pipe would block and the wait would run out.
        var output = p.StandardOutput.ReadToEndAsync();
        var errors = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), $"{script} did not end");
        return (p.ExitCode, output.Result + errors.Result);
    }

    static string Packaging(string name) => Path.Combine(RepoPaths.Root(), "packaging", name);

    /// <summary>
    /// In the second case the folder's one backslash becomes two inside the quotes and four after
    /// the doubling, while a quote or dollar sign ends up with two backslashes before it. Spaces
    /// need nothing but the quotes.
    /// </summary>
    [SkippableTheory]
    [InlineData("My Games/Curb side", "My Games/Curb side")]
    // Inside the quotes " ` $ \ take a backslash, then every backslash is doubled as in any string
    // value, and % is written %%.
    [InlineData(@"we$ird ""q"" \b 50%", @"we\\$ird \\""q\\"" \\\\b 50%%")]
    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    public void The_menu_entry_quotes_the_program_s_path_installs_the_icons_and_goes_again(string folder, string execFolder)
    {
        Skip.If(OperatingSystem.IsWindows(), "a Linux script");
        var root = Directory.CreateTempSubdirectory("curbside-entry-");
        try
        {
            var game = Directory.CreateDirectory(Path.Combine(root.FullName, folder)).FullName;
            File.Copy(Packaging("install-desktop-entry.sh"), Path.Combine(game, "install-desktop-entry.sh"));
            File.Copy(Packaging("curbside.desktop"), Path.Combine(game, "curbside.desktop"));
            File.WriteAllText(Path.Combine(game, "Curbside"), "#!/bin/sh\n");
            File.SetUnixFileMode(Path.Combine(game, "Curbside"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            Directory.CreateDirectory(Path.Combine(game, "icons"));
            foreach (int s in IconWriter.Sizes) File.WriteAllBytes(Path.Combine(game, "icons", $"curbside-{s}.png"), [1, 2, 3]);
            var data = Path.Combine(root.FullName, "data");
            var env = new Dictionary<string, string> { ["XDG_DATA_HOME"] = data };

            var (code, output) = Bash(Path.Combine(game, "install-desktop-entry.sh"), [], env);

            Assert.True(code == 0, output);
            var entry = Path.Combine(data, "applications", "curbside.desktop");
            var lines = File.ReadAllLines(entry);
            // Contains compares whole lines here. The temp root goes in unescaped, so this expects
            // a temp path without characters that need escaping.
            Assert.Contains($"Exec=\"{root.FullName}/{execFolder}/Curbside\"", lines);
            // Path= is not quoted, so only the general doubling of backslashes applies: \b becomes
            // \\b, and quotes, $ and % stay as they are.
            Assert.Contains("Path=" + game.Replace("\\", "\\\\"), lines);
            Assert.Contains("Icon=curbside", lines);
            Assert.All(IconWriter.Sizes, s => Assert.True(File.Exists(Path.Combine(data, "icons", "hicolor", $"{s}x{s}", "apps", "curbside.png"))));
            // The loop runs once where the validator is installed and not at all elsewhere, so the
            // test doesn't depend on it.
            foreach (var validator in new[] { "/usr/bin/desktop-file-validate" }.Where(File.Exists))
            {
                var check = Process.Start(new ProcessStartInfo(validator, [entry]) { RedirectStandardOutput = true, RedirectStandardError = true })!;
                check.WaitForExit();
                Assert.True(check.ExitCode == 0, check.StandardOutput.ReadToEnd() + check.StandardError.ReadToEnd());
            }

            (code, output) = Bash(Path.Combine(game, "install-desktop-entry.sh"), ["--uninstall"], env);
            Assert.True(code == 0, output);
            Assert.False(File.Exists(entry));
            // GetFiles throws when the folder is missing, so the uninstall is expected to remove
            // the pictures but leave the icons folder itself.
            Assert.Empty(Directory.GetFiles(Path.Combine(data, "icons"), "curbside.png", SearchOption.AllDirectories));
        }
        finally { root.Delete(true); }
    }

    [SkippableFact]
    public void The_notices_cover_what_is_bundled_and_a_bundled_library_without_one_fails_the_release()
    {
        Skip.If(OperatingSystem.IsWindows(), "a Linux script");
        var root = Directory.CreateTempSubdirectory("curbside-notices-");
        try
        {
            // A runtime pack of two files, and a published folder of the game, MonoGame and that runtime.
            var pack = Directory.CreateDirectory(Path.Combine(root.FullName, "nuget", "microsoft.netcore.app.runtime.linux-x64", "10.0.1")).FullName;
            Directory.CreateDirectory(Path.Combine(pack, "data"));
            File.WriteAllText(Path.Combine(pack, "LICENSE.TXT"), "the runtime's licence");
            File.WriteAllText(Path.Combine(pack, "THIRD-PARTY-NOTICES.TXT"), "the runtime's notices");
            // Lists the same two runtime files that are put in the published folder below.
            File.WriteAllText(Path.Combine(pack, "data", "RuntimeList.xml"),
                "<FileList><File Path=\"runtimes/linux-x64/native/libcoreclr.so\" /><File Path=\"runtimes/linux-x64/lib/net10.0/System.Runtime.dll\" /></FileList>");
            var dir = Directory.CreateDirectory(Path.Combine(root.FullName, "curbside-1.1-linux-x64")).FullName;
            // The pack's name and version 10.0.1 match the folder made for it above, there in
            // lower case; change the two together.
            File.WriteAllText(Path.Combine(dir, "Curbside.deps.json"), "{\"libraries\":{\"runtimepack.Microsoft.NETCore.App.Runtime.linux-x64/10.0.1\":{}}}");
            foreach (var f in new[] { "Curbside.dll", "Curbside.Engine.dll", "MonoGame.Framework.dll", "libcoreclr.so", "System.Runtime.dll", "Curbside.pdb" })
                File.WriteAllText(Path.Combine(dir, f), "");
            Directory.CreateDirectory(Path.Combine(dir, "notices"));
            var env = new Dictionary<string, string> { ["NUGET_PACKAGES"] = Path.Combine(root.FullName, "nuget") };
            var script = Path.Combine(RepoPaths.Root(), "scripts", "notices.sh");

            var (code, output) = Bash(script, [dir, "linux-x64"], env);

            Assert.True(code == 0, output);
            var text = File.ReadAllText(Path.Combine(dir, "THIRD-PARTY-NOTICES.txt"));
            Assert.Contains("Microsoft Public License", text, StringComparison.Ordinal);
            Assert.Contains("the runtime's notices", text, StringComparison.Ordinal);
            Assert.DoesNotContain("Simple DirectMedia Layer", text, StringComparison.Ordinal); // SDL2 is not in this folder
            Assert.False(Directory.Exists(Path.Combine(dir, "notices")));

            // The folder has just passed, so adding this one library is what must turn the result
            // into a failure.
            File.WriteAllText(Path.Combine(dir, "libnewthing.so.1"), "");
            (code, output) = Bash(script, [dir, "linux-x64"], env);
            Assert.NotEqual(0, code);
            Assert.Contains("no notice covers libnewthing.so.1", output, StringComparison.Ordinal);
        }
        finally { root.Delete(true); }
    }
}
