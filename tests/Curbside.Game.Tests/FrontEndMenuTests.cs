/*
 * Drives the main menu controller through its real buttons, or by direct calls where the method
 * itself is the subject, and checks the effects on screens, preferences, sounds, the log and the
 * platform. Most behaviour hangs on stored preferences, so tests seed them before the scene loads
 * and read them back afterwards. Sound checks compare play counts before and after an action. Many
 * tests first wait 2.1 s, which takes them past the loading overlay. Scene changes need a further
 * frame before the new scene can be seen.
 */
using System.Globalization;
using Curbside.Engine.Audio;
using Curbside.Engine.Core;
using Curbside.Engine.Hosting;
using Curbside.Engine.UI;
using Curbside.Game.FrontEnd;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Tests;

/// <summary>The main menu controller: first frame, ad point, the flag exchange, screens, back key, dialogs, quality, volumes, rewards.</summary>
[Collection(GameStatics.Name)]
public class FrontEndMenuTests
{
    /// <summary>
    /// The two log lines are how a test tells which ad variant ran, since the ad call leaves its
    /// trace in the log.
    /// </summary>
    const string FirstAd = "Calling 1st QuillAdKit.showAd = 1";
    const string SecondAd = "Calling 2nd QuillAdKit.showAd = 1";

    /// <summary>
    /// Walks the controller's public instance fields by reflection, so a newly added reference is
    /// covered without editing this test.
    /// </summary>
    [Fact]
    public void EveryDesignerReferenceOfTheMenuIsSet()
    {
        using var f = new FrontEndFixture();
        var m = f.Menu;
        foreach (var field in typeof(Menus_Script_Handler).GetFields(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public))
        {
            // Value types are passed over because an unset one looks like a valid default. The
            // named object and the link fields are exempt and may be empty.
            if (field.FieldType.IsValueType || field.Name == nameof(Menus_Script_Handler.quillObj) || field.Name.EndsWith("_Link", StringComparison.Ordinal) || field.Name == "twitterLink") continue;
            var value = field.GetValue(m);
            Assert.True(value is not null and not "", $"{field.Name} is not set");
        }
        Assert.Equal(10, m.level.Length);
        Assert.All(m.level, b => Assert.Equal("Lock", b.GetChild(0).Name));
        Assert.Equal("Price", m.lockedIcon.GetChild(1).Name);
        // Buttons count from 0 but levels from 1: the button at index 0 must pass 1 and the one at
        // index 9 must pass 10. Single also rules out a second binding.
        for (int i = 0; i < m.level.Length; i++)
        {
            var binding = Assert.Single(m.level[i].GetBehaviour<Button>()!.OnClick);
            Assert.Equal((nameof(Menus_Script_Handler.PlayLevel), i + 1), (binding.Operation, binding.IntValue));
        }
    }

    [Fact]
    public void AFirstRunShowsNoCoinsTheLoadingOverlayForTwoSecondsAndTheMainScreen()
    {
        using var f = new FrontEndFixture();
        var m = f.Menu;
        Assert.Equal("0", m.Coins.Value);
        Assert.Equal("main", f.Screen);
        Assert.True(m.loadingScreenObject.ActiveSelf);
        Assert.Equal(1f, f.World.Time.TimeScale);
        Assert.True(Hint_Populate_Data.enableHints);
        // The menu hands its own sliders to the sound manager, so both must hold the very same
        // objects.
        Assert.Same(m.volumeSilder_ref, f.SM.volumeSilder);
        Assert.Same(m.musicSilder_ref, f.SM.musicSilder);
        Assert.Equal(1, f.Plays(f.SM.mmSound));
        // With the fixture's first frame this makes 115 frames, about 1.92 s, so the overlay is
        // still up. Nine more frames bring it to about 2.07 s, past the two-second limit.
        f.Seconds(1.9f);
        Assert.True(m.loadingScreenObject.ActiveSelf);
        f.Seconds(0.15f);
        Assert.False(m.loadingScreenObject.ActiveSelf);
        // Nothing is stored for the ad point in a first run, so no ad is called.
        Assert.False(f.Log.Contains("QuillAdKit"));
        Assert.Equal(m.aboutUs_text, m.aboutUs_Text_UI.Value);
        Assert.EndsWith("\n\nVersion " + Platform.AppVersion, m.aboutUs_text);
        Assert.False(m.noAbout_US_MoreApps.ActiveSelf);
    }

