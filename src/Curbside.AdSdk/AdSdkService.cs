using System.Globalization;
using System.Runtime.CompilerServices;
using Curbside.Engine.Core;
using Curbside.Engine.UI;

namespace Curbside.AdSdk;

/// <summary>
/// The game's in-process ad service: it stands in for an ad-mediation SDK on the desktop. Ads are
/// "cached" after a short simulated delay, shown as clearly marked placeholders on a canvas above
/// everything else, and every event is queued and delivered to its handlers during a frame, on
/// the main thread. Each world has its own service; <see cref="AdMediation"/> is the static face the
/// game calls. Every call is recorded in <see cref="Calls"/> (the application key never is).
/// </summary>
public sealed class AdSdkService
{
    static readonly ConditionalWeakTable<World, AdSdkService> services = new();

    public static AdSdkService For(World world) => services.GetValue(world, w => new AdSdkService(w));

    sealed class Slot
    {
        public bool Loading, Loaded, CacheRequested;
        public double LoadedAt;
        public int Generation;
    }

    readonly World world;
    readonly List<string> calls = new();
    readonly Queue<Action> pending = new();
    readonly List<(double due, Action action)> timers = new();
    readonly Dictionary<int, Slot> slots = AdType.Each.ToDictionary(t => t, _ => new Slot());
    readonly Dictionary<(int type, string placement), (int shows, double last)> impressions = new();
    readonly Dictionary<string, int> disabledNetworks = new(StringComparer.Ordinal);
    readonly Dictionary<string, int> customFilters = new(StringComparer.Ordinal);
    readonly Dictionary<string, string> extraData = new(StringComparer.Ordinal);
    AdSdkDriver? driver;

    // settings
    string? userId;
    int autoCacheTypes = AdType.All;
    int triggerOnPrecacheTypes;
    bool smartBanners, tabletBanners;

    // initialisation
    int initializedTypes, initRequestedTypes;
    bool initScheduled, keyAccepted;

    // what is on screen, or waits for its ad to load
    int bannerStyle, bannerWantedStyle;
    string bannerPlacement = "default";
    (int y, int x, string placement)? bannerViewWanted, mrecWanted;
    bool bannerViewShown, mrecVisible;
    // The scene that asked for the banner, banner view or MREC on screen: they belong to it and go
    // when another scene is loaded, so an ad one screen asked for never lies over the next one.
    Scene? viewsScene;
    int fullscreenType;
    string fullscreenPlacement = "default";
    double fullscreenStartedAt;

    AdSdkService(World world) { this.world = world; }

    public AdSdkOptions Options { get; } = new();
    /// <summary>Every call the game made, in order, as "Name(arguments)"; callback registrations read "+EventName".</summary>
    public IReadOnlyList<string> Calls => calls;
    public void ClearCalls() => calls.Clear();

    double Now => world.Time.UnscaledTime;

    // ---- events (registered in any number; each registration is recorded) ---------------------

    internal Action<IReadOnlyList<string>?>? initializationFinished;
    internal Action<AdRevenue>? adRevenueReceived;
    internal EventHandler<AdLoadedEventArgs>? mrecLoaded;
    internal EventHandler? mrecFailedToLoad, mrecShown, mrecShowFailed, mrecClicked, mrecExpired;
    internal Action<int, bool>? bannerLoaded;
    internal Action? bannerFailedToLoad, bannerShown, bannerShowFailed, bannerClicked, bannerExpired;
    internal Action<bool>? interstitialLoaded;
    internal Action? interstitialFailedToLoad, interstitialShown, interstitialShowFailed, interstitialClosed, interstitialClicked, interstitialExpired;
    internal Action<bool>? rewardedVideoLoaded;
    internal Action? rewardedVideoFailedToLoad, rewardedVideoShown, rewardedVideoShowFailed;
    internal Action<bool>? rewardedVideoClosed;
    internal Action<double, string>? rewardedVideoFinished;
    internal Action? rewardedVideoClicked, rewardedVideoExpired;

    internal void Subscribed(string eventName) => Record("+" + eventName);
    internal void Unsubscribed(string eventName) => Record("-" + eventName);

    const int MaxRecordedCalls = 10_000;

    /// <summary>Keeps the newest calls; a long session does not grow the record without end.</summary>
    void Record(string call)
    {
        if (calls.Count >= MaxRecordedCalls) calls.RemoveRange(0, MaxRecordedCalls / 10);
        calls.Add(call);
    }

