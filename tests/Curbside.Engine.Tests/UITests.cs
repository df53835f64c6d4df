/*
 * Drives the UI with simulated pointer and pad input, steps frames, and compares the resulting
 * rectangles, values and calls with expected ones. Apart from the fill amount test, each test
 * builds its world through NewUI, which puts a Target and a canvas into the scene. A press goes
 * from world.Input through a frame to a widget, whose bindings call the Target, which notes the
 * call in Calls; joining that list shows both which operations ran and in what order. Tests that
 * give no screen size count on 1280 by 720, so a centred widget lies around (640, 360).
 */
using System.Numerics;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;
using Curbside.Engine.UI;
using Curbside.Game.Controls;

namespace Curbside.Engine.Tests;

/// <summary>The UI model: canvas scaling, anchored rectangles, pointer routing, bindings, sliders and sticks.</summary>
public class UITests
{
    /// <summary>
    /// Receives the calls made by bindings and by CallOperation, which find its methods by name.
    /// The method names and parameter types are therefore part of the tests: renaming one, or
    /// adding an overload, changes what a binding resolves to.
    /// </summary>
    sealed class Target : Behaviour
    {
        public List<string> Calls = new();
        /// <summary>
        /// Set by Start, so that Go can tell whether it was called before this behaviour's first
        /// frame. Tests that expect a plain "Go" fail if a click gets in ahead of Start.
        /// </summary>
        bool hadFirstFrame;
        protected internal override void Start() => hadFirstFrame = true;
        public void Go() => Calls.Add(hadFirstFrame ? "Go" : "Go before Start");
        public void Level(int n) => Calls.Add("Level " + n);
        /// <summary>
        /// The invariant culture keeps the decimal point the same on machines with other regional
        /// settings; otherwise 0.25 could be written as "0,25" and the comparison would fail.
        /// </summary>
        public void Volume(float v) => Calls.Add("Volume " + v.ToString(System.Globalization.CultureInfo.InvariantCulture));
        public void Sound(bool on) => Calls.Add("Sound " + on);
        public void Name(string s) => Calls.Add("Name " + s);
        /// <summary>
        /// Shares its name with the int version, so a text argument has two candidates: "3" is
        /// expected to reach the int one and "three" this one.
        /// </summary>
        public void Level(string s) => Calls.Add("Level named " + s);
        public void Fail() => throw new InvalidOperationException("broken");
        /// <summary>
        /// Returns a value to show that an operation need not be void to be called from a binding.
        /// </summary>
        public int Counted() { Calls.Add("Counted"); return Calls.Count; }
    }

    /// <summary>
    /// Builds and loads the scene in one go: build runs inside NewWorld, after the Controller and
    /// Canvas objects exist, so it can hang widgets on the canvas and bind them to the target. The
    /// caller owns the returned world and disposes it.
    /// </summary>
    static World NewUI(Action<Scene, SceneObject, Target> build, Vector2? screen = null)
    {
        var world = TestKit.NewWorld(s =>
        {
            var target = s.CreateObject("Controller").Add<Target>();
            var canvas = s.CreateObject("Canvas");
            canvas.Add<Canvas>();
            build(s, canvas, target);
        });
        // The screen size is applied only after the widgets have been built, and some tests read
        // rectangles without stepping a frame, so the layout must follow the size without waiting
        // for one.
        if (screen is { } size) new FakePlatform { ScreenSize = size }.AttachTo(world);
        return world;
    }

