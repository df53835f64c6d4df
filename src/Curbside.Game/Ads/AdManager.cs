using System.Globalization;
using System.Runtime.CompilerServices;
using Curbside.Engine;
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
        get => World.CurrentOrNull is { } w && instances.TryGetValue(w, out var m) ? m : null;
        private set { if (value != null) instances.AddOrUpdate(value.World, value); }
    }

    /// <summary>Identifies the game to the ad SDK: a build setting, never part of the code or the log.</summary>
    static string AppKey => BuildSettings.Current.AdAppKey;

    const string Placement = "default";

    protected override void Awake()
    {
        var first = instances.TryGetValue(World, out var m) ? m : null;
        if (first == null || first.IsDestroyed || first.Owner.IsDestroyed)
        {
            instance = this;
            World.DontDestroyOnLoad(Owner);
        }
        else
        {
            World.Destroy(Owner);
        }
        InitMondavo();
        LoadAllAds();
    }

    protected override void OnDestroy() => AdSdk.Destroy(AdType.Banner);

    void InitMondavo()
    {
        AdSdk.SetUserId("1");
        AdSdk.SetCustomFilter("mondavo_user_age", 18);
        AdSdk.SetCustomFilter("mondavo_user_gender", 1);
        AdSdk.ResetCustomFilter("mondavo_user_gender");
        AdSdk.SetExtraData("testKey", "testValue");
        AdSdk.ResetExtraData("testKey");
        AdSdk.SetBannerRotation(-110, 90);
        AdSdk.SetSmartBanners(true);
        AdSdk.SetTabletBanners(true);
        AdSdk.SetBannerAnimation(true);
        AdSdk.SetLocationTracking(false);
        AdSdk.MuteVideosIfCallsMuted(true);
        AdSdk.SetChildDirectedTreatment(false);
        AdSdk.SetTriggerOnLoadedOnPrecache(AdType.Interstitial, true);
        AdSdk.DisableNetwork("vungle");
        AdSdk.DisableNetwork("yandex", AdType.Banner);
        AdSdk.SetAutoCache(AdType.Interstitial, true);
        AdSdk.SetAutoCache(AdType.RewardedVideo, true);
        AdSdk.SetAutoCache(AdType.Banner, true);
        AdSdk.SetAutoCache(AdType.Mrec, true);
        SetMondavoCallbacks();
        AdSdk.Initialize(AppKey, AdType.All);
    }

    void SetMondavoCallbacks()
    {
        AdSdk.OnInitializationFinished += OnInitializationFinished;
        AdSdk.OnAdRevenueReceived += OnAdRevenueReceived;

        AdSdk.OnMrecLoaded += (_, e) => OnMrecLoaded(e.IsPrecache);
        AdSdk.OnMrecFailedToLoad += (_, _) => OnMrecFailedToLoad();
        AdSdk.OnMrecShown += (_, _) => OnMrecShown();
        AdSdk.OnMrecShowFailed += (_, _) => OnMrecShowFailed();
        AdSdk.OnMrecClicked += (_, _) => OnMrecClicked();
        AdSdk.OnMrecExpired += (_, _) => OnMrecExpired();

        AdSdk.OnBannerLoaded += OnBannerLoaded;
        AdSdk.OnBannerFailedToLoad += OnBannerFailedToLoad;
        AdSdk.OnBannerShown += OnBannerShown;
        AdSdk.OnBannerShowFailed += OnBannerShowFailed;
        AdSdk.OnBannerClicked += OnBannerClicked;
        AdSdk.OnBannerExpired += OnBannerExpired;

        AdSdk.OnInterstitialLoaded += OnInterstitialLoaded;
        AdSdk.OnInterstitialFailedToLoad += OnInterstitialFailedToLoad;
        AdSdk.OnInterstitialShown += OnInterstitialShown;
        AdSdk.OnInterstitialShowFailed += OnInterstitialShowFailed;
        AdSdk.OnInterstitialClosed += OnInterstitialClosed;
        AdSdk.OnInterstitialClicked += OnInterstitialClicked;
        AdSdk.OnInterstitialExpired += OnInterstitialExpired;

        AdSdk.OnRewardedVideoLoaded += OnRewardedVideoLoaded;
        AdSdk.OnRewardedVideoFailedToLoad += OnRewardedVideoFailedToLoad;
        AdSdk.OnRewardedVideoShown += OnRewardedVideoShown;
        AdSdk.OnRewardedVideoShowFailed += OnRewardedVideoShowFailed;
        AdSdk.OnRewardedVideoClosed += OnRewardedVideoClosed;
        AdSdk.OnRewardedVideoFinished += OnRewardedVideoFinished;
        AdSdk.OnRewardedVideoClicked += OnRewardedVideoClicked;
        AdSdk.OnRewardedVideoExpired += OnRewardedVideoExpired;
    }

    // ---- operations ---------------------------------------------------------------------------

    public void LoadAllAds()
    {
        AdSdk.Cache(AdType.Banner);
        AdSdk.Cache(AdType.RewardedVideo);
        AdSdk.Cache(AdType.Interstitial);
        AdSdk.Cache(AdType.Mrec);
    }

    public void Initialize() => InitMondavo();

    public void ShowInterstitial()
    {
        if (AdSdk.IsLoaded(AdType.Interstitial) && AdSdk.CanShow(AdType.Interstitial, Placement))
            AdSdk.Show(ShowStyle.Interstitial);
        else if (!AdSdk.IsAutoCacheEnabled(AdType.Interstitial))
            AdSdk.Cache(AdType.Interstitial);
    }

    public void ShowRewardedVideo()
    {
        if (AdSdk.IsLoaded(AdType.RewardedVideo) && AdSdk.CanShow(AdType.RewardedVideo, Placement))
            AdSdk.Show(ShowStyle.RewardedVideo);
        else if (!AdSdk.IsAutoCacheEnabled(AdType.RewardedVideo))
            AdSdk.Cache(AdType.RewardedVideo);
    }

    public void ShowBannerBottom() => AdSdk.Show(ShowStyle.BannerBottom, Placement);
    public void ShowBannerTop() => AdSdk.Show(ShowStyle.BannerTop, Placement);
    public void ShowBannerLeft() => AdSdk.Show(ShowStyle.BannerLeft, Placement);
    public void ShowBannerRight() => AdSdk.Show(ShowStyle.BannerRight, Placement);
    public void HideBanner() => AdSdk.Hide(AdType.Banner);
    public void ShowBannerView() => AdSdk.ShowBannerView(ViewPosition.Bottom, -2, Placement);
    public void HideBannerView() => AdSdk.HideBannerView();
    public void ShowMrecView() => AdSdk.ShowMrecView(170, 0, Placement);
    public void HideMrecView() => AdSdk.HideMrecView();

    public void LogEvent()
    {
        var parameters = new Dictionary<string, object> { ["test_key_1"] = 42, ["test_key_2"] = "test_value" };
        AdSdk.LogEvent("test_event", parameters);
    }

    // ---- callbacks: each writes its log line and nothing else -----------------------------------

    void Line(string text) => Log.Info(text);
    static string F(string format, params object[] args) => string.Format(CultureInfo.InvariantCulture, format, args);
    static string Joined(IReadOnlyList<string>? items) => items == null ? "" : string.Join(", ", items);

    public void OnInitializationFinished(IReadOnlyList<string>? errors)
    {
        Line("[ZelvaAds] [Callback] OnInitializationFinished(errors:[" + Joined(errors) + "])");
        Line(F("[ZelvaAds] [Mondavo] IsAutoCacheEnabled() for banner: {0}", AdSdk.IsAutoCacheEnabled(AdType.Banner)));
        Line(F("[ZelvaAds] [Mondavo] IsInitialized() for banner: {0}", AdSdk.IsInitialized(AdType.Banner)));
        Line(F("[ZelvaAds] [Mondavo] IsSmartBannersEnabled(): {0}", AdSdk.IsSmartBannersEnabled()));
        Line("[ZelvaAds] [Mondavo] GetUserId(): " + AdSdk.GetUserId());
        Line(F("[ZelvaAds] [Mondavo] GetSegmentId(): {0}", AdSdk.GetSegmentId()));
        Line("[ZelvaAds] [Mondavo] GetReward(): " + (AdSdk.GetReward()?.ToJsonString() ?? "null"));
        Line("[ZelvaAds] [Mondavo] GetNativeSDKVersion(): " + AdSdk.GetNativeSdkVersion());
        Line("[ZelvaAds] [Mondavo] GetNetworks() for RV: " + Joined(AdSdk.GetNetworks(AdType.RewardedVideo)));
        Line("[ZelvaAds] [Mondavo] GetNetworks() for Interstitial: " + Joined(AdSdk.GetNetworks(AdType.Interstitial)));
        Line("[ZelvaAds] [Mondavo] GetNetworks() for Banner: " + Joined(AdSdk.GetNetworks(AdType.Banner)));
        Line("[ZelvaAds] [Mondavo] GetNetworks() for Mrec: " + Joined(AdSdk.GetNetworks(AdType.Mrec)));
    }

    // Shared by every ad service and uses no instance state; it logs to the running world.
    static void OnAdRevenueReceived(AdRevenue revenue) =>
        World.Current.Log.Info("[ZelvaAds] [Callback] OnAdRevenueReceived(" + revenue.ToJsonString(indent: true) + ")");

    public void OnMrecLoaded(bool isPrecache)
    {
        Line(F("[ZelvaAds] [Callback] OnMrecLoaded(bool isPrecache:{0})", isPrecache));
        Line(F("[ZelvaAds] GetPredictedEcpm(): {0}", AdSdk.GetPredictedEcpm(AdType.Mrec)));
    }

    public void OnMrecFailedToLoad() => Line("[ZelvaAds] [Callback] OnMrecFailedToLoad()");
    public void OnMrecShown() => Line("[ZelvaAds] [Callback] OnMrecShown()");
    public void OnMrecShowFailed() => Line("[ZelvaAds] [Callback] OnMrecShowFailed()");
    public void OnMrecClicked() => Line("[ZelvaAds] [Callback] OnMrecClicked()");
    public void OnMrecExpired() => Line("[ZelvaAds] [Callback] OnMrecExpired()");

    public void OnBannerLoaded(int height, bool precache)
    {
        Line(F("[ZelvaAds] [Callback] OnBannerLoaded(int height:{0}, bool precache:{1})", height, precache));
        Line(F("[ZelvaAds] GetPredictedEcpm(): {0}", AdSdk.GetPredictedEcpm(AdType.Banner)));
    }

    public void OnBannerFailedToLoad() => Line("[ZelvaAds] [Callback] OnBannerFailedToLoad()");
    public void OnBannerShown() => Line("[ZelvaAds] [Callback] OnBannerShown()");
    public void OnBannerShowFailed() => Line("[ZelvaAds] [Callback] OnBannerShowFailed()");
    public void OnBannerClicked() => Line("[ZelvaAds] [Callback] OnBannerClicked()");
    public void OnBannerExpired() => Line("[ZelvaAds] [Callback] OnBannerExpired()");

    public void OnInterstitialLoaded(bool isPrecache)
    {
        Line(F("[ZelvaAds] [Callback] OnInterstitialLoaded(bool isPrecache:{0})", isPrecache));
        Line(F("[ZelvaAds] GetPredictedEcpm(): {0}", AdSdk.GetPredictedEcpm(AdType.Interstitial)));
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
        Line(F("[ZelvaAds] GetPredictedEcpm(): {0}", AdSdk.GetPredictedEcpm(AdType.RewardedVideo)));
    }

    public void OnRewardedVideoFailedToLoad() => Line("[ZelvaAds] [Callback] OnRewardedVideoFailedToLoad()");
    public void OnRewardedVideoShown() => Line("[ZelvaAds] [Callback] OnRewardedVideoShown()");
    public void OnRewardedVideoShowFailed() => Line("[ZelvaAds] [Callback] OnRewardedVideoShowFailed()");
    public void OnRewardedVideoClosed(bool finished) => Line(F("[ZelvaAds] [Callback] OnRewardedVideoClosed(bool finished:{0})", finished));
    public void OnRewardedVideoFinished(double amount, string name) => Line(F("[ZelvaAds] [Callback] OnRewardedVideoFinished(double amount:{0}, string name:{1})", amount, name));
    public void OnRewardedVideoClicked() => Line("[ZelvaAds] [Callback] OnRewardedVideoClicked()");
    public void OnRewardedVideoExpired() => Line("[ZelvaAds] [Callback] OnRewardedVideoExpired()");
}