    static string B(bool v) => v ? "True" : "False";

    // ---- targeting and settings -----------------------------------------------------------------

    public void SetUserId(string id) { Record($"SetUserId({id})"); userId = id; }
    public string? GetUserId() { Record("GetUserId()"); return userId; }
    public void SetCustomFilter(string name, int value) { Record($"SetCustomFilter({name}, {value})"); customFilters[name] = value; }
    public void ResetCustomFilter(string name) { Record($"ResetCustomFilter({name})"); customFilters.Remove(name); }
    public void SetExtraData(string key, string value) { Record($"SetExtraData({key}, {value})"); extraData[key] = value; }
    public void ResetExtraData(string key) { Record($"ResetExtraData({key})"); extraData.Remove(key); }
    public IReadOnlyDictionary<string, int> CustomFilters => customFilters;
    public IReadOnlyDictionary<string, string> ExtraData => extraData;

    public void SetBannerRotation(int leftBannerRotation, int rightBannerRotation)
    {
        Record($"SetBannerRotation({leftBannerRotation}, {rightBannerRotation})");
    }

    public void SetSmartBanners(bool on) { Record($"SetSmartBanners({B(on)})"); smartBanners = on; }
    public bool IsSmartBannersEnabled() { Record("IsSmartBannersEnabled()"); return smartBanners; }
    public void SetTabletBanners(bool on) { Record($"SetTabletBanners({B(on)})"); tabletBanners = on; }
    // The placeholders are drawn still, ask for no location, play no sound over calls and show the
    // same thing to every audience: these settings change nothing on the desktop and are only recorded.
    public void SetBannerAnimation(bool on) => Record($"SetBannerAnimation({B(on)})");
    public void SetLocationTracking(bool on) => Record($"SetLocationTracking({B(on)})");
    public void MuteVideosIfCallsMuted(bool on) => Record($"MuteVideosIfCallsMuted({B(on)})");
    public void SetChildDirectedTreatment(bool on) => Record($"SetChildDirectedTreatment({B(on)})");

    /// <summary>Also raise the loaded event for precached ads of these types (the test service serves none).</summary>
    public void SetTriggerOnLoadedOnPrecache(int adTypes, bool on)
    {
        Record($"SetTriggerOnLoadedOnPrecache({adTypes}, {B(on)})");
        triggerOnPrecacheTypes = on ? triggerOnPrecacheTypes | adTypes : triggerOnPrecacheTypes & ~adTypes;
    }

    public void DisableNetwork(string network) { Record($"DisableNetwork({network})"); DisableNetworkFor(network, AdType.All); }
    public void DisableNetwork(string network, int adTypes) { Record($"DisableNetwork({network}, {adTypes})"); DisableNetworkFor(network, adTypes); }

    void DisableNetworkFor(string network, int adTypes) =>
        disabledNetworks[network] = (disabledNetworks.TryGetValue(network, out var t) ? t : 0) | adTypes;

    public void SetAutoCache(int adTypes, bool on)
    {
        Record($"SetAutoCache({adTypes}, {B(on)})");
        autoCacheTypes = on ? autoCacheTypes | adTypes : autoCacheTypes & ~adTypes;
        if (!on) return;
        foreach (var t in AdType.Each)
            if ((adTypes & t) != 0 && (initializedTypes & t) != 0) EnsureLoading(t);
    }

    public bool IsAutoCacheEnabled(int adType) { Record($"IsAutoCacheEnabled({adType})"); return AutoCaches(adType); }
    bool AutoCaches(int adType) => adType != 0 && (autoCacheTypes & adType) == adType;

    // ---- initialisation -------------------------------------------------------------------------

    /// <summary>
    /// Starts the service for the given ad types. It completes after a short delay with the
    /// initialised event: no error list on success, the reasons otherwise.
    /// </summary>
    public void Initialize(string? appKey, int adTypes)
    {
        Record($"Initialize(<app key>, {adTypes})");
        keyAccepted = IsWellFormedKey(appKey);
        initRequestedTypes |= adTypes;
        if (initScheduled) return;
        initScheduled = true;
        After(Options.InitSeconds, CompleteInitialization);
    }

    /// <summary>48 lowercase hexadecimal characters.</summary>
    public static bool IsWellFormedKey(string? key) =>
        key is { Length: 48 } && key.All(c => c is >= '0' and <= '9' or >= 'a' and <= 'f');

