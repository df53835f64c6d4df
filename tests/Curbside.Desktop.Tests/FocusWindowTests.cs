/*
 * Opens the real window on the consent scene, waits until the focus reaches the AcceptButton,
 * takes a screenshot and samples pixels just outside two buttons. The test runs twice: the outer
 * process only starts a child through OwnProcess and returns, and the child opens the window. An
 * UntilDriver carries the frame callback that picks the moment and collects the button rectangles
 * the pixel checks use afterwards.
 */
using Curbside.Content;
using Curbside.Desktop.Rendering;
using Curbside.Desktop.Window;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game.Controls;

namespace Curbside.Desktop.Tests;

/// <summary>The keyboard and gamepad focus as the window draws it: a white frame round the focused button only.</summary>
[Collection(WindowCollection.Name)]
public class FocusWindowTests : IDisposable
{
    readonly DisplayFixture display;
    readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-focus-window-" + Guid.NewGuid().ToString("N"));

    public FocusWindowTests(DisplayFixture display)
    {
        this.display = display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // A file that is still held open must not fail a test that has already passed.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    [SkippableFact]
    public void The_focused_button_has_a_white_frame_round_it_and_the_others_none()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        if (!OwnProcess.IsChild)
        {
            OwnProcess.Run(typeof(FocusWindowTests).FullName + "." + nameof(The_focused_button_has_a_white_frame_round_it_and_the_others_none));
            return;
        }
        using var world = new World(new WorldOptions { Actions = GameActions.Set, PrefsPath = Path.Combine(dir, "prefs.json") });
        GameContent.Install(world);
        var shot = Path.Combine(dir, "focus.png");
        RectF focusedRect = default, otherRect = default;
        bool shotTaken = false;
        int shotFrame = -1;
        var driver = new UntilDriver(() => shotTaken, 600,
            after: f =>
            {
                // The shot comes five frames after the focus is first seen: focus at frame 12
                // means a shot at frame 17. Once set, the number stays.
                if (shotFrame < 0 && world.UI.Focused is Button { Owner.Name: "AcceptButton" }) shotFrame = f + 5;
                if (f != shotFrame) return;
                // Both rectangles are read in the frame of the screenshot, so they match what the
                // picture shows.
                focusedRect = world.UI.Focused!.ScreenRect;
                otherRect = world.FindBehaviours<Button>().Single(b => b.Owner.Name == "DeclineButton").ScreenRect;
                world.Host!.Screenshot(shot);
                shotTaken = true;
            });
        var options = Options.Parse(new[] { "--windowed", "--resolution", "1280x720" }, out _)!;
        int code = WindowHost.Run(new GameSession { World = world, Options = options, DataDir = dir, Driver = driver, StartScene = ConsentScene.Name });
        // UntilDriver gives 1 when 600 frames pass, so a focus that never arrives already fails
        // here.
        Assert.Equal(0, code);
        Assert.True(shotTaken, "the focus never came to ACCEPT");

        // Pixels are stored row by row in four bytes each, so at width 1280 the pixel (10, 2)
        // starts at byte (2 * 1280 + 10) * 4 = 10280.
        var px = Png.Read(shot, out int w, out int h);
        (int r, int g, int b) At(float x, float y) { int i = ((int)y * w + (int)x) * 4; return (px[i], px[i + 1], px[i + 2]); }
        static bool White((int r, int g, int b) c) => c.r > 230 && c.g > 230 && c.b > 230;
        // The frame stands 6 to 10 pixels outside the button at this size, on every side.
        Assert.True(White(At(focusedRect.X - 8, focusedRect.Center.Y)), $"left of the focused button: {At(focusedRect.X - 8, focusedRect.Center.Y)}");
        Assert.True(White(At(focusedRect.Right + 7, focusedRect.Center.Y)), "right of the focused button");
        Assert.True(White(At(focusedRect.Center.X, focusedRect.Y - 8)), "above the focused button");
        Assert.True(White(At(focusedRect.Center.X, focusedRect.Bottom + 7)), "below the focused button");
        // The same distance that is white beside the focused button must not be white beside the
        // other one.
        Assert.False(White(At(otherRect.X - 8, otherRect.Center.Y)), "a frame round a button without the focus");
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "curbside-focus.png"), overwrite: true);
    }
}
