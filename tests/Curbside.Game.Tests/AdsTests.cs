/*
 * Checks AdManager through what it leaves behind: the calls recorded by the ad service, the lines
 * in the log and the overlay objects of the SDK driver. AdsFixture configures a world and loads a
 * scene whose "Manager" runs the whole set-up while loading. Tests then step frames with Run,
 * because initialisation, loads and callbacks arrive in later frames and not inside the call that
 * causes them. A typical test runs 2.5 s so the ads are loaded, clears the recorded calls, acts
 * through Manager and compares. AdManager.instance is static, so both test classes share one xUnit
 * collection, whose tests run one after another.
 */
using System.Numerics;
using Curbside.AdSdk;
using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game.Ads;
using Curbside.Game.Config;

namespace Curbside.Game.Tests;

/// <summary>A world whose first scene holds the ad service on "Manager", with a test key.</summary>
sealed class AdsFixture : IDisposable
{
    /// <summary>
    /// Has the accepted form: 48 lower-case hexadecimal digits. The same digits in upper case, or
    /// only the first 16 of them, make initialisation fail in the malformed-key test.
    /// </summary>
    public const string Key = "0123456789abcdef0123456789abcdef0123456789abcdef";
    public const float Dt = 1 / 60f;
    public readonly World World = new();

    /// <summary>
    /// Expected calls of one set-up, compared as a sequence, so a reordered call in AdManager fails
    /// the tests. The numbers are AdType values: 1 is the interstitial, 2 the banner, 4 the
    /// rewarded video and 8 the MREC. Entries with a plus sign record a handler being attached to
    /// an event. The last entry carries a placeholder where the key would be, so the list holds for
    /// whatever key a test passes.
    /// </summary>
    public static readonly string[] SetUp =
    {
        "SetUserId(1)",
        "SetCustomFilter(mondavo_user_age, 18)",
        "SetCustomFilter(mondavo_user_gender, 1)",
        "ResetCustomFilter(mondavo_user_gender)",
        "SetExtraData(testKey, testValue)",
        "ResetExtraData(testKey)",
        "SetBannerRotation(-110, 90)",
        "SetSmartBanners(True)",
        "SetTabletBanners(True)",
        "SetBannerAnimation(True)",
        "SetLocationTracking(False)",
        "MuteVideosIfCallsMuted(True)",
        "SetChildDirectedTreatment(False)",
        "SetTriggerOnLoadedOnPrecache(1, True)",
        "DisableNetwork(vungle)",
        "DisableNetwork(yandex, 2)",
        "SetAutoCache(1, True)",
        "SetAutoCache(4, True)",
        "SetAutoCache(2, True)",
        "SetAutoCache(8, True)",
        "+OnInitializationFinished",
        "+OnAdRevenueReceived",
        "+OnMrecLoaded", "+OnMrecFailedToLoad", "+OnMrecShown", "+OnMrecShowFailed", "+OnMrecClicked", "+OnMrecExpired",
        "+OnBannerLoaded", "+OnBannerFailedToLoad", "+OnBannerShown", "+OnBannerShowFailed", "+OnBannerClicked", "+OnBannerExpired",
        "+OnInterstitialLoaded", "+OnInterstitialFailedToLoad", "+OnInterstitialShown", "+OnInterstitialShowFailed",
        "+OnInterstitialClosed", "+OnInterstitialClicked", "+OnInterstitialExpired",
        "+OnRewardedVideoLoaded", "+OnRewardedVideoFailedToLoad", "+OnRewardedVideoShown", "+OnRewardedVideoShowFailed",
        "+OnRewardedVideoClosed", "+OnRewardedVideoFinished", "+OnRewardedVideoClicked", "+OnRewardedVideoExpired",
        "Initialize(<app key>, 15)",
    };

    /// <summary>
    /// Follows SetUp directly in the recorded calls. The order is banner, rewarded video,
    /// interstitial, MREC, which differs from the order of the SetAutoCache calls above.
    /// </summary>
    public static readonly string[] LoadAll = { "Cache(2)", "Cache(4)", "Cache(1)", "Cache(8)" };

