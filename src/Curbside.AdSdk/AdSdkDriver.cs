using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.UI;

namespace Curbside.AdSdk;

/// <summary>
/// The ad service's presence in the world: ticks its clock and callback queue every frame, and
/// owns the placeholders it shows (banner strip, banner view, MREC box, interstitial overlay,
/// rewarded video) on a canvas that draws above everything else. Each placeholder is marked
/// "Advertisement" and styled as a test ad so nobody mistakes it for part of the game.
/// </summary>
public sealed class AdSdkDriver : Behaviour
{
    /// <summary>
    /// Awake does not read this; the button handlers look it up when they are clicked. It can
    /// therefore be assigned after Awake, but no later than the first Update, which calls Tick on
    /// it.
    /// </summary>
    internal AdSdkService Service = null!;

    static readonly Color AdBack = Color.Hex("#20262E");
    static readonly Color AdBorder = Color.Hex("#F6C90E");
    /// <summary>
    /// Equal to AdBorder today but used separately: for badges, header bars and the progress fill,
    /// while AdBorder colours the clickable frame.
    /// </summary>
    static readonly Color AdBadge = Color.Hex("#F6C90E");
    static readonly Color AdInk = Color.Hex("#14181D");
    static readonly Color Muted = Color.Hex("#B8C2CC");

    SceneObject banner = null!, bannerView = null!, mrec = null!, interstitial = null!, rewarded = null!;
    Widget bannerBadge = null!;
    Text bannerCaption = null!;
    /// <summary>
    /// The horizontal caption as AdStrip built it. LayOutStrip overwrites the label for side
    /// banners and needs this copy to restore the text.
    /// </summary>
    string bannerText = "";
    Text rewardedCountdown = null!;
    Image rewardedProgress = null!;
    /// <summary>
    /// The end is a moment on Time.UnscaledTime and the length is in seconds, so the video does not
    /// depend on the game's time scale.
    /// </summary>
    double rewardedEndsAt, rewardedLength;

    public SceneObject Banner => banner;
    public SceneObject BannerView => bannerView;
    public SceneObject Mrec => mrec;
    public SceneObject Interstitial => interstitial;
    public SceneObject RewardedVideo => rewarded;
    /// <summary>The close button of the interstitial overlay.</summary>
    public Button InterstitialClose { get; private set; } = null!;
    /// <summary>The skip button of the rewarded video: the player may leave it at any moment.</summary>
    public Button RewardedSkip { get; private set; } = null!;

    protected override void Awake()
    {
        banner = AdStrip("Banner", "Test banner", out bannerBadge, out bannerCaption);
        // Must be read before the first ShowBanner, which may replace the caption with the one
        // spelled downwards.
        bannerText = bannerCaption.Value;
        // Badge and caption are discarded because the banner view keeps its horizontal layout;
        // only the banner is laid out again.
        bannerView = AdStrip("Banner View", "Test banner view", out _, out _);
        mrec = BuildMrec();
        interstitial = BuildInterstitial();
        rewarded = BuildRewarded();
    }

    protected override void Update()
    {
        if (rewarded.ActiveSelf)
        {
            double left = rewardedEndsAt - Time.UnscaledTime;
            // This branch is reached on each frame while the overlay is active, so closing has to
            // lead to HideFullscreen or the call would repeat on the next frame.
            if (left <= 0) Service.CloseFullscreen(finished: true);
            else
            {
                // Rounding up keeps the text from showing 0 while time is left. With 3.2 s left of
                // a 10 s video it reads 4 s, and the bar is filled to 1 - 3.2 / 10 = 0.68.
                rewardedCountdown.Value = $"Video ends in {Math.Ceiling(left):0} s";
                rewardedProgress.FillAmount = rewardedLength <= 0 ? 1 : (float)(1 - left / rewardedLength);
            }
        }
        // Runs whether or not a video is showing, and after the countdown, so a video that ended
        // in this frame is closed before the service ticks.
        Service.Tick();
    }

    // ---- what the service asks for ----------------------------------------------------------------

