/*
 * Wraps the static AdMediation SDK in a scene behaviour, so game code can ask for ads without
 * touching the SDK. Awake claims the slot for its World, then configures the SDK, subscribes the
 * handlers and starts it through InitMondavo, and last requests the ads through LoadAllAds. The
 * show and hide operations pass straight to the SDK and return nothing, so results come back only
 * as events. Those handlers build their text with F or Joined and write it through Line. Instances
 * are kept per World, while the ad state itself lives in the SDK and not in this class.
 */
using System.Globalization;
using System.Runtime.CompilerServices;
using Curbside.AdSdk;
using Curbside.Engine.Core;
using Curbside.Game.Config;

namespace Curbside.Game.Ads;

/// <summary>
/// The game's single ad service, on the scene object "Manager". On creation it sets up the ad
/// SDK, keeps every ad type cached, and offers one show operation per ad form. Its callbacks only
/// write log lines: no ad grants coins, unlocks or anything else.
/// </summary>
public class AdManager : Behaviour
{
    // One instance per running world: in the game that is one per process; tests that run several
    // worlds side by side do not see each other's ad service.
    static readonly ConditionalWeakTable<World, AdManager> instances = new();

    /// <summary>The single ad service, set when the first one is created; never cleared.</summary>
    public static AdManager? instance
    {
        // Looks up the world that is current at the moment of the call, so the answer is null both
        // when no world is current and when that world has no entry. Callers have to handle null.
        get => World.CurrentOrNull is { } w && instances.TryGetValue(w, out var m) ? m : null;
        // Files the service under its own World, not the current one. AddOrUpdate replaces an
        // existing entry where Add would throw, which lets a new service take over from a
        // destroyed one.
        private set { if (value != null) instances.AddOrUpdate(value.World, value); }
    }

    /// <summary>Identifies the game to the ad SDK: a build setting, never part of the code or the log.</summary>
    static string AppKey => BuildSettings.Current.AdAppKey;

    /// <summary>
    /// The CanShow checks and the banner and MREC calls share this name, so changing it affects all
    /// of them together.
    /// </summary>
    const string Placement = "default";

    protected override void Awake()
    {
        // Uses this behaviour's own World rather than the static getter, which depends on
        // whichever world is current.
        var first = instances.TryGetValue(World, out var m) ? m : null;
        // An entry can outlive its object because the table is never cleared, so a found service
        // counts only if neither it nor its owner is destroyed. For example, after the registered
        // object is destroyed, the next service to wake finds the old entry, fails this test for a
        // live one and takes the slot.
        if (first == null || first.IsDestroyed || first.Owner.IsDestroyed)
        {
            // Registration and DontDestroyOnLoad belong together: the registered service has to
            // survive scene changes for the table entry to stay usable.
            instance = this;
            World.DontDestroyOnLoad(Owner);
        }
        else
        {
            // Removes the whole owner object, not only this component, so anything else attached
            // to that object goes with it.
            World.Destroy(Owner);
        }
        InitMondavo();
        LoadAllAds();
    }

    /// <summary>
    /// Goes through the SDK because this class holds no handle to the banner. Only the banner type
    /// is named; the other ad types are left alone.
    /// </summary>
    protected override void OnDestroy() => AdMediation.Destroy(AdType.Banner);

    /// <summary>
    /// The order matters: options first, then the handlers, then Initialize, so the SDK starts with
    /// its settings in place and its first events find a listener.
    /// </summary>
    void InitMondavo()
    {
        AdMediation.SetUserId("1");
        AdMediation.SetCustomFilter("mondavo_user_age", 18);
        AdMediation.SetCustomFilter("mondavo_user_gender", 1);
        AdMediation.ResetCustomFilter("mondavo_user_gender");
        AdMediation.SetExtraData("testKey", "testValue");
        AdMediation.ResetExtraData("testKey");
        AdMediation.SetBannerRotation(-110, 90);
        AdMediation.SetSmartBanners(true);
        AdMediation.SetTabletBanners(true);
        AdMediation.SetBannerAnimation(true);
        AdMediation.SetLocationTracking(false);
        AdMediation.MuteVideosIfCallsMuted(true);
        AdMediation.SetChildDirectedTreatment(false);
        // With this on, the isPrecache argument of OnInterstitialLoaded tells in the log which
        // kind of load was reported.
        AdMediation.SetTriggerOnLoadedOnPrecache(AdType.Interstitial, true);
        AdMediation.DisableNetwork("vungle");
        AdMediation.DisableNetwork("yandex", AdType.Banner);
        // These four switches also steer ShowInterstitial and ShowRewardedVideo, which request a
        // load themselves only when auto-caching is off for their type.
        AdMediation.SetAutoCache(AdType.Interstitial, true);
        AdMediation.SetAutoCache(AdType.RewardedVideo, true);
        AdMediation.SetAutoCache(AdType.Banner, true);
        AdMediation.SetAutoCache(AdType.Mrec, true);
        // Has to stay ahead of Initialize, since an event raised before its handler is subscribed
        // is lost.
        SetMondavoCallbacks();
        AdMediation.Initialize(AppKey, AdType.All);
    }