    /// <summary>
    /// Settings and service options must be in place before LoadNow, since loading creates the
    /// manager and runs its set-up at once. A null key is stored as an empty one. Options such as
    /// NoFillTypes therefore go through the callback and not through a later assignment.
    /// </summary>
    public AdsFixture(string? key = Key, Action<AdSdkOptions>? options = null)
    {
        Log.Console = false;
        BuildSettings.UseFor(World, BuildSettings.Current with { AdAppKey = key ?? "" });
        options?.Invoke(Service.Options);
        // Registered as a builder, so each load of "Menu" creates a fresh "Manager". The duplicate
        // test depends on this by loading the scene a second time.
        World.Scenes.Register("Menu", scene => scene.CreateObject("Manager").Add<AdManager>());
        World.Scenes.LoadNow("Menu");
    }

    public Log Log => World.Log;
    public AdSdkService Service => AdSdkService.For(World);
    public AdManager Manager => AdManager.instance!;
    /// <summary>
    /// Single throws when the persistent scene has no root called "Ad SDK" or more than one, so a
    /// second driver would fail each test that touches the overlays.
    /// </summary>
    public AdSdkDriver Driver => World.Scenes.Persistent.Roots.Single(r => r.Name == "Ad SDK").GetBehaviour<AdSdkDriver>()!;

    public void Run(float seconds)
    {
        // Rounds up so that at least the asked time passes: Run(1) steps 60 frames and Run(2.5f)
        // steps 150.
        int frames = (int)MathF.Ceiling(seconds / Dt);
        for (int i = 0; i < frames; i++) World.Frame(Dt);
    }

    /// <summary>
    /// Keeps log order but drops entries without the prefix, so "the next line" in a test means the
    /// next ad line, whatever else was logged between them.
    /// </summary>
    public List<string> Lines() => Log.Entries.Select(e => e.Text).Where(t => t.StartsWith("[ZelvaAds]", StringComparison.Ordinal)).ToList();

    public void Dispose() => World.Dispose();
}

[Collection("Ads")]
public class AdsSetUpTests
{
    [Fact]
    public void Creation_runs_the_set_up_in_order_then_caches_every_type_and_never_reveals_the_key()
    {
        using var f = new AdsFixture();
        // No frame has run yet, so this also proves that the set-up and the four cache requests
        // finish inside the scene load.
        Assert.Equal(AdsFixture.SetUp.Concat(AdsFixture.LoadAll), f.Service.Calls);
        Assert.Same(f.World.Find("Manager")!.GetBehaviour<AdManager>(), AdManager.instance);
        // The manager has moved itself out of "Menu" to the scene that outlives loads, which is
        // what lets the first one survive when "Menu" is loaded again.
        Assert.Equal("DontDestroyOnLoad", f.World.Find("Manager")!.Scene.Name);

        // Lets initialisation and the first loads write their lines, so the search for the key
        // below covers them as well as the set-up.
        f.Run(3);
        // The gender filter and the extra data were set and then reset during the set-up, so only
        // the age filter may remain.
        Assert.Equal(new Dictionary<string, int> { ["mondavo_user_age"] = 18 }, f.Service.CustomFilters);
        Assert.Empty(f.Service.ExtraData);
        Assert.DoesNotContain(f.Log.Entries, e => e.Text.Contains(AdsFixture.Key));
        Assert.DoesNotContain(f.Service.Calls, c => c.Contains(AdsFixture.Key));
    }

