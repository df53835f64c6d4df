/*
 * Follows a start from the splash through the logo to the consent scene or the main menu, and
 * checks what each stage stores, plays and loads. The fixtures mostly begin without a scene, so
 * that a test can seed the preferences first and then load a scene by build index or by name. Time
 * passes only through Seconds and Frames, which makes the waiting times testable to a fraction of
 * a second. The sound manager is a static instance that outlives scene changes, and the consent
 * tests rely on it having been created by the splash. A last group looks up the operation behind
 * each button and slider by reflection.
 */
using System.Reflection;
using Curbside.Content;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.UI;
using Curbside.Game.Audio;
using Curbside.Game.FrontEnd;

namespace Curbside.Game.Tests;

/// <summary>Start-up: splash, logo, consent, the build order, the relay scene and the shared sound manager.</summary>
[Collection(GameStatics.Name)]
public class FrontEndStartupTests
{
    [Fact]
    public void TheBuildPutsTheStartUpScenesFirstAndKeepsTheSampleOutside()
    {
        using var f = new FrontEndFixture(scene: null);
        var build = f.World.Scenes.BuildList;
        // The order is part of the check, not only the content: other tests here load index 0 as
        // the splash and index 1 as the logo.
        Assert.Equal(new[] { "Splash", "Logo", "Main Menu", "ConsentScene", "Level1", "Loading", "All Level", "Classic Menu" }, build);
        Assert.True(f.World.Scenes.Exists(SampleScene.Name));
        Assert.DoesNotContain(SampleScene.Name, build);
    }

    [Theory]
    [InlineData(null, "ConsentScene")]
    [InlineData(0, "ConsentScene")]
    [InlineData(2, "ConsentScene")]
    [InlineData(-1, "ConsentScene")]
    [InlineData(1, "Main Menu")]
    public void SplashWaitsFourSecondsAndLogoFiveThenConsentDecides(int? consent, string after)
    {
        // A null row leaves the key unset, as on a first start. Only a stored 1 counts as consent;
        // 0, 2 and -1 lead to the question again.
        using var f = new FrontEndFixture(p => { if (consent is int c) p.SetInt("ConsentDialouge", c); }, scene: null);
        Assert.True(f.World.Scenes.LoadNow(0));
        // The checks stand close on both sides of each change: 3.95 s is still the splash and 4.05
        // s the logo. At 8.95 s the logo remains, and at 9.1 s its five seconds are over.
        f.Seconds(3.95f);
        Assert.Equal("Splash", f.SceneName);
        f.Seconds(0.1f);
        Assert.Equal("Logo", f.SceneName);
        f.Seconds(4.9f);
        Assert.Equal("Logo", f.SceneName);
        f.Seconds(0.15f);
        Assert.Equal(after, f.SceneName);
    }

    [Theory]
    [InlineData(false, 1, "Main Menu")]
    [InlineData(true, 0, "ConsentScene")]
    [InlineData(true, 1, "Main Menu")]
    public void After_the_first_start_up_a_key_or_a_click_skips_the_splash_and_the_logo(bool seen, int consent, string after)
    {
        using var f = new FrontEndFixture(p =>
        {
            p.SetInt("ConsentDialouge", consent);
            // The key is left unset when the start-up was not seen, and that alone makes the same
            // key press do nothing in the first row.
            if (seen) p.SetInt(SplashVideo.StartupSeenKey, 1);
        }, scene: null);
        Assert.True(f.World.Scenes.LoadNow(0));
        f.Seconds(1f);
        // Press and release each get a frame of their own, so the key is up again before the logo
        // is skipped with a separate input.
        f.World.Input.SetKey(Key.Space, true);
        f.Frames(1);
        f.World.Input.SetKey(Key.Space, false);
        f.Frames(1);
        Assert.Equal(seen ? "Logo" : "Splash", f.SceneName);
        if (!seen)
        {
            // The first run plays through, and from then on the start-up may be skipped.
            f.Seconds(3.1f + 5.1f);
            Assert.Equal(after, f.SceneName);
            Assert.Equal(1, f.Prefs.GetInt(SplashVideo.StartupSeenKey));
            return;
        }
        // The splash was skipped by key, so the logo is skipped by pointer; between them both
        // kinds of input are covered.
        f.World.Input.SetPointerButton(PointerButton.Left, true);
        f.Frames(1);
        f.World.Input.SetPointerButton(PointerButton.Left, false);
        f.Frames(1);
        Assert.Equal(after, f.SceneName);
    }