    /// <summary>
    /// The ad point runs only when the first value is exactly 1. A variant of 0 or none calls the
    /// first ad and stores 1; the other variants tried, 1 and 5, call the second and store 0.
    /// Otherwise both values stay untouched, so (2, 5) keeps its 5 and missing keys stay missing.
    /// </summary>
    [Theory]
    [InlineData(1, 0, FirstAd, 1)]
    [InlineData(1, null, FirstAd, 1)]
    [InlineData(1, 1, SecondAd, 0)]
    [InlineData(1, 5, SecondAd, 0)]
    [InlineData(0, 0, null, 0)]
    [InlineData(2, 5, null, 5)]
    [InlineData(null, null, null, null)]
    public void TheAdPointOnTheFirstFrameAlternatesItsTwoVariants(int? due, int? variant, string? line, int? variantAfter)
    {
        using var f = new FrontEndFixture(p =>
        {
            if (due is int d) p.SetInt("ChartBoastPart", d);
            if (variant is int v) p.SetInt("MM_Ad_Call", v);
        });
        Assert.Equal(line != null, f.Log.Contains("QuillAdKit"));
        if (line != null)
        {
            Assert.True(f.Log.Contains(line));
            // The default of -1 separates a stored 0 from a missing key: the ad point must write
            // the 0.
            Assert.Equal(0, f.Prefs.GetInt("ChartBoastPart", -1));
        }
        else Assert.Equal(due, f.Prefs.Get("ChartBoastPart")?.Int);
        Assert.Equal(variantAfter, f.Prefs.Get("MM_Ad_Call")?.Int);
    }

    /// <summary>
    /// Only the exact spelling "Yes" opens level selection; other casing or an empty value leaves
    /// both preferences as they were.
    /// </summary>
    [Theory]
    [InlineData("Yes", true)]
    [InlineData("yes", false)]
    [InlineData("YES", false)]
    [InlineData("", false)]
    public void ComingFromTheNextButtonOpensLevelSelectionAndTradesTheFlags(string value, bool opens)
    {
        using var f = new FrontEndFixture(p => { p.SetString("Coming_From_GP", value); p.SetInt("ChartBoastPart", 0); });
        Assert.Equal(opens ? "levels" : "main", f.Screen);
        if (!opens)
        {
            Assert.Equal(value, f.Prefs.GetString("Coming_From_GP", "absent"));
            Assert.Equal(0, f.Prefs.GetInt("ChartBoastPart", -1));
            return;
        }
        // The trade removes one flag and sets the other from 0 to 1, which makes the ad due but
        // does not call it while level selection is open.
        Assert.False(f.Prefs.HasKey("Coming_From_GP"));
        Assert.Equal(1, f.Prefs.GetInt("ChartBoastPart"));
        Assert.False(f.Log.Contains("QuillAdKit"));
        // The loading overlay stays over level selection for its two seconds.
        Assert.True(f.Menu.loadingScreenObject.ActiveSelf);
        Assert.Equal(1, f.Plays(f.SM.ssSound));

        // Going back to the main screen is what spends the due ad: the first variant runs, the
        // next variant is stored and the due flag returns to 0.
        f.Seconds(2.1f);
        f.Click("Canvas/level_selection/BackButton");
        Assert.Equal("main", f.Screen);
        Assert.True(f.Log.Contains(FirstAd));
        Assert.Equal(1, f.Prefs.GetInt("MM_Ad_Call"));
        Assert.Equal(0, f.Prefs.GetInt("ChartBoastPart"));
    }

