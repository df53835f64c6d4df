using Curbside.Content.Map;
using Curbside.Content.Ui;
using Curbside.Engine.Core;
using Curbside.Engine.Movement;
using Curbside.Engine.Rendering;
using Curbside.Engine.Settings;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.Ads;
using Curbside.Game.Classic;
using Curbside.Game.Controls;

namespace Curbside.Content.Classic;

/// <summary>
/// The classic level scene: the shared map with the ten classic levels, the HUD (clock, goal
/// counter, parking gauge, driving and walking controls), the success, fail and pause panels and
/// the classic level manager.
/// </summary>
public static class AllLevelScene
{
    public const string Name = "All Level";
    /// <summary>The top row of the HUD sits below the top banner the classic pair shows (90 px).</summary>
    const float Top = 104;
    const float Bottom = -36;
    /// <summary>The minimap's top edge: under the pause button and the on-board pill.</summary>
    const float MapTop = Top + 164;

    public static void Build(Scene scene)
    {
        // The services first: a visit from the classic menu brings them along, and these
        // duplicates then remove themselves.
        Level1Scene.BuildSoundManager(scene);
        scene.CreateObject("Manager").Add<AdManager>();
        scene.World.Rendering = new RenderSettings();

        var manager = new Game_Manager();
        var canvas = UiKit.Canvas(scene, "Canvas", 0);
        var hud = BuildHud(canvas, manager, out var timeText, out var goals);

        var world = scene.CreateObject("World");
        var map = CityMap.Build(scene, world);
        var levelsRoot = scene.CreateObject("Levels");
        var defs = ClassicLevels.All;
        var levels = new SceneObject[defs.Length];
        for (int i = 0; i < defs.Length; i++) levels[i] = ClassicLevels.Build(scene, levelsRoot, i + 1, defs[i], map, hud);

        var success = BuildSuccessPanel(canvas, manager);
        var fail = BuildFailPanel(canvas, manager);
        var pause = BuildPausePanel(canvas, manager);
        var start = BuildStartPanel(canvas, manager);

        // The main levels' minimap, with the route to the stop the arrow points at and Tab's distance.
        var minimap = Hud.LevelHud.BuildMinimap(canvas, 28, MapTop);
        minimap.HideWhileActive = new[] { start, pause, success, fail };
        // And its "Slow down" / "Stop here" in a zone.
        var (hintPlate, hintText) = Level1Scene.ZoneHintPlate(canvas);
        canvas.World.CreateObject("ZoneHintController", canvas).Add<ClassicZoneHint>(h => { h.Panel = hintPlate; h.Hint = hintText; h.Gauge = hud.Gauge; });

        manager.count = defs.Select(d => d.Goals).ToArray();
        manager.levelTimes = defs.Select(d => d.Time).ToArray();
        manager.SuccessPanel = success;
        manager.MobileControls = hud.GameplayButtons;
        manager.failpanel = fail;
        manager.pausepanel = pause;
        manager.levels = levels;
        manager.timeText = timeText;
        manager.holdWhileShown = start;
        manager.EnemiesCount = goals;
        scene.CreateObject("GameManager").AddBehaviour(manager);
    }