    internal void ShowBanner(int style, int height, bool smart)
    {
        var w = banner.GetBehaviour<Widget>()!;
        // The thickness of the strip: its height along the top or bottom, but its width down a
        // side.
        float h = height;
        switch (style)
        {
            case ShowStyle.BannerTop: Edge(w, horizontal: true, atStart: true, h, smart); break;
            case ShowStyle.BannerBottom: Edge(w, horizontal: true, atStart: false, h, smart); break;
            case ShowStyle.BannerLeft: Edge(w, horizontal: false, atStart: true, h, smart); break;
            // BannerRight has no case of its own and is handled here.
            default: Edge(w, horizontal: false, atStart: false, h, smart); break;
        }
        LayOutStrip(vertical: style is ShowStyle.BannerLeft or ShowStyle.BannerRight);
        banner.SetActive(true);
    }

    /// <summary>Along the top or bottom the badge sits left of one caption line; down a side edge the badge sits on top of the word spelled downwards.</summary>
    void LayOutStrip(bool vertical)
    {
        if (vertical)
        {
            // The badge ends at 12 + 30 = 42 units from the top. The caption is made 60 units
            // shorter than the strip and moved down by 25 to stay clear of it. Size and Position
            // are set after Stretch because they adjust the layout it gives.
            bannerBadge.At(0.5f, 0, 0, 12, 54, 30);
            bannerCaption.Value = string.Join("\n", "ADVERTISEMENT".ToCharArray());
            bannerCaption.FontSize = 20;
            bannerCaption.Stretch();
            bannerCaption.Size = new Vector2(0, -60);
            bannerCaption.Position = new Vector2(0, 25);
        }
        else
        {
            // The badge ends at 10 + 54 = 64 units from the left, so the caption gives up 80 units
            // of width and moves right by half of that. Each branch sets every value the other one
            // changes, so the same banner can switch between edge and side.
            bannerBadge.At(0, 0.5f, 10, 0, 54, 30);
            bannerCaption.Value = bannerText;
            bannerCaption.FontSize = 22;
            bannerCaption.Stretch();
            bannerCaption.Size = new Vector2(-80, 0);
            bannerCaption.Position = new Vector2(40, 0);
        }
    }

    internal void HideBanner() => banner.SetActive(false);

    internal void ShowBannerView(int y, int x, bool tablet)
    {
        // Place ignores the width when x is the smart code, and then only the height of 90 or 50
        // counts.
        var size = tablet ? new Vector2(728, 90) : new Vector2(320, 50);
        Place(bannerView.GetBehaviour<Widget>()!, y, x, size);
        bannerView.SetActive(true);
    }

    internal void HideBannerView() => bannerView.SetActive(false);

    internal void ShowMrec(int y, int x)
    {
        Place(mrec.GetBehaviour<Widget>()!, y, x, new Vector2(300, 250));
        mrec.SetActive(true);
    }

    internal void HideMrec() => mrec.SetActive(false);

    internal void ShowInterstitial() => interstitial.SetActive(true);

    internal void ShowRewardedVideo(float seconds)
    {
        // A negative length becomes zero, which makes the next Update close the video as finished.
        rewardedLength = Math.Max(0, seconds);
        rewardedEndsAt = Time.UnscaledTime + rewardedLength;
        // Text and bar are reset before the overlay appears, so it does not open with the values
        // of the previous video.
        rewardedCountdown.Value = $"Video ends in {Math.Ceiling(rewardedLength):0} s";
        rewardedProgress.FillAmount = 0;
        rewarded.SetActive(true);
    }

    internal void HideFullscreen()
    {
        // Hides both overlays, so the caller need not know which one is showing.
        interstitial.SetActive(false);
        rewarded.SetActive(false);
    }

    // ---- layout -----------------------------------------------------------------------------------

    /// <summary>A strip along one edge: full length for smart banners, else a centred 728-unit banner.</summary>
    static void Edge(Widget w, bool horizontal, bool atStart, float thickness, bool smart)
    {
        // 0 is the top or left edge and 1 the bottom or right. Using it for the pivot as well as
        // the anchors keeps the strip's whole thickness inside the screen.
        float end = atStart ? 0 : 1;
        if (horizontal)
        {
            w.AnchorMin = smart ? new Vector2(0, end) : new Vector2(0.5f, end);
            w.AnchorMax = smart ? new Vector2(1, end) : new Vector2(0.5f, end);
            w.Pivot = new Vector2(0.5f, end);
            // Size is added to the span between the anchors. Smart anchors already span the whole
            // edge, so 0 gives full length; otherwise the anchors meet in the middle and the
            // length is 728 here, or 600 down a side.
            w.Size = new Vector2(smart ? 0 : 728, thickness);
        }
        else
        {
            w.AnchorMin = smart ? new Vector2(end, 0) : new Vector2(end, 0.5f);
            w.AnchorMax = smart ? new Vector2(end, 1) : new Vector2(end, 0.5f);
            w.Pivot = new Vector2(end, 0.5f);
            w.Size = new Vector2(thickness, smart ? 0 : 600);
        }
        w.Position = Vector2.Zero;
    }

