using Curbside.Content.Ui;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.FrontEnd;

namespace Curbside.Content;

/// <summary>
/// Build position 0: the game's title card. It holds the sound manager's object, which lives on
/// for the whole run, and goes on to the logo scene after four seconds.
/// </summary>
public static class SplashScene
{
    public const string Name = "Splash";

    public static void Build(Scene scene)
    {
        Level1Scene.BuildSoundManager(scene);
        var canvas = UiKit.Canvas(scene, "Canvas", 0);
        UiKit.Backdrop(canvas, "Background", Palette.Ink);
        UiKit.Checker(canvas, "CheckerTop", 0.5f, 0.5f, 0, -190, 36, 20);
        UiKit.Label(canvas, "Title", "CURBSIDE", 120, Palette.Taxi, 0.5f, 0.5f, 0, -70, 1000, 140, TextAlign.Center, bold: true);
        UiKit.Label(canvas, "Subtitle", "AIRPORT TAXI SERVICE", 32, Palette.Text, 0.5f, 0.5f, 0, 30, 1000, 48, TextAlign.Center, bold: true);
        UiKit.Checker(canvas, "CheckerBottom", 0.5f, 0.5f, 0, 110, 36, 20);

        UiKit.TimedProgressBar(canvas, -90, 420, 12, SplashVideo.SplashSeconds);
        UiKit.Label(canvas, "Tagline", "Pick them up. Drop them off. Beat the clock.", 22, Palette.Muted, 0.5f, 1f, 0, -124, 900, 32, TextAlign.Center);

        scene.CreateObject("SplashVideo").Add<SplashVideo>();
    }
}
