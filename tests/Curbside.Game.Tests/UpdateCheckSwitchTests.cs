/*
 * Tests when the app-details request may go out and what becomes of a bad answer, using servers on
 * the loopback address in place of the real service. Two tests turn the settings switch on or off,
 * run frames of a world, then compare the server's request count with what the scene shows. The
 * other two call ApiHelper directly with their own settings and log, and check that a redirect is
 * refused before any connection and that control characters reach the log only in escaped form.
 * The requests run on real time while frames are simulated, so the tests sleep between frames or
 * before counting.
 */
using System.Net;
using System.Net.Sockets;
using Curbside.Content.Classic;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game.AppUpdate;
using Curbside.Game.Config;
using Curbside.Game.Controls;

namespace Curbside.Game.Tests;

[Collection("Ads")]
public class UpdateCheckSwitchTests
{
    /// <summary>
    /// With the switch on, the server offers 1.5 and the platform reports 1.5, so one request ends
    /// in the up-to-date text. With it off, nothing is asked and Result keeps its initial empty
    /// string.
    /// </summary>
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_settings_switch_decides_whether_the_update_check_asks_at_all(bool on, int requests)
    {
        using var api = new AppDetailsTestServer(AppDetailsTestServer.Answer(200, "{\"AppId\":7,\"AppName\":\"Curbside\",\"AppPackage\":\"com.curbside.game\",\"AppVersion\":1.5}"));
        using var world = new World(new WorldOptions { Actions = GameActions.Set });
        world.Log.Console = false;
        world.Platform.Version = "1.5";
        world.Settings.CheckForUpdates = on;
        BuildSettings.UseFor(world, BuildSettings.Current with { AppDetailsBaseUrl = api.BaseUrl, PackageId = "com.curbside.game", AppDetailsTimeoutSeconds = 1, AppDetailsConnectTimeoutSeconds = 1 });
        // Both are assigned by the scene callback below, so the scene has to be built before the
        // loop reads viewer.IsChecking.
        GUIDataViewer viewer = null!;
        Text result = null!;
        world.Scenes.Register("Update", s =>
        {
            var canvas = s.CreateObject("Canvas");
            canvas.Add<Canvas>();
            var values = s.CreateObject("Values", canvas).Add<Text>();
            result = s.CreateObject("Result", canvas).Add<Text>(t => t.Value = "");
            var panel = s.CreateObject("Panel", canvas);
            panel.SetActive(false);
            viewer = s.CreateObject("Viewer").Add<GUIDataViewer>(v => { v.AppDetailsValues = values; v.Result = result; v.UpdatePanel = panel; });
        });
        world.Scenes.LoadNow("Update");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        int frames = 0;
        // At least 30 frames run even when no check is under way, so a request sent despite the
        // switch has a chance to be counted. After the first 12 frames each one sleeps 1 ms,
        // giving the HTTP exchange real time to finish; a check that hangs fails after 20 seconds.
        do
        {
            world.Frame(1 / 60f);
            if (++frames > 12) Thread.Sleep(1);
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) throw new TimeoutException("the update check never ended");
        } while (viewer.IsChecking || frames < 30);

