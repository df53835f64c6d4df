using Curbside.Engine.Core;
using Curbside.Engine.Hosting;
using Curbside.Game.Audio;

namespace Curbside.Game.FrontEnd;

/// <summary>Opens the game's store pages: its own listing (rate us) and the developer's page (more apps).</summary>
public class StoreLinks : Behaviour
{
    public string listingPageUrl = "";
    public string developerPageUrl = "";

    public void OpenListingPage() => Platform.OpenUrl(listingPageUrl);

    public void OpenDeveloperPage() => Platform.OpenUrl(developerPageUrl);
}

/// <summary>A button's way to another scene by name, with the click sound when a sound manager exists.</summary>
public class MenuSceneLink : Behaviour
{
    public string sceneName = "";

    public void Open()
    {
        if (SoundManager_Script.Exists) SoundManager_Script._instance!.buttonClickSound();
        Scenes.Load(sceneName);
    }
}

/// <summary>
/// Passes the settings sliders' changes to the sound manager that lives across scenes (the menu
/// scene's own copy of the manager removes itself, so the sliders cannot bind to it directly).
/// </summary>
public class SoundManagerRelay : Behaviour
{
    public void changeVolume() => SoundManager_Script._instance!.changeVolume();

    public void changeMusic_Vol() => SoundManager_Script._instance!.changeMusic_Vol();
}