    void SetMondavoCallbacks()
    {
        AdMediation.OnInitializationFinished += OnInitializationFinished;
        AdMediation.OnAdRevenueReceived += OnAdRevenueReceived;

        // The MREC events deliver a sender and an argument object, so lambdas adapt them to the
        // plain handlers; only the load event passes a value on, IsPrecache.
        AdMediation.OnMrecLoaded += (_, e) => OnMrecLoaded(e.IsPrecache);
        AdMediation.OnMrecFailedToLoad += (_, _) => OnMrecFailedToLoad();
        AdMediation.OnMrecShown += (_, _) => OnMrecShown();
        AdMediation.OnMrecShowFailed += (_, _) => OnMrecShowFailed();
        AdMediation.OnMrecClicked += (_, _) => OnMrecClicked();
        AdMediation.OnMrecExpired += (_, _) => OnMrecExpired();

        // From here on the methods are subscribed directly, so each parameter list must match its
        // event's delegate. Changing the (int, bool) of OnBannerLoaded, for instance, stops this
        // line compiling.
        AdMediation.OnBannerLoaded += OnBannerLoaded;
        AdMediation.OnBannerFailedToLoad += OnBannerFailedToLoad;
        AdMediation.OnBannerShown += OnBannerShown;
        AdMediation.OnBannerShowFailed += OnBannerShowFailed;
        AdMediation.OnBannerClicked += OnBannerClicked;
        AdMediation.OnBannerExpired += OnBannerExpired;

        AdMediation.OnInterstitialLoaded += OnInterstitialLoaded;
        AdMediation.OnInterstitialFailedToLoad += OnInterstitialFailedToLoad;
        AdMediation.OnInterstitialShown += OnInterstitialShown;
        AdMediation.OnInterstitialShowFailed += OnInterstitialShowFailed;
        AdMediation.OnInterstitialClosed += OnInterstitialClosed;
        AdMediation.OnInterstitialClicked += OnInterstitialClicked;
        AdMediation.OnInterstitialExpired += OnInterstitialExpired;

        AdMediation.OnRewardedVideoLoaded += OnRewardedVideoLoaded;
        AdMediation.OnRewardedVideoFailedToLoad += OnRewardedVideoFailedToLoad;
        AdMediation.OnRewardedVideoShown += OnRewardedVideoShown;
        AdMediation.OnRewardedVideoShowFailed += OnRewardedVideoShowFailed;
        AdMediation.OnRewardedVideoClosed += OnRewardedVideoClosed;
        AdMediation.OnRewardedVideoFinished += OnRewardedVideoFinished;
        AdMediation.OnRewardedVideoClicked += OnRewardedVideoClicked;
        AdMediation.OnRewardedVideoExpired += OnRewardedVideoExpired;
    }

    // ---- operations ---------------------------------------------------------------------------

    public void LoadAllAds()
    {
        // Each type is requested separately, and each outcome arrives separately in that type's
        // Loaded or FailedToLoad handler.
        AdMediation.Cache(AdType.Banner);
        AdMediation.Cache(AdType.RewardedVideo);
        AdMediation.Cache(AdType.Interstitial);
        AdMediation.Cache(AdType.Mrec);
    }

    /// <summary>
    /// Runs the setup alone; unlike Awake, it does not go on to LoadAllAds.
    /// </summary>
    public void Initialize() => InitMondavo();

    /// <summary>
    /// Ends in one of three ways: a showable ad is shown; otherwise, with auto-caching on, nothing
    /// happens; with it off, a load is requested. That load does not lead to a show, so the caller
    /// must ask again later.
    /// </summary>
    public void ShowInterstitial()
    {
        // A loaded ad is not enough, as CanShow can still refuse the placement; a refusal takes
        // the same path as a missing ad.
        if (AdMediation.IsLoaded(AdType.Interstitial) && AdMediation.CanShow(AdType.Interstitial, Placement))
            AdMediation.Show(ShowStyle.Interstitial);
        else if (!AdMediation.IsAutoCacheEnabled(AdType.Interstitial))
            AdMediation.Cache(AdType.Interstitial);
    }

    /// <summary>
    /// Follows the same three-way choice as ShowInterstitial. The caller learns nothing about
    /// whether the video was watched; that reaches only the Closed and Finished handlers.
    /// </summary>
    public void ShowRewardedVideo()
    {
        if (AdMediation.IsLoaded(AdType.RewardedVideo) && AdMediation.CanShow(AdType.RewardedVideo, Placement))
            AdMediation.Show(ShowStyle.RewardedVideo);
        else if (!AdMediation.IsAutoCacheEnabled(AdType.RewardedVideo))
            AdMediation.Cache(AdType.RewardedVideo);
    }

