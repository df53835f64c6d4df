using Curbside.AdSdk;
using Curbside.Content;
using Curbside.Content.Classic;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;
using Curbside.Game.Classic;
using Curbside.Game.Config;
using Curbside.Game.Controls;
using Curbside.Game.Cutscenes;

namespace Curbside.Game.Tests;

/// <summary>
/// A headless world with the game's scenes (a stand-in "Main Menu" among them), stepped at 1/60 s
/// per frame. The app-details address is unusable unless a test gives one, so the update check
/// ends at once without a panel.
/// </summary>
sealed class ClassicFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    public readonly World World;
    public readonly RecordingAudio Audio = new();
    /// <summary>The window's stand-in: the sound goes to <see cref="Audio"/>, no browser is started.</summary>
    public readonly FakePlatform Platform;

    public ClassicFixture(string? scene = null, Action<Prefs>? prefs = null, Action<World>? setup = null)
    {
        GameStatics.Reset();
        World = new World(new WorldOptions { Actions = GameActions.Set, Seed = 99 });
        World.Log.Console = false;
        Platform = new FakePlatform { Audio = Audio }.AttachTo(World);
        BuildSettings.UseFor(World, BuildSettings.Current with
        {
            AppDetailsBaseUrl = "",
            StoreBaseUrl = "https://store.test",
            PackageId = "com.curbside.game",
            DeveloperId = "Curbside Studio",
            PrivacyPolicyUrl = "https://curbside.test/privacy",
        });
        setup?.Invoke(World);
        GameContent.Install(World);
        World.Scenes.Register("Main Menu", s => s.CreateObject("Main Menu Stand-in"), inBuild: false);
        prefs?.Invoke(World.Prefs);
        if (scene != null) Assert.True(World.Scenes.LoadNow(scene));
    }

    public Prefs Prefs => World.Prefs;
    public Log Log => World.Log;
    public float TimeScale => World.Time.TimeScale;
    public IReadOnlyList<string> AdCalls => AdSdkService.For(World).Calls;
    public int Rewarded => AdCalls.Count(c => c == $"IsLoaded({AdType.RewardedVideo})");
    public int Interstitials => AdCalls.Count(c => c == $"IsLoaded({AdType.Interstitial})");

    public void Frames(int n = 1) { for (int i = 0; i < n; i++) World.Frame(Dt); }
    public void Seconds(float s) => Frames((int)Math.Ceiling(s / Dt - 1e-4));

    public SceneObject Object(string path) =>
        World.AllObjects().FirstOrDefault(o => o.Path == path) ?? throw new InvalidOperationException($"no object '{path}'");
    public T Get<T>(string path) where T : class => Object(path).GetBehaviour<T>() ?? throw new InvalidOperationException($"'{path}' has no {typeof(T).Name}");
    public string TextOf(string path) => Get<Text>(path).Value;
    public bool Active(string path) => Object(path).ActiveInHierarchy;

    public void Click(string path)
    {
        var b = Get<Button>(path);
        Assert.True(b.IsActiveAndEnabled && b.Interactable, $"button '{path}' is not usable");
        b.Click();
    }

    /// <summary>Presses and releases the back key: the release is seen in the second frame.</summary>
    public void Back()
    {
        World.Input.SetKey(Key.Escape, true);
        Frames();
        World.Input.SetKey(Key.Escape, false);
        Frames();
    }

    // ---- the classic menu ----
    public MainMenu Menu => World.FindBehaviour<MainMenu>()!;
    public AnimSceneController Typing => Object("Classic Menu").GetBehaviour<AnimSceneController>()!;
    public string MissionText => TextOf("Canvas/MissionStatement/MissionPanel/Panel/MissionText");
    public int TypingSounds => Audio.Count("oneshot " + ClassicMenuScene.TypingClip.Name);

    // ---- the classic level ----
    public Game_Manager Manager => World.FindBehaviour<Game_Manager>()!;
    public string Goals => TextOf("Canvas/Goals/EnemiesCount");
    public string Clock => TextOf("Canvas/Timer/TimeText");
    public SceneObject Player => World.FindWithTag("Player")!;

    /// <summary>Puts the player's vehicle at an object's place, stopped.</summary>
    public void Place(string path)
    {
        var at = Object(path).Transform;
        Player.Transform.SetPositionAndRotation(at.Position, at.Rotation);
        World.Physics.ResetBody(Player);
    }

    public void Dispose()
    {
        World.Dispose();
        GameStatics.Reset();
    }
}
