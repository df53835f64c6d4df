/*
 * Covers what surrounds play: pausing when the window or the gamepad is lost, best times kept per
 * level, rebinding on the controls screen, and the minimap. Most tests start a LevelFixture,
 * acknowledge the first objective and then change input, settings or scene objects, running a few
 * frames before they look at the result. The record tests go through LevelRecords.For, which ties
 * the records to a world; one of them closes and reopens worlds over the same folder to see what
 * reaches the disk. The minimap tests compute expected positions from the panel size and the map's
 * range.
 */
using System.Numerics;
using Curbside.Content;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game.Controls;
using Curbside.Game.GameState;
using Curbside.Game.Guidance;
using Curbside.Game.LevelPlay;
using Curbside.Game.Missions;
using Curbside.Game.Records;

namespace Curbside.Game.Tests;

[Collection(GameStatics.Name)]
public class FocusPauseAndRecordsTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder, created in the
    /// constructor and deleted in Dispose. The Guid keeps simultaneous runs apart.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-focus-records-" + Guid.NewGuid().ToString("N"));

    public FocusPauseAndRecordsTests() => Directory.CreateDirectory(dir);
    /// <summary>
    /// A file still held open must not turn a passed test into a failed one, so an IOException
    /// while deleting is ignored.
    /// </summary>
    public void Dispose() { try { Directory.Delete(dir, true); } catch (IOException) { } }

    static FocusPause Pause(LevelFixture f) => f.World.FindBehaviour<FocusPause>()!;

    /// <summary>
    /// The situations in which focus is lost; of these, only Playing may lead to a pause.
    /// </summary>
    public enum When { Playing, PlayingSettingOff, ObjectiveUp, AlreadyPaused, AfterCompletion }

    [Theory]
    [InlineData(When.Playing, true)]
    [InlineData(When.PlayingSettingOff, false)]
    [InlineData(When.ObjectiveUp, false)]
    [InlineData(When.AlreadyPaused, false)]
    [InlineData(When.AfterCompletion, false)]
    public void Losing_focus_pauses_only_a_level_in_play(When when, bool pauses)
    {
        using var f = new LevelFixture(1);
        // 2.1 seconds bring the objective dialog up, and here it is left unanswered.
        if (when == When.ObjectiveUp) f.Seconds(2.1f);
        else f.AcknowledgeFirstObjective();
        f.Frames(2);
        if (when == When.PlayingSettingOff) f.World.Settings.PauseOnFocusLoss = false;
        if (when == When.AlreadyPaused) { f.Click("Canvas/gp_1/PauseButton"); f.Frames(1); }
        if (when == When.AfterCompletion) { f.Controller.level_complete_dailoug(); f.Frames(1); }
        // Some cases may already have changed the time scale, so those that must not pause compare
        // with this value and not with 1.
        float scaleBefore = f.TimeScale;

        f.World.Input.SetFocus(false);
        f.Frames(1);

        // Counts the pauses made for lost focus. The pause dialog alone would prove nothing in
        // AlreadyPaused, where it is up beforehand.
        Assert.Equal(pauses ? 1 : 0, Pause(f).PausesForFocus);
        if (pauses)
        {
            Assert.True(f.Controller.pause_dailoug.ActiveSelf);
            Assert.Equal(Gameplay_Script_Handler.PausedTimeScale, f.TimeScale);
            // Resuming is the pause dialog's own button, as after the pause button.
            f.World.Input.SetFocus(true);
            f.Click("pause_dailoug/Panel/ResumeButton");
            f.Frames(1);
            Assert.Equal(1f, f.TimeScale);
        }
        else Assert.Equal(scaleBefore, f.TimeScale);
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Unplugging_the_gamepad_in_use_pauses(bool padWasUsed, bool pauses)
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        var input = f.World.Input;
        // An unused pad is connected but has all its axes at zero. It does not count as in use, so
        // pulling it out must not interrupt someone who plays with the keyboard.
        input.SetPadAxes(padWasUsed ? new Vector2(0, 1) : Vector2.Zero, Vector2.Zero, 0, padWasUsed ? 1 : 0, connected: true);
        f.Frames(3);
        input.SetPadAxes(Vector2.Zero, Vector2.Zero, 0, 0, connected: false);
        f.Frames(1);
        Assert.Equal(pauses, f.Controller.pause_dailoug.ActiveSelf);
    }

    [Fact]
    public void A_rebound_pause_key_pauses_the_level()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        // Replaces the key in slot 0. Escape is tried first to show that it no longer pauses, and
        // only then P.
        f.World.Settings.Controls.BindKey(GameActions.Pause, 0, Key.P);
        f.World.Input.SetKey(Key.Escape, true);
        f.Frames(1);
        Assert.False(f.Controller.pause_dailoug.ActiveSelf);
        f.World.Input.SetKey(Key.P, true);
        f.Frames(1);
        Assert.True(f.Controller.pause_dailoug.ActiveSelf);
    }

    [Fact]
    public void Records_keep_the_best_time_and_the_dialog_says_when_one_falls()
    {
        using var f = new LevelFixture(2);
        // Plays one round and returns the record text. The text is read before the restart, which
        // begins the level anew, while the records carry over from one round to the next.
        string Run(float seconds)
        {
            f.AcknowledgeFirstObjective();
            f.Seconds(seconds);
            f.Controller.level_complete_dailoug();
            f.Frames(1);
            var text = f.World.FindBehaviour<LevelRecordKeeper>()!.RecordText!.Value;
            f.Controller.restart_game_play();
            f.Frames(2);
            return text;
        }
        Assert.StartsWith(LevelRecordKeeper.NewRecordText, Run(4f));
        var first = LevelRecords.For(f.World).Get(2)!;
        // The time includes the frames run around the four seconds, so the range leaves a little
        // room on both sides.
        Assert.InRange(first.BestSeconds, 3.9f, 4.2f);
        Assert.Equal(GameConstants.LevelReward, first.BestCoins);

        Assert.StartsWith("Best: 0:04", Run(6f));        // slower, same coins: no record
        Assert.InRange(LevelRecords.For(f.World).Get(2)!.BestSeconds, 3.9f, 4.2f);
        Assert.StartsWith(LevelRecordKeeper.NewRecordText, Run(2f));
        Assert.InRange(LevelRecords.For(f.World).Get(2)!.BestSeconds, 1.9f, 2.2f);
        // Records are kept by level number, so three runs of level 2 leave level 1 without one.
        Assert.Null(LevelRecords.For(f.World).Get(1));
        // No key of the saved game mentions a record; they are stored apart from it.
        Assert.DoesNotContain(f.Prefs.Snapshot().Keys, k => k.Contains("record", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_failed_level_sets_no_record()
    {
        using var f = new LevelFixture(3);
        f.AcknowledgeFirstObjective();
        f.Seconds(1f);
        // Ends the level through the failure dialog after a second of play, the same point at
        // which a completion would have set a time.
        f.Controller.level_fail_dailoug();
        f.Frames(2);
        Assert.Null(LevelRecords.For(f.World).Get(3));
    }

    [Fact]
    public void Records_live_in_their_own_file_beside_the_saved_game()
    {
        var prefs = Path.Combine(dir, "prefs.json");
        using (var w = new World(new WorldOptions { Actions = GameActions.Set, PrefsPath = prefs, Log = new Log { Console = false } }))
        {
            w.Prefs.SetInt("XPCoins", 900);
            // Writes the saved game out at once, so that its bytes can be compared at the end of
            // the test.
            w.Prefs.FlushNow();
            Assert.True(LevelRecords.For(w).Submit(4, 71.25f, 500).Any);
        }
        var records = Path.Combine(dir, LevelRecords.FileName);
        Assert.True(File.Exists(records));
        // A new world over the same path has nothing in memory, so the time and coins it returns
        // were read from disk.
        using (var w = new World(new WorldOptions { Actions = GameActions.Set, PrefsPath = prefs, Log = new Log { Console = false } }))
            Assert.Equal((71.25f, 500), (LevelRecords.For(w).Get(4)!.BestSeconds, LevelRecords.For(w).Get(4)!.BestCoins));

        var prefsBefore = File.ReadAllBytes(prefs);
        // Text that cannot be parsed as JSON. The records then start empty and an error is logged,
        // while the damaged content is set aside under a name of its own and the saved game loads
        // as before, unchanged to the byte.
        File.WriteAllText(records, "{{{");
        var log = new Log { Console = false };
        using (var w = new World(new WorldOptions { Actions = GameActions.Set, PrefsPath = prefs, Log = log }))
        {
            Assert.Null(LevelRecords.For(w).Get(4));
            Assert.Equal(900, w.Prefs.GetInt("XPCoins"));
        }
        Assert.True(log.Contains("could not be read", LogLevel.Error));
        Assert.Single(Directory.GetFiles(dir, LevelRecords.FileName + ".damaged-*"));
        Assert.Equal(prefsBefore, File.ReadAllBytes(prefs));
    }

    [Fact]
    public void Level_tiles_show_their_records()
    {
        // No scene is loaded at first: the record must exist before the main menu builds its
        // tiles.
        using var f = new FrontEndFixture(scene: null);
        LevelRecords.For(f.World).Submit(2, 65.3f, 500);
        Assert.True(f.World.Scenes.LoadNow(MainMenuScene.Name));
        f.Frames(1);
        // 65.3 seconds are one minute and 5.3 seconds, the seconds padded to two digits, followed
        // by the coins.
        Assert.Equal("1:05.3  500c", f.Get<Text>(FrontEndFixture.Levels + "2/Record").Value);
        // A level without a record gets no Record object at all, and looking up a path that does
        // not exist throws.
        Assert.Throws<InvalidOperationException>(() => f.Object(FrontEndFixture.Levels + "1/Record"));
    }

    [Fact]
    public void The_controls_screen_rebinds_warns_on_a_conflict_and_cancels()
    {
        using var f = new FrontEndFixture();
        f.Click("Canvas/main_menu_screen/Buttons/SettingsButton");
        f.Click("settings_Dialoug/Panel/ControlsButton");
        f.Frames(1);
        Assert.True(f.Active("controls_screen"));
        var screen = f.World.FindBehaviour<ControlsScreen>()!;
        var input = f.World.Input;
        // One frame with the key down and one with it up, so that the next press counts as a new
        // one.
        void Press(Key k) { input.SetKey(k, true); f.Frames(1); input.SetKey(k, false); f.Frames(1); }

        // Slots 0 and 1 of an action take keys and slot 2 takes a gamepad button. A click on a
        // slot makes the screen wait for the next input.
        f.Click($"controls_screen/Panel/{GameActions.Run}Slot0");
        f.Frames(1);
        Assert.Equal("press...", f.Get<Text>($"controls_screen/Panel/{GameActions.Run}Slot0/Label").Value);
        // Space already belongs to the handbrake. The binding is made all the same, and the
        // warning names the other action.
        Press(Key.Space);
        Assert.Equal(Key.Space, f.World.Settings.Controls.KeyOf(GameActions.Run, 0));
        Assert.Contains("Handbrake", screen.warning.Value);
        Assert.Equal("Space", f.Get<Text>($"controls_screen/Panel/{GameActions.Run}Slot0/Label").Value);

        f.Click($"controls_screen/Panel/{GameActions.Brake}Slot1");
        f.Frames(1);
        // Escape ends the wait without being bound: the slot stays at None, and Waiting returns to
        // -1, which means no slot is waiting.
        Press(Key.Escape);
        Assert.Equal(Key.None, f.World.Settings.Controls.KeyOf(GameActions.Brake, 1));
        Assert.Equal(-1, screen.Waiting);

        f.Click($"controls_screen/Panel/{GameActions.Brake}Slot2");
        f.Frames(1);
        input.SetPadButton(PadButton.X, true);
        f.Frames(1);
        Assert.Equal(PadButton.X, f.World.Settings.Controls.PadOf(GameActions.Brake));

        f.Click("controls_screen/Panel/OptionPauseOnFocusLoss");
        Assert.False(f.World.Settings.PauseOnFocusLoss);
        // Resetting undoes the Space binding made above and gives Run its left Shift back.
        f.Click("controls_screen/Panel/ResetButton");
        Assert.Equal(Key.LeftShift, f.World.Settings.Controls.KeyOf(GameActions.Run, 0));
        f.Click("controls_screen/Panel/BackButton");
        Assert.False(f.Active("controls_screen"));
    }
}

[Collection(GameStatics.Name)]
public class MinimapTests
{
    /// <summary>
    /// Makes a zone with a marker but no PickDropTrigger, so it shows on the map and does nothing
    /// else. It hangs under the level's object, and its position is set after that in world
    /// coordinates.
    /// </summary>
    static SceneObject Zone(LevelFixture f, string name, MinimapKind kind, Vector3 at)
    {
        var level = f.Controller.totalLevels[1];
        var o = f.World.CreateObject(name, level);
        o.Transform.Position = at;
        o.Add<MinimapMarker>(m => m.Kind = kind);
        return o;
    }

    [Fact]
    public void The_levels_pick_up_and_drop_off_points_are_on_the_map()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        var zones = new List<MinimapMarker>();
        foreach (var o in f.World.AllObjects())
            if (o.GetBehaviour<PickDropTrigger>() is { } t)
            {
                var m = o.GetBehaviour<MinimapMarker>();
                Assert.NotNull(m);
                Assert.Equal(t.type == PickDropTrigger.Type.PickUp ? MinimapKind.PickUp : MinimapKind.DropOff, m!.Kind);
                zones.Add(m);
            }
        // The loop checks only what it finds, so these two make sure that it met at least one zone
        // of each kind.
        Assert.Contains(zones, z => z.Kind == MinimapKind.PickUp);
        Assert.Contains(zones, z => z.Kind == MinimapKind.DropOff);
    }

    [Fact]
    public void The_map_shows_roads_and_active_zones_by_shape_and_the_distance_key_names_the_nearest()
    {
        using var f = new LevelFixture(1);
        // North up: the map's axes are the world's.
        f.World.Settings.MinimapHeadingUp = false;
        f.AcknowledgeFirstObjective();
        // Only this test's zones: the level's own pick-up point leaves the map.
        foreach (var m in f.World.FindBehaviours<MinimapMarker>())
            if (m.Kind != MinimapKind.Road) f.World.Destroy(m);
        var map = f.World.FindBehaviour<Minimap>()!;
        var player = f.World.FindWithTag("Player")!;
        var start = player.Transform.Position;
        var pick = Zone(f, "Pick", MinimapKind.PickUp, start + new Vector3(0, 0, 30));
        Zone(f, "Drop", MinimapKind.DropOff, start + new Vector3(600, 0, 0));
        f.Seconds(0.6f);

        Assert.True(map.Panel.Owner.ActiveInHierarchy);
        Assert.Contains(map.RoadPool, r => r.Owner.ActiveSelf);
        var pickIcon = map.PickUpPool[0];
        Assert.True(pickIcon.ActiveSelf);
        // Pixels for one metre. The pick-up lies 30 m north, which is up the map, and since Y
        // grows downwards its offset from the centre is -30 times this.
        float scale = map.Panel.Size.X / map.RangeMetres;
        Assert.Equal(new Vector2(0, -30 * scale), pickIcon.GetBehaviour<Widget>()!.Position);
        Assert.Equal(ImageShape.Circle, pickIcon.GetBehaviour<Image>()!.Shape);
        var dropIcon = map.DropOffPool[0];
        Assert.Equal(ImageShape.Rectangle, dropIcon.GetBehaviour<Image>()!.Shape);
        // Out of range: pinned to the map's right edge.
        var dropAt = dropIcon.GetBehaviour<Widget>()!.Position;
        // The icon's centre stops half an icon short of the edge, so that the whole icon stays on
        // the map although the zone is 600 m away.
        Assert.Equal(map.Panel.Size.X / 2 - dropIcon.GetBehaviour<Widget>()!.Size.X / 2, dropAt.X, 2);
        Assert.False(map.PickUpPool[1].ActiveSelf);

        Assert.False(map.DistancePanel.ActiveSelf);
        f.World.Input.SetKey(Key.Tab, true);
        f.Frames(1);
        Assert.True(map.DistancePanel.ActiveInHierarchy);
        // The read-out names the nearer of the two zones, 30 m against 600 m.
        Assert.Equal("Pick-up 30 m", map.DistanceText.Value);
        f.World.Input.SetKey(Key.Tab, false);

        // A zone whose object is turned off leaves the map; the drop-off is the destination then.
        pick.SetActive(false);
        // Gives the map time to notice the change before its icons and destination are read.
        f.Seconds(0.6f);
        Assert.False(map.PickUpPool[0].ActiveSelf);
        Assert.Equal(MinimapKind.DropOff, map.Destination!.Kind);

        f.World.Settings.ShowMinimap = false;
        f.Frames(1);
        Assert.False(map.Panel.Owner.ActiveSelf);
        f.World.Settings.ShowMinimap = true;
        f.Click("Canvas/gp_1/PauseButton");
        f.Frames(1);
        Assert.False(map.Panel.Owner.ActiveSelf); // the map hides under the pause dialog
    }

    [Fact]
    public void Heading_up_the_map_turns_with_the_car_draws_the_route_and_reads_the_distance_along_it()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        var map = f.World.FindBehaviour<Minimap>()!;
        var player = f.World.FindWithTag("Player")!;
        // Facing east: north is on the map's left.
        player.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
        f.World.Physics.ResetBody(player);
        var pick = Zone(f, "Pick", MinimapKind.PickUp, player.Transform.Position + new Vector3(0, 0, 30));
        f.Frames(2);
        Assert.True(f.World.Settings.MinimapHeadingUp, "heading up is the default");
        float scale = map.Panel.Size.X / map.RangeMetres;
        // With east at the top, 30 m north becomes 30 m to the left, so the offset moves from Y to
        // X. The whole pool is searched because the level's own pick-up is on the map as well and
        // may hold the first icon.
        Assert.Contains(map.PickUpPool, p => p.ActiveSelf && Vector2.Distance(p.GetBehaviour<Widget>()!.Position, new Vector2(-30 * scale, 0)) < 0.5f);
        Assert.True(map.NorthLabel!.Position.X < -60 && MathF.Abs(map.NorthLabel.Position.Y) < 1, $"N at {map.NorthLabel.Position}");
        // In this mode the roads are drawn as strokes, which can lie at any angle, and the pool's
        // rectangles stay off.
        Assert.DoesNotContain(map.RoadPool, r => r.Owner.ActiveSelf);
        Assert.Contains(map.Strokes!.Strokes, s => s.Color == map.RoadColor);
        Assert.True(map.RouteShown);
        Assert.Contains(map.Strokes.Strokes, s => s.Color == map.RouteColor);
        // The player's arrow and its edge, drawn over the stop icons (a stop on the car hides it no more).
        var arrow = map.ArrowStrokes!;
        // The arrow is in a stroke layer of its own. If its triangles were drawn with the roads,
        // the stop icons would cover it.
        Assert.Empty(map.Strokes.Triangles);
        Assert.Equal(4, arrow.Triangles.Count);
        Assert.True(arrow.Owner.Transform.SiblingIndex > map.PickUpPool[^1].Transform.SiblingIndex, "the arrow is drawn after the stop icons");
        // The player's arrow points up the map whatever the heading.
        Assert.All(arrow.Triangles, t => Assert.True(t.A.Y < map.Panel.Size.Y / 2));
        // The read-out names the stop the arrow points at, by the distance along its route.
        var guide = RouteGuide.Current(f.World)!;
        // Takes the test's zone off the map, so that the map's destination and the stop the route
        // guide leads to are the same one.
        f.World.Destroy(pick.GetBehaviour<MinimapMarker>()!);
        f.World.Input.SetKey(Key.Tab, true);
        f.Frames(1);
        f.World.Input.SetKey(Key.Tab, false);
        Assert.Same(guide.Target!.GetBehaviour<MinimapMarker>(), map.Destination);
        Assert.Equal("Pick-up " + MathF.Round(guide.DistanceToGo).ToString(System.Globalization.CultureInfo.InvariantCulture) + " m", map.DistanceText.Value);
        // A route cannot be shorter than the straight line. Both points are flattened to the
        // ground first, and 0.01 allows for rounding.
        Assert.True(guide.DistanceToGo >= Vector3.Distance(player.Transform.Position with { Y = 0 }, guide.Target.Transform.Position with { Y = 0 }) - 0.01f);

        // North up: the roads are the road pool's rectangles and the arrow turns instead.
        f.World.Settings.MinimapHeadingUp = false;
        f.Frames(1);
        Assert.Contains(map.RoadPool, r => r.Owner.ActiveSelf);
        Assert.DoesNotContain(map.Strokes.Strokes, s => s.Color == map.RoadColor);
        Assert.Contains(arrow.Triangles, t => t.A.X > map.Panel.Size.X / 2 + 5); // the tip points east, to the right
    }

    [Fact]
    public void Road_pieces_sized_by_their_mesh_are_found_and_cut_to_the_map()
    {
        // A small hand-built scene gives one road of known size and place, so that the rectangle
        // can be worked out exactly.
        using var world = new World(new WorldOptions { Actions = GameActions.Set });
        world.Log.Console = false;
        Minimap map = null!;
        world.Scenes.Register("Roads", s =>
        {
            var road = s.CreateObject("Road 3,4");
            road.Transform.Position = new Vector3(0, 0, 20);
            road.Add<MeshRenderer>(m => { m.Mesh = MeshKind.Box; m.Scale = new Vector3(400, 0.1f, 12); });
            // Shares the word "Road" with the real road piece but has no grid numbers after it,
            // and must not be given a marker.
            var works = s.CreateObject("Road Works");
            works.Add<MeshRenderer>(m => m.Mesh = MeshKind.Box);
            s.CreateObject("Car").Tag = "Player";
            var canvas = s.CreateObject("Canvas");
            canvas.Add<Canvas>();
            var panel = s.CreateObject("Map", canvas).Add<Image>(i => i.At(0, 0, 0, 0, 180, 180));
            // This map is given no Strokes, and its roads come out as rectangles from RoadPool.
            map = s.CreateObject("Minimap").AddBehaviour(new Minimap { Panel = panel, DistanceText = panel.Owner.Add<Text>(), DistancePanel = s.CreateObject("Read-out") });
            // Three rectangles for one road: the two that are not needed must stay off.
            for (int i = 0; i < 3; i++) map.RoadPool.Add(s.CreateObject("Rect" + i, panel.Owner).Add<Image>());
        });
        world.Scenes.LoadNow("Roads");
        world.Frame(1 / 60f);
        world.Frame(1 / 60f);

        var shown = map.RoadPool.Where(r => r.Owner.ActiveSelf).ToList();
        var rect = Assert.Single(shown);
        float k = 180 / map.RangeMetres;
        // The road is 400 m wide, more than the map covers, so the width is held at the panel's
        // 180; the 12 m depth fits and is only scaled.
        Assert.Equal(new Vector2(180, 12 * k), rect.Size);                       // cut to the map's width
        // Position is the rectangle's top left corner here: from the centre at 90, up by 20 m to
        // the middle of the road and by 6 m more, half its depth, to its far edge.
        Assert.Equal(90 - 20 * k - 6 * k, rect.Position.Y, 3);                   // 20 m ahead is above the centre
        Assert.Null(world.Find("Road Works")!.GetBehaviour<MinimapMarker>());
    }
}