    /// <summary>
    /// The banner calls make no IsLoaded check, unlike the interstitial and rewarded ones, and
    /// leave an unready banner to the SDK.
    /// </summary>
    public void ShowBannerBottom() => AdMediation.Show(ShowStyle.BannerBottom, Placement);
    public void ShowBannerTop() => AdMediation.Show(ShowStyle.BannerTop, Placement);
    public void ShowBannerLeft() => AdMediation.Show(ShowStyle.BannerLeft, Placement);
    public void ShowBannerRight() => AdMediation.Show(ShowStyle.BannerRight, Placement);
    public void HideBanner() => AdMediation.Hide(AdType.Banner);
    /// <summary>
    /// Banner views have their own show and hide pair in the SDK, so undo this with HideBannerView
    /// rather than HideBanner.
    /// </summary>
    public void ShowBannerView() => AdMediation.ShowBannerView(ViewPosition.Bottom, -2, Placement);
    public void HideBannerView() => AdMediation.HideBannerView();
    public void ShowMrecView() => AdMediation.ShowMrecView(170, 0, Placement);
    public void HideMrecView() => AdMediation.HideMrecView();

    public void LogEvent()
    {
        // Values are typed as object so that a number and a string can travel in one dictionary.
        var parameters = new Dictionary<string, object> { ["test_key_1"] = 42, ["test_key_2"] = "test_value" };
        AdMediation.LogEvent("test_event", parameters);
    }

    // ---- callbacks: each writes its log line and nothing else -----------------------------------

    void Line(string text) => Log.Info(text);
    /// <summary>
    /// The invariant culture keeps log lines alike on every device: 0.5 is written "0.5" even where
    /// the local form is "0,5". Braces in the format are parsed, so outside text belongs in args,
    /// where its braces stay literal.
    /// </summary>
    static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
    /// <summary>
    /// A null list and an empty one both give empty text, so a start without errors logs
    /// "errors:[]" either way; "a" and "b" give "a, b".
    /// </summary>
    static string Joined(IReadOnlyList<string>? items) => items == null ? "" : string.Join(", ", items);

    /// <summary>
    /// Logs the errors first, then reads settings back from the SDK, so the log shows what it
    /// reports after starting rather than what InitMondavo passed in.
    /// </summary>
    public void OnInitializationFinished(IReadOnlyList<string>? errors)
    {
        Line("[ZelvaAds] [Callback] OnInitializationFinished(errors:[" + Joined(errors) + "])");
        Line(F("[ZelvaAds] [Mondavo] IsAutoCacheEnabled() for banner: {0}", AdMediation.IsAutoCacheEnabled(AdType.Banner)));
        Line(F("[ZelvaAds] [Mondavo] IsInitialized() for banner: {0}", AdMediation.IsInitialized(AdType.Banner)));
        Line(F("[ZelvaAds] [Mondavo] IsSmartBannersEnabled(): {0}", AdMediation.IsSmartBannersEnabled()));
        Line("[ZelvaAds] [Mondavo] GetUserId(): " + AdMediation.GetUserId());
        Line(F("[ZelvaAds] [Mondavo] GetSegmentId(): {0}", AdMediation.GetSegmentId()));
        // The fallback writes the word "null" when there is no reward, where plain concatenation
        // would leave the line blank after the colon.
        Line("[ZelvaAds] [Mondavo] GetReward(): " + (AdMediation.GetReward()?.ToJsonString() ?? "null"));
        Line("[ZelvaAds] [Mondavo] GetNativeSDKVersion(): " + AdMediation.GetNativeSdkVersion());
        Line("[ZelvaAds] [Mondavo] GetNetworks() for RV: " + Joined(AdMediation.GetNetworks(AdType.RewardedVideo)));
        Line("[ZelvaAds] [Mondavo] GetNetworks() for Interstitial: " + Joined(AdMediation.GetNetworks(AdType.Interstitial)));
        Line("[ZelvaAds] [Mondavo] GetNetworks() for Banner: " + Joined(AdMediation.GetNetworks(AdType.Banner)));
        Line("[ZelvaAds] [Mondavo] GetNetworks() for Mrec: " + Joined(AdMediation.GetNetworks(AdType.Mrec)));
    }

    // Shared by every ad service and uses no instance state; it logs to the running world.
    static void OnAdRevenueReceived(AdRevenue revenue) =>
        World.Current.Log.Info("[ZelvaAds] [Callback] OnAdRevenueReceived(" + revenue.ToJsonString(indent: true) + ")");

