using System.Numerics;
using Curbside.Engine.Audio;
using Curbside.Engine.Devices;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Preferences;
using Curbside.Engine.Rendering;
using Curbside.Engine.Scripting;
using Curbside.Engine.Settings;
using Curbside.Engine.UI;

namespace Curbside.Engine.Core;

/// <summary>
/// The running game: the scene graph, the clock, the frame order and the services behaviours use.
/// One frame: input, first-frame hooks (then pointer events to widgets), physics steps, every-frame
/// hooks, routines and delayed calls, late work (destroys, scene loads, saving preferences); then
/// the host draws.
/// </summary>
public sealed partial class World : IDisposable
{
    [ThreadStatic] static World? current;

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        current = this;
        Time = new GameTime();
        Log = options.Log ?? new Log();
        Log.SetFrameSource(() => Time.FrameCount);
        Prefs = new Prefs(Log, options.PrefsPath, Notices);
        Settings = PlayerSettings.Load(options.SettingsPath, options.Actions ?? ActionSet.Empty, Log, Notices);
        if (options.SavingBlocked is { } why)
        {
            SavingBlocked = why;
            Prefs.BlockSaving(why);
            Settings.BlockSaving(why);
            Notices.Post(NotSavingNotice);
        }
        Input = new Input { Actions = Settings.Controls };
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        Platform = new Platform(this, options.Seed);
        Audio = new AudioSystem(this);
        UI = new UISystem(this);
        Physics = new PhysicsWorld(this);
        Rendering = new RenderSettings();
    }

    /// <summary>The world most recently made on this thread; static game helpers reach their world through it.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is running.");
    public static World? CurrentOrNull => current;
    /// <summary>Makes this world the current one for static game helpers on the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public GameTime Time { get; }
    public Log Log { get; }
    /// <summary>What the player is told about their saved files, shown once in the menu.</summary>
    public PlayerNotices Notices { get; } = new();
    public Prefs Prefs { get; }
    /// <summary>Why this run saves nothing at all (its data folder could not be locked), or null.</summary>
    public string? SavingBlocked { get; }
    public const string NotSavingNotice = "The saved game's folder could not be locked, so this run plays without saving: your progress will not be kept. The log says why.";
    public Input Input { get; }
    /// <summary>The player's settings file (controls, display); apart from the preferences.</summary>
    public PlayerSettings Settings { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCallScheduler DelayedCalls { get; }
    public Platform Platform { get; }
    public AudioSystem Audio { get; }
    public UISystem UI { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>Sky, sun, ambient light, fog and draw distance of the current scene.</summary>
    public RenderSettings Rendering { get; set; }
    /// <summary>The platform the host attached (a headless one until it does).</summary>
    public IPlatform Host => host;
    /// <summary>Script commands the game or its content adds to the script language.</summary>
    public ScriptCommands ScriptCommands { get; } = new();
    /// <summary>Size of the drawing surface in pixels, as the platform has it (headless: 1280x720).</summary>
    public Vector2 ScreenSize => host.ScreenSize;

    IPlatform host = new HeadlessPlatform();

    /// <summary>
    /// Plugs the host's platform in: from now on the world takes the screen, the sound output and
    /// the devices' input from it, and hands it screenshots, rumble and addresses to open. A
    /// platform attached before is detached first.
    /// </summary>
    public void Attach(IPlatform platform)
    {
        ArgumentNullException.ThrowIfNull(platform);
        if (platform == host) return;
        host = platform;
        Audio.Use(platform.Audio);
    }

    /// <summary>
    /// Unplugs <paramref name="platform"/> if it is the one attached (the window is closing): the
    /// world carries on headless and silent. The platform's sound output is its own to release.
    /// </summary>
    public void Detach(IPlatform platform)
    {
        if (platform != host) return;
        host = new HeadlessPlatform();
        Audio.Use(null);
    }

    public int UpdateListCount => updateList.Count;

    readonly List<IDisposable> owned = new();

    /// <summary>Hands the world something to release when it ends, after the log; the last handed over goes first.</summary>
    public void Own(IDisposable thing) => owned.Add(thing);

    public void Dispose()
    {
        Prefs.FlushNow();
        Audio.Dispose();
        Physics.Dispose();
        Log.Dispose();
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        owned.Clear();
        if (current == this) current = null;
    }
}

public sealed class WorldOptions
{
    /// <summary>Where the preferences live; null keeps them in memory only.</summary>
    public string? PrefsPath { get; set; }
    /// <summary>Where the player's settings live; null keeps them in memory only.</summary>
    public string? SettingsPath { get; set; }
    /// <summary>Why nothing may be saved this run (preferences, settings, records), or null.</summary>
    public string? SavingBlocked { get; set; }
    public Log? Log { get; set; }
    public int? Seed { get; set; }
    /// <summary>The game's actions and their default bindings; the settings file's controls are read against them. None: no actions.</summary>
    public ActionSet? Actions { get; set; }
}
