using System.Globalization;
using System.Numerics;
using System.Reflection;
using Curbside.Engine.Core;
using Curbside.Engine.Devices;

namespace Curbside.Engine.UI;

/// <summary>
/// Routes the pointer to widgets: the topmost active widget under the pointer that catches it
/// gets the event, passed up to the nearest interactive widget (a button's label presses the button).
/// The keys and the gamepad move a focus over the buttons and sliders that the pointer could reach:
/// the action set's confirm action presses the focused one, its cancel action the cancel button.
/// </summary>
public sealed class UISystem
{
    readonly World world;
    readonly List<Canvas> canvases = new();
    readonly List<Widget> drawOrder = new();
    Widget? captured;
    Widget? hovered;

    internal UISystem(World world) { this.world = world; }

    public IReadOnlyList<Canvas> Canvases => canvases;
    /// <summary>The widget the pointer went down on, until it goes up.</summary>
    public Widget? Captured => captured;

    internal void Register(Canvas c) { if (!canvases.Contains(c)) canvases.Add(c); }
    internal void Unregister(Canvas c) => canvases.Remove(c);

    /// <summary>Active canvases in drawing order (lowest sort order first, then registration order).</summary>
    public void SortedCanvases(List<Canvas> into)
    {
        into.Clear();
        foreach (var c in canvases) if (c.IsActiveAndEnabled) into.Add(c);
        // Insertion sort: stable, allocation free, and the list is tiny.
        for (int i = 1; i < into.Count; i++)
        {
            var c = into[i]; int j = i - 1;
            while (j >= 0 && into[j].SortOrder > c.SortOrder) { into[j + 1] = into[j]; j--; }
            into[j + 1] = c;
        }
    }

    readonly List<Canvas> sortScratch = new();

    /// <summary>Every active, enabled widget in drawing order: later ones are drawn on top.</summary>
    public IReadOnlyList<Widget> DrawOrder()
    {
        drawOrder.Clear();
        SortedCanvases(sortScratch);
        foreach (var c in sortScratch) Collect(c.Owner);
        return drawOrder;
    }

