/*
 * Builds the main menu scene in code: a 3D stage with the vehicles, one canvas of screens and
 * dialogs, and a second canvas for the loading screen and the video overlay. Build makes one
 * Menus_Script_Handler first and passes it to the builder methods, which bind buttons to its
 * methods by name and store in its fields the objects it has to show, hide or rewrite. The main
 * screen is left active, while level selection, the showroom and its stage, the about, settings
 * and quit dialogs and both overlays start inactive. Several builders depend on earlier ones
 * having filled a field or returned an array, and the handler joins the scene only after they have
 * all run.
 */
using System.Numerics;
using Curbside.Content.Levels;
using Curbside.Content.Ui;
using Curbside.Engine.Core;
using Curbside.Engine.Rendering;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.FrontEnd;
using Curbside.Game.LevelPlay;
using Curbside.Game.Replay;

namespace Curbside.Content;

/// <summary>
/// "Main Menu" (build position 2): the main screen, level selection with ten level buttons, the
/// showroom with its turning stage and four vehicles, the about-us and settings dialogs, the
/// loading overlay and the rewarded-video stand-in, all run by <see cref="Menus_Script_Handler"/>.
/// </summary>
public static class MainMenuScene
{
    public const string Name = "Main Menu";
    /// <summary>
    /// Taken from the classic menu's own constant, so the name handed to MenuSceneLink follows when
    /// that scene is renamed.
    /// </summary>
    public const string ClassicMenu = Classic.ClassicMenuScene.Name;

    /// <summary>The level-select screen's tiles: five a row, the rows centred on the screen.</summary>
    public static readonly TileGrid LevelGrid = new(5, new Vector2(196, 168), new Vector2(168, 148), Centred: true);

    static readonly Color TileColor = Color.Hex("#3A7BF2");
    static readonly Color TileHover = Color.Hex("#5790F5");
    static readonly Color TilePressed = Color.Hex("#2A5FC0");
    static readonly Color Clear = Color.Hex("#00000000");
    /// <summary>The dialogs' panel without its see-through: the screen behind does not show through the text.</summary>
    static readonly Color OpaquePanel = Palette.PanelOpaque;

    /// <summary>
    /// Assembles the scene in dependency order: the behaviours that buttons call, then the stage,
    /// then the screens, and the handler last. A new screen should be built before the handler is
    /// added at the end, and after whatever supplies the objects it uses.
    /// </summary>
    public static void Build(Scene scene)
    {
        // The splash scene's sound manager normally lives on; this copy serves runs started here
        // and removes itself when the first one exists.
        Level1Scene.BuildSoundManager(scene);
        // The fog has the horizon's colour, so the far floor fades into the sky's edge, and it is
        // complete at 90, before the draw distance of 120 cuts anything off. Straight ahead of the
        // camera the back wall is 27.5 units away (from z -11.5 to 16), just short of the fog's
        // start at 30.
        scene.World.Rendering = new RenderSettings
        {
            Sky = Color.Hex("#182238"),
            Horizon = Color.Hex("#2C3A58"),
            Ambient = new Color(0.5f, 0.52f, 0.6f),
            FogColor = Color.Hex("#2C3A58"),
            FogStart = 30,
            FogEnd = 90,
            DrawDistance = 120,
            SunDirection = Vector3.Normalize(new Vector3(-0.5f, -1f, 0.6f)),
        };

        // Created with new instead of Add, because the bindings below need a target while its
        // object references are still null. The builders fill those in one by one.
        var menu = new Menus_Script_Handler
        {
            enableHints_loadingScreen = true,
            usingAboutUs_Dialoug = true,
            aboutUs_text = FrontEndSettings.AboutText + "\n\nVersion " + scene.World.Platform.Version,
            privacyLink = FrontEndSettings.PrivacyPolicyUrl,
        };
        var menusObject = scene.CreateObject("Menus");
        // These links sit on the same object as the handler but are separate click targets: the
        // store buttons call the handler and then one of these methods.
        var links = menusObject.Add<StoreLinks>(l =>
        {
            l.listingPageUrl = FrontEndSettings.ListingPageUrl;
            l.developerPageUrl = FrontEndSettings.DeveloperPageUrl;
        });
        // The settings sliders are bound to this relay and not to the sound manager, because the
        // manager built above may remove itself and would leave the bindings pointing at a removed
        // object.
        var relay = menusObject.Add<SoundManagerRelay>();
        var classic = menusObject.Add<MenuSceneLink>(l => l.sceneName = ClassicMenu);
        // Gets the handler here, but its overlay and countdown text stay unset until
        // BuildVideoOverlay runs at the end of Build.
        var video = menusObject.Add<RewardedVideoStandIn>(v => v.menu = menu);

        var camera = scene.CreateObject("Main Camera");
        // The camera stands on the negative z side, 3.4 up, and aims at a point 1.3 above the
        // turntable's centre. That is a drop of 2.1 over 11.5 units, or a downward tilt of about
        // 10 degrees.
        camera.Transform.Position = new Vector3(0, 3.4f, -11.5f);
        camera.Transform.LookAt(new Vector3(0, 1.3f, 0));
        camera.Add<Camera>(c => c.FieldOfView = 40);

        // The stage comes before the screens because the showroom's caption needs the finished
        // vehicle array. The handler and the caption share this one array, so both index the same
        // objects.
        var (stage, cars) = BuildStage(scene);
        menu.carSelectionObj = stage;
        menu.cars = cars;

        var canvas = UiKit.Canvas(scene, "Canvas", 0);
        BuildMainScreen(canvas, menu, links, classic);
        BuildLevelSelection(canvas, menu, video);
        BuildShowroomScreen(canvas, menu, video, cars);
        BuildCoinBalance(canvas, menu);
        BuildAboutDialog(canvas, menu);
        BuildSettingsDialog(canvas, menu, relay);
        BuildQuitDialog(canvas, menu);
        Menu.ControlsPanel.Build(canvas, menu);
        // Must follow BuildLevelSelection, which fills menu.level; before that the field has no
        // tiles to pass on.
        Menu.LevelTileRecords.Build(menu.level);
        Menu.LevelTileReplays.Build(menu.level);
        Menu.NoticePanel.Build(scene);

        // The loading screen and the video overlay have a canvas of their own, so switching the
        // menu's screens on the first canvas does not touch them.
        var overlay = UiKit.Canvas(scene, "Overlay", 10);
        menu.loadingScreenObject = BuildLoadingOverlay(overlay);
        BuildVideoOverlay(overlay, video);

        // Added last so that the handler enters the scene with its screens, labels and buttons
        // already assigned. Adding it earlier would attach it with references still null.
        menusObject.AddBehaviour(menu);
    }

