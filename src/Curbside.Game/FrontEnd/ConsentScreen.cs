using Curbside.Engine.Core;
using Curbside.Engine.Hosting;
using Curbside.Engine.Preferences;

namespace Curbside.Game.FrontEnd;

/// <summary>
/// The consent scene's buttons: accept stores the consent and goes to the main menu, decline goes
/// there without storing anything (so the screen comes back next time), and the third button
/// opens the privacy-policy page. None of them plays a sound.
/// </summary>
public class ConsentScreen : Behaviour
{
    /// <summary>Address of the privacy-policy page (a build setting, filled in by the scene).</summary>
    public string privacyLink = "";

    public void ConsentAccept()
    {
        Prefs.SetInt(LogoScript.ConsentKey, 1);
        Scenes.Load(LogoScript.MainMenuScene);
    }

    public void ConsentDecline() => Scenes.Load(LogoScript.MainMenuScene);

    public void pirvacypolicy() => Platform.OpenUrl(privacyLink);
}
