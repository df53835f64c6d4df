/*
 * Builds the classic menu in one pass: a single MainMenu and a single AnimSceneController are
 * created first, the private builders lay out six roots under one canvas, and the results are then
 * stored in the fields of those two objects. Buttons reach the menu through bindings that hold the
 * MainMenu instance and a method name, so it has to exist before any screen is built. The main
 * screen is the only root left active; the others are built inactive and wait to be shown. Both
 * behaviours are attached last, to one object that also carries the AudioSource.
 */
using System.Globalization;
using System.Numerics;
using Curbside.Content.Ui;
using Curbside.Engine.Audio;
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.Ads;
using Curbside.Game.Classic;
using Curbside.Game.Cutscenes;
using Curbside.Game.FrontEnd;

namespace Curbside.Content.Classic;

/// <summary>
/// The classic menu: main screen, player selection, level selection with ten locked or open
/// buttons, the typed mission statement, the exit dialog and the update panel, with "Manager"
/// carrying the ad service and the menu object carrying the typing sound's audio source.
/// </summary>
public static class ClassicMenuScene
{
    public const string Name = "Classic Menu";

    /// <summary>The level-selection screen's tiles: five a row, the first row just above the middle.</summary>
    public static readonly TileGrid LevelGrid = new(5, new Vector2(180, 170), new Vector2(150, 150), Centred: false);

    public static AudioClip TypingClip => Sounds.Typing;

    public static void Build(Scene scene)
    {
        // The sound manager comes from the builder in Level1Scene, so a change made there reaches
        // this menu too.
        Level1Scene.BuildSoundManager(scene);
        scene.CreateObject("Manager").Add<AdManager>();
        // A new RenderSettings replaces whatever the world held, so values set on the earlier
        // instance do not carry over into the menu.
        scene.World.Rendering = new RenderSettings();

        // Created here but attached only at the end of Build: the button bindings below need the
        // instance, while its fields can be filled only once the screens exist.
        var menu = new MainMenu();
        var typingAnim = new AnimSceneController { clip = TypingClip };

        var canvas = UiKit.Canvas(scene, "Canvas", 0);
        var back = canvas.World.CreateObject("Background", canvas);
        back.Add<Image>(i => { i.Stretch(); i.Color = Palette.Ink; i.RaycastTarget = true; });
        // A skyline band along the bottom of every screen.
        var skyline = UiKit.Node(canvas, "Skyline", 0.5f, 1f, 0, 0, 1280, 200);
        // Towers are laid from the left edge, -640, until x passes the right edge of the 1280-wide
        // band. The last one may overhang, since only its left side is tested.
        float x = -640;
        int n = 0;
        while (x < 640)
        {
            // The remainders vary the sizes without randomness, so the skyline is the same on each
            // build. Widths stay within 60 to 129 and heights within 60 to 189, below the band's
            // 200. Tower 0 is 60 by 60 and tower 1 is 97 by 113.
            float w = 60 + (n * 37) % 70, h = 60 + (n * 53) % 130;
            // The 0.5 anchor places a tower by its centre, hence x + w / 2: tower 0 starts at -640
            // and is centred on -610. With the gap of 4, tower 1 then starts at -576.
            UiKit.ImageChild(skyline, "Tower " + n, Color.Hex(n % 2 == 0 ? "#1C2436" : "#222C42"), ImageShape.Rectangle, 0.5f, 1f, x + w / 2, 0, w, h, 0);
            x += w + 4;
            n++;
        }
        // 66 squares of 20 make 1320, so the centred strip runs 20 past each side of the 1280-wide
        // skyline. Adding row and column makes the colours alternate in both directions.
        var band = UiKit.Node(canvas, "Checker", 0.5f, 1f, 0, 0, 66 * 20, 40);
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < 66; col++)
                UiKit.ImageChild(band, $"Square {row}-{col}", (row + col) % 2 == 0 ? Palette.Taxi : Palette.Ink, ImageShape.Rectangle,
                    0f, 0f, col * 20, row * 20, 20, 20, 0);

        // The out values are parts inside a screen that the menu or the typing controller must
        // reach directly; the returned objects are the roots that are shown and hidden.
        var main = BuildMain(canvas, menu, out var mainButtons);
        var players = BuildPlayerSelection(canvas, menu);
        var levelSel = BuildLevelSelection(canvas, menu, out var levelButtons);
        var mission = BuildMission(canvas, menu, typingAnim, out var missionPanel, out var missionText);
        var exit = BuildExit(canvas, menu);
        var update = BuildUpdate(canvas, menu);

