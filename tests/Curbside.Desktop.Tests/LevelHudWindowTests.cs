/*
 * Plays level 1 in a real window and judges the drawing by pixels of saved screenshots. Each test
 * first hands itself to a child process through OwnProcess; there LevelOne prepares the world and
 * RunLevelOne opens the window under an UntilDriver. The driver's callbacks share captured
 * variables with the test: "before" acts on the game at chosen frame numbers, "after" measures
 * widgets and takes the shots. The frames are counted from the moment the objective dialog is
 * dismissed, and the pixel checks run once the window has closed.
 */
using System.Numerics;
using Curbside.Content;
using Curbside.Desktop.Rendering;
using Curbside.Desktop.Window;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scripting;
using Curbside.Engine.UI;
using Curbside.Game.Controls;
using Curbside.Game.GameState;
using Curbside.Game.Guidance;
using Curbside.Game.LevelPlay;

namespace Curbside.Desktop.Tests;

/// <summary>
/// Being in this collection gives the class the shared display, and xUnit runs the tests of one
/// collection one after another.
/// </summary>
[Collection(WindowCollection.Name)]
public class LevelHudWindowTests : IDisposable
{
    readonly DisplayFixture display;
    readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-level-hud-window-" + Guid.NewGuid().ToString("N"));

    public LevelHudWindowTests(DisplayFixture display)
    {
        this.display = display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_minimap_the_distance_read_out_and_the_frame_counter_are_drawn()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        if (!OwnProcess.IsChild)
        {
            // The name is built with typeof and nameof so that the child's test filter still
            // matches after a rename.
            OwnProcess.Run(typeof(LevelHudWindowTests).FullName + "." + nameof(The_minimap_the_distance_read_out_and_the_frame_counter_are_drawn));
            return;
        }
        using var world = LevelOne();
        world.Settings.ShowFps = true;
        // Written before the window opens, so that it is there at start-up. It holds one comment
        // line and one mapping, hence the "1 added" expected in the log.
        File.WriteAllText(Path.Combine(dir, WindowSettings.ControllerMappingsFile),
            "# a player's own mapping\n0300000012ab000034cd000001000000,Test Pad,a:b0,b:b1,x:b2,y:b3,platform:Linux,\n");
        var shot = Path.Combine(dir, "minimap.png");
        RectF mapRect = default, pickRect = default, dropRect = default;
        int shotFrame = -1;
        bool shotTaken = false;
        var driver = new UntilDriver(() => shotTaken, 3000,
            before: f =>
            {
                var c = Gameplay_Script_Handler.gsh;
                // Waits for the objective dialog, and does the set-up once only: shotFrame is
                // above 0 from then on.
                if (shotFrame > 0 || c == null || !c.objective_dailoug.ActiveSelf) return;
                // Forty frames pass between the set-up and the picture: a dialog seen at frame 100
                // means a shot at frame 140.
                shotFrame = f + 40;
                c.Ok_dailoug_pressed();
                var level = c.totalLevels[1];
                var start = world.FindWithTag("Player")!.Transform.Position;
                // Places a marked object at an offset from where the player stands, so the markers
                // are near the taxi wherever the level starts it.
                void Zone(MinimapKind kind, Vector3 at)
                {
                    var o = world.CreateObject(kind.ToString(), level);
                    o.Transform.Position = start + at;
                    o.Add<MinimapMarker>(m => m.Kind = kind);
                }
                Zone(MinimapKind.PickUp, new Vector3(-20, 0, 45));
                Zone(MinimapKind.DropOff, new Vector3(30, 0, -70));
                // The key is set down and not released, so it is still held when the map is
                // measured and photographed.
                world.Input.SetKey(Key.Tab, true);
            },
            after: f =>
            {
                if (f != shotFrame) return;
                var map = world.FindBehaviour<Minimap>()!;
                mapRect = map.Panel.ScreenRect;
                pickRect = map.PickUpPool[0].GetBehaviour<Widget>()!.ScreenRect;
                dropRect = map.DropOffPool[0].GetBehaviour<Widget>()!.ScreenRect;
                world.Host!.Screenshot(shot);
                shotTaken = true;
            });
        Assert.Equal(0, RunLevelOne(world, driver));
        Assert.True(shotTaken, "the objective dialog never came up");
        if (OperatingSystem.IsLinux()) Assert.True(world.Log.Contains("Controller mappings: 1 added"), string.Join("\n", world.Log.Entries.Select(e => e.Text).Where(t => t.Contains("ontroller") || t.Contains("SDL"))));
        Assert.Equal("Return", Input.KeyName(Key.Enter)); // SDL's name, not the engine's

        File.Copy(shot, Path.Combine(Path.GetTempPath(), "curbside-minimap.png"), overwrite: true);
        var px = Png.Read(shot, out int w, out int h);
        (int r, int g, int b) At(float x, float y) { int i = ((int)y * w + (int)x) * 4; return (px[i], px[i + 1], px[i + 2]); }
        Assert.True(mapRect.Width > 100, $"map {mapRect}");
        // The signs must lie on the map itself; otherwise the colour samples below would be taken
        // from something else.
        Assert.True(mapRect.Contains(pickRect.Center) && mapRect.Contains(dropRect.Center));
        var pick = At(pickRect.X + 4, pickRect.Center.Y);   // green disc beside its sign
        // Compares channels instead of asking for an exact colour: (60, 180, 70) passes, as green
        // is 120 above red, while a grey pixel fails.
        Assert.True(pick.g > pick.r + 60, $"pick-up pixel {pick}");
        var drop = At(dropRect.X + 3, dropRect.Y + 3);       // blue square, corner filled
        Assert.True(drop.b > drop.r + 80, $"drop-off pixel {drop}");
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "curbside-minimap.png"), overwrite: true);
    }

    /// <summary>
    /// The pause dialog almost stops time and lays a light tint over the scene, with its panel at the
    /// screen's left, clear of the taxi low in the middle. The taxi must still be seen: its pixels
    /// (where the paused frame differs from the same frame with its model switched off) lie
    /// outside the panel, and where it was yellow while driving it is still yellow under the tint.
    /// </summary>
    [SkippableFact]
    public void The_taxi_is_still_drawn_under_the_pause_dialog()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        if (!OwnProcess.IsChild)
        {
            OwnProcess.Run(typeof(LevelHudWindowTests).FullName + "." + nameof(The_taxi_is_still_drawn_under_the_pause_dialog));
            return;
        }
        using var world = LevelOne();
        string driving = Path.Combine(dir, "driving.png"), shown = Path.Combine(dir, "paused.png"), hidden = Path.Combine(dir, "paused-no-taxi.png");
        RectF panel = default;
        VehicleModel? taxi = null;
        int okFrame = -1;
        bool done = false;
        var driver = new UntilDriver(() => done, 3000,
            before: f =>
            {
                // With the dialog dismissed at frame 200, the driving shot is taken after frame
                // 290, the pause comes before 291, the paused shot after 301, and the model is
                // switched off before 302 and the last shot taken after it.
                var c = Gameplay_Script_Handler.gsh;
                if (c == null) return;
                if (okFrame < 0 && c.objective_dailoug.ActiveSelf) { okFrame = f; c.Ok_dailoug_pressed(); }
                else if (okFrame > 0 && f == okFrame + 91) c.pause_game_play();
                else if (okFrame > 0 && f == okFrame + 102) taxi!.Enabled = false;
            },
            after: f =>
            {
                if (okFrame < 0) return;
                if (f == okFrame + 90)
                {
                    // Looked up here, while driving, because the "before" callback needs it twelve
                    // frames later to switch the model off.
                    taxi = world.FindWithTag("Player")!.GetBehaviourInChildren<VehicleModel>()!;
                    world.Host!.Screenshot(driving);
                }
                else if (f == okFrame + 101)
                {
                    panel = Gameplay_Script_Handler.gsh!.pause_dailoug.GetChild(0).GetBehaviour<Widget>()!.ScreenRect;
                    world.Host!.Screenshot(shown);
                }
                else if (f == okFrame + 102) { world.Host!.Screenshot(hidden); done = true; }
            });
        Assert.Equal(0, RunLevelOne(world, driver));
        Assert.True(done, "the level never reached its pause dialog");
        // Pausing slows time to almost nothing rather than to zero, so the check is for a very
        // small scale.
        Assert.True(world.Time.TimeScale < 0.01f, "the game was not paused");

        var d = Png.Read(driving, out int w, out int h);
        var a = Png.Read(shown, out _, out _);
        var b = Png.Read(hidden, out _, out _);
        // The taxi's pixels are those the paused frame has and the same frame without its model has not.
        int shows = 0, underPanel = 0, yellow = 0, stillYellow = 0;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                int i = (y * w + x) * 4;
                // Adds up the differences of the three colour channels; a sum under 40 counts as
                // the same pixel. Ten steps in each channel give 30 and are passed over.
                if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) < 40) continue;
                shows++;
                // Half a pixel is added to test the pixel's centre and not its corner.
                if (panel.Contains(new Vector2(x + 0.5f, y + 0.5f))) underPanel++;
                // Looks at the same position in the driving shot, which works only while the taxi
                // stays at about the same place on screen between the two shots.
                if (!(d[i] > 200 && d[i + 1] > 150 && d[i + 2] < 120)) continue;
                yellow++;
                // Through the tint the taxi's yellow is still yellow.
                if (a[i] > 150 && a[i + 1] > 110 && a[i + 2] < 110) stillYellow++;
            }
        Assert.True(shows > 10000, $"the taxi shows on {shows} pixels under the dialog");
        // The panel may cover less than a twentieth of the taxi: with 20000 pixels showing, fewer
        // than 1000.
        Assert.True(underPanel < shows / 20, $"the pause panel {panel} covers {underPanel} of the taxi's {shows} pixels");
        Assert.True(yellow > 5000, $"the taxi was not in view while driving ({yellow} yellow pixels)");
        // At least four fifths must stay yellow; the rest leaves room for edges that moved a
        // little between the shots.
        Assert.True(stillYellow > yellow * 0.8, $"only {stillYellow} of the taxi's {yellow} yellow pixels are still yellow under the dialog");
    }

    /// <summary>A world with the game installed and level 1 chosen, saving its preferences in the test's folder.</summary>
    World LevelOne()
    {
        // The caller owns the world and disposes it.
        var world = new World(new WorldOptions { Actions = GameActions.Set, PrefsPath = Path.Combine(dir, "prefs.json") });
        GameContent.Install(world);
        // The level is chosen through the preferences, so this has to be set before the scene
        // starts.
        world.Prefs.SetInt(GameConstants.selectedPref, 1);
        return world;
    }

    /// <summary>Opens the window at 1280x720 on level 1 and runs it under <paramref name="driver"/>; the exit code.</summary>
    int RunLevelOne(World world, IFrameDriver driver)
    {
        var options = Options.Parse(new[] { "--windowed", "--resolution", "1280x720" }, out _)!;
        return WindowHost.Run(new GameSession { World = world, Options = options, DataDir = dir, Driver = driver, StartScene = Level1Scene.Name });
    }
}

/// <summary>Steers a window run until a condition holds (or a frame limit, which fails the run).</summary>
sealed class UntilDriver : IFrameDriver
{
    readonly Func<bool> done;
    readonly Action<int>? before, after;
    readonly int limit;
    /// <summary>
    /// Raised at the start of BeforeFrame, so the first frame is 1 and both callbacks get the same
    /// number within one frame.
    /// </summary>
    int frame;

    public UntilDriver(Func<bool> done, int limit, Action<int>? before = null, Action<int>? after = null)
    { this.done = done; this.limit = limit; this.before = before; this.after = after; }

    public void BeforeFrame() { frame++; before?.Invoke(frame); }
    /// <summary>
    /// The callback runs before the condition is tested, so a shot taken in this frame also ends
    /// the run in this frame.
    /// </summary>
    public void AfterFrame() { after?.Invoke(frame); if (done() || frame >= limit) Finished = true; }
    public bool Finished { get; private set; }
    /// <summary>
    /// Reaching the limit gives 1 even if the condition comes true on that very frame.
    /// </summary>
    public int ExitCode => frame >= limit ? 1 : 0;
}
