using System.Collections.Concurrent;
using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Curbside.Engine.Core;
using Curbside.Engine.Hosting;
using Curbside.Game.Config;

namespace Curbside.Game.AppUpdate;

public enum AppDetailsStatus
{
    /// <summary>The API returned a record.</summary>
    Found,
    /// <summary>The API has no record for the game (an empty body or "null").</summary>
    NoRecord,
    /// <summary>The request failed, or the answer was not a valid record; already logged.</summary>
    Failed,
}

/// <summary>How one app-details request ended.</summary>
public sealed record AppDetailsAnswer(AppDetailsStatus Status, AppDetails? Details, string? Problem)
{
    public static AppDetailsAnswer Fail(string problem) => new(AppDetailsStatus.Failed, null, problem);
}

/// <summary>
/// Asks the app-details API which version of the game is published. The request is an HTTPS GET
/// of the API's base address with the query key <c>package</c>; it runs in the background with a
/// short time-out, a connect time-out, at most three redirects and a 64 KiB cap on the body, so a
/// slow or hostile server can neither hold the game up nor fill its memory.
/// </summary>
public static class ApiHelper
{
    public const int MaxBodyBytes = 64 * 1024;
    public const int MaxRedirects = 3;

    static readonly ConcurrentDictionary<TimeSpan, HttpClient> clients = new();
    static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    static readonly JsonSerializerOptions json = new()
    {
        IncludeFields = true,
        RespectNullableAnnotations = true,
        PropertyNameCaseInsensitive = false,
    };

    /// <summary>
    /// Starts fetching this game's record with the current build settings and returns at once.
    /// The task never faults: every failure ends as <see cref="AppDetailsStatus.Failed"/> with a
    /// log line. A routine waits for it with <c>yield return Wait.Until(() => task.IsCompleted)</c>.
    /// </summary>
    public static Task<AppDetailsAnswer> GetAppDetails()
    {
        var world = World.CurrentOrNull;
        // The player's "Update check: off" holds for every caller: nothing is asked of the network.
        if (world is { Settings.CheckForUpdates: false })
        {
            world.Log.Info("App details: the update check is turned off in the settings; nothing is asked.");
            return Task.FromResult(AppDetailsAnswer.Fail(TurnedOff));
        }
        return GetAppDetails(BuildSettings.Current, world?.Log);
    }

    public const string TurnedOff = "the update check is turned off in the settings";

    public static Task<AppDetailsAnswer> GetAppDetails(BuildSettings settings, Log? log) =>
        Task.Run(async () =>
        {
            AppDetailsAnswer answer;
            try { answer = await FetchAsync(settings).ConfigureAwait(false); }
            catch (Exception e) { answer = AppDetailsAnswer.Fail($"the request failed: {e.GetType().Name}: {Log.Clean(e.Message)}"); }
            if (answer.Status == AppDetailsStatus.Failed) log?.Error("App details: " + answer.Problem);
            return answer;
        });

    /// <summary>The request address: base address, path "/", query key <c>package</c>; null (with the reason) when the base address is not allowed.</summary>
    public static Uri? RequestUri(BuildSettings settings, out string problem)
    {
        problem = "";
        if (!Uri.TryCreate(settings.AppDetailsBaseUrl?.Trim(), UriKind.Absolute, out var baseUri))
        {
            problem = $"the API address '{settings.AppDetailsBaseUrl}' is not an absolute address";
            return null;
        }
        if (!IsAllowed(baseUri))
        {
            problem = $"the API address '{baseUri.GetLeftPart(UriPartial.Path)}' is refused: only https is used (http only on this machine's loopback address)";
            return null;
        }
        var path = baseUri.AbsolutePath.EndsWith('/') ? baseUri.AbsolutePath : baseUri.AbsolutePath + "/";
        var b = new UriBuilder(baseUri.Scheme, baseUri.Host, baseUri.Port, path)
        {
            Query = "package=" + Uri.EscapeDataString(settings.PackageId ?? ""),
        };
        return b.Uri;
    }