    void CompleteInitialization()
    {
        initScheduled = false;
        if (!keyAccepted)
        {
            var errors = new[] { "The application key is missing or is not 48 lowercase hexadecimal characters; set AdAppKey in the build settings." };
            Post(() => Fire(initializationFinished, h => h(errors)));
            return;
        }
        initializedTypes |= initRequestedTypes;
        initRequestedTypes = 0;
        Post(() => Fire(initializationFinished, h => h(null)));
        foreach (var t in AdType.Each)
        {
            if ((initializedTypes & t) == 0) continue;
            if (AutoCaches(t) || slots[t].CacheRequested) EnsureLoading(t);
        }
    }

    public bool IsInitialized(int adType) { Record($"IsInitialized({adType})"); return adType != 0 && (initializedTypes & adType) == adType; }

    // ---- caching --------------------------------------------------------------------------------

    public void Cache(int adTypes)
    {
        Record($"Cache({adTypes})");
        foreach (var t in AdType.Each)
        {
            if ((adTypes & t) == 0) continue;
            if ((initializedTypes & t) == 0) slots[t].CacheRequested = true;
            else EnsureLoading(t);
        }
    }

    void EnsureLoading(int type)
    {
        var s = slots[type];
        if (s.Loaded || s.Loading) return;
        s.Loading = true;
        int generation = ++s.Generation;
        After(Options.LoadSeconds, () => FinishLoad(type, generation));
    }

    void FinishLoad(int type, int generation)
    {
        var s = slots[type];
        if (s.Generation != generation || !s.Loading) return;
        s.Loading = false;
        s.CacheRequested = false;
        if ((Options.NoFillTypes & type) != 0)
        {
            PostFailedToLoad(type);
            if (AutoCaches(type))
                After(Options.RetrySeconds, () => { if (AutoCaches(type)) EnsureLoading(type); });
            return;
        }
        s.Loaded = true;
        s.LoadedAt = Now;
        switch (type)
        {
            case AdType.Interstitial: Post(() => Fire(interstitialLoaded, h => h(false))); break;
            case AdType.Banner: int height = BannerHeight; Post(() => Fire(bannerLoaded, h => h(height, false))); break;
            case AdType.RewardedVideo: Post(() => Fire(rewardedVideoLoaded, h => h(false))); break;
            case AdType.Mrec: Post(() => Fire(mrecLoaded, h => h(this, new AdLoadedEventArgs(false)))); break;
        }
        if (type == AdType.Banner)
        {
            if (bannerWantedStyle != 0) DisplayBanner();
            if (bannerViewWanted != null && !bannerViewShown) DisplayBannerView();
        }
        if (type == AdType.Mrec && mrecWanted != null && !mrecVisible) DisplayMrec();
    }

    void PostFailedToLoad(int type)
    {
        switch (type)
        {
            case AdType.Interstitial: Post(() => Fire(interstitialFailedToLoad, h => h())); break;
            case AdType.Banner: Post(() => Fire(bannerFailedToLoad, h => h())); break;
            case AdType.RewardedVideo: Post(() => Fire(rewardedVideoFailedToLoad, h => h())); break;
            case AdType.Mrec: Post(() => Fire(mrecFailedToLoad, h => h(this, EventArgs.Empty))); break;
        }
    }

    /// <summary>True when an ad of every named type is cached.</summary>
    public bool IsLoaded(int adTypes) { Record($"IsLoaded({adTypes})"); return AllLoaded(adTypes); }

    bool AllLoaded(int adTypes)
    {
        if (adTypes == 0) return false;
        foreach (var t in AdType.Each) if ((adTypes & t) != 0 && !slots[t].Loaded) return false;
        return true;
    }

    /// <summary>
    /// Whether an ad of this type may be shown through this placement now: the type is
    /// initialised and cached, the placement exists and allows it, and for fullscreen ads no other
    /// one is on screen and the placement's pacing and cap allow another impression.
    /// </summary>
    public bool CanShow(int adType, string placement) { Record($"CanShow({adType}, {placement})"); return CanShowNow(adType, placement); }

    bool CanShowNow(int adType, string placement)
    {
        if (!AdType.Each.Contains(adType) || (initializedTypes & adType) == 0 || !slots[adType].Loaded) return false;
        if (!Options.Placements.TryGetValue(placement ?? "", out var rules) || (rules.DisabledTypes & adType) != 0) return false;
        if (adType is AdType.Interstitial or AdType.RewardedVideo)
        {
            if (fullscreenType != 0) return false;
            if (impressions.TryGetValue((adType, placement!), out var seen))
            {
                if (rules.ImpressionCap > 0 && seen.shows >= rules.ImpressionCap) return false;
                if (rules.PacingSeconds > 0 && Now - seen.last < rules.PacingSeconds) return false;
            }
        }
        return true;
    }

