using Curbside.Content.Levels;
using Curbside.Content.Ui;
using Curbside.Engine.Audio;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.Movement;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.Audio;
using Curbside.Game.Controls;
using Curbside.Game.LevelPlay;
using Curbside.Game.Missions;
using Curbside.Game.Replay;

namespace Curbside.Content;

/// <summary>
/// The level scene: the sound manager, the content of the ten levels, the vehicle camera, the HUD,
/// the dialogs, the loading screen and the level controller that ties them together.
/// </summary>
public static class Level1Scene
{
    public const string Name = "Level1";

    /// <summary>Loading-screen hints (the hint line never draws the last one).</summary>
    public static readonly string[] Hints =
    {
        "Stop inside the glowing zone and hold still to pick up your passenger.",
        "The parking gauge fills while you stand still. Keep the vehicle steady!",
        "Watch the clock: the countdown turns red in the last 30 seconds.",
        "Every completed level earns 500 coins towards a new vehicle.",
        "Follow the arrows above your vehicle to find the next stop.",
        "Press Esc at any time to pause the game.",
    };

    public static void Build(Scene scene)
    {
        // Roots are created in this order, so the sound manager exists before the controller.
        BuildSoundManager(scene);
        scene.World.Rendering = new RenderSettings();

        var controller = new Gameplay_Script_Handler { customer_arr = LevelTable.CustomersByLevel() };
        var map = LevelWorld.BuildMap(scene);

        var drvCamera = scene.CreateObject("drvCamera");
        drvCamera.Add<Camera>(c => c.FieldOfView = 60);
        drvCamera.Add<VehicleCamera>();
        drvCamera.Add<VehicleCameraFollowsPlayer>();
        var camsPostion = scene.CreateObject("cams_postion");

        var canvas = UiKit.Canvas(scene, "Canvas", 0);
        var gp1 = BuildAlwaysShown(canvas, controller);
        var timer = BuildTimer(canvas);
        var remaining = BuildCustomerCounter(canvas);
        var parking = BuildParkingGauge(canvas);
        var gp3 = BuildDrivingButtons(canvas);
        var joystick = BuildJoystick(canvas);
        canvas.World.CreateObject("OnScreenControls", canvas).Add<OnScreenControlsView>(v => v.controls = new[] { gp3, joystick });
        var secDrop = BuildSecondDestinationPanel(canvas, controller);
        var objective = BuildObjectiveDialog(canvas, controller);
        var fail = BuildLevelFailDialog(canvas, controller);
        var complete = BuildLevelCompleteDialog(canvas, controller);
        var rate = BuildRateUsDialog(canvas, controller);
        var pause = BuildPauseDialog(canvas, controller);
        var loading = BuildLoadingScreen(canvas);

        // Set before the levels are built: their behaviours take the dialog and the joystick from the controller.
        controller.objective_dailoug = objective;
        controller.joystick = joystick;
        var (car, cart, limo) = LevelWorld.BuildVehicles(scene, gp3, joystick.GetBehaviour<Joystick>(), map.Roads);
        var levels = BuildLevels(scene, new LevelWiring
        {
            Controller = controller,
            DrvCamera = drvCamera,
            Counter = remaining,
            Map = map,
            Car = car,
            GolfCart = cart,
            Limousine = limo,
        });

        controller.gp_1 = gp1;
        controller.gp_3 = gp3;
        controller.loadingScreenObject = loading;
        controller.pause_dailoug = pause;
        controller.level_fail = fail;
        controller.level_complete = complete;
        controller.rate_us_dialoug = rate;
        controller.SecDropObjective = secDrop;
        controller.totalLevels = levels;
        controller.parkingImage = parking;
        controller.timer = timer;
        // While the objective shows, the clock holds and so does the vehicle: no creeping on
        // with the clock stopped.
        timer.GetBehaviour<TimeScript>()!.holdWhileShown = objective;
        objective.Add<DrivingHold>();
        BuildVehicleSounds(scene, controller);
        BuildZoneHint(canvas, controller);
        controller.remaining = remaining;
        controller.drvCamera = drvCamera;
        controller.cams_postion = camsPostion;

        scene.CreateObject("GameplayController").AddBehaviour(controller);
        Hud.LevelHud.Build(canvas, controller);
    }

    // ---- sound --------------------------------------------------------------------------------

