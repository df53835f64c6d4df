using Curbside.Content.Ui;
using Curbside.Engine;

namespace Curbside.Content;

/// <summary>
/// Stands at build position 1 until the start-up scenes are built: the title card, the sound
/// manager, and straight on to the main menu.
/// </summary>
public static class LogoPlaceholderScene
{
    public const string Name = "Logo";
    public const string MainMenu = "Main Menu";

    public static void Build(Scene scene)
    {
        Level1Scene.BuildSoundManager(scene);
        var canvas = UiKit.Canvas(scene, "Canvas", 0);
        canvas.CreateChildStretch("Background").Add<Image>(i => { i.Stretch(); i.Color = Palette.Ink; });
        UiKit.Label(canvas, "Title", "CURBSIDE", 92, Palette.Taxi, 0.5f, 0.5f, 0, -20, 900, 110, TextAlign.Center, bold: true);
        scene.CreateObject("Relay").Add<GoToMainMenu>();
    }

    static SceneObject CreateChildStretch(this SceneObject parent, string name) => parent.World.CreateObject(name, parent);

    sealed class GoToMainMenu : Behaviour
    {
        protected override void Start() => Scenes.Load(MainMenu);
    }
}