    // ---- the showroom's stage ------------------------------------------------------------------

    static (SceneObject stage, SceneObject[] cars) BuildStage(Scene scene)
    {
        // The floor, wall, light band and glow ring hang directly from the stage and stand still,
        // while the platform and vehicles hang from the turntable and turn with it. Hiding the
        // stage object hides them all together.
        var stage = scene.CreateObject("Showroom");
        Mesh(stage, "Floor", MeshKind.Plane, Color.Hex("#4A5674"), new Vector3(0, 0, 0), new Vector3(120, 1, 120));
        Mesh(stage, "Back Wall", MeshKind.Box, Color.Hex("#2A3552"), new Vector3(0, 6, 16), new Vector3(80, 12, 0.5f));
        // Sits flush on the wall: the wall's front face is at z 16 - 0.25 = 15.75, and this band,
        // 0.1 deep around 15.7, ends exactly there. Moving the wall means moving the band too.
        Mesh(stage, "Light Band Low", MeshKind.Box, Color.Hex("#3A7BF2"), new Vector3(0, 0.5f, 15.7f), new Vector3(80, 0.12f, 0.1f), emissive: 0.9f);
        // A little wider than the platform (8.9 against 8.6), so a thin glowing rim shows around
        // its foot.
        Mesh(stage, "Glow Ring", MeshKind.Cylinder, Palette.Taxi, new Vector3(0, 0.04f, 0), new Vector3(8.9f, 0.08f, 8.9f), emissive: 0.6f);

        var turntable = scene.World.CreateObject("Turntable", stage);
        // At 22 degrees per second a full turn takes a little over 16 seconds.
        turntable.Add<TurningStage>(t => t.degreesPerSecond = 22f);
        // The vehicles' noses point at the camera, three quarters on, when the showroom opens.
        turntable.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI - 0.7f);
        // The heights stack up: the platform, 0.3 high around 0.15, ends at 0.3, and its top, 0.02
        // high around 0.31, ends at 0.32. The vehicles below are placed at that same 0.32, so a
        // change in thickness has to be carried through all three.
        Mesh(turntable, "Platform", MeshKind.Cylinder, Color.Hex("#5A6378"), new Vector3(0, 0.15f, 0), new Vector3(8.6f, 0.3f, 8.6f));
        Mesh(turntable, "Platform Top", MeshKind.Cylinder, Color.Hex("#8A93A6"), new Vector3(0, 0.31f, 0), new Vector3(8.0f, 0.02f, 8.0f));

