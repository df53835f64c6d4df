using System.Collections.Concurrent;
using System.Reflection;
using Curbside.Engine.Devices;
using Curbside.Engine.Hosting;
using Curbside.Engine.Physics;
using Curbside.Engine.Preferences;

namespace Curbside.Engine.Core;

[Flags]
internal enum Hooks
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    TriggerEnter = 4,
    TriggerStay = 8,
    TriggerExit = 16,
}

/// <summary>
/// Base of every piece of game logic attached to a scene object. Public fields are the designers'
/// values; the protected virtual hooks are called by the world in its frame order. Only hooks a
/// type overrides are dispatched, so a behaviour without an every-frame hook costs nothing per frame.
/// </summary>
public abstract class Behaviour
{
    static readonly ConcurrentDictionary<Type, Hooks> hookCache = new();

    bool enabled = true;
    internal bool created;
    internal bool started;
    internal bool live;           // enabled hook has run and the disabled hook has not
    internal bool startQueued;
    internal int updateSlot = -1;
    internal int fixedSlot = -1;
    internal bool fixedOff;
    internal Hooks hooks;
    internal List<Routine>? routines;
    internal List<DelayedCall>? delayedCalls;

    public SceneObject Owner { get; internal set; } = null!;
    public Transform Transform => Owner.Transform;
    public World World => Owner.World;
    public bool IsDestroyed { get; internal set; }

    /// <summary>Enables or disables the behaviour; disabling stops its hooks but not its routines.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (Owner != null && created && !IsDestroyed) World.RefreshLive(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && created && !IsDestroyed && Owner.ActiveInHierarchy;

    /// <summary>
    /// Whether the physics steps call <see cref="FixedUpdate"/> (on unless the behaviour turns it
    /// off). A behaviour with nothing to do in the steps for a long while, such as one prop
    /// standing still among a thousand, turns it off so the steps do not visit it at all; turned
    /// on again, it is called in the steps that follow, after the behaviours called all along.
    /// </summary>
    protected bool FixedUpdates
    {
        get => !fixedOff;
        set
        {
            if (fixedOff == !value) return;
            fixedOff = !value;
            if (Owner != null && live) World.RefreshFixed(this);
        }
    }

    // ---- hooks ------------------------------------------------------------------------------
    /// <summary>Creation: the first time the object is active in the hierarchy.</summary>
    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    /// <summary>First frame: once, before the first every-frame hook.</summary>
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void OnTriggerEnter(Collider other) { }
    protected internal virtual void OnTriggerStay(Collider other) { }
    protected internal virtual void OnTriggerExit(Collider other) { }
    protected internal virtual void OnDestroy() { }

    // ---- services ---------------------------------------------------------------------------
    public GameTime Time => World.Time;
    public Log Log => World.Log;
    public Prefs Prefs => World.Prefs;
    public Input Input => World.Input;
    public SceneManager Scenes => World.Scenes;
    public Platform Platform => World.Platform;

    public T? GetBehaviour<T>() where T : class => Owner.GetBehaviour<T>();

    // ---- routines ---------------------------------------------------------------------------
    /// <summary>Starts a timed routine; its first step runs at once, up to its first wait.</summary>
    public Routine? StartRoutine(IEnumerator<Wait> body) => World.Routines.Start(this, body);

    public void StopRoutine(Routine? routine)
    {
        if (routine != null && routine.Owner == this) routine.Stop();
    }

    public void StopAllRoutines() => World.Routines.StopAll(this);

    // ---- delayed calls ----------------------------------------------------------------------
    /// <summary>Calls the operation named <paramref name="operation"/> after <paramref name="delay"/> seconds of game time.</summary>
    public void Invoke(string operation, float delay) => World.DelayedCalls.Schedule(this, operation, delay, -1f);

    public void InvokeRepeating(string operation, float delay, float rate) =>
        World.DelayedCalls.Schedule(this, operation, delay, rate);

    public void CancelInvoke() => World.DelayedCalls.Cancel(this, null);
    public void CancelInvoke(string operation) => World.DelayedCalls.Cancel(this, operation);
    public bool IsInvoking(string operation) => World.DelayedCalls.IsPending(this, operation);

    // ---- objects ----------------------------------------------------------------------------
    public void Destroy(SceneObject? target, float delay = 0f) => World.Destroy(target, delay);

    public override string ToString() => $"{GetType().Name} on '{Owner?.Path}'";

    internal static Hooks HooksOf(Type type) => hookCache.GetOrAdd(type, static t =>
    {
        Hooks h = Hooks.None;
        if (Overrides(t, nameof(Update))) h |= Hooks.Update;
        if (Overrides(t, nameof(FixedUpdate))) h |= Hooks.FixedUpdate;
        if (Overrides(t, nameof(OnTriggerEnter), typeof(Collider))) h |= Hooks.TriggerEnter;
        if (Overrides(t, nameof(OnTriggerStay), typeof(Collider))) h |= Hooks.TriggerStay;
        if (Overrides(t, nameof(OnTriggerExit), typeof(Collider))) h |= Hooks.TriggerExit;
        return h;
    });

    static bool Overrides(Type t, string name, params Type[] args)
    {
        var m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, args, null);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Behaviour) && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>A copy with the same designer values and none of the engine's run-time state.</summary>
    internal Behaviour CloneUnattached()
    {
        var copy = (Behaviour)MemberwiseClone();
        copy.Owner = null!;
        copy.created = copy.started = copy.live = copy.startQueued = false;
        copy.updateSlot = copy.fixedSlot = -1;
        copy.fixedOff = false;
        copy.routines = null;
        copy.delayedCalls = null;
        copy.IsDestroyed = false;
        copy.OnCloned(this);
        return copy;
    }

    /// <summary>Lets engine behaviours with private state (widgets, bodies) reset it in a copy.</summary>
    protected virtual void OnCloned(Behaviour original) { }
}