    [Fact]
    public void Initialisation_writes_the_callback_line_and_the_diagnostics_in_order()
    {
        using var f = new AdsFixture();
        // Brackets the completion: nothing is written in the first 0.3 s, and all twelve lines are
        // there by 0.8 s. The exact comparison also requires that no ad has finished loading by
        // then.
        f.Run(0.3f);
        Assert.Empty(f.Lines()); // completion arrives later, in a frame
        f.Run(0.5f);
        Assert.Equal(new[]
        {
            "[ZelvaAds] [Callback] OnInitializationFinished(errors:[])",
            "[ZelvaAds] [Mondavo] IsAutoCacheEnabled() for banner: True",
            "[ZelvaAds] [Mondavo] IsInitialized() for banner: True",
            "[ZelvaAds] [Mondavo] IsSmartBannersEnabled(): True",
            "[ZelvaAds] [Mondavo] GetUserId(): 1",
            "[ZelvaAds] [Mondavo] GetSegmentId(): -1",
            "[ZelvaAds] [Mondavo] GetReward(): {\"Amount\":10,\"Currency\":\"Coins\"}",
            "[ZelvaAds] [Mondavo] GetNativeSDKVersion(): curbside-test-ads 1.0.0",
            "[ZelvaAds] [Mondavo] GetNetworks() for RV: curbside_test, house_ads",
            "[ZelvaAds] [Mondavo] GetNetworks() for Interstitial: curbside_test, yandex, house_ads",
            "[ZelvaAds] [Mondavo] GetNetworks() for Banner: curbside_test, house_ads",
            "[ZelvaAds] [Mondavo] GetNetworks() for Mrec: curbside_test, yandex",
        }, f.Lines());
    }

    [Fact]
    public void A_networks_query_without_a_list_writes_the_prefix_alone()
    {
        // A null list must not throw while the diagnostics are written. The expected line ends in
        // the space after the colon, and CountExact would miss it without that space.
        using var f = new AdsFixture(options: o => o.Networks[AdType.Mrec] = null);
        f.Run(1);
        Assert.Equal(1, f.Log.CountExact("[ZelvaAds] [Mondavo] GetNetworks() for Mrec: "));
    }

    [Theory]
    [InlineData("")]
    [InlineData("0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF")]
    [InlineData("0123456789abcdef")]
    public void A_missing_or_malformed_key_fails_initialisation_with_its_reason_and_loads_nothing(string key)
    {
        // The constructor still succeeds with a bad key, because the failure is reported only by
        // the later completion callback.
        using var f = new AdsFixture(key);
        f.Run(4);
        var lines = f.Lines();
        // Only the start of the reason is compared, so the rest of the message may change. Index 0
        // also fixes that the callback line comes before the diagnostics.
        Assert.StartsWith("[ZelvaAds] [Callback] OnInitializationFinished(errors:[The application key is missing", lines[0]);
        Assert.Contains("[ZelvaAds] [Mondavo] IsInitialized() for banner: False", lines);
        Assert.Contains("[ZelvaAds] [Mondavo] GetNetworks() for Banner: ", lines);
        Assert.DoesNotContain(lines, l => l.Contains("Loaded("));
        // Every string contains the empty string, so the search would fail on any entry if the
        // empty key were not left out.
        if (key.Length > 0) Assert.DoesNotContain(f.Log.Entries, e => e.Text.Contains(key));
    }

    [Fact]
    public void Every_type_is_cached_after_initialisation_and_each_loaded_line_carries_its_ecpm()
    {
        using var f = new AdsFixture();
        f.Run(2.5f);
        var lines = f.Lines();
        // Requires the eCPM line to follow its loaded line at once. The index is checked first
        // because a missing line gives -1, and lines[i + 1] would then compare lines[0] and hide
        // the real cause. Passing the text as the message names the missing line.
        void Pair(string loaded, string ecpm)
        {
            int i = lines.IndexOf(loaded);
            Assert.True(i >= 0, loaded);
            Assert.Equal(ecpm, lines[i + 1]);
        }
        Pair("[ZelvaAds] [Callback] OnInterstitialLoaded(bool isPrecache:False)", "[ZelvaAds] GetPredictedEcpm(): 4.25");
        Pair("[ZelvaAds] [Callback] OnBannerLoaded(int height:90, bool precache:False)", "[ZelvaAds] GetPredictedEcpm(): 0.35");
        Pair("[ZelvaAds] [Callback] OnRewardedVideoLoaded(bool isPrecache:False)", "[ZelvaAds] GetPredictedEcpm(): 9.5");
        Pair("[ZelvaAds] [Callback] OnMrecLoaded(bool isPrecache:False)", "[ZelvaAds] GetPredictedEcpm(): 1.2");
        Assert.True(AdMediation.IsLoaded(AdType.All));
    }

