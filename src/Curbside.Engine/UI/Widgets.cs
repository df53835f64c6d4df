using System.Numerics;
using Curbside.Engine.Core;

namespace Curbside.Engine.UI;

/// <summary>A rectangle in canvas units (y grows downwards).</summary>
public readonly record struct RectF(float X, float Y, float Width, float Height)
{
    public Vector2 Center => new(X + Width / 2, Y + Height / 2);
    public float Right => X + Width;
    public float Bottom => Y + Height;
    public bool Contains(Vector2 p) => p.X >= X && p.X <= X + Width && p.Y >= Y && p.Y <= Y + Height;
}

/// <summary>
/// Screen-space root of a tree of widgets. Layout is in canvas units of the reference resolution
/// (1280x720); the canvas scales them to the window, keeping proportions.
/// </summary>
public class Canvas : Behaviour
{
    public Vector2 ReferenceResolution = new(1280, 720);
    /// <summary>Canvases with a higher order draw on top and get the pointer first.</summary>
    public int SortOrder;

    /// <summary>Canvas units to pixels.</summary>
    public float Scale
    {
        get
        {
            var s = World.ScreenSize;
            if (!(s.X > 0 && s.Y > 0)) return 1f; // a minimised window: keep the layout finite
            // Match width and height equally (in log space) so both wide and tall windows fit.
            double lw = Math.Log2(s.X / ReferenceResolution.X), lh = Math.Log2(s.Y / ReferenceResolution.Y);
            float fit = (float)Math.Pow(2, (lw + lh) / 2);
            // The player's interface scale multiplies the fitted scale. Made larger, it stops
            // where the reference layout would no longer fit on the screen, so no dialog (nor the
            // controls screen that sets it back) is ever pushed off the edges.
            float ui = World.Settings.UiScale;
            if (!float.IsFinite(ui) || ui <= 0) ui = 1f;
            if (ui <= 1f) return fit * ui;
            float cap = MathF.Min(s.X / ReferenceResolution.X, s.Y / ReferenceResolution.Y);
            return MathF.Max(fit, MathF.Min(fit * ui, cap));
        }
    }

    /// <summary>The canvas's own rectangle in canvas units.</summary>
    public RectF Rect
    {
        get
        {
            var s = World.ScreenSize; float k = Scale;
            return new RectF(0, 0, s.X / k, s.Y / k);
        }
    }

    protected internal override void OnEnable() => World.UI.Register(this);
    protected internal override void OnDisable() => World.UI.Unregister(this);
}

/// <summary>
/// A rectangle laid out inside its parent widget (or canvas): anchors are fractions of the parent,
/// position is the offset of the pivot from the anchor point, size is added to the anchored span.
/// </summary>
public class Widget : Behaviour
{
    public Vector2 AnchorMin = new(0.5f, 0.5f);
    public Vector2 AnchorMax = new(0.5f, 0.5f);
    public Vector2 Pivot = new(0.5f, 0.5f);
    public Vector2 Position;
    public Vector2 Size = new(100, 100);
    /// <summary>Whether this widget catches the pointer (and so blocks what lies below it).</summary>
    public bool RaycastTarget = true;
    /// <summary>Multiplies the alpha of this widget and its children (fades, dialogs).</summary>
    public float Alpha = 1f;
    /// <summary>
    /// Neither drawn nor reached by the pointer, with everything under it, while its object stays
    /// as active as the game left it (on-screen controls the player is not using, say).
    /// </summary>
    public bool Concealed;
    /// <summary>
    /// Never takes the keyboard and gamepad focus, with everything under it: the controls of play
    /// (the pause button, the on-screen pedals), which the arrow keys must leave to the driving.
    /// </summary>
    public bool NoFocus;

