/*
 * Runs parameterless methods of behaviours, looked up by name, once game time reaches their due
 * moment. Schedule records a call twice: in its owner's own list, which Cancel and IsPending
 * search, and in a waiting list that Run merges into the pending one before invoking what is due.
 * The two sides meet in the Cancelled flag: Cancel sets it, and the next Run sweeps the entry out.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Curbside.Engine.Core;

internal sealed class DelayedCall
{
    public required Behaviour Owner;
    public required string Operation;
    public required Action Action;
    public double Due;       // when the call is due, without slack, so repeats do not drift
    /// <summary>
    /// Seconds before Due at which Run already accepts the call.
    /// </summary>
    public double Slack;
    public float Rate;       // negative: once
    public bool Cancelled;
}

/// <summary>
/// Calls of a behaviour's operation by name after a delay of game time, once or repeating. They
/// keep their time while the object is inactive and end when it is destroyed or they are cancelled.
/// </summary>
public sealed class DelayedCallScheduler
{
    static readonly ConcurrentDictionary<(Type, string), MethodInfo?> methods = new();
    readonly World world;
    readonly List<DelayedCall> pending = new();
    /// <summary>
    /// Kept apart from pending so that an action scheduling another call does not change the list
    /// Run is walking; the new call waits for the next Run.
    /// </summary>
    readonly List<DelayedCall> added = new();

    internal DelayedCallScheduler(World world) { this.world = world; }

    public int Count => pending.Count + added.Count;

    internal static MethodInfo? FindOperation(Type type, string name) => methods.GetOrAdd((type, name), static key =>
    {
        // Walks up the base types one at a time because reflection does not return a base class's
        // private methods from a derived type. The most derived match wins, and a failed lookup is
        // cached too.
        for (var t = key.Item1; t != null && t != typeof(object); t = t.BaseType)
        {
            var m = t.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                null, Type.EmptyTypes, null);
            if (m != null) return m;
        }
        return null;
    });

    internal void Schedule(Behaviour owner, string operation, float delay, float rate)
    {
        var method = FindOperation(owner.GetType(), operation ?? "");
        if (method == null)
        {
            world.Log.Error($"Delayed call: {owner.GetType().Name} on '{owner.Owner.Path}' has no operation named '{operation}' without arguments.");
            return;
        }
        if (owner.IsDestroyed) return;
        Action action;
        // A delegate needs a matching return type, so other methods go through reflection, which
        // wraps their exceptions; Run unwraps them before reporting.
        if (method.ReturnType == typeof(void)) action = method.CreateDelegate<Action>(owner);
        else action = () => method.Invoke(owner, null);
        var call = new DelayedCall
        {
            Owner = owner,
            Operation = operation!,
            Action = action,
            Due = world.Time.Time + Math.Max(0, delay),
            Slack = GameTime.Slack(Math.Max(0, delay)),
            Rate = rate,
        };
        (owner.delayedCalls ??= new List<DelayedCall>()).Add(call);
        added.Add(call);
    }

    internal void Cancel(Behaviour owner, string? operation)
    {
        var list = owner.delayedCalls;
        if (list == null) return;
        foreach (var c in list) if (operation == null || c.Operation == operation) c.Cancelled = true;
        list.RemoveAll(c => c.Cancelled);
    }

    internal bool IsPending(Behaviour owner, string operation)
    {
        var list = owner.delayedCalls;
        if (list == null) return false;
        foreach (var c in list) if (!c.Cancelled && c.Operation == operation) return true;
        return false;
    }

    internal void Run()
    {
        if (added.Count > 0) { pending.AddRange(added); added.Clear(); }
        double now = world.Time.Time;
        int n = pending.Count;
        bool removed = false;
        for (int i = 0; i < n; i++)
        {
            var c = pending[i];
            if (c.Cancelled) { removed = true; continue; }
            if (c.Owner.IsDestroyed) { c.Cancelled = true; removed = true; continue; }
            if (now < c.Due - c.Slack) continue;
            // Rescheduled before the action runs, so the action can cancel its own repeat, and a
            // throw does not upset the timing. Due advances from its old value: due at 1.0 with
            // rate 0.5 and run at 1.02, it is next due at 1.5. A rate of zero also runs once.
            if (c.Rate > 0) { c.Due += c.Rate; c.Slack = GameTime.Slack(c.Rate); }
            else { c.Cancelled = true; c.Owner.delayedCalls?.Remove(c); removed = true; }
            try { c.Action(); }
            catch (Exception e) { world.ReportFault(c.Owner, "delayed call " + c.Operation, e is TargetInvocationException t && t.InnerException != null ? t.InnerException : e); }
        }
        if (removed) pending.RemoveAll(static c => c.Cancelled);
    }
}
