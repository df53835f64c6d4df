using System.Diagnostics;
using System.Runtime;
using Curbside.Desktop.Audio;
using Curbside.Desktop.Rendering;
using Curbside.Desktop.UIDraw;
using Curbside.Engine.Audio;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Hosting;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scripting;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Microsoft.Xna.Framework.Input;
using GameTime = Microsoft.Xna.Framework.GameTime;
using XColor = Microsoft.Xna.Framework.Color;

namespace Curbside.Desktop.Window;

/// <summary>
/// The MonoGame window: each tick runs one world frame, draws the scene and the UI, and lets a
/// script look at the result. It is also the world's platform while it is open: the back buffer's
/// size, the sound device, the keyboard, mouse and gamepad, the focus, screenshots, rumble and the
/// desktop's browser.
/// </summary>
internal sealed class CurbsideGame : Microsoft.Xna.Framework.Game, IPlatform
{
    public const int DefaultWidth = 1280, DefaultHeight = 720;

    readonly GameSession session;
    readonly World world;
    readonly GraphicsDeviceManager graphics;
    readonly DeviceInput devices = new();
    readonly WindowSettings windowSettings;
    readonly Stopwatch clock = Stopwatch.StartNew();
    /// <summary>
    /// Null in normal play; when set, it turns off vertical sync and full screen at start and
    /// replaces the normal Update and Draw paths.
    /// </summary>
    readonly BenchRun? bench;
    SceneRenderer? scene;
    UiRenderer? ui;
    /// <summary>
    /// Path waiting for the end of the next DrawFrame. There is one slot, so a second request
    /// before then replaces the first.
    /// </summary>
    string? pendingScreenshot;
    /// <summary>
    /// afterFramePending is raised by StepWorld and cleared by whichever comes first, Draw or the
    /// next Update. inAfterFrame is true only while the driver's AfterFrame runs, when the back
    /// buffer can be read at once. The rest hold the previous tick's state, to detect changes.
    /// </summary>
    bool inAfterFrame, afterFramePending, wasActive = true, f11Held, f12Held;
    bool qualityDirty;
    /// <summary>
    /// The size to return to when leaving full screen; a resize while windowed updates it.
    /// </summary>
    int windowedWidth, windowedHeight;
    long lastTick;
    /// <summary>
    /// End of the current rumble in seconds on clock, or negative when none is running.
    /// </summary>
    double vibrationEndsAt = -1;
    MonoGameAudioBackend? audio;
    readonly HashSet<string> drawFaults = new();

    /// <summary>Name of the sound backend in use ("monogame", or "silent" without a device).</summary>
    internal string AudioBackendName => world.Audio.Backend.Name;

    public CurbsideGame(GameSession session, BenchRun? bench = null) : this(() => session, bench) { }

