using Curbside.Content;
using Curbside.Engine.Audio;
using Curbside.Engine.Core;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;
using Curbside.Game.Audio;
using Curbside.Game.Controls;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Tests;

/// <summary>Game statics live for the whole process, so the game tests run one at a time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GameStatics
{
    public const string Name = "Game statics";

    /// <summary>Puts every process-wide value of the game back to its start-up value.</summary>
    public static void Reset() => Curbside.Game.GameStatics.ResetForTests();
}

/// <summary>Records what the sound sources are asked to do.</summary>
public sealed class RecordingAudio : IAudioBackend
{
    public readonly List<string> Events = new();
    public string Name => "recording";
    public float MasterVolume { get; set; } = 1f;
    public IAudioVoice CreateVoice() => new Voice(this);
    public void Dispose() { }
    public int Count(string e) => Events.Count(x => x == e);
    /// <summary>The event line of <paramref name="action"/> ("play", "stop", "resume") on a clip.</summary>
    public string Line(string action, AudioClip? clip) => action + " " + clip?.Name;

    sealed class Voice : IAudioVoice
    {
        readonly RecordingAudio owner;
        AudioClip? clip;
        bool playing;
        public Voice(RecordingAudio owner) { this.owner = owner; }
        public void Play(AudioClip c, bool loop, float volume) { clip = c; playing = true; owner.Events.Add("play " + c.Name); }
        public void PlayOneShot(AudioClip c, float volume) => owner.Events.Add("oneshot " + c.Name);
        public void Stop() { playing = false; owner.Events.Add("stop " + clip?.Name); }
        public void Pause() => owner.Events.Add("pause " + clip?.Name);
        public void Resume() => owner.Events.Add("resume " + clip?.Name);
        public void SetVolume(float volume) { }
        public bool IsPlaying => playing;
        public void Dispose() { }
    }
}

/// <summary>
/// A headless world with the game's scenes, a stand-in main menu at build position 2 and the level
/// scene after it, stepped at 1/60 s per frame like the headless runner.
/// </summary>
public sealed class LevelFixture : IDisposable
{
    public const float FrameSeconds = 1f / 60f;
    public readonly World World;
    public readonly RecordingAudio Audio = new();
    /// <summary>The window's stand-in: the sound goes to <see cref="Audio"/>, the addresses opened are recorded.</summary>
    public readonly FakePlatform Platform;

    public LevelFixture(int? selectedLevel = 1, Action<Prefs>? prefs = null, bool load = true)
    {
        GameStatics.Reset();
        World = new World(new WorldOptions { Actions = GameActions.Set, Seed = 1234 });
        World.Log.Console = false;
        Platform = new FakePlatform { Audio = Audio }.AttachTo(World);
        GameContent.Install(World);
        World.Scenes.Register("Main Menu", s => s.CreateObject("Main Menu Stand-in"), inBuild: false);
        World.Scenes.SetBuildList(new[] { SplashScene.Name, LogoScene.Name, "Main Menu", Level1Scene.Name });
        if (selectedLevel is int level) World.Prefs.SetInt("Selected_level", level);
        prefs?.Invoke(World.Prefs);
        if (load) Assert.True(World.Scenes.LoadNow(Level1Scene.Name));
    }

    public Gameplay_Script_Handler Controller => Gameplay_Script_Handler.gsh!;
    public Prefs Prefs => World.Prefs;
    public SoundManager_Script SM => SoundManager_Script._instance!;
    public Log Log => World.Log;
    public float TimeScale => World.Time.TimeScale;

    public void Frames(int n = 1)
    {
        for (int i = 0; i < n; i++) World.Frame(FrameSeconds);
    }

    /// <summary>Runs frames covering <paramref name="seconds"/> of real time.</summary>
    public void Seconds(float seconds) => Frames((int)Math.Ceiling(seconds / FrameSeconds - 1e-4));

    public SceneObject Object(string path) =>
        World.AllObjects().FirstOrDefault(o => o.Path == path || o.Path.EndsWith("/" + path, StringComparison.Ordinal))
        ?? throw new InvalidOperationException($"no object '{path}'");

    public T Get<T>(string path) where T : class => Object(path).GetBehaviour<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");

    public void Click(string path)
    {
        var button = Get<Button>(path);
        Assert.True(button.IsActiveAndEnabled, $"button '{path}' is not shown");
        button.Click();
    }

    public string ObjectiveText => Controller.objective_dailoug.GetChild(0).GetChild(1).GetBehaviour<Text>()!.Value;
    public string CounterText => Controller.remaining.GetBehaviour<Text>()!.Value;
    public Text RewardText => Controller.level_complete.GetChild(0).GetChild(1).GetBehaviour<Text>()!;
    public TimeScript Timer => Controller.timer.GetBehaviour<TimeScript>()!;
    public AudioSource Source(int child) => SoundManager_Script._instance!.Owner.GetChild(child).GetBehaviour<AudioSource>()!;

    /// <summary>From creation through the loading screen to the objective, then OK.</summary>
    public void AcknowledgeFirstObjective()
    {
        Seconds(2.1f);
        Assert.True(Controller.objective_dailoug.ActiveSelf, "the objective dialog should be up");
        Click("objective_dailoug/Panel/OkButton");
    }

    public void Dispose()
    {
        World.Dispose();
        GameStatics.Reset();
    }
}
