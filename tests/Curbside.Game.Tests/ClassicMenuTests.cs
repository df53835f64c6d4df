/*
 * Drives the classic menu scene through clicks, back key releases and direct calls, and checks
 * which screens show, what is stored and which ads are asked for. Menu loads the scene and runs
 * its first two frames, ToLevelSelection clicks on to the level list, and Screen turns the visible
 * panels into one string for the navigation tests to compare. The typing tests count frames,
 * because a character takes 0.1 s of game time, while the update check waits in real time for a
 * test server. MainMenu keeps static fields, so the class shares a collection whose tests do not
 * run in parallel.
 */
using Curbside.Content.Classic;
using Curbside.Engine.Devices;
using Curbside.Engine.Preferences;
using Curbside.Engine.UI;
using Curbside.Game.Classic;
using Curbside.Game.Cutscenes;

namespace Curbside.Game.Tests;

/// <summary>The classic menu: level progress, screens, the back key, the typed mission statement and the update check.</summary>
[Collection(GameStatics.Name)]
public class ClassicMenuTests
{
    const string Statement = AnimSceneController.LevelStatement;

    /// <summary>
    /// Preferences go in through the callback because the menu reads levelOpen as it starts; a
    /// value stored later does not reach the level buttons until the scene is loaded again.
    /// </summary>
    static ClassicFixture Menu(Action<Prefs>? prefs = null)
    {
        var f = new ClassicFixture(ClassicMenuScene.Name, prefs);
        f.Frames(2);
        return f;
    }

    static void ToLevelSelection(ClassicFixture f)
    {
        f.Click("Canvas/Main_Menu/mainButtons/PlayButton");
        f.Click("Canvas/PlayerSelection/Player 2");
        f.Frames();
    }

    [Theory]
    [InlineData(null, 1, 1)]
    [InlineData(0, 1, 1)]
    [InlineData(-3, 1, 1)]
    [InlineData(4, 4, 4)]
    [InlineData(10, 10, 10)]
    [InlineData(15, 10, 10)]
    public void Level_open_is_clamped_on_the_first_frame_and_opens_that_many_buttons(int? stored, int written, int open)
    {
        // With null the key is not written at all, so that case covers a missing preference.
        using var f = Menu(p => { if (stored is int s) p.SetInt("levelOpen", s); });
        // The default of -99 can't be mistaken for a clamped value, so the check passes only if
        // the menu itself stored the number.
        Assert.Equal(written, f.Prefs.GetInt("levelOpen", -99));
        // Two frames have run and the line is there once, so the clamp happens once per start and
        // not on each frame.
        Assert.Equal(1, f.Log.CountExact("Open Levels are: " + written));
        for (int i = 0; i < 10; i++)
        {
            var button = f.Object("Canvas/LevelSelection/Level " + (i + 1));
            Assert.Equal(i < open, button.GetBehaviour<Button>()!.Interactable);
            // Child 0 of a level button shows while the button is locked: with 4 stored it is
            // hidden on levels 1 to 4 and shown on 5 to 10.
            Assert.Equal(i >= open, button.GetChild(0).ActiveSelf);
        }
    }

    [Fact]
    public void Unlock_all_writes_ten_and_the_buttons_follow_at_the_next_start()
    {
        using var f = Menu();
        f.Click("Canvas/Main_Menu/mainButtons/UnlockAllButton");
        Assert.Equal(10, f.Prefs.GetInt("levelOpen", 0));
        // The click changes the stored number only. The buttons were set when the scene started,
        // so level 10 stays locked until the reload below.
        Assert.False(f.Get<Button>("Canvas/LevelSelection/Level 10").Interactable);
        f.World.Scenes.LoadNow(ClassicMenuScene.Name);
        f.Frames(2);
        Assert.True(f.Get<Button>("Canvas/LevelSelection/Level 10").Interactable);
    }

