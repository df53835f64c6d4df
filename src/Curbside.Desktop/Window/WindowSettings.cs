using System.Diagnostics;
using System.Globalization;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Settings;
using Microsoft.Xna.Framework;

namespace Curbside.Desktop.Window;

/// <summary>
/// The window's share of the player's settings: key names from the keyboard layout, the player's
/// controller mappings, the full-screen kind, the frame-rate cap and the frame-rate counter.
/// </summary>
internal sealed class WindowSettings
{
    public const string ControllerMappingsFile = "gamecontrollerdb.txt";

    readonly World world;
    readonly Stopwatch fpsClock = Stopwatch.StartNew();
    int framesThisSecond;
    string fpsText = "FPS --";
    int appliedCap = -1;
    bool appliedVsync;

    public WindowSettings(World world) => this.world = world;

    /// <summary>
    /// Right after SDL has started (in the window's constructor, before the first event pump
    /// opens the attached controllers): key names from SDL and the player's controller mappings
    /// from gamecontrollerdb.txt in the data folder.
    /// </summary>
    public void Install(string dataDir)
    {
        if (!SdlNative.Load()) { world.Log.Info("SDL not found: key names use the game's own words."); return; }
        Input.KeyNameProvider = SdlNative.KeyName;
        var mappings = Path.Combine(dataDir, ControllerMappingsFile);
        switch (DataFile.Check(mappings, DataFile.LargeCap, out var why))
        {
            case FileReadStatus.Missing: return;
            case FileReadStatus.Unreadable:
                world.Log.Error($"The controller mappings {mappings} are not read: {why}.");
                return;
        }
        int n = SdlNative.AddControllerMappings(mappings, out var error);
        if (n >= 0) world.Log.Info($"Controller mappings: {n} added from {mappings}.");
        else world.Log.Error($"The controller mappings in {mappings} could not be read: {error}");
    }

    /// <summary>Exclusive full screen changes the display mode; borderless covers the desktop.</summary>
    public void ApplyFullscreenKind(GraphicsDeviceManager graphics) =>
        graphics.HardwareModeSwitch = world.Settings.FullscreenMode == FullscreenMode.Exclusive;

    /// <summary>
    /// Keeps the frame pacing in line with the settings: no cap follows the display's refresh rate
    /// (vertical sync); a cap turns vertical sync off and paces frames at the cap.
    /// </summary>
    public void ApplyFrameCap(Microsoft.Xna.Framework.Game game, GraphicsDeviceManager graphics, bool vsyncWanted)
    {
        int cap = world.Settings.FrameRateCap;
        if (cap == appliedCap && vsyncWanted == appliedVsync) return;
        appliedCap = cap; appliedVsync = vsyncWanted;
        if (cap > 0)
        {
            game.IsFixedTimeStep = true;
            game.TargetElapsedTime = TimeSpan.FromSeconds(1.0 / cap);
            if (graphics.SynchronizeWithVerticalRetrace) { graphics.SynchronizeWithVerticalRetrace = false; graphics.ApplyChanges(); }
        }
        else
        {
            game.IsFixedTimeStep = false;
            if (graphics.SynchronizeWithVerticalRetrace != vsyncWanted) { graphics.SynchronizeWithVerticalRetrace = vsyncWanted; graphics.ApplyChanges(); }
        }
    }

    /// <summary>Counts a drawn frame and, when the setting is on, draws the counter in the top-right corner.</summary>
    public void AfterDraw(UIDraw.UiRenderer? ui, int width, int height)
    {
        framesThisSecond++;
        double s = fpsClock.Elapsed.TotalSeconds;
        if (s >= 0.5)
        {
            if (world.Settings.ShowFps) fpsText = FpsText((int)Math.Round(framesThisSecond / s));
            framesThisSecond = 0;
            fpsClock.Restart();
        }
        if (ui == null || !world.Settings.ShowFps) return;
        int px = Math.Max(12, (int)(18 * world.Settings.UiScale * height / 720f));
        ui.DrawOverlayText(width, height, fpsText, -12, 8, px);
    }

    // Each read-out is made once: the counter updates twice a second and must not feed the collector.
    readonly string?[] fpsTexts = new string?[1000];

    string FpsText(int fps)
    {
        if ((uint)fps >= (uint)fpsTexts.Length) return "FPS " + fps.ToString(CultureInfo.InvariantCulture);
        return fpsTexts[fps] ??= "FPS " + fps.ToString(CultureInfo.InvariantCulture);
    }
}
