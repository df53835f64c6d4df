using Curbside.Engine.Core;
using Curbside.Engine.UI;
using Curbside.Game;
using Curbside.Game.FrontEnd;

namespace Curbside.Content.Ui;

/// <summary>Small builders for widgets laid out at the 1280x720 reference size.</summary>
public static class UiKit
{
    public static SceneObject Canvas(Scene scene, string name, int sortOrder)
    {
        var o = scene.CreateObject(name);
        o.Add<Canvas>(c => c.SortOrder = sortOrder);
        return o;
    }

    /// <summary>An object with a widget placed at an anchor point of its parent (pivot on the same point).</summary>
    public static SceneObject Node(SceneObject parent, string name, float ax, float ay, float x, float y, float w, float h)
    {
        var o = parent.World.CreateObject(name, parent);
        var widget = o.Add<Widget>(wd => wd.At(ax, ay, x, y, w, h));
        // A node only groups and positions its children, so it must not take the pointer from
        // widgets behind it.
        widget.RaycastTarget = false;
        return o;
    }

    /// <summary>
    /// Like Node, but filling its parent instead of having a fixed place and size, and equally
    /// transparent to the pointer.
    /// </summary>
    public static SceneObject Stretch(SceneObject parent, string name)
    {
        var o = parent.World.CreateObject(name, parent);
        o.Add<Widget>(w => { w.Stretch(); w.RaycastTarget = false; });
        return o;
    }

    /// <summary>
    /// Adds an image to an existing object, which is how a panel gets its background on the object
    /// that holds its children. It lets the pointer through unless blocks is set.
    /// </summary>
    public static Image Image(SceneObject o, Color color, ImageShape shape = ImageShape.Rounded, float radius = 16,
        float ax = 0.5f, float ay = 0.5f, float x = 0, float y = 0, float w = 100, float h = 100, bool blocks = false)
    {
        var img = o.Add<Image>(i =>
        {
            i.At(ax, ay, x, y, w, h);
            i.Color = color; i.Shape = shape; i.CornerRadius = radius; i.RaycastTarget = blocks;
        });
        return img;
    }

    /// <summary>A child object carrying one image.</summary>
    public static Image ImageChild(SceneObject parent, string name, Color color, ImageShape shape,
        float ax, float ay, float x, float y, float w, float h, float radius = 16)
    {
        var o = parent.World.CreateObject(name, parent);
        // The blocks argument keeps its default here, so images made this way do not catch the
        // pointer.
        return Image(o, color, shape, radius, ax, ay, x, y, w, h);
    }

    /// <summary>
    /// Returns the text component so that a caller can keep it and change it later, as the notice
    /// panel does with its message.
    /// </summary>
    public static Text Label(SceneObject parent, string name, string value, float size, Color color,
        float ax, float ay, float x, float y, float w, float h, TextAlign align = TextAlign.Center, bool bold = false)
    {
        var o = parent.World.CreateObject(name, parent);
        return o.Add<Text>(t =>
        {
            t.At(ax, ay, x, y, w, h);
            t.Value = value; t.FontSize = size; t.Color = color; t.Alignment = align; t.Bold = bold;
        });
    }

    /// <summary>
    /// Builds the clickable object and, on a child of the same size, its caption. A null binding
    /// gives a button with no listener, which the caller can add afterwards.
    /// </summary>
    public static Button Button(SceneObject parent, string name, string label, float ax, float ay, float x, float y,
        float w, float h, Color normal, Color hover, Color pressed, Binding? onClick, float fontSize = 26)
    {
        var o = parent.World.CreateObject(name, parent);
        var b = o.Add<Button>(btn =>
        {
            btn.At(ax, ay, x, y, w, h);
            btn.Normal = normal; btn.Hover = hover; btn.Pressed = pressed;
            // Half the height is the largest useful radius, so low buttons get fully round ends: a
            // height of 30 gives 15, while 64 gives the cap of 18.
            btn.CornerRadius = Math.Min(h / 2, 18);
            if (onClick != null) btn.OnClick.Add(onClick);
        });
        // An empty label creates no text child, which leaves room for an icon or glyph instead.
        // The label itself must not be null.
        if (label.Length > 0) Label(o, "Label", label, fontSize, Palette.Text, 0.5f, 0.5f, 0, 0, w, h, TextAlign.Center, bold: true);
        return b;
    }

