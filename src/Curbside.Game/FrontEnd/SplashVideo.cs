using Curbside.Engine.Core;
using Curbside.Engine.Devices;

namespace Curbside.Game.FrontEnd;

/// <summary>
/// The splash scene (build position 0): shows the title card for 4 seconds, then loads build
/// position 1. A player who has seen the start-up once may skip it with a key, a click or a gamepad
/// button; the skip leads to the same scene as the wait.
/// </summary>
public class SplashVideo : Behaviour
{
    public const float SplashSeconds = 4f;
    public const int LogoBuildIndex = 1;
    /// <summary>Set once the start-up has run to the menu or the consent screen: from then on it can be skipped.</summary>
    public const string StartupSeenKey = "startupSeen";

    bool left;

    protected override void Start() => StartRoutine(loadingScreen());

    IEnumerator<Wait> loadingScreen()
    {
        yield return Wait.Seconds(SplashSeconds);
        Next();
    }

    protected override void Update()
    {
        if (!left && SkipPressed(this)) Next();
    }

    void Next()
    {
        if (left) return;
        left = true;
        Scenes.Load(LogoBuildIndex);
    }

    /// <summary>A key, a click or a gamepad button this frame, once the start-up has been seen.</summary>
    internal static bool SkipPressed(Behaviour b)
    {
        if (b.Prefs.GetInt(StartupSeenKey, 0) != 1) return false;
        var input = b.Input;
        return input.FirstKeyDown() != Key.None || input.GetPointerDown() || input.FirstPadButtonDown() != null;
    }
}
