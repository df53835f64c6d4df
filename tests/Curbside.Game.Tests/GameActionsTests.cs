/*
 * Checks how the game's action set works with the engine's settings and input map: loading and
 * saving bindings, filling in what a file lacks, and reporting clashes. One test takes a complete
 * settings file through a real world and back to disk; the others parse JSON in memory or start
 * from the default map. The settings text below is shared: the first test expects it back
 * unchanged, and the menu-cancel test edits a parsed copy of it. Changing an action's name, its
 * place in the set or its defaults can therefore break several tests at once.
 */
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Settings;
using Curbside.Game.Controls;

namespace Curbside.Game.Tests;

public class GameActionsTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance for each test, so each gets a folder of its own and settings
    /// files cannot collide.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-actions-" + Guid.NewGuid().ToString("N"));

    public GameActionsTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A file still in use at the end must not turn a passed test into a failed one, so an
    /// IOException while deleting is ignored.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    // Written by the game before its actions moved out of the engine: two keys rebound on the
    // controls screen (Run's first key to Space, DriveForward's second to I, Reset's second to T),
    // the FPS counter switched on, and Reset's gamepad button changed to B by hand.
    const string WrittenByTheGame = @"{
  ""Format"": 1,
  ""Controls"": {
    ""Keys"": {
      ""DriveForward"": [
        ""W"",
        ""I""
      ],
      ""DriveBack"": [
        ""S"",
        ""Down""
      ],
      ""SteerLeft"": [
        ""A"",
        ""Left""
      ],
      ""SteerRight"": [
        ""D"",
        ""Right""
      ],
      ""Brake"": [
        ""Space"",
        ""None""
      ],
      ""Run"": [
        ""Space"",
        ""RightShift""
      ],
      ""Pause"": [
        ""Escape"",
        ""None""
      ],
      ""MenuConfirm"": [
        ""Enter"",
        ""None""
      ],
      ""ShowDistance"": [
        ""Tab"",
        ""None""
      ],
      ""Reset"": [
        ""R"",
        ""T""
      ],
      ""MenuCancel"": [
        ""Backspace"",
        ""None""
      ],
      ""GetOut"": [
        ""E"",
        ""None""
      ],
      ""PickUp"": [
        ""F"",
        ""None""
      ]
    },
    ""Pad"": {
      ""Brake"": ""A"",
      ""Run"": ""LeftStick"",
      ""Pause"": ""Start"",
      ""MenuConfirm"": ""A"",
      ""ShowDistance"": ""Y"",
      ""Reset"": ""B"",
      ""MenuCancel"": ""B"",
      ""GetOut"": ""RightShoulder"",
      ""PickUp"": ""LeftShoulder""
    },
    ""SteeringSensitivity"": 1,
    ""DeadZone"": 0.15
  },
  ""PauseOnFocusLoss"": true,
  ""UiScale"": 1,
  ""FullscreenMode"": ""Borderless"",
  ""FrameRateCap"": 0,
  ""ShowFps"": true,
  ""ShowMinimap"": true,
  ""OnScreenControls"": ""Auto"",
  ""MinimapHeadingUp"": true,
  ""CheckForUpdates"": true
}";

    [Fact]
    public void A_settings_file_the_game_wrote_loads_its_bindings_and_saves_back_unchanged()
    {
        string path = Path.Combine(dir, PlayerSettings.FileName);
        File.WriteAllText(path, WrittenByTheGame);
        var log = new Log { Console = false };
        // The world lives only inside this block, so it has been disposed of before the saved file
        // is read back.
        using (var world = new World(new WorldOptions { Actions = GameActions.Set, SettingsPath = path, Log = log }))
        {
            var c = world.Settings.Controls;
            Assert.Equal((Key.W, Key.I), (c.KeyOf(GameActions.DriveForward, 0), c.KeyOf(GameActions.DriveForward, 1)));
            Assert.Equal((Key.Space, Key.RightShift), (c.KeyOf(GameActions.Run, 0), c.KeyOf(GameActions.Run, 1)));
            Assert.Equal((Key.R, Key.T), (c.KeyOf(GameActions.Reset, 0), c.KeyOf(GameActions.Reset, 1)));
            Assert.Equal((Key.Escape, Key.None), (c.KeyOf(GameActions.Pause, 0), c.KeyOf(GameActions.Pause, 1)));
            Assert.Equal(PadButton.B, c.PadOf(GameActions.Reset));
            Assert.Equal(PadButton.A, c.PadOf(GameActions.MenuConfirm));
            // The file has no pad entry for driving forward, and loading must not invent one.
            Assert.Null(c.PadOf(GameActions.DriveForward));
            Assert.True(world.Settings.ShowFps);
            // Input must use the very object held by the settings; with a copy, a key rebound in
            // the settings would not reach the controls.
            Assert.Same(c, world.Input.Actions);
            Assert.True(world.Settings.Save(log));
        }
        // The literal carries the line endings of the source file, so both sides are normalised
        // and only the content counts.
        Assert.Equal(WrittenByTheGame.ReplaceLineEndings(), File.ReadAllText(path).ReplaceLineEndings());
        // A file taken for damaged would leave a copy under this name, so none may exist after a
        // clean load.
        Assert.Empty(Directory.GetFiles(dir, PlayerSettings.FileName + ".damaged-*"));
    }

    [Fact]
    public void Action_names_are_read_as_before_a_number_past_the_end_is_dropped_and_a_foreign_name_damages_the_file()
    {
        // Names are matched without regard to case or surrounding spaces, and a number is read as
        // a place in the set counted from 0: 3 is SteerRight. The numbers 77 and 99 lie past the
        // end and are dropped with their bindings, so Y stays free for ShowDistance.
        var s = PlayerSettings.FromJson("{\"Controls\": {\"Keys\": {\" brake\": [\"B\"], \"77\": [\"N\"]}, \"Pad\": {\"run\": \"B\", \"3\": \"X\", \"99\": \"Y\"}}}", GameActions.Set);
        // Brake comes first because the file names it; the actions it leaves out follow in the
        // order of the set.
        Assert.Equal(new[] { "Brake", "DriveForward", "DriveBack", "SteerLeft", "SteerRight", "Run", "Pause", "MenuConfirm", "ShowDistance", "Reset", "MenuCancel", "GetOut", "PickUp" }, s.Controls.Keys.Keys);
        // One key in the file fills the first slot and leaves the second at None, so the slots
        // always number two. Since the file does name Brake, it gets no default button in the map
        // below.
        Assert.Equal(new[] { Key.B, Key.None }, s.Controls.Keys["Brake"]);
        // The actions the file names nowhere take their default buttons where those are free (X and B are taken).
        Assert.Equal(new Dictionary<string, PadButton>
        {
            ["Run"] = PadButton.B,
            ["SteerRight"] = PadButton.X,
            ["Pause"] = PadButton.Start,
            ["MenuConfirm"] = PadButton.A,
            ["ShowDistance"] = PadButton.Y,
            ["GetOut"] = PadButton.RightShoulder,
            ["PickUp"] = PadButton.LeftShoulder,
        }, s.Controls.Pad);
        // Unlike a number out of range, an unknown name is not skipped but makes the whole text
        // unreadable.
        Assert.Throws<System.Text.Json.JsonException>(() => PlayerSettings.FromJson("{\"Controls\": {\"Keys\": {\"Fly\": [\"B\"]}}}", GameActions.Set));
    }

    [Theory]
    [InlineData("X", PadButton.B)]     // B is free: the new action takes it
    [InlineData("B", null)]            // B went to reset: the new action waits for a binding
    public void A_file_from_before_menu_cancel_gets_its_default_key_and_its_pad_button_when_free(string resetPad, PadButton? cancelPad)
    {
        var file = System.Text.Json.Nodes.JsonNode.Parse(WrittenByTheGame)!;
        var controls = file["Controls"]!;
        controls["Keys"]!.AsObject().Remove("MenuCancel");
        controls["Pad"]!.AsObject().Remove("MenuCancel");
        // The shared text already gives B to Reset, so the X row is the one that frees it.
        controls["Pad"]!["Reset"] = resetPad;
        var old = file.ToJsonString();
        // Proves that the removal worked; otherwise the checks below could pass on values still in
        // the file.
        Assert.DoesNotContain("MenuCancel", old, StringComparison.Ordinal);
        var s = PlayerSettings.FromJson(old, GameActions.Set);
        Assert.Equal(Key.Backspace, s.Controls.KeyOf(GameActions.MenuCancel, 0));
        // With Reset on X, B goes to MenuCancel; with Reset on B the result is null, because a
        // default never takes a button the file has given away.
        Assert.Equal(cancelPad, s.Controls.PadOf(GameActions.MenuCancel));
        Assert.Equal(PadButton.A, s.Controls.PadOf(GameActions.MenuConfirm));   // what the file says stays
    }

    [Fact]
    public void No_default_key_or_pad_button_drives_two_actions()
    {
        var map = GameActions.Set.Defaults();
        foreach (var a in GameActions.Set.Actions)
        {
            // Empty slots hold None, which many actions share, so None is left out of the
            // comparison.
            for (int slot = 0; slot < ActionMap.KeySlots; slot++)
                if (map.KeyOf(a, slot) is var k && k != Key.None) Assert.True(map.ConflictOf(a, k) == null, $"{k} of {a} also drives {map.ConflictOf(a, k)}");
            // Binding the button an action already has serves as the question whether another one
            // clashes with it. A stands for both Brake and MenuConfirm, and this sharing is not
            // reported.
            if (map.PadOf(a) is { } b) Assert.True(map.BindPad(a, b) == null, $"{b} of {a} is shared");
        }
        Assert.Equal((Key.E, PadButton.RightShoulder), (map.KeyOf(GameActions.GetOut, 0), map.PadOf(GameActions.GetOut)));
        Assert.Equal((Key.F, PadButton.LeftShoulder), (map.KeyOf(GameActions.PickUp, 0), map.PadOf(GameActions.PickUp)));
    }

    [Fact]
    public void A_key_already_used_is_reported_with_the_other_action()
    {
        var map = GameActions.Set.Defaults();
        // The return value is the action that already holds the key: Space belongs to Brake and A
        // to SteerLeft. Null means no clash, as with K.
        Assert.Equal(GameActions.Brake, map.BindKey(GameActions.Run, 0, Key.Space));
        Assert.Equal(GameActions.SteerLeft, map.BindKey(GameActions.DriveForward, 1, Key.A));
        Assert.Null(map.BindKey(GameActions.DriveForward, 1, Key.K));
        // Confirm in menus and brake in a level may share a gamepad button on purpose.
        Assert.Null(map.BindPad(GameActions.MenuConfirm, PadButton.A));
        // Sharing is allowed for certain pairs only: Start belongs to Pause, so ShowDistance gets
        // that action back as a clash.
        Assert.Equal(GameActions.Pause, map.BindPad(GameActions.ShowDistance, PadButton.Start));
    }
}
