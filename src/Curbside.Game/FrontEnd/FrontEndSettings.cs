using Curbside.Game.Config;

namespace Curbside.Game.FrontEnd;

/// <summary>
/// The front end's settings: the privacy-policy page and the two store pages come from the build
/// settings (file beside the program, environment overrides); the about-us text has a built-in
/// default that <c>CURBSIDE_ABOUT_TEXT</c> replaces. The scene builders copy them into the menus'
/// designer fields.
/// </summary>
public static class FrontEndSettings
{
    public const string EnvAboutText = "CURBSIDE_ABOUT_TEXT";

    public const string DefaultAboutText =
        "Curbside is a taxi game about the last few metres of every ride: find the bay, park inside it " +
        "and hold still while your passenger climbs in. Ten levels across the airport and the city " +
        "by taxi, golf cart and limousine, and coins from every fare to spend in the showroom.\n\n" +
        "Your progress is kept on this computer only. Made with MonoGame and Jitter2.";

    public static string PrivacyPolicyUrl => BuildSettings.Current.PrivacyPolicyUrl;
    /// <summary>The game's own page in the app store (the rate button).</summary>
    public static string ListingPageUrl => BuildSettings.Current.ListingPageUrl;
    /// <summary>The developer's page in the app store (the more-apps button).</summary>
    public static string DeveloperPageUrl => BuildSettings.Current.DeveloperPageUrl;

    public static string AboutText
    {
        get
        {
            var text = Environment.GetEnvironmentVariable(EnvAboutText);
            return string.IsNullOrWhiteSpace(text) ? DefaultAboutText : text.Trim();
        }
    }
}