    // ---- showing --------------------------------------------------------------------------------

    public bool Show(int showStyle) { Record($"Show({showStyle})"); return ShowCore(showStyle, "default"); }
    public bool Show(int showStyle, string placement) { Record($"Show({showStyle}, {placement})"); return ShowCore(showStyle, placement); }

    bool ShowCore(int style, string placement)
    {
        if (ShowStyle.IsBanner(style))
        {
            if (!Options.Placements.TryGetValue(placement ?? "", out var rules) || (rules.DisabledTypes & AdType.Banner) != 0)
            {
                Post(() => Fire(bannerShowFailed, h => h()));
                return false;
            }
            bannerPlacement = placement!;
            bannerWantedStyle = style;
            viewsScene = world.Scenes.Active;
            if (slots[AdType.Banner].Loaded && (initializedTypes & AdType.Banner) != 0) DisplayBanner();
            else RequestForDisplay(AdType.Banner);
            return true;
        }
        int type = style switch { ShowStyle.Interstitial => AdType.Interstitial, ShowStyle.RewardedVideo => AdType.RewardedVideo, _ => 0 };
        if (type == 0)
        {
            world.Log.Error($"Ad service: {style} is not a show style; nothing is shown.");
            return false;
        }
        if (!CanShowNow(type, placement))
        {
            Post(type == AdType.Interstitial ? () => Fire(interstitialShowFailed, h => h()) : () => Fire(rewardedVideoShowFailed, h => h()));
            return false;
        }
        slots[type].Loaded = false;
        fullscreenType = type;
        fullscreenPlacement = placement;
        fullscreenStartedAt = Now;
        var key = (type, placement);
        impressions[key] = (impressions.TryGetValue(key, out var seen) ? seen.shows + 1 : 1, Now);
        if (type == AdType.Interstitial)
        {
            Driver.ShowInterstitial();
            Post(() => Fire(interstitialShown, h => h()));
        }
        else
        {
            Driver.ShowRewardedVideo(Options.RewardedVideoSeconds);
            Post(() => Fire(rewardedVideoShown, h => h()));
        }
        PostRevenue(type, placement);
        return true;
    }

    /// <summary>An ad to be shown is not cached yet: load one (it is shown once it arrives).</summary>
    void RequestForDisplay(int type)
    {
        if ((initializedTypes & type) == 0) slots[type].CacheRequested = true;
        else EnsureLoading(type);
    }

    int BannerHeight => tabletBanners ? 90 : 50;

    void DisplayBanner()
    {
        if (bannerStyle == bannerWantedStyle) return;
        bool first = bannerStyle == 0;
        bannerStyle = bannerWantedStyle;
        Driver.ShowBanner(bannerStyle, BannerHeight, smartBanners);
        if (!first) return; // moved, not a new impression
        Post(() => Fire(bannerShown, h => h()));
        PostRevenue(AdType.Banner, bannerPlacement);
    }

    public void Hide(int adTypes)
    {
        Record($"Hide({adTypes})");
        if ((adTypes & AdType.Banner) != 0) HideBannerStrip();
        if ((adTypes & AdType.Mrec) != 0) HideMrec();
    }

    void HideViewsOfLeftScene()
    {
        viewsScene = null;
        HideBannerStrip();
        bannerViewWanted = null;
        bannerViewShown = false;
        driver?.HideBannerView();
        HideMrec();
    }

    void HideBannerStrip()
    {
        bannerStyle = bannerWantedStyle = 0;
        driver?.HideBanner();
    }

    public void ShowBannerView(int yPosition, int xPosition, string placement)
    {
        Record($"ShowBannerView({yPosition}, {xPosition}, {placement})");
        bannerViewWanted = (yPosition, xPosition, placement);
        bannerViewShown = false;
        viewsScene = world.Scenes.Active;
        if (slots[AdType.Banner].Loaded && (initializedTypes & AdType.Banner) != 0) DisplayBannerView();
        else RequestForDisplay(AdType.Banner);
    }

    void DisplayBannerView()
    {
        if (bannerViewWanted is not { } v) return;
        bannerViewShown = true;
        Driver.ShowBannerView(v.y, v.x, tabletBanners);
        Post(() => Fire(bannerShown, h => h()));
        PostRevenue(AdType.Banner, v.placement);
    }