    /// <summary>
    /// Takes the session once the base constructor has started SDL and made the (still hidden)
    /// window: the command line's run makes it on a worker meanwhile. Without a session the game
    /// is only disposed, never run.
    /// </summary>
    internal CurbsideGame(Func<GameSession?> takeSession, BenchRun? bench)
    {
        var made = takeSession();
        if (made == null)
        {
            session = null!; world = null!; windowSettings = null!; graphics = null!;
            audioOpening = Task.FromResult<MonoGameAudioBackend?>(null);
            return;
        }
        session = made;
        this.bench = bench;
        world = session.World;
        // The world may have been made on another thread: the game's static helpers find it on this one.
        world.MakeCurrent();
        windowSettings = new WindowSettings(world);
        var o = session.Options;
        windowedWidth = o.Width ?? DefaultWidth;
        windowedHeight = o.Height ?? DefaultHeight;
        var q = world.Platform.Quality;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = windowedWidth,
            PreferredBackBufferHeight = windowedHeight,
            IsFullScreen = o.Fullscreen == true && bench == null,
            HardwareModeSwitch = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            PreferredDepthStencilFormat = DepthFormat.Depth24,
            SynchronizeWithVerticalRetrace = bench == null && q.VSyncCount > 0,
            PreferMultiSampling = q.AntiAliasing > 1,
        };
        windowSettings.ApplyFullscreenKind(graphics);
        graphics.PreparingDeviceSettings += (_, e) =>
            e.GraphicsDeviceInformation.PresentationParameters.MultiSampleCount = world.Platform.Quality.AntiAliasing > 1 ? world.Platform.Quality.AntiAliasing : 0;
        IsFixedTimeStep = false;
        InactiveSleepTime = TimeSpan.Zero;
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = "Curbside";
        Window.ClientSizeChanged += OnClientSizeChanged;
        Window.KeyDown += (_, e) => devices.NoteKeyDown(e.Key);
        Exiting += (_, _) => world.Prefs.FlushIfDirty();
        q.Changed += _ => qualityDirty = true;
        windowSettings.Install(session.DataDir);
        // OpenAL is opened by the first sound effect, and nothing on this thread makes one before
        // LoadContent: the sound device is opened on a worker while the graphics device opens,
        // and taken up in LoadContent.
        audioOpening = Task.Run(() => MonoGameAudioBackend.TryCreate(world.Log));
    }

    readonly Task<MonoGameAudioBackend?> audioOpening;

    /// <summary>Set when the run could not start (the first scene failed to load).</summary>
    public int? FailedExitCode { get; private set; }
    /// <summary>A signal that asks the run to end; the window closes at the next frame.</summary>
    internal Interruption? Interruption { get; set; }

    public bool CanScreenshot => true;

    internal SceneRenderer? SceneRenderer => scene;
    internal UiRenderer? UiRenderer => ui;

    protected override void LoadContent()
    {
        // With no display SDL falls back to a window nobody sees, and the run would go on as if it
        // had one: stop at once instead.
        if (SdlNative.Load() && SdlNative.VideoDriver() is "offscreen" or "dummy")
        {
            world.Log.Error($"There is no display to open the game window on (SDL video driver '{SdlNative.VideoDriver()}'). "
                + "Set DISPLAY (or run under xvfb-run), or use --headless for a run without a window.");
            FailedExitCode = Program.ExitFatal;
            Exit();
            return;
        }
        StartupMarks.Mark("graphics device open");
        ui = new UiRenderer(GraphicsDevice, world, Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts"));
        StartupMarks.Mark("UI renderer made");
        SdlClickWatch.Install();
        audio = audioOpening.Result;
        world.Attach(this);
        if (bench == null)
        {
            if (!session.Start()) { FailedExitCode = 2; Exit(); }
            StartupMarks.Mark("session started");
        }
        lastTick = clock.ElapsedTicks;
    }

    /// <summary>
    /// Whether the window's icon was set (or given up on), and whether a frame was drawn: the icon
    /// is drawn once, <see cref="IconDelay"/> after the first frame, so that drawing it (a UI
    /// renderer of its own, its fonts and a read-back) does not hold up the first menu frame.
    /// </summary>
    bool iconSet, frameShown;
    double firstFrameAt;
    /// <summary>Seconds from the first frame to the window's icon: the start-up's frames are shown by then.</summary>
    const double IconDelay = 0.5;
    /// <summary>The window icon's size: what window lists and task bars show.</summary>
    internal const int WindowIconSize = 64;

    /// <summary>Gives the window the game's icon, the logo's emblem drawn as the release's icon files are.</summary>
    void SetWindowIcon()
    {
        iconSet = true;
        try
        {
            var rgba = IconWriter.DrawRgba(GraphicsDevice, WindowIconSize);
            if (!SdlNative.SetWindowIcon(Window.Handle, rgba, WindowIconSize, out var error))
                world.Log.Info($"The window has no icon: {error}");
            StartupMarks.Mark("window icon set");
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or NotSupportedException)
        {
            world.Log.Info($"The window has no icon: {e.Message}");
        }
    }

    void OnClientSizeChanged(object? sender, EventArgs e)
    {
        // In full screen the client size is the display's, and storing it would lose the windowed
        // size.
        if (graphics.IsFullScreen) return;
        var b = Window.ClientBounds;
        // Ignores tiny or collapsed sizes, so a 0x0 client area never becomes the back buffer
        // size.
        if (b.Width < 64 || b.Height < 64) return;
        if (b.Width == graphics.PreferredBackBufferWidth && b.Height == graphics.PreferredBackBufferHeight) return;
        windowedWidth = b.Width; windowedHeight = b.Height;
        graphics.PreferredBackBufferWidth = b.Width;
        graphics.PreferredBackBufferHeight = b.Height;
        graphics.ApplyChanges();
    }

    void ToggleFullscreen()
    {
        windowSettings.ApplyFullscreenKind(graphics);
        if (!graphics.IsFullScreen)
        {
            // Saved before the display's size overwrites the preferred one; the other branch
            // restores it.
            windowedWidth = graphics.PreferredBackBufferWidth; windowedHeight = graphics.PreferredBackBufferHeight;
            var mode = GraphicsAdapter.DefaultAdapter.CurrentDisplayMode;
            graphics.PreferredBackBufferWidth = mode.Width;
            graphics.PreferredBackBufferHeight = mode.Height;
            graphics.IsFullScreen = true;
        }
        else
        {
            graphics.IsFullScreen = false;
            graphics.PreferredBackBufferWidth = windowedWidth;
            graphics.PreferredBackBufferHeight = windowedHeight;
        }
        graphics.ApplyChanges();
        world.Log.Info(graphics.IsFullScreen ? "Full screen." : "Windowed.");
    }

    void ApplyQuality()
    {
        qualityDirty = false;
        var q = world.Platform.Quality;
        // A frame rate cap other than 0 turns vertical sync off, so the two do not both pace the
        // frames.
        bool vsync = bench == null && q.VSyncCount > 0 && world.Settings.FrameRateCap == 0;
        bool msaa = q.AntiAliasing > 1;
        int samples = msaa ? q.AntiAliasing : 0;
        // The sample count needs its own test: going from 2x to 4x leaves PreferMultiSampling true
        // on both sides. Without any difference the device is left alone.
        bool deviceChange = graphics.SynchronizeWithVerticalRetrace != vsync ||
                            graphics.PreferMultiSampling != msaa ||
                            (msaa && GraphicsDevice.PresentationParameters.MultiSampleCount != samples);
        if (!deviceChange) return;
        graphics.SynchronizeWithVerticalRetrace = vsync;
        graphics.PreferMultiSampling = msaa;
        graphics.ApplyChanges();
        world.Log.Info($"Presentation: vertical sync {(vsync ? "on" : "off")}, anti-aliasing {(msaa ? samples + "x" : "off")}.");
    }

    // ---- the platform -------------------------------------------------------------------------

    public System.Numerics.Vector2 ScreenSize =>
        new(GraphicsDevice.PresentationParameters.BackBufferWidth, GraphicsDevice.PresentationParameters.BackBufferHeight);

    public IAudioBackend? Audio => audio;

    public void OpenUrl(string absoluteUrl) => DesktopUrlOpener.Open(absoluteUrl);

    public void Vibrate(float seconds)
    {
        if (!GamePad.GetState(PlayerIndex.One).IsConnected) return;
        // The motors run until Update sees this time pass. The length is held to 0.05 to 1 second,
        // so a request for 3 seconds ends after 1, and a later call replaces the end time.
        if (GamePad.SetVibration(PlayerIndex.One, 0.8f, 0.8f)) vibrationEndsAt = clock.Elapsed.TotalSeconds + Math.Clamp(seconds, 0.05f, 1f);
    }

    protected override void Update(GameTime gameTime)
    {
        if (FailedExitCode != null) return;
        long now = clock.ElapsedTicks;
        float real = (float)((now - lastTick) / (double)Stopwatch.Frequency);
        lastTick = now;
        if (afterFramePending) { afterFramePending = false; RunAfterFrame(); }
        if (!iconSet && frameShown && bench == null && clock.Elapsed.TotalSeconds - firstFrameAt >= IconDelay) SetWindowIcon();

        if (Interruption?.Requested == true) { Exit(); return; }
        if (bench != null) { bench.Update(this, real); return; }
        if (world.Platform.QuitRequested || session.Driver is { Finished: true }) { Exit(); return; }
        if (qualityDirty) ApplyQuality();
        windowSettings.ApplyFrameCap(this, graphics, world.Platform.Quality.VSyncCount > 0);
        if (vibrationEndsAt >= 0 && clock.Elapsed.TotalSeconds >= vibrationEndsAt)
        {
            GamePad.SetVibration(PlayerIndex.One, 0, 0);
            vibrationEndsAt = -1;
        }

        HostKeys();
        StepWorld(real);
    }

    /// <summary>The world's frame begins: the focus, then the keyboard, mouse and gamepad (pointer in back-buffer pixels).</summary>
    public void FeedInput(Input input)
    {
        if (IsActive != wasActive)
        {
            wasActive = IsActive;
            // Held keys and buttons are released before the focus change is reported, because
            // their release events may never reach an unfocused window.
            if (!IsActive) devices.ReleaseHeld(input);
            input.SetFocus(IsActive);
        }
        var pp = GraphicsDevice.PresentationParameters;
        var cb = Window.ClientBounds;
        // Scales pointer positions from window units to back-buffer pixels: a 1280-wide client
        // area over a 2560-wide buffer gives 2. An empty client area falls back to 1 instead of
        // dividing by zero.
        float sx = cb.Width > 0 ? pp.BackBufferWidth / (float)cb.Width : 1f, sy = cb.Height > 0 ? pp.BackBufferHeight / (float)cb.Height : 1f;
        devices.Feed(input, sx, sy);
    }

    /// <summary>
    /// Window-level shortcuts, read straight from the keyboard rather than through the world's
    /// input. Each acts only on the tick its key goes down, so holding F11 toggles once.
    /// </summary>
    void HostKeys()
    {
        var kb = Keyboard.GetState();
        bool f11 = kb.IsKeyDown(Keys.F11), f12 = kb.IsKeyDown(Keys.F12);
        if (f11 && !f11Held) ToggleFullscreen();
        if (f12 && !f12Held)
        {
            var path = Path.Combine(session.DataDir, "screenshots", $"curbside-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png");
            Screenshot(path);
        }
        f11Held = f11; f12Held = f12;
    }

    internal void StepWorld(float seconds)
    {
        if (world.Playback is { } playback) { StepPlayback(playback, seconds); return; }
        var driver = session.Driver;
        driver?.BeforeFrame();
        if (driver is { Finished: true }) { Exit(); return; }
        world.Frame(seconds);
        afterFramePending = true;
    }

    /// <summary>A replay watched in the window: as many frames as its viewer asks for this tick (none while paused).</summary>
    void StepPlayback(IFrameDriver playback, float seconds)
    {
        int n = playback.FramesPerTick;
        if (n <= 0) { FeedInput(world.Input); return; }
        for (int i = 0; i < n && world.Playback == playback; i++)
        {
            playback.BeforeFrame();
            world.Frame(seconds);
            playback.AfterFrame();
        }
    }

    protected override void Draw(GameTime gameTime)
    {
        if (FailedExitCode != null) return;
        if (bench != null) { bench.Draw(this); return; }
        if (StartupMarks.Enabled && marked < MarkedFrames) StartupMarks.Mark($"frame {marked + 1} begins ({world.Scenes.Active.Name})");
        DrawFrame();
        if (StartupMarks.Enabled && marked < MarkedFrames) StartupMarks.Mark($"frame {marked + 1} drawn");
        if (!frameShown) { frameShown = true; firstFrameAt = clock.Elapsed.TotalSeconds; }
        if (afterFramePending) { afterFramePending = false; RunAfterFrame(); }
    }

    internal void DrawFrame() => DrawFrame(out _, out _);

    /// <summary>Draws the frame; the two times (stopwatch ticks) are the 3D scene's and the UI's submission.</summary>
    internal void DrawFrame(out long sceneTicks, out long uiTicks)
    {
        var pp = GraphicsDevice.PresentationParameters;
        int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
        long t0 = Stopwatch.GetTimestamp(), t1 = t0;
        // The renderers walk the scene and the UI: the world refuses changes to them meanwhile.
        world.BeginDraw();
        try
        {
            // A covered screen draws no 3D: only the colour needs clearing, not the depth buffer.
            if (ui != null && ui.Prepare(w, h, out var cover)) { GraphicsDevice.Clear(ClearOptions.Target, cover, 1f, 0); Scene(covered: true)?.Skipped(); }
            else if (Scene(covered: false) is { } s) s.Draw(h > 0 ? w / (float)h : 16f / 9f, ui?.SceneArea);
            else GraphicsDevice.Clear(XColor.CornflowerBlue);
            t1 = Stopwatch.GetTimestamp();
            ui?.Draw(w, h);
            windowSettings.AfterDraw(ui, w, h);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A drawing fault costs the picture, not the game; it is logged once per kind.
            var what = $"{e.GetType().Name}: {e.Message}";
            if (drawFaults.Add(what)) world.Log.Error($"Drawing failed: {what}");
        }
        finally { world.EndDraw(); }
        long t2 = Stopwatch.GetTimestamp();
        sceneTicks = t1 - t0; uiTicks = t2 - t1;
        if (scene != null)
        {
            // A map was just baked (a level loading behind its loading screen): the bake's scratch
            // and the last scene's garbage go back to the system now rather than staying held.
            if (scene.RegionsBaked - regionsBakedSeen >= MapBakeRegions) ReturnMemory();
            regionsBakedSeen = scene.RegionsBaked;
        }
        if (pendingScreenshot != null)
        {
            var path = pendingScreenshot;
            pendingScreenshot = null;
            WriteScreenshot(path);
        }
    }

    /// <summary>
    /// The 3D renderer, made by the first frame that shows the 3D scene or has a map to bake behind
    /// the UI (a level loading under its loading screen): the start-up's title cards and the menu
    /// cover the window and have nothing to bake, so they never pay for its effects and meshes.
    /// It takes up the scene's static drawables as it is made, so a late start bakes the same map.
    /// </summary>
    SceneRenderer? Scene(bool covered)
    {
        if (scene == null && ui != null && (!covered || RenderRegistry.Of(world).Statics.Count > 0))
            scene = new SceneRenderer(GraphicsDevice, world);
        return scene;
    }

    /// <summary>Regions baked in one frame that mean a whole map, not a prop or two.</summary>
    const int MapBakeRegions = 16;
    int regionsBakedSeen;

    static void ReturnMemory()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }

    /// <summary>The first frames are marked at start-up (<see cref="StartupMarks"/>), the later ones not.</summary>
    const int MarkedFrames = 4;
    int marked;

    protected override void EndDraw()
    {
        if (bench == null)
        {
            base.EndDraw();
            if (StartupMarks.Enabled && marked < MarkedFrames) StartupMarks.Mark($"frame {++marked} presented");
            return;
        }
        long t0 = Stopwatch.GetTimestamp();
        base.EndDraw();
        bench.Presented(Stopwatch.GetTimestamp() - t0);
    }

    void RunAfterFrame()
    {
        inAfterFrame = true;
        try { session.Driver?.AfterFrame(); }
        finally { inAfterFrame = false; }
    }

    /// <summary>Writes a PNG of the frame: at once when the frame has been drawn, otherwise after the next drawing.</summary>
    public void Screenshot(string path)
    {
        if (inAfterFrame) WriteScreenshot(path);
        else pendingScreenshot = path;
    }

    internal void WriteScreenshot(string path)
    {
        try
        {
            var pp = GraphicsDevice.PresentationParameters;
            int w = pp.BackBufferWidth, h = pp.BackBufferHeight;
            var data = new XColor[w * h];
            GraphicsDevice.GetBackBufferData(data);
            var rgba = new byte[w * h * 4];
            for (int i = 0; i < data.Length; i++)
            {
                var c = data[i];
                rgba[4 * i] = c.R; rgba[4 * i + 1] = c.G; rgba[4 * i + 2] = c.B; rgba[4 * i + 3] = 255;
            }
            Png.Write(path, w, h, rgba);
            world.Log.Info($"Screenshot written to {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            world.Log.Error($"Could not write the screenshot {path}: {e.Message}");
        }
    }

    internal GraphicsDeviceManager Graphics => graphics;
    internal GameSession Session => session;

    protected override void UnloadContent()
    {
        if (session == null) { base.UnloadContent(); return; }
        if (vibrationEndsAt >= 0) GamePad.SetVibration(PlayerIndex.One, 0, 0);
        world.Prefs.FlushIfDirty();
        // The platform goes with the window: the world carries on headless and silent if it is used again.
        world.Detach(this);
        scene?.Dispose();
        ui?.Dispose();
        StartupMarks.Mark("renderers disposed");
        audio?.Dispose();
        audio = null;
        StartupMarks.Mark("sound closed");
        base.UnloadContent();
    }
}