    /// <summary>https anywhere; plain http only to a loopback address (local test servers).</summary>
    public static bool IsAllowed(Uri uri)
    {
        if (uri.Scheme == Uri.UriSchemeHttps) return true;
        if (uri.Scheme != Uri.UriSchemeHttp) return false;
        return IPAddress.TryParse(uri.IdnHost.Trim('[', ']'), out var ip) && IPAddress.IsLoopback(ip);
    }

    static HttpClient ClientFor(TimeSpan connectTimeout) => clients.GetOrAdd(connectTimeout, c =>
        new HttpClient(new SocketsHttpHandler
        {
            ConnectTimeout = c,
            // Redirects are followed by hand, each address checked before it is asked.
            AllowAutoRedirect = false,
            AutomaticDecompression = DecompressionMethods.None,
            UseCookies = false,
            MaxResponseHeadersLength = 32, // KiB
            PooledConnectionLifetime = TimeSpan.FromMinutes(5),
        })
        {
            // The per-request cancellation below bounds the whole exchange, body included.
            Timeout = Timeout.InfiniteTimeSpan,
            MaxResponseContentBufferSize = MaxBodyBytes,
        });

    static TimeSpan Seconds(double s, double fallback) =>
        TimeSpan.FromSeconds(double.IsFinite(s) && s > 0 ? Math.Min(s, 120) : fallback);

    static async Task<AppDetailsAnswer> FetchAsync(BuildSettings settings)
    {
        var uri = RequestUri(settings, out var refused);
        if (uri == null) return AppDetailsAnswer.Fail(refused);

        var timeout = Seconds(settings.AppDetailsTimeoutSeconds, 5);
        var client = ClientFor(Seconds(settings.AppDetailsConnectTimeoutSeconds, 3));
        using var cts = new CancellationTokenSource(timeout);
        string text;
        HttpResponseMessage? response = null;
        try
        {
            var current = uri;
            var asked = new HashSet<Uri> { uri };
            for (int hop = 0; ; hop++)
            {
                using (var request = new HttpRequestMessage(HttpMethod.Get, current))
                    response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, cts.Token).ConfigureAwait(false);
                if (!IsRedirect(response.StatusCode)) break;
                if (hop >= MaxRedirects)
                    return AppDetailsAnswer.Fail($"the request to {uri} was redirected more than {MaxRedirects} times; it was not followed further");
                var location = response.Headers.Location;
                if (location == null)
                {
                    string raw = response.Headers.NonValidated.TryGetValues("Location", out var values) ? string.Join(", ", values) : "";
                    return AppDetailsAnswer.Fail(raw.Length == 0
                        ? $"the request to {uri} was redirected ({(int)response.StatusCode}) without an address"
                        : $"the request to {uri} was redirected to an address that does not read ({Log.Clean(raw)})");
                }
                if (!Uri.TryCreate(current, location, out var next) || !next.IsAbsoluteUri)
                    return AppDetailsAnswer.Fail($"the request to {uri} was redirected to an address that does not read ({Log.Clean(location.OriginalString)})");
                if (!IsAllowed(next))
                    return AppDetailsAnswer.Fail($"the request to {uri} was redirected to a refused address ({Log.Clean(next.Scheme)}:{(next.IsFile || next.Host.Length == 0 ? "" : "//" + Log.Clean(next.Host))}); it was not followed");
                if (!asked.Add(next))
                    return AppDetailsAnswer.Fail($"the request to {uri} was redirected in a loop, back to {Log.Clean(next.OriginalString)}; it was not followed");
                response.Dispose();
                response = null;
                current = next;
            }
            if (!response.IsSuccessStatusCode)
                return AppDetailsAnswer.Fail($"the request to {uri} was answered with {(int)response.StatusCode} {Log.Clean(response.ReasonPhrase)}");
            if (response.Content.Headers.ContentLength is long announced && announced > MaxBodyBytes)
                return AppDetailsAnswer.Fail($"the answer from {uri} is {announced} bytes long; at most {MaxBodyBytes} are read");
            var body = await ReadCappedAsync(response.Content, cts.Token).ConfigureAwait(false);
            if (body == null)
                return AppDetailsAnswer.Fail($"the answer from {uri} is longer than {MaxBodyBytes} bytes");
            text = Decode(body);
        }
        catch (UriFormatException e)
        {
            return AppDetailsAnswer.Fail($"the request to {uri} was redirected to an address that does not read: {Log.Clean(e.Message)}");
        }
        catch (OperationCanceledException) when (cts.IsCancellationRequested)
        {
            return AppDetailsAnswer.Fail($"the request to {uri} got no complete answer within {timeout.TotalSeconds:0.###} s");
        }
        catch (HttpRequestException e)
        {
            return AppDetailsAnswer.Fail($"the request to {uri} failed: {Log.Clean(Flatten(e))}");
        }
        catch (IOException e)
        {
            return AppDetailsAnswer.Fail($"the connection to {uri} broke: {Log.Clean(Flatten(e))}");
        }
        catch (DecoderFallbackException)
        {
            return AppDetailsAnswer.Fail($"the answer from {uri} is not UTF-8 text");
        }
        finally { response?.Dispose(); }

        return Parse(text);
    }