    /// <summary>
    /// The sound manager's object: music on child 0, a spare voice on child 1, effects on child 2
    /// and level results on child 3. Every scene that can start the game holds one.
    /// </summary>
    public static SceneObject BuildSoundManager(Scene scene)
    {
        var root = scene.CreateObject("SoundManager");
        // The four calls give the children their indexes: Music 0, Voice 1, Effects 2, Result 3.
        // Put a new source after them, or the existing ones shift.
        AddSource(root, "Music", loop: true, volume: 0.55f);
        AddSource(root, "Voice", loop: false, volume: 1f);
        AddSource(root, "Effects", loop: false, volume: 0.8f);
        AddSource(root, "Result", loop: false, volume: 0.9f);
        // Added after the sources, so the four children already exist when the script joins the
        // object.
        root.Add<SoundManager_Script>(s =>
        {
            s.mmSound = Sounds.MenuMusic;
            s.gpSound = Sounds.GameplayMusic;
            s.ssSound = Sounds.SelectionMusic;
            s.buttonClick = Sounds.ButtonClick;
            s.CoinsAdded = Sounds.CoinTick;
            s.levelFail = Sounds.LevelFail;
            s.levelComplete = Sounds.LevelComplete;
            s.impactKnock = Sounds.Knock;
            s.gaugeTick = Sounds.GaugeTick;
            s.stopChime = Sounds.StopChime;
        });
        return root;
    }

    /// <summary>"Slow down" / "Stop here" above the vehicle while it moves inside a zone.</summary>
    static void BuildZoneHint(SceneObject canvas, Gameplay_Script_Handler controller)
    {
        var (o, text) = ZoneHintPlate(canvas);
        canvas.World.CreateObject("ZoneHintController", canvas).Add<ZoneHint>(h => { h.controller = controller; h.panel = o; h.hint = text; });
    }

    /// <summary>The zone hint's plate above the vehicle, hidden until a hint shows (the classic levels have it too).</summary>
    internal static (SceneObject Plate, Text Text) ZoneHintPlate(SceneObject canvas)
    {
        var o = canvas.World.CreateObject("ZoneHint", canvas);
        UiKit.Image(o, Palette.Pill, ImageShape.Rounded, 30, 0.5f, 0.5f, 0, -150, 360, 64);
        var text = UiKit.Label(o, "Text", ZoneHint.StopHereText, 34, Palette.Taxi, 0.5f, 0.5f, 0, 0, 360, 64, TextAlign.Center, bold: true);
        o.SetActive(false);
        return (o, text);
    }

    /// <summary>The engine and tyre loops of the player's vehicle; the one-shots go through the sound manager.</summary>
    static void BuildVehicleSounds(Scene scene, Gameplay_Script_Handler controller)
    {
        var root = scene.CreateObject("VehicleSounds");
        // Both loops start at volume 0, so they stay silent until something raises the volume.
        AddSource(root, "Engine", loop: true, volume: 0f);
        AddSource(root, "Tyres", loop: true, volume: 0f);
        root.Add<VehicleSounds>(v =>
        {
            v.controller = controller;
            // Picks the sources by creation order, Engine as child 0 and Tyres as child 1.
            // Swapping the two AddSource calls would swap the sounds without any error.
            v.engine = root.GetChild(0).GetBehaviour<AudioSource>()!;
            v.tyres = root.GetChild(1).GetBehaviour<AudioSource>()!;
            v.engineLoop = Sounds.EngineLoop;
            v.tyreLoop = Sounds.TyreLoop;
        });
    }