    /// <summary>Fills the parent completely.</summary>
    public Widget Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        Position = Vector2.Zero; Size = new Vector2(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchors at a point of the parent (0..1 each way) with a fixed size.</summary>
    public Widget At(float ax, float ay, float x, float y, float w, float h)
    {
        AnchorMin = AnchorMax = new Vector2(ax, ay);
        Pivot = new Vector2(ax, ay);
        Position = new Vector2(x, y);
        Size = new Vector2(w, h);
        return this;
    }

    public Widget? ParentWidget
    {
        get
        {
            for (var p = Owner.Parent; p != null; p = p.Parent)
            {
                var w = p.GetBehaviour<Widget>();
                if (w != null) return w;
                if (p.GetBehaviour<Canvas>() != null) return null;
            }
            return null;
        }
    }

    public Canvas? Canvas
    {
        get
        {
            for (var p = Owner; p != null; p = p.Parent)
            {
                var c = p.GetBehaviour<Canvas>();
                if (c != null) return c;
            }
            return null;
        }
    }

    /// <summary>The widget's rectangle in canvas units.</summary>
    public RectF Rect
    {
        get
        {
            RectF parent;
            var pw = ParentWidget;
            if (pw != null) parent = pw.Rect;
            else parent = Canvas?.Rect ?? new RectF(0, 0, 1280, 720);
            float ax0 = parent.X + parent.Width * AnchorMin.X, ay0 = parent.Y + parent.Height * AnchorMin.Y;
            float ax1 = parent.X + parent.Width * AnchorMax.X, ay1 = parent.Y + parent.Height * AnchorMax.Y;
            // Sizes and offsets shrink or grow with the scale of the objects above; the widget's
            // own transform scale then grows or shrinks its rectangle about its centre.
            var inherited = InheritedScale;
            float w = ax1 - ax0 + Size.X * inherited.X, h = ay1 - ay0 + Size.Y * inherited.Y;
            float refX = ax0 + (ax1 - ax0) * Pivot.X, refY = ay0 + (ay1 - ay0) * Pivot.Y;
            float x = refX + Position.X * inherited.X - Pivot.X * w, y = refY + Position.Y * inherited.Y - Pivot.Y * h;
            var own = Owner.Transform.LocalScale;
            if (own.X != 1f || own.Y != 1f)
            {
                float cx = x + w / 2, cy = y + h / 2;
                w *= own.X; h *= own.Y;
                x = cx - w / 2; y = cy - h / 2;
            }
            return new RectF(x, y, w, h);
        }
    }

    /// <summary>Product of the transform scales of the objects above this one, up to its canvas.</summary>
    Vector2 InheritedScale
    {
        get
        {
            var k = Vector2.One;
            for (var p = Owner.Parent; p != null; p = p.Parent)
            {
                if (p.GetBehaviour<Canvas>() != null) break;
                var ls = p.Transform.LocalScale;
                k.X *= ls.X; k.Y *= ls.Y;
            }
            return k;
        }
    }

    /// <summary>The scale the widget draws at: its own transform scale times the scales above it (text sizes follow it).</summary>
    public Vector2 DrawScale
    {
        get
        {
            var ls = Owner.Transform.LocalScale;
            return InheritedScale * new Vector2(ls.X, ls.Y);
        }
    }

    /// <summary>The rectangle in window pixels.</summary>
    public RectF ScreenRect
    {
        get
        {
            var r = Rect; float k = Canvas?.Scale ?? 1f;
            return new RectF(r.X * k, r.Y * k, r.Width * k, r.Height * k);
        }
    }

    /// <summary>Product of the alphas up the tree.</summary>
    public float EffectiveAlpha
    {
        get
        {
            float a = 1f;
            for (var p = Owner; p != null; p = p.Parent)
            {
                var w = p.GetBehaviour<Widget>();
                if (w != null) a *= w.Alpha;
            }
            return a;
        }
    }

    /// <summary>Whether the pointer may act on this widget (buttons and sliders refine it).</summary>
    public virtual bool Interactive => false;

    internal virtual void PointerDown(Vector2 canvasPoint) { }
    internal virtual void PointerDrag(Vector2 canvasPoint) { }
    internal virtual void PointerUp(Vector2 canvasPoint, bool over) { }
}

public enum TextAlign { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight }

public class Text : Widget
{
    public string Value = "";
    public float FontSize = 28;
    public Color Color = Color.White;
    public TextAlign Alignment = TextAlign.Center;
    public bool Bold;
    /// <summary>Draws a soft dark outline so the text reads over the 3D view.</summary>
    public bool Shadow = true;
    public Text() { RaycastTarget = false; }
}

public enum FillMethod { None, Horizontal, Vertical, Radial360 }
public enum ImageShape { Rectangle, Rounded, Circle, Ring, Icon }

/// <summary>The drawn icons of <see cref="ImageShape.Icon"/>.</summary>
public enum UiIcon
{
    /// <summary>A plain disc (an icon image that names no icon).</summary>
    Disc,
    Coin,
    /// <summary>A clock face: time and timers.</summary>
    Clock,
    Lock,
    Pause,
    /// <summary>A play triangle: play, and videos.</summary>
    Play,
    Star,
    Check,
    Cross,
    Heart,
    Home,
    /// <summary>A gear: settings.</summary>
    Gear,
    /// <summary>A speaker with sound waves: sound and music.</summary>
    Sound,
    /// <summary>A speaker crossed out.</summary>
    Mute,
    /// <summary>An arrow to the left: back, previous.</summary>
    Left,
    /// <summary>An arrow to the right: next, forward.</summary>
    Right,
    Up,
    Down,
    /// <summary>A circling arrow: retry, restart.</summary>
    Retry,
    /// <summary>Three bars: a menu or list.</summary>
    Menu,
    /// <summary>Head and shoulders: a person, a passenger.</summary>
    Person,
    Car,
    Trophy,
    /// <summary>A map pin: a location.</summary>
    Pin,
}

/// <summary>A coloured shape or icon, optionally partly filled (progress bars and radial gauges).</summary>
public class Image : Widget
{
    public Color Color = Color.White;
    public ImageShape Shape = ImageShape.Rectangle;
    public float CornerRadius = 12;
    /// <summary>The drawn icon (for <see cref="ImageShape.Icon"/>).</summary>
    public UiIcon Icon;
    public FillMethod Fill = FillMethod.None;
    float fillAmount = 1f;
    /// <summary>Horizontal fill grows from the left when false, from the right when true; radial fill runs clockwise from the top.</summary>
    public bool FillFromEnd;

    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0 : Math.Clamp(value, 0f, 1f);
    }
}

