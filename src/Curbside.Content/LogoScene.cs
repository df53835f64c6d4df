using Curbside.Content.Ui;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.FrontEnd;

namespace Curbside.Content;

/// <summary>
/// Build position 1: the studio's logo for five seconds, then the main menu (or the consent scene
/// until the player has accepted it). The level's home button comes back through here.
/// </summary>
public static class LogoScene
{
    public const string Name = "Logo";

    public static void Build(Scene scene)
    {
        // The splash scene made the sound manager; this one lets a run started here have one too.
        Level1Scene.BuildSoundManager(scene);
        var canvas = UiKit.Canvas(scene, "Canvas", 0);
        UiKit.Backdrop(canvas, "Background", Color.Hex("#0B1020"));

        Emblem(canvas, -90);
        UiKit.Label(canvas, "Studio", "CURBSIDE GAMES", 54, Palette.Text, 0.5f, 0.5f, 0, 70, 900, 70, TextAlign.Center, bold: true);
        UiKit.Label(canvas, "Presents", "PRESENTS", 22, Palette.Muted, 0.5f, 0.5f, 0, 122, 600, 30, TextAlign.Center, bold: true);

        UiKit.TimedProgressBar(canvas, -80, 260, 8, LogoScript.LogoSeconds);

        scene.CreateObject("LogoScript").Add<LogoScript>();
    }

    /// <summary>The studio's emblem, 200 canvas units across, centred <paramref name="y"/> below the canvas's middle; also the game's icon.</summary>
    public static SceneObject Emblem(SceneObject canvas, float y)
    {
        var emblem = UiKit.Node(canvas, "Emblem", 0.5f, 0.5f, 0, y, EmblemSize, EmblemSize);
        UiKit.ImageChild(emblem, "Disc", Palette.Taxi, ImageShape.Circle, 0.5f, 0.5f, 0, 0, 200, 200);
        UiKit.ImageChild(emblem, "Ring", Palette.Ink, ImageShape.Ring, 0.5f, 0.5f, 0, 0, 170, 170);
        UiKit.Label(emblem, "Letters", "CG", 84, Palette.Ink, 0.5f, 0.5f, 0, 0, 200, 200, TextAlign.Center, bold: true).Shadow = false;
        return emblem;
    }

    public const float EmblemSize = 200;
}