    static ClassicHud BuildHud(SceneObject canvas, Game_Manager manager, out Text timeText, out Text goals)
    {
        var world = canvas.World;

        // Pause at the top left, with the level number beside it.
        var pause = UiKit.Button(canvas, "PauseButton", "", 0, 0, 28, Top, 76, 76,
            Palette.Pill, Palette.Neutral, Palette.NeutralPressed, Binding.Call(manager, nameof(Game_Manager.PauseBtn)));
        pause.CornerRadius = 22;
        // The controls of play never take the keyboard's focus: the arrows drive.
        pause.NoFocus = true;
        UiKit.PauseGlyph(pause.Owner, "Glyph", 34, Palette.Text);
        var levelPill = world.CreateObject("LevelPill", canvas);
        UiKit.Image(levelPill, Palette.Pill, ImageShape.Rounded, 24, 0f, 0f, 118, Top + 12, 150, 52);
        var levelLabel = UiKit.Label(levelPill, "LevelText", "LEVEL 1", 24, Palette.Taxi, 0.5f, 0.5f, 0, 0, 150, 52, TextAlign.Center, bold: true);
        levelLabel.Owner.Add<LevelLabel>(l => l.Label = levelLabel);

        // The clock at the top centre.
        var timer = world.CreateObject("Timer", canvas);
        UiKit.Image(timer, Palette.Pill, ImageShape.Rounded, 32, 0.5f, 0f, 0, Top, 232, 72);
        UiKit.ClockIcon(timer, "ClockIcon", 0f, 0.5f, 24, 0, 40, Palette.Taxi);
        timeText = UiKit.Label(timer, "TimeText", "00:00", 40, Palette.Text, 1f, 0.5f, -22, 0, 150, 64, TextAlign.Center, bold: true);

        // The goal counter at the top right.
        var pill = world.CreateObject("Goals", canvas);
        UiKit.Image(pill, Palette.Pill, ImageShape.Rounded, 32, 1f, 0f, -28, Top, 230, 76);
        UiKit.PassengerIcon(pill, "GoalIcon", 0f, 0.5f, 22, 0, 40, Palette.Taxi);
        UiKit.Label(pill, "Caption", "GOALS LEFT", 14, Palette.Muted, 1f, 0f, -22, 8, 140, 20, TextAlign.Center, bold: true);
        goals = UiKit.Label(pill, "EnemiesCount", "[0/0]", 34, Palette.Text, 1f, 1f, -22, -6, 140, 44, TextAlign.Center, bold: true);

        // Who is on board: one icon per seat of the vehicle's "civillian" group.
        var aboard = world.CreateObject("OnBoard", canvas);
        UiKit.Image(aboard, Palette.Pill, ImageShape.Rounded, 28, 0f, 0f, 28, Top + 88, 200, 64);
        UiKit.Label(aboard, "Caption", "ON BOARD", 14, Palette.Muted, 0f, 0.5f, 16, 0, 90, 24, TextAlign.Left, bold: true);
        var seats = new SceneObject[2];
        for (int i = 0; i < 2; i++)
            seats[i] = UiKit.PassengerIcon(aboard, "Seat " + (i + 1), 1f, 0.5f, -20 - i * 46, 0, 38, Palette.Taxi);
        aboard.Add<OnBoardIcons>(o => o.Icons = seats);

        // Items still to pick on the item run: hidden until the figure on foot is out.
        var items = world.CreateObject("ItemsPill", canvas);
        UiKit.Image(items, Palette.Pill, ImageShape.Rounded, 28, 1f, 0f, -28, Top + 88, 230, 64);
        UiKit.Label(items, "Caption", "ITEMS LEFT", 14, Palette.Muted, 0f, 0.5f, 40, 0, 100, 24, TextAlign.Left, bold: true);
        var itemsText = UiKit.Label(items, "ItemsText", "5", 34, Palette.Taxi, 1f, 0.5f, -46, 0, 80, 44, TextAlign.Center, bold: true);
        items.SetActive(false);

        // A short message under the clock.
        var toast = world.CreateObject("Toast", canvas);
        UiKit.Image(toast, Palette.Panel, ImageShape.Rounded, 24, 0.5f, 0f, 0, Top + 88, 620, 64);
        var toastText = UiKit.Label(toast, "Text", "ALL ABOARD! FOLLOW THE ARROW", 26, Palette.Taxi, 0.5f, 0.5f, 0, 0, 600, 64, TextAlign.Center, bold: true);
        toast.Add<HideAfter>(h => h.Seconds = 4f);
        toast.SetActive(false);

        // The parking gauge: the fill ring is the gauge object's own image; the sign sits inside it.
        var gauge = world.CreateObject("ParkingGauge", canvas);
        var fill = UiKit.Image(gauge, Palette.Taxi, ImageShape.Ring, 0, 1f, 0.5f, -48, -20, 134, 134);
        fill.Fill = FillMethod.Radial360;
        fill.FillAmount = 0;
        var disc = UiKit.ImageChild(gauge, "Disc", Palette.Pill, ImageShape.Circle, 0.5f, 0.5f, 0, 0, 104, 104);
        var sign = UiKit.ImageChild(disc.Owner, "Sign", Palette.Calm, ImageShape.Rounded, 0.5f, 0.5f, 0, 0, 64, 64, 14);
        UiKit.Label(sign.Owner, "P", "P", 48, Palette.Text, 0.5f, 0.5f, 0, 0, 64, 64, TextAlign.Center, bold: true);
        UiKit.Label(gauge, "Caption", "HOLD STILL", 18, Palette.Text, 0.5f, 1f, 0, 30, 200, 26, TextAlign.Center, bold: true);
        gauge.SetActive(false);

        // The on-screen controls: driving buttons, and the joystick while on foot.
        var buttons = UiKit.Stretch(canvas, "Gameplay Buttons");
        buttons.GetBehaviour<Widget>()!.NoFocus = true;
        var drive = UiKit.Stretch(buttons, "Drive");
        var glass = Color.Hex("#121826A0");
        var glassHover = Color.Hex("#2A3550C0");
        var glassPressed = Palette.GlassPressed;
        var left = UiKit.Button(drive, "SteerLeft", "<", 0, 1, 36, Bottom, 128, 128, glass, glassHover, glassPressed, null, 60);
        var right = UiKit.Button(drive, "SteerRight", ">", 0, 1, 184, Bottom, 128, 128, glass, glassHover, glassPressed, null, 60);
        var brake = UiKit.Button(drive, "Brake", "BRAKE", 1, 1, -184, Bottom, 128, 128, Palette.BrakeGlass, Palette.Stop, Palette.StopPressed, null, 22);
        var gas = UiKit.Button(drive, "Accelerate", "GAS", 1, 1, -36, Bottom, 128, 170, Color.Hex("#33B86BB0"), Palette.Go, Palette.GoPressed, null, 26);
        world.CreateObject("OnScreenControls", canvas).Add<OnScreenControlsView>(v => v.controls = new[] { buttons });
        var walk = UiKit.Stretch(buttons, "Walk");
        var stick = world.CreateObject("Joystick", walk);
        var joystick = stick.Add<Joystick>(j => j.At(0, 1, 60, -200, 210, 210));
        UiKit.ImageChild(stick, "Glow", Color.Hex("#FFFFFF22"), ImageShape.Circle, 0.5f, 0.5f, 0, 0, 210, 210);
        var ring = UiKit.ImageChild(stick, "Base", Color.Hex("#FFFFFFAA"), ImageShape.Ring, 0.5f, 0.5f, 0, 0, 180, 180);
        UiKit.ImageChild(ring.Owner, "Knob", Color.Hex("#FFFFFFE6"), ImageShape.Circle, 0.5f, 0.5f, 0, 0, 84, 84);
        walk.SetActive(false);

        // Context buttons of the cart swap and the item run, bound by the level content; each has a
        // key and a gamepad button of its own, shown on it.
        var swap = ContextButton(canvas, "SwapButton", "GET OUT", GameActions.GetOut, -230, 84);
        var pick = ContextButton(canvas, "PickButton", "PICK UP", GameActions.PickUp, -60, 96);

        return new ClassicHud
        {
            GameplayButtons = buttons,
            DriveButtons = drive,
            WalkControls = walk,
            Joystick = joystick,
            Accelerate = gas,
            Brake = brake,
            Left = left,
            Right = right,
            Gauge = gauge,
            Toast = toast,
            ToastText = toastText,
            SwapButton = swap.Owner,
            PickButton = pick.Owner,
            ItemsText = itemsText,
        };
    }