    public void HideBannerView()
    {
        Record("HideBannerView()");
        bannerViewWanted = null;
        bannerViewShown = false;
        driver?.HideBannerView();
    }

    public void ShowMrecView(int yPosition, int xPosition, string placement)
    {
        Record($"ShowMrecView({yPosition}, {xPosition}, {placement})");
        mrecWanted = (yPosition, xPosition, placement);
        mrecVisible = false;
        viewsScene = world.Scenes.Active;
        if (slots[AdType.Mrec].Loaded && (initializedTypes & AdType.Mrec) != 0) DisplayMrec();
        else RequestForDisplay(AdType.Mrec);
    }

    void DisplayMrec()
    {
        if (mrecWanted is not { } v) return;
        mrecVisible = true;
        Driver.ShowMrec(v.y, v.x);
        Post(() => Fire(mrecShown, h => h(this, EventArgs.Empty)));
        PostRevenue(AdType.Mrec, v.placement);
    }

    public void HideMrecView() { Record("HideMrecView()"); HideMrec(); }

    void HideMrec()
    {
        mrecWanted = null;
        mrecVisible = false;
        driver?.HideMrec();
    }

    /// <summary>Takes the cached ads of these types off the screen and drops them; auto-caching fetches new ones.</summary>
    public void Destroy(int adTypes)
    {
        Record($"Destroy({adTypes})");
        foreach (var t in AdType.Each)
        {
            if ((adTypes & t) == 0) continue;
            if (t == AdType.Banner)
            {
                HideBannerStrip();
                bannerViewWanted = null; bannerViewShown = false;
                driver?.HideBannerView();
            }
            else if (t == AdType.Mrec) HideMrec();
            else if (fullscreenType == t) continue; // an ad on screen finishes normally
            var s = slots[t];
            s.Generation++;
            s.Loaded = s.Loading = s.CacheRequested = false;
            if (AutoCaches(t) && (initializedTypes & t) != 0) EnsureLoading(t);
        }
    }

    // ---- the fullscreen placeholders report back --------------------------------------------------

    /// <summary>An interstitial or rewarded video covers the screen.</summary>
    public bool IsFullscreenAdShowing => fullscreenType != 0;
    public int FullscreenAdType => fullscreenType;
    internal double FullscreenStartedAt => fullscreenStartedAt;

    /// <summary>The player closed the fullscreen ad, or the video ran to its end.</summary>
    internal void CloseFullscreen(bool finished)
    {
        int type = fullscreenType;
        if (type == 0) return;
        fullscreenType = 0;
        driver?.HideFullscreen();
        if (type == AdType.Interstitial) Post(() => Fire(interstitialClosed, h => h()));
        else
        {
            if (finished)
            {
                var reward = Options.Placements.TryGetValue(fullscreenPlacement, out var r) ? r.Reward : new AdReward(0, "");
                Post(() => Fire(rewardedVideoFinished, h => h(reward.Amount, reward.Currency)));
            }
            Post(() => Fire(rewardedVideoClosed, h => h(finished)));
        }
        if (AutoCaches(type)) EnsureLoading(type);
    }

    internal void AdClicked(int type)
    {
        switch (type)
        {
            case AdType.Interstitial: Post(() => Fire(interstitialClicked, h => h())); break;
            case AdType.Banner: Post(() => Fire(bannerClicked, h => h())); break;
            case AdType.RewardedVideo: Post(() => Fire(rewardedVideoClicked, h => h())); break;
            case AdType.Mrec: Post(() => Fire(mrecClicked, h => h(this, EventArgs.Empty))); break;
        }
    }

    void PostRevenue(int type, string placement)
    {
        double ecpm = Ecpm(type);
        var revenue = new AdRevenue("curbside_test", AdType.Name(type), "curbside-test-" + type, placement, "estimated", "curbside_test", "USD", ecpm / 1000.0);
        Post(() => Fire(adRevenueReceived, h => h(revenue)));
    }

    // ---- queries --------------------------------------------------------------------------------

    static double Ecpm(int type) => type switch
    {
        AdType.Interstitial => 4.25,
        AdType.Banner => 0.35,
        AdType.RewardedVideo => 9.5,
        AdType.Mrec => 1.2,
        _ => 0,
    };