    [Fact]
    public void From_the_main_screen_to_the_mission_statement_and_on_to_the_loading_relay()
    {
        using var f = Menu();
        f.Click("Canvas/Main_Menu/mainButtons/PlayButton");
        Assert.False(f.Active("Canvas/Main_Menu"));
        Assert.True(f.Active("Canvas/PlayerSelection"));
        // Choosing a driver and choosing a level ask for one rewarded video each, so the count is
        // one and then two above this.
        int rewarded = f.Rewarded;
        f.Click("Canvas/PlayerSelection/Player 3");
        Assert.Equal(3, MainMenu.selectedPlayer);
        Assert.Equal(rewarded + 1, f.Rewarded);
        Assert.True(f.Log.Contains("Player Selection Pressed: 3"));
        Assert.True(f.Active("Canvas/LevelSelection"));
        f.Frames();
        f.Click("Canvas/LevelSelection/Level 1");
        // The choice is kept twice: in the preferences, where the level scene finds it, and in a
        // static field of MainMenu.
        Assert.Equal(1, f.Prefs.GetInt("levelNum", 0));
        Assert.Equal(1, MainMenu.lvlno);
        Assert.Equal(rewarded + 2, f.Rewarded);
        Assert.True(f.Typing.Enabled);
        Assert.True(f.Active("Canvas/MissionStatement"));
        Assert.True(f.Log.Contains("Level Selection Pressed"));
        f.Click("Canvas/MissionStatement/MissionPanel/Panel/PlayButton");
        f.Frames();
        Assert.Equal(ClassicLoadingScene.Name, f.World.Scenes.Active.Name);
        f.Frames();
        Assert.Equal(AllLevelScene.Name, f.World.Scenes.Active.Name);
    }

    /// <summary>Where one release of the back key leads from each screen.</summary>
    [Theory]
    [InlineData("main", "main+exit", "interstitial")]
    [InlineData("players", "main", "interstitial")]
    [InlineData("levels", "players", "rewarded")]
    [InlineData("mission", "levels", "interstitial")]
    public void One_back_key_release_steps_back_one_screen(string from, string to, string ad)
    {
        using var f = Menu();
        if (from != "main") f.Click("Canvas/Main_Menu/mainButtons/PlayButton");
        if (from is "levels" or "mission") f.Click("Canvas/PlayerSelection/Player 1");
        if (from == "mission") { f.Frames(); f.Click("Canvas/LevelSelection/Level 1"); f.Frames(); }
        // The counts are read only now, because the clicks that lead to the starting screen ask
        // for ads themselves.
        int inter = f.Interstitials, rew = f.Rewarded;

        // The press alone does nothing: this menu reacts to the release.
        f.World.Input.SetKey(Key.Escape, true);
        f.Frames();
        Assert.Equal(Screen(f), from == "main" ? "main" : from);
        f.World.Input.SetKey(Key.Escape, false);
        f.Frames();

        Assert.Equal(to, Screen(f));
        Assert.Equal(ad == "interstitial" ? inter + 1 : inter, f.Interstitials);
        Assert.Equal(ad == "rewarded" ? rew + 1 : rew, f.Rewarded);
        if (from == "mission") Assert.False(f.Typing.Enabled);
        // The exit dialog opens over the main screen: Main_Menu stays active and its buttons are
        // hidden, which is why the state reads main+exit.
        if (to == "main+exit") Assert.False(f.Active("Canvas/Main_Menu/mainButtons"));
    }

    [Fact]
    public void The_driver_choice_has_a_back_button_to_the_main_screen()
    {
        using var f = Menu();
        f.Click("Canvas/Main_Menu/mainButtons/PlayButton");
        Assert.Equal("players", Screen(f));
        f.Click("Canvas/PlayerSelection/BackButton");
        Assert.Equal("main", Screen(f));
        Assert.True(f.Active("Canvas/Main_Menu/mainButtons"));
    }

    /// <summary>
    /// Names are joined in a fixed order, so screens that are open together show up as one string.
    /// A step that fails to close the screen it leaves therefore gives a different result, and with
    /// no screen open the string is empty.
    /// </summary>
    static string Screen(ClassicFixture f)
    {
        var shown = new List<string>();
        if (f.Active("Canvas/Main_Menu")) shown.Add("main");
        if (f.Active("Canvas/PlayerSelection")) shown.Add("players");
        if (f.Active("Canvas/LevelSelection")) shown.Add("levels");
        if (f.Active("Canvas/MissionStatement")) shown.Add("mission");
        if (f.Active("Canvas/Exit")) shown.Add("exit");
        return string.Join("+", shown);
    }

    [Fact]
    public void Back_releases_walk_from_the_mission_statement_to_the_exit_dialog_which_they_do_not_close()
    {
        using var f = Menu();
        ToLevelSelection(f);
        f.Click("Canvas/LevelSelection/Level 1");
        f.Frames();
        // One entry per release. The last two are alike because a release on the open exit dialog
        // changes nothing; the No button closes it.
        string[] expected = { "levels", "players", "main", "main+exit", "main+exit" };
        foreach (var screen in expected)
        {
            f.Back();
            Assert.Equal(screen, Screen(f));
        }
        f.Click("Canvas/Exit/Panel/NoButton");
        Assert.Equal("main", Screen(f));
        Assert.True(f.Active("Canvas/Main_Menu/mainButtons"));
    }

