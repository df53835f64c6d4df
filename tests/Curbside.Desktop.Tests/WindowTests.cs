/*
 * Opens real windows and checks what reaches the screen, the UI and the process list. The drawing
 * test runs the window loop in the test process, where StepDriver calls back around each frame to
 * inject input and take screenshots, and the assertions read the saved pictures afterwards. The
 * platform and message box tests work in processes of their own. Tests skip when the display
 * fixture gives a reason, and files go to a folder that Dispose deletes.
 */
using System.Numerics;
using Curbside.Content;
using Curbside.Desktop.Rendering;
using Curbside.Desktop.Window;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Scripting;
using Curbside.Engine.UI;
using Curbside.Game.Controls;

namespace Curbside.Desktop.Tests;

/// <summary>Steers a window run frame by frame from the test.</summary>
sealed class StepDriver : IFrameDriver
{
    readonly Action<int>? before, after;
    readonly int frames;
    int frame;

    /// <summary>
    /// Both callbacks get the frame number, and either may be null; the run finishes after the
    /// frame numbered by the first argument.
    /// </summary>
    public StepDriver(int frames, Action<int>? before = null, Action<int>? after = null) { this.frames = frames; this.before = before; this.after = after; }

    /// <summary>
    /// Counting comes before the callback, so the first frame is 1 and both callbacks of a frame
    /// see the same number.
    /// </summary>
    public void BeforeFrame() { frame++; before?.Invoke(frame); }
    /// <summary>
    /// The callback runs before the finish check, so the last frame still gets its call.
    /// </summary>
    public void AfterFrame() { after?.Invoke(frame); if (frame >= frames) Finished = true; }
    public bool Finished { get; private set; }
    public int ExitCode => 0;
}