    static bool IsRedirect(HttpStatusCode code) => code is HttpStatusCode.MovedPermanently or HttpStatusCode.Found
        or HttpStatusCode.SeeOther or HttpStatusCode.TemporaryRedirect or HttpStatusCode.PermanentRedirect;

    /// <summary>Reads an answer body as the API defines it: empty or "null" is no record, otherwise one record.</summary>
    public static AppDetailsAnswer Parse(string body)
    {
        var trimmed = body.Trim();
        if (trimmed.Length == 0 || trimmed == "null") return new AppDetailsAnswer(AppDetailsStatus.NoRecord, null, null);
        try
        {
            var details = JsonSerializer.Deserialize<AppDetails>(trimmed, json);
            if (details == null) return new AppDetailsAnswer(AppDetailsStatus.NoRecord, null, null);
            if (!float.IsFinite(details.AppVersion)) return AppDetailsAnswer.Fail("the record's AppVersion is not a finite number");
            return new AppDetailsAnswer(AppDetailsStatus.Found, details, null);
        }
        catch (JsonException e)
        {
            return AppDetailsAnswer.Fail("the answer is not a valid app-details record: " + Log.Clean(e.Message));
        }
    }

    /// <summary>The body, or null when it is longer than <see cref="MaxBodyBytes"/>.</summary>
    static async Task<byte[]?> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var buffer = new byte[MaxBodyBytes + 1];
        int filled = 0;
        while (filled < buffer.Length)
        {
            int n = await stream.ReadAsync(buffer.AsMemory(filled), token).ConfigureAwait(false);
            if (n == 0) return buffer.AsSpan(0, filled).ToArray();
            filled += n;
        }
        return null;
    }

    /// <summary>The API answers in UTF-8 whatever the header says; a leading byte-order mark is dropped.</summary>
    static string Decode(byte[] body)
    {
        var span = body.AsSpan();
        if (span.Length >= 3 && span[0] == 0xEF && span[1] == 0xBB && span[2] == 0xBF) span = span[3..];
        return strictUtf8.GetString(span);
    }

    static string Flatten(Exception e)
    {
        var parts = new List<string>();
        for (var x = e; x != null; x = x.InnerException) parts.Add(x.Message);
        return string.Join(" / ", parts.Distinct());
    }

    /// <summary>
    /// Whether the store's <paramref name="published"/> version is newer than the installed one:
    /// the one place the two are compared. Null when the installed version does not read as a
    /// number, so nothing can be said.
    /// </summary>
    public static bool? IsUpdate(float published, string? installed) =>
        TryParseVersion(installed, out float have) ? published > have : null;

    /// <summary>
    /// Reads the release part of the application's version string as one decimal number ("1.5", and
    /// "1.5" of "1.5-dev+af572e4"); false for "1.0.0" and the like.
    /// </summary>
    public static bool TryParseVersion(string? text, out float version) =>
        float.TryParse(Platform.ReleasePart(text), NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint,
            CultureInfo.InvariantCulture, out version);
}