public enum BindingArg { None, Int, Float, Bool, String, Dynamic }

/// <summary>A button's or slider's call of a named operation on a behaviour. Copied with its object.</summary>
[Serializable]
public sealed class Binding
{
    public Behaviour? Target;
    public string Operation = "";
    public BindingArg Arg;
    public int IntValue;
    public float FloatValue;
    public bool BoolValue;
    public string? StringValue;

    // The operation resolved for the target it was resolved on (see UISystem.Invoke). A copied
    // binding drops it with its target change.
    [NonSerialized] internal object? call;
    [NonSerialized] internal Behaviour? callTarget;
    [NonSerialized] internal string? callOperation;
    [NonSerialized] internal BindingArg callArg;

    public static Binding Call(Behaviour target, string op) => new() { Target = target, Operation = op };
    public static Binding Call(Behaviour target, string op, int v) => new() { Target = target, Operation = op, Arg = BindingArg.Int, IntValue = v };
    public static Binding Call(Behaviour target, string op, float v) => new() { Target = target, Operation = op, Arg = BindingArg.Float, FloatValue = v };
    public static Binding Call(Behaviour target, string op, bool v) => new() { Target = target, Operation = op, Arg = BindingArg.Bool, BoolValue = v };
    public static Binding Call(Behaviour target, string op, string v) => new() { Target = target, Operation = op, Arg = BindingArg.String, StringValue = v };
    /// <summary>For sliders: passes the new value.</summary>
    public static Binding WithValue(Behaviour target, string op) => new() { Target = target, Operation = op, Arg = BindingArg.Dynamic };

    public override string ToString() => $"{Target?.GetType().Name}.{Operation}";
}

public class Button : Widget
{
    public bool Interactable = true;
    public List<Binding> OnClick = new();
    /// <summary>Called in code on click (after the bindings); for engine-side helpers.</summary>
    public event Action? Clicked;
    public Color Normal = Color.Hex("#2D7FF9");
    public Color Hover = Color.Hex("#4A93FF");
    public Color Pressed = Color.Hex("#1F5FC0");
    public Color Disabled = Color.Hex("#7A8291");
    public ImageShape Shape = ImageShape.Rounded;
    public float CornerRadius = 14;
    /// <summary>Draw a background at all (false: only children show, the button is just a hit area).</summary>
    public bool DrawBackground = true;
    /// <summary>
    /// The screen's default choice (a dialog's OK): the confirm action presses it, as a click would,
    /// once the pointer could have clicked it for a short while (<see cref="UISystem.ConfirmDelaySeconds"/>).
    /// </summary>
    public bool IsDefault;
    /// <summary>The screen's way back (cancel, close, back, no): the cancel action presses it, as a click would.</summary>
    public bool IsCancel;

