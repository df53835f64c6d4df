using Curbside.Content.Classic;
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
        world.Scenes.Register(ClassicLoadingScene.Name, ClassicLoadingScene.Build);
        world.Scenes.Register(AllLevelScene.Name, AllLevelScene.Build);
        world.Scenes.Register(ClassicMenuScene.Name, ClassicMenuScene.Build);
    }
}