    public static Button PrimaryButton(SceneObject parent, string name, string label, float ax, float ay, float x, float y, float w, float h, Binding? onClick) =>
        Button(parent, name, label, ax, ay, x, y, w, h, Palette.Go, Palette.GoHover, Palette.GoPressed, onClick);

    /// <summary>
    /// Besides its colours, this differs from PrimaryButton in its smaller caption: 22 instead of
    /// 26.
    /// </summary>
    public static Button SecondaryButton(SceneObject parent, string name, string label, float ax, float ay, float x, float y, float w, float h, Binding? onClick) =>
        Button(parent, name, label, ax, ay, x, y, w, h, Palette.Neutral, Palette.NeutralHover, Palette.NeutralPressed, onClick, 22);

    // ---- icons drawn from shapes -------------------------------------------------------------

    /// <summary>A gold coin: disc, darker rim, inner ring and a raised bar.</summary>
    public static SceneObject CoinIcon(SceneObject parent, string name, float ax, float ay, float x, float y, float size)
    {
        var o = Node(parent, name, ax, ay, x, y, size, size);
        // The parts go from back to front. The rim is the full size and would cover the others if
        // it were added last.
        ImageChild(o, "Rim", Palette.TaxiDark, ImageShape.Circle, 0.5f, 0.5f, 0, 0, size, size);
        // The face sits slightly high to give the coin thickness: at size 100 it is 86 wide and
        // raised by 4, leaving 3 of rim above and 11 below.
        ImageChild(o, "Face", Palette.Taxi, ImageShape.Circle, 0.5f, 0.5f, 0, -size * 0.04f, size * 0.86f, size * 0.86f);
        ImageChild(o, "Ring", Palette.TaxiDark, ImageShape.Ring, 0.5f, 0.5f, 0, -size * 0.04f, size * 0.62f, size * 0.62f);
        ImageChild(o, "Mark", Palette.TaxiDark, ImageShape.Rounded, 0.5f, 0.5f, 0, -size * 0.04f, size * 0.12f, size * 0.34f, size * 0.05f);
        return o;
    }

    /// <summary>A stopwatch: crown, ring face and two hands.</summary>
    public static SceneObject ClockIcon(SceneObject parent, string name, float ax, float ay, float x, float y, float size, Color color)
    {
        var o = Node(parent, name, ax, ay, x, y, size, size);
        ImageChild(o, "Crown", color, ImageShape.Rounded, 0.5f, 0f, 0, 0, size * 0.28f, size * 0.14f, size * 0.04f);
        // Anchored to the bottom, so at size 100 the face covers 14 to 100 and the crown fills the
        // 14 above it.
        ImageChild(o, "Face", color, ImageShape.Ring, 0.5f, 1f, 0, 0, size * 0.86f, size * 0.86f);
        ImageChild(o, "MinuteHand", color, ImageShape.Rounded, 0.5f, 0.5f, 0, -size * 0.04f, size * 0.08f, size * 0.34f, size * 0.04f);
        // At size 100 the face's centre is at y = 57. This hand is level with it and starts at x =
        // 47, where it overlaps the lower end of the minute hand.
        ImageChild(o, "HourHand", color, ImageShape.Rounded, 0.5f, 0.5f, size * 0.09f, size * 0.07f, size * 0.24f, size * 0.08f, size * 0.04f);
        return o;
    }

    /// <summary>A passenger: head and shoulders.</summary>
    public static SceneObject PassengerIcon(SceneObject parent, string name, float ax, float ay, float x, float y, float size, Color color)
    {
        var o = Node(parent, name, ax, ay, x, y, size, size);
        ImageChild(o, "Head", color, ImageShape.Circle, 0.5f, 0f, 0, 0, size * 0.42f, size * 0.42f);
        // At size 100 the head ends at 42 and the body starts at 54, so a gap of 12 separates
        // them.
        ImageChild(o, "Body", color, ImageShape.Rounded, 0.5f, 1f, 0, 0, size * 0.8f, size * 0.46f, size * 0.22f);
        return o;
    }

