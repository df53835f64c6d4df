/*
 * Tests the sound manager inside a running level, then the stored coins and vehicle ownership
 * behind GameConstants. The sound tests act on the shared SoundManager_Script._instance and
 * observe the result through the fixture's audio sources, its recorded audio events and its prefs.
 * Source 0 carries music, 2 effects and 3 results. Both classes join the GameStatics collection
 * because that instance and GameConstants are reached statically, so tests running side by side
 * could disturb each other.
 */
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game.Audio;
using Curbside.Game.GameState;

namespace Curbside.Game.Tests;

[Collection(GameStatics.Name)]
public class SoundManagerTests
{
    [Fact]
    public void ASecondSoundManagerRemovesItselfAndTheFirstCarriesOn()
    {
        using var f = new LevelFixture(1);
        var first = SoundManager_Script._instance!;
        Assert.Same(f.World.Scenes.Persistent, first.Owner.Scene);
        // Restarting brings in a level scene with a sound manager of its own. The two frames let
        // the newcomer go before the managers are counted.
        f.Controller.restart_game_play();
        f.Frames(2);
        Assert.Same(first, SoundManager_Script._instance);
        Assert.False(first.IsDestroyed);
        var managers = f.World.AllObjects().Where(o => o.GetBehaviour<SoundManager_Script>() != null).ToList();
        Assert.Single(managers);
        Assert.Same(first.Owner, managers[0]);
        Assert.True(f.Source(0).IsPlaying);
    }

    [Fact]
    public void PlayingTheSameMusicRestartsItAndResumeStartsFromTheBeginning()
    {
        using var f = new LevelFixture(1);
        var sm = SoundManager_Script._instance!;
        // Loading the level has already produced audio events, so they are cleared to leave only
        // those of the four calls below.
        f.Audio.Events.Clear();
        sm.playMusic_Sound(sm.gpSound);
        sm.playMusic_Sound(sm.gpSound);
        sm.gp_Sound_Stop();
        sm.gp_Sound_Resume();
        // The second play shows that asking for the current clip is not ignored, and the last one
        // that resuming plays the clip anew.
        Assert.Equal(new[] { f.Audio.Line("play", f.SM.gpSound), f.Audio.Line("play", f.SM.gpSound), f.Audio.Line("stop", f.SM.gpSound), f.Audio.Line("play", f.SM.gpSound) }, f.Audio.Events);
    }

