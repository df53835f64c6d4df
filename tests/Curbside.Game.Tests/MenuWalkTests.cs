using Curbside.AdSdk;
using Curbside.Content;
using Curbside.Content.Classic;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Settings;
using Curbside.Engine.UI;
using Curbside.Game.Classic;
using Curbside.Game.Controls;
using Curbside.Game.GameState;
using Curbside.Game.LevelPlay;

namespace Curbside.Game.Tests;

/// <summary>
/// Every screen of the main menu and the classic menu by the keyboard's or the gamepad's focus
/// alone: each button the pointer could click is reached by moves of the focus, and the screens
/// are gone through by presses of the focused item.
/// </summary>
[Collection(GameStatics.Name)]
public class MenuWalkTests
{
    /// <summary>Drives the focus with the arrow keys, Enter and Backspace, or with the D-pad, A and B.</summary>
    sealed class Walker
    {
        readonly World world;
        readonly bool pad;
        static readonly Key[] arrowKeys = { Key.Up, Key.Down, Key.Left, Key.Right };
        static readonly PadButton[] dPad = { PadButton.DPadUp, PadButton.DPadDown, PadButton.DPadLeft, PadButton.DPadRight };
        // The moves seen on the current screen: from a widget, which way, to which widget.
        readonly Dictionary<(Widget, int), Widget?> moves = new();
        public readonly List<string> Screens = new();

        public Walker(World world, bool pad)
        {
            this.world = world;
            this.pad = pad;
            if (pad) world.Input.SetPadAxes(default, default, 0, 0, connected: true);
        }

        public Widget? Focused => world.UI.Focused;

        public void Frames(int n) { for (int i = 0; i < n; i++) world.Frame(1f / 60f); }

        /// <summary>Long enough for a new screen (and for the confirm delay of its focus).</summary>
        public void Settle() => Frames((int)(UISystem.ConfirmDelaySeconds * 60) + 4);

        void Tap(Key k) { world.Input.SetKey(k, true); Frames(1); world.Input.SetKey(k, false); Frames(1); }
        public void Tap(PadButton b) { world.Input.SetPadButton(b, true); Frames(1); world.Input.SetPadButton(b, false); Frames(1); }

        void Move(int dir) { if (pad) Tap(dPad[dir]); else Tap(arrowKeys[dir]); }
        public void Confirm() { if (pad) Tap(PadButton.A); else Tap(Key.Enter); }
        public void Cancel() { Settle(); if (pad) Tap(PadButton.B); else Tap(Key.Backspace); }

        /// <summary>
        /// The buttons the pointer could click now: shown, interactable and not covered at their
        /// centre; but for the test banner beside the menu, an ad the focus leaves alone on purpose.
        /// </summary>
        List<Button> MouseReachable() =>
            world.FindBehaviours<Button>()
                .Where(b => b.IsActiveAndEnabled && b.Interactable && world.UI.HitTest(b.ScreenRect.Center) == b && !NoFocus(b))
                .ToList();

        static bool NoFocus(Widget w)
        {
            for (var o = w.Owner; o != null; o = o.Parent)
                if (o.GetBehaviour<Widget>() is { NoFocus: true }) return true;
            return false;
        }

        /// <summary>
        /// Explores the screen from where the focus is: every move from every item reached, until
        /// nothing new is reached; asserts that this reaches every button the pointer could click,
        /// and puts the focus back where it was.
        /// </summary>
        public void Walk(string screen)
        {
            Settle();
            Screens.Add(screen);
            var reached = Explore() ?? throw new Xunit.Sdk.XunitException($"{screen}: nothing has the focus");
            var missing = MouseReachable().Where(b => !reached.Contains(b)).Select(b => b.Owner.Path).ToList();
            Assert.True(missing.Count == 0, $"{screen}: not reached by the focus: {string.Join(", ", missing)}");
        }