    /// <summary>Places a view by the service's position codes, or at a top-left corner in canvas units.</summary>
    static void Place(Widget w, int y, int x, Vector2 size)
    {
        // Only values of zero or more are used as offsets; a negative one is a code or counts as
        // top or left. For example, y = 40 and x = 16 anchor the view at the top-left corner and
        // move it 16 right and 40 down.
        float ay = y == ViewPosition.Top ? 0 : y == ViewPosition.Bottom ? 1 : 0;
        float py = y >= 0 ? y : 0;
        bool smart = x == ViewPosition.HorizontalSmart;
        float ax = x switch { ViewPosition.HorizontalCenter or ViewPosition.HorizontalSmart => 0.5f, ViewPosition.HorizontalRight => 1, _ => 0 };
        float px = x >= 0 ? x : 0;
        // The smart code spreads the anchors over the full width, and the width below is then 0 so
        // that nothing is added to it. The pivot follows the anchor, so a right-aligned view ends
        // at the right edge.
        w.AnchorMin = new Vector2(smart ? 0 : ax, ay);
        w.AnchorMax = new Vector2(smart ? 1 : ax, ay);
        w.Pivot = new Vector2(ax, ay);
        w.Position = new Vector2(px, py);
        w.Size = new Vector2(smart ? 0 : size.X, size.Y);
    }

    // ---- building the placeholders ----------------------------------------------------------------

    static SceneObject Child(SceneObject parent, string name) => parent.Scene.CreateObject(name, parent);

    SceneObject AdStrip(string name, string caption, out Widget badgeWidget, out Text captionText)
    {
        var o = Child(Owner, name);
        var inner = AdFace(o, AdType.Banner, 3, out var face);
        // An ad beside play: the keyboard's and the pad's focus never lands on it.
        face.NoFocus = true;
        var badge = Child(inner, "Badge");
        badgeWidget = badge.Add<Image>(i => { i.Color = AdBadge; i.Shape = ImageShape.Rounded; i.CornerRadius = 6; i.At(0, 0.5f, 10, 0, 54, 30); });
        Label(badge, "Ad", 20, AdInk, bold: true).Stretch();
        var text = Label(inner, "Advertisement  |  " + caption + " (Curbside test ads)", 22, Color.White, bold: false);
        text.Stretch();
        text.Size = new Vector2(-80, 0);
        text.Position = new Vector2(40, 0);
        captionText = text;
        o.SetActive(false);
        return o;
    }

    SceneObject BuildMrec()
    {
        var o = Child(Owner, "MREC");
        var inner = AdFace(o, AdType.Mrec, 3, out var face);
        face.NoFocus = true;
        Header(inner, 40, 22);
        var t = Label(inner, "Test MREC", 30, Color.White, bold: true); t.At(0.5f, 0.5f, 0, 10, 280, 40);
        var s = Label(inner, "300 x 250 placeholder", 18, Muted, bold: false); s.At(0.5f, 0.5f, 0, 50, 280, 30);
        o.SetActive(false);
        return o;
    }

    SceneObject BuildInterstitial()
    {
        var (o, panel) = Overlay("Interstitial", AdType.Interstitial, "Test interstitial",
            "A placeholder from the game's test ad service. Close it to go back to the game.");
        InterstitialClose = CloseButton(panel, "Close");
        return o;
    }

    SceneObject BuildRewarded()
    {
        var (o, panel) = Overlay("Rewarded Video", AdType.RewardedVideo, "Test rewarded video",
            "A placeholder video from the game's test ad service. Watching is optional: skip it at any time.");
        var track = Child(panel, "Progress");
        track.Add<Image>(i => { i.Color = Color.Hex("#3A4350"); i.Shape = ImageShape.Rounded; i.CornerRadius = 8; i.At(0.5f, 1, 0, -110, 700, 18); });
        var fill = Child(track, "Fill");
        // The fill is stretched over the whole track and FillAmount, from 0 to 1, decides how much
        // of it is drawn, so Update never has to resize it.
        rewardedProgress = fill.Add<Image>(i => { i.Color = AdBadge; i.Shape = ImageShape.Rounded; i.CornerRadius = 8; i.Fill = FillMethod.Horizontal; i.FillAmount = 0; i.Stretch(); });
        rewardedCountdown = Label(panel, "", 26, Color.White, bold: true);
        rewardedCountdown.At(0.5f, 1, 0, -60, 700, 40);
        RewardedSkip = CloseButton(panel, "Skip");
        return o;
    }