    void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy) return;
        var list = o.behaviours;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Widget { Concealed: true }) return;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is Widget w && w.IsActiveAndEnabled) drawOrder.Add(w);
        for (int i = 0; i < o.ChildCount; i++)
        {
            var child = o.GetChild(i);
            if (child.GetBehaviour<Canvas>() != null) continue; // nested canvases draw on their own
            Collect(child);
        }
    }

    /// <summary>The widget that the pointer at <paramref name="screenPoint"/> acts on, or null.</summary>
    public Widget? HitTest(Vector2 screenPoint) => HitTest(screenPoint, out _);

    /// <summary>Also gives the topmost widget that caught the pointer, interactive or not.</summary>
    public Widget? HitTest(Vector2 screenPoint, out Widget? topmost) => HitTest(DrawOrder(), screenPoint, out topmost);

    static Widget? HitTest(IReadOnlyList<Widget> order, Vector2 screenPoint, out Widget? topmost)
    {
        topmost = null;
        for (int i = order.Count - 1; i >= 0; i--)
        {
            var w = order[i];
            if (!w.RaycastTarget && !w.Interactive) continue;
            if (!w.ScreenRect.Contains(screenPoint)) continue;
            topmost = w;
            for (var o = w.Owner; o != null; o = o.Parent)
            {
                foreach (var b in o.behaviours)
                    if (b is Widget iw && iw.IsActiveAndEnabled && iw.Interactive) return iw;
                if (o.GetBehaviour<Canvas>() != null) break;
            }
            return null; // blocked by a non-interactive widget (a dialog's backdrop, say)
        }
        return null;
    }

    static Vector2 ToCanvas(Widget w, Vector2 screen) => screen / (w.Canvas?.Scale ?? 1f);

    /// <summary>
    /// How long, in real seconds, the focus must have rested where it was placed before the confirm
    /// action presses it. A dialog that comes up while the player is driving (the clock ran out, the
    /// level is done) is not confirmed by a tap of the handbrake's pad button, or of Enter, that was
    /// already on its way: the player gets a moment to see what is asking.
    /// </summary>
    public const float ConfirmDelaySeconds = 0.4f;

    /// <summary>
    /// The topmost default button (<see cref="Button.IsDefault"/>) that the pointer could click:
    /// drawn, interactable, and not covered at its centre by anything that catches the pointer (a
    /// dialog's backdrop over it, say); null when there is none.
    /// </summary>
    public Button? DefaultInReach() => TopmostInReach(DrawOrder(), cancel: false);

    /// <summary>The topmost cancel button (<see cref="Button.IsCancel"/>) that the pointer could click, or null.</summary>
    public Button? CancelInReach() => TopmostInReach(DrawOrder(), cancel: true);

    static Button? TopmostInReach(IReadOnlyList<Widget> order, bool cancel)
    {
        for (int i = order.Count - 1; i >= 0; i--)
        {
            if (order[i] is not Button { Interactable: true } b || (cancel ? !b.IsCancel : !b.IsDefault)) continue;
            if (!InReach(order, b)) continue;
            return b;
        }
        return null;
    }

    // ---- the keyboard and gamepad focus ---------------------------------------------------------

    // The buttons and sliders in the scene that are on: most frames of play have none that may take
    // the focus, and the walk over the widgets is skipped.
    readonly List<Widget> focusablesOn = new();
    readonly List<Widget> focusables = new();
    // Widgets that had the focus when a dialog or a sub-screen covered them, the latest last: the
    // focus goes back to the latest one that is in reach again.
    readonly List<Widget> focusMemory = new();
    const int FocusMemorySize = 16;
    Widget? focused;
    double focusReadyAt;
    // The direction held (by a key, the D-pad or the stick) and when it repeats.
    Vector2 heldDirection;
    double repeatAt;
    bool stickHeld;

    /// <summary>Seconds a held direction waits before it repeats, and between repeats.</summary>
    public const float RepeatDelaySeconds = 0.45f, RepeatSeconds = 0.14f;

    internal void FocusableOn(Widget w) { if (!focusablesOn.Contains(w)) focusablesOn.Add(w); }
    internal void FocusableOff(Widget w) => focusablesOn.Remove(w);

    /// <summary>
    /// The button or slider that Enter and the pad's A press, which the arrow keys, W/A/S/D, the
    /// D-pad and the left stick move: always one in reach of the pointer on the dialog or screen on
    /// top, never one under a <see cref="Widget.NoFocus"/> widget. Null when there is none.
    /// </summary>
    public Widget? Focused => focused;

    /// <summary>Whether the focus is drawn: hidden while the pointer is in use, shown again by the keys and the pad.</summary>
    public bool FocusVisible { get; private set; } = true;

    /// <summary>
    /// Set while a screen reads the next key or button itself (the controls screen waiting for a
    /// binding): the focus neither moves nor presses anything meanwhile.
    /// </summary>
    public bool CapturingInput { get; set; }

    /// <summary>
    /// Puts the focus on <paramref name="w"/>: at once when it is in reach, otherwise as soon as it
    /// comes into reach (a screen still under its loading overlay, say).
    /// </summary>
    public void Focus(Widget w)
    {
        if (w.IsDestroyed) return;
        pendingFocus = w;
    }

    // Asked for by Focus and not yet in reach; a move by the player drops it.
    Widget? pendingFocus;

    void Remember(Widget w)
    {
        focusMemory.Remove(w);
        focusMemory.Add(w);
        if (focusMemory.Count > FocusMemorySize) focusMemory.RemoveAt(0);
    }

    static bool InReach(IReadOnlyList<Widget> order, Widget w) =>
        w.IsActiveAndEnabled && w.Interactive && !UnderNoFocus(w) && HitTest(order, w.ScreenRect.Center, out _) == w;

    static bool UnderNoFocus(Widget w)
    {
        for (var o = w.Owner; o != null; o = o.Parent)
        {
            var list = o.behaviours;
            for (int i = 0; i < list.Count; i++)
                if (list[i] is Widget { NoFocus: true }) return true;
            if (o.GetBehaviour<Canvas>() != null) return false;
        }
        return false;
    }

    bool AnyFocusableOn()
    {
        for (int i = 0; i < focusablesOn.Count; i++)
            if (focusablesOn[i].Interactive && !UnderNoFocus(focusablesOn[i])) return true;
        return false;
    }

    /// <summary>The buttons and sliders in reach in reading order: by rows from the top, each row from the left.</summary>
    public IReadOnlyList<Widget> FocusablesInReach()
    {
        focusables.Clear();
        if (!AnyFocusableOn()) return focusables;
        var order = DrawOrder();
        for (int i = 0; i < order.Count; i++)
            if (order[i] is Button or Slider && InReach(order, order[i])) focusables.Add(order[i]);
        // Insertion sort: stable and allocation free; two widgets whose centres are within half the
        // smaller height of each other share a row.
        for (int i = 1; i < focusables.Count; i++)
        {
            var w = focusables[i]; int j = i - 1;
            while (j >= 0 && ReadsAfter(focusables[j], w)) { focusables[j + 1] = focusables[j]; j--; }
            focusables[j + 1] = w;
        }
        return focusables;
    }

    static bool ReadsAfter(Widget a, Widget b)
    {
        RectF ra = a.ScreenRect, rb = b.ScreenRect;
        float dy = ra.Center.Y - rb.Center.Y;
        if (MathF.Abs(dy) > Math.Min(ra.Height, rb.Height) / 2) return dy > 0;
        return ra.Center.X > rb.Center.X;
    }

    /// <summary>
    /// Every frame: keeps the focus on an item in reach (back to where it was before a dialog or a
    /// sub-screen covered it, else the default button, else the first item that is not a cancel
    /// button), moves it with the
    /// arrows, W/A/S/D, Tab, the D-pad and the left stick (left and right change a focused slider),
    /// presses the focused item on the confirm action and the cancel button on the cancel action.
    /// A press of either presses only once the focus has rested where it was placed for
    /// <see cref="ConfirmDelaySeconds"/> of real time (the time scale stands at 0 under a pause);
    /// a press that comes too early is left to play (it was meant as the handbrake). A press that
    /// pressed something is taken out of play until the key or button is let go.
    /// </summary>
    internal void ProcessFocus()
    {
        var input = world.Input;
        if (canvases.Count == 0 || focusablesOn.Count == 0) { focused = null; return; }
        if (CapturingInput) return;
        if (input.PointerDelta != Vector2.Zero || input.GetPointerDown()) FocusVisible = false;
        double now = world.Time.UnscaledTime;

        var direction = Direction(input, now, out bool tab, out bool back);
        bool confirm = input.ConfirmDown, cancel = input.CancelDown;
        if (focused == null && !AnyFocusableOn()) return;

        var order = DrawOrder();
        if (focused != null && !InReach(order, focused))
        {
            // Covered by a dialog or a sub-screen, it is where the focus goes back to; gone with
            // its own dialog, it is not: that dialog opens again on its default (RESUME, not the
            // RESTART last pressed).
            if (focused.IsActiveAndEnabled) Remember(focused);
            else focusMemory.Remove(focused);
            focused = null;
        }
        if (pendingFocus != null)
        {
            if (pendingFocus.IsDestroyed) pendingFocus = null;
            else if (InReach(order, pendingFocus))
            {
                focused = pendingFocus;
                pendingFocus = null;
                focusReadyAt = GameTime.DueAt(now, ConfirmDelaySeconds);
            }
        }
        if (focused == null)
        {
            focused = PlaceFocus(order);
            if (focused == null) return;
            focusReadyAt = GameTime.DueAt(now, ConfirmDelaySeconds);
        }

        if (direction != Vector2.Zero || tab)
        {
            // The first key after the pointer only shows where the focus is.
            pendingFocus = null;
            if (!FocusVisible) FocusVisible = true;
            else if (tab) Step(back ? -1 : 1);
            else if (focused is Slider s && direction.Y == 0) s.Value += direction.X * s.KeyStep;
            else Move(direction);
            focusReadyAt = Math.Min(focusReadyAt, now);
        }

        if (confirm && now >= focusReadyAt && focused is { } f)
        {
            FocusVisible = true;
            if (f is Button b) b.Click();
            input.Consume(input.Actions.Set.Confirm!.Value);
        }
        else if (cancel && now >= focusReadyAt && TopmostInReach(DrawOrder(), cancel: true) is { } c)
        {
            FocusVisible = true;
            c.Click();
            input.Consume(input.Actions.Set.Cancel!.Value);
        }
    }

    Widget? PlaceFocus(IReadOnlyList<Widget> order)
    {
        for (int i = focusMemory.Count - 1; i >= 0; i--)
        {
            var m = focusMemory[i];
            if (m.IsDestroyed) { focusMemory.RemoveAt(i); continue; }
            if (!InReach(order, m)) continue;
            focusMemory.RemoveRange(i, focusMemory.Count - i);
            return m;
        }
        if (TopmostInReach(order, cancel: false) is { } d) return d;
        // Else the first item in reading order that is not the way back (a BACK at the top left).
        var all = FocusablesInReach();
        for (int i = 0; i < all.Count; i++)
            if (all[i] is not Button { IsCancel: true }) return all[i];
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The direction pressed this frame (y down, as on the screen), with the repeat of a held one.</summary>
    Vector2 Direction(Input input, double now, out bool tab, out bool back)
    {
        tab = input.GetKeyDown(Key.Tab);
        back = input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);
        Vector2 pressed = Vector2.Zero;
        if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.W) || input.GetPadButtonDown(PadButton.DPadUp)) pressed = new(0, -1);
        else if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.S) || input.GetPadButtonDown(PadButton.DPadDown)) pressed = new(0, 1);
        else if (input.GetKeyDown(Key.Left) || input.GetKeyDown(Key.A) || input.GetPadButtonDown(PadButton.DPadLeft)) pressed = new(-1, 0);
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.D) || input.GetPadButtonDown(PadButton.DPadRight)) pressed = new(1, 0);

        // The stick counts as pressed past 0.6 and as let go inside 0.3.
        var stick = input.PadConnected ? input.PadLeftStick : Vector2.Zero;
        float reach = MathF.Max(MathF.Abs(stick.X), MathF.Abs(stick.Y));
        if (!stickHeld && reach > 0.6f)
        {
            stickHeld = true;
            if (pressed == Vector2.Zero)
                pressed = MathF.Abs(stick.X) >= MathF.Abs(stick.Y) ? new(MathF.Sign(stick.X), 0) : new(0, -MathF.Sign(stick.Y));
        }
        else if (stickHeld && reach < 0.3f) stickHeld = false;

        if (pressed != Vector2.Zero)
        {
            heldDirection = pressed;
            repeatAt = GameTime.DueAt(now, RepeatDelaySeconds);
            return pressed;
        }
        if (heldDirection == Vector2.Zero) return Vector2.Zero;
        if (!Held(input, heldDirection)) { heldDirection = Vector2.Zero; return Vector2.Zero; }
        if (now < repeatAt) return Vector2.Zero;
        repeatAt = GameTime.DueAt(now, RepeatSeconds);
        return heldDirection;
    }

    bool Held(Input input, Vector2 d)
    {
        var stick = input.PadConnected ? input.PadLeftStick : Vector2.Zero;
        if (d.Y < 0) return input.GetKey(Key.Up) || input.GetKey(Key.W) || input.GetPadButton(PadButton.DPadUp) || (stickHeld && stick.Y > 0.3f);
        if (d.Y > 0) return input.GetKey(Key.Down) || input.GetKey(Key.S) || input.GetPadButton(PadButton.DPadDown) || (stickHeld && stick.Y < -0.3f);
        if (d.X < 0) return input.GetKey(Key.Left) || input.GetKey(Key.A) || input.GetPadButton(PadButton.DPadLeft) || (stickHeld && stick.X < -0.3f);
        return input.GetKey(Key.Right) || input.GetKey(Key.D) || input.GetPadButton(PadButton.DPadRight) || (stickHeld && stick.X > 0.3f);
    }

    /// <summary>
    /// Moves the focus to the nearest item that way: the nearer along the direction and the better
    /// in line across it, the better. With nothing that way it steps in reading order instead
    /// (down and right forwards, up and left backwards), so every item can be reached.
    /// </summary>
    void Move(Vector2 d)
    {
        var all = FocusablesInReach();
        if (focused == null || all.Count < 2) return;
        var from = focused.ScreenRect;
        // The best item within 45 degrees of the direction (measured from the edges), else the best
        // one on that side at all: the slider just above a button is not "left" of it while
        // another button stands there.
        Widget? best = null, bestAside = null;
        float bestScore = float.MaxValue, bestAsideScore = float.MaxValue;
        for (int i = 0; i < all.Count; i++)
        {
            var w = all[i];
            if (w == focused) continue;
            var r = w.ScreenRect;
            var delta = r.Center - from.Center;
            float along = Vector2.Dot(delta, d);
            if (along <= 1f) continue;
            // Across the direction: no distance while the two overlap that way.
            float across = d.X != 0
                ? Gap(from.Y, from.Bottom, r.Y, r.Bottom)
                : Gap(from.X, from.Right, r.X, r.Right);
            // Along it, from edge to edge, and then how far the centres are out of line: a small
            // button in the corner of a tile is not nearer than the tile itself.
            float lead = d.X != 0
                ? Gap(from.X, from.Right, r.X, r.Right)
                : Gap(from.Y, from.Bottom, r.Y, r.Bottom);
            float offLine = MathF.Abs(d.X != 0 ? delta.Y : delta.X);
            float score = lead + 3 * across + 0.25f * offLine;
            if (across <= along) { if (score < bestScore) { bestScore = score; best = w; } }
            else if (score < bestAsideScore) { bestAsideScore = score; bestAside = w; }
        }
        if ((best ?? bestAside) is { } next) focused = next;
        else Step(d.X + d.Y > 0 ? 1 : -1);
    }

    static float Gap(float a0, float a1, float b0, float b1) => MathF.Max(0, MathF.Max(b0 - a1, a0 - b1));

    /// <summary>Moves the focus to the next (1) or previous (-1) item in reading order, round from the last to the first.</summary>
    void Step(int by)
    {
        var all = FocusablesInReach();
        if (all.Count == 0) return;
        int at = focused == null ? -1 : IndexOf(all, focused);
        int n = all.Count;
        focused = all[((at < 0 ? (by > 0 ? -1 : 0) : at) + by + n) % n];
    }

    static int IndexOf(IReadOnlyList<Widget> list, Widget w)
    {
        for (int i = 0; i < list.Count; i++) if (list[i] == w) return i;
        return -1;
    }

    internal void ProcessPointer()
    {
        var input = world.Input;
        var pos = input.PointerPosition;
        if (canvases.Count == 0) { captured = null; return; }

        var over = input.PointerDelta != Vector2.Zero || input.GetPointerDown() || input.GetPointerUp() || captured != null ? HitTest(pos) : hovered;
        if (over != hovered)
        {
            if (hovered is Button hb) hb.IsHovered = false;
            hovered = over;
            if (hovered is Button nb) nb.IsHovered = true;
        }

        if (input.GetPointerDown())
        {
            captured = over;
            captured?.PointerDown(ToCanvas(captured, pos));
        }
        else if (captured != null && input.GetPointer())
        {
            if (!captured.IsActiveAndEnabled) { ReleaseCaptured(false, pos); return; }
            captured.PointerDrag(ToCanvas(captured, pos));
        }
        if (input.GetPointerUp() && captured != null)
            ReleaseCaptured(over == captured && captured.IsActiveAndEnabled, pos);
    }

    void ReleaseCaptured(bool over, Vector2 pos)
    {
        var w = captured!;
        captured = null;
        try { w.PointerUp(ToCanvas(w, pos), over); }
        catch (Exception e) { world.ReportFault(w, "a pointer release", e); }
    }

    /// <summary>Calls a binding's operation, with the fault isolation of every other handler.</summary>
    internal void Invoke(Widget source, Binding b, float? dynamicValue)
    {
        var target = b.Target;
        if (target == null || target.IsDestroyed)
        {
            world.Log.Error($"{source.GetType().Name} on '{source.Owner.Path}': the binding to {b.Operation} has no target.");
            return;
        }
        var call = b.call;
        if (call == null || !ReferenceEquals(b.callTarget, target) || b.callOperation != b.Operation || b.callArg != b.Arg)
        {
            call = MakeCall(target, b.Operation, b.Arg, out var sig);
            if (call == null)
            {
                world.Log.Error($"{source.GetType().Name} on '{source.Owner.Path}': {target.GetType().Name} has no public operation {b.Operation}({string.Join(", ", sig.Select(t => t.Name))}).");
                return;
            }
            (b.call, b.callTarget, b.callOperation, b.callArg) = (call, target, b.Operation, b.Arg);
        }
        try
        {
            switch (call)
            {
                case Action a: a(); break;
                case Action<int> a: a(b.IntValue); break;
                case Action<bool> a: a(b.BoolValue); break;
                case Action<string?> a: a(b.StringValue); break;
                case Action<float> a: a(b.Arg == BindingArg.Dynamic ? dynamicValue ?? 0f : b.FloatValue); break;
                case MethodInfo m: m.Invoke(target, BoxedArgs(b, dynamicValue)); break; // an operation that returns a value
            }
        }
        catch (Exception e) { world.ReportFault(target, b.Operation, e); }
    }

    static Type ParameterOf(BindingArg arg) => arg switch
    {
        BindingArg.Int => typeof(int),
        BindingArg.Bool => typeof(bool),
        BindingArg.String => typeof(string),
        _ => typeof(float),
    };

    /// <summary>
    /// A delegate for the operation, made once per binding so that clicks and slider drags call it
    /// without reflection or boxing. An operation that returns a value is kept as its method and
    /// called through reflection.
    /// </summary>
    static object? MakeCall(Behaviour target, string operation, BindingArg arg, out Type[] sig)
    {
        sig = arg == BindingArg.None ? Type.EmptyTypes : new[] { ParameterOf(arg) };
        var m = target.GetType().GetMethod(operation, BindingFlags.Instance | BindingFlags.Public, null, sig, null);
        if (m == null) return null;
        if (m.ReturnType != typeof(void)) return m;
        var type = arg switch
        {
            BindingArg.None => typeof(Action),
            BindingArg.Int => typeof(Action<int>),
            BindingArg.Bool => typeof(Action<bool>),
            BindingArg.String => typeof(Action<string?>),
            _ => typeof(Action<float>),
        };
        return m.CreateDelegate(type, target);
    }

    static object?[] BoxedArgs(Binding b, float? dynamicValue) => b.Arg switch
    {
        BindingArg.None => Array.Empty<object>(),
        BindingArg.Int => new object[] { b.IntValue },
        BindingArg.Bool => new object[] { b.BoolValue },
        BindingArg.String => new object?[] { b.StringValue },
        BindingArg.Float => new object[] { b.FloatValue },
        _ => new object[] { dynamicValue ?? 0f },
    };

    /// <summary>
    /// Calls a public operation by name with an optional argument given as text, converted to the
    /// operation's one parameter (int, float, bool or string). Returns an error message, or null.
    /// </summary>
    public string? CallOperation(Behaviour target, string operation, string? arg)
    {
        var candidates = target.GetType().GetMethods(BindingFlags.Instance | BindingFlags.Public)
            .Where(m => m.Name == operation && m.GetParameters().Length == (arg == null ? 0 : 1))
            // Text fits a string parameter always: try the typed overloads first.
            .OrderBy(m => arg != null && m.GetParameters()[0].ParameterType == typeof(string) ? 1 : 0).ToList();
        if (candidates.Count == 0)
            return $"{target.GetType().Name} has no public operation {operation} with {(arg == null ? "no argument" : "one argument")}";
        foreach (var m in candidates)
        {
            object?[] args = Array.Empty<object>();
            if (arg != null)
            {
                var pt = m.GetParameters()[0].ParameterType;
                if (!TryConvert(arg, pt, out var value)) continue;
                args = new[] { value };
            }
            try { m.Invoke(target, args); }
            catch (Exception e) { world.ReportFault(target, operation, e); }
            return null;
        }
        return $"'{arg}' does not fit the parameter of {target.GetType().Name}.{operation}";
    }

    public static bool TryConvert(string text, Type type, out object? value)
    {
        value = null;
        var inv = CultureInfo.InvariantCulture;
        if (type == typeof(string)) { value = text; return true; }
        if (type == typeof(int) && int.TryParse(text, NumberStyles.Integer, inv, out var i)) { value = i; return true; }
        if (type == typeof(float) && float.TryParse(text, NumberStyles.Float, inv, out var f)) { value = f; return true; }
        if (type == typeof(double) && double.TryParse(text, NumberStyles.Float, inv, out var d)) { value = d; return true; }
        if (type == typeof(bool) && bool.TryParse(text, out var bo)) { value = bo; return true; }
        return false;
    }
}