        menu.Main_Menu = main;
        menu.Exit = exit;
        menu.LevelSelection = levelSel;
        menu.playerselection = players;
        menu.MissionStatement = mission;
        menu.levels = levelButtons;
        // One entry per level, all zero, so it has the same length as the levels array assigned
        // above.
        menu.price = new int[ClassicLevels.All.Length];
        menu.mainButtons = mainButtons;
        menu.UpdatePanel = update;
        typingAnim.missionPanel = missionPanel;
        typingAnim.missionText = missionText;

        var owner = scene.CreateObject("Classic Menu");
        owner.Add<AudioSource>(a => a.Volume = 0.7f);
        // Attached after the fields above are filled, so code that runs on attachment finds its
        // references set.
        owner.AddBehaviour(menu);
        // Enabled by the level buttons: it types the statement of the level chosen.
        typingAnim.Enabled = false;
        owner.AddBehaviour(typingAnim);
    }

    static SceneObject Screen(SceneObject canvas, string name) => UiKit.Stretch(canvas, name);

    /// <summary>
    /// Builds the screen shown first, which is why it is not deactivated before being returned as
    /// the other roots are.
    /// </summary>
    static SceneObject BuildMain(SceneObject canvas, MainMenu menu, out SceneObject mainButtons)
    {
        var screen = Screen(canvas, "Main_Menu");
        UiKit.Label(screen, "Title", "CURBSIDE", 110, Palette.Taxi, 0.5f, 0f, 0, 150, 1000, 130, TextAlign.Center, bold: true);
        UiKit.Label(screen, "Subtitle", "CLASSIC MODE", 34, Palette.Text, 0.5f, 0f, 0, 266, 800, 48, TextAlign.Center, bold: true);
        // Holds all the buttons of this screen but not the title or subtitle, so hiding this one
        // object removes the buttons and leaves the headings.
        mainButtons = UiKit.Stretch(screen, "mainButtons");
        UiKit.Button(mainButtons, "PlayButton", "PLAY", 0.5f, 0f, 0, 330, 340, 96, Palette.Go, Palette.GoHover, Palette.GoPressed,
            Binding.Call(menu, nameof(MainMenu.PlayBtn)), 40).IsDefault = true;
        // This row starts 20 below PLAY, which ends at 330 + 96 = 426. Positions are centres, so
        // the three buttons span -290 to -70, -50 to 170 and 190 to 350, with gaps of 20; changing
        // a width means moving its neighbours.
        UiKit.SecondaryButton(mainButtons, "RateButton", "RATE US", 0.5f, 0f, -180, 446, 220, 70, Binding.Call(menu, nameof(MainMenu.RateUsBtn)));
        UiKit.SecondaryButton(mainButtons, "MoreGamesButton", "MORE GAMES", 0.5f, 0f, 60, 446, 220, 70, Binding.Call(menu, nameof(MainMenu.MoreGameBtn)));
        UiKit.Button(mainButtons, "ExitButton", "EXIT", 0.5f, 0f, 270, 446, 160, 70, Palette.Stop, Palette.StopHover, Palette.StopPressed,
            Binding.Call(menu, nameof(MainMenu.ExitBtn)), 22);
        // The way back to the game's main menu, which brought the player here.
        var home = canvas.World.CreateObject("Link to Main Menu", screen).Add<MenuSceneLink>(l => l.sceneName = MainMenuScene.Name);
        // Cancel on this screen therefore leaves the classic menu through the link object, without
        // going through MainMenu.
        UiKit.SecondaryButton(mainButtons, "BackButton", "MAIN MENU", 0f, 0f, 28, 104, 200, 56, Binding.Call(home, nameof(MenuSceneLink.Open))).IsCancel = true;
        UiKit.SecondaryButton(mainButtons, "PrivacyButton", "PRIVACY", 0f, 0f, 244, 104, 170, 56, Binding.Call(menu, nameof(MainMenu.pirvacypolicy)));
        UiKit.Button(mainButtons, "UnlockAllButton", "UNLOCK ALL", 1f, 0f, -28, 104, 210, 56, Palette.Calm, Color.Hex("#5A93F5"), Color.Hex("#2A5FC0"),
            Binding.Call(menu, nameof(MainMenu.LevelUnlock)), 22);
        return screen;
    }

    static SceneObject BuildPlayerSelection(SceneObject canvas, MainMenu menu)
    {
        var screen = Screen(canvas, "PlayerSelection");
        UiKit.Label(screen, "Title", "CHOOSE YOUR DRIVER", 54, Palette.Taxi, 0.5f, 0f, 0, 110, 1000, 80, TextAlign.Center, bold: true);
        string[] names = { "SAM", "AISHA", "LEO" };
        string[] shirts = { "#3A7BF2", "#E5484D", "#33B86B" };
        // The names and shirts arrays are read by the same index and must stay the same length.
        for (int i = 0; i < names.Length; i++)
        {
            // Centres fall at -300, 0 and 300, leaving 50 between cards 250 wide. The centring
            // assumes three cards; a fourth would land at 600 and unbalance the row.
            float cx = (i - 1) * 300;
            // The caption is empty because the name is a separate label at the foot of the card.
            // The driver number passed on is one-based, so the second card, AISHA, calls playersel
            // with 2.
            var card = UiKit.Button(screen, "Player " + (i + 1), "", 0.5f, 0.5f, cx, 50, 250, 300, Palette.Panel, Palette.Neutral, Palette.NeutralPressed,
                Binding.Call(menu, nameof(MainMenu.playersel), i + 1));
            card.CornerRadius = 28;
            UiKit.ImageChild(card.Owner, "Head", Color.Hex("#E8B896"), ImageShape.Circle, 0.5f, 0f, 0, 40, 90, 90);
            UiKit.ImageChild(card.Owner, "Shirt", Color.Hex(shirts[i]), ImageShape.Rounded, 0.5f, 0f, 0, 140, 150, 90, 40);
            UiKit.Label(card.Owner, "Name", names[i], 32, Palette.Text, 0.5f, 1f, 0, -30, 220, 44, TextAlign.Center, bold: true);
        }
        UiKit.SecondaryButton(screen, "BackButton", "BACK", 0f, 0f, 28, 104, 200, 64, Binding.Call(menu, nameof(MainMenu.BackFromPlayerSelection))).IsCancel = true;
        screen.SetActive(false);
        return screen;
    }

    static SceneObject BuildLevelSelection(SceneObject canvas, MainMenu menu, out SceneObject[] buttons)
    {
        var screen = Screen(canvas, "LevelSelection");
        UiKit.Label(screen, "Title", "SELECT LEVEL", 54, Palette.Taxi, 0.5f, 0f, 0, 104, 1000, 80, TextAlign.Center, bold: true);
        // Sized from the level list, so adding a level there adds a tile here. Index 0 holds level
        // 1.
        buttons = new SceneObject[ClassicLevels.All.Length];
        for (int i = 0; i < buttons.Length; i++)
        {
            // The total is passed along with the index so the grid can place a tile within the
            // whole set. Y grows downwards, so the -50 lifts the tiles.
            var at = LevelGrid.Centre(i, buttons.Length);
            float cx = at.X, cy = -50 + at.Y;
            var o = canvas.World.CreateObject("Level " + (i + 1), screen);
            // Child 0 is the lock overlay the menu hides on open levels.
            var lockOverlay = canvas.World.CreateObject("Lock", o);
            // The overlay stretches over the whole tile, so it must not be a raycast target, or it
            // would take the pointer from the button beneath it.
            lockOverlay.Add<Image>(im => { im.Stretch(); im.Color = Color.Hex("#12182640"); im.Shape = ImageShape.Rounded; im.CornerRadius = 24; im.RaycastTarget = false; });
            // A padlock badge in the top right corner: shackle ring and body.
            var badge = UiKit.Node(lockOverlay, "Padlock", 1f, 0f, -10, 10, 28, 34);
            UiKit.ImageChild(badge, "Shackle", Palette.Text, ImageShape.Ring, 0.5f, 0f, 0, 0, 20, 20);
            UiKit.ImageChild(badge, "Body", Palette.Text, ImageShape.Rounded, 0.5f, 1f, 0, 0, 28, 20, 5);
            var b = o.Add<Button>(btn =>
            {
                btn.At(0.5f, 0.5f, cx, cy, LevelGrid.Tile.X, LevelGrid.Tile.Y);
                btn.Normal = Palette.Taxi; btn.Hover = Color.Hex("#FFD768"); btn.Pressed = Palette.TaxiDark; btn.Disabled = Color.Hex("#5A6580");
                btn.CornerRadius = 24;
                // Each tile starts locked, with its overlay showing and its button inert, until
                // the menu opens it. The two states are separate and have to be changed together.
                btn.Interactable = false;
                // Passes the one-based level number, so buttons[0] sends 1. The loop shares one i
                // between iterations, so this relies on Add running the callback at once; run
                // after the loop, each button would send buttons.Length + 1.
                btn.OnClick.Add(Binding.Call(menu, nameof(MainMenu.Level_Selection), i + 1));
            });
            // Added after the lock overlay, so that the overlay keeps child index 0.
            UiKit.Label(o, "Number", (i + 1).ToString(CultureInfo.InvariantCulture), 64, Palette.Ink, 0.5f, 0.5f, 0, 0, 150, 150, TextAlign.Center, bold: true).Shadow = false;
            buttons[i] = o;
        }
        UiKit.SecondaryButton(screen, "BackButton", "BACK", 0f, 0f, 28, 104, 200, 64, Binding.Call(menu, nameof(MainMenu.BackToMainMenuBtn))).IsCancel = true;
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Returns the full-canvas screen and hands out the dialog inside it separately: the menu
    /// switches the outer object, while the typing controller holds the inner one.
    /// </summary>
    static SceneObject BuildMission(SceneObject canvas, MainMenu menu, AnimSceneController anim, out SceneObject missionPanel, out Text missionText)
    {
        var screen = Screen(canvas, "MissionStatement");
        const float w = 900, h = 420;
        var (dialog, panel) = UiKit.Dialog(screen, "MissionPanel", w, h);
        UiKit.Header(panel, "Header", "YOUR MISSION", Palette.Taxi, Palette.Ink, 560);
        // Starts empty because the typing controller supplies the text. Top-left alignment keeps
        // the words already typed in place as more arrive, where centring would shift them.
        missionText = UiKit.Label(panel, "MissionText", "", 34, Palette.Text, 0.5f, 0f, 0, 90, w - 100, 170, TextAlign.TopLeft, bold: true);
        UiKit.PrimaryButton(panel, "PlayButton", "PLAY", 0.5f, 1f, 0, -36, 280, 84, Binding.Call(menu, nameof(MainMenu.playfromMission))).IsDefault = true;
        missionPanel = dialog;
        screen.SetActive(false);
        return screen;
    }

    /// <summary>
    /// Parented to the canvas instead of the main screen, so the dialog can be shown whether or not
    /// that screen is active.
    /// </summary>
    static SceneObject BuildExit(SceneObject canvas, MainMenu menu)
    {
        const float w = 600, h = 330;
        var (dialog, panel) = UiKit.Dialog(canvas, "Exit", w, h);
        UiKit.Header(panel, "Header", "LEAVING?", Palette.Stop, Palette.Text, w);
        UiKit.Label(panel, "Text", "Do you really want to quit?", 30, Palette.Text, 0.5f, 0f, 0, 100, w - 60, 50, TextAlign.Center, bold: true);
        // Confirm stays in the game; quitting takes the pointer.
        var no = UiKit.SecondaryButton(panel, "NoButton", "NO", 0.5f, 1f, -130, -36, 220, 76, Binding.Call(menu, nameof(MainMenu.ExitNoBtn)));
        // Confirm and cancel both land on NO, so neither key can quit the game by itself.
        no.IsDefault = true;
        no.IsCancel = true;
        UiKit.Button(panel, "YesButton", "YES", 0.5f, 1f, 130, -36, 220, 76, Palette.Stop, Palette.StopHover, Palette.StopPressed,
            Binding.Call(menu, nameof(MainMenu.ExitYesBtn)));
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>
    /// Parented to the canvas like the exit dialog, so it does not depend on which screen is
    /// active. Its three 200-wide buttons sit at -215, 0 and 215, which leaves gaps of 15 and a
    /// total span of 630 inside the 700-wide panel.
    /// </summary>
    static SceneObject BuildUpdate(SceneObject canvas, MainMenu menu)
    {
        const float w = 700, h = 360;
        var (dialog, panel) = UiKit.Dialog(canvas, "UpdatePanel", w, h);
        UiKit.Header(panel, "Header", "NEW VERSION", Palette.Calm, Palette.Text, w);
        UiKit.Label(panel, "Text", "A newer version of Curbside is out.", 28, Palette.Text, 0.5f, 0f, 0, 96, w - 60, 44, TextAlign.Center, bold: true);
        UiKit.Label(panel, "Subtext", "Update now, play on and update later, or quit the game.", 22, Palette.Muted, 0.5f, 0f, 0, 146, w - 60, 32, TextAlign.Center);
        UiKit.SecondaryButton(panel, "NoUpdateButton", "QUIT", 0.5f, 1f, -215, -36, 200, 76, Binding.Call(menu, nameof(MainMenu.NoUpdate)));
        // Playing on is the choice that loses nothing, so menu confirm presses it.
        UiKit.SecondaryButton(panel, "LaterButton", "LATER", 0.5f, 1f, 0, -36, 200, 76, Binding.Call(menu, nameof(MainMenu.Later))).IsDefault = true;
        UiKit.PrimaryButton(panel, "UpdateButton", "UPDATE NOW", 0.5f, 1f, 215, -36, 200, 76, Binding.Call(menu, nameof(MainMenu.UpdateNow)));
        dialog.SetActive(false);
        return dialog;
    }
}
