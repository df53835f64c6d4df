using Curbside.Content.Classic;
using Curbside.Engine.Core;

namespace Curbside.Content;

/// <summary>Registers every scene of the game with the world, in build order, and the game's script commands.</summary>
public static class GameContent
{
    public static void Install(World world)
    {
        var scenes = world.Scenes;
        // Positions 0, 1 and 2 are loaded by number; the rest by name.
        scenes.Register(SplashScene.Name, SplashScene.Build);
        scenes.Register(LogoScene.Name, LogoScene.Build);
        scenes.Register(MainMenuScene.Name, MainMenuScene.Build);
        scenes.Register(ConsentScene.Name, ConsentScene.Build);
        scenes.Register(Level1Scene.Name, Level1Scene.Build);
        scenes.Register(ClassicLoadingScene.Name, ClassicLoadingScene.Build);
        scenes.Register(AllLevelScene.Name, AllLevelScene.Build);
        scenes.Register(ClassicMenuScene.Name, ClassicMenuScene.Build);
        // Outside the build: loaded by name by scripts/sample.script.
        scenes.Register(SampleScene.Name, SampleScene.Build, inBuild: false);
        scenes.Register(DemoScene.Name, DemoScene.Build, inBuild: false);
        scenes.Register(BoxFieldScene.StaticName, BoxFieldScene.BuildStatic, inBuild: false);
        scenes.Register(BoxFieldScene.MovingName, BoxFieldScene.BuildMoving, inBuild: false);
        scenes.Register(Map.MapPreviewScene.Name, Map.MapPreviewScene.Build, inBuild: false);
        world.ScriptCommands.Register(Guided.GuidedDriver.Command);
        Curbside.Game.Replay.ReplayCommands.Register(world);
    }
}
