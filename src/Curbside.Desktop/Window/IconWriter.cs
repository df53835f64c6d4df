using Curbside.Content;
using Curbside.Desktop.Rendering;
using Curbside.Desktop.UIDraw;
using Curbside.Engine.Core;
using Curbside.Engine.Hosting;
using Curbside.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using XColor = Microsoft.Xna.Framework.Color;

namespace Curbside.Desktop.Window;

/// <summary>
/// Draws the game's icon, the logo scene's emblem, with the game's own interface renderer at the
/// usual icon sizes and writes them as PNGs (curbside-16.png ... curbside-256.png) plus a Windows
/// icon (curbside.ico) that holds the same PNGs. The release build runs it (hidden flag
/// --write-icons DIR); it needs a display like any window run.
/// </summary>
internal sealed class IconWriter : Microsoft.Xna.Framework.Game
{
    public static readonly int[] Sizes = { 16, 32, 48, 64, 128, 256 };

    readonly string dir;
    readonly World world;
    // The icon is laid out as on a screen of its own size, one size after another.
    readonly HeadlessPlatform screen = new();

    public int ExitCode { get; private set; } = Program.ExitFatal;

    IconWriter(string dir, World world)
    {
        this.dir = dir;
        this.world = world;
        world.Attach(screen);
        // The manager registers itself as the game's graphics service; the game disposes it.
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 256, PreferredBackBufferHeight = 256 };
    }

    /// <summary>A world of its own whose one scene, "Icon", holds the emblem.</summary>
    static World IconWorld(Log? log = null)
    {
        var world = log == null ? new World() : new World(new WorldOptions { Log = log });
        world.Scenes.Register("Icon", scene =>
        {
            var canvas = scene.CreateObject("Canvas");
            // One canvas unit per pixel at 200 px: the emblem fills the picture at every size.
            canvas.Add<Canvas>(c => c.ReferenceResolution = new System.Numerics.Vector2(LogoScene.EmblemSize, LogoScene.EmblemSize));
            LogoScene.Emblem(canvas, 0);
        });
        return world;
    }

    static string FontsFolder => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    /// <summary>
    /// The icon at <paramref name="size"/> pixels as straight RGBA, drawn on <paramref name="device"/>
    /// (the running window's own icon). The world current before stays current.
    /// </summary>
    internal static byte[] DrawRgba(GraphicsDevice device, int size)
    {
        var current = World.CurrentOrNull;
        try
        {
            // Its log stays quiet: the running game's log is the one that matters.
            using var world = IconWorld(new Log { Console = false });
            var screen = new HeadlessPlatform();
            world.Attach(screen);
            using var ui = new UiRenderer(device, world, FontsFolder);
            world.Scenes.LoadNow("Icon");
            return Render(device, world, ui, screen, size);
        }
        finally { current?.MakeCurrent(); }
    }

    public static int Run(string dir)
    {
        using var world = IconWorld();
        try
        {
            using var game = new IconWriter(Path.GetFullPath(dir), world);
            game.Run();
            return game.ExitCode;
        }
        catch (Exception e) when (e is NoSuitableGraphicsDeviceException or PlatformNotSupportedException or InvalidOperationException)
        {
            world.Log.Error($"Cannot draw the icons: {e.GetType().Name}: {e.Message}");
            return Program.ExitFatal;
        }
    }

    protected override void LoadContent()
    {
        if (SdlNative.Load() && SdlNative.VideoDriver() is "offscreen" or "dummy")
        {
            world.Log.Error("There is no display to draw the icons on: set DISPLAY or run under xvfb-run.");
            Exit();
            return;
        }
        try
        {
            Directory.CreateDirectory(dir);
            using var ui = new UiRenderer(GraphicsDevice, world, FontsFolder);
            world.Scenes.LoadNow("Icon");
            var pngs = new List<(int Size, byte[] Png)>();
            foreach (int size in Sizes)
            {
                var path = Path.Combine(dir, $"curbside-{size}.png");
                Png.Write(path, size, size, Render(GraphicsDevice, world, ui, screen, size));
                pngs.Add((size, File.ReadAllBytes(path)));
                world.Log.Info($"Icon written to {path}");
            }
            WriteIco(Path.Combine(dir, "curbside.ico"), pngs);
            ExitCode = 0;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            world.Log.Error($"Cannot write the icons to {dir}: {e.Message}");
        }
        Exit();
    }

    static byte[] Render(GraphicsDevice device, World world, UiRenderer ui, HeadlessPlatform screen, int size)
    {
        screen.ScreenSize = new System.Numerics.Vector2(size, size);
        world.Frame(1 / 60f);
        using var target = new RenderTarget2D(device, size, size, false, SurfaceFormat.Color, DepthFormat.None);
        device.SetRenderTarget(target);
        device.Clear(XColor.Transparent);
        world.BeginDraw();
        try { ui.Draw(size, size); }
        finally { world.EndDraw(); }
        device.SetRenderTarget(null);
        var data = new XColor[size * size];
        target.GetData(data);
        var rgba = new byte[size * size * 4];
        for (int i = 0; i < data.Length; i++)
        {
            // The renderer blends premultiplied colours; a PNG holds straight ones.
            var c = data[i];
            int a = c.A;
            rgba[4 * i] = Straight(c.R, a); rgba[4 * i + 1] = Straight(c.G, a); rgba[4 * i + 2] = Straight(c.B, a); rgba[4 * i + 3] = (byte)a;
        }
        return rgba;
    }

    static byte Straight(byte c, int a) => a == 0 ? (byte)0 : (byte)Math.Min(255, (c * 255 + a / 2) / a);

    /// <summary>A Windows icon file whose images are the PNGs themselves (read by Windows Vista and later).</summary>
    internal static void WriteIco(string path, IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var s = new BinaryWriter(File.Create(path));
        s.Write((ushort)0); s.Write((ushort)1); s.Write((ushort)images.Count);
        int offset = 6 + 16 * images.Count;
        foreach (var (size, png) in images)
        {
            s.Write((byte)(size >= 256 ? 0 : size)); s.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            s.Write((byte)0); s.Write((byte)0);
            s.Write((ushort)1); s.Write((ushort)32);
            s.Write(png.Length); s.Write(offset);
            offset += png.Length;
        }
        foreach (var (_, png) in images) s.Write(png);
    }

    protected override void Draw(Microsoft.Xna.Framework.GameTime gameTime) { }
}
