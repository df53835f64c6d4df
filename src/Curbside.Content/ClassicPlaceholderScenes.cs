/*
 * Builds three simple scenes that let the player move through the classic mode's flow. The menu
 * and level scenes share Card, which lays out the backdrop, checker band and titled dialog; each
 * then looks up the panel and adds its own buttons. Link supplies those buttons with a binding
 * that opens a scene by name. The loading scene has no buttons and relies on the Loading behaviour
 * instead.
 */
using Curbside.Content.Ui;
using Curbside.Engine;
using Curbside.Game;

namespace Curbside.Content;

/// <summary>
/// Stand-ins for the classic mode's scenes until they are built: the classic menu (reached from the
/// main menu), the "Loading" relay with its real behaviour, and the classic level scene "All Level".
/// Each offers the way back to the main menu.
/// </summary>
public static class ClassicPlaceholderScenes
{
    public const string ClassicMenu = "Classic Menu";
    public const string LoadingName = "Loading";
    public const string AllLevel = "All Level";

    public static void BuildClassicMenu(Scene scene)
    {
        var canvas = Card(scene, "CLASSIC MODE", "The classic mode's menu is on its way: player choice, ten levels with their own clocks and a typed mission brief.");
        // The path joins the name Card gives its dialog and the child that UiKit.Dialog makes
        // inside it. The null check is suppressed, so renaming either one compiles but fails when
        // the scene is built.
        var panel = canvas.FindChild("Card/Panel")!;
        UiKit.SecondaryButton(panel, "BackButton", "BACK", 0.5f, 1f, -140, -36, 240, 76, Link(scene, "Main Menu"));
        UiKit.PrimaryButton(panel, "PlayButton", "PLAY", 0.5f, 1f, 140, -36, 240, 76, Link(scene, LoadingName));
    }

    public static void BuildLoading(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "Canvas", 0);
        UiKit.Backdrop(canvas, "Background", Palette.Ink);
        UiKit.Label(canvas, "Loading", "LOADING...", 40, Palette.Taxi, 0.5f, 0.5f, 0, 0, 600, 60, TextAlign.Center, bold: true);
        scene.CreateObject("Loading").Add<Loading>();
    }

    public static void BuildAllLevel(Scene scene)
    {
        var canvas = Card(scene, "CLASSIC LEVELS", "The classic levels are still being built. Head back to the main menu for the airport and city rides.");
        var panel = canvas.FindChild("Card/Panel")!;
        UiKit.PrimaryButton(panel, "MenuButton", "MAIN MENU", 0.5f, 1f, 0, -36, 280, 76, Link(scene, "Main Menu"));
    }

    static SceneObject Card(Scene scene, string title, string text)
    {
        var canvas = UiKit.Canvas(scene, "Canvas", 0);
        UiKit.Backdrop(canvas, "Background", Palette.Ink);
        UiKit.Checker(canvas, "Checker", 0.5f, 0f, 0, 0, 66, 20);
        const float w = 760, h = 380;
        var (dialog, panel) = UiKit.Dialog(canvas, "Card", w, h);
        // Clears the dialog's own image, so the backdrop and checker band stay visible around the
        // panel.
        dialog.GetBehaviour<Image>()!.Color = Color.Hex("#00000000");
        UiKit.Header(panel, "Header", title, Palette.Taxi, Palette.Ink, w);
        UiKit.Label(panel, "Text", text, 26, Palette.Text, 0.5f, 0f, 0, 90, w - 100, 150, TextAlign.Center);
        return canvas;
    }

    static Binding Link(Scene scene, string target)
    {
        // A binding needs an object to call, so each button gets its own link object, with the
        // target scene stored on it before the binding is made.
        var link = scene.CreateObject("Link to " + target).Add<MenuSceneLink>(l => l.sceneName = target);
        return Binding.Call(link, nameof(MenuSceneLink.Open));
    }
}
