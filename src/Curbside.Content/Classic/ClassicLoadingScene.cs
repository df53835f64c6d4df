/*
 * Builds a canvas filled by a single background image, with a title and a loading line near its
 * middle, then puts a Loading component on an object of its own. Build itself requests no other
 * scene, so moving on rests with that component.
 */
using Curbside.Content.Ui;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.FrontEnd;

namespace Curbside.Content.Classic;

/// <summary>The classic relay scene: a loading card for one frame, then the classic level scene.</summary>
public static class ClassicLoadingScene
{
    public const string Name = "Loading";

    public static void Build(Scene scene)
    {
        var canvas = UiKit.Canvas(scene, "Canvas", 0);
        canvas.World.CreateObject("Background", canvas).Add<Image>(i => { i.Stretch(); i.Color = Palette.Ink; i.RaycastTarget = true; });
        UiKit.Label(canvas, "Title", "CURBSIDE CLASSIC", 72, Palette.Taxi, 0.5f, 0.5f, 0, -40, 900, 100, TextAlign.Center, bold: true);
        UiKit.Label(canvas, "Loading", "LOADING...", 28, Palette.Muted, 0.5f, 0.5f, 0, 50, 600, 40, TextAlign.Center, bold: true);
        scene.CreateObject("Loading").Add<Loading>();
    }
}