    protected internal override void OnEnable() => World.UI.FocusableOn(this);
    protected internal override void OnDisable() => World.UI.FocusableOff(this);

    public bool IsHovered { get; internal set; }
    /// <summary>Held down by the pointer right now (on-screen pedals read this).</summary>
    public bool IsHeld { get; internal set; }
    public int ClickCount { get; private set; }

    public override bool Interactive => Interactable;

    public Color CurrentColor => !Interactable ? Disabled : IsHeld ? Pressed : IsHovered ? Hover : Normal;

    internal override void PointerDown(Vector2 p) { IsHeld = true; }

    internal override void PointerUp(Vector2 p, bool over)
    {
        IsHeld = false;
        if (over && Interactable) Click();
    }

    /// <summary>Runs the click bindings, as a pointer click would.</summary>
    public void Click()
    {
        ClickCount++;
        // By index: a handler may add or remove bindings; those added run too.
        for (int i = 0; i < OnClick.Count; i++) World.UI.Invoke(this, OnClick[i], null);
        try { Clicked?.Invoke(); } catch (Exception e) { World.ReportFault(this, "a click handler", e); }
    }
}

public class Slider : Widget
{
    public float Min;
    public float Max = 1f;
    public bool WholeNumbers;
    public bool Interactable = true;
    public List<Binding> OnValueChanged = new();
    public Color Track = Color.Hex("#3A3F4B");
    public Color FillColor = Color.Hex("#2D7FF9");
    public Color Handle = Color.White;
    float value;

    public override bool Interactive => Interactable;
    public bool IsDragging { get; private set; }

    protected internal override void OnEnable() => World.UI.FocusableOn(this);
    protected internal override void OnDisable() => World.UI.FocusableOff(this);

    /// <summary>One step of the keyboard or gamepad (left and right on the focused slider): a whole number, or a twentieth of the range.</summary>
    public float KeyStep => WholeNumbers ? 1f : (Max - Min) / 20f;

    /// <summary>The value, always within Min..Max (also when the range changes after it was set).</summary>
    public float Value
    {
        get => Math.Clamp(value, Math.Min(Min, Max), Math.Max(Min, Max));
        set => Set(value, notify: true);
    }

    public float Normalized => Max > Min ? (Value - Min) / (Max - Min) : 0f;

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    void Set(float v, bool notify)
    {
        if (float.IsNaN(v)) return;
        v = Math.Clamp(v, Math.Min(Min, Max), Math.Max(Min, Max));
        if (WholeNumbers) v = MathF.Round(v);
        if (v == value && v == Value) return;
        value = v;
        if (!notify || Owner == null) return;
        for (int i = 0; i < OnValueChanged.Count; i++) World.UI.Invoke(this, OnValueChanged[i], value);
    }

    internal override void PointerDown(Vector2 p) { IsDragging = true; SetFromPoint(p); }
    internal override void PointerDrag(Vector2 p) { if (IsDragging) SetFromPoint(p); }
    internal override void PointerUp(Vector2 p, bool over) { if (IsDragging) SetFromPoint(p); IsDragging = false; }

    void SetFromPoint(Vector2 p)
    {
        var r = Rect;
        float t = r.Width <= 0 ? 0 : Math.Clamp((p.X - r.X) / r.Width, 0, 1);
        Value = Min + t * (Max - Min);
    }
}

/// <summary>An on-screen stick: dragging inside it gives a direction, each axis -1..1 (y up).</summary>
public class Joystick : Widget
{
    public bool Interactable = true;
    public Vector2 Value { get; private set; }
    public bool IsHeld { get; private set; }
    public override bool Interactive => Interactable;

    internal override void PointerDown(Vector2 p) { IsHeld = true; SetFromPoint(p); }
    internal override void PointerDrag(Vector2 p) { if (IsHeld) SetFromPoint(p); }
    internal override void PointerUp(Vector2 p, bool over) { IsHeld = false; Value = Vector2.Zero; }

    protected internal override void OnDisable() { IsHeld = false; Value = Vector2.Zero; }

    void SetFromPoint(Vector2 p)
    {
        var r = Rect;
        var d = (p - r.Center) / (Math.Max(1, Math.Min(r.Width, r.Height)) / 2);
        d.Y = -d.Y;
        if (d.LengthSquared() > 1) d = Vector2.Normalize(d);
        Value = d;
    }
}