    [Fact]
    public void Failed_loads_are_reported_and_retried_while_auto_caching()
    {
        // The two types are flags joined into one mask, so the interstitial and the MREC get no
        // fill while the other types still load.
        using var f = new AdsFixture(options: o => { o.NoFillTypes = AdType.Interstitial | AdType.Mrec; o.RetrySeconds = 2; });
        f.Run(2.5f);
        Assert.Equal(1, f.Log.CountExact("[ZelvaAds] [Callback] OnInterstitialFailedToLoad()"));
        Assert.Equal(1, f.Log.CountExact("[ZelvaAds] [Callback] OnMrecFailedToLoad()"));
        // 6.5 s have now passed. Exactly two failures means that the 2 s delay is kept: one would
        // mean no retry, and three would mean retrying too soon.
        f.Run(4);
        Assert.Equal(2, f.Log.CountExact("[ZelvaAds] [Callback] OnInterstitialFailedToLoad()"));
    }

    [Fact]
    public void LogEvent_sends_the_test_event_with_its_two_parameters()
    {
        using var f = new AdsFixture();
        // Drops the set-up calls, so the comparison below sees only what LogEvent sends.
        f.Service.ClearCalls();
        f.Manager.LogEvent();
        Assert.Equal(new[] { "LogEvent(test_event, {test_key_1: 42, test_key_2: test_value})" }, f.Service.Calls);
    }
}

[Collection("Ads")]
public class AdsShowTests
{
    /// <summary>
    /// How the ad stands when the show operation is called. NotLoaded is produced by giving the
    /// type no fill. In LoadedButPlacementRefuses the ad does load, but the "default" placement is
    /// disabled for its type, so IsLoaded passes and CanShow refuses.
    /// </summary>
    public enum Ready { Loaded, NotLoaded, LoadedButPlacementRefuses }