    /// <summary>
    /// Appends one child holding one AudioSource. The child's index is simply the number of
    /// children the parent had before, which is why callers depend on the order of their calls.
    /// </summary>
    static void AddSource(SceneObject parent, string name, bool loop, float volume)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Add<AudioSource>(a => { a.Loop = loop; a.Volume = volume; });
    }

    // ---- level content ------------------------------------------------------------------------

    /// <summary>Entry N is level N; entry 0 is an empty holder. Each level is off until chosen.</summary>
    static SceneObject[] BuildLevels(Scene scene, LevelWiring wiring)
    {
        var root = scene.CreateObject("Levels");
        var levels = new SceneObject[LevelTable.Count + 1];
        levels[0] = scene.World.CreateObject("Level 0", root);
        levels[0].SetActive(false);
        for (int n = 1; n <= LevelTable.Count; n++)
        {
            var level = scene.World.CreateObject("Level " + n, root);
            level.SetActive(false);
            TenLevels.Build(level, n, wiring);
            levels[n] = level;
        }
        return levels;
    }

    // ---- HUD ----------------------------------------------------------------------------------

    /// <summary>The always-shown group: the pause button.</summary>
    static SceneObject BuildAlwaysShown(SceneObject canvas, Gameplay_Script_Handler controller)
    {
        var group = UiKit.Stretch(canvas, "gp_1");
        var pause = UiKit.Button(group, "PauseButton", "", 0, 0, 28, 24, 76, 76,
            Palette.Pill, Palette.Neutral, Palette.NeutralPressed, Binding.Call(controller, nameof(Gameplay_Script_Handler.pause_game_play)));
        pause.CornerRadius = 22;
        // The controls of play never take the keyboard's focus: the arrows drive.
        pause.NoFocus = true;
        UiKit.PauseGlyph(pause.Owner, "Glyph", 34, Palette.Text);
        return group;
    }

    /// <summary>The countdown pill at the top centre: off until the objective is acknowledged.</summary>
    static SceneObject BuildTimer(SceneObject canvas)
    {
        var timer = canvas.World.CreateObject("timer", canvas);
        UiKit.Image(timer, Palette.Pill, ImageShape.Rounded, 32, 0.5f, 0f, 0, 24, 232, 72);
        UiKit.ClockIcon(timer, "ClockIcon", 0f, 0.5f, 24, 0, 40, Palette.Taxi);
        // The text repeats the starting TimerVal of 300 set on the next line; change both
        // together.
        var text = UiKit.Label(timer, "TimerText", "300", 40, Palette.Text, 1f, 0.5f, -22, 0, 150, 64, TextAlign.Center, bold: true);
        timer.Add<TimeScript>(t => { t.TimerText = text; t.TimerVal = 300; t.mm_ss = true; t.Stop = false; });
        // While the object is off its TimeScript does not update, so no time is lost before the
        // timer is shown.
        timer.SetActive(false);
        return timer;
    }

    /// <summary>The customer counter pill at the top right; returns the object carrying its text.</summary>
    static SceneObject BuildCustomerCounter(SceneObject canvas)
    {
        var pill = canvas.World.CreateObject("Passengers", canvas);
        UiKit.Image(pill, Palette.Pill, ImageShape.Rounded, 32, 1f, 0f, -28, 24, 230, 76);
        UiKit.PassengerIcon(pill, "PassengerIcon", 0f, 0.5f, 22, 0, 40, Palette.Taxi);
        UiKit.Label(pill, "Caption", "PASSENGERS", 14, Palette.Muted, 1f, 0f, -22, 8, 140, 20, TextAlign.Center, bold: true);
        var text = UiKit.Label(pill, "remaining", "0 / 0", 34, Palette.Text, 1f, 1f, -22, -6, 140, 44, TextAlign.Center, bold: true);
        // This is the number's own object, not the pill, so switching it off would leave the pill,
        // icon and caption on screen. Build gives the same object to the levels and to the
        // controller, so both work on one text.
        return text.Owner;
    }

    /// <summary>The parking gauge: a ring that fills clockwise around a "P" sign; shown while parking.</summary>
    static Image BuildParkingGauge(SceneObject canvas)
    {
        var gauge = canvas.World.CreateObject("ParkingGauge", canvas);
        // Right of centre, above the pedals, clear of the vehicle in the middle of the view.
        UiKit.Image(gauge, Palette.Pill, ImageShape.Circle, 0, 1f, 0.5f, -40, -20, 150, 150);
        // The rings share the pill's centre. Measured from the right edge, the pill's centre is 40
        // + 150 / 2 = 115 in and the rings' is 48 + 134 / 2 = 115. When a size changes, its offset
        // must change by half as much.
        UiKit.Image(gauge, Palette.Neutral, ImageShape.Ring, 0, 1f, 0.5f, -48, -20, 134, 134);
        // Same place and size as the neutral ring and added after it, so the filled part covers
        // the grey track and the rest of the track stays visible.
        var fill = UiKit.Image(gauge, Palette.Taxi, ImageShape.Ring, 0, 1f, 0.5f, -48, -20, 134, 134);
        fill.Fill = FillMethod.Radial360;
        fill.FillAmount = 0;
        fill.Owner.Add<resetimage>();
        var sign = UiKit.ImageChild(gauge, "Sign", Palette.Calm, ImageShape.Rounded, 0.5f, 0.5f, 0, 0, 70, 70, 14);
        UiKit.Label(sign.Owner, "P", "P", 52, Palette.Text, 0.5f, 0.5f, 0, 0, 70, 70, TextAlign.Center, bold: true);
        UiKit.Label(gauge, "Caption", "HOLD STILL", 18, Palette.Text, 0.5f, 1f, 0, 30, 200, 26, TextAlign.Center, bold: true);
        gauge.SetActive(false);
        // Returns the fill image instead of the gauge object, since the controller's parkingImage
        // needs the part whose FillAmount grows.
        return fill;
    }

    /// <summary>On-screen driving buttons: steering at the bottom left, pedals at the bottom right. The vehicle reads them as held.</summary>
    static SceneObject BuildDrivingButtons(SceneObject canvas)
    {
        var group = UiKit.Stretch(canvas, "gp_3");
        group.GetBehaviour<Widget>()!.NoFocus = true;
        group.Add<mobconton>();
        var glass = Color.Hex("#121826A0");
        var glassHover = Color.Hex("#2A3550C0");
        var glassPressed = Palette.GlassPressed;
        UiKit.Button(group, "SteerLeft", "<", 0, 1, 36, -36, 128, 128, glass, glassHover, glassPressed, null, 60);
        UiKit.Button(group, "SteerRight", ">", 0, 1, 184, -36, 128, 128, glass, glassHover, glassPressed, null, 60);
        UiKit.Button(group, "Brake", "BRAKE", 1, 1, -184, -36, 128, 128, Palette.BrakeGlass, Palette.Stop, Palette.StopPressed, null, 22);
        UiKit.Button(group, "Accelerate", "GAS", 1, 1, -36, -36, 128, 170, Color.Hex("#33B86BB0"), Palette.Go, Palette.GoPressed, null, 26);
        return group;
    }

    /// <summary>The on-foot joystick: a soft glow (child 0), a base ring (child 1) and its knob.</summary>
    static SceneObject BuildJoystick(SceneObject canvas)
    {
        var stick = canvas.World.CreateObject("joystick", canvas);
        stick.Add<Joystick>(j => j.At(0, 1, 60, -200, 210, 210));
        UiKit.ImageChild(stick, "Glow", Color.Hex("#FFFFFF22"), ImageShape.Circle, 0.5f, 0.5f, 0, 0, 210, 210);
        var ring = UiKit.ImageChild(stick, "Base", Color.Hex("#FFFFFFAA"), ImageShape.Ring, 0.5f, 0.5f, 0, 0, 180, 180);
        // The knob is a child of the base ring, not of the stick, so its zero position is the
        // ring's centre and it does not take up a child index on the stick.
        UiKit.ImageChild(ring.Owner, "Knob", Color.Hex("#FFFFFFE6"), ImageShape.Circle, 0.5f, 0.5f, 0, 0, 84, 84);
        return stick;
    }

    /// <summary>The second-destination message under the top bar, with its close button.</summary>
    static SceneObject BuildSecondDestinationPanel(SceneObject canvas, Gameplay_Script_Handler controller)
    {
        var panel = canvas.World.CreateObject("SecDropObjective", canvas);
        UiKit.Image(panel, Palette.Panel, ImageShape.Rounded, 24, 0.5f, 0f, 0, 118, 700, 96, blocks: true);
        UiKit.PassengerIcon(panel, "Icon", 0f, 0.5f, 26, 0, 44, Palette.Taxi);
        UiKit.Label(panel, "Title", "NEXT DESTINATION", 18, Palette.Taxi, 0f, 0f, 92, 14, 480, 26, TextAlign.Left, bold: true);
        UiKit.Label(panel, "Text", "Great parking! Drive on to your second destination.", 24, Palette.Text, 0f, 1f, 92, -16, 520, 40, TextAlign.Left);
        var close = UiKit.Button(panel, "CloseButton", "X", 1f, 0.5f, -20, 0, 56, 56, Palette.Neutral, Palette.NeutralHover, Palette.NeutralPressed,
            Binding.Call(controller, nameof(Gameplay_Script_Handler.SecondaryObjectiveOff)), 26);
        close.CornerRadius = 28;
        // A note over play, not a dialog: the focus stays off it.
        close.NoFocus = true;
        // Levels 8 and 9 end a fixed time after this panel first shows.
        canvas.World.CreateObject("Goal Timer", panel).Add<success1>();
        panel.SetActive(false);
        return panel;
    }

    // ---- dialogs ------------------------------------------------------------------------------

    /// <summary>The objective: the text is child 1 of the panel (child 0).</summary>
    static SceneObject BuildObjectiveDialog(SceneObject canvas, Gameplay_Script_Handler controller)
    {
        // Along the top, ending above the vehicle the chase camera shows low in the middle.
        const float w = 1040, h = 262;
        var (dialog, panel) = UiKit.Dialog(canvas, "objective_dailoug", w, h, UiKit.DialogPlace.Top);
        UiKit.Header(panel, "Header", "OBJECTIVE", Palette.Taxi, Palette.Ink, 560);
        UiKit.Label(panel, "Text", "Pick up your passenger and drive them to the drop-off.", 26, Palette.Text, 0.5f, 0f, 0, 50, w - 80, 60, TextAlign.Center, bold: true);
        UiKit.ClockIcon(panel, "ClockIcon", 0.5f, 0f, -166, 120, 28, Palette.Muted);
        UiKit.Label(panel, "Tip", "The clock starts when you press OK", 20, Palette.Muted, 0.5f, 0f, 20, 120, 380, 30, TextAlign.Center);
        UiKit.PrimaryButton(panel, "OkButton", "OK", 0.5f, 1f, 0, -18, 240, 72, Binding.Call(controller, nameof(Gameplay_Script_Handler.Ok_dailoug_pressed))).IsDefault = true;
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// The restart and home methods bound here are the same ones the fail and complete dialogs use,
    /// so a change to either must hold for a paused, a failed and a completed level.
    /// </summary>
    static SceneObject BuildPauseDialog(SceneObject canvas, Gameplay_Script_Handler controller) =>
        UiKit.PauseDialog(canvas, "pause_dailoug", Binding.Call(controller, nameof(Gameplay_Script_Handler.resume_game_play)),
            Binding.Call(controller, nameof(Gameplay_Script_Handler.restart_game_play)),
            "HomeButton", "HOME", Binding.Call(controller, nameof(Gameplay_Script_Handler.home)));

    static SceneObject BuildLevelFailDialog(SceneObject canvas, Gameplay_Script_Handler controller)
    {
        var dialog = UiKit.FailDialog(canvas, "level_fail", "LEVEL FAILED", "Your passenger missed the ride.",
            "HomeButton", "HOME", Binding.Call(controller, nameof(Gameplay_Script_Handler.home)),
            Binding.Call(controller, nameof(Gameplay_Script_Handler.restart_game_play)));
        AddWatchReplayButton(dialog.GetChild(0));
        return dialog;
    }

    /// <summary>WATCH REPLAY (or the V key while the dialog shows): the attempt just played, from the level's start.</summary>
    static void AddWatchReplayButton(SceneObject panel)
    {
        var watcher = panel.Add<ReplayWatchButton>(w => w.Key = Key.V);
        UiKit.SecondaryButton(panel, "WatchReplayButton", "WATCH REPLAY (V)", 1f, 0f, -18, 80, 230, 48, Binding.Call(watcher, nameof(ReplayWatchButton.watchLast)));
    }

    /// <summary>The level-complete dialog: the coin count-up text is child 1 of the panel (child 0).</summary>
    static SceneObject BuildLevelCompleteDialog(SceneObject canvas, Gameplay_Script_Handler controller)
    {
        const float w = 660, h = 480;
        var (dialog, panel) = UiKit.Dialog(canvas, "level_complete", w, h);
        UiKit.Header(panel, "Header", "LEVEL COMPLETE!", Palette.Taxi, Palette.Ink, w);
        var reward = UiKit.Label(panel, "Reward", "+0 Coins added", 44, Palette.Taxi, 0.5f, 0f, 0, 204, 520, 60, TextAlign.Center, bold: true);
        reward.Owner.Add<LetterTyping>(l => l.MyText = reward);
        UiKit.CoinIcon(panel, "CoinIcon", 0.5f, 0f, 0, 70, 110);
        UiKit.Label(panel, "Subtext", "Fare delivered. Well driven!", 22, Palette.Muted, 0.5f, 0f, 0, 276, w - 60, 32, TextAlign.Center);
        UiKit.SecondaryButton(panel, "HomeButton", "HOME", 0.5f, 1f, -206, -36, 170, 76, Binding.Call(controller, nameof(Gameplay_Script_Handler.home)));
        UiKit.SecondaryButton(panel, "RestartButton", "RESTART", 0.5f, 1f, -20, -36, 170, 76, Binding.Call(controller, nameof(Gameplay_Script_Handler.restart_game_play)));
        UiKit.PrimaryButton(panel, "NextButton", "NEXT", 0.5f, 1f, 186, -36, 210, 76, Binding.Call(controller, nameof(Gameplay_Script_Handler.next_button_pressed))).IsDefault = true;
        AddWatchReplayButton(panel);
        dialog.SetActive(false);
        return dialog;
    }

    static SceneObject BuildRateUsDialog(SceneObject canvas, Gameplay_Script_Handler controller)
    {
        const float w = 600, h = 380;
        var (dialog, panel) = UiKit.Dialog(canvas, "rate_us_dialoug", w, h);
        UiKit.Header(panel, "Header", "ENJOYING CURBSIDE?", Palette.Calm, Palette.Text, w);
        for (int i = 0; i < 5; i++)
            UiKit.CoinIcon(panel, "Badge " + i, 0.5f, 0f, -120 + i * 60, 76, 48);
        UiKit.Label(panel, "Text", "A quick rating helps other drivers find us.", 26, Palette.Text, 0.5f, 0f, 0, 150, w - 60, 40, TextAlign.Center, bold: true);
        UiKit.Label(panel, "Subtext", "Your coins are waiting right after this.", 20, Palette.Muted, 0.5f, 0f, 0, 194, w - 60, 30, TextAlign.Center);
        // Confirm goes on to the coins: it never sends the player out of the game to the store page.
        var notNow = UiKit.SecondaryButton(panel, "NotNowButton", "NOT NOW", 0.5f, 1f, -130, -36, 220, 76, Binding.Call(controller, nameof(Gameplay_Script_Handler.not_now_rate)));
        notNow.IsDefault = true;
        notNow.IsCancel = true;
        UiKit.PrimaryButton(panel, "RateButton", "RATE US", 0.5f, 1f, 130, -36, 220, 76, Binding.Call(controller, nameof(Gameplay_Script_Handler.rateUSButton)));
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>The loading screen: covers everything for the first two seconds, with a hint line.</summary>
    static SceneObject BuildLoadingScreen(SceneObject canvas)
    {
        var screen = canvas.World.CreateObject("LoadingScreen", canvas);
        // As a raycast target stretched over the canvas, it also takes the pointer, so the HUD and
        // dialogs made before it cannot be pressed while it shows.
        screen.Add<Image>(i => { i.Stretch(); i.Color = Palette.Ink; i.RaycastTarget = true; });
        var stripe = UiKit.Node(screen, "Checker", 0.5f, 0.5f, 0, -150, 640, 40);
        // The squares fill the stripe exactly: 32 * 20 = 640 wide and 2 * 20 = 40 high. Colour
        // follows the parity of row + col, so square 0-0 is Taxi while 0-1 and 1-0 are Ink, the
        // background's own colour.
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 32; col++)
                UiKit.ImageChild(stripe, $"Square {row}-{col}", (row + col) % 2 == 0 ? Palette.Taxi : Palette.Ink, ImageShape.Rectangle,
                    0f, 0f, col * 20, row * 20, 20, 20, 0);
        UiKit.Label(screen, "Title", "CURBSIDE", 92, Palette.Taxi, 0.5f, 0.5f, 0, -62, 900, 110, TextAlign.Center, bold: true);
        UiKit.Label(screen, "Subtitle", "AIRPORT TAXI SERVICE", 26, Palette.Text, 0.5f, 0.5f, 0, 12, 900, 40, TextAlign.Center, bold: true);
        UiKit.Label(screen, "Loading", "LOADING...", 22, Palette.Muted, 0.5f, 1f, 0, -128, 600, 32, TextAlign.Center, bold: true);
        var hint = UiKit.Label(screen, "Hint", "Hint: " + Hints[0], 24, Palette.Text, 0.5f, 1f, 0, -72, 1160, 40, TextAlign.Center);
        // Gets its own copy of the array, so changing entries there leaves the shared static Hints
        // as it is for the next time the scene is built.
        hint.Owner.Add<Hint_Populate_Data>(h => h.hint_data = (string[])Hints.Clone());
        screen.SetActive(false);
        return screen;
    }
}
