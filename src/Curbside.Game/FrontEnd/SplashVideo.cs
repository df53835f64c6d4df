using Curbside.Engine;

namespace Curbside.Game;

/// <summary>The splash scene (build position 0): shows the title card for 4 seconds, then loads build position 1.</summary>
public class SplashVideo : Behaviour
{
    public const float SplashSeconds = 4f;
    public const int LogoBuildIndex = 1;

    protected override void Start() => StartRoutine(loadingScreen());

    IEnumerator<Wait> loadingScreen()
    {
        yield return Wait.Seconds(SplashSeconds);
        Scenes.Load(LogoBuildIndex);
    }
}