    /// <summary>
    /// Expected calls are joined with a bar. The checks stop early: an ad that is not loaded never
    /// reaches CanShow, and a shown ad never reaches the auto-cache query. Cache is called only
    /// when nothing was shown and auto caching is off, as the SDK would otherwise load by itself.
    /// For a rewarded video that the placement refuses with auto caching off, the path is
    /// IsLoaded(4), CanShow(4, default), IsAutoCacheEnabled(4), Cache(4). A rewarded video is
    /// loaded as type 4 but shown with 32.
    /// </summary>
    [Theory]
    [InlineData(false, Ready.Loaded, true, "IsLoaded(1)|CanShow(1, default)|Show(1)")]
    [InlineData(false, Ready.NotLoaded, true, "IsLoaded(1)|IsAutoCacheEnabled(1)")]
    [InlineData(false, Ready.NotLoaded, false, "IsLoaded(1)|IsAutoCacheEnabled(1)|Cache(1)")]
    [InlineData(false, Ready.LoadedButPlacementRefuses, true, "IsLoaded(1)|CanShow(1, default)|IsAutoCacheEnabled(1)")]
    [InlineData(true, Ready.Loaded, true, "IsLoaded(4)|CanShow(4, default)|Show(32)")]
    [InlineData(true, Ready.NotLoaded, true, "IsLoaded(4)|IsAutoCacheEnabled(4)")]
    [InlineData(true, Ready.NotLoaded, false, "IsLoaded(4)|IsAutoCacheEnabled(4)|Cache(4)")]
    [InlineData(true, Ready.Loaded, false, "IsLoaded(4)|CanShow(4, default)|Show(32)")]
    [InlineData(true, Ready.LoadedButPlacementRefuses, false, "IsLoaded(4)|CanShow(4, default)|IsAutoCacheEnabled(4)|Cache(4)")]
    public void Show_operations_follow_the_readiness_rules(bool rewarded, Ready ready, bool autoCache, string expected)
    {
        int type = rewarded ? AdType.RewardedVideo : AdType.Interstitial;
        using var f = new AdsFixture(options: o =>
        {
            if (ready == Ready.NotLoaded) o.NoFillTypes = type;
            if (ready == Ready.LoadedButPlacementRefuses) o.Placements["default"].DisabledTypes = type;
        });
        f.Run(2.5f);
        // Switched off only after the ads had time to load, and before ClearCalls, so that this
        // call does not appear among the expected ones.
        if (!autoCache) AdMediation.SetAutoCache(type, false);
        f.Service.ClearCalls();

        if (rewarded) f.Manager.ShowRewardedVideo(); else f.Manager.ShowInterstitial();

        Assert.Equal(expected.Split('|'), f.Service.Calls);
        bool shown = ready == Ready.Loaded;
        // The overlay and the showing flag change inside the call itself, while the callback line
        // needs one more frame. Game code that reads the flag right after showing can rely on it.
        Assert.Equal(shown, AdMediation.IsFullscreenAdShowing);
        Assert.Equal(shown, (rewarded ? f.Driver.RewardedVideo : f.Driver.Interstitial).ActiveSelf);
        string shownLine = rewarded ? "[ZelvaAds] [Callback] OnRewardedVideoShown()" : "[ZelvaAds] [Callback] OnInterstitialShown()";
        Assert.Equal(0, f.Log.CountExact(shownLine)); // callbacks arrive in a frame, not inside the call
        f.World.Frame(AdsFixture.Dt);
        Assert.Equal(shown ? 1 : 0, f.Log.CountExact(shownLine));
        // The revenue line spans several lines of text, so only its opening and closing are
        // matched and the figures inside are left free.
        if (shown) Assert.Contains(f.Lines(), l => l.StartsWith("[ZelvaAds] [Callback] OnAdRevenueReceived({\n", StringComparison.Ordinal) && l.EndsWith("\n})", StringComparison.Ordinal));
    }

