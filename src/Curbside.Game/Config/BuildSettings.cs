using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text.Json;
using Curbside.Engine.Core;

namespace Curbside.Game.Config;

/// <summary>
/// Values that belong to a build rather than to the code: the ad SDK's application key, the
/// app-details API's address, the game's package identifier and the store and privacy pages.
/// They come from <c>curbside.settings.json</c> beside the program, and each can be overridden by
/// an environment variable (<c>CURBSIDE_SETTINGS</c> names another settings file).
/// </summary>
public sealed record BuildSettings
{
    public const string FileName = "curbside.settings.json";

    public const string EnvSettingsFile = "CURBSIDE_SETTINGS";
    public const string EnvAdAppKey = "CURBSIDE_AD_APP_KEY";
    public const string EnvAppDetailsUrl = "CURBSIDE_APP_DETAILS_URL";
    public const string EnvPackageId = "CURBSIDE_PACKAGE_ID";
    public const string EnvStoreUrl = "CURBSIDE_STORE_URL";
    public const string EnvDeveloperId = "CURBSIDE_DEVELOPER_ID";
    public const string EnvPrivacyPolicyUrl = "CURBSIDE_PRIVACY_POLICY_URL";
    public const string EnvAppDetailsTimeout = "CURBSIDE_APP_DETAILS_TIMEOUT";
    public const string EnvAppDetailsConnectTimeout = "CURBSIDE_APP_DETAILS_CONNECT_TIMEOUT";

    /// <summary>Identifies the game to the ad SDK. Never logged; <see cref="ToString"/> hides it.</summary>
    public string AdAppKey { get; init; } = "";
    /// <summary>Base address of the app-details API (https; http only for a loopback address).</summary>
    public string AppDetailsBaseUrl { get; init; } = "";
    /// <summary>The game's package identifier, sent to the app-details API and used in store links.</summary>
    public string PackageId { get; init; } = "";
    /// <summary>Scheme and host of the app store, e.g. "https://play.google.com".</summary>
    public string StoreBaseUrl { get; init; } = "";
    /// <summary>The developer's store name, for the developer page.</summary>
    public string DeveloperId { get; init; } = "";
    public string PrivacyPolicyUrl { get; init; } = "";
    /// <summary>Whole app-details request, from sending to the last byte of the body.</summary>
    public double AppDetailsTimeoutSeconds { get; init; } = 5;
    public double AppDetailsConnectTimeoutSeconds { get; init; } = 3;

    /// <summary>The game's own listing page in the app store.</summary>
    public string ListingPageUrl => StoreBaseUrl.TrimEnd('/') + "/store/apps/details?id=" + Uri.EscapeDataString(PackageId);
    /// <summary>The developer's page in the app store.</summary>
    public string DeveloperPageUrl => StoreBaseUrl.TrimEnd('/') + "/store/apps/developer?id=" + Uri.EscapeDataString(DeveloperId);

    public override string ToString() =>
        $"BuildSettings {{ AdAppKey = {(AdAppKey.Length == 0 ? "(none)" : "(set)")}, AppDetailsBaseUrl = {AppDetailsBaseUrl}, " +
        $"PackageId = {PackageId}, StoreBaseUrl = {StoreBaseUrl}, DeveloperId = {DeveloperId}, PrivacyPolicyUrl = {PrivacyPolicyUrl}, " +
        $"AppDetailsTimeoutSeconds = {AppDetailsTimeoutSeconds}, AppDetailsConnectTimeoutSeconds = {AppDetailsConnectTimeoutSeconds} }}";

    // ---- where the game reads them ----------------------------------------------------------

    static readonly Lazy<(BuildSettings settings, List<string> problems)> shipped = new(() =>
    {
        var problems = new List<string>();
        var s = Load(null, Environment.GetEnvironmentVariable, problems);
        return (s, problems);
    });
    static readonly ConditionalWeakTable<World, BuildSettings> perWorld = new();
    static int problemsReported;

    /// <summary>
    /// The settings in force for the current world: ones given to it with <see cref="UseFor"/>
    /// (tests, tools), otherwise the shipped file with the environment's overrides.
    /// </summary>
    public static BuildSettings Current
    {
        get
        {
            var world = World.CurrentOrNull;
            if (world != null && perWorld.TryGetValue(world, out var own)) return own;
            var (s, problems) = shipped.Value;
            if (world != null && problems.Count > 0 && Interlocked.Exchange(ref problemsReported, 1) == 0)
                foreach (var p in problems) world.Log.Error(p);
            return s;
        }
    }

    /// <summary>Reads the shipped settings now (the window does it on a worker while it opens, so the first menu does not wait for the file).</summary>
    public static void Preload() => _ = shipped.Value;

    /// <summary>Gives one world its own settings; other worlds keep theirs.</summary>
    public static void UseFor(World world, BuildSettings settings) => perWorld.AddOrUpdate(world, settings);

    static readonly JsonSerializerOptions ReadOptions = new() { ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };

    /// <summary>
    /// Reads a settings file (by default <see cref="FileName"/> beside the program, or the file the
    /// environment names) and applies the environment's overrides. Problems (a missing or broken
    /// file, a bad number) are added to <paramref name="problems"/>; the affected values keep their
    /// defaults.
    /// </summary>
    public static BuildSettings Load(string? path, Func<string, string?> env, List<string> problems)
    {
        path ??= NonEmpty(env(EnvSettingsFile)) ?? Path.Combine(AppContext.BaseDirectory, FileName);
        var s = new BuildSettings();
        try
        {
            using var stream = File.OpenRead(path);
            s = JsonSerializer.Deserialize<BuildSettings>(stream, ReadOptions) ?? s;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException or NotSupportedException)
        {
            problems.Add($"Build settings: could not read '{path}' ({e.GetType().Name}: {FirstLine(e.Message)}); built-in defaults and environment overrides are used.");
        }

        s = s with
        {
            AdAppKey = NonEmpty(env(EnvAdAppKey)) ?? s.AdAppKey ?? "",
            AppDetailsBaseUrl = NonEmpty(env(EnvAppDetailsUrl)) ?? s.AppDetailsBaseUrl ?? "",
            PackageId = NonEmpty(env(EnvPackageId)) ?? s.PackageId ?? "",
            StoreBaseUrl = NonEmpty(env(EnvStoreUrl)) ?? s.StoreBaseUrl ?? "",
            DeveloperId = NonEmpty(env(EnvDeveloperId)) ?? s.DeveloperId ?? "",
            PrivacyPolicyUrl = NonEmpty(env(EnvPrivacyPolicyUrl)) ?? s.PrivacyPolicyUrl ?? "",
            AppDetailsTimeoutSeconds = Seconds(env(EnvAppDetailsTimeout), EnvAppDetailsTimeout, s.AppDetailsTimeoutSeconds, problems),
            AppDetailsConnectTimeoutSeconds = Seconds(env(EnvAppDetailsConnectTimeout), EnvAppDetailsConnectTimeout, s.AppDetailsConnectTimeoutSeconds, problems),
        };
        return s;
    }

    static string? NonEmpty(string? v) => string.IsNullOrWhiteSpace(v) ? null : v.Trim();

    static double Seconds(string? text, string name, double fallback, List<string> problems)
    {
        if (NonEmpty(text) is not { } t) return fallback;
        if (double.TryParse(t, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= 120) return v;
        problems.Add($"Build settings: {name}='{t}' is not a number of seconds between 0 and 120; {fallback} is used.");
        return fallback;
    }

    static string FirstLine(string s) => s.Split('\n')[0].Trim();
}
