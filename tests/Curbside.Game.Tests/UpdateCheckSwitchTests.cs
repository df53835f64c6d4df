using Curbside.Engine;
using Curbside.Game.AppUpdate;
using Curbside.Game.Config;

namespace Curbside.Game.Tests;

[Collection("Ads")]
public class UpdateCheckSwitchTests
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void The_settings_switch_decides_whether_the_update_check_asks_at_all(bool on, int requests)
    {
        using var api = new AppDetailsTestServer(AppDetailsTestServer.Answer(200, "{\"AppId\":7,\"AppName\":\"Curbside\",\"AppPackage\":\"com.curbside.game\",\"AppVersion\":1.5}"));
        using var world = new World();
        world.Log.Console = false;
        world.Platform.Version = "1.5";
        world.Settings.CheckForUpdates = on;
        BuildSettings.UseFor(world, BuildSettings.Current with { AppDetailsBaseUrl = api.BaseUrl, PackageId = "com.curbside.game", AppDetailsTimeoutSeconds = 1, AppDetailsConnectTimeoutSeconds = 1 });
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
}