    /// <summary>
    /// From the showroom the key does nothing, so it does not step back to level selection.
    /// </summary>
    [Theory]
    [InlineData("main", "main")]
    [InlineData("levels", "main")]
    [InlineData("showroom", "showroom")]
    public void TheBackKeyLeavesOnlyLevelSelection(string screen, string after)
    {
        using var f = new FrontEndFixture();
        f.Seconds(2.1f);
        if (screen != "main") f.Click("Canvas/main_menu_screen/PlayButton");
        if (screen == "showroom") f.Click("Canvas/level_selection/ShowroomButton");
        Assert.Equal(screen, f.Screen);
        // Counts are taken after the navigation, so just the back key's own sounds are measured:
        // one click and one new start of the menu music when it leaves, none when it stays.
        int music = f.Plays(f.SM.mmSound), clicks = f.ClickSounds;
        f.BackKey();
        Assert.Equal(after, f.Screen);
        bool went = screen != after;
        Assert.Equal(music + (went ? 1 : 0), f.Plays(f.SM.mmSound));
        Assert.Equal(clicks + (went ? 1 : 0), f.ClickSounds);
    }

    [Fact]
    public void TheBackKeyClosesNoDialogAndDoesNotQuit()
    {
        using var f = new FrontEndFixture();
        f.Click("Canvas/main_menu_screen/Buttons/AboutButton");
        f.Click("Canvas/main_menu_screen/Buttons/SettingsButton");
        f.BackKey();
        Assert.True(f.Menu.aboutUs_Dialoug.ActiveSelf);
        Assert.True(f.Menu.settings_Dialoug.ActiveSelf);
        Assert.False(f.World.Platform.QuitRequested);
        f.Click("aboutUs_Dialoug/Panel/CloseButton");
        f.Click("settings_Dialoug/Panel/CloseButton");
        Assert.False(f.Menu.aboutUs_Dialoug.ActiveSelf);
        Assert.False(f.Menu.settings_Dialoug.ActiveSelf);
        // Two openings and two closings make four clicks, so the back key added none.
        Assert.Equal(4, f.ClickSounds);
    }

    /// <summary>
    /// Choices 1, 2 and 3 map to quality levels 1, 3 and 5 and turn vertical sync off; only the
    /// third turns anti-aliasing on. Choices 0 and 4 lie outside the range and keep the starting
    /// values (3, 1, 0) with the medium mark, yet still make the click sound.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 0, 0, "low")]
    [InlineData(2, 3, 0, 0, "medium")]
    [InlineData(3, 5, 0, 1, "high")]
    [InlineData(0, 3, 1, 0, "medium")]
    [InlineData(4, 3, 1, 0, "medium")]
    public void QualityChoicesSetLevelVSyncAntiAliasingAndOneCheckMark(int choice, int level, int vsync, int aa, string check)
    {
        using var f = new FrontEndFixture();
        var q = f.World.Platform.Quality;
        Assert.Equal((3, 1, 0), (q.Level, q.VSyncCount, q.AntiAliasing));
        int clicks = f.ClickSounds;
        f.Menu.changeQuality_Settings(choice);
        Assert.Equal(clicks + 1, f.ClickSounds);
        Assert.Equal((level, vsync, aa), (q.Level, q.VSyncCount, q.AntiAliasing));
        // Checked just for valid choices, as the others apply no quality level.
        if (choice is >= 1 and <= 3) Assert.False(q.LastApplyExpensive);
        var m = f.Menu;
        Assert.Equal(new[] { check == "low", check == "medium", check == "high" },
            new[] { m.lowCheck.ActiveSelf, m.mediumCheck.ActiveSelf, m.highCheck.ActiveSelf });
    }