    [Fact]
    public void ClicksCoinsAndResultsUseTheirOwnSources()
    {
        using var f = new LevelFixture(1);
        var sm = SoundManager_Script._instance!;
        sm.buttonClickSound();
        Assert.Same(sm.buttonClick, f.Source(2).Clip);
        sm.CoinsAddedSound();
        // Clicks and coins share source 2, so the coin clip replaces the click clip there, while
        // music on source 0 keeps playing.
        Assert.Same(sm.CoinsAdded, f.Source(2).Clip);
        sm.levelFail_Or_CompleteSound(sm.levelFail);
        Assert.Same(sm.levelFail, f.Source(3).Clip);
        Assert.True(f.Source(0).IsPlaying);
        sm.levelFail_Or_CompleteSoundOff();
        Assert.False(f.Source(3).IsPlaying);
        Assert.True(f.Source(0).IsPlaying);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.65f)]
    public void TheEffectsSliderStoresAndAppliesItsValueToEffectsAndResults(float value)
    {
        using var f = new LevelFixture(1);
        var sm = SoundManager_Script._instance!;
        var sliders = f.World.CreateObject("Sliders");
        // The value is set before the handler is added, so 0.5 itself is not stored. Both test
        // values differ from 0.5, so each assignment below is a real change.
        sm.volumeSilder = sliders.Add<Slider>(s => { s.Value = 0.5f; s.OnValueChanged.Add(Binding.Call(sm, nameof(SoundManager_Script.changeVolume))); });
        sm.musicSilder = sliders.Add<Slider>(s => { s.Value = 0.5f; s.OnValueChanged.Add(Binding.Call(sm, nameof(SoundManager_Script.changeMusic_Vol))); });
        float music = f.Source(0).Volume;

        sm.volumeSilder.Value = value;
        // The default of -1 tells a stored 0 from a missing key, which matters for the case that
        // mutes the effects.
        Assert.Equal(value, f.Prefs.GetFloat("savedVolume", -1));
        Assert.Equal(value, f.Source(2).Volume);
        Assert.Equal(value, f.Source(3).Volume);
        Assert.Equal(music, f.Source(0).Volume);
        // The music key must still be missing here: moving the effects slider may not write the
        // other setting.
        Assert.False(f.Prefs.HasKey("savedMusicVolume"));

        float effects = f.Source(2).Volume;
        sm.musicSilder.Value = 0.3f;
        Assert.Equal(0.3f, f.Prefs.GetFloat("savedMusicVolume", -1));
        Assert.Equal(0.3f, f.Source(0).Volume);
        Assert.Equal(effects, f.Source(2).Volume);

        sm.set_AudioListinerVolume(0.25f);
        Assert.Equal(0.25f, sm.volumeSilder.Value);
        Assert.Equal(0.25f, f.Prefs.GetFloat("savedVolume", -1));   // through the slider's own handler
    }

    [Fact]
    public void StoredVolumesAreAppliedAtStartUp()
    {
        // The callback fills the prefs before the level loads. The two volumes differ, so swapped
        // keys or sources would show.
        using var f = new LevelFixture(1, p => { p.SetFloat("savedVolume", 0.1f); p.SetFloat("savedMusicVolume", 0.2f); });
        Assert.Equal(0.2f, f.Source(0).Volume);
        Assert.Equal(0.1f, f.Source(2).Volume);
        Assert.Equal(0.1f, f.Source(3).Volume);
    }

    [Fact]
    public void WithoutASliderTheHandlersSayWhatIsMissing()
    {
        using var f = new LevelFixture(1);
        var sm = SoundManager_Script._instance!;
        // No slider has been assigned in this test, so both handlers must log an error and return
        // without throwing or storing a volume.
        sm.changeVolume();
        sm.changeMusic_Vol();
        Assert.True(f.Log.Contains("no effects slider has been handed over", LogLevel.Error));
        Assert.True(f.Log.Contains("no music slider has been handed over", LogLevel.Error));
        Assert.False(f.Prefs.HasKey("savedVolume"));
    }

    [Fact]
    public void TheLevelPlaysOnWithoutASoundManager()
    {
        using var f = new LevelFixture(1, load: false);
        f.World.Scenes.Register("Silent Level", s =>
        {
            Curbside.Content.Level1Scene.Build(s);
            // The first root holds the sound manager, as the null check below confirms. It is
            // removed while the scene is being built, so the level starts without one.
            f.World.DestroyImmediate(s.Roots[0]);
        }, inBuild: false);
        Assert.True(f.World.Scenes.LoadNow("Silent Level"));
        Assert.Null(SoundManager_Script._instance);
        f.AcknowledgeFirstObjective();
        f.Controller.pause_game_play();
        f.Controller.resume_game_play();
        f.Controller.level_complete_dailoug();
        // Runs until the time scale leaves 1, which marks the end of the completion sequence, and
        // gives up after 100 frames so that a stuck sequence cannot loop forever.
        for (int i = 0; i < 100 && f.TimeScale == 1f; i++) f.Frames(1);
        Assert.Equal("+500 Coins added", f.RewardText.Value);
        Assert.Empty(f.Audio.Events);
        Assert.DoesNotContain(f.Log.Entries, e => e.Text.Contains("failed in"));
    }
}

/// <summary>
/// These tests need no scene, but the fixture must exist first: it supplies the prefs that the
/// static GameConstants methods read and write.
/// </summary>
[Collection(GameStatics.Name)]
public class GameConstantsTests
{
    [Fact]
    public void CoinsStartAtZeroAndEachRewardAddsFiveHundred()
    {
        using var f = new LevelFixture(selectedLevel: null, load: false);
        Assert.Equal(0, GameConstants.getCoins());
        GameConstants.addCoins();
        Assert.Equal(500, GameConstants.getCoins());
        // setCoins replaces the balance while addCoins adds to it, so 500 becomes 120 and then
        // 620, read straight from the prefs key.
        GameConstants.setCoins(120);
        GameConstants.addCoins();
        Assert.Equal(620, f.Prefs.GetInt("XPCoins"));
    }

    /// <summary>
    /// A null means the key was never written. Vehicle 0 counts as owned even with a stored 0,
    /// while the others need a stored 1; index 12 uses the key unlockedCars12.
    /// </summary>
    [Theory]
    [InlineData(0, null, 1)]
    [InlineData(0, 0, 1)]
    [InlineData(3, null, 0)]
    [InlineData(3, 1, 1)]
    [InlineData(12, 1, 1)]
    public void OwnedVehicles(int index, int? stored, int owned)
    {
        using var f = new LevelFixture(selectedLevel: null, load: false);
        if (stored is int v) f.Prefs.SetInt("unlockedCars" + index, v);
        Assert.Equal(owned, GameConstants.unlockedCars(index));
    }
}
