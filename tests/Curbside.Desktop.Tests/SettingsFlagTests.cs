/*
 * Checks how command-line flags decide where the player's settings live and when they go back to
 * their defaults. The tests call the option parser, the session factory and Program.Main inside
 * the test process, with a temporary folder wherever a data folder is needed. The reset test opens
 * two sessions in turn over one folder, so the second sees only what the files on disk hold.
 */
using Curbside.Engine.Devices;
using Curbside.Engine.Settings;
using Curbside.Game.Controls;

namespace Curbside.Desktop.Tests;

public class SettingsFlagTests
{
    [Fact]
    public void Version_and_reset_parse_and_version_exits_zero()
    {
        var o = Options.Parse(new[] { "--version", "--reset-settings" }, out var error)!;
        Assert.Null(error);
        Assert.True(o.Version && o.ResetSettings);
        Assert.Equal(0, Program.Main(new[] { "--version" }));
        Assert.Contains("--reset-settings", Options.Usage);
    }

    [Fact]
    public void With_a_data_dir_the_settings_live_there_and_reset_sets_them_back_leaving_the_game_alone()
    {
        using var dir = new TempDir();
        var settings = dir.File(PlayerSettings.FileName, "{\"ShowFps\": true, \"Controls\": {\"Keys\": {\"Brake\": [\"B\"]}}}");
        var prefs = dir.File(DataPaths.PrefsFile, "{\"format\": 1, \"ints\": {\"XPCoins\": 800}, \"floats\": {}, \"strings\": {}}");
        // Taken before either session opens, so the byte comparison at the end covers both runs
        // and would catch even a rewrite with equal values.
        var prefsBefore = File.ReadAllBytes(prefs);

        var session = Program.CreateSession(Options.Parse(new[] { "--headless", "--data-dir", dir.Path }, out _)!, out _)!;
        using (session.World)
        {
            Assert.Equal(settings, session.World.Settings.Path);
            Assert.True(session.World.Settings.ShowFps);
            Assert.Equal(Key.B, session.World.Settings.Controls.KeyOf(GameActions.Brake, 0));
        }

        // The first world is disposed by now, so this session reads the folder afresh; Brake must
        // go from B back to Space.
        session = Program.CreateSession(Options.Parse(new[] { "--headless", "--data-dir", dir.Path, "--reset-settings" }, out _)!, out _)!;
        using (session.World)
        {
            Assert.False(session.World.Settings.ShowFps);
            Assert.Equal(Key.Space, session.World.Settings.Controls.KeyOf(GameActions.Brake, 0));
            Assert.Equal(800, session.World.Prefs.GetInt("XPCoins"));
        }
        // The reset keeps the replaced settings under an ".old-" name; no such file, or two, fails
        // here.
        Assert.Single(Directory.GetFiles(dir.Path, PlayerSettings.FileName + ".old-*"));
        Assert.Equal(prefsBefore, File.ReadAllBytes(prefs));
    }

    [Fact]
    public void Without_a_data_dir_the_settings_go_to_the_config_folder()
    {
        var path = DataPaths.SettingsPath(null);
        Assert.Equal(PlayerSettings.FileName, Path.GetFileName(path));
        Assert.NotEqual(Path.GetDirectoryName(Path.GetFullPath(DataPaths.DefaultDataDir()!)), Path.GetDirectoryName(path));
        // A non-empty XDG_CONFIG_HOME moves the folder, so the exact ending is checked only
        // without one.
        if (OperatingSystem.IsLinux() && Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is not { Length: > 0 })
            Assert.EndsWith(Path.Combine(".config", "curbside", PlayerSettings.FileName), path);
    }

    [Fact]
    public void The_focus_script_pauses_a_level_headless()
    {
        using var dir = new TempDir();
        Assert.Equal(0, Program.Main(new[] { "--headless", "--data-dir", dir.Path, "--script", RepoPaths.File("scripts/focus-pause.script") }));
    }
}