        /// <summary>Moves the focus to <paramref name="target"/> along moves seen on this screen.</summary>
        void GoTo(Widget target)
        {
            if (Focused == target) return;
            // Breadth first over the moves seen, from the focus to the target.
            var back = new Dictionary<Widget, (Widget, int)>();
            var queue = new Queue<Widget>();
            queue.Enqueue(Focused!);
            back[Focused!] = (Focused!, -1);
            while (queue.Count > 0 && !back.ContainsKey(target))
            {
                var w = queue.Dequeue();
                for (int dir = 0; dir < 4; dir++)
                    if (moves.TryGetValue((w, dir), out var to) && to != null && !back.ContainsKey(to)) { back[to] = (w, dir); queue.Enqueue(to); }
            }
            if (!back.ContainsKey(target)) throw new Xunit.Sdk.XunitException($"no way seen to {target.Owner.Path} from {Focused!.Owner.Path}");
            var path = new List<int>();
            for (var w = target; w != Focused; w = back[w].Item1) path.Add(back[w].Item2);
            path.Reverse();
            foreach (var dir in path) Move(dir);
            Assert.Same(target, Focused);
        }

        /// <summary>Moves the focus to the button at the end of <paramref name="path"/> and presses it.</summary>
        public void Press(string path)
        {
            Settle();
            var target = world.FindBehaviours<Button>().Single(b => b.IsActiveAndEnabled && (b.Owner.Path == path || b.Owner.Path.EndsWith("/" + path, StringComparison.Ordinal)));
            if (Focused != target && !moves.Keys.Any(k => k.Item1 == Focused)) Explore();
            GoTo(target);
            Settle();
            Confirm();
            Frames(2);
        }

        // Exploring only: every move seen is a real one, from where the focus was put.
        void Place(Widget w)
        {
            if (Focused == w) return;
            world.UI.Focus(w);
            Frames(1);
            Assert.Same(w, Focused);
        }

        /// <summary>Tries every move from every item reached, from the focus on, and comes back to where it started.</summary>
        HashSet<Widget>? Explore()
        {
            moves.Clear();
            if (Focused is not { } start) return null;
            var reached = new HashSet<Widget> { start };
            var queue = new Queue<Widget>(reached);
            while (queue.Count > 0)
            {
                var from = queue.Dequeue();
                for (int dir = 0; dir < 4; dir++)
                {
                    if (from is Slider && dir >= 2) continue;   // left and right change a slider
                    Place(from);
                    Move(dir);
                    moves[(from, dir)] = Focused;
                    if (Focused != null && reached.Add(Focused)) queue.Enqueue(Focused);
                }
            }
            Place(start);
            return reached;
        }