    /// <summary>Two upright bars.</summary>
    public static SceneObject PauseGlyph(SceneObject parent, string name, float size, Color color)
    {
        var o = Node(parent, name, 0.5f, 0.5f, 0, 0, size, size);
        // The bars mirror each other from opposite edges. At size 100 they cover 16 to 40 and 60
        // to 84.
        ImageChild(o, "BarLeft", color, ImageShape.Rounded, 0f, 0.5f, size * 0.16f, 0, size * 0.24f, size * 0.8f, size * 0.06f);
        ImageChild(o, "BarRight", color, ImageShape.Rounded, 1f, 0.5f, -size * 0.16f, 0, size * 0.24f, size * 0.8f, size * 0.06f);
        return o;
    }

    /// <summary>
    /// Where a dialog's panel sits: in the middle of the screen (menus), or in play clear of the
    /// vehicle, which the chase camera shows low in the middle: along the top, or at the left.
    /// </summary>
    public enum DialogPlace { Centre, Top, Left }

    /// <summary>Canvas units between the screen's edge and a play dialog's panel (at the top, room for the header band that stands out above it).</summary>
    public const float PlayTopMargin = 44, PlaySideMargin = 36;

    /// <summary>
    /// A full-screen dialog: a backdrop that blocks the pointer, with a panel as child 0. Over play
    /// (<paramref name="place"/> other than the centre) the backdrop only tints the scene, so the
    /// vehicle stays in sight beside the panel.
    /// </summary>
    public static (SceneObject dialog, SceneObject panel) Dialog(SceneObject canvas, string name, float w, float h, DialogPlace place = DialogPlace.Centre)
    {
        var dialog = canvas.World.CreateObject(name, canvas);
        var backdrop = place == DialogPlace.Centre ? Palette.Backdrop : Palette.PlayBackdrop;
        dialog.Add<Image>(i => { i.Stretch(); i.Color = backdrop; i.RaycastTarget = true; });
        var panel = dialog.World.CreateObject("Panel", dialog);
        panel.Add<Image>(i =>
        {
            switch (place)
            {
                case DialogPlace.Top: i.At(0.5f, 0f, 0, PlayTopMargin, w, h); break;
                case DialogPlace.Left: i.At(0f, 0.5f, PlaySideMargin, 0, w, h); break;
                default: i.At(0.5f, 0.5f, 0, 0, w, h); break;
            }
            i.Color = Palette.Panel; i.Shape = ImageShape.Rounded; i.CornerRadius = 28; i.RaycastTarget = true;
        });
        return (dialog, panel);
    }

    /// <summary>A bar near the bottom of the screen that fills over <paramref name="seconds"/> (start-up scenes).</summary>
    public static SceneObject TimedProgressBar(SceneObject canvas, float y, float w, float h, float seconds)
    {
        // Anchored to the bottom edge, so y must be negative to lift the bar into view.
        var bar = Node(canvas, "Progress", 0.5f, 1f, 0, y, w, h);
        ImageChild(bar, "Track", Palette.Neutral, ImageShape.Rounded, 0.5f, 0.5f, 0, 0, w, h, h / 2);
        // Same place and size as the track and added after it, so the coloured part covers the
        // grey as it grows.
        var fill = ImageChild(bar, "Fill", Palette.Taxi, ImageShape.Rounded, 0.5f, 0.5f, 0, 0, w, h, h / 2);
        fill.Fill = FillMethod.Horizontal;
        // Starts empty. The image and the duration are then handed to the ProgressFill component
        // on the bar.
        fill.FillAmount = 0;
        bar.Add<ProgressFill>(p => { p.bar = fill; p.seconds = seconds; });
        return bar;
    }

