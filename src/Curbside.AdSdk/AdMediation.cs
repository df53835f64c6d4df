/*
 * Gives game code one static entry point to the ads and holds no state of its own: settings, ad
 * state and event handlers live in the AdSdkService of whichever world is current. A call passes
 * through S to that service, while AdSdkDriver draws the placeholders and ticks the service once
 * per frame. Clicks and closes travel the other way, from the driver's buttons to the service.
 * Handlers are attached to the service's own delegates, so a handler belongs to the world that was
 * current when it was added and must be removed while that world is current.
 */
using Curbside.Engine.Core;

namespace Curbside.AdSdk;

/// <summary>
/// The static face of the game's ad service, in the shape of an ad-mediation SDK: set-up calls,
/// caching, is-loaded and can-show queries, show and hide by code, and events. Every call goes to
/// the service of the current world (<see cref="World.Current"/>), so it must come from the main
/// thread; the events are raised there too, during a frame.
/// </summary>
public static class AdMediation
{
    /// <summary>
    /// Looked up afresh on each use and deliberately not cached in a static field: a stored service
    /// would keep answering for an old world after another one became current. Two reads of S can
    /// therefore reach different services if the current world changes between them.
    /// </summary>
    static AdSdkService S => AdSdkService.For(World.Current);

    /// <summary>The current world's service, for its options and its record of calls.</summary>
    public static AdSdkService Current => S;

    /// <summary>
    /// True while an interstitial or a rewarded video covers the screen. Game-time countdowns
    /// should not count down while it holds (false when no world is running).
    /// </summary>
    public static bool IsFullscreenAdShowing => World.CurrentOrNull is { } w && AdSdkService.For(w).IsFullscreenAdShowing;

    /// <summary>
    /// The set-up calls below pass their arguments on unchanged, so checks and defaults belong in
    /// the service. What they set goes to the current world's service and has to be set again for
    /// another world.
    /// </summary>
    public static void SetUserId(string id) => S.SetUserId(id);
    public static string? GetUserId() => S.GetUserId();
    public static void SetCustomFilter(string name, int value) => S.SetCustomFilter(name, value);
    public static void ResetCustomFilter(string name) => S.ResetCustomFilter(name);
    public static void SetExtraData(string key, string value) => S.SetExtraData(key, value);
    public static void ResetExtraData(string key) => S.ResetExtraData(key);
    /// <summary>
    /// Both angles are ints, left before right, so swapped arguments still compile.
    /// </summary>
    public static void SetBannerRotation(int leftBannerRotation, int rightBannerRotation) => S.SetBannerRotation(leftBannerRotation, rightBannerRotation);
    /// <summary>
    /// In AdSdkDriver a smart strip is anchored to both ends of its edge and fills it; otherwise it
    /// is centred, 728 units long on the top or bottom and 600 on a side.
    /// </summary>
    public static void SetSmartBanners(bool on) => S.SetSmartBanners(on);
    public static bool IsSmartBannersEnabled() => S.IsSmartBannersEnabled();
    /// <summary>
    /// AdSdkDriver sizes a banner view 728 by 90 when its tablet flag is on and 320 by 50 when it
    /// is off.
    /// </summary>
    public static void SetTabletBanners(bool on) => S.SetTabletBanners(on);
    public static void SetBannerAnimation(bool on) => S.SetBannerAnimation(on);
    public static void SetLocationTracking(bool on) => S.SetLocationTracking(on);
    public static void MuteVideosIfCallsMuted(bool on) => S.MuteVideosIfCallsMuted(on);
    public static void SetChildDirectedTreatment(bool on) => S.SetChildDirectedTreatment(on);
    public static void SetTriggerOnLoadedOnPrecache(int adTypes, bool on) => S.SetTriggerOnLoadedOnPrecache(adTypes, on);
    public static void DisableNetwork(string network) => S.DisableNetwork(network);
    /// <summary>
    /// The overload above names no ad types; this one passes the types the call is about.
    /// </summary>
    public static void DisableNetwork(string network, int adTypes) => S.DisableNetwork(network, adTypes);
    public static void SetAutoCache(int adTypes, bool on) => S.SetAutoCache(adTypes, on);
    public static bool IsAutoCacheEnabled(int adType) => S.IsAutoCacheEnabled(adType);