    /// <summary>
    /// Levels 1 to 10 get the level statement and other numbers the other one. A statement of n
    /// characters is complete after 1 + 6n frames with n sounds; one more wait of 6 frames brings
    /// the closing sound. With n = 2 that is 13 frames, then 19.
    /// </summary>
    [Theory]
    [InlineData(1, Statement)]
    [InlineData(10, Statement)]
    [InlineData(0, AnimSceneController.OtherStatement)]
    [InlineData(11, AnimSceneController.OtherStatement)]
    [InlineData(-2, AnimSceneController.OtherStatement)]
    public void The_statement_types_one_character_each_tenth_of_a_second_with_n_plus_one_typing_sounds(int level, string statement)
    {
        using var f = Menu();
        ToLevelSelection(f);
        f.Prefs.SetInt("levelOpen", 10);
        f.Menu.Level_Selection(level);  // as a level button would, with any number
        int n = statement.Length;
        // The first frame of the typing behaviour starts the statement again; from then on each
        // character takes 6 frames of 1/60 s.
        f.Frames(1);
        Assert.Equal("", f.MissionText);
        f.Frames(6);
        Assert.Equal(statement[..1], f.MissionText);
        Assert.True(f.Log.Contains("Level number is " + level));
        f.Frames(6 * (n - 1));
        Assert.Equal(statement, f.MissionText);
        Assert.Equal(n, f.TypingSounds);
        // The flag is false while characters are still being typed and true once typing has ended,
        // the reverse of what its name suggests.
        Assert.False(f.Typing.isMissionTyping);
        f.Frames(6);
        Assert.True(f.Typing.isMissionTyping);
        Assert.Equal(n + 1, f.TypingSounds);
        // Two further seconds show that typing has really ended: no more sounds, and the text does
        // not start over.
        f.Seconds(2);
        Assert.Equal(n + 1, f.TypingSounds);
        Assert.Equal(statement, f.MissionText);
    }

    [Fact]
    public void Choosing_again_while_typing_clears_the_text_and_types_from_the_first_character()
    {
        using var f = Menu(p => p.SetInt("levelOpen", 10));
        ToLevelSelection(f);
        f.Click("Canvas/LevelSelection/Level 3");
        // One frame restarts the statement and each character takes 6, so 61 frames show 10
        // characters.
        f.Frames(1 + 6 * 10);
        Assert.Equal(Statement[..10], f.MissionText);
        // Sounds are counted from here to tell one typing from two: a first typing still running
        // beside the second would add its own sounds to the difference.
        int sounds = f.TypingSounds;
        f.Back();   // back to level selection; the typing goes on meanwhile
        f.Click("Canvas/LevelSelection/Level 4");
        // The text is cleared inside the click, before any frame runs, so the old statement does
        // not flash up.
        Assert.Equal("", f.MissionText);
        f.Frames(6 * (Statement.Length + 1) + 1);
        Assert.Equal(Statement, f.MissionText);
        Assert.True(f.Typing.isMissionTyping);
        // Two frames of the first typing ran during the back key; then a whole new statement.
        Assert.InRange(f.TypingSounds - sounds, Statement.Length + 1, Statement.Length + 2);
    }

    [Fact]
    public void Leaving_the_statement_with_the_back_key_disables_the_behaviour_but_the_typing_and_its_sound_go_on()
    {
        using var f = Menu();
        ToLevelSelection(f);
        f.Click("Canvas/LevelSelection/Level 1");
        f.Frames(1 + 6 * 5);
        f.Back();
        // Disabling the behaviour does not stop typing already under way, so code that leaves this
        // screen can't rely on it for silence.
        Assert.False(f.Typing.Enabled);
        Assert.False(f.Active("Canvas/MissionStatement"));
        // So far 31 frames typed 5 characters and the back key took 2 more. These 6n frames make
        // 6n + 33, past the 6n + 7 needed for the whole statement and its closing sound.
        f.Seconds(Statement.Length * 0.1f);
        Assert.Equal(Statement, f.MissionText);
        Assert.True(f.Typing.isMissionTyping);
        Assert.Equal(Statement.Length + 1, f.TypingSounds);
    }

    [Fact]
    public void Fade_flag_is_set_for_055_seconds_and_a_new_statement_stops_a_fade_where_it_is()
    {
        using var f = Menu();
        f.Typing.OnFade();
        f.Seconds(0.3f);
        // A second call during a fade does not extend it: the flag falls 0.55 s after the first
        // call, where a fresh period would last until 0.85 s.
        f.Typing.OnFade();
        Assert.True(f.Typing.isFade);
        f.Seconds(0.3f);   // 0.6 s after the first call
        Assert.False(f.Typing.isFade);
        f.Typing.OnFade();
        // Starting a statement cancels the fade before it can clear its flag, so isFade is still
        // true a full second later, well past 0.55 s.
        f.Typing.StartMissionMessage(0.1f, f.Typing.mission1);
        f.Seconds(1f);
        Assert.True(f.Typing.isFade);
    }

