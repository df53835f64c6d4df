using System.Reflection;
using Curbside.Engine.Core;

namespace Curbside.Engine.Hosting;

/// <summary>Quit, open a URL, vibrate, the version string, quality settings and the random generator.</summary>
public sealed class Platform
{
    readonly World world;

    internal Platform(World world, int? seed)
    {
        this.world = world;
        Random = new Rng(seed);
        Version = AppVersion;
    }

    /// <summary>
    /// The version this build was made as: "1.1" for a release, "1.1-dev+af572e4" for a build
    /// between releases (the release it leads to, and its commit). Set in one place, the build.
    /// </summary>
    public static string AppVersion { get; } =
        typeof(Platform).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(Platform).Assembly.GetName().Version?.ToString(2) ?? "0.0";

    /// <summary>
    /// The release part of a version: "1.1" of "1.1-dev+af572e4" and of "1.1"; what the update check
    /// compares with the published version.
    /// </summary>
    public static string ReleasePart(string? version)
    {
        if (version == null) return "";
        int end = version.AsSpan().IndexOfAny('-', '+');
        return end < 0 ? version : version[..end];
    }

    /// <summary>Whether this build is a release (its version is nothing but the release part).</summary>
    public static bool IsRelease => ReleasePart(AppVersion) == AppVersion;

    public bool QuitRequested { get; private set; }
    public event Action? QuitRequestedEvent;
    public int VibrationCount { get; private set; }
    public string Version { get; set; }
    public QualitySettings Quality { get; } = new();
    public Rng Random { get; }
    public List<string> OpenedUrls { get; } = new();

    /// <summary>The seed of the attempt in play (see <see cref="BeginAttempt"/>), or null before the first.</summary>
    public int? AttemptSeed { get; private set; }

    /// <summary>The seed the next <see cref="BeginAttempt"/> takes instead of drawing one (a replay sets it).</summary>
    public int? NextAttemptSeed { get; set; }

    /// <summary>
    /// An attempt (a level played from its start) begins: its seed is drawn once, from the world's
    /// generator or as <see cref="NextAttemptSeed"/> says, and the generator starts again from it,
    /// so that everything random in the attempt follows from that one number; and the physics
    /// clock starts a fresh step.
    /// </summary>
    public int BeginAttempt()
    {
        int seed = NextAttemptSeed ?? Random.NextSeed();
        NextAttemptSeed = null;
        Random.Reseed(seed);
        // The physics steps fall on the same frames whatever ran before (menus, an earlier attempt):
        // the time gathered towards the next step starts from none.
        world.Time.Accumulator = 0;
        AttemptSeed = seed;
        return seed;
    }

    public void Quit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        world.Log.Info("Quit requested.");
        QuitRequestedEvent?.Invoke();
    }

    /// <summary>
    /// Opens an absolute http or https address through the attached platform. Anything else (relative, other schemes, text that
    /// could pass for an option) is refused with a log line. Returns whether it was handed on.
    /// </summary>
    public bool OpenUrl(string? url)
    {
        if (!TryCheckUrl(url, out var checkedUrl, out var why))
        {
            world.Log.Error($"Refused to open address '{url}': {why}.");
            return false;
        }
        OpenedUrls.Add(checkedUrl);
        world.Log.Info($"Opening {checkedUrl}");
        try { world.Host.OpenUrl(checkedUrl); }
        catch (Exception e) { world.Log.Error($"Could not open {checkedUrl}: {e.Message}"); return false; }
        return true;
    }

    public static bool TryCheckUrl(string? url, out string result, out string why)
    {
        result = ""; why = "";
        var text = url?.Trim() ?? "";
        if (text.Length == 0) { why = "it is empty"; return false; }
        if (text.StartsWith('-')) { why = "it starts with '-'"; return false; }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) { why = "it is not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps) { why = $"the scheme '{uri.Scheme}' is not http or https"; return false; }
        if (string.IsNullOrEmpty(uri.Host)) { why = "it names no host"; return false; }
        result = uri.AbsoluteUri;
        return true;
    }

    /// <summary>Rumbles the gamepad through the attached platform (headless: nothing but the count).</summary>
    public void Vibrate()
    {
        VibrationCount++;
        try { world.Host.Vibrate(0.25f); }
        catch (Exception e) { world.Log.Error($"Vibration failed: {e.Message}"); }
    }
}