    static Button ContextButton(SceneObject canvas, string name, string caption, InputAction action, float y, float h)
    {
        var b = UiKit.PrimaryButton(canvas, name, caption, 1f, 1f, -36, y, 260, h, null);
        // Pressed by its own key: the arrows and Enter stay with the driving.
        b.NoFocus = true;
        b.Owner.Add<ActionButton>(a => { a.Action = action; a.Caption = caption; a.Label = b.Owner.FindChild("Label")!.GetBehaviour<Text>(); });
        b.Owner.SetActive(false);
        return b;
    }

    /// <summary>
    /// The level's first words: its number, its mission and "GO" (the default, so Enter or the
    /// pad's A starts it). The clock and the vehicle wait until it is pressed.
    /// </summary>
    static SceneObject BuildStartPanel(SceneObject canvas, Game_Manager manager)
    {
        const float w = 900, h = 400;
        var (dialog, panel) = UiKit.Dialog(canvas, "StartPanel", w, h);
        var header = UiKit.Header(panel, "Header", "LEVEL 1", Palette.Taxi, Palette.Ink, 560);
        var words = UiKit.Label(panel, "MissionText", "", 28, Palette.Text, 0.5f, 0f, 0, 88, w - 100, 130, TextAlign.Center, bold: true);
        UiKit.ClockIcon(panel, "ClockIcon", 0.5f, 0f, -176, 236, 28, Palette.Muted);
        UiKit.Label(panel, "Tip", "The clock starts when you press GO", 20, Palette.Muted, 0.5f, 0f, 20, 236, 400, 30, TextAlign.Center);
        UiKit.PrimaryButton(panel, "GoButton", "GO", 0.5f, 1f, 0, -34, 240, 80, Binding.Call(manager, nameof(Game_Manager.GoBtn))).IsDefault = true;
        dialog.Add<MissionWords>(m => { m.Header = header; m.Words = words; m.Missions = ClassicLevels.All.Select(l => l.Words).ToArray(); });
        // No creeping on while the clock waits.
        dialog.Add<DrivingHold>();
        dialog.SetActive(false);
        return dialog;
    }

