/*
 * Decides when a behaviour's hooks run by keeping its live flag in step with its object's active
 * state and its own enabled state. Creation, activation and enabling all end in SetLive, which
 * enters the behaviour in the update, fixed and start lists that the frame loop walks. Awake comes
 * first and once, then OnEnable, and Start waits for the next pass over the start queue. A
 * throwing hook is reported and the remaining work goes on.
 */
using Curbside.Engine.Physics;

namespace Curbside.Engine.Core;

/// <summary>Which trigger hook a contact between two colliders calls: it began, it goes on, it ended.</summary>
internal enum TriggerPhase : byte { Enter, Stay, Exit }

/// <summary>When behaviours are created, enabled and disabled, and trigger contacts reach them.</summary>
public sealed partial class World
{
    /// <summary>A scene (or a copied tree) has been built: run the hooks of its active objects.</summary>
    internal void GoLive(SceneObject root)
    {
        // The walk below reads these active flags, so they must be right before any hook runs.
        root.RecomputeActiveQuietly();
        ActivateTreeHooks(root);
    }

    void ActivateTreeHooks(SceneObject o)
    {
        if (!o.ActiveInHierarchy || o.IsDestroyed) return;
        ObjectBecameActive(o);
        for (int i = 0; i < o.ChildCount; i++) ActivateTreeHooks(o.GetChild(i));
    }

    internal void ObjectBecameActive(SceneObject o)
    {
        var list = o.behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            // A hook just run may have deactivated the object; the behaviours left then wait for
            // its next activation.
            if (!o.ActiveInHierarchy) return;
            var b = list[i];
            if (!b.created) CreateBehaviour(b);
            else if (b.Enabled && !b.live) SetLive(b, true);
        }
    }

    internal void ObjectBecameInactive(SceneObject o)
    {
        var list = o.behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (b.live) SetLive(b, false);
            // Runs for behaviours that are not live too, since SetLive alone leaves routines
            // running.
            Routines.StopAll(b);
        }
    }

    internal void CreateBehaviour(Behaviour b)
    {
        if (b.created || b.IsDestroyed) return;
        // Set before Awake so that a nested call returns at once.
        b.created = true;
        b.hooks = Behaviour.HooksOf(b.GetType());
        try { b.Awake(); } catch (Exception e) { ReportFault(b, "Awake", e); }
        // Awake may already have made it live through RefreshLive, or disabled or destroyed it, so
        // everything is checked again.
        if (b.Enabled && !b.live && !b.IsDestroyed && b.Owner.ActiveInHierarchy) SetLive(b, true);
    }

    internal void RefreshLive(Behaviour b)
    {
        bool want = b.Enabled && b.created && !b.IsDestroyed && b.Owner.ActiveInHierarchy;
        if (want != b.live) SetLive(b, want);
    }

    /// <summary>
    /// Callers check that the state really changes: a second switch-on would add another list entry
    /// and lose the first slot.
    /// </summary>
    void SetLive(Behaviour b, bool on)
    {
        b.live = on;
        if (on)
        {
            if ((b.hooks & Hooks.Update) != 0) b.updateSlot = updateList.Add(b);
            if ((b.hooks & Hooks.FixedUpdate) != 0 && !b.fixedOff) b.fixedSlot = fixedList.Add(b);
            if (!b.started && !b.startQueued) { b.startQueued = true; startQueue.Add(b); }
            try { b.OnEnable(); } catch (Exception e) { ReportFault(b, "OnEnable", e); }
        }
        else
        {
            // Removal only empties the slot, so with slots 0, 1 and 2 in use, freeing 1 leaves 2
            // valid until Compact renumbers it.
            if (b.updateSlot >= 0) { updateList.RemoveAt(b.updateSlot); b.updateSlot = -1; }
            if (b.fixedSlot >= 0) { fixedList.RemoveAt(b.fixedSlot); b.fixedSlot = -1; }
            try { b.OnDisable(); } catch (Exception e) { ReportFault(b, "OnDisable", e); }
        }
    }

    /// <summary>A live behaviour turned its physics-step hook on or off.</summary>
    internal void RefreshFixed(Behaviour b)
    {
        // A slot of -1 means not listed, so repeated calls change nothing.
        bool want = b.live && (b.hooks & Hooks.FixedUpdate) != 0 && !b.fixedOff;
        if (want && b.fixedSlot < 0) b.fixedSlot = fixedList.Add(b);
        else if (!want && b.fixedSlot >= 0) { fixedList.RemoveAt(b.fixedSlot); b.fixedSlot = -1; }
    }

    /// <summary>Sends a trigger contact to the live behaviours of <paramref name="target"/>.</summary>
    internal void SendTrigger(TriggerPhase phase, SceneObject target, Collider other)
    {
        var want = phase switch { TriggerPhase.Enter => Hooks.TriggerEnter, TriggerPhase.Stay => Hooks.TriggerStay, _ => Hooks.TriggerExit };
        var list = target.behaviours;
        for (int i = 0; i < list.Count; i++)
        {
            var b = list[i];
            if (!b.live || (b.hooks & want) == 0) continue;
            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: b.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: b.OnTriggerStay(other); break;
                    default: b.OnTriggerExit(other); break;
                }
            }
            catch (Exception e) { ReportFault(b, "OnTrigger" + phase, e); }
        }
    }
}
