using Curbside.Engine.Core;
using Curbside.Engine.Preferences;

namespace Curbside.Game.FrontEnd;

/// <summary>
/// The logo scene (build position 1): after 5 seconds goes on to the main menu when the player has
/// accepted the consent screen, otherwise to the consent scene. The level's home button comes back
/// through here too. After the first start-up a key, a click or a gamepad button goes on at once,
/// to the same scene.
/// </summary>
public class LogoScript : Behaviour
{
    public const float LogoSeconds = 5f;
    public const string ConsentKey = "ConsentDialouge";
    public const string MainMenuScene = "Main Menu";
    public const string ConsentScene = "ConsentScene";

    bool left;

    protected override void Start() => StartRoutine(MainMenu());

    IEnumerator<Wait> MainMenu()
    {
        yield return Wait.Seconds(LogoSeconds);
        Next();
    }

    protected override void Update()
    {
        if (!left && SplashVideo.SkipPressed(this)) Next();
    }

    void Next()
    {
        if (left) return;
        left = true;
        Prefs.SetInt(SplashVideo.StartupSeenKey, 1);
        if (Prefs.GetInt(ConsentKey, 0) == 1) Scenes.Load(MainMenuScene);
        else Scenes.Load(ConsentScene);
    }
}