    /// <summary>
    /// Medium comes last because the level already starts at 3; after Low it has to move from 1
    /// back to 3, which shows that the button works.
    /// </summary>
    [Fact]
    public void TheQualityButtonsPassOneTwoAndThree()
    {
        using var f = new FrontEndFixture();
        f.Click("Canvas/main_menu_screen/Buttons/SettingsButton");
        f.Click("Canvas/settings_Dialoug/Panel/HighButton");
        Assert.Equal(5, f.World.Platform.Quality.Level);
        f.Click("Canvas/settings_Dialoug/Panel/LowButton");
        Assert.Equal(1, f.World.Platform.Quality.Level);
        f.Click("Canvas/settings_Dialoug/Panel/MediumButton");
        Assert.Equal(3, f.World.Platform.Quality.Level);
    }

    [Fact]
    public void TheSettingsSlidersReachTheSoundManagerThatLivesOn()
    {
        // Starts at the first scene instead of the menu, so the sound manager under test is one
        // that has lived through scene changes. The consent value is stored beforehand, and time
        // alone then carries the game to the main menu.
        using var f = new FrontEndFixture(p => p.SetInt("ConsentDialouge", 1), scene: null);
        f.World.Scenes.LoadNow(0);
        f.Seconds(9.2f);
        Assert.Equal("Main Menu", f.SceneName);
        var sm = f.SM;
        // Zero is a real setting here, and the default of -1 proves that it was stored. The volume
        // slider reaches the sources on children 2 and 3, while child 0 keeps its volume until the
        // music slider moves.
        f.Menu.volumeSilder_ref.Value = 0f;
        Assert.Equal(0f, f.Prefs.GetFloat("savedVolume", -1));
        Assert.Equal(0f, sm.Owner.GetChild(2).GetBehaviour<AudioSource>()!.Volume);
        Assert.Equal(0f, sm.Owner.GetChild(3).GetBehaviour<AudioSource>()!.Volume);
        Assert.NotEqual(0f, sm.Owner.GetChild(0).GetBehaviour<AudioSource>()!.Volume);
        f.Menu.musicSilder_ref.Value = 0.25f;
        Assert.Equal(0.25f, f.Prefs.GetFloat("savedMusicVolume", -1));
        Assert.Equal(0.25f, sm.Owner.GetChild(0).GetBehaviour<AudioSource>()!.Volume);
        Assert.DoesNotContain(f.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void WithoutTheAboutDialogTheMoreGamesButtonShowsAndTheTextStaysAsDesigned()
    {
        // The switch is turned off after the scene is built and before its first frame, so the
        // controller starts with it off and leaves the designed text alone.
        using var f = new FrontEndFixture(design: m => m.usingAboutUs_Dialoug = false);
        Assert.True(f.Menu.noAbout_US_MoreApps.ActiveSelf);
        Assert.Equal("About Curbside", f.Menu.aboutUs_Text_UI.Value);
    }

    [Theory]
    [InlineData("PrivacyButton", "privacy")]
    [InlineData("RateButton", "listing")]
    [InlineData("MoreAppsButton", "developer")]
    public void TheLinkButtonsClickAndOpenTheirPage(string button, string page)
    {
        using var f = new FrontEndFixture();
        f.Click("Canvas/main_menu_screen/Buttons/" + button);
        Assert.Equal(1, f.ClickSounds);
        string url = page switch
        {
            "privacy" => FrontEndSettings.PrivacyPolicyUrl,
            "listing" => FrontEndSettings.ListingPageUrl,
            _ => FrontEndSettings.DeveloperPageUrl,
        };
        // Comparing the whole list also proves that the page was opened only once.
        Assert.Equal(new[] { url }, f.Platform.Opened);
        Assert.Equal("main", f.Screen);
    }

    [Fact]
    public void TheClassicModeButtonGoesToTheClassicMenuAndItsBackButtonReturns()
    {
        using var f = new FrontEndFixture();
        f.Seconds(2.1f);
        f.Click("Canvas/main_menu_screen/ClassicButton");
        f.Frames(1);
        Assert.Equal("Classic Menu", f.SceneName);
        // The first frame made the change of scene; this one lets the classic menu run before its
        // button is pressed.
        f.Frames(1);
        f.Click("Canvas/Main_Menu/mainButtons/BackButton");
        f.Frames(1);
        Assert.Equal("Main Menu", f.SceneName);
    }

    /// <summary>
    /// The reward depends on the open screen: the main screen gives nothing, level selection adds
    /// one to the unlock count and the showroom adds 250 coins. The count is not capped, so 10
    /// becomes 11.
    /// </summary>
    [Theory]
    [InlineData("main", 1, 1, 0)]
    [InlineData("levels", 1, 2, 0)]
    [InlineData("levels", 10, 11, 0)]
    [InlineData("showroom", 1, 1, 250)]
    public void RewardedVideoShownGrantsTheRewardOfTheOpenScreen(string screen, int unlock, int unlockAfter, int coinsAfter)
    {
        using var f = new FrontEndFixture(p => p.SetInt("unlockLevel", unlock));
        // The showroom is entered from level selection, so both calls are needed. Level selection
        // is then no longer the open screen, and just the coins are granted.
        if (screen != "main") f.Menu.playButton();
        if (screen == "showroom") f.Menu.carSelection(true);
        int clicks = f.ClickSounds;
        f.Menu.RewardedVideoShown();
        Assert.Equal(clicks, f.ClickSounds);
        Assert.Equal(unlockAfter, f.Prefs.GetInt("unlockLevel"));
        Assert.Equal(coinsAfter, f.Prefs.GetInt("XPCoins"));
        Assert.Equal(coinsAfter.ToString(CultureInfo.InvariantCulture), f.Menu.Coins.Value);
        // There are ten buttons, so a count of 11 is checked against the tenth.
        if (screen == "levels") Assert.False(f.LevelLocked(Math.Min(unlockAfter, 10)));
    }

    [Fact]
    public void TheVideoStandInPlaysOnceThenGrantsTheLevelReward()
    {
        using var f = new FrontEndFixture();
        f.Seconds(2.1f);
        f.Click("Canvas/main_menu_screen/PlayButton");
        f.Click("Canvas/level_selection/rewardedVideoBtn");
        // The second press falls while the video is already running and must not start another;
        // the final count of 2, not 3, shows a single reward.
        f.Click("Canvas/level_selection/rewardedVideoBtn");
        var overlay = f.Object("Overlay/RewardedVideo");
        Assert.True(overlay.ActiveSelf);
        Assert.Equal("3", f.Get<Text>("Overlay/RewardedVideo/Ring/Countdown").Value);
        Assert.Equal(1, f.Prefs.GetInt("unlockLevel", 1));
        // After 2.9 s the countdown shows its last number and nothing is granted yet. The next 0.2
        // s passes the three-second end, which hides the overlay and pays the reward.
        f.Seconds(2.9f);
        Assert.True(overlay.ActiveSelf);
        Assert.Equal("1", f.Get<Text>("Overlay/RewardedVideo/Ring/Countdown").Value);
        f.Seconds(0.2f);
        Assert.False(overlay.ActiveSelf);
        Assert.Equal(2, f.Prefs.GetInt("unlockLevel"));
        Assert.False(f.LevelLocked(2));
        Assert.True(f.LevelLocked(3));
    }

    [Fact]
    public void CloseObjectiveHidesTheTip()
    {
        using var f = new FrontEndFixture();
        f.Menu.playButton();
        Assert.True(f.Menu.Objective.ActiveInHierarchy);
        // Closing the tip is silent, unlike the dialogs' close buttons, so the click count must
        // not move.
        int clicks = f.ClickSounds;
        f.Click("Canvas/level_selection/Objective/CloseButton");
        Assert.False(f.Menu.Objective.ActiveSelf);
        Assert.Equal(clicks, f.ClickSounds);
    }
}
