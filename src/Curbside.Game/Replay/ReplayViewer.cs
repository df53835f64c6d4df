using System.Globalization;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Hosting;
using Curbside.Engine.Preferences;
using Curbside.Engine.Scripting;
using Curbside.Engine.UI;
using Curbside.Game.GameState;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Replay;

/// <summary>
/// Watching a replay in the window: the recorded attempt plays from the level's start with the
/// level's own chase camera, under a bar that shows how far it has got. Space pauses, 2 switches
/// double speed, Esc leaves (back to the main menu, the player's own preferences as they were:
/// nothing is saved while it plays, and the run it shows keeps no records). A replay that no
/// longer plays back the same stops where it parts from the recording and says so.
/// </summary>
public sealed class ReplayViewer : IFrameDriver
{
    public const string Hint = "SPACE pause   ·   2 double speed   ·   ESC leave";

    readonly World world;
    readonly ScriptRunner runner;
    readonly Dictionary<string, PrefValue> prefs;
    readonly int carNumber;
    readonly bool hints;
    readonly long totalFrames;
    readonly SceneObject overlay;
    readonly Image bar;
    readonly Text status;
    long played;
    bool paused, fast, left;
    bool spaceWas, twoWas, escapeWas;

    ReplayViewer(World world, ScriptRunner runner, long totalFrames)
    {
        this.world = world;
        this.runner = runner;
        this.totalFrames = Math.Max(1, totalFrames);
        prefs = world.Prefs.Snapshot();
        carNumber = GameConstants.carNumber;
        hints = Hint_Populate_Data.enableHints;

        overlay = world.Scenes.Persistent.CreateObject("ReplayViewer");
        overlay.Add<Canvas>(c => c.SortOrder = 900);
        var back = overlay.World.CreateObject("Bar", overlay).Add<Image>(i =>
        {
            i.At(0.5f, 1f, 0, -22, 760, 14); i.Color = Color.Hex("#10131ACC"); i.Shape = ImageShape.Rounded; i.CornerRadius = 7; i.RaycastTarget = false;
        });
        bar = overlay.World.CreateObject("Fill", back.Owner).Add<Image>(i =>
        {
            i.At(0f, 0.5f, 0, 0, 760, 14); i.Color = Palette.Taxi; i.Shape = ImageShape.Rounded; i.CornerRadius = 7;
            i.Fill = FillMethod.Horizontal; i.FillAmount = 0; i.RaycastTarget = false;
        });
        status = overlay.World.CreateObject("Status", overlay).Add<Text>(t =>
        {
            t.At(0.5f, 1f, 0, -46, 1000, 30); t.FontSize = 20; t.Bold = true; t.Color = Color.Hex("#F4F6FA"); t.Alignment = TextAlign.Center;
        });
        ShowStatus();
    }

    /// <summary>The viewer in use, or null.</summary>
    public static ReplayViewer? Of(World world) => world.Playback as ReplayViewer;

    public bool Paused => paused;
    public bool Fast => fast;
    /// <summary>How far the replay has got, 0 to 1.</summary>
    public float Progress => Math.Min(1f, played / (float)totalFrames);
    public string Status => status.Value;

    /// <summary>
    /// Starts watching a replay's text in this world; false (logged) when the text is not a replay
    /// this game can read. The host's frames go to the replay until it is left.
    /// </summary>
    public static bool Watch(World world, string text, string name)
    {
        if (world.Playback != null) return false;
        ScriptRunner runner;
        try { runner = ScriptRunner.FromText(world, text, name); }
        catch (ScriptException e)
        {
            world.Log.Error($"The replay {name} cannot be watched: line {e.Line}: {e.Detail}" +
                (ReplayFile.Version(text) is { } v && v != Platform.AppVersion ? $" (it was recorded with game version {v})" : ""));
            return false;
        }
        long frames = 0;
        foreach (var line in runner.Lines)
        {
            if (line.Command != "play") continue;
            foreach (var item in line.Args[0].Split(','))
            {
                int star = item.IndexOf('*', StringComparison.Ordinal);
                frames += star > 0 && int.TryParse(item[..star], NumberStyles.None, CultureInfo.InvariantCulture, out var n) ? n : 1;
            }
        }
        world.Prefs.SavesHeld = true;
        var viewer = new ReplayViewer(world, runner, frames);
        world.Playback = viewer;
        world.Log.Info($"Watching the replay {name}.");
        return true;
    }