    [Fact]
    public void Links_and_quit_open_their_pages_after_the_ad_and_exit_yes_quits()
    {
        using var f = Menu();
        f.Click("Canvas/Main_Menu/mainButtons/RateButton");
        // The click alone opens nothing; the page follows within the 0.35 s that run next.
        Assert.Empty(f.World.Platform.OpenedUrls);
        f.Seconds(0.35f);
        f.Click("Canvas/Main_Menu/mainButtons/MoreGamesButton");
        f.Seconds(0.35f);
        // The privacy page opens inside the click, as no time passes before the check. The list is
        // compared in order, so each wait above must let its page open before the next click.
        f.Click("Canvas/Main_Menu/mainButtons/PrivacyButton");
        Assert.Equal(new[]
        {
            "https://store.test/store/apps/details?id=com.curbside.game",
            "https://store.test/store/apps/developer?id=Curbside%20Studio",
            "https://curbside.test/privacy",
        }, f.World.Platform.OpenedUrls);
        f.Menu.ExitBtn();
        Assert.True(f.Active("Canvas/Exit"));
        Assert.False(f.Active("Canvas/Main_Menu/mainButtons"));
        f.Frames();
        f.Click("Canvas/Exit/Panel/YesButton");
        Assert.True(f.World.Platform.QuitRequested);
    }

    /// <summary>
    /// The published version goes into the JSON bare, as a number, while the installed one is text
    /// that may not parse. Equal versions show no panel, and neither does an installed version that
    /// is not a number.
    /// </summary>
    [Theory]
    [InlineData("1.2", "1.5", false)]
    [InlineData("0.5", "1.5", false)]
    [InlineData("-3", "1.5", false)]
    [InlineData("2", "1.5", true)]
    [InlineData("1.5", "1.5", false)]
    [InlineData("1.5", "not a number", false)]
    public void The_update_panel_shows_only_for_a_higher_published_version(string published, string installed, bool shown)
    {
        // Declared before the fixture, the server is disposed after it, so it outlives the world
        // that sends it requests.
        using var api = new AppDetailsTestServer(AppDetailsTestServer.Answer(200,
            "{\"AppId\":7,\"AppName\":\"Curbside\",\"AppPackage\":\"com.curbside.game\",\"AppVersion\":" + published + "}"));
        using var f = new ClassicFixture(ClassicMenuScene.Name, setup: w =>
        {
            w.Platform.Version = installed;
            Config.BuildSettings.UseFor(w, Config.BuildSettings.Current with
            {
                AppDetailsBaseUrl = api.BaseUrl,
                PackageId = "com.curbside.game",
                AppDetailsTimeoutSeconds = 2,
                AppDetailsConnectTimeoutSeconds = 2,
            });
        });
        // Frames run until the panel shows, or for a second after the server has answered.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        TimeSpan? answered = null;
        while (!f.Active("Canvas/UpdatePanel"))
        {
            f.Frames();
            // The answer comes in real time while frames advance game time, so each pass yields a
            // millisecond to let the request move on.
            Thread.Sleep(1);
            // The first request fixes this time and ??= keeps it on later passes. A case without a
            // panel has no event to wait for, so the loop ends one second after this point.
            if (api.Requests > 0) answered ??= clock.Elapsed;
            if (answered is { } t && clock.Elapsed - t > TimeSpan.FromSeconds(1)) break;
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the update check never asked");
        }
        Assert.Equal(shown, f.Active("Canvas/UpdatePanel"));
        // Each button below is tried on a panel opened again by hand, because the button before it
        // closed the panel.
        if (!shown) return;
        // LATER plays on; UPDATE NOW closes the prompt once the store is open; QUIT quits.
        f.Click("Canvas/UpdatePanel/Panel/LaterButton");
        Assert.False(f.Active("Canvas/UpdatePanel"));
        Assert.False(f.World.Platform.QuitRequested);
        f.Object("Canvas/UpdatePanel").SetActive(true);
        f.Click("Canvas/UpdatePanel/Panel/UpdateButton");
        Assert.False(f.Active("Canvas/UpdatePanel"));
        f.Object("Canvas/UpdatePanel").SetActive(true);
        f.Click("Canvas/UpdatePanel/Panel/NoUpdateButton");
        Assert.True(f.World.Platform.QuitRequested);
    }
}
