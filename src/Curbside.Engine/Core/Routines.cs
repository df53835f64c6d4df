namespace Curbside.Engine.Core;

internal enum WaitKind : byte { NextFrame, Seconds, RealSeconds, Until, While, Routine }

/// <summary>
/// What a timed routine waits for before its next step. A struct, so yielding one allocates nothing.
/// </summary>
public readonly struct Wait
{
    internal readonly WaitKind Kind;
    internal readonly double Amount;
    internal readonly Func<bool>? Condition;
    internal readonly Routine? Other;

    Wait(WaitKind kind, double amount = 0, Func<bool>? condition = null, Routine? other = null)
    {
        Kind = kind; Amount = amount; Condition = condition; Other = other;
    }

    /// <summary>Resume at the next frame.</summary>
    public static Wait Frame => new(WaitKind.NextFrame);
    /// <summary>Resume after this many seconds of scaled game time (at the earliest at the next frame).</summary>
    public static Wait Seconds(float seconds) => new(WaitKind.Seconds, seconds > 0 ? seconds : 0); // NaN too: never a wait without end
    /// <summary>Resume after this many seconds of unscaled time.</summary>
    public static Wait RealSeconds(float seconds) => new(WaitKind.RealSeconds, seconds > 0 ? seconds : 0);
    /// <summary>Resume at the first frame at which the condition holds.</summary>
    public static Wait Until(Func<bool> condition) => new(WaitKind.Until, 0, condition);
    public static Wait While(Func<bool> condition) => new(WaitKind.While, 0, condition);
    /// <summary>Resume once the other routine has ended.</summary>
    public static Wait For(Routine? other) => new(WaitKind.Routine, 0, null, other);
}

/// <summary>A running timed routine, owned by one behaviour.</summary>
public sealed class Routine
{
    internal Routine(Behaviour owner, IEnumerator<Wait> body) { Owner = owner; Body = body; }

    public Behaviour Owner { get; }
    internal IEnumerator<Wait> Body;

    /// <summary>The operation that made the routine, for the log: "routine Countdown".</summary>
    internal string Describe()
    {
        // An iterator method compiles to a class named "<Method>d__N".
        var n = Body.GetType().Name;
        int close = n.IndexOf('>');
        return n.StartsWith('<') && close > 1 ? "routine " + n[1..close] : "routine " + n;
    }
    internal Wait Current;
    internal double ResumeAt;
    internal long YieldFrame;
    internal bool Running;   // inside MoveNext
    public bool IsDone { get; private set; }

    /// <summary>Runs the routine's pending finally blocks; a fault there is logged like any other.</summary>
    internal void DisposeBody()
    {
        try { (Body as IDisposable)?.Dispose(); }
        catch (Exception e) { Owner.Owner?.World.ReportFault(Owner, Describe() + " (its clean-up)", e); }
    }

    /// <summary>Ends the routine; a routine that stops itself finishes its current step first.</summary>
    public void Stop()
    {
        if (IsDone) return;
        IsDone = true;
        Owner.routines?.Remove(this);
        if (!Running) DisposeBody();
    }
}

/// <summary>Runs every behaviour's timed routines once per frame, after the every-frame hooks.</summary>
public sealed class RoutineScheduler
{
    readonly World world;
    readonly List<Routine> active = new();
    readonly List<Routine> added = new();

    internal RoutineScheduler(World world) { this.world = world; }

    public int Count => active.Count + added.Count;

    internal Routine? Start(Behaviour owner, IEnumerator<Wait> body)
    {
        if (owner.IsDestroyed || !owner.Owner.ActiveInHierarchy)
        {
            world.Log.Error($"Routine of {owner.GetType().Name} on '{owner.Owner.Path}' could not start: the object is inactive.");
            (body as IDisposable)?.Dispose();
            return null;
        }
        var r = new Routine(owner, body);
        (owner.routines ??= new List<Routine>()).Add(r);
        Step(r);
        if (!r.IsDone) added.Add(r);
        return r;
    }

    internal void StopAll(Behaviour owner)
    {
        var list = owner.routines;
        if (list == null) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            list[i].Stop();
        }
    }

    /// <summary>Resumes the routines that are due. Routines started during this pass wait for the next frame.</summary>
    internal void Run()
    {
        if (added.Count > 0) { active.AddRange(added); added.Clear(); }
        int n = active.Count;
        long frame = world.Time.FrameCount;
        double now = world.Time.Time;
        bool anyDone = false;
        for (int i = 0; i < n; i++)
        {
            var r = active[i];
            if (r.IsDone) { anyDone = true; continue; }
            if (r.YieldFrame == frame) continue;
            // Most routines wait for game time: decide those without the general check.
            if (r.Current.Kind == WaitKind.Seconds ? now < r.ResumeAt : !IsDue(r)) continue;
            Step(r);
            anyDone |= r.IsDone;
        }
        if (anyDone) active.RemoveAll(static r => r.IsDone);
    }

    bool IsDue(Routine r)
    {
        var w = r.Current;
        switch (w.Kind)
        {
            case WaitKind.NextFrame: return true;
            case WaitKind.Seconds: return world.Time.Time >= r.ResumeAt;
            case WaitKind.RealSeconds: return world.Time.UnscaledTime >= r.ResumeAt;
            case WaitKind.Routine: return w.Other == null || w.Other.IsDone;
            case WaitKind.Until:
            case WaitKind.While:
                bool value;
                try { value = w.Condition == null || w.Condition(); }
                catch (Exception e)
                {
                    world.ReportFault(r.Owner, "the wait condition of " + r.Describe(), e);
                    r.Stop();
                    return false;
                }
                return w.Kind == WaitKind.Until ? value : !value;
        }
        return true;
    }

    void Step(Routine r)
    {
        bool more;
        r.Running = true;
        try { more = r.Body.MoveNext(); }
        catch (Exception e)
        {
            world.ReportFault(r.Owner, r.Describe(), e);
            more = false;
        }
        finally { r.Running = false; }
        if (!more || r.IsDone)
        {
            r.Stop();
            r.DisposeBody();
            return;
        }
        r.Current = r.Body.Current;
        r.YieldFrame = world.Time.FrameCount;
        if (r.Current.Kind == WaitKind.Seconds) r.ResumeAt = GameTime.DueAt(world.Time.Time, r.Current.Amount);
        else if (r.Current.Kind == WaitKind.RealSeconds) r.ResumeAt = GameTime.DueAt(world.Time.UnscaledTime, r.Current.Amount);
    }
}