    public bool Finished => left;
    public int ExitCode => 0;

    public int FramesPerTick
    {
        get
        {
            var input = world.Input;
            bool space = input.GetRawKey(Key.Space), two = input.GetRawKey(Key.D2), escape = input.GetRawKey(Key.Escape);
            if (space && !spaceWas) TogglePause();
            if (two && !twoWas) ToggleSpeed();
            bool quit = escape && !escapeWas;
            spaceWas = space; twoWas = two; escapeWas = escape;
            if (quit) { Leave(); return 0; }
            if (runner.Finished || paused) return 0;
            return fast ? 2 : 1;
        }
    }

    public void TogglePause() { paused = !paused; ShowStatus(); }
    public void ToggleSpeed() { fast = !fast; ShowStatus(); }

    public void BeforeFrame() => runner.BeforeFrame();

    public void AfterFrame()
    {
        if (!runner.Finished && world.Time.FrameCount > 0) played++;
        runner.AfterFrame();
        bar.FillAmount = runner.Finished && runner.ExitCode == 0 ? 1f : Progress;
        ShowStatus();
    }

    void ShowStatus()
    {
        string state = runner.Finished
            ? runner.ExitCode == 0 ? "END OF REPLAY" : "REPLAY STOPPED: " + (runner.Failure is { } f ? f[(f.IndexOf(": ", f.IndexOf(": ", StringComparison.Ordinal) + 2, StringComparison.Ordinal) + 2)..] : "")
            : paused ? "PAUSED" : fast ? "REPLAY  2x" : "REPLAY";
        status.Value = state + "      " + Hint;
    }

    /// <summary>Leaves the replay: the player's preferences back, saves on again, and the main menu.</summary>
    public void Leave()
    {
        if (left) return;
        left = true;
        world.Input.EndPlayback();
        world.Playback = null;
        foreach (var key in world.Prefs.Keys.ToList()) if (!prefs.ContainsKey(key)) world.Prefs.DeleteKey(key);
        foreach (var (key, v) in prefs)
        {
            switch (v.Kind)
            {
                case PrefKind.Int: world.Prefs.SetInt(key, v.Int); break;
                case PrefKind.Float: world.Prefs.SetFloat(key, v.Float); break;
                default: world.Prefs.SetString(key, v.String ?? ""); break;
            }
        }
        GameConstants.carNumber = carNumber;
        Hint_Populate_Data.enableHints = hints;
        world.Prefs.SavesHeld = false;
        world.Destroy(overlay);
        world.Time.TimeScale = 1f;
        world.Log.Info("Left the replay.");
        world.Scenes.Load(1);
    }
}

/// <summary>The WATCH REPLAY buttons: the attempt just played, or a level's best run.</summary>
public class ReplayWatchButton : Behaviour
{
    /// <summary>A key that does what the WATCH REPLAY button does while this object shows (none: only the button).</summary>
    public Key Key = Key.None;

    protected override void Update()
    {
        if (Key != Key.None && Input.GetKeyDown(Key) && World.Playback == null && !Input.PlayingBack) watchLast();
    }

    public void watchLast()
    {
        var store = ReplayStore.For(World);
        var text = store.Last is { } last ? store.Read(last) : null;
        if (text == null) { Log.Error("There is no replay of this attempt to watch."); return; }
        ReplayViewer.Watch(World, text, Path.GetFileName(store.Last!));
    }

    public void watchBest(int level)
    {
        var text = ReplayStore.For(World).Best(level);
        if (text == null) { Log.Error($"Level {level.ToString(CultureInfo.InvariantCulture)} has no best run to watch."); return; }
        ReplayViewer.Watch(World, text, ReplayStore.BestName(level));
    }
}
