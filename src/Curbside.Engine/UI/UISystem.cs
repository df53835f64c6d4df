using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Curbside.Engine;

/// <summary>
/// Routes the pointer to widgets: the topmost active widget under the pointer that catches it
/// gets the event, passed up to the nearest interactive widget (a button's label presses the button).
/// The action set's confirm action presses the default button that the pointer could reach.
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
    /// How long, in real seconds, a default button must have been within reach before the confirm
    /// action presses it. A dialog that comes up while the player is driving (the clock ran out, the
    /// level is done) is not confirmed by a tap of the handbrake's pad button, or of Enter, that was
    /// already on its way: the player gets a moment to see what is asking.
    /// </summary>
    public const float ConfirmDelaySeconds = 0.4f;

    // The topmost default button within reach as of this frame, and the real time it came into
    // reach; the confirm action presses it once it has been there ConfirmDelaySeconds.
    Button? inReach;
    double inReachSince;

    /// <summary>
    /// The topmost default button (<see cref="Button.IsDefault"/>) that the pointer could click:
    /// drawn, interactable, and not covered at its centre by anything that catches the pointer (a
    /// dialog's backdrop over it, say); null when there is none.
    /// </summary>
    public Button? DefaultInReach()
    {
        var order = DrawOrder();
        for (int i = order.Count - 1; i >= 0; i--)
        {
            if (order[i] is not Button { IsDefault: true, Interactable: true } b) continue;
            if (HitTest(order, b.ScreenRect.Center, out _) != b) continue;
            return b;
        }
        return null;
    }

    /// <summary>
    /// Every frame: notes since when the default button in reach has been in reach (a different
    /// button, or one that went out of reach and came back, starts over). When the confirm action
    /// goes down and that button has been in reach for <see cref="ConfirmDelaySeconds"/> of real
    /// time (the time scale stands at 0 under a pause), it is pressed and the press is taken out of
    /// play until the key or button is let go. A press that comes too early is left to play (it
    /// was meant as the handbrake); and as only a press going down counts, a key already held when
    /// the button came into reach presses it only after it has been let go and pressed again.
    /// </summary>
    internal void ProcessConfirm()
    {
        var input = world.Input;
        if (canvases.Count == 0 || input.Actions.Set.Confirm is not { } confirm || !AnyDefaultOn()) { inReach = null; return; }
        var b = DefaultInReach();
        double now = world.Time.UnscaledTime;
        if (b != inReach) { inReach = b; inReachSince = now; }
        if (b == null || !input.ConfirmDown || now < GameTime.DueAt(inReachSince, ConfirmDelaySeconds)) return;
        b.Click();
        input.Consume(confirm);
    }

    // The buttons in the scene that are on: most frames of play have no default button among
    // them, and the walk over the widgets to find the one in reach is skipped.
    readonly List<Button> buttonsOn = new();

    internal void ButtonOn(Button b) { if (!buttonsOn.Contains(b)) buttonsOn.Add(b); }
    internal void ButtonOff(Button b) => buttonsOn.Remove(b);

    bool AnyDefaultOn()
    {
        for (int i = 0; i < buttonsOn.Count; i++)
            if (buttonsOn[i] is { IsDefault: true, Interactable: true }) return true;
        return false;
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
