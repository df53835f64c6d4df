/*
 * Checks how BuildSettings.Load combines a JSON file, environment variables and defaults, and
 * which settings are current when there are several worlds. Env stands in for the process
 * environment, and Load adds what it rejects to the problems list, so the tests check both the
 * values and the complaints. The last test goes through the static BuildSettings.Current, which
 * follows the current world.
 */
using Curbside.Engine.Core;
using Curbside.Game.Config;
using Curbside.Game.Controls;

namespace Curbside.Game.Tests;

/// <summary>
/// xUnit does not run classes of one collection in parallel with each other; the last test here
/// changes the current world.
/// </summary>
[Collection("Ads")]
public class AdsBuildSettingsTests
{
    /// <summary>
    /// Differs from the file's "from-file", so the override test can tell which source won.
    /// </summary>
    const string Key = "abcdefabcdefabcdefabcdefabcdefabcdefabcdefabcdef";

    /// <summary>
    /// A name not listed gives null, as an unset variable does, so the machine's real variables
    /// cannot affect a result. Listing a name twice makes ToDictionary throw.
    /// </summary>
    static Func<string, string?> Env(params (string name, string value)[] vars)
    {
        var d = vars.ToDictionary(v => v.name, v => v.value);
        return n => d.TryGetValue(n, out var v) ? v : null;
    }

    [Fact]
    public void The_shipped_file_is_beside_the_program_and_holds_a_well_formed_key_and_https_addresses()
    {
        var problems = new List<string>();
        var s = BuildSettings.Load(null, Env(), problems);
        Assert.Empty(problems);
        Assert.True(Curbside.AdSdk.AdSdkService.IsWellFormedKey(s.AdAppKey));
        Assert.StartsWith("https://", s.AppDetailsBaseUrl);
        Assert.StartsWith("https://", s.StoreBaseUrl);
        Assert.StartsWith("https://", s.PrivacyPolicyUrl);
        Assert.NotEmpty(s.PackageId);
        // The key must not show in the text form, so writing the settings to a log does not reveal
        // it.
        Assert.DoesNotContain(s.AdAppKey, s.ToString());
    }

    [Fact]
    public void Environment_variables_override_the_file_and_bad_values_are_reported_not_used()
    {
        var path = Path.Combine(Path.GetTempPath(), $"curbside-settings-{Guid.NewGuid():N}.json");
        File.WriteAllText(path, """
            { // comments and trailing commas are fine
              "AdAppKey": "from-file",
              "PackageId": "com.file.pkg",
              "StoreBaseUrl": "https://store.file/",
              "DeveloperId": "Dev Team",
              "AppDetailsTimeoutSeconds": 4,
            }
            """);
        try
        {
            var problems = new List<string>();
            // The path argument is null, so the file is found through the EnvSettingsFile
            // variable.
            var s = BuildSettings.Load(null, Env(
                (BuildSettings.EnvSettingsFile, path),
                (BuildSettings.EnvAdAppKey, Key),
                (BuildSettings.EnvAppDetailsUrl, "https://api.env"),
                (BuildSettings.EnvAppDetailsConnectTimeout, "-3")), problems);

            Assert.Equal(Key, s.AdAppKey);
            Assert.Equal("https://api.env", s.AppDetailsBaseUrl);
            Assert.Equal("com.file.pkg", s.PackageId);
            Assert.Equal(4, s.AppDetailsTimeoutSeconds);
            // "-3" is rejected and the file sets no connect timeout, so the default of 3 stands.
            Assert.Equal(3, s.AppDetailsConnectTimeoutSeconds);
            // The base address ends in a slash, yet the joined address has only one there. In the
            // next one the space in "Dev Team" becomes %20.
            Assert.Equal("https://store.file/store/apps/details?id=com.file.pkg", s.ListingPageUrl);
            Assert.Equal("https://store.file/store/apps/developer?id=Dev%20Team", s.DeveloperPageUrl);
            // Exactly one problem may name this variable.
            Assert.Single(problems, p => p.Contains(BuildSettings.EnvAppDetailsConnectTimeout));
            Assert.DoesNotContain(Key, s.ToString());
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_missing_or_broken_file_is_reported_and_the_defaults_stand()
    {
        var dir = Path.Combine(Path.GetTempPath(), $"curbside-settings-{Guid.NewGuid():N}");
        Directory.CreateDirectory(dir);
        try
        {
            var broken = Path.Combine(dir, "broken.json");
            File.WriteAllText(broken, "{ \"AdAppKey\": ");
            // One file stops before its value and the other is never created; both must give
            // defaults and one problem naming the path.
            foreach (var path in new[] { broken, Path.Combine(dir, "missing.json") })
            {
                var problems = new List<string>();
                var s = BuildSettings.Load(path, Env(), problems);
                Assert.Equal("", s.AdAppKey);
                Assert.Equal(5, s.AppDetailsTimeoutSeconds);
                Assert.Single(problems, p => p.Contains(path));
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void Settings_given_to_one_world_stay_with_it()
    {
        using var a = new World(new WorldOptions { Actions = GameActions.Set });
        // The with expression makes a changed copy, so the settings that were current stay as they
        // were.
        var mine = BuildSettings.Current with { PackageId = "only.for.a" };
        BuildSettings.UseFor(a, mine);
        Assert.Same(mine, BuildSettings.Current);
        // Creating b makes it the current world, so Current no longer gives a's settings until
        // a.MakeCurrent brings the same instance back.
        using var b = new World(new WorldOptions { Actions = GameActions.Set });
        Assert.NotEqual("only.for.a", BuildSettings.Current.PackageId);
        a.MakeCurrent();
        Assert.Same(mine, BuildSettings.Current);
    }
}