    [Fact]
    public void An_interstitial_covers_the_screen_until_the_player_closes_it_then_another_is_cached()
    {
        using var f = new AdsFixture();
        f.Run(2.5f);
        f.Manager.ShowInterstitial();
        f.Run(0.1f);
        Assert.True(AdMediation.IsFullscreenAdShowing);
        Assert.False(AdMediation.CanShow(AdType.RewardedVideo, "default")); // one fullscreen ad at a time

        // The overlay takes the pointer: a click in a corner reaches nothing below it.
        var backdrop = f.Driver.Interstitial.GetBehaviour<Image>()!;
        Assert.True(backdrop.RaycastTarget);
        // HitTest returns null because nothing clickable lies there, yet reports the backdrop as
        // topmost. Together they show that the pointer is stopped by the overlay and does not fall
        // through to the game.
        Assert.Null(f.World.UI.HitTest(new Vector2(5, 5), out var topmost));
        Assert.Same(backdrop, topmost);
        var close = f.Driver.InterstitialClose;
        Assert.Same(close, f.World.UI.HitTest(close.ScreenRect.Center));

        // Clicking the panel counts as an ad click and clicking the button closes the ad. Both
        // happen before the next frame, which then delivers both callbacks.
        f.Driver.Interstitial.FindChild("Panel")!.GetBehaviour<Button>()!.Click();
        close.Click();
        f.World.Frame(AdsFixture.Dt);
        Assert.False(AdMediation.IsFullscreenAdShowing);
        Assert.False(f.Driver.Interstitial.ActiveSelf);
        Assert.Equal(1, f.Log.CountExact("[ZelvaAds] [Callback] OnInterstitialClicked()"));
        Assert.Equal(1, f.Log.CountExact("[ZelvaAds] [Callback] OnInterstitialClosed()"));
        // Auto caching is on, so closing leads to a new load without a request from the game. The
        // count of two is the first load plus this one.
        f.Run(2);
        Assert.Equal(2, f.Log.CountExact("[ZelvaAds] [Callback] OnInterstitialLoaded(bool isPrecache:False)"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_rewarded_video_runs_its_countdown_in_real_time_and_may_be_skipped(bool skip)
    {
        using var f = new AdsFixture();
        f.Run(2.5f);
        // Set after the ads have loaded. The 6 s stepped below amount to only 0.0006 s of scaled
        // time, so a countdown driven by scaled time would still be running at the end.
        f.World.Time.TimeScale = 0.0001f; // a frozen level does not hold the video up
        f.Manager.ShowRewardedVideo();
        f.Run(1);
        Assert.True(f.Driver.RewardedSkip.Owner.ActiveInHierarchy);
        // Taken while the video is running, so that a reward written on finishing or closing would
        // show up as a difference.
        var prefsBefore = f.World.Prefs.Snapshot();
        if (skip) f.Driver.RewardedSkip.Click();
        f.Run(5);

        Assert.False(AdMediation.IsFullscreenAdShowing);
        var lines = f.Lines();
        const string finished = "[ZelvaAds] [Callback] OnRewardedVideoFinished(double amount:10, string name:Coins)";
        if (skip)
        {
            Assert.DoesNotContain(finished, lines);
            Assert.Contains("[ZelvaAds] [Callback] OnRewardedVideoClosed(bool finished:False)", lines);
        }
        else
        {
            // Finished must come directly before Closed, so a listener that waits for the close
            // already knows whether the reward was earned.
            int i = lines.IndexOf(finished);
            Assert.True(i >= 0);
            Assert.Equal("[ZelvaAds] [Callback] OnRewardedVideoClosed(bool finished:True)", lines[i + 1]);
        }
        Assert.Equal(prefsBefore, f.World.Prefs.Snapshot()); // the video grants nothing
    }

    /// <summary>
    /// The interface is 1280 by 720. A bottom strip therefore starts at 720 - 90 = 630 and a right
    /// strip at 1280 - 90 = 1190. Side strips are turned: 90 wide and the full 720 high.
    /// </summary>
    [Theory]
    [InlineData(nameof(AdManager.ShowBannerTop), 0f, 0f, 1280f, 90f)]
    [InlineData(nameof(AdManager.ShowBannerBottom), 0f, 630f, 1280f, 90f)]
    [InlineData(nameof(AdManager.ShowBannerLeft), 0f, 0f, 90f, 720f)]
    [InlineData(nameof(AdManager.ShowBannerRight), 1190f, 0f, 90f, 720f)]
    public void Banners_show_as_marked_strips_once_loaded(string operation, float x, float y, float w, float h)
    {
        using var f = new AdsFixture();
        // The request is made by operation name and before any banner exists. It must be
        // remembered, as no second request follows and the banner is expected once loading ends.
        f.World.UI.CallOperation(f.Manager, operation, null); // before the banner has loaded
        f.World.Frame(AdsFixture.Dt);
        Assert.False(f.Driver.Banner.ActiveSelf);
        f.Run(2.5f);
        Assert.True(f.Driver.Banner.ActiveSelf);
        Assert.Equal(new RectF(x, y, w, h), f.Driver.Banner.GetBehaviour<Widget>()!.Rect);
        // Line breaks are removed first, so a label broken over several lines still matches.
        Assert.Contains(Texts(f.Driver.Banner), t => t.Replace("\n", "").StartsWith("Advertisement", StringComparison.OrdinalIgnoreCase));
        Assert.Equal(1, f.Log.CountExact("[ZelvaAds] [Callback] OnBannerShown()"));

        // The click is followed by a hide before any frame runs. Its callback must still arrive in
        // the next frame, although the banner is gone by then.
        f.Driver.Banner.GetBehaviour<Button>()!.Click();
        f.Manager.HideBanner();
        f.World.Frame(AdsFixture.Dt);
        Assert.False(f.Driver.Banner.ActiveSelf);
        Assert.Equal(1, f.Log.CountExact("[ZelvaAds] [Callback] OnBannerClicked()"));
    }

    [Fact]
    public void The_banner_view_and_the_mrec_sit_at_their_positions()
    {
        using var f = new AdsFixture();
        f.Run(2.5f);
        f.Manager.ShowBannerView();
        f.Manager.ShowMrecView();
        f.World.Frame(AdsFixture.Dt);
        // The view is 728 wide and centred, so its left edge is (1280 - 728) / 2 = 276.
        Assert.Equal(new RectF(276, 630, 728, 90), f.Driver.BannerView.GetBehaviour<Widget>()!.Rect);
        Assert.Equal(new RectF(0, 170, 300, 250), f.Driver.Mrec.GetBehaviour<Widget>()!.Rect);
        Assert.Contains("Advertisement", Texts(f.Driver.Mrec));
        Assert.Equal(1, f.Log.CountExact("[ZelvaAds] [Callback] OnMrecShown()"));
        // Hiding takes effect inside the call, so no frame is stepped before the checks.
        f.Manager.HideBannerView();
        f.Manager.HideMrecView();
        Assert.False(f.Driver.BannerView.ActiveSelf);
        Assert.False(f.Driver.Mrec.ActiveSelf);
    }

    [Fact]
    public void A_duplicate_manager_reruns_the_set_up_doubles_the_callbacks_destroys_the_banner_and_itself()
    {
        using var f = new AdsFixture();
        var first = f.Manager;
        f.Run(2.5f);
        first.ShowBannerTop();
        f.World.Frame(AdsFixture.Dt);
        Assert.True(f.Driver.Banner.ActiveSelf);
        // From here on the recorded calls belong to the duplicate alone.
        f.Service.ClearCalls();

        f.World.Scenes.LoadNow("Menu"); // the scene with a second "Manager": it is gone before its first frame
        Assert.DoesNotContain(f.World.Scenes.Active.Roots, r => r.Name == "Manager");
        Assert.Single(f.World.FindBehaviours<AdManager>());
        f.World.Frame(AdsFixture.Dt);

        Assert.Same(first, AdManager.instance);
        Assert.False(first.IsDestroyed);
        Assert.Same(first.Owner, f.World.Find("Manager"));
        // The duplicate goes through the full set-up before it gives way, and its end destroys the
        // banner that the first manager was showing. Loading the menu again therefore costs a
        // visible banner.
        Assert.Equal(AdsFixture.SetUp.Concat(AdsFixture.LoadAll).Append("Destroy(2)"), f.Service.Calls);
        Assert.False(f.Driver.Banner.ActiveSelf); // destroyed with the duplicate

        f.Run(2.5f);
        f.Log.Clear();
        first.ShowInterstitial();
        f.World.Frame(AdsFixture.Dt);
        // One ad is shown, but the set-up has attached the handlers twice, so each callback line
        // is written twice. Code added to a callback runs twice as well after the menu is loaded
        // again.
        Assert.Equal(2, f.Log.CountExact("[ZelvaAds] [Callback] OnInterstitialShown()"));
        f.Driver.InterstitialClose.Click();
        f.World.Frame(AdsFixture.Dt);
        Assert.Equal(2, f.Log.CountExact("[ZelvaAds] [Callback] OnInterstitialClosed()"));
    }

    /// <summary>
    /// Collects label texts below an object, including inactive children, so that a label is found
    /// whether or not it is currently visible.
    /// </summary>
    static List<string> Texts(SceneObject root)
    {
        var list = new List<Text>();
        root.GetBehavioursInChildren(list, includeInactive: true);
        return list.Select(t => t.Value).ToList();
    }
}