    /// <summary>
    /// The panel covers x 100 to 300 and y 100 to 200, with its centre at (200, 150). Scaling by
    /// 1.5 gives 300 by 150 around that same centre, hence (50, 75). The button's corner moves with
    /// it: 200 + (260 - 200) * 1.5 = 290 and 150 + (180 - 150) * 1.5 = 195, and its size grows to
    /// 60 by 30.
    /// </summary>
    [Fact]
    public void AWidgetTakesItsTransformScaleAboutItsCentreWithItsChildrenAndTheHitTestFollows()
    {
        using var world = NewUI((s, c, t) =>
        {
            var panel = s.CreateObject("Panel", c);
            panel.Add<Image>().At(0, 0, 100, 100, 200, 100);
            var button = s.CreateObject("Button", panel);
            button.Add<Button>().At(1, 1, 0, 0, 40, 20);   // the panel's bottom right corner
        }, new Vector2(1280, 720));
        var panel = world.Find("Panel")!;
        var button = world.Find("Button")!.GetBehaviour<Button>()!;
        Assert.Equal(new RectF(260, 180, 40, 20), button.ScreenRect);
        // This point lies to the right of the unscaled panel, whose edge is at x 300, but inside
        // the scaled button, which spans x 290 to 350 and y 195 to 225. The same point therefore
        // misses here and hits below.
        Assert.Null(world.UI.HitTest(new Vector2(340, 215)));

        panel.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);
        Assert.Equal(new RectF(50, 75, 300, 150), panel.GetBehaviour<Image>()!.ScreenRect);
        Assert.Equal(new RectF(290, 195, 60, 30), button.ScreenRect);
        Assert.Equal(1.5f, button.DrawScale.Y, 4);
        Assert.Same(button, world.UI.HitTest(new Vector2(340, 215)));
    }

    /// <summary>
    /// The expected scale equals the square root of (w / 1280) * (h / 720), so width and height
    /// count alike: 2560 by 720 and 1280 by 1440 both give the square root of 2, about 1.41421.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1.0)]
    [InlineData(1920, 1080, 1.5)]
    [InlineData(640, 360, 0.5)]
    [InlineData(2560, 720, 1.41421356)]
    [InlineData(1280, 1440, 1.41421356)]
    public void TheCanvasScalesFromItsReferenceResolutionAndAnchorsFollowTheEdges(int w, int h, double scale)
    {
        using var world = NewUI((s, c, t) =>
        {
            // The anchor fraction applies to the parent and to the widget itself: with (1, 0) the
            // widget's top right corner is placed at the parent's, then moved by the offset. So
            // its right edge, not its left, ends up 10 units from the screen's edge.
            s.CreateObject("TopRight", c).Add<Image>().At(1, 0, -10, 10, 100, 50);
            s.CreateObject("Middle", c).Add<Image>().At(0.5f, 0.5f, 0, 0, 200, 100);
            s.CreateObject("Backdrop", c).Add<Image>().Stretch(20);
        }, new Vector2(w, h));
        var canvas = world.FindBehaviour<Canvas>()!;
        Assert.Equal(scale, canvas.Scale, 5);
        float k = (float)scale;

        var tr = world.Find("TopRight")!.GetBehaviour<Image>()!.ScreenRect;
        Assert.Equal(w - 10 * k, tr.Right, 2);
        Assert.Equal(10 * k, tr.Y, 2);
        Assert.Equal(100 * k, tr.Width, 2);

        var mid = world.Find("Middle")!.GetBehaviour<Image>()!.ScreenRect;
        Assert.Equal(w / 2f, mid.Center.X, 2);
        Assert.Equal(h / 2f, mid.Center.Y, 2);
        Assert.Equal(200 * k, mid.Width, 2);

        // Stretch leaves its margin on both sides, so the size shrinks by twice 20 units, and the
        // margin scales with the canvas like other lengths: at scale 1.5 it is 30 pixels a side.
        var back = world.Find("Backdrop")!.GetBehaviour<Image>()!.ScreenRect;
        Assert.Equal(20 * k, back.X, 2);
        Assert.Equal(20 * k, back.Y, 2);
        Assert.Equal(w - 40 * k, back.Width, 2);
        Assert.Equal(h - 40 * k, back.Height, 2);
    }

    [Fact]
    public void AChildRectangleIsAnchoredInsideItsParentWidget()
    {
        using var world = NewUI((s, c, t) =>
        {
            var panel = s.CreateObject("Panel", c);
            panel.Add<Image>().At(0, 0, 100, 50, 400, 200);
            var holder = s.CreateObject("Holder", panel); // no widget of its own: the panel is still the parent
            s.CreateObject("Fill", holder).Add<Image>().Stretch(10);
            s.CreateObject("Corner", panel).Add<Image>().At(1, 1, 0, 0, 40, 20);
        });
        // The panel spans x 100 to 500 and y 50 to 250. A margin of 10 inside it gives (110, 60)
        // and 380 by 180; a 40 by 20 widget in its bottom right corner starts at 500 - 40 = 460
        // and 250 - 20 = 230.
        Assert.Equal(new RectF(110, 60, 380, 180), world.Find("Fill")!.GetBehaviour<Image>()!.Rect);
        Assert.Equal(new RectF(460, 230, 40, 20), world.Find("Corner")!.GetBehaviour<Image>()!.Rect);
    }

    /// <summary>
    /// Each value names one change to the same scene, or another place to press or release, so a
    /// case that fails points to a single rule of pointer routing.
    /// </summary>
    public enum Layout
    {
        Plain, OnIcon, OnLabel, Covered, CoveredByNonCatching, NotInteractable, Inactive, DisabledBehaviour,
        ReleasedElsewhere, UnderAnotherButton, OtherCanvasOnTop, ParentInactive,
    }

    [Theory]
    [InlineData(Layout.Plain, "Go")]
    [InlineData(Layout.OnIcon, "Go")]
    [InlineData(Layout.OnLabel, "Go")]
    [InlineData(Layout.Covered, "")]
    [InlineData(Layout.CoveredByNonCatching, "Go")]
    [InlineData(Layout.NotInteractable, "")]
    [InlineData(Layout.Inactive, "")]
    [InlineData(Layout.ParentInactive, "")]
    [InlineData(Layout.DisabledBehaviour, "")]
    [InlineData(Layout.ReleasedElsewhere, "")]
    [InlineData(Layout.UnderAnotherButton, "Level 2")]
    [InlineData(Layout.OtherCanvasOnTop, "Level 3")]
    public void ThePointerGoesToTheTopmostActiveInteractableWidget(Layout layout, string expected)
    {
        Button? button = null;
        using var world = NewUI((s, c, t) =>
        {
            // This canvas has the higher SortOrder, so its small button must win over the Play
            // button, which lies under the same point on the main canvas.
            if (layout == Layout.OtherCanvasOnTop)
            {
                var top = s.CreateObject("TopCanvas");
                top.Add<Canvas>(x => x.SortOrder = 5);
                s.CreateObject("TopButton", top).Add<Button>(b => b.OnClick.Add(Binding.Call(t, "Level", 3))).At(0.5f, 0.5f, 0, 0, 50, 50);
            }
            var panel = s.CreateObject("Panel", c);
            var bo = s.CreateObject("Play", panel);
            button = bo.Add<Button>(b => b.OnClick.Add(Binding.Call(t, "Go")));
            button.At(0.5f, 0.5f, 0, 0, 200, 80);
            s.CreateObject("Icon", bo).Add<Image>().At(0, 0.5f, 10, 0, 30, 30);      // catches the pointer
            s.CreateObject("Label", bo).Add<Text>(x => x.Value = "Play").Stretch(); // does not
            // The image fills the canvas and is created after the panel, so it lies on top of the
            // button. The two cases differ only in RaycastTarget: when it is true the image
            // swallows the click, when false the click passes through to the button.
            if (layout is Layout.Covered or Layout.CoveredByNonCatching)
                s.CreateObject("Dim", c).Add<Image>(x => x.RaycastTarget = layout == Layout.Covered).Stretch();
            if (layout == Layout.UnderAnotherButton)
                s.CreateObject("Over", c).Add<Button>(b => b.OnClick.Add(Binding.Call(t, "Level", 2))).At(0.5f, 0.5f, 0, 0, 60, 60);
            if (layout == Layout.NotInteractable) button.Interactable = false;
            if (layout == Layout.Inactive) bo.SetActive(false);
            if (layout == Layout.ParentInactive) panel.SetActive(false);
            if (layout == Layout.DisabledBehaviour) button.Enabled = false;
        });
        // Lets the Target run Start before the click; without this frame the test would mix
        // pointer routing with the question of when a new behaviour may be called.
        world.Frame(TestKit.Frame60);
        // The button's left edge is at 640 - 100 = 540 and the icon starts 10 further in and is 30
        // wide, so its centre is at 540 + 25 = 565. The icon catches the pointer there, yet the
        // click must still reach the button it belongs to.
        var at = layout == Layout.OnIcon ? new Vector2(640 - 100 + 25, 360) : new Vector2(640, 360);
        if (layout == Layout.ReleasedElsewhere)
        {
            world.Input.SetPointer(at);
            world.Input.SetPointerButton(PointerButton.Left, true);
            world.Frame(TestKit.Frame60);
            Assert.True(button!.IsHeld);
            // The pointer moves off the button in the same frame as the release. That must end the
            // hold without counting as a click.
            world.Input.SetPointer(new Vector2(10, 10));
            world.Input.SetPointerButton(PointerButton.Left, false);
            world.Frame(TestKit.Frame60);
            Assert.False(button.IsHeld);
        }
        else world.ClickAt(at);
        var calls = world.FindBehaviour<Target>()!.Calls;
        // An empty expected string means that nothing was called, since joining an empty list
        // gives "".
        Assert.Equal(expected, string.Join(",", calls));
    }

    public enum DefaultLayout { Alone, NotDefault, ModalWithDefault, ModalWithout, TopDefault, TopNotInteractable, TopConcealed }

    [Theory]
    [InlineData(DefaultLayout.Alone, "Go,Clicked")]
    [InlineData(DefaultLayout.NotDefault, "")]
    [InlineData(DefaultLayout.ModalWithDefault, "Level 1")]     // the dialog on top wins
    [InlineData(DefaultLayout.ModalWithout, "")]                // its backdrop covers the button below
    [InlineData(DefaultLayout.TopDefault, "Level 3")]           // a later canvas, clear of the button below
    [InlineData(DefaultLayout.TopNotInteractable, "Go,Clicked")]
    [InlineData(DefaultLayout.TopConcealed, "Go,Clicked")]
    public void TheDefaultButtonPressedIsTheTopmostThePointerCouldClick(DefaultLayout layout, string expected)
    {
        using var world = NewUI((s, c, t) =>
        {
            var play = s.CreateObject("Play", c).Add<Button>(b =>
            {
                b.OnClick.Add(Binding.Call(t, "Go"));
                b.IsDefault = layout != DefaultLayout.NotDefault;
            });
            play.At(0.5f, 0.5f, 0, 0, 200, 80);
            // Clicked is raised after the bindings have run, which is why the expected text reads
            // "Go,Clicked" and not the other way round.
            play.Clicked += () => t.Calls.Add("Clicked");
            if (layout is DefaultLayout.ModalWithDefault or DefaultLayout.ModalWithout)
            {
                var dialog = s.CreateObject("Dialog", c);
                // The stretched image is what makes the dialog modal: it covers the Play button,
                // so Play is out of reach even when the dialog has no default button of its own.
                dialog.Add<Image>().Stretch();
                s.CreateObject("Cancel", dialog).Add<Button>(b => b.OnClick.Add(Binding.Call(t, "Level", 2))).At(0.5f, 1f, -150, -20, 100, 50);
                s.CreateObject("OK", dialog).Add<Button>(b =>
                {
                    b.OnClick.Add(Binding.Call(t, "Level", 1));
                    b.IsDefault = layout == DefaultLayout.ModalWithDefault;
                }).At(0.5f, 1f, 150, -20, 100, 50);
            }
            if (layout is DefaultLayout.TopDefault or DefaultLayout.TopNotInteractable or DefaultLayout.TopConcealed)
            {
                var top = s.CreateObject("TopCanvas");
                top.Add<Canvas>(x => x.SortOrder = 5);
                var notice = s.CreateObject("Notice", top);
                // The notice occupies y 20 to 140 while Play starts at y 320, so they don't
                // overlap. When the notice is concealed or its button not interactable, the choice
                // must therefore fall back to Play.
                notice.Add<Image>(x => x.Concealed = layout == DefaultLayout.TopConcealed).At(0.5f, 0f, 0, 20, 400, 120);
                s.CreateObject("OK", notice).Add<Button>(b =>
                {
                    b.OnClick.Add(Binding.Call(t, "Level", 3));
                    b.IsDefault = true;
                    b.Interactable = layout != DefaultLayout.TopNotInteractable;
                }).At(0.5f, 0.5f, 0, 0, 100, 50);
            }
        });
        world.Frame(TestKit.Frame60);
        // Gives null when no default button can be reached, and the last assertion ties that to
        // the cases that expect no call.
        var pressed = world.UI.DefaultInReach();
        pressed?.Click();
        var calls = world.FindBehaviour<Target>()!.Calls;
        Assert.Equal(expected, string.Join(",", calls));
        Assert.Equal(expected.Length > 0, pressed != null);
    }

    /// <summary>A dialog, hidden until the test shows it, whose default OK calls Level(n) and closes it.</summary>
    static SceneObject ConfirmDialog(Scene s, SceneObject canvas, Target t, string name, int n)
    {
        var dialog = s.CreateObject(name, canvas);
        dialog.Add<Image>().Stretch();
        var ok = s.CreateObject("OK", dialog).Add<Button>(b =>
        {
            b.OnClick.Add(Binding.Call(t, "Level", n));
            b.IsDefault = true;
        });
        ok.At(0.5f, 0.5f, 0, 0, 200, 80);
        // Closing on the click lets the tests read from ActiveSelf whether the dialog was
        // confirmed, and uncovers whatever lies beneath it.
        ok.Clicked += () => dialog.SetActive(false);
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>The pad's A (confirm and handbrake) down for one frame, then up; returns whether the handbrake read it.</summary>
    static bool TapA(World world)
    {
        world.Input.SetPadButton(PadButton.A, true);
        world.Frame(TestKit.Frame60);
        // Read between the two frames, while the button is still down. A press that went to a
        // dialog must not show up here, so false means that the confirm used it up.
        bool brake = world.Input.GetAction(GameActions.Brake);
        world.Input.SetPadButton(PadButton.A, false);
        world.Frame(TestKit.Frame60);
        return brake;
    }

    /// <summary>
    /// The cases vary when the press begins relative to the dialog's appearance and the delay. What
    /// decides is the start of the press: holding on until the delay is over doesn't confirm.
    /// </summary>
    public enum ConfirmPress { EarlyTap, TapAfterTheDelay, TapAfterTheDelayWhilePaused, EarlyPressHeldOn, HeldFromBefore, HeldFromBeforeThenPressedAgain }

    [Theory]
    [InlineData(ConfirmPress.EarlyTap, "")]
    [InlineData(ConfirmPress.TapAfterTheDelay, "Level 1")]
    [InlineData(ConfirmPress.TapAfterTheDelayWhilePaused, "Level 1")]   // the delay runs in real time
    [InlineData(ConfirmPress.EarlyPressHeldOn, "")]
    [InlineData(ConfirmPress.HeldFromBefore, "")]
    [InlineData(ConfirmPress.HeldFromBeforeThenPressedAgain, "Level 1")]
    public void ConfirmPressesADefaultButtonOnlyOnceItHasBeenInReachAWhile(ConfirmPress press, string expected)
    {
        SceneObject dialog = null!;
        using var world = NewUI((s, c, t) => dialog = ConfirmDialog(s, c, t, "Dialog", 1));
        world.Input.SetPadAxes(Vector2.Zero, Vector2.Zero, 0, 0, connected: true);
        var calls = world.FindBehaviour<Target>()!.Calls;
        bool held = press is ConfirmPress.HeldFromBefore or ConfirmPress.HeldFromBeforeThenPressedAgain;
        // Set before the dialog is shown, and followed by a few frames, so that in the two held
        // cases the press is clearly older than the dialog.
        world.Input.SetPadButton(PadButton.A, held);   // the handbrake, held while driving
        world.Frames(5);

        dialog.SetActive(true);
        // Turns the delay into a number of 60 Hz frames, so the cases follow
        // UISystem.ConfirmDelaySeconds if it changes. The fixed waits of 60 frames, one second,
        // don't follow it and must remain longer than the delay.
        int frames = (int)Math.Round(UISystem.ConfirmDelaySeconds / TestKit.Frame60);
        switch (press)
        {
            case ConfirmPress.EarlyTap:
                world.Frames(frames / 2);
                Assert.True(TapA(world), "a press too early for the dialog is still the handbrake's");
                break;
            case ConfirmPress.TapAfterTheDelay:
                world.Frames(frames);
                Assert.False(TapA(world), "the press that confirmed is also a handbrake");
                break;
            case ConfirmPress.TapAfterTheDelayWhilePaused:
                // Stops game time but not frames; the dialog must still become ready, or a paused
                // game could not be confirmed out of.
                world.Time.TimeScale = 0;
                world.Frames(frames);
                Assert.False(TapA(world));
                break;
            case ConfirmPress.EarlyPressHeldOn:
                world.Frames(frames / 2);
                world.Input.SetPadButton(PadButton.A, true);
                world.Frames(60);
                world.Input.SetPadButton(PadButton.A, false);
                world.Frames(2);
                break;
            case ConfirmPress.HeldFromBefore:
                world.Frames(60);
                world.Input.SetPadButton(PadButton.A, false);
                world.Frames(2);
                break;
            case ConfirmPress.HeldFromBeforeThenPressedAgain:
                world.Frames(60);
                // Checked before the release, so that a call caused by the old press can't be
                // mistaken for one from the new press that follows.
                Assert.Empty(calls);
                world.Input.SetPadButton(PadButton.A, false);
                world.Frames(2);
                TapA(world);
                break;
        }
        Assert.Equal(expected, string.Join(",", calls));
        // The dialog closes only through its OK button, so it must still be open exactly when no
        // call is expected.
        Assert.Equal(expected.Length == 0, dialog.ActiveSelf);
    }

    [Fact]
    public void TheConfirmDelayStartsOverForANewDialogOnTopAndForOneThatComesBack()
    {
        SceneObject first = null!, second = null!;
        using var world = NewUI((s, c, t) =>
        {
            first = ConfirmDialog(s, c, t, "First", 1);
            second = ConfirmDialog(s, c, t, "Second", 2);   // later in drawing order: on top of the first
        });
        world.Input.SetPadAxes(Vector2.Zero, Vector2.Zero, 0, 0, connected: true);
        var calls = world.FindBehaviour<Target>()!.Calls;
        int frames = (int)Math.Round(UISystem.ConfirmDelaySeconds / TestKit.Frame60);
        first.SetActive(true);
        world.Frames(60);

        // The second dialog covers the first one, long in reach: its OK waits for its own delay.
        second.SetActive(true);
        world.Frames(frames / 2);
        TapA(world);
        Assert.Empty(calls);
        // The early tap took two frames, so this brings the total since the second dialog appeared
        // to about the full delay. The next tap must then confirm, which also shows that a tap
        // made too early doesn't start the delay over.
        world.Frames(frames / 2 - 2);
        TapA(world);
        Assert.Equal("Level 2", string.Join(",", calls));

        // The first dialog is uncovered again: it waits afresh, then takes the press.
        TapA(world);
        // The first dialog had been in reach for 60 frames before it was covered, but that time no
        // longer counts: a tap right after the second one closes does nothing.
        Assert.Equal("Level 2", string.Join(",", calls));
        world.Frames(frames);
        TapA(world);
        Assert.Equal("Level 2,Level 1", string.Join(",", calls));
    }

    [Fact]
    public void AClickReachesABehaviourJustActivatedOnlyAfterItsFirstFrame()
    {
        Target? late = null;
        using var world = NewUI((s, c, t) =>
        {
            var panel = s.CreateObject("Panel");
            // NewUI has already made a Target on the Controller, so the test keeps this one in a
            // variable instead of looking it up by type.
            late = panel.Add<Target>();
            panel.SetActive(false);
            s.CreateObject("B", c).Add<Button>(b => b.OnClick.Add(Binding.Call(late, "Go")));
        });
        world.Input.SetPointer(new Vector2(640, 360));
        world.Input.SetPointerButton(PointerButton.Left, true);
        world.Frame(TestKit.Frame60);
        // Activated while the pointer is already down, so the release in the next frame is also
        // the panel's first frame. Start must run before the click is delivered, or Go would note
        // "Go before Start".
        late!.Owner.SetActive(true);
        world.Input.SetPointerButton(PointerButton.Left, false);
        world.Frame(TestKit.Frame60);
        Assert.Equal(new[] { "Go" }, late.Calls);
    }

    [Fact]
    public void ClickBindingsCallOperationsWithNoArgumentOrOneIntFloatBoolOrString()
    {
        using var world = NewUI((s, c, t) => s.CreateObject("B", c).Add<Button>(b =>
        {
            b.OnClick.Add(Binding.Call(t, "Go"));
            // No such operation exists. The failure must be logged and the bindings after it must
            // still run, which is why the expected list goes on with "Level 4".
            b.OnClick.Add(Binding.Call(t, "Missing"));
            b.OnClick.Add(Binding.Call(t, "Level", 4));
            b.OnClick.Add(Binding.Call(t, "Volume", 0.25f));
            b.OnClick.Add(Binding.Call(t, "Sound", true));
            b.OnClick.Add(Binding.Call(t, "Name", "Limo"));
            b.OnClick.Add(Binding.Call(t, "Counted"));
        }));
        world.Frame(TestKit.Frame60);
        world.ClickAt(new Vector2(640, 360));
        var calls = world.FindBehaviour<Target>()!.Calls;
        Assert.Equal(new[] { "Go", "Level 4", "Volume 0.25", "Sound True", "Name Limo", "Counted" }, calls);
        Assert.Contains("Missing", world.Errors());
        var button = world.FindBehaviour<Button>()!;
        // One click counts once, however many bindings it sets off and even when one of them
        // fails.
        Assert.Equal(1, button.ClickCount);

        // Changing a binding after it has been used calls the new operation.
        button.OnClick.Clear();
        button.OnClick.Add(Binding.Call(world.FindBehaviour<Target>()!, "Level", 9));
        // The same binding object is called, altered and called again, so anything remembered from
        // its first call must not outlive a change to Operation or Arg.
        var reused = button.OnClick[0];
        button.Click();
        reused.Operation = "Go";
        reused.Arg = BindingArg.None;
        button.Click();
        // The first six entries come from the click at the start, one for each binding that could
        // be resolved.
        Assert.Equal(new[] { "Level 9", "Go" }, calls.Skip(6));
    }

    /// <summary>
    /// Text is turned into the parameter's type: "3" picks the int version of Level, while "three"
    /// isn't a number and falls to the string version. Volume has only a float version, so "loud"
    /// is refused without a call, and Go takes no argument, so "1" finds no match.
    /// </summary>
    [Theory]
    [InlineData("Go", null, "Go", null)]
    [InlineData("Level", "3", "Level 3", null)]
    [InlineData("Level", "three", "Level named three", null)]
    [InlineData("Volume", "0.5", "Volume 0.5", null)]
    [InlineData("Volume", "loud", "", "does not fit")]
    [InlineData("Sound", "false", "Sound False", null)]
    [InlineData("Name", "Hotel Lobby", "Name Hotel Lobby", null)]
    [InlineData("Go", "1", "", "no public operation Go with one argument")]
    [InlineData("Nothing", null, "", "no public operation Nothing")]
    [InlineData("Fail", null, "", null)]
    public void AnOperationCalledByNameWithTextConvertsTheArgument(string op, string? arg, string call, string? error)
    {
        using var world = NewUI((s, c, t) => { });
        world.Frame(TestKit.Frame60);
        var target = world.FindBehaviour<Target>()!;
        var result = world.UI.CallOperation(target, op, arg);
        Assert.Equal(call, string.Join(",", target.Calls));
        // CallOperation returns null when the operation was found and called, and otherwise a text
        // that says why not.
        if (error == null) Assert.Null(result);
        else Assert.Contains(error, result);
        // An exception thrown inside the operation is caught and logged with the behaviour, its
        // object and the method, but isn't reported in the result: the operation did exist and was
        // called.
        if (op == "Fail") Assert.Contains("Target on 'Controller' failed in Fail: InvalidOperationException: broken", world.Errors());
    }

    [Fact]
    public void ASliderKeepsItsValueInRangeAndPassesChangesToItsBindings()
    {
        using var world = NewUI((s, c, t) => s.CreateObject("S", c).Add<Slider>(x =>
        {
            x.Min = 0.5f; x.Max = 2.5f;
            x.OnValueChanged.Add(Binding.WithValue(t, "Volume"));
        }).At(0.5f, 0.5f, 0, 0, 400, 40));
        var slider = world.FindBehaviour<Slider>()!;
        var calls = world.FindBehaviour<Target>()!.Calls;
        Assert.Equal(0.5f, slider.Value); // never below Min, even before it is set
        slider.Value = 2f;
        // Out of range values are clamped before the bindings see them: 9 arrives as 2.5 and -1 as
        // 0.5. SetValueWithoutNotify changes the value too but adds no call, which leaves three
        // entries for five assignments.
        slider.Value = 2f; // no change, no call
        slider.Value = 9f;
        slider.Value = -1f;
        slider.SetValueWithoutNotify(1.5f);
        Assert.Equal(1.5f, slider.Value);
        Assert.Equal(new[] { "Volume 2", "Volume 2.5", "Volume 0.5" }, calls);

        calls.Clear();
        // The slider spans x 440 to 840. Pressing at its left end sets it to Min at once, without
        // a drag; x 740 is 300 / 400 = 0.75 of the way, so 0.5 + 0.75 * 2 = 2. The release moves
        // nothing and so adds no call.
        world.Input.SetPointer(new Vector2(440, 360)); // left end
        world.Input.SetPointerButton(PointerButton.Left, true);
        world.Frame(TestKit.Frame60);
        world.Input.SetPointer(new Vector2(740, 360)); // three quarters
        world.Frame(TestKit.Frame60);
        world.Input.SetPointerButton(PointerButton.Left, false);
        world.Frame(TestKit.Frame60);
        Assert.Equal(new[] { "Volume 0.5", "Volume 2" }, calls);

        // Whole numbers are reached by rounding, so 1.4 becomes 1, which lies within the range of
        // 0.5 to 2.5.
        slider.WholeNumbers = true;
        slider.Value = 1.4f;
        Assert.Equal(1f, slider.Value);
    }

    /// <summary>
    /// NaN has its own case because it fails ordinary comparisons and would slip through a plain
    /// clamp; it must read back as 0.
    /// </summary>
    [Theory]
    [InlineData(0.4f, 0.4f)]
    [InlineData(-1f, 0f)]
    [InlineData(3f, 1f)]
    [InlineData(float.NaN, 0f)]
    public void AnImageFillAmountStaysWithinZeroAndOne(float set, float read)
    {
        var image = new Image { Fill = FillMethod.Radial360 };
        image.FillAmount = set;
        Assert.Equal(read, image.FillAmount);
    }

    /// <summary>
    /// The stick is 200 wide around (640, 360), so a drag of 100 pixels gives length 1. Moving 50
    /// pixels up the screen gives y = 0.5, and 300 pixels to the left is cut down to length 1 with
    /// its direction kept.
    /// </summary>
    [Fact]
    public void AJoystickGivesTheDirectionOfTheDragAndCentresOnRelease()
    {
        using var world = NewUI((s, c, t) => s.CreateObject("Stick", c).Add<Joystick>().At(0.5f, 0.5f, 0, 0, 200, 200));
        var stick = world.FindBehaviour<Joystick>()!;
        // Compares by distance, because the value comes from float division and may miss the exact
        // number by a little.
        void Near(Vector2 expected) => Assert.True(Vector2.Distance(expected, stick.Value) < 1e-4f, $"{stick.Value}");

        world.Input.SetPointer(new Vector2(740, 360));
        world.Input.SetPointerButton(PointerButton.Left, true);
        world.Frame(TestKit.Frame60);
        Near(new Vector2(1, 0));
        world.Input.SetPointer(new Vector2(640, 310));
        world.Frame(TestKit.Frame60);
        Near(new Vector2(0, 0.5f)); // y grows upwards
        world.Input.SetPointer(new Vector2(340, 360)); // far outside: clamped to length 1
        world.Frame(TestKit.Frame60);
        Near(new Vector2(-1, 0));
        Assert.True(stick.IsHeld);
        world.Input.SetPointerButton(PointerButton.Left, false);
        world.Frame(TestKit.Frame60);
        Near(Vector2.Zero);
        Assert.False(stick.IsHeld);
    }
}
