using Curbside.Engine;

namespace Curbside.Content;

/// <summary>Registers every scene of the game with the world, in build order.</summary>
public static class GameContent
{
    public static void Install(World world)
    {
        world.Scenes.Register(SampleScene.Name, SampleScene.Build);
        world.Scenes.Register(LogoPlaceholderScene.Name, LogoPlaceholderScene.Build);
        world.Scenes.Register(Level1Scene.Name, Level1Scene.Build);
        world.Scenes.Register(DemoScene.Name, DemoScene.Build, inBuild: false);
        world.Scenes.Register(BoxFieldScene.StaticName, BoxFieldScene.BuildStatic, inBuild: false);
        world.Scenes.Register(BoxFieldScene.MovingName, BoxFieldScene.BuildMoving, inBuild: false);
        world.Scenes.Register(Map.MapPreviewScene.Name, Map.MapPreviewScene.Build, inBuild: false);
    }
}
