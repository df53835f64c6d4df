using Curbside.Engine.Core;

namespace Curbside.Game.FrontEnd;

/// <summary>The classic flow's relay scene: on its first frame it loads the classic level scene.</summary>
public class Loading : Behaviour
{
    public const string ClassicLevelScene = "All Level";

    protected override void Start() => Scenes.Load(ClassicLevelScene);
}