        Assert.Equal(requests, api.Requests);
        Assert.Equal(on ? GUIDataViewer.UpToDateText : "", result.Value);
        if (!on) Assert.True(world.Log.Contains("turned off in the settings"));
    }

    [Fact]
    public async Task The_classic_menu_obeys_the_switch_too()
    {
        // Version 2 is newer than the 1.5 set below, so an inactive UpdatePanel can't be put down
        // to equal versions.
        using var api = new AppDetailsTestServer(AppDetailsTestServer.Answer(200, "{\"AppId\":7,\"AppName\":\"Curbside\",\"AppPackage\":\"com.curbside.game\",\"AppVersion\":2}"));
        using var f = new ClassicFixture(ClassicMenuScene.Name, setup: w =>
        {
            w.Settings.CheckForUpdates = false;
            w.Platform.Version = "1.5";
            BuildSettings.UseFor(w, BuildSettings.Current with { AppDetailsBaseUrl = api.BaseUrl, PackageId = "com.curbside.game", AppDetailsTimeoutSeconds = 1, AppDetailsConnectTimeoutSeconds = 1 });
        });
        for (int i = 0; i < 60; i++) { f.Frames(); Thread.Sleep(2); }
        Assert.Equal(0, api.Requests);
        Assert.False(f.Active("Canvas/UpdatePanel"));
        // Any other caller is held to it as well.
        var answer = ApiHelper.GetAppDetails();
        // Checked before the await: the refusal has to be ready as soon as the call returns, with
        // no network wait.
        Assert.True(answer.IsCompleted);
        Assert.Equal(ApiHelper.TurnedOff, (await answer).Problem);
        Thread.Sleep(100);
        Assert.Equal(0, api.Requests);
    }

    /// <summary>A plain socket on the loopback address that only counts who connects.</summary>
    sealed class Knocks : IDisposable
    {
        /// <summary>
        /// Port 0 lets the system pick a free port, so Port is meaningful only once the constructor
        /// has called Start.
        /// </summary>
        readonly TcpListener listener = new(IPAddress.Loopback, 0);
        int count;
        public Knocks()
        {
            listener.Start();
            // Accepts in the background until Dispose stops the listener, which makes the pending
            // accept throw and ends the loop. The count is written there and read by the test,
            // hence Interlocked and Volatile.
            _ = Task.Run(async () =>
            {
                try { while (true) { using var c = await listener.AcceptTcpClientAsync(); Interlocked.Increment(ref count); } }
                catch (Exception) { /* stopped */ }
            });
        }
        public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
        public int Count => Volatile.Read(ref count);
        public void Dispose() => listener.Stop();
    }

    /// <summary>
    /// The expected text names scheme and host without the port, or the scheme alone where there is
    /// no host. The last case lacks its closing bracket, so it fails as an address before any host
    /// can be judged.
    /// </summary>
    [Theory]
    [InlineData("http://localhost:{port}/", "redirected to a refused address (http://localhost)")]
    [InlineData("http://10.255.255.1:{port}/", "redirected to a refused address (http://10.255.255.1)")]
    [InlineData("ftp://127.0.0.1:{port}/", "redirected to a refused address (ftp://127.0.0.1)")]
    [InlineData("file:///etc/passwd", "redirected to a refused address (file:)")]
    [InlineData("javascript:alert(1)", "redirected to a refused address (javascript:)")]
    [InlineData("http://[::1", "redirected to an address that does not read")]
    public async Task Each_redirect_is_checked_before_it_is_followed(string location, string problem)
    {
        using var knocks = new Knocks();
        string target = location.Replace("{port}", knocks.Port.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var api = new AppDetailsTestServer((ctx, _) =>
        {
            ctx.Response.StatusCode = 302;
            ctx.Response.Headers["Location"] = target;
            return Task.CompletedTask;
        });
        var log = new Log { Console = false };
        var settings = BuildSettings.Current with { AppDetailsBaseUrl = api.BaseUrl, PackageId = "com.curbside.game", AppDetailsTimeoutSeconds = 2, AppDetailsConnectTimeoutSeconds = 1 };

        var answer = await ApiHelper.GetAppDetails(settings, log);

        Assert.Equal(AppDetailsStatus.Failed, answer.Status);
        Assert.True(answer.Problem!.Contains(problem, StringComparison.Ordinal), answer.Problem);
        Assert.True(log.Contains("App details: ", LogLevel.Error));
        // Leaves time for a late connection to be counted. The single API request is the one that
        // got the 302, so the failure isn't retried either.
        await Task.Delay(200);
        Assert.Equal(0, knocks.Count); // the refused address was never asked
        Assert.Equal(1, api.Requests);
    }

    [Fact]
    public async Task A_reason_phrase_cannot_forge_log_lines()
    {
        // A raw server: HttpListener would not send control codes in its status line.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serve = Task.Run(async () =>
        {
            using var client = await listener.AcceptTcpClientAsync();
            var stream = client.GetStream();
            var buffer = new byte[4096];
            _ = await stream.ReadAsync(buffer);
            // The reason phrase carries an escape sequence that clears a terminal, then a bell
            // character.
            await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes("HTTP/1.1 503 Busy\u001b[2J\u0007\r\nContent-Length: 0\r\nConnection: close\r\n\r\n"));
        });
        try
        {
            var log = new Log { Console = false };
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            var answer = await ApiHelper.GetAppDetails(BuildSettings.Current with { AppDetailsBaseUrl = $"http://127.0.0.1:{port}", AppDetailsTimeoutSeconds = 2 }, log);
            Assert.True(answer.Problem!.Contains("answered with 503 Busy\\u001b[2J\\u0007", StringComparison.Ordinal), answer.Problem);
            Assert.DoesNotContain(log.Entries, e => e.Text.Contains('\u001b'));
        }
        finally { listener.Stop(); await serve.WaitAsync(TimeSpan.FromSeconds(5)); }
    }
}