    /// <summary>
    /// Delegates keep no past raises, so a handler for OnInitializationFinished should be added
    /// before this call if it is to hear the outcome. The key may be null and is handed on as it
    /// is.
    /// </summary>
    public static void Initialize(string? appKey, int adTypes) => S.Initialize(appKey, adTypes);
    public static bool IsInitialized(int adType) => S.IsInitialized(adType);

    public static void Cache(int adTypes) => S.Cache(adTypes);
    public static bool IsLoaded(int adTypes) => S.IsLoaded(adTypes);
    public static bool CanShow(int adType, string placement) => S.CanShow(adType, placement);
    /// <summary>
    /// Takes a ShowStyle code, where Hide and Cache take ad types. All are plain ints, so the
    /// compiler does not notice one passed for the other.
    /// </summary>
    public static bool Show(int showStyle) => S.Show(showStyle);
    public static bool Show(int showStyle, string placement) => S.Show(showStyle, placement);
    public static void Hide(int adTypes) => S.Hide(adTypes);
    public static void Destroy(int adTypes) => S.Destroy(adTypes);
    /// <summary>
    /// The vertical position comes first, against the usual x, y order, and a swapped pair still
    /// compiles. AdSdkDriver places views by ViewPosition codes or by offsets from the top-left
    /// corner: with y 100 and x 20, neither being a code, the view's corner lands 20 units right
    /// and 100 down.
    /// </summary>
    public static void ShowBannerView(int yPosition, int xPosition, string placement) => S.ShowBannerView(yPosition, xPosition, placement);
    public static void HideBannerView() => S.HideBannerView();
    /// <summary>
    /// Same argument order as ShowBannerView, vertical first; the driver's MREC box is 300 by 250.
    /// </summary>
    public static void ShowMrecView(int yPosition, int xPosition, string placement) => S.ShowMrecView(yPosition, xPosition, placement);
    public static void HideMrecView() => S.HideMrecView();