    /// <summary>The pause dialog of a level: resume (the default), restart and a way out ("HOME" or "MENU"), at the screen's left, clear of the vehicle.</summary>
    public static SceneObject PauseDialog(SceneObject canvas, string name, Binding resume, Binding restart,
        string leaveName, string leaveLabel, Binding leave)
    {
        const float w = 500, h = 400;
        var (dialog, panel) = Dialog(canvas, name, w, h, DialogPlace.Left);
        Header(panel, "Header", "PAUSED", Palette.Calm, Palette.Text, w);
        var resumeButton = PrimaryButton(panel, "ResumeButton", "RESUME", 0.5f, 0f, 0, 86, 320, 84, resume);
        resumeButton.IsDefault = true;
        resumeButton.IsCancel = true;
        SecondaryButton(panel, "RestartButton", "RESTART", 0.5f, 0f, 0, 196, 320, 70, restart);
        SecondaryButton(panel, leaveName, leaveLabel, 0.5f, 0f, 0, 290, 320, 70, leave);
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>The dialog of a lost level: a red header with a clock, two lines, a way out and restart (the default).</summary>
    public static SceneObject FailDialog(SceneObject canvas, string name, string title, string text,
        string leaveName, string leaveLabel, Binding leave, Binding restart)
    {
        const float w = 600, h = 400;
        var (dialog, panel) = Dialog(canvas, name, w, h);
        Header(panel, "Header", title, Palette.Stop, Palette.Text, w);
        ClockIcon(panel, "ClockIcon", 0.5f, 0f, 0, 78, 72, Palette.Stop);
        Label(panel, "Text", text, 30, Palette.Text, 0.5f, 0f, 0, 168, w - 60, 44, TextAlign.Center, bold: true);
        Label(panel, "Subtext", "Give it another go!", 22, Palette.Muted, 0.5f, 0f, 0, 214, w - 60, 32, TextAlign.Center);
        SecondaryButton(panel, leaveName, leaveLabel, 0.5f, 1f, -130, -36, 220, 76, leave);
        PrimaryButton(panel, "RestartButton", "RESTART", 0.5f, 1f, 130, -36, 220, 76, restart).IsDefault = true;
        dialog.SetActive(false);
        return dialog;
    }

    /// <summary>The coloured band across the top of a dialog panel with its title.</summary>
    public static Text Header(SceneObject panel, string name, string title, Color band, Color ink, float w)
    {
        var o = panel.World.CreateObject(name, panel);
        o.Add<Image>(i =>
        {
            // The offset of -34 lifts the band over the panel's top edge, with 34 of its 76
            // outside and 42 inside. A radius of 38, half the height, rounds its ends fully.
            i.At(0.5f, 0f, 0, -34, w * 0.72f, 76);
            i.Color = band; i.Shape = ImageShape.Rounded; i.CornerRadius = 38; i.RaycastTarget = false;
        });
        return o.Add<Text>(t =>
        {
            // The text shares the band's object and repeats its rectangle, so the two sets of
            // numbers must be changed together.
            t.At(0.5f, 0f, 0, -34, w * 0.72f, 76);
            t.Value = title; t.FontSize = 34; t.Bold = true; t.Color = ink; t.Shadow = false;
        });
    }


    // ---- front-end additions -----------------------------------------------------------------

    /// <summary>A drawn icon on a child object.</summary>
    public static Image Icon(SceneObject parent, string name, UiIcon icon, Color color, float ax, float ay, float x, float y, float size)
    {
        var img = ImageChild(parent, name, color, ImageShape.Icon, ax, ay, x, y, size, size);
        // ImageChild has no icon argument, so the drawing is chosen afterwards; the Icon shape
        // passed above is what makes it apply.
        img.Icon = icon;
        return img;
    }

    /// <summary>A black and yellow chequered band, <paramref name="columns"/> squares wide and two high.</summary>
    public static SceneObject Checker(SceneObject parent, string name, float ax, float ay, float x, float y, int columns, float square)
    {
        // The band is sized to hold its squares exactly: 36 columns of 20 make 720 by 40, built
        // from 72 separate images.
        var band = Node(parent, name, ax, ay, x, y, columns * square, 2 * square);
        for (int row = 0; row < 2; row++)
            for (int col = 0; col < columns; col++)
                ImageChild(band, $"Square {row}-{col}", (row + col) % 2 == 0 ? Palette.Taxi : Palette.Ink, ImageShape.Rectangle,
                    0f, 0f, col * square, row * square, square, square, 0);
        return band;
    }

    /// <summary>A full-screen backdrop image on its own child object, catching the pointer.</summary>
    public static Image Backdrop(SceneObject parent, string name, Color color)
    {
        var o = parent.World.CreateObject(name, parent);
        // It covers the whole parent and takes the pointer, so create it before the widgets that
        // are to lie on top, as the splash scene does.
        return o.Add<Image>(i => { i.Stretch(); i.Color = color; i.RaycastTarget = true; });
    }
}
