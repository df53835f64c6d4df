/*
 * Covers player settings from two sides: how they act on driving, input and interface scale, and
 * how they survive on disk. The driving tests set bindings on a live scene's input, step the
 * physics and read the car back. The file tests write, damage or reset a settings file in a
 * private temporary folder, then load it through PlayerSettings or a new World and compare.
 */
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Movement;
using Curbside.Engine.Settings;
using Curbside.Engine.UI;
using Curbside.Game.Controls;

namespace Curbside.Engine.Tests;

public class PlayerSettingsTests : IDisposable
{
    /// <summary>
    /// xUnit constructs the class anew for each test case, so theory rows get separate folders too
    /// and the searches for set-aside files see only their own.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-settings-" + Guid.NewGuid().ToString("N"));

    public PlayerSettingsTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// An IOException during clean-up is swallowed so that a file still held open cannot fail a
    /// test that has passed.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    string SettingsPath => Path.Combine(dir, PlayerSettings.FileName);
    string PrefsPath => Path.Combine(dir, "prefs.json");

    [Fact]
    public void A_rebound_key_drives_and_the_old_key_no_longer_does()
    {
        VehicleController? car = null;
        using var p = new PhysicsScene(s =>
        {
            PhysicsScene.Ground(s);
            car = PhysicsScene.Vehicle(s);
            car.PlayerControlled = true;
        });
        var input = p.World.Input;
        Assert.Null(input.Actions.BindKey(GameActions.DriveForward, 0, Key.I));
        Assert.Null(input.Actions.BindKey(GameActions.DriveForward, 1, Key.None));

        input.SetKey(Key.W, true);
        p.Step(30);
        // The comparison is exact: with W unbound the car must not creep at all in 30 steps, which
        // also gives the second half a standing start.
        Assert.Equal(0f, car!.Speed);
        input.SetKey(Key.W, false);

        input.SetKey(Key.I, true);
        p.Step(30);
        Assert.True(car.Speed > 3f, $"speed {car.Speed}");
    }

    [Fact]
    public void Steering_sensitivity_scales_the_keys_and_the_dead_zone_swallows_a_small_stick()
    {
        // Builds a new scene per call, so steering left over from one case cannot leak into the
        // next.
        float Steer(Action<Input> set, float sensitivity)
        {
            VehicleController? car = null;
            using var p = new PhysicsScene(s => { PhysicsScene.Ground(s); car = PhysicsScene.Vehicle(s); car.PlayerControlled = true; });
            p.World.Input.Actions.SteeringSensitivity = sensitivity;
            p.World.Input.Actions.DeadZone = 0.3f;
            set(p.World.Input);
            p.Step(30); // past the keys' ramp to full lock
            return car!.Steering;
        }
        // Full key input of 1 times 0.5 gives 0.5, while 1 times 1.5 would give 1.5 and is held at
        // 1.
        Assert.Equal(0.5f, Steer(i => i.SetKey(Key.D, true), 0.5f), 3);
        Assert.Equal(1f, Steer(i => i.SetKey(Key.D, true), 1.5f), 3); // still clamped to full lock
        // A stick at 0.25 lies inside the 0.3 dead zone and must give exactly 0. The next case
        // shows that the dead zone does not cost a fully pushed stick its full lock.
        Assert.Equal(0f, Steer(i => i.SetPadAxes(new Vector2(0.25f, 0), Vector2.Zero, 0, 0, true), 1f));
        Assert.Equal(1f, Steer(i => i.SetPadAxes(new Vector2(1f, 0), Vector2.Zero, 0, 0, true), 1f), 3);
    }

    [Fact]
    public void Settings_round_trip_through_their_file()
    {
        var s = PlayerSettings.Load(SettingsPath, GameActions.Set, new Log { Console = false });
        s.Controls.BindKey(GameActions.Brake, 1, Key.B);
        s.Controls.BindPad(GameActions.Run, PadButton.X);
        s.Controls.SteeringSensitivity = 1.4f;
        s.PauseOnFocusLoss = false;
        s.UiScale = 1.25f;
        s.FrameRateCap = 120;
        s.FullscreenMode = FullscreenMode.Exclusive;
        s.CheckForUpdates = false;
        Assert.True(s.Save(new Log { Console = false }));

        // Reading back through a World rather than PlayerSettings.Load also proves that the world
        // loads the file named in its options.
        using var world = new World(new WorldOptions { Actions = GameActions.Set, SettingsPath = SettingsPath, Log = new Log { Console = false } });
        var back = world.Settings;
        Assert.Equal(Key.B, back.Controls.KeyOf(GameActions.Brake, 1));
        Assert.Equal(PadButton.X, back.Controls.PadOf(GameActions.Run));
        Assert.Equal(1.4f, back.Controls.SteeringSensitivity);
        Assert.False(back.PauseOnFocusLoss);
        Assert.Equal((1.25f, 120, FullscreenMode.Exclusive, false), (back.UiScale, back.FrameRateCap, back.FullscreenMode, back.CheckForUpdates));
        // Settings and input must share one object; with a copy, a key rebound in the settings
        // would not reach the running game.
        Assert.Same(back.Controls, world.Input.Actions);
        Assert.Contains("\"Brake\"", File.ReadAllText(SettingsPath)); // names, not numbers
    }