    /// <summary>The expected price per thousand impressions of the cached ad of this type; 0 when none is cached.</summary>
    public double GetPredictedEcpm(int adType)
    {
        Record($"GetPredictedEcpm({adType})");
        return AdType.Each.Contains(adType) && slots[adType].Loaded ? Ecpm(adType) : 0;
    }

    public long GetSegmentId() { Record("GetSegmentId()"); return -1; }

    /// <summary>The reward of a placement (the default placement when none is named); null for an unknown placement.</summary>
    public AdReward? GetReward(string? placement = null)
    {
        Record(placement == null ? "GetReward()" : $"GetReward({placement})");
        return Options.Placements.TryGetValue(placement ?? "default", out var r) ? r.Reward : null;
    }

    public string GetNativeSdkVersion() { Record("GetNativeSdkVersion()"); return Options.NativeSdkVersion; }

    /// <summary>The networks that serve this ad type, without disabled ones; null before initialisation or when the type has no list.</summary>
    public IReadOnlyList<string>? GetNetworks(int adType)
    {
        Record($"GetNetworks({adType})");
        if ((initializedTypes & adType) == 0 || !Options.Networks.TryGetValue(adType, out var list) || list == null) return null;
        return list.Where(n => !disabledNetworks.TryGetValue(n, out var off) || (off & adType) == 0).ToArray();
    }

    public void LogEvent(string name, IReadOnlyDictionary<string, object>? parameters)
    {
        var args = parameters == null ? "" : ", {" + string.Join(", ", parameters.Select(p => p.Key + ": " + Convert.ToString(p.Value, CultureInfo.InvariantCulture))) + "}";
        Record($"LogEvent({name}{args})");
    }

    // ---- the clock and the callback queue -------------------------------------------------------

    AdSdkDriver Driver
    {
        get
        {
            if (driver == null || driver.IsDestroyed || driver.Owner.IsDestroyed)
            {
                var o = world.Scenes.Persistent.CreateObject("Ad SDK");
                o.Add<Canvas>(c => c.SortOrder = 10_000);
                driver = o.Add<AdSdkDriver>(d => d.Service = this);
            }
            return driver;
        }
    }

    /// <summary>Makes sure the service's frame hook and canvas exist.</summary>
    internal void Attach() => _ = Driver;

    void After(float seconds, Action action)
    {
        Attach();
        timers.Add((Now + Math.Max(0, seconds), action));
    }

    void Post(Action callback)
    {
        Attach();
        pending.Enqueue(callback);
    }

    /// <summary>Runs each handler on its own, so one that throws does not silence the others.</summary>
    void Fire<T>(T? handlers, Action<T> call) where T : Delegate
    {
        if (handlers == null) return;
        foreach (var d in handlers.GetInvocationList())
        {
            try { call((T)d); }
            catch (Exception e) { world.ReportFault(null, "an ad service callback", e); }
        }
    }

    /// <summary>One frame of the service: due timers, expiry of stale ads, then the queued callbacks.</summary>
    internal void Tick()
    {
        if (viewsScene != null && viewsScene != world.Scenes.Active) HideViewsOfLeftScene();
        double now = Now;
        // Due timers run in the order they were set; ones they set run in a later frame at the earliest.
        for (int i = 0, n = timers.Count; i < n && i < timers.Count;)
        {
            if (timers[i].due > now) { i++; continue; }
            var action = timers[i].action;
            timers.RemoveAt(i);
            n--;
            action();
        }
        foreach (var t in AdType.Each)
        {
            var s = slots[t];
            if (!s.Loaded || now - s.LoadedAt < Options.ExpireSeconds) continue;
            if (t == AdType.Banner && (bannerStyle != 0 || bannerViewShown)) continue;
            if (t == AdType.Mrec && mrecVisible) continue;
            s.Loaded = false;
            switch (t)
            {
                case AdType.Interstitial: Post(() => Fire(interstitialExpired, h => h())); break;
                case AdType.Banner: Post(() => Fire(bannerExpired, h => h())); break;
                case AdType.RewardedVideo: Post(() => Fire(rewardedVideoExpired, h => h())); break;
                case AdType.Mrec: Post(() => Fire(mrecExpired, h => h(this, EventArgs.Empty))); break;
            }
            if (AutoCaches(t)) EnsureLoading(t);
        }
        // Handlers may queue more; a bound keeps a handler that always re-queues from hanging the frame.
        for (int n = 0; n < 10_000 && pending.Count > 0; n++) pending.Dequeue()();
    }
}
