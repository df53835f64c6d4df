using System.Reflection;

namespace Curbside.Engine.Core;

/// <summary>Faults that escape behaviours' hooks: logged in full once, then counted.</summary>
public sealed partial class World
{
    // Faults seen so far, by where they happened and what was thrown: a call that fails the same
    // way every frame is logged in full once, then counted, with a summary line now and then.
    readonly Dictionary<(Behaviour?, string, Type, string), RepeatedFault> faults = new();
    const long FaultSummaryMs = 10_000;
    const int MaxTrackedFaults = 1024;
    /// <summary>Milliseconds of a monotonic clock, for the summaries of repeated faults.</summary>
    internal Func<long> FaultClock { get; set; } = () => Environment.TickCount64;

    sealed class RepeatedFault
    {
        public long Unreported;
        public long Total;
        public long LastSummaryMs;
    }

    /// <summary>Logs an exception that escaped a hook, handler, routine step or delayed call.</summary>
    public void ReportFault(Behaviour? b, string operation, Exception e)
    {
        if (e is TargetInvocationException { InnerException: { } inner }) e = inner;
        string who = b == null ? "engine" : $"{b.GetType().Name} on '{b.Owner?.Path}'";
        string where = FirstFrame(e);
        long now = FaultClock();
        var key = (b, operation, e.GetType(), where);
        if (faults.TryGetValue(key, out var seen))
        {
            seen.Total++;
            seen.Unreported++;
            if (now - seen.LastSummaryMs < FaultSummaryMs) return;
            Log.Error($"{who} failed in {operation} with {e.GetType().Name} {seen.Unreported} more time{(seen.Unreported == 1 ? "" : "s")} "
                + $"({seen.Total} in all since the first, logged above in full); last: {e.Message}");
            seen.Unreported = 0;
            seen.LastSummaryMs = now;
            return;
        }
        if (faults.Count >= MaxTrackedFaults) faults.Clear();
        faults[key] = new RepeatedFault { Total = 1, LastSummaryMs = now };
        Log.Error($"{who} failed in {operation}: {e.GetType().Name}: {e.Message}{where}");
    }

    static string FirstFrame(Exception e)
    {
        var st = e.StackTrace;
        if (string.IsNullOrEmpty(st)) return "";
        var line = st.Split('\n')[0].Trim();
        return " (" + line + ")";
    }
}
