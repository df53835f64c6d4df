using Curbside.Engine.Devices;
using Curbside.Engine.Preferences;
using Curbside.Engine.Scripting;

namespace Curbside.Engine.Core;

/// <summary>The frame: first-frame hooks, physics steps, every-frame hooks and the late work.</summary>
public sealed partial class World
{
    readonly DispatchList updateList = new();
    readonly DispatchList fixedList = new();
    readonly List<Behaviour> startQueue = new();

    /// <summary>
    /// A replay being watched in the window: while set, the host drives the world with it instead
    /// of the session's own driver (the viewer sets it and clears it when it is left).
    /// </summary>
    public IFrameDriver? Playback { get; set; }

    /// <summary>The length the next frame takes instead of the host's (set by a replay before each frame).</summary>
    public float? NextFrameSeconds { get; set; }


    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(float realSeconds)
    {
        current = this;
        // A replay gives each frame the length it had when it was played.
        if (NextFrameSeconds is { } given) { realSeconds = given; NextFrameSeconds = null; }
        int steps = Time.Advance(realSeconds);

        // 1. input: what the devices did since the last frame, then this frame's reading of it
        host.FeedInput(Input);
        Input.Sample();

        // 2. first-frame hooks, then the pointer's widget events and the keyboard and gamepad focus:
        // a click handler never reaches a behaviour before its first frame.
        RunStarts();
        UI.ProcessPointer();
        UI.ProcessFocus();

        // 3. physics steps
        for (int i = 0; i < steps; i++)
        {
            Time.BeginFixedStep();
            DispatchFixed();
            try { Physics.Step(GameTime.FixedStep); }
            catch (Exception e) { ReportFault(null, "the physics step", e); }
            finally { Time.EndFixedStep(); }
        }

        // 4. every-frame hooks
        DispatchUpdate();

        // 5. routines and delayed calls
        Routines.Run();
        DelayedCalls.Run();

        // 6. late work
        LateWork();

        try { FrameEnded?.Invoke(); }
        catch (Exception e) { ReportFault(null, "the end of the frame", e); }
    }

    /// <summary>Raised when a frame is over, everything in it done (a recording writes the frame down).</summary>
    public event Action? FrameEnded;

    void RunStarts()
    {
        if (startQueue.Count == 0) return;
        // Hooks may queue more behaviours; those run in this pass too. Behaviours that are not
        // live (disabled before their first frame) stay queued until they are.
        for (int i = 0; i < startQueue.Count; i++)
        {
            var b = startQueue[i];
            if (b.IsDestroyed || b.started || !b.live) continue;
            b.started = true;
            try { b.Start(); } catch (Exception e) { ReportFault(b, "Start", e); }
        }
        startQueue.RemoveAll(static b =>
        {
            if (!b.IsDestroyed && !b.started) return false;
            b.startQueued = false;
            return true;
        });
    }

    void DispatchUpdate()
    {
        var items = updateList.Items;
        int n = updateList.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || !b.started) continue;
            try { b.Update(); } catch (Exception e) { ReportFault(b, "Update", e); }
        }
        updateList.Compact(static (b, i) => b.updateSlot = i);
    }

    void DispatchFixed()
    {
        var items = fixedList.Items;
        int n = fixedList.Count;
        for (int i = 0; i < n; i++)
        {
            var b = items[i];
            if (b == null || !b.started) continue;
            try { b.FixedUpdate(); } catch (Exception e) { ReportFault(b, "FixedUpdate", e); }
        }
        fixedList.Compact(static (b, i) => b.fixedSlot = i);
    }

    void LateWork()
    {
        if (delayedDestroys.Count > 0)
        {
            for (int i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (obj, due) = delayedDestroys[i];
                if (obj.IsDestroyed) { delayedDestroys.RemoveAt(i); continue; }
                if (Time.Time >= due) { delayedDestroys.RemoveAt(i); endOfFrameDestroys.Add(obj); }
            }
        }
        FlushDestroys();
        Scenes.ApplyPending();
        try { Prefs.FlushIfDirty(); }
        catch (Exception e) { ReportFault(null, "saving the preferences", e); }
    }
}

internal sealed class DispatchList
{
    Behaviour?[] items = new Behaviour?[64];
    int count;
    bool holes;

    public Behaviour?[] Items => items;
    public int Count => count;

    public int Add(Behaviour b)
    {
        if (count == items.Length) Array.Resize(ref items, count * 2);
        items[count] = b;
        return count++;
    }

    public void RemoveAt(int slot)
    {
        items[slot] = null;
        holes = true;
    }

    public void Compact(Action<Behaviour, int> moved)
    {
        if (!holes) return;
        int j = 0;
        for (int i = 0; i < count; i++)
        {
            var b = items[i];
            if (b == null) continue;
            if (i != j) { items[j] = b; moved(b, j); }
            j++;
        }
        Array.Clear(items, j, count - j);
        count = j;
        holes = false;
    }
}