    public void OnMrecLoaded(bool isPrecache)
    {
        Line(F("[ZelvaAds] [Callback] OnMrecLoaded(bool isPrecache:{0})", isPrecache));
        // The estimate is read during the load callback, so it belongs to the moment this type
        // reported a load; the other Loaded handlers do the same for their own type.
        Line(F("[ZelvaAds] GetPredictedEcpm(): {0}", AdMediation.GetPredictedEcpm(AdType.Mrec)));
    }

    public void OnMrecFailedToLoad() => Line("[ZelvaAds] [Callback] OnMrecFailedToLoad()");
    public void OnMrecShown() => Line("[ZelvaAds] [Callback] OnMrecShown()");
    public void OnMrecShowFailed() => Line("[ZelvaAds] [Callback] OnMrecShowFailed()");
    public void OnMrecClicked() => Line("[ZelvaAds] [Callback] OnMrecClicked()");
    public void OnMrecExpired() => Line("[ZelvaAds] [Callback] OnMrecExpired()");

    public void OnBannerLoaded(int height, bool precache)
    {
        // A height of 50 that is not a precache gives "OnBannerLoaded(int height:50, bool
        // precache:False)".
        Line(F("[ZelvaAds] [Callback] OnBannerLoaded(int height:{0}, bool precache:{1})", height, precache));
        Line(F("[ZelvaAds] GetPredictedEcpm(): {0}", AdMediation.GetPredictedEcpm(AdType.Banner)));
    }

    public void OnBannerFailedToLoad() => Line("[ZelvaAds] [Callback] OnBannerFailedToLoad()");
    public void OnBannerShown() => Line("[ZelvaAds] [Callback] OnBannerShown()");
    public void OnBannerShowFailed() => Line("[ZelvaAds] [Callback] OnBannerShowFailed()");
    public void OnBannerClicked() => Line("[ZelvaAds] [Callback] OnBannerClicked()");
    public void OnBannerExpired() => Line("[ZelvaAds] [Callback] OnBannerExpired()");

    public void OnInterstitialLoaded(bool isPrecache)
    {
        Line(F("[ZelvaAds] [Callback] OnInterstitialLoaded(bool isPrecache:{0})", isPrecache));
        Line(F("[ZelvaAds] GetPredictedEcpm(): {0}", AdMediation.GetPredictedEcpm(AdType.Interstitial)));
    }

    public void OnInterstitialFailedToLoad() => Line("[ZelvaAds] [Callback] OnInterstitialFailedToLoad()");
    public void OnInterstitialShown() => Line("[ZelvaAds] [Callback] OnInterstitialShown()");
    public void OnInterstitialShowFailed() => Line("[ZelvaAds] [Callback] OnInterstitialShowFailed()");
    public void OnInterstitialClosed() => Line("[ZelvaAds] [Callback] OnInterstitialClosed()");
    public void OnInterstitialClicked() => Line("[ZelvaAds] [Callback] OnInterstitialClicked()");
    public void OnInterstitialExpired() => Line("[ZelvaAds] [Callback] OnInterstitialExpired()");

    public void OnRewardedVideoLoaded(bool isPrecache)
    {
        Line(F("[ZelvaAds] [Callback] OnRewardedVideoLoaded(bool isPrecache:{0})", isPrecache));
        Line(F("[ZelvaAds] GetPredictedEcpm(): {0}", AdMediation.GetPredictedEcpm(AdType.RewardedVideo)));
    }

    public void OnRewardedVideoFailedToLoad() => Line("[ZelvaAds] [Callback] OnRewardedVideoFailedToLoad()");
    public void OnRewardedVideoShown() => Line("[ZelvaAds] [Callback] OnRewardedVideoShown()");
    public void OnRewardedVideoShowFailed() => Line("[ZelvaAds] [Callback] OnRewardedVideoShowFailed()");
    /// <summary>
    /// The flag is only recorded, so a video closed early and one watched to the end differ just in
    /// "False" or "True".
    /// </summary>
    public void OnRewardedVideoClosed(bool finished) => Line(F("[ZelvaAds] [Callback] OnRewardedVideoClosed(bool finished:{0})", finished));
    /// <summary>
    /// An amount of 2.5 named "coins" is logged as "double amount:2.5, string name:coins"; no
    /// balance changes. The name is passed as an argument, so braces in it cannot break the format.
    /// </summary>
    public void OnRewardedVideoFinished(double amount, string name) => Line(F("[ZelvaAds] [Callback] OnRewardedVideoFinished(double amount:{0}, string name:{1})", amount, name));
    public void OnRewardedVideoClicked() => Line("[ZelvaAds] [Callback] OnRewardedVideoClicked()");
    public void OnRewardedVideoExpired() => Line("[ZelvaAds] [Callback] OnRewardedVideoExpired()");
}