    [Theory]
    [InlineData("{ not json")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"Controls\": {\"Keys\": {\"Brake\": [\"NoSuchKey\"]}}}")]
    [InlineData("")]
    public void A_damaged_settings_file_falls_back_to_defaults_and_leaves_the_saved_game_alone(string text)
    {
        // The first world is closed before the bytes are read below, so nothing it writes on
        // closing can upset the later comparison.
        using (var first = new World(new WorldOptions { PrefsPath = PrefsPath, Log = new Log { Console = false } }))
        {
            first.Prefs.SetInt("XPCoins", 1700);
            Assert.True(first.Prefs.FlushNow());
        }
        var prefsBefore = File.ReadAllBytes(PrefsPath);
        File.WriteAllText(SettingsPath, text);

        var log = new Log { Console = false };
        using var world = new World(new WorldOptions { Actions = GameActions.Set, PrefsPath = PrefsPath, SettingsPath = SettingsPath, Log = log });
        Assert.Equal(Key.W, world.Settings.Controls.KeyOf(GameActions.DriveForward, 0));
        Assert.True(world.Settings.PauseOnFocusLoss);
        Assert.Equal(1700, world.Prefs.GetInt("XPCoins"));
        Assert.Equal(prefsBefore, File.ReadAllBytes(PrefsPath));
        // The damaged file is moved, not copied: its old name is free and its text is found
        // unchanged under the new one. That lets the save further down create a new file without
        // destroying what the player had.
        Assert.False(File.Exists(SettingsPath));
        var aside = Assert.Single(Directory.GetFiles(dir, PlayerSettings.FileName + ".damaged-*"));
        Assert.Equal(text, File.ReadAllText(aside));
        Assert.True(log.Contains("could not be read", LogLevel.Error));
        world.Settings.Save(log);
        Assert.True(File.Exists(SettingsPath));
    }

    [Fact]
    public void Out_of_range_values_are_brought_back_into_range()
    {
        // Values are clamped to the nearest limit: 40 becomes 2, 5 becomes 30, -3 becomes 0 and 99
        // becomes 2. Of the three Brake keys only the first two are kept, as an action has two key
        // slots.
        var s = PlayerSettings.FromJson("{\"UiScale\": 40, \"FrameRateCap\": 5, \"Controls\": {\"DeadZone\": -3, \"SteeringSensitivity\": 99, \"Keys\": {\"Brake\": [\"B\", \"N\", \"M\"]}}}", GameActions.Set);
        Assert.Equal((2f, 30, 0f, 2f), (s.UiScale, s.FrameRateCap, s.Controls.DeadZone, s.Controls.SteeringSensitivity));
        Assert.Equal(new[] { Key.B, Key.N }, s.Controls.Keys[GameActions.Brake.Name]);
        Assert.Equal(Key.W, s.Controls.KeyOf(GameActions.DriveForward, 0)); // missing actions keep their defaults
    }

    [Fact]
    public void Reset_keeps_the_old_file_aside_and_writes_the_defaults()
    {
        File.WriteAllText(SettingsPath, "{\"ShowFps\": true}");
        var s = PlayerSettings.Reset(SettingsPath, GameActions.Set, new Log { Console = false });
        Assert.False(s.ShowFps);
        // Loading again proves that the defaults reached the disk; checking only the returned
        // object would miss a reset that left the old file in place.
        Assert.False(PlayerSettings.Load(SettingsPath, GameActions.Set, new Log { Console = false }).ShowFps);
        Assert.Single(Directory.GetFiles(dir, PlayerSettings.FileName + ".old-*"));
    }

    [Fact]
    public void Focus_loss_and_an_unplugged_gamepad_show_for_one_frame()
    {
        using var world = new World();
        var input = world.Input;
        // The pad has to be seen connected for a frame first, since unplugging is a change from
        // connected to not connected.
        input.SetPadAxes(Vector2.Zero, Vector2.Zero, 0, 0, connected: true);
        world.Frame(1 / 60f);
        Assert.False(input.PadUnplugged || input.FocusLost);
        input.SetFocus(false);
        input.SetPadAxes(Vector2.Zero, Vector2.Zero, 0, 0, connected: false);
        world.Frame(1 / 60f);
        Assert.True(input.FocusLost && input.PadUnplugged && !input.HasFocus);
        world.Frame(1 / 60f);
        Assert.False(input.FocusLost || input.PadUnplugged);
        // Lost and regained between two frames still counts as lost.
        input.SetFocus(true);
        // The current state alone would hide this loss, because focus is back by the time the
        // frame runs. FocusLost therefore has to remember the event, while HasFocus reports the
        // latest state.
        input.SetFocus(false);
        input.SetFocus(true);
        world.Frame(1 / 60f);
        Assert.True(input.FocusLost && input.HasFocus);
    }

    /// <summary>
    /// The 2560 by 720 rows show the rule: the fitted scale there is 1.4142135, and a setting of
    /// 0.75 gives 0.75 times that, 1.0606601. A setting of 1.5 would ask for about 2.12 but is held
    /// at the fitted scale.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f, 1f)]
    [InlineData(1280, 720, 0.75f, 0.75f)]
    [InlineData(1280, 720, 1.5f, 1f)]              // larger would push the layout off the screen
    [InlineData(2560, 720, 1.5f, 1.4142135f)]      // never smaller than the fitted scale
    [InlineData(2560, 720, 0.75f, 1.0606601f)]
    public void The_interface_scale_grows_only_as_far_as_the_layout_still_fits(float w, float h, float ui, float expected)
    {
        using var world = new World();
        new FakePlatform { ScreenSize = new Vector2(w, h) }.AttachTo(world);
        var canvas = world.CreateObject("Canvas").AddBehaviour(new Canvas());
        world.Settings.UiScale = ui;
        Assert.Equal(expected, canvas.Scale, 3);
    }
}
