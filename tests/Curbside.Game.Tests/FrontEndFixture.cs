/*
 * Builds a world without a window, loads one scene into it and gives tests short ways to press,
 * wait and look things up. The constructor resets the static state, attaches the recording
 * platform, installs the game's content, applies the caller's preferences and only then loads the
 * scene. A test then drives the world through Click, BackKey, Frames and Seconds, and reads the
 * outcome from Menu, Prefs, Audio or Screen. Dispose must run, because the game keeps state in
 * statics that outlive the world.
 */
using Curbside.Content;
using Curbside.Engine.Audio;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;
using Curbside.Game.Audio;
using Curbside.Game.Controls;
using Curbside.Game.FrontEnd;

namespace Curbside.Game.Tests;

/// <summary>
/// A headless world with the game's real scenes (start-up, menus, level), stepped at 1/60 s per
/// frame. By default it starts in the main menu and runs its first frame.
/// </summary>
public sealed class FrontEndFixture : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    public readonly World World;
    public readonly RecordingAudio Audio = new();
    /// <summary>The window's stand-in: the sound goes to <see cref="Audio"/>, the addresses opened are recorded.</summary>
    public readonly FakePlatform Platform;

    public FrontEndFixture(Action<Prefs>? prefs = null, string? scene = MainMenuScene.Name, Action<Menus_Script_Handler>? design = null)
    {
        GameStatics.Reset();
        World = new World(new WorldOptions { Actions = GameActions.Set, Seed = 4321 });
        World.Log.Console = false;
        Platform = new FakePlatform { Audio = Audio }.AttachTo(World);
        GameContent.Install(World);
        // Registered after Install under the same name, so the load uses this builder and the
        // callback alters the controller before its first frame.
        if (design != null)
            World.Scenes.Register(MainMenuScene.Name, s =>
            {
                MainMenuScene.Build(s);
                design(s.Roots.Single(r => r.Name == "Menus").GetBehaviour<Menus_Script_Handler>()!);
            });
        // Preferences go in before the load because the menu reads them as it starts.
        prefs?.Invoke(World.Prefs);
        if (scene != null)
        {
            Assert.True(World.Scenes.LoadNow(scene));
            Frames(1);
        }
    }

    public Menus_Script_Handler Menu => World.FindBehaviours<Menus_Script_Handler>().Single();
    public SoundManager_Script SM => SoundManager_Script._instance!;
    public Prefs Prefs => World.Prefs;
    public Log Log => World.Log;
    public string SceneName => World.Scenes.Active.Name;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) World.Frame(FrameSeconds);
    }

    /// <summary>
    /// Rounds up to whole frames. The small subtraction absorbs float error, so 2.1 s gives 126
    /// frames and not 127.
    /// </summary>
    public void Seconds(float seconds) => Frames((int)Math.Ceiling(seconds / FrameSeconds - 1e-4));

    /// <summary>
    /// Matches a full path or its tail after a slash, inactive objects included. If several match,
    /// the first one wins, so a short path must be distinctive.
    /// </summary>
    public SceneObject Object(string path) =>
        World.AllObjects().FirstOrDefault(o => !o.IsDestroyed && (o.Path == path || o.Path.EndsWith("/" + path, StringComparison.Ordinal)))
        ?? throw new InvalidOperationException($"no object '{path}'");

    public T Get<T>(string path) where T : class => Object(path).GetBehaviour<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    /// <summary>Clicks a shown, interactable button as its bindings would run.</summary>
    public void Click(string path)
    {
        var button = Get<Button>(path);
        Assert.True(button.IsActiveAndEnabled, $"button '{path}' is not shown");
        Assert.True(button.Interactable, $"button '{path}' is not interactable");
        button.Click();
    }

    /// <summary>
    /// The release gets its own frame, so a later call counts as a new press.
    /// </summary>
    public void BackKey()
    {
        World.Input.SetKey(Key.Escape, true);
        Frames(1);
        World.Input.SetKey(Key.Escape, false);
        Frames(1);
    }

    public int Plays(AudioClip? clip) => Audio.Count(Audio.Line("play", clip));
    public int ClickSounds => Plays(SM.buttonClick);

    public bool Active(string path) => Object(path).ActiveInHierarchy;

    public const string Levels = "Canvas/level_selection/Levels/LevelButton";
    public Button LevelButton(int number) => Get<Button>(Levels + number);
    /// <summary>
    /// The lock is the button's first child. ActiveSelf ignores the parents, so this also answers
    /// while level selection is hidden.
    /// </summary>
    public bool LevelLocked(int number) => Object(Levels + number).GetChild(0).ActiveSelf;

    /// <summary>The screen the two flags name, checked against what is shown.</summary>
    public string Screen
    {
        // With neither flag set the answer is "main". Reading it is itself a check: it fails when
        // the flags and the visible screens disagree.
        get
        {
            var m = Menu;
            Assert.False(m.inLevelSelection && m.inCarSelection, "both screen flags are set");
            string byFlags = m.inLevelSelection ? "levels" : m.inCarSelection ? "showroom" : "main";
            Assert.Equal(byFlags == "main", m.main_menu_screen.ActiveSelf);
            Assert.Equal(byFlags == "levels", m.level_selection.ActiveSelf);
            Assert.Equal(byFlags == "showroom", m.carSelectionScreen.ActiveSelf);
            return byFlags;
        }
    }

    public void Dispose()
    {
        World.Dispose();
        GameStatics.Reset();
    }
}