    public static double GetPredictedEcpm(int adType) => S.GetPredictedEcpm(adType);
    public static long GetSegmentId() => S.GetSegmentId();
    /// <summary>
    /// Calling it without an argument forwards a null placement. The result can be null too, so
    /// callers must check it before reading the reward.
    /// </summary>
    public static AdReward? GetReward(string? placement = null) => S.GetReward(placement);
    public static string GetNativeSdkVersion() => S.GetNativeSdkVersion();
    public static IReadOnlyList<string>? GetNetworks(int adType) => S.GetNetworks(adType);
    /// <summary>
    /// The parameters may be null, for an event that has nothing to add to its name.
    /// </summary>
    public static void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters) => S.LogEvent(name, parameters);

    // ---- events, in the order a typical registration runs ----------------------------------------

    public static event Action<IReadOnlyList<string>?>? OnInitializationFinished
    {
        // S is read once into a local so that the Subscribed record and the handler reach the same
        // service. The accessors below follow this pattern, and each states its event's name and
        // the matching delegate by hand. Many of these events share a type, so a copied accessor
        // that adds to the wrong delegate would still compile. The nameof text also follows a
        // rename, which changes the name handed to the service.
        add { var s = S; s.Subscribed(nameof(OnInitializationFinished)); s.initializationFinished += value; }
        // Removal looks up the current world again. If that is no longer the world the handler was
        // added in, the subtraction finds nothing, changes nothing and raises no error, and the
        // handler stays on the earlier service. Unsubscribed is called either way. The handler
        // must equal the one added, so a lambda has to be kept in a variable to be removable.
        remove { var s = S; s.Unsubscribed(nameof(OnInitializationFinished)); s.initializationFinished -= value; }
    }
    public static event Action<AdRevenue>? OnAdRevenueReceived
    {
        add { var s = S; s.Subscribed(nameof(OnAdRevenueReceived)); s.adRevenueReceived += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnAdRevenueReceived)); s.adRevenueReceived -= value; }
    }
    /// <summary>
    /// The MREC events use EventHandler types, so their handlers take a sender and arguments; the
    /// banner, interstitial and rewarded events are plain Actions. A method written for one family
    /// does not fit the other.
    /// </summary>
    public static event EventHandler<AdLoadedEventArgs>? OnMrecLoaded
    {
        add { var s = S; s.Subscribed(nameof(OnMrecLoaded)); s.mrecLoaded += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnMrecLoaded)); s.mrecLoaded -= value; }
    }
    public static event EventHandler? OnMrecFailedToLoad
    {
        add { var s = S; s.Subscribed(nameof(OnMrecFailedToLoad)); s.mrecFailedToLoad += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnMrecFailedToLoad)); s.mrecFailedToLoad -= value; }
    }
    public static event EventHandler? OnMrecShown
    {
        add { var s = S; s.Subscribed(nameof(OnMrecShown)); s.mrecShown += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnMrecShown)); s.mrecShown -= value; }
    }
    public static event EventHandler? OnMrecShowFailed
    {
        add { var s = S; s.Subscribed(nameof(OnMrecShowFailed)); s.mrecShowFailed += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnMrecShowFailed)); s.mrecShowFailed -= value; }
    }
    public static event EventHandler? OnMrecClicked
    {
        add { var s = S; s.Subscribed(nameof(OnMrecClicked)); s.mrecClicked += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnMrecClicked)); s.mrecClicked -= value; }
    }
    public static event EventHandler? OnMrecExpired
    {
        add { var s = S; s.Subscribed(nameof(OnMrecExpired)); s.mrecExpired += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnMrecExpired)); s.mrecExpired -= value; }
    }
    public static event Action<int, bool>? OnBannerLoaded
    {
        // Adding the same handler twice makes it run twice per raise, and one removal takes off
        // just one of the two.
        add { var s = S; s.Subscribed(nameof(OnBannerLoaded)); s.bannerLoaded += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnBannerLoaded)); s.bannerLoaded -= value; }
    }
    public static event Action? OnBannerFailedToLoad
    {
        add { var s = S; s.Subscribed(nameof(OnBannerFailedToLoad)); s.bannerFailedToLoad += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnBannerFailedToLoad)); s.bannerFailedToLoad -= value; }
    }
    public static event Action? OnBannerShown
    {
        add { var s = S; s.Subscribed(nameof(OnBannerShown)); s.bannerShown += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnBannerShown)); s.bannerShown -= value; }
    }
    public static event Action? OnBannerShowFailed
    {
        add { var s = S; s.Subscribed(nameof(OnBannerShowFailed)); s.bannerShowFailed += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnBannerShowFailed)); s.bannerShowFailed -= value; }
    }
    /// <summary>
    /// The driver builds the banner strip and the banner view with the same AdType.Banner, so it
    /// reports a click on either to the service as the same type.
    /// </summary>
    public static event Action? OnBannerClicked
    {
        add { var s = S; s.Subscribed(nameof(OnBannerClicked)); s.bannerClicked += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnBannerClicked)); s.bannerClicked -= value; }
    }
    public static event Action? OnBannerExpired
    {
        add { var s = S; s.Subscribed(nameof(OnBannerExpired)); s.bannerExpired += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnBannerExpired)); s.bannerExpired -= value; }
    }
    public static event Action<bool>? OnInterstitialLoaded
    {
        add { var s = S; s.Subscribed(nameof(OnInterstitialLoaded)); s.interstitialLoaded += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnInterstitialLoaded)); s.interstitialLoaded -= value; }
    }
    public static event Action? OnInterstitialFailedToLoad
    {
        add { var s = S; s.Subscribed(nameof(OnInterstitialFailedToLoad)); s.interstitialFailedToLoad += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnInterstitialFailedToLoad)); s.interstitialFailedToLoad -= value; }
    }
    public static event Action? OnInterstitialShown
    {
        add { var s = S; s.Subscribed(nameof(OnInterstitialShown)); s.interstitialShown += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnInterstitialShown)); s.interstitialShown -= value; }
    }
    public static event Action? OnInterstitialShowFailed
    {
        add { var s = S; s.Subscribed(nameof(OnInterstitialShowFailed)); s.interstitialShowFailed += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnInterstitialShowFailed)); s.interstitialShowFailed -= value; }
    }
    /// <summary>
    /// The overlay's close button leads to the service's CloseFullscreen. It is also the default
    /// and the cancel button, so confirm and cancel input take the same path as the pointer.
    /// </summary>
    public static event Action? OnInterstitialClosed
    {
        add { var s = S; s.Subscribed(nameof(OnInterstitialClosed)); s.interstitialClosed += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnInterstitialClosed)); s.interstitialClosed -= value; }
    }
    /// <summary>
    /// The driver makes the whole border of an ad a button, and its click calls the service's
    /// AdClicked with the ad's type.
    /// </summary>
    public static event Action? OnInterstitialClicked
    {
        add { var s = S; s.Subscribed(nameof(OnInterstitialClicked)); s.interstitialClicked += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnInterstitialClicked)); s.interstitialClicked -= value; }
    }
    public static event Action? OnInterstitialExpired
    {
        add { var s = S; s.Subscribed(nameof(OnInterstitialExpired)); s.interstitialExpired += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnInterstitialExpired)); s.interstitialExpired -= value; }
    }
    public static event Action<bool>? OnRewardedVideoLoaded
    {
        add { var s = S; s.Subscribed(nameof(OnRewardedVideoLoaded)); s.rewardedVideoLoaded += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnRewardedVideoLoaded)); s.rewardedVideoLoaded -= value; }
    }
    public static event Action? OnRewardedVideoFailedToLoad
    {
        add { var s = S; s.Subscribed(nameof(OnRewardedVideoFailedToLoad)); s.rewardedVideoFailedToLoad += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnRewardedVideoFailedToLoad)); s.rewardedVideoFailedToLoad -= value; }
    }
    public static event Action? OnRewardedVideoShown
    {
        add { var s = S; s.Subscribed(nameof(OnRewardedVideoShown)); s.rewardedVideoShown += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnRewardedVideoShown)); s.rewardedVideoShown -= value; }
    }
    public static event Action? OnRewardedVideoShowFailed
    {
        add { var s = S; s.Subscribed(nameof(OnRewardedVideoShowFailed)); s.rewardedVideoShowFailed += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnRewardedVideoShowFailed)); s.rewardedVideoShowFailed -= value; }
    }
    /// <summary>
    /// The driver ends a rewarded video in two ways: the countdown reaching zero calls
    /// CloseFullscreen with finished true, and the Skip button calls it with false.
    /// </summary>
    public static event Action<bool>? OnRewardedVideoClosed
    {
        add { var s = S; s.Subscribed(nameof(OnRewardedVideoClosed)); s.rewardedVideoClosed += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnRewardedVideoClosed)); s.rewardedVideoClosed -= value; }
    }
    /// <summary>
    /// The double comes before the string in the handler's arguments; the reward can also be asked
    /// for through GetReward.
    /// </summary>
    public static event Action<double, string>? OnRewardedVideoFinished
    {
        add { var s = S; s.Subscribed(nameof(OnRewardedVideoFinished)); s.rewardedVideoFinished += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnRewardedVideoFinished)); s.rewardedVideoFinished -= value; }
    }
    public static event Action? OnRewardedVideoClicked
    {
        add { var s = S; s.Subscribed(nameof(OnRewardedVideoClicked)); s.rewardedVideoClicked += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnRewardedVideoClicked)); s.rewardedVideoClicked -= value; }
    }
    public static event Action? OnRewardedVideoExpired
    {
        // As with the other events, this class has no delegate behind the event and cannot raise
        // it; the service raises it from its own.
        add { var s = S; s.Subscribed(nameof(OnRewardedVideoExpired)); s.rewardedVideoExpired += value; }
        remove { var s = S; s.Unsubscribed(nameof(OnRewardedVideoExpired)); s.rewardedVideoExpired -= value; }
    }
}