    static SceneObject BuildSuccessPanel(SceneObject canvas, Game_Manager manager)
    {
        const float w = 660, h = 440;
        var (dialog, panel) = UiKit.Dialog(canvas, "SuccessPanel", w, h);
        UiKit.Header(panel, "Header", "LEVEL COMPLETE!", Palette.Taxi, Palette.Ink, w);
        UiKit.PassengerIcon(panel, "Icon", 0.5f, 0f, 0, 74, 84, Palette.Taxi);
        UiKit.Label(panel, "Text", "Every passenger is where they wanted to be.", 28, Palette.Text, 0.5f, 0f, 0, 186, w - 60, 44, TextAlign.Center, bold: true);
        UiKit.Label(panel, "Subtext", "Well driven! On to the next one?", 22, Palette.Muted, 0.5f, 0f, 0, 234, w - 60, 32, TextAlign.Center);
        UiKit.SecondaryButton(panel, "MenuButton", "MENU", 0.5f, 1f, -206, -36, 170, 76, Binding.Call(manager, nameof(Game_Manager.MenuBtn)));
        UiKit.SecondaryButton(panel, "RestartButton", "RESTART", 0.5f, 1f, -20, -36, 170, 76, Binding.Call(manager, nameof(Game_Manager.RestartBtn)));
        UiKit.PrimaryButton(panel, "NextButton", "NEXT", 0.5f, 1f, 186, -36, 210, 76, Binding.Call(manager, nameof(Game_Manager.btnNext))).IsDefault = true;
        dialog.SetActive(false);
        return dialog;
    }

    static SceneObject BuildFailPanel(SceneObject canvas, Game_Manager manager) =>
        UiKit.FailDialog(canvas, "FailPanel", "TIME'S UP!", "The clock beat you this time.",
            "MenuButton", "MENU", Binding.Call(manager, nameof(Game_Manager.MenuBtn)), Binding.Call(manager, nameof(Game_Manager.RestartBtn)));

    static SceneObject BuildPausePanel(SceneObject canvas, Game_Manager manager) =>
        UiKit.PauseDialog(canvas, "PausePanel", Binding.Call(manager, nameof(Game_Manager.ResumeBtn)), Binding.Call(manager, nameof(Game_Manager.RestartBtn)),
            "MenuButton", "MENU", Binding.Call(manager, nameof(Game_Manager.MenuBtn)));
}