    (SceneObject root, SceneObject panel) Overlay(string name, int type, string title, string body)
    {
        var o = Child(Owner, name);
        o.Add<Image>(i => { i.Color = new Color(0, 0, 0, 0.82f); i.Shape = ImageShape.Rectangle; i.Stretch(); });
        var panel = Child(o, "Panel");
        // The face is the panel and not the dark backdrop around it, so a click beside the panel
        // is not reported as an ad click.
        var inner = AdFace(panel, type, 4, out var face);
        face.At(0.5f, 0.5f, 0, 0, 900, 520);
        Header(inner, 64, 32);
        var t = Label(inner, title, 56, Color.White, bold: true); t.At(0.5f, 0.5f, 0, -40, 820, 80);
        var s = Label(inner, body, 24, Muted, bold: false); s.At(0.5f, 0.5f, 0, 40, 820, 70);
        var foot = Label(inner, "Curbside test ads  -  no real advertiser", 18, Muted, bold: false); foot.At(0.5f, 1, 0, -12, 820, 24);
        // Moves anchors and pivot to the bottom centre, so the offset of -12 leaves the line's
        // lower edge 12 units above the frame's bottom.
        foot.AnchorMin = foot.AnchorMax = foot.Pivot = new Vector2(0.5f, 1);
        o.SetActive(false);
        // Callers receive the dark inner frame as their panel, so what they add lies inside the
        // border.
        return (o, inner);
    }

    /// <summary>
    /// Makes <paramref name="host"/> an ad's face: a border that reports a click on an ad of
    /// <paramref name="type"/>, and inside it, <paramref name="border"/> units in, the dark frame
    /// the content goes on (returned).
    /// </summary>
    SceneObject AdFace(SceneObject host, int type, float border, out Button face)
    {
        // The same colour in all three states means the border does not react to the pointer.
        face = host.Add<Button>(b => { b.Normal = b.Hover = b.Pressed = AdBorder; b.Shape = ImageShape.Rectangle; });
        face.Clicked += () => Service.AdClicked(type);
        var inner = Child(host, "Frame");
        inner.Add<Image>(i => { i.Color = AdBack; i.Shape = ImageShape.Rectangle; i.Stretch(border); });
        return inner;
    }

    static void Header(SceneObject parent, float height, float fontSize)
    {
        var h = Child(parent, "Header");
        h.Add<Image>(i =>
        {
            i.Color = AdBadge; i.Shape = ImageShape.Rectangle;
            i.AnchorMin = new Vector2(0, 0); i.AnchorMax = new Vector2(1, 0); i.Pivot = new Vector2(0.5f, 0);
            i.Position = Vector2.Zero; i.Size = new Vector2(0, height);
        });
        var l = Label(h, "Advertisement", fontSize, AdInk, bold: true);
        l.Stretch();
        l.Shadow = false;
    }

    /// <summary>
    /// The button that closes a fullscreen ad. It is the screen's default button and its way back, so
    /// a player without a mouse closes the ad with the confirm action (Enter, the pad's A) or the
    /// cancel action (Backspace, the pad's B): the same click, the same close and the same events as
    /// the pointer's.
    /// </summary>
    Button CloseButton(SceneObject panel, string caption)
    {
        var c = Child(panel, caption);
        var b = c.Add<Button>(b =>
        {
            b.Normal = Color.Hex("#14181D"); b.Hover = Color.Hex("#2B323B"); b.Pressed = Color.Hex("#000000");
            b.At(1, 0, -10, 8, 130, 48);
            b.IsDefault = true;
            b.IsCancel = true;
        });
        b.Clicked += () => Service.CloseFullscreen(finished: false);
        Label(c, caption, 24, Color.White, bold: true).Stretch();
        return b;
    }

    static Text Label(SceneObject parent, string value, float size, Color color, bool bold)
    {
        var o = Child(parent, "Label");
        return o.Add<Text>(t => { t.Value = value; t.FontSize = size; t.Color = color; t.Bold = bold; t.Alignment = TextAlign.Center; });
    }
}