    [Theory]
    [InlineData("AcceptButton", 1)]
    [InlineData("DeclineButton", null)]
    public void BothConsentAnswersLeadToTheMainMenuAndOnlyAcceptIsStored(string button, int? stored)
    {
        // The sound manager is alive here, so the empty event list below shows that the buttons
        // are silent and not that there was nothing to play with.
        using var f = ConsentAfterSplash();
        f.Click("Consent/Panel/" + button);
        Assert.Empty(f.Audio.Events); // the consent buttons play no sound
        f.Frames(1);
        Assert.Equal("Main Menu", f.SceneName);
        // Declining must leave no value at all: null stands for a missing key, and a stored 0
        // would fail.
        Assert.Equal(stored, f.Prefs.Get("ConsentDialouge")?.Int);

        // The next start goes through the logo scene to the menu only after an accept.
        f.World.Scenes.LoadNow(1);
        f.Seconds(5.05f);
        Assert.Equal(stored == 1 ? "Main Menu" : "ConsentScene", f.SceneName);
    }

    /// <summary>The consent scene as a start-up reaches it: with the splash scene's sound manager alive.</summary>
    static FrontEndFixture ConsentAfterSplash()
    {
        var f = new FrontEndFixture(scene: null);
        Assert.True(f.World.Scenes.LoadNow(SplashScene.Name));
        // The splash has to be loaded before this scene, because the sound manager is created
        // there and survives the change.
        Assert.True(f.World.Scenes.LoadNow(ConsentScene.Name));
        f.Frames(1);
        Assert.True(SoundManager_Script.Exists);
        return f;
    }

    [Fact]
    public void ThePrivacyButtonOpensThePolicyPageWithoutASound()
    {
        using var f = ConsentAfterSplash();
        f.Click("Consent/Panel/PrivacyButton");
        Assert.Equal(new[] { FrontEndSettings.PrivacyPolicyUrl }, f.Platform.Opened);
        Assert.StartsWith("https://", FrontEndSettings.PrivacyPolicyUrl);
        Assert.Equal("ConsentScene", f.SceneName);
        Assert.DoesNotContain(f.Audio.Events, e => e.StartsWith("play", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSplashSoundManagerLivesOnAndTheMenusCopyRemovesItself()
    {
        using var f = new FrontEndFixture(p => p.SetInt("ConsentDialouge", 1), scene: null);
        f.World.Scenes.LoadNow(0);
        var first = SoundManager_Script._instance;
        Assert.NotNull(first);
        // Four seconds of splash and five of logo, with 0.2 s to spare for reaching the menu.
        f.Seconds(9.2f);
        Assert.Equal("Main Menu", f.SceneName);
        Assert.Same(first, SoundManager_Script._instance);
        // The surviving instance must be the only one left in the world, and its menu sound must
        // have been played once, not once per copy.
        Assert.Single(f.World.FindBehaviours<SoundManager_Script>());
        Assert.Equal(1, f.Plays(first!.mmSound));
    }

    [Fact]
    public void TheLoadingRelayLoadsTheClassicLevelSceneOnItsFirstFrame()
    {
        using var f = new FrontEndFixture(scene: "Loading");
        // No frame is run here, so the relay must already have done its work when the fixture is
        // ready.
        Assert.Equal("All Level", f.SceneName);
    }

    [Theory]
    [InlineData("Splash")]
    [InlineData("Logo")]
    [InlineData("ConsentScene")]
    [InlineData("Main Menu")]
    [InlineData("Classic Menu")]
    [InlineData("All Level")]
    public void EveryFrontEndButtonCallsAnOperationThatExists(string scene)
    {
        using var f = new FrontEndFixture(scene: null);
        Assert.True(f.World.Scenes.LoadNow(scene));
        // Walks all objects of the loaded scene, so a button or slider added later is checked
        // without touching this test.
        foreach (var o in f.World.AllObjects())
        {
            if (o.GetBehaviour<Button>() is { } b)
                foreach (var binding in b.OnClick) AssertBound(o, binding);
            if (o.GetBehaviour<Slider>() is { } s)
                foreach (var binding in s.OnValueChanged) AssertBound(o, binding);
        }
    }

    static void AssertBound(SceneObject o, Binding binding)
    {
        Assert.NotNull(binding.Target);
        // The argument kind of the binding selects the parameter list to search for. None means no
        // parameters, and kinds not named here are looked up with a single float.
        var args = binding.Arg switch
        {
            BindingArg.None => Type.EmptyTypes,
            BindingArg.Int => new[] { typeof(int) },
            BindingArg.Bool => new[] { typeof(bool) },
            BindingArg.String => new[] { typeof(string) },
            _ => new[] { typeof(float) },
        };
        // Only public instance methods are searched. Renaming a bound method, making it private or
        // giving it another parameter list turns up here as null, although the compiler accepts
        // it.
        var method = binding.Target!.GetType().GetMethod(binding.Operation, BindingFlags.Instance | BindingFlags.Public, args);
        Assert.True(method != null, $"{o.Path} calls a missing {binding.Target.GetType().Name}.{binding.Operation}");
    }
}