[Collection(WindowCollection.Name)]
public class WindowTests : IDisposable
{
    readonly DisplayFixture display;
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so no two tests share this folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "curbside-window-" + Guid.NewGuid().ToString("N"));

    public WindowTests(DisplayFixture display)
    {
        this.display = display;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        // A file still held open must not turn a passed test into a failed one, so a leftover
        // folder is accepted.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    GameSession Session(World world, IFrameDriver driver, string scene, params string[] args)
    {
        // A rejected argument gives null, which is thrown with the parser's own message rather
        // than failing later inside the window loop.
        var options = Options.Parse(args, out var error) ?? throw new InvalidOperationException(error);
        return new GameSession { World = world, Options = options, DataDir = dir, Driver = driver, StartScene = scene };
    }

    [SkippableFact]
    public void The_window_is_the_worlds_platform_while_it_is_open()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        // In a process of its own: a window opened before the drawing test's in the same process
        // brings the test host down under the software renderer.
        var shot = Path.Combine(dir, "shot.png");
        var script = Path.Combine(dir, "platform.script");
        File.WriteAllText(script, $"load-scene Sample\nwait 0.2\nscreenshot \"{shot}\"\nwait 0.1\nquit\n");
        var run = ProgramRunTests.Exec("--windowed", "--resolution", "640x360", "--data-dir", Path.Combine(dir, "data"), "--script", script);

        Assert.True(run.code == 0, run.output + run.errors);
        var px = Png.Read(shot, out int w, out int h); // the back buffer's size, through the platform
        Assert.Equal((640, 360), (w, h));
        // Pixels take four bytes, so every fourth byte from 0 is a red value; one that differs
        // from the first pixel's is enough.
        Assert.Contains(px.Where((_, i) => i % 4 == 0), r => r != px[0]); // a drawn picture, not one flat colour
        Assert.DoesNotContain("skipped: this run has no window", run.output);
        // With OpenAL's null driver a device can open without sound hardware, so only then is a
        // silent run a failure.
        if (Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") == "null")
            Assert.DoesNotContain("runs silent", run.output + run.errors);
    }

    [SkippableFact]
    public void Window_draws_the_scene_and_the_HUD_and_a_click_reaches_the_button()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        using var world = new World(new WorldOptions { Actions = GameActions.Set, PrefsPath = Path.Combine(dir, "prefs.json") });
        GameContent.Install(world);
        var shot = Path.Combine(dir, "demo.png");
        Button? go = null;
        RectF goRect = default, gaugeRect = default, titleRect = default;
        Vector2 screen = default;
        // The first picture is taken before the press, so it shows the button at rest. The press
        // then lasts from frame 42 to 44, so the UI sees it held before it is let go.
        const int shotFrame = 40, press = 42, release = 44;
        var lowShot = Path.Combine(dir, "low.png");
        var driver = new StepDriver(60,
            before: f =>
            {
                if (f == press)
                {
                    // The rectangle is read at the moment of the press, and the pointer is moved
                    // there before the button goes down, so the press lands on the button.
                    go = world.Find("HUD/Panel/Go Button")!.GetBehaviour<Button>();
                    goRect = go!.ScreenRect;
                    world.Input.SetPointer(goRect.Center);
                    world.Input.SetPointerButton(PointerButton.Left, true);
                }
                if (f == release) world.Input.SetPointerButton(PointerButton.Left, false);
                // The new settings get eight frames to take effect before the second picture at
                // frame 58.
                if (f == 50)
                {
                    // Lowest quality, anti-aliasing on: the device is reset and the view gets shorter.
                    world.Platform.Quality.AntiAliasing = 4;
                    world.Platform.Quality.SetQualityLevel(0);
                }
            },
            after: f =>
            {
                if (f == 58) world.Host!.Screenshot(lowShot);
                if (f != shotFrame) return;
                screen = world.ScreenSize;
                gaugeRect = world.Find("HUD/Panel/Parking Gauge/Fill")!.GetBehaviour<Image>()!.ScreenRect;
                titleRect = world.Find("HUD/Title")!.GetBehaviour<Text>()!.ScreenRect;
                world.Host!.Screenshot(shot);
            });

        // Blocks until the driver finishes after frame 60; the rectangles and pictures used below
        // are filled in by its callbacks during this call.
        int code = WindowHost.Run(Session(world, driver, DemoScene.Name, "--windowed", "--resolution", "1280x720"));

        Assert.Equal(0, code);
        Assert.Equal(new Vector2(1280, 720), screen);
        var ctrl = world.FindBehaviour<DemoController>()!;
        // One press and release must count as one click, however many frames the button was held.
        Assert.True(ctrl.GoCount == 1, string.Join("\n", world.Log.Entries.Select(e => e.Text)) + $" rect {goRect} held {go?.IsHeld} captured {world.UI.Captured}");
        Assert.Equal(1, go!.ClickCount);
        if (Environment.GetEnvironmentVariable("ALSOFT_DRIVERS") == "null")
            Assert.False(world.Log.Contains("runs silent"), "the sound device did not open");

        var px = Png.Read(shot, out int w, out int h);
        // Rows lie one after another from the top, four bytes a pixel: at width 1280, the point
        // (640, 4) starts at byte (4 * 1280 + 640) * 4 = 23040.
        Assert.Equal((1280, 720), (w, h));
        (int r, int g, int b) At(float x, float y) { int i = ((int)y * w + (int)x) * 4; return (px[i], px[i + 1], px[i + 2]); }
        var colours = new HashSet<int>();
        // Samples every seventh pixel. 1280 is not a multiple of 7, so the sampled columns shift
        // from row to row and cover the width.
        for (int i = 0; i < px.Length; i += 4 * 7) colours.Add(px[i] << 16 | px[i + 1] << 8 | px[i + 2]);
        Assert.True(colours.Count > 500, $"only {colours.Count} colours: the frame looks blank");
        // Sky at the top, blue over red.
        var sky = At(w / 2f, 4);
        Assert.True(sky.b > sky.r + 20, $"sky pixel {sky}");
        // The button's green face beside its label, and the gauge's yellow fill at its start.
        var face = At(goRect.X + 12, goRect.Center.Y);
        Assert.True(face.g > face.r + 60 && face.g > face.b + 30, $"button pixel {face}");
        var fill = At(gaugeRect.X + 8, gaugeRect.Center.Y);
        Assert.True(fill.r > 200 && fill.g > 160 && fill.b < 120, $"gauge pixel {fill}");
        // The title is white text: some near-white pixels and many that are not.
        int white = 0, total = 0;
        // Every second pixel of each row is sampled, and total counts those samples, not pixels.
        for (int y = (int)titleRect.Y; y < (int)titleRect.Bottom; y++)
            for (int x = (int)titleRect.X; x < (int)titleRect.Right; x += 2, total++)
            {
                var p = At(x, y);
                if (p.r > 235 && p.g > 235 && p.b > 235) white++;
            }
        // Between 2.5% and 50% must be near white: fewer means no text was drawn, more means a
        // filled block rather than letters.
        Assert.InRange(white, total / 40, total / 2);
        var low = Png.Read(lowShot, out _, out _);
        int changed = 0;
        // Compares every thirteenth pixel by the sum of its three channel differences; 24 or less
        // counts as unchanged, which ignores slight shading noise. Both pictures are indexed
        // alike, so they must have the same size.
        for (int i = 0; i < px.Length; i += 4 * 13) if (Math.Abs(px[i] - low[i]) + Math.Abs(px[i + 1] - low[i + 1]) + Math.Abs(px[i + 2] - low[i + 2]) > 24) changed++;
        // At 1280 by 720 there are about 70,892 samples, so more than 1,417 of them, some 2%, must
        // differ.
        Assert.True(changed > px.Length / (4 * 13) / 50, $"quality level 0 changed only {changed} samples");
        Assert.True(world.Log.Contains("anti-aliasing 4x"), "anti-aliasing was not applied");
        // Copied out of the test's own folder, which Dispose deletes, so both pictures can be
        // looked at after the run.
        File.Copy(lowShot, Path.Combine(Path.GetTempPath(), "curbside-window-test-low.png"), overwrite: true);
        File.Copy(shot, Path.Combine(Path.GetTempPath(), "curbside-window-test.png"), overwrite: true);
    }

    [SkippableFact]
    public void AMessageBoxThatTimesOutLeavesNoProcessBehind()
    {
        Skip.If(display.SkipReason != null, display.SkipReason);
        Skip.IfNot(OperatingSystem.IsLinux(), "forked message boxes are SDL's on X11");
        // SDL forks the box without exec, so the fork holds every file this process has open, the
        // data-folder locks of the tests running beside it included: it runs in a process of its own.
        if (!OwnProcess.IsChild)
        {
            // The parent only starts this same test by its full name in a child and returns; the
            // child gets past the check above and does the real work.
            OwnProcess.Run(typeof(WindowTests).FullName + "." + nameof(AMessageBoxThatTimesOutLeavesNoProcessBehind));
            return;
        }
        // Children already running are taken out of the later comparison, so only those that
        // appeared since can fail the test.
        var before = ChildProcesses.Now();
        var clock = System.Diagnostics.Stopwatch.StartNew();
        Skip.IfNot(SdlNative.ShowErrorBox("Curbside test", "This box closes by itself.", TimeSpan.FromSeconds(2)), "no message box could be shown");
        // The lower bound shows that the box stayed up until its two-second time-out; the upper
        // one allows for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 1.5, 10);
        // Whatever showed the box has gone with the time-out (programs other tests start meanwhile
        // are children too, but not forked copies of this one).
        Thread.Sleep(200);
        Assert.DoesNotContain(ChildProcesses.Now().Except(before), ChildProcesses.IsForkedCopy);
    }
}
