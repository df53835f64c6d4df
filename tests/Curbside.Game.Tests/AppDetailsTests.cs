/*
 * Runs the update check against a local HTTP server and compares the texts, the panel and the
 * error log with what the server answered. Screen builds a world with the viewer and its widgets,
 * and RunCheck steps frames until the viewer reports that the check has ended. The server has to
 * be started before the screen, because its address goes into the build settings that the screen
 * installs. The remaining tests cover the compared version, redirects, the query text, the panel's
 * buttons and which base addresses may be asked at all.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using Curbside.Engine.Core;
using Curbside.Engine.Hosting;
using Curbside.Engine.UI;
using Curbside.Game.AppUpdate;
using Curbside.Game.Config;

namespace Curbside.Game.Tests;

/// <summary>
/// Shares the collection of the ad tests, so xUnit runs these classes one after another and not
/// side by side.
/// </summary>
[Collection("Ads")]
public class AppDetailsTests
{
    /// <summary>
    /// The base record from which other answers are made by text replacement. The pieces replaced,
    /// such as 1.5 and the opening brace, must occur only once here, or a variant would change more
    /// than intended.
    /// </summary>
    const string Full = "{\"AppId\":7,\"AppName\":\"Curbside\",\"AppPackage\":\"com.curbside.game\",\"AppVersion\":1.5}";
    const float Dt = 1 / 60f;

    /// <summary>A world with the update screen: the viewer, its two texts and its hidden panel.</summary>
    sealed class Screen : IDisposable
    {
        public readonly World World = new();
        public readonly FakePlatform Opener = new();
        /// <summary>
        /// Assigned by the scene builder, which runs during LoadNow in the constructor, so these
        /// fields are set by the time a test sees the screen.
        /// </summary>
        public Text Values = null!, Result = null!;
        public SceneObject Panel = null!;
        public GUIDataViewer Viewer = null!;

        /// <summary>
        /// Version, platform and settings are installed before the scene loads, so the viewer finds
        /// them from its first frame. Both timeouts are 1 s to keep the failing cases short.
        /// </summary>
        public Screen(string baseUrl, string installed, string packageId = "com.curbside.game")
        {
            World.Log.Console = false;
            World.Platform.Version = installed;
            Opener.AttachTo(World);
            BuildSettings.UseFor(World, BuildSettings.Current with
            {
                AppDetailsBaseUrl = baseUrl,
                PackageId = packageId,
                StoreBaseUrl = "https://store.test",
                AppDetailsTimeoutSeconds = 1,
                AppDetailsConnectTimeoutSeconds = 1,
            });
            World.Scenes.Register("Update", scene =>
            {
                var canvas = scene.CreateObject("Canvas");
                canvas.Add<Canvas>();
                // The dash marks a text that was never written. The failure cases expect it
                // unchanged, which tells them apart from an answer without data.
                Values = scene.CreateObject("AppDetailsValues", canvas).Add<Text>(t => t.Value = "-");
                Result = scene.CreateObject("Result", canvas).Add<Text>(t => t.Value = "");
                Panel = scene.CreateObject("UpdatePanel", canvas);
                Panel.SetActive(false);
                Viewer = scene.CreateObject("Viewer").Add<GUIDataViewer>(v =>
                {
                    v.AppDetailsValues = Values; v.Result = Result; v.UpdatePanel = Panel;
                });
            });
            World.Scenes.LoadNow("Update");
        }

        /// <summary>Steps frames until the check has ended; returns how many frames ran.</summary>
        public int RunCheck()
        {
            var clock = Stopwatch.StartNew();
            int frames = 0;
            do
            {
                World.Frame(Dt);
                frames++;
                // Measured on the real clock, since frame time advances however long the server
                // takes. It turns a check that never ends into a failure instead of a hung run.
                if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the update check never ended");
                // The first 12 frames are the 0.2 s before the request and need no waiting. After
                // that each frame sleeps, which gives the server real time to answer and keeps the
                // loop from spinning.
                if (frames > 12) Thread.Sleep(1);
            } while (Viewer.IsChecking);
            return frames;
        }

        public List<string> Errors => World.Log.Entries.Where(e => e.Level == LogLevel.Error).Select(e => e.Text).ToList();

        public void Dispose() => World.Dispose();
    }

    static Func<HttpListenerContext, CancellationToken, Task> Body(string body) => AppDetailsTestServer.Answer(200, body);

    /// <summary>
    /// Attribute arguments must be constants, so the theory rows name a server and the test looks
    /// up its handler here.
    /// </summary>
    static readonly Dictionary<string, Func<HttpListenerContext, CancellationToken, Task>> Servers = new()
    {
        ["full"] = Body(Full),
        ["lower"] = Body(Full.Replace("1.5", "1.2")),
        ["higher"] = Body(Full.Replace("1.5", "2")),
        ["negative"] = Body(Full.Replace("1.5", "-3")),
        ["extra member"] = Body(Full.Replace("{", "{\"Extra\":[1,2],")),
        ["null"] = Body("null"),
        ["empty"] = Body(""),
        ["garbage"] = Body("{AppId: seven"),
        ["missing member"] = Body("{\"AppId\":7,\"AppName\":\"Curbside\",\"AppPackage\":\"com.curbside.game\"}"),
        ["mistyped member"] = Body(Full.Replace("1.5", "\"1.5\"")),
        ["null name"] = Body(Full.Replace("\"Curbside\"", "null")),
        ["array"] = Body("[" + Full + "]"),
        ["500"] = AppDetailsTestServer.Answer(500, "{\"error\":\"boom\"}"),
        ["never answers"] = (_, token) => Task.Delay(Timeout.Infinite, token),
        ["10 MB chunked"] = async (ctx, token) =>
        {
            // A chunked answer announces no length, so the client can notice the size only while
            // reading. The 160 chunks of 64 KiB make 10,485,760 bytes, while the expected error
            // names a limit of 65,536, which the second chunk already passes.
            ctx.Response.SendChunked = true;
            var chunk = Encoding.ASCII.GetBytes(new string(' ', 64 * 1024));
            for (int i = 0; i < 160; i++) await ctx.Response.OutputStream.WriteAsync(chunk, token);
        },
        ["10 MB announced"] = async (ctx, token) =>
        {
            // Here the header gives the size in advance, and the expected error quotes that
            // announced figure and not the reading limit.
            ctx.Response.ContentLength64 = 10 * 1024 * 1024;
            var chunk = new byte[64 * 1024];
            for (int i = 0; i < 160; i++) await ctx.Response.OutputStream.WriteAsync(chunk, token);
        },
        ["broken"] = async (ctx, token) =>
        {
            // Promises 1000 bytes, sends 11 and drops the connection. The flush pushes the partial
            // body out first, so the client fails in the middle of the body and not before the
            // answer begins.
            ctx.Response.ContentLength64 = 1000;
            await ctx.Response.OutputStream.WriteAsync(Encoding.ASCII.GetBytes("{\"AppId\":7,"), token);
            await ctx.Response.OutputStream.FlushAsync(token);
            ctx.Response.Abort();
        },
    };

    /// <summary>
    /// Only a published version above the installed one opens the panel: 2 against 1.5 does, 1.2
    /// and -3 do not. An installed "1.0.0" cannot be compared, so the value is shown with neither
    /// verdict nor panel, while "1.5-dev+af572e4" counts as 1.5. An empty or null answer gives the
    /// no-data text. Every row with an error leaves the dash and an empty result, so the player
    /// sees nothing of the failure.
    /// </summary>
    [Theory]
    //          server            installed  values text          result text                         panel  error in the log
    [InlineData("full", "1.5", "1.5", GUIDataViewer.UpToDateText, false, null)]
    [InlineData("extra member", "1.5", "1.5", GUIDataViewer.UpToDateText, false, null)]
    [InlineData("lower", "1.5", "1.2", GUIDataViewer.UpToDateText, false, null)]
    [InlineData("negative", "1.5", "-3", GUIDataViewer.UpToDateText, false, null)]
    [InlineData("higher", "1.5", "2", "", true, null)]
    [InlineData("full", "1.0.0", "1.5", "", false, null)]
    [InlineData("full", "1.5-dev+af572e4", "1.5", GUIDataViewer.UpToDateText, false, null)]
    [InlineData("null", "1.5", GUIDataViewer.NoDataText, "", false, null)]
    [InlineData("empty", "1.5", GUIDataViewer.NoDataText, "", false, null)]
    [InlineData("garbage", "1.5", "-", "", false, "not a valid app-details record")]
    [InlineData("missing member", "1.5", "-", "", false, "AppVersion")]
    [InlineData("mistyped member", "1.5", "-", "", false, "not a valid app-details record")]
    [InlineData("null name", "1.5", "-", "", false, "not a valid app-details record")]
    [InlineData("array", "1.5", "-", "", false, "not a valid app-details record")]
    [InlineData("500", "1.5", "-", "", false, "answered with 500")]
    [InlineData("never answers", "1.5", "-", "", false, "no complete answer within 1 s")]
    [InlineData("10 MB chunked", "1.5", "-", "", false, "longer than 65536 bytes")]
    [InlineData("10 MB announced", "1.5", "-", "", false, "10485760 bytes long")]
    [InlineData("broken", "1.5", "-", "", false, "App details: ")]
    public void The_update_check_shows_what_the_api_answered_and_fails_quietly(
        string server, string installed, string values, string result, bool panel, string? error)
    {
        // Disposal runs in reverse order, so the screen and its world go first and the server they
        // talk to goes last.
        using var api = new AppDetailsTestServer(Servers[server]);
        using var screen = new Screen(api.BaseUrl, installed);

        int frames = screen.RunCheck();

        Assert.Equal(values, screen.Values.Value);
        Assert.Equal(result, screen.Result.Value);
        Assert.Equal(panel, screen.Panel.ActiveSelf);
        if (error == null) Assert.Empty(screen.Errors);
        else Assert.Contains(screen.Errors, e => e.StartsWith("App details: ", StringComparison.Ordinal) && e.Contains(error));
        // Exactly one request is allowed in every case, so a failed check must not be repeated.
        Assert.Equal(new[] { "/?package=com.curbside.game" }, api.RawUrls);
        Assert.True(frames > 12); // 0.2 s of frames before the request, then at least one while it ran
        // The client gives up after 1 s. More than 40 frames in that time shows that the game
        // keeps running and is not blocked by the request.
        if (server == "never answers") Assert.True(frames > 40, $"only {frames} frames ran while the request waited");
        if (installed == "1.0.0") Assert.True(screen.World.Log.Contains("'1.0.0' is not a single decimal number"));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(-0.1, false)] // an older version is no update
    [InlineData(0.1, true)]
    public void The_build_version_is_what_the_update_check_compares(double offset, bool panel)
    {
        // The version the build carries must read as the record's number, or no prompt could show.
        Assert.True(ApiHelper.TryParseVersion(Platform.AppVersion, out var installed), $"'{Platform.AppVersion}' is not a decimal number");
        // With offset 0 the build's own release text is published, which avoids any rounding or
        // reformatting. Otherwise the sum is written with the invariant culture, because a decimal
        // comma would break the JSON. An installed 1.5 gives 1.4 or 1.6.
        string published = offset == 0 ? Platform.ReleasePart(Platform.AppVersion) : (installed + offset).ToString(System.Globalization.CultureInfo.InvariantCulture);
        using var api = new AppDetailsTestServer(Body(Full.Replace("1.5", published)));
        using var screen = new Screen(api.BaseUrl, Platform.AppVersion);

        screen.RunCheck();

        Assert.Equal(panel, screen.Panel.ActiveSelf);
        Assert.Equal(panel ? "" : GUIDataViewer.UpToDateText, screen.Result.Value);
    }

    /// <summary>
    /// With 2 hops, requests one and two are redirected and the third gets the record. With 10 hops
    /// the client stops after the fourth request.
    /// </summary>
    [Theory]
    [InlineData(2, false, "1.5", 3, null)]
    [InlineData(10, false, "-", 4, "was redirected more than 3 times")] // the first request and three redirects
    [InlineData(10, true, "-", 2, "was redirected in a loop, back to")] // A to B and back to A: no third request
    public void Redirects_are_followed_at_most_three_times_and_never_round_a_loop(int hops, bool loop, string values, int requests, string? error)
    {
        // Counts requests across handler calls, with Interlocked because these may run on
        // different threads.
        int seen = 0;
        using var api = new AppDetailsTestServer(async (ctx, token) =>
        {
            if (Interlocked.Increment(ref seen) <= hops)
            {
                ctx.Response.StatusCode = 302;
                // In the loop case the answer switches between the address with hop and the one
                // without, so the second redirect leads back to the start. Otherwise the running
                // number makes each address new, and only the limit can end the chain.
                ctx.Response.RedirectLocation = loop
                    ? (ctx.Request.RawUrl!.Contains("hop=", StringComparison.Ordinal) ? "/?package=com.curbside.game" : "/?package=com.curbside.game&hop=1")
                    : "/?package=com.curbside.game&hop=" + seen;
                return;
            }
            await Body(Full)(ctx, token);
        });
        using var screen = new Screen(api.BaseUrl, "1.5");
        screen.RunCheck();
        Assert.Equal(values, screen.Values.Value);
        Assert.Equal(requests, api.Requests);
        // The error must name the redirect problem itself and not report a bare 302 status.
        if (error != null) Assert.Contains(screen.Errors, e => e.Contains(error, StringComparison.Ordinal) && !e.Contains("answered with 302", StringComparison.Ordinal));
    }

    [Fact]
    public void The_package_identifier_is_escaped_in_the_query()
    {
        using var api = new AppDetailsTestServer(Body("null"));
        using var screen = new Screen(api.BaseUrl, "1.5", packageId: "com.curbside test&x=1#y");
        screen.RunCheck();
        // Unescaped, the ampersand would start a second parameter and the hash would cut off the
        // rest as a fragment.
        Assert.Equal(new[] { "/?package=com.curbside%20test%26x%3D1%23y" }, api.RawUrls);
    }

    [Fact]
    public void GetData_shows_every_field_and_the_panel_buttons_open_the_listing_page_or_quit()
    {
        using var api = new AppDetailsTestServer(Body(Full));
        using var screen = new Screen(api.BaseUrl, "1.5");
        screen.RunCheck();

        screen.Viewer.GetData();
        var clock = Stopwatch.StartNew();
        // GetData answers in a later frame, so frames are stepped until the text left by the first
        // check changes. If it never does, the loop ends after 20 s and the comparison below
        // fails.
        while (screen.Values.Value == "1.5" && clock.Elapsed < TimeSpan.FromSeconds(20)) { screen.World.Frame(Dt); Thread.Sleep(1); }
        Assert.Equal("AppId: 7\nApp Name: Curbside\nApp Package: com.curbside.game\nApp Version: 1.5\n ", screen.Values.Value);

        // Opened by hand, because equal versions leave the panel hidden.
        screen.Panel.SetActive(true);
        screen.Viewer.Later();
        Assert.False(screen.Panel.ActiveSelf);
        screen.Panel.SetActive(true);
        screen.Viewer.UpdateNow();
        Assert.Equal(new[] { "https://store.test/store/apps/details?id=com.curbside.game" }, screen.Opener.Opened);
        Assert.False(screen.Panel.ActiveSelf); // the store is open: the prompt has done its work
        Assert.False(screen.World.Platform.QuitRequested);
        // Of the three button actions only this one asks the platform to quit, as the check just
        // before it shows.
        screen.Viewer.NoUpdate();
        Assert.True(screen.World.Platform.QuitRequested);
    }

    /// <summary>
    /// A null expectation means that the address is refused. Plain http passes only with a literal
    /// loopback address, so the name localhost is turned down too. A base path is kept and closed
    /// with a slash before the query, as "/v1" becoming "/v1/" shows.
    /// </summary>
    [Theory]
    [InlineData("http://example.com", null)]
    [InlineData("http://localhost:8080", null)]
    [InlineData("ftp://127.0.0.1/", null)]
    [InlineData("file:///etc/passwd", null)]
    [InlineData("not an address", null)]
    [InlineData("", null)]
    [InlineData("https://api.example.com", "https://api.example.com/?package=com.curbside.game")]
    [InlineData("https://api.example.com/v1", "https://api.example.com/v1/?package=com.curbside.game")]
    [InlineData("http://127.0.0.1:5000", "http://127.0.0.1:5000/?package=com.curbside.game")]
    [InlineData("http://[::1]:5000/", "http://[::1]:5000/?package=com.curbside.game")]
    public async Task Only_https_or_a_loopback_address_is_asked(string baseUrl, string? expected)
    {
        var settings = new BuildSettings { AppDetailsBaseUrl = baseUrl, PackageId = "com.curbside.game" };
        Assert.Equal(expected, ApiHelper.RequestUri(settings, out var problem)?.AbsoluteUri);
        // Accepted addresses stop here, so the test never sends a request to an outside host.
        // Refused ones go on to show that GetAppDetails reports Failed and does not throw.
        if (expected != null) return;
        Assert.NotEmpty(problem);
        var answer = await ApiHelper.GetAppDetails(settings, null);
        Assert.Equal(AppDetailsStatus.Failed, answer.Status);
    }
}