        /// <summary>Closes a fullscreen test ad with the focus (its close button is the default).</summary>
        public void DismissAds()
        {
            for (int i = 0; i < 4 && AdMediation.IsFullscreenAdShowing; i++) { Settle(); Confirm(); Frames(2); }
            Assert.False(AdMediation.IsFullscreenAdShowing);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_button_of_the_main_menu_and_the_classic_menu_is_reached_by_the_focus(bool pad)
    {
        using var f = new FrontEndFixture(p =>
        {
            p.SetInt("unlockLevel", 3);
            p.SetInt("XPCoins", 5000);
            p.SetInt("ConsentDialouge", 1);
        });
        f.World.Settings.CheckForUpdates = false;
        var walk = new Walker(f.World, pad);
        f.Seconds(2.5f);   // the loading overlay

        walk.Walk("main screen");
        walk.Press("SettingsButton");
        walk.Walk("settings");
        walk.Press("ControlsButton");
        walk.Walk("controls");
        walk.Cancel();
        walk.Settle();
        Assert.False(f.Active("Canvas/controls_screen"));
        Assert.Equal("ControlsButton", walk.Focused!.Owner.Name);   // back where it was
        walk.Press("settings_Dialoug/Panel/CloseButton");
        Assert.Equal("SettingsButton", walk.Focused!.Owner.Name);
        walk.Press("AboutButton");
        walk.Walk("about us");
        walk.Cancel();
        walk.Press("QuitButton");
        walk.Walk("quit");
        walk.Press("quit_Dialoug/Panel/NoButton");
        Assert.False(f.World.Platform.QuitRequested);

        walk.Press("PlayButton");
        walk.Walk("level selection");
        walk.Press("level_selection/ShowroomButton");
        walk.Walk("showroom, first vehicle");
        walk.Press("nextCarBtn");
        walk.Walk("showroom, a vehicle not owned");
        walk.Press("nextCarBtn");
        walk.Cancel();     // back on a vehicle not owned
        walk.Settle();
        Assert.True(f.Active("Canvas/level_selection"));
        walk.Press("LevelButton1");
        Assert.True(f.Active("Canvas/level_selection/VehicleNotOwned"));
        walk.Walk("vehicle not owned");
        walk.Cancel();
        walk.Press("level_selection/BackButton");

        walk.Press("ClassicButton");
        Assert.Equal(ClassicMenuScene.Name, f.SceneName);
        walk.DismissAds();
        walk.Walk("classic main screen");
        walk.Press("ExitButton");
        walk.DismissAds();
        walk.Walk("classic exit");
        walk.Press("Exit/Panel/NoButton");
        walk.Press("mainButtons/PlayButton");
        walk.Walk("classic driver choice");
        walk.Press("Player 1");
        walk.DismissAds();
        walk.Walk("classic level selection");
        walk.Press("Level 1");
        walk.DismissAds();
        walk.Walk("classic mission");
        Assert.True(f.Active("Canvas/MissionStatement"));
    }

    [Fact]
    public void A_gamepad_alone_goes_from_consent_through_the_showroom_a_level_the_controls_and_a_classic_level_to_quitting()
    {
        using var f = new FrontEndFixture(p => p.SetInt("XPCoins", 1000), scene: ConsentScene.Name);
        f.World.Settings.CheckForUpdates = false;
        var pad = new Walker(f.World, pad: true);

        pad.Press("AcceptButton");
        Assert.Equal(MainMenuScene.Name, f.SceneName);
        f.Seconds(2.5f);

        // The showroom: the golf cart bought and chosen, then level 1 with it.
        pad.Press("main_menu_screen/PlayButton");
        pad.Press("level_selection/ShowroomButton");
        pad.Press("nextCarBtn");
        pad.Press("lockedIcon/BuyButton");
        Assert.Equal(1, f.Prefs.GetInt("unlockedCars1", 0));
        pad.Cancel();
        Assert.Equal(ShowroomVehicles.Names[1], f.Menu.vehicleOnShowText!.Value);
        pad.Press("LevelButton1");
        Assert.Equal("Level1", f.SceneName);
        Assert.Equal(1, GameConstants.carNumber);

        // The level: the objective's OK, then the pause (Start) and home.
        f.Seconds(2.2f);
        pad.Settle();
        pad.Confirm();
        Assert.False(f.World.FindBehaviour<Gameplay_Script_Handler>()!.objective_dailoug.ActiveSelf);
        f.Seconds(1f);
        pad.Tap(PadButton.Start);
        pad.Press("pause_dailoug/Panel/HomeButton");
        f.Seconds(8f);
        Assert.Equal(MainMenuScene.Name, f.SceneName);
        Assert.Equal(1, f.Menu.CarNumber);   // the golf cart is on show again

        // The controls screen: the gamepad button of "accelerate" rebound to X.
        pad.Press("SettingsButton");
        pad.Press("ControlsButton");
        pad.Press("DriveForwardSlot2");
        pad.Tap(PadButton.X);
        Assert.Equal(PadButton.X, f.World.Settings.Controls.PadOf(GameActions.DriveForward));
        pad.Cancel();
        pad.Cancel();
        Assert.False(f.Active("Canvas/settings_Dialoug"));

        // The classic menu and its first level, then back by the pause's MENU.
        pad.Press("ClassicButton");
        pad.DismissAds();
        pad.Press("mainButtons/PlayButton");
        pad.Press("Player 1");
        pad.DismissAds();
        pad.Press("Level 1");
        pad.DismissAds();
        f.Seconds(7f);   // the statement is typed
        pad.Press("MissionPanel/Panel/PlayButton");
        f.Frames(3);
        Assert.Equal(AllLevelScene.Name, f.SceneName);
        pad.Press("StartPanel/Panel/GoButton");   // the level's first words
        Assert.False(f.World.FindBehaviour<Game_Manager>()!.Waiting);
        f.Seconds(2f);
        pad.Tap(PadButton.Start);
        pad.DismissAds();
        Assert.True(f.World.FindBehaviour<Game_Manager>()!.pausepanel.ActiveSelf);
        pad.Press("PausePanel/Panel/MenuButton");
        f.Frames(3);
        Assert.Equal(MainMenuScene.Name, f.SceneName);

        // And out, after the question (and the classic MENU's interstitial).
        f.Seconds(2.5f);
        pad.DismissAds();
        pad.Press("QuitButton");
        pad.Press("quit_Dialoug/Panel/YesButton");
        Assert.True(f.World.Platform.QuitRequested);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void The_classic_menu_button_s_interstitial_over_the_main_menu_closes_by_confirm_or_cancel_and_the_focus_goes_to_play(bool pad, bool cancel)
    {
        using var f = new FrontEndFixture(p => { p.SetInt("ConsentDialouge", 1); p.SetInt("levelNum", 1); }, scene: AllLevelScene.Name);
        f.World.Settings.CheckForUpdates = false;
        var walk = new Walker(f.World, pad);
        walk.Press("StartPanel/Panel/GoButton");
        f.World.FindBehaviour<Game_Manager>()!.PauseBtn();
        walk.DismissAds();   // the pause's rewarded video
        walk.Press("PausePanel/Panel/MenuButton");
        f.Frames(3);
        Assert.Equal(MainMenuScene.Name, f.SceneName);
        Assert.True(AdMediation.IsFullscreenAdShowing);
        f.Seconds(2.5f);   // the menu's loading overlay, under the ad
        Assert.True(AdMediation.IsFullscreenAdShowing);

        if (cancel) walk.Cancel();
        else { walk.Settle(); walk.Confirm(); }
        f.Frames(2);
        Assert.False(AdMediation.IsFullscreenAdShowing);
        walk.Settle();
        Assert.Equal("PlayButton", walk.Focused?.Owner.Name);
        walk.Confirm();
        f.Frames(2);
        Assert.True(f.Active("Canvas/level_selection"));
    }

    [Fact]
    public void The_pause_dialog_opens_on_resume_again_after_the_focus_was_moved_on_it_the_last_time()
    {
        using var f = new LevelFixture(1);
        f.AcknowledgeFirstObjective();
        var walk = new Walker(f.World, pad: false);
        f.Controller.pause_game_play();
        walk.Settle();
        Assert.Equal("ResumeButton", walk.Focused?.Owner.Name);
        f.World.Input.SetKey(Key.Down, true); f.Frames(1); f.World.Input.SetKey(Key.Down, false); f.Frames(1);
        Assert.Equal("RestartButton", walk.Focused?.Owner.Name);
        f.Controller.resume_game_play();
        f.Seconds(1f);

        // Enter on the next pause must not restart the level.
        f.Controller.pause_game_play();
        walk.Settle();
        Assert.Equal("ResumeButton", walk.Focused?.Owner.Name);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]   // on foot, with the joystick
    [InlineData(8)]
    public void In_play_with_no_dialog_up_nothing_takes_the_focus_even_with_the_on_screen_controls_drawn(int level)
    {
        using var f = new LevelFixture(level);
        f.World.Settings.OnScreenControls = OnScreenControls.On;
        f.Seconds(2.1f);
        f.Click("objective_dailoug/Panel/OkButton");
        f.Seconds(1.5f);
        Assert.Empty(f.World.UI.FocusablesInReach());
        Assert.Null(f.World.UI.Focused);
    }

    [Fact]
    public void In_the_classic_level_nothing_takes_the_focus_while_driving_and_the_pause_takes_it()
    {
        using var f = new ClassicFixture(AllLevelScene.Name, p => p.SetInt("levelNum", 1));
        f.World.Settings.OnScreenControls = OnScreenControls.On;
        f.Frames();
        Assert.Equal("GoButton", f.World.UI.Focused?.Owner.Name);
        f.Click("Canvas/StartPanel/Panel/GoButton");
        f.Seconds(3f);
        Assert.Empty(f.World.UI.FocusablesInReach());
        f.Back();
        f.World.FindBehaviour<AdSdkDriver>()!.RewardedSkip.Click();
        f.Seconds(0.5f);
        Assert.Equal("ResumeButton", f.World.UI.Focused?.Owner.Name);
    }
}