        // The array has one entry per name in ShowroomVehicles.Names, in the same order, so one
        // index finds both a vehicle and its name. The handler and the showroom's caption both
        // rely on that match.
        var cars = new SceneObject[ShowroomVehicles.Names.Length];
        for (int i = 0; i < cars.Length; i++)
        {
            var car = ShowroomVehicles.Build(turntable, i);
            car.Transform.LocalPosition = new Vector3(0, 0.32f, 0);
            // All vehicles share the same spot on the turntable, so they start hidden; two active
            // at once would stand inside each other.
            car.SetActive(false);
            cars[i] = car;
        }
        // The stage is a scene object and not a child of the showroom screen, so showing that
        // screen does not show the stage. The handler receives it separately as carSelectionObj.
        stage.SetActive(false);
        return (stage, cars);
    }

    /// <summary>
    /// Position and scale are local to the parent, so a part given the turntable as its parent
    /// rotates with it. Parts without an emissive value get 0.
    /// </summary>
    static void Mesh(SceneObject parent, string name, MeshKind mesh, Color color, Vector3 position, Vector3 scale, float emissive = 0)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Transform.LocalPosition = position;
        o.Transform.LocalScale = scale;
        o.Add<MeshRenderer>(m => { m.Mesh = mesh; m.Color = color; m.Emissive = emissive; });
    }

    // ---- main screen ---------------------------------------------------------------------------

    static void BuildMainScreen(SceneObject canvas, Menus_Script_Handler menu, StoreLinks links, MenuSceneLink classic)
    {
        // Unlike the level selection and showroom screens, this one is not deactivated at the end
        // of its builder, so it is the screen the scene opens on.
        var screen = UiKit.Stretch(canvas, "main_menu_screen");
        UiKit.Backdrop(screen, "Background", Palette.Ink);
        BuildSkyline(screen);
        UiKit.Checker(screen, "Checker", 0.5f, 0f, 0, 0, 66, 20);
        UiKit.Label(screen, "Title", "CURBSIDE", 112, Palette.Taxi, 0.5f, 0.5f, 0, -200, 1000, 130, TextAlign.Center, bold: true);
        UiKit.Label(screen, "Subtitle", "AIRPORT TAXI SERVICE", 30, Palette.Text, 0.5f, 0.5f, 0, -112, 1000, 44, TextAlign.Center, bold: true);

        // Naming the target through nameof lets the compiler catch a renamed handler method, which
        // a plain string would not.
        var play = UiKit.Button(screen, "PlayButton", "PLAY", 0.5f, 0.5f, 0, 0, 380, 112, Palette.Go, Palette.GoHover, Palette.GoPressed,
            Binding.Call(menu, nameof(Menus_Script_Handler.playButton)), 48);
        play.CornerRadius = 30;
        play.IsDefault = true;
        UiKit.Icon(play.Owner, "Icon", UiIcon.Play, Palette.Text, 0f, 0.5f, 40, 0, 48);
        // The handler's button fields take the owning object, not the Button behaviour, so that
        // the whole control, icon included, can be switched off.
        menu.PlayButton = play.Owner;

        var classicButton = UiKit.Button(screen, "ClassicButton", "CLASSIC MODE", 0.5f, 0.5f, 0, 110, 320, 70, Palette.Taxi, Color.Hex("#FFD466"), Palette.TaxiDark,
            Binding.Call(classic, nameof(MenuSceneLink.Open)), 24);
        // Relies on UiKit.Button putting its caption in child 0 with a Text on it; a child
        // inserted before it would make this lookup fail or recolour the wrong object. The caption
        // is turned dark and loses its shadow to read on the yellow button.
        classicButton.Owner.GetChild(0).GetBehaviour<Text>()!.Color = Palette.Ink;
        classicButton.Owner.GetChild(0).GetBehaviour<Text>()!.Shadow = false;

        // The five places are 230 apart, from -460 to 460, and the buttons 214 wide, which leaves
        // gaps of 16. The outer edges lie at 460 + 107 = 567 from the middle, just inside half the
        // row's width of 570, so a sixth place needs a new spacing.
        var row = UiKit.Node(screen, "Buttons", 0.5f, 1f, 0, -44, 1140, 72);
        var settings = RowButton(row, "SettingsButton", "SETTINGS", UiIcon.Gear, -460, Binding.Call(menu, nameof(Menus_Script_Handler.settingsDialoug), true));
        var about = RowButton(row, "AboutButton", "ABOUT US", UiIcon.Person, -230, Binding.Call(menu, nameof(Menus_Script_Handler.aboutUsDialoug), true));
        menu.aboutUsButton = about.Owner;
        // Takes the about button's place when the about-us dialog is not in use.
        var moreGames = RowButton(row, "noAbout_US_MoreApps", "MORE GAMES", UiIcon.Star, -230, Binding.Call(menu, nameof(Menus_Script_Handler.moreAppsButton)));
        // A second binding on the same click: the handler's moreAppsButton is called, and
        // StoreLinks opens the page. Removing either one drops half of what the click does.
        moreGames.OnClick.Add(Binding.Call(links, nameof(StoreLinks.OpenDeveloperPage)));
        // Shares the position of the about button at x -230, so the handler is given both objects
        // and only one of them should be active at a time.
        menu.noAbout_US_MoreApps = moreGames.Owner;
        var rate = RowButton(row, "RateButton", "RATE US", UiIcon.Heart, 0, Binding.Call(menu, nameof(Menus_Script_Handler.rateUSButton)));
        rate.OnClick.Add(Binding.Call(links, nameof(StoreLinks.OpenListingPage)));
        var more = RowButton(row, "MoreAppsButton", "MORE APPS", UiIcon.Star, 230, Binding.Call(menu, nameof(Menus_Script_Handler.moreAppsButton)));
        more.OnClick.Add(Binding.Call(links, nameof(StoreLinks.OpenDeveloperPage)));
        RowButton(row, "PrivacyButton", "PRIVACY", UiIcon.Check, 460, Binding.Call(menu, nameof(Menus_Script_Handler.privacyPolicy)));
        _ = settings;
        // On the desktop the game is left from here, after a question.
        var quit = UiKit.Button(screen, "QuitButton", "", 0f, 0f, 28, 56, 170, 64, Palette.Neutral, Palette.NeutralHover, Palette.NeutralPressed,
            Binding.Call(menu, nameof(Menus_Script_Handler.quitDialoug), true));
        UiKit.Icon(quit.Owner, "Icon", UiIcon.Cross, Palette.Stop, 0f, 0.5f, 16, 0, 28);
        UiKit.Label(quit.Owner, "Label", "QUIT", 22, Palette.Text, 1f, 0.5f, -18, 0, 100, 64, TextAlign.Center, bold: true);
        menu.main_menu_screen = screen;
    }

    /// <summary>
    /// The icon and the caption are separate children, so the text is centred in the space right of
    /// the icon and not across the whole button. The icon covers 18 to 48 from the left, and the
    /// caption starts at 214 - 14 - 150 = 50.
    /// </summary>
    static Button RowButton(SceneObject row, string name, string label, UiIcon icon, float x, Binding onClick)
    {
        var b = UiKit.Button(row, name, "", 0.5f, 0.5f, x, 0, 214, 68, Palette.Neutral, Palette.NeutralHover, Palette.NeutralPressed, onClick);
        UiKit.Icon(b.Owner, "Icon", icon, Palette.Taxi, 0f, 0.5f, 18, 0, 30);
        UiKit.Label(b.Owner, "Label", label, 20, Palette.Text, 1f, 0.5f, -14, 0, 150, 68, TextAlign.Center, bold: true);
        return b;
    }

    /// <summary>A row of city blocks and a road along the bottom of the main screen.</summary>
    static void BuildSkyline(SceneObject screen)
    {
        // Raised by 96 while the road drawn below it is 100 high, so the two overlap by 4 units
        // and no gap shows between the houses and the road.
        var city = UiKit.Node(screen, "Skyline", 0.5f, 1f, 0, -96, 1280, 260);
        float[] heights = { 120, 190, 150, 230, 100, 170, 210, 130, 250, 160, 110, 200, 140, 180, 120, 220 };
        for (int i = 0; i < heights.Length; i++)
        {
            // Sixteen blocks at a pitch of 80 fill the 1280 units exactly, and 72 wide blocks
            // offset by 4 leave 8 between neighbours. Adding a height to the list makes the row
            // wider than its node.
            var block = UiKit.ImageChild(city, "Block " + i, i % 3 == 0 ? Color.Hex("#1E2A44") : Color.Hex("#18223A"), ImageShape.Rounded,
                0f, 1f, i * 80 + 4, 0, 72, heights[i], 6);
            // One window per full 40 units of height, so none rises above the roof. A block of 250
            // gets 6; the last starts at 18 + 5 * 40 = 218 and ends at 232. The (i + w) % 3 test
            // shifts the yellow windows by one floor from block to block, which gives a diagonal
            // pattern.
            for (int w = 0; w < (int)(heights[i] / 40); w++)
                UiKit.ImageChild(block.Owner, "Window " + w, (i + w) % 3 == 0 ? Palette.Taxi with { A = 0x55 / 255f } : Color.Hex("#FFFFFF14"), ImageShape.Rectangle,
                    0.5f, 1f, 0, -18 - w * 40, 40, 14, 0);
        }
        var road = UiKit.ImageChild(screen, "Road", Color.Hex("#2A2F3A"), ImageShape.Rectangle, 0.5f, 1f, 0, 0, 1280, 100, 0);
        for (int i = 0; i < 16; i++)
            UiKit.ImageChild(road.Owner, "Lane " + i, Color.Hex("#F2F2F255"), ImageShape.Rectangle, 0f, 0f, i * 84 + 10, 8, 44, 6, 0);
    }

    // ---- level selection -----------------------------------------------------------------------

    static void BuildLevelSelection(SceneObject canvas, Menus_Script_Handler menu, RewardedVideoStandIn video)
    {
        // Builds the level tiles, the tip, the bottom row and the locked-vehicle dialog under one
        // object, so deactivating that object at the end hides them together.
        var screen = UiKit.Stretch(canvas, "level_selection");
        UiKit.Backdrop(screen, "Background", Palette.Ink);
        UiKit.Checker(screen, "Checker", 0.5f, 0f, 0, 0, 66, 20);
        TitlePill(screen, "SELECT LEVEL");

        var tip = screen.World.CreateObject("Objective", screen);
        UiKit.Image(tip, Palette.Panel, ImageShape.Rounded, 22, 0.5f, 0f, 0, 150, 840, 64, blocks: true);
        UiKit.Icon(tip, "Icon", UiIcon.Star, Palette.Taxi, 0f, 0.5f, 22, 0, 32);
        UiKit.Label(tip, "Text", "Finish a level to open the next one. Change your vehicle in the showroom.", 21, Palette.Text, 0f, 0.5f, 70, 0, 680, 60, TextAlign.Left);
        var close = UiKit.Button(tip, "CloseButton", "", 1f, 0.5f, -12, 0, 44, 44, Palette.Neutral, Palette.NeutralHover, Palette.NeutralPressed,
            Binding.Call(menu, nameof(Menus_Script_Handler.close_objective)));
        // Half of the 44 unit side, which makes the button a circle. Change it together with the
        // size.
        close.CornerRadius = 22;
        UiKit.Icon(close.Owner, "Icon", UiIcon.Cross, Palette.Text, 0.5f, 0.5f, 0, 0, 22);
        // Kept so that close_objective, which the cross calls, has the whole tip to work on.
        menu.Objective = tip;

        // With ten levels the grid has two rows of five. A pitch of 196 by 168 with tiles of 168
        // by 148 spans 4 * 196 + 168 = 952 by 168 + 148 = 316, which fits this 1000 by 340 node.
        var grid = UiKit.Node(screen, "Levels", 0.5f, 0.5f, 0, 60, 1000, 340);
        // The array counts from 0 and the levels from 1: buttons[0] is level 1, and its click
        // passes 1 to PlayLevel. Code that goes from a level number to its tile has to subtract
        // one.
        var buttons = new SceneObject[LevelTable.Count];
        for (int i = 0; i < buttons.Length; i++)
        {
            var at = LevelGrid.Centre(i, buttons.Length);
            buttons[i] = LevelTile(grid, i + 1, at.X, at.Y, menu);
        }
        // Build hands this array to the tile record and replay builders afterwards, so it has to
        // be assigned here, complete and in level order.
        menu.level = buttons;

        var back = UiKit.Button(screen, "BackButton", "", 0f, 1f, 40, -36, 200, 76, Palette.Neutral, Palette.NeutralHover, Palette.NeutralPressed,
            Binding.Call(menu, nameof(Menus_Script_Handler.backButton)));
        back.IsCancel = true;
        UiKit.Icon(back.Owner, "Icon", UiIcon.Left, Palette.Text, 0f, 0.5f, 22, 0, 30);
        UiKit.Label(back.Owner, "Label", "BACK", 24, Palette.Text, 1f, 0.5f, -20, 0, 120, 76, TextAlign.Center, bold: true);

        // The handler keeps this button's object, while the showroom's video button is not stored,
        // so only this one can be shown or hidden through rewardedVideoBtn.
        menu.rewardedVideoBtn = VideoButton(screen, "rewardedVideoBtn", "WATCH: +1 LEVEL", menu, video, 0.5f, 0);

        var showroom = UiKit.Button(screen, "ShowroomButton", "", 1f, 1f, -40, -36, 260, 76, Palette.Taxi, Color.Hex("#FFD466"), Palette.TaxiDark,
            Binding.Call(menu, nameof(Menus_Script_Handler.carSelection), true));
        UiKit.Icon(showroom.Owner, "Icon", UiIcon.Car, Palette.Ink, 0f, 0.5f, 22, 0, 30);
        var label = UiKit.Label(showroom.Owner, "Label", "SHOWROOM", 24, Palette.Ink, 1f, 0.5f, -20, 0, 180, 76, TextAlign.Center, bold: true);
        label.Shadow = false;

        // The vehicle the levels start with, at the top left.
        var onShow = screen.World.CreateObject("VehicleOnShow", screen);
        UiKit.Image(onShow, Color.Hex("#26304A"), ImageShape.Rounded, 30, 0f, 0f, 28, 56, 300, 64);
        UiKit.Icon(onShow, "Icon", UiIcon.Car, Palette.Taxi, 0f, 0.5f, 18, 0, 34);
        // Starts with the first vehicle's name; the handler gets the label and the list of names
        // so that it can write another one.
        menu.vehicleOnShowText = UiKit.Label(onShow, "Text", ShowroomVehicles.Names[0], 22, Palette.Text, 0f, 0.5f, 64, 0, 226, 60, TextAlign.Left, bold: true);
        // A copy, so that a write to the handler's array cannot change the shared list the stage
        // and the labels are built from.
        menu.carNames = (string[])ShowroomVehicles.Names.Clone();

        const float nw = 640, nh = 300;
        // Dialog returns two objects: content goes on the panel, while the outer object is the one
        // to switch on and off. As a child of the level selection screen, this dialog can only be
        // seen while that screen is active.
        var (notice, panel) = UiKit.Dialog(screen, "VehicleNotOwned", nw, nh);
        panel.GetBehaviour<Image>()!.Color = OpaquePanel;
        UiKit.Header(panel, "Header", "VEHICLE LOCKED", Palette.Stop, Palette.Text, nw);
        // Created without text because the message belongs to the handler, which receives the
        // label here.
        menu.vehicleNotOwnedText = UiKit.Label(panel, "Text", "", 24, Palette.Text, 0.5f, 0f, 0, 70, nw - 80, 110, TextAlign.Center, bold: true);
        UiKit.SecondaryButton(panel, "CloseButton", "CLOSE", 0.5f, 1f, -125, -30, 220, 76, Binding.Call(menu, nameof(Menus_Script_Handler.closeVehicleNotOwned))).IsCancel = true;
        UiKit.PrimaryButton(panel, "ShowroomButton", "SHOWROOM", 0.5f, 1f, 125, -30, 220, 76, Binding.Call(menu, nameof(Menus_Script_Handler.carSelection), true)).IsDefault = true;
        notice.SetActive(false);
        menu.vehicleNotOwned = notice;

        screen.SetActive(false);
        menu.level_selection = screen;
    }

    /// <summary>
    /// One level button: its number is drawn by the button's own object, so the lock overlay (child 0)
    /// covers it while the level is locked. Every button starts locked.
    /// </summary>
    static SceneObject LevelTile(SceneObject grid, int number, float x, float y, Menus_Script_Handler menu)
    {
        var o = grid.World.CreateObject("LevelButton" + number, grid);
        // Starts not interactable as well as covered by the lock, so unlocking a tile takes both
        // steps: making the button interactable and hiding child 0. Doing just one leaves an
        // open-looking tile that ignores clicks, or a covered one that accepts them.
        var button = o.Add<Button>(b =>
        {
            b.At(0.5f, 0.5f, x, y, LevelGrid.Tile.X, LevelGrid.Tile.Y);
            b.Normal = TileColor; b.Hover = TileHover; b.Pressed = TilePressed; b.Disabled = Color.Hex("#3B465E");
            b.CornerRadius = 24;
            b.Interactable = false;
            b.OnClick.Add(Binding.Call(menu, nameof(Menus_Script_Handler.PlayLevel), number));
        });
        o.Add<Text>(t =>
        {
            // Text and button sit on the same object, so both are placed relative to the grid and
            // the text has to repeat x and y; 0, 0 would put the number in the middle of the grid.
            // The 168 by 110 box, raised by 10, keeps the number above the caption.
            t.At(0.5f, 0.5f, x, y - 10, 168, 110);
            t.Value = number.ToString(System.Globalization.CultureInfo.InvariantCulture);
            t.FontSize = 64; t.Bold = true; t.Color = Palette.Text;
        });
        // Has to be created before any other child so that it becomes child 0, which is where the
        // lock is looked up. Its 168 by 148 and radius 24 repeat the tile's own size and corners,
        // so they must change together with LevelGrid.
        var lockOverlay = UiKit.ImageChild(o, "Lock", Color.Hex("#252E44"), ImageShape.Rounded, 0.5f, 0.5f, 0, 0, 168, 148, 24);
        UiKit.Icon(lockOverlay.Owner, "Icon", UiIcon.Lock, Palette.Muted, 0.5f, 0.5f, 0, -10, 60);
        // A child of the tile and not of the lock, so hiding the lock leaves the caption in place.
        UiKit.Label(o, "Caption", "LEVEL " + number, 16, Palette.Text, 0.5f, 1f, 0, -12, 168, 24, TextAlign.Center, bold: true);
        _ = button;
        return o;
    }

    static SceneObject VideoButton(SceneObject screen, string name, string text, Menus_Script_Handler menu, RewardedVideoStandIn video, float ax, float x)
    {
        // Both video buttons are made here with the same two bindings, and neither passes an
        // argument. The promised reward is therefore only in the label text; a click does not say
        // whether a level or coins were offered.
        var b = UiKit.Button(screen, name, "", ax, 1f, x, -36, 320, 76, Palette.Calm, Color.Hex("#5790F5"), Color.Hex("#2A5FC0"),
            Binding.Call(menu, nameof(Menus_Script_Handler.showRewardedVideo)));
        b.OnClick.Add(Binding.Call(video, nameof(RewardedVideoStandIn.Play)));
        UiKit.Icon(b.Owner, "Icon", UiIcon.Play, Palette.Text, 0f, 0.5f, 22, 0, 32);
        UiKit.Label(b.Owner, "Label", text, 22, Palette.Text, 1f, 0.5f, -18, 0, 250, 76, TextAlign.Center, bold: true);
        return b.Owner;
    }

    /// <summary>
    /// The radius of 36 is half the height of 72, which gives the pill its round ends.
    /// </summary>
    static void TitlePill(SceneObject screen, string title)
    {
        var pill = screen.World.CreateObject("Title", screen);
        UiKit.Image(pill, Palette.Taxi, ImageShape.Rounded, 36, 0.5f, 0f, 0, 56, 460, 72);
        var t = UiKit.Label(pill, "Text", title, 36, Palette.Ink, 0.5f, 0.5f, 0, 0, 460, 72, TextAlign.Center, bold: true);
        t.Shadow = false;
    }

    // ---- showroom ------------------------------------------------------------------------------

    static void BuildShowroomScreen(SceneObject canvas, Menus_Script_Handler menu, RewardedVideoStandIn video, SceneObject[] cars)
    {
        // Has no backdrop, unlike the other screens, because the turning stage must stay visible
        // behind it.
        var screen = UiKit.Stretch(canvas, "carSelectionScreen");
        TitlePill(screen, "SHOWROOM");
        UiKit.ImageChild(screen, "VehicleNamePill", Palette.Pill, ImageShape.Rounded, 0.5f, 0f, 0, 142, 340, 48, 24);
        var caption = UiKit.Label(screen, "VehicleName", ShowroomVehicles.Names[0], 28, Palette.Text, 0.5f, 0f, 0, 142, 340, 48, TextAlign.Center, bold: true);
        // Takes the vehicle array and a copy of the names, which match by index, so the caption
        // can find the name that belongs to a vehicle.
        screen.Add<ShowroomCaption>(c => { c.cars = cars; c.names = (string[])ShowroomVehicles.Names.Clone(); c.caption = caption; });
        UiKit.ImageChild(screen, "OwnershipPill", Palette.Pill, ImageShape.Rounded, 0.5f, 0f, 0, 196, 340, 36, 18);
        menu.ownershipText = UiKit.Label(screen, "Ownership", "", 20, Palette.Text, 0.5f, 0f, 0, 196, 340, 36, TextAlign.Center, bold: true);

        // The arrows' objects go to the handler, along with their bindings, so it can hide an
        // arrow as well as react to it.
        menu.previousCarBtn = Arrow(screen, "previousCarBtn", UiIcon.Left, 0f, 50, Binding.Call(menu, nameof(Menus_Script_Handler.previousCar)));
        menu.nextCarBtn = Arrow(screen, "nextCarBtn", UiIcon.Right, 1f, -50, Binding.Call(menu, nameof(Menus_Script_Handler.nextCar)));

        // The lock icon: the lock (child 0), the price label (child 1) and the buy button.
        var locked = screen.World.CreateObject("lockedIcon", screen);
        // In the bottom row between BACK and the video button, below the car.
        UiKit.Image(locked, Palette.Panel, ImageShape.Rounded, 30, 0.5f, 1f, 0, -30, 540, 88, blocks: true);
        // Created first so that it is child 0; the panel's image sits on the parent itself and
        // takes no child place.
        var badge = UiKit.ImageChild(locked, "Lock", Palette.Stop, ImageShape.Circle, 0f, 0.5f, 16, 0, 64, 64);
        UiKit.Icon(badge.Owner, "Icon", UiIcon.Lock, Palette.Text, 0.5f, 0.5f, 0, 0, 36);
        // Has to stay the second child created, since the price is found as child 1. Put any new
        // decoration after the buy button, or the price would be written to the wrong object.
        UiKit.Label(locked, "Price", "1000 coins", 32, Palette.Taxi, 0f, 0.5f, 96, 0, 240, 60, TextAlign.Left, bold: true);
        UiKit.PrimaryButton(locked, "BuyButton", "BUY", 1f, 0.5f, -16, 0, 170, 66, Binding.Call(menu, nameof(Menus_Script_Handler.buyingCar)));
        locked.SetActive(false);
        menu.lockedIcon = locked;
        // On a plate of its own so that it reads over the turning stage.
        var missingObject = screen.World.CreateObject("CoinsMissing", screen);
        UiKit.Image(missingObject, Palette.Panel, ImageShape.Rounded, 22, 0.5f, 1f, 0, -128, 560, 48);
        // The text shares its object with the plate and repeats the plate's position and size, so
        // the two must be moved together. It starts at 128 from the bottom, 10 above the locked
        // panel, which ends at 30 + 88 = 118.
        var missing = missingObject.Add<Text>(t =>
        {
            t.At(0.5f, 1f, 0, -128, 560, 48);
            t.FontSize = 24; t.Bold = true; t.Color = Palette.Taxi;
        });
        // Deactivates the whole object, so the plate disappears with the text. The handler gets
        // only the Text and has to go through its owner to show both.
        missingObject.SetActive(false);
        menu.coinsMissingText = missing;

        var back = UiKit.Button(screen, "BackButton", "", 0f, 1f, 40, -36, 200, 76, Palette.Neutral, Palette.NeutralHover, Palette.NeutralPressed,
            Binding.Call(menu, nameof(Menus_Script_Handler.carSelection), false));
        back.IsCancel = true;
        UiKit.Icon(back.Owner, "Icon", UiIcon.Left, Palette.Text, 0f, 0.5f, 22, 0, 30);
        UiKit.Label(back.Owner, "Label", "BACK", 24, Palette.Text, 1f, 0.5f, -20, 0, 120, 76, TextAlign.Center, bold: true);

        // On a canvas 1280 wide this button begins at 1280 - 40 - 320 = 920, and the centred
        // locked panel ends at 640 + 270 = 910, so widening either one by much makes them collide.
        VideoButton(screen, "RewardedVideoCoinsBtn", "WATCH: +250 COINS", menu, video, 1f, -40);

        screen.SetActive(false);
        menu.carSelectionScreen = screen;
    }

    /// <summary>
    /// The radius of 52 is half of 104, so the button is round. The caller gives the screen side as
    /// ax, 0 for left and 1 for right, and an x that points inwards from it.
    /// </summary>
    static SceneObject Arrow(SceneObject screen, string name, UiIcon icon, float ax, float x, Binding onClick)
    {
        var b = UiKit.Button(screen, name, "", ax, 0.5f, x, -10, 104, 104, Palette.Pill, Palette.Neutral, Palette.NeutralPressed, onClick);
        b.CornerRadius = 52;
        UiKit.Icon(b.Owner, "Icon", icon, Palette.Taxi, 0.5f, 0.5f, 0, 0, 56);
        return b.Owner;
    }

    /// <summary>
    /// A child of the canvas and not of a screen, so the balance stays up while the handler
    /// switches between screens.
    /// </summary>
    static void BuildCoinBalance(SceneObject canvas, Menus_Script_Handler menu)
    {
        var pill = canvas.World.CreateObject("CoinBalance", canvas);
        UiKit.Image(pill, Color.Hex("#26304A"), ImageShape.Rounded, 30, 1f, 0f, -28, 56, 230, 64);
        UiKit.CoinIcon(pill, "CoinIcon", 0f, 0.5f, 14, 0, 44);
        menu.Coins = UiKit.Label(pill, "Coins", "0", 32, Palette.Text, 0f, 0.5f, 72, 0, 150, 56, TextAlign.Left, bold: true);
    }

    // ---- dialogs -------------------------------------------------------------------------------

    static void BuildAboutDialog(SceneObject canvas, Menus_Script_Handler menu)
    {
        // Centred and opaque, and short enough to stay clear of the main screen's bottom row.
        const float w = 820, h = 460;
        var (dialog, panel) = UiKit.Dialog(canvas, "aboutUs_Dialoug", w, h);
        panel.GetBehaviour<Image>()!.Color = OpaquePanel;
        UiKit.Header(panel, "Header", "ABOUT US", Palette.Taxi, Palette.Ink, w);
        // The long text is not set here: it travels in aboutUs_text, and this label is where the
        // handler can put it.
        menu.aboutUs_Text_UI = UiKit.Label(panel, "Text", "About Curbside", 24, Palette.Text, 0.5f, 0f, 0, 72, w - 100, 260, TextAlign.Center);
        var close = UiKit.PrimaryButton(panel, "CloseButton", "CLOSE", 0.5f, 1f, 0, -34, 240, 76, Binding.Call(menu, nameof(Menus_Script_Handler.aboutUsDialoug), false));
        close.IsDefault = true;
        close.IsCancel = true;
        // The licences dialog is built while this argument is evaluated, so it already exists on
        // the canvas when the button that opens it is created.
        UiKit.SecondaryButton(panel, "LicencesButton", "LICENCES", 0f, 1f, 36, -40, 180, 64, Binding.Call(Menu.LicencesDialog.Build(canvas), nameof(LicencesView.Open)));
        AddReportButton(panel, w);
        dialog.SetActive(false);
        menu.aboutUs_Dialoug = dialog;
    }

    /// <summary>The about dialog's REPORT button (a bug report archive) and the line that says where it went.</summary>
    static void AddReportButton(SceneObject panel, float w)
    {
        // The reporter lives on the panel and gets its result label before the button is bound, so
        // a click finds somewhere to write its answer. The label sits 122 above the bottom edge,
        // clear of the button row, whose tallest button ends at 34 + 76 = 110.
        var reporter = panel.Add<BugReportButton>();
        reporter.Result = UiKit.Label(panel, "ReportResult", "", 18, Palette.Muted, 0.5f, 1f, 0, -122, w - 60, 30, TextAlign.Center);
        UiKit.SecondaryButton(panel, "ReportButton", "REPORT", 1f, 1f, -36, -42, 160, 60, Binding.Call(reporter, nameof(BugReportButton.writeReport)));
    }

    /// <summary>The settings dialog's switch for the best run's ghost.</summary>
    static void AddGhostToggle(SceneObject panel)
    {
        var setting = panel.Add<GhostSetting>();
        var button = UiKit.SecondaryButton(panel, "GhostButton", "GHOST: ON", 1f, 0f, -24, 50, 180, 34, Binding.Call(setting, nameof(GhostSetting.toggleGhost)));
        // Takes the caption from child 0 of the button, so the setting can rewrite it when the
        // ghost is toggled. This depends on UiKit.SecondaryButton creating its caption first.
        setting.Label = button.Owner.GetChild(0).GetBehaviour<Text>();
    }

    static void BuildSettingsDialog(SceneObject canvas, Menus_Script_Handler menu, SoundManagerRelay relay)
    {
        const float w = 780, h = 460;
        var (dialog, panel) = UiKit.Dialog(canvas, "settings_Dialoug", w, h);
        panel.GetBehaviour<Image>()!.Color = OpaquePanel;
        UiKit.Header(panel, "Header", "SETTINGS", Palette.Calm, Palette.Text, w);

        UiKit.Label(panel, "GraphicsLabel", "GRAPHICS", 20, Palette.Muted, 0.5f, 0f, 0, 56, w - 100, 30, TextAlign.Center, bold: true);
        // The fields hold the check marks and not the buttons, so the handler shows the current
        // choice by activating one mark and hiding the other two. The choices run from 1 to 3, not
        // from 0.
        menu.lowCheck = QualityButton(panel, "LowButton", "LOW", -230, 1, menu);
        menu.mediumCheck = QualityButton(panel, "MediumButton", "MEDIUM", 0, 2, menu);
        menu.highCheck = QualityButton(panel, "HighButton", "HIGH", 230, 3, menu);
        // The engine starts at its medium level, so the scene shows that choice checked.
        menu.lowCheck.SetActive(false);
        menu.highCheck.SetActive(false);

        // Both sliders call the relay when they change, while the handler keeps the sliders
        // themselves so that it can set their positions.
        menu.volumeSilder_ref = VolumeSlider(panel, "EffectsSlider", "EFFECTS", UiIcon.Sound, 196, 0.8f, Binding.Call(relay, nameof(SoundManagerRelay.changeVolume)));
        menu.musicSilder_ref = VolumeSlider(panel, "MusicSlider", "MUSIC", UiIcon.Sound, 266, 0.55f, Binding.Call(relay, nameof(SoundManagerRelay.changeMusic_Vol)));

        var close = UiKit.PrimaryButton(panel, "CloseButton", "CLOSE", 0.5f, 1f, 125, -30, 220, 76, Binding.Call(menu, nameof(Menus_Script_Handler.settingsDialoug), false));
        close.IsDefault = true;
        close.IsCancel = true;
        AddGhostToggle(panel);
        dialog.SetActive(false);
        menu.settings_Dialoug = dialog;
    }

    /// <summary>"Do you really want to quit?": NO (the default, and the way back) stays, YES leaves the game.</summary>
    static void BuildQuitDialog(SceneObject canvas, Menus_Script_Handler menu)
    {
        const float w = 600, h = 330;
        var (dialog, panel) = UiKit.Dialog(canvas, "quit_Dialoug", w, h);
        panel.GetBehaviour<Image>()!.Color = OpaquePanel;
        UiKit.Header(panel, "Header", "LEAVING?", Palette.Stop, Palette.Text, w);
        UiKit.Label(panel, "Text", "Do you really want to quit?", 30, Palette.Text, 0.5f, 0f, 0, 100, w - 60, 50, TextAlign.Center, bold: true);
        var no = UiKit.SecondaryButton(panel, "NoButton", "NO", 0.5f, 1f, -130, -36, 220, 76, Binding.Call(menu, nameof(Menus_Script_Handler.quitDialoug), false));
        no.IsDefault = true;
        no.IsCancel = true;
        UiKit.Button(panel, "YesButton", "YES", 0.5f, 1f, 130, -36, 220, 76, Palette.Stop, Palette.StopHover, Palette.StopPressed,
            Binding.Call(menu, nameof(Menus_Script_Handler.quitGame)));
        dialog.SetActive(false);
        menu.quit_Dialoug = dialog;
    }

    /// <summary>A quality button with its check mark; returns the check mark.</summary>
    static SceneObject QualityButton(SceneObject panel, string name, string label, float x, int choice, Menus_Script_Handler menu)
    {
        var b = UiKit.Button(panel, name, label, 0.5f, 0f, x, 92, 200, 72, Palette.Neutral, Palette.NeutralHover, Palette.NeutralPressed,
            Binding.Call(menu, nameof(Menus_Script_Handler.changeQuality_Settings), choice), 24);
        // Turns LowButton into LowCheck, so a name without "Button" in it would only get the
        // suffix. The mark is pushed 12 units out past the button's top right corner and is a
        // child of the button, so it moves with it.
        var check = UiKit.ImageChild(b.Owner, name.Replace("Button", "") + "Check", Palette.Go, ImageShape.Circle, 1f, 0f, 12, -12, 36, 36);
        UiKit.Icon(check.Owner, "Icon", UiIcon.Check, Palette.Text, 0.5f, 0.5f, 0, 0, 22);
        return check.Owner;
    }

    static Slider VolumeSlider(SceneObject panel, string name, string label, UiIcon icon, float y, float value, Binding onChange)
    {
        var row = UiKit.Node(panel, name + "Row", 0.5f, 0f, 0, y, 620, 56);
        UiKit.Icon(row, "Icon", icon, Palette.Taxi, 0f, 0.5f, 0, 0, 34);
        UiKit.Label(row, "Label", label, 22, Palette.Text, 0f, 0.5f, 50, 0, 150, 56, TextAlign.Left, bold: true);
        var o = row.World.CreateObject(name, row);
        var slider = o.Add<Slider>(s =>
        {
            s.At(1f, 0.5f, 0, 0, 400, 30);
            s.FillColor = Palette.Taxi;
            s.OnValueChanged.Add(onChange);
        });
        // The change binding is already attached at this point, so the starting value is set
        // without notifying; otherwise building the menu would call the relay and change the
        // volume before the player touched anything.
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    // ---- overlays ------------------------------------------------------------------------------

    static SceneObject BuildLoadingOverlay(SceneObject overlay)
    {
        var screen = overlay.World.CreateObject("LoadingScreen", overlay);
        // The full-size image also takes the pointer, so the menu beneath cannot be clicked while
        // loading.
        screen.Add<Image>(i => { i.Stretch(); i.Color = Palette.Ink; i.RaycastTarget = true; });
        UiKit.Checker(screen, "Checker", 0.5f, 0.5f, 0, -150, 32, 20);
        UiKit.Label(screen, "Title", "CURBSIDE", 92, Palette.Taxi, 0.5f, 0.5f, 0, -62, 900, 110, TextAlign.Center, bold: true);
        UiKit.Label(screen, "Subtitle", "AIRPORT TAXI SERVICE", 26, Palette.Text, 0.5f, 0.5f, 0, 12, 900, 40, TextAlign.Center, bold: true);
        UiKit.Label(screen, "Loading", "LOADING...", 22, Palette.Muted, 0.5f, 1f, 0, -128, 600, 32, TextAlign.Center, bold: true);
        // Reads the first hint directly, so Level1Scene.Hints must hold at least one entry or
        // building the scene throws.
        var hint = UiKit.Label(screen, "Hint", "Hint: " + Level1Scene.Hints[0], 24, Palette.Text, 0.5f, 1f, 0, -72, 1160, 40, TextAlign.Center);
        // Sits on the label's own object and receives a copy of the hints, so the shared list
        // stays as it is.
        hint.Owner.Add<Hint_Populate_Data>(h => h.hint_data = (string[])Level1Scene.Hints.Clone());
        screen.SetActive(false);
        return screen;
    }

    static void BuildVideoOverlay(SceneObject overlay, RewardedVideoStandIn video)
    {
        var screen = overlay.World.CreateObject("RewardedVideo", overlay);
        screen.Add<Image>(i => { i.Stretch(); i.Color = Color.Hex("#000000F2"); i.RaycastTarget = true; });
        var tag = UiKit.ImageChild(screen, "Tag", Palette.Taxi, ImageShape.Rounded, 0.5f, 0f, 0, 60, 520, 56, 28);
        var tagText = UiKit.Label(tag.Owner, "Text", "ADVERTISEMENT STAND-IN", 26, Palette.Ink, 0.5f, 0.5f, 0, 0, 520, 56, TextAlign.Center, bold: true);
        tagText.Shadow = false;
        UiKit.Icon(screen, "Icon", UiIcon.Play, Palette.Muted, 0.5f, 0.5f, 0, -120, 110);
        UiKit.Label(screen, "Text", "A rewarded video would play here. No advertising network is contacted.", 26, Palette.Text, 0.5f, 0.5f, 0, -20, 1100, 40, TextAlign.Center);
        var ring = UiKit.ImageChild(screen, "Ring", Palette.Taxi, ImageShape.Ring, 0.5f, 0.5f, 0, 110, 150, 150);
        // The label is a child of the ring and has the same 150 by 150 box, which keeps the number
        // centred in it. RewardedVideoStandIn gets the Text to count down in.
        video.countdownText = UiKit.Label(ring.Owner, "Countdown", "3", 72, Palette.Text, 0.5f, 0.5f, 0, 0, 150, 150, TextAlign.Center, bold: true);
        UiKit.Label(screen, "Caption", "Your reward arrives when it ends.", 22, Palette.Muted, 0.5f, 1f, 0, -60, 900, 32, TextAlign.Center);
        screen.SetActive(false);
        // Completes the behaviour created at the start of Build. The overlay object is what it
        // switches on and off, since the screen starts inactive.
        video.overlay = screen;
    }
}
