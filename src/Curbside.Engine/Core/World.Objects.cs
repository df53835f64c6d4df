using System.Numerics;
using System.Reflection;

namespace Curbside.Engine.Core;

/// <summary>Making, copying and destroying scene objects.</summary>
public sealed partial class World
{
    readonly List<(SceneObject obj, double due)> delayedDestroys = new();
    readonly List<SceneObject> endOfFrameDestroys = new();
    readonly List<Behaviour> behaviourDestroys = new();

    readonly List<SceneObject> destroyBatch = new();
    readonly List<Behaviour> behaviourBatch = new();

    /// <summary>
    /// Carries out the destroys asked for so far. Destroy hooks may ask for more; those are done
    /// in the same pass, so nothing asked for in this frame lives into the next one.
    /// </summary>
    internal void FlushDestroys()
    {
        if (flushingDestroys) return; // a destroy hook that loads a scene at once: the outer pass goes on
        flushingDestroys = true;
        try
        {
            FlushDestroysOnce();
        }
        finally { flushingDestroys = false; }
    }

    bool flushingDestroys;

    void FlushDestroysOnce()
    {
        for (int pass = 0; pass < 16 && (endOfFrameDestroys.Count > 0 || behaviourDestroys.Count > 0); pass++)
        {
            destroyBatch.AddRange(endOfFrameDestroys);
            endOfFrameDestroys.Clear();
            foreach (var o in destroyBatch) DestroyImmediate(o);
            destroyBatch.Clear();
            behaviourBatch.AddRange(behaviourDestroys);
            behaviourDestroys.Clear();
            foreach (var b in behaviourBatch) DestroyBehaviourNow(b);
            behaviourBatch.Clear();
        }
    }

    /// <summary>Makes an object in the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) =>
        (parent?.Scene ?? Scenes.Active).CreateObject(name, parent);

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (RefusedWhileDrawing("destroy", obj)) return;
        if (delay > 0) delayedDestroys.Add((obj, GameTime.DueAt(Time.Time, delay)));
        else if (!obj.DestroyPending) { obj.DestroyPending = true; endOfFrameDestroys.Add(obj); }
    }

    /// <summary>Removes one behaviour from its object at the end of this frame.</summary>
    public void Destroy(Behaviour? b)
    {
        if (b == null || b.IsDestroyed) return;
        if (RefusedWhileDrawing("destroy", b.Owner, behaviour: b)) return;
        behaviourDestroys.Add(b);
    }

    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (RefusedWhileDrawing("destroy", obj)) return;
        // Deactivate first so every disabled hook (and every trigger leave) runs while the tree is whole.
        bool wasLive = obj.Scene.IsLive;
        obj.IsDestroyed = true;
        if (wasLive) obj.RefreshActiveInHierarchy();
        DestroyTree(obj, wasLive);
        if (obj.Parent != null) obj.Transform.DetachFromParentForDestroy();
        else obj.Scene.RemoveRoot(obj);
    }

    void DestroyTree(SceneObject obj, bool wasLive)
    {
        obj.IsDestroyed = true;
        for (int i = 0; i < obj.ChildCount; i++) MarkDestroyedForHierarchy(obj.GetChild(i));
        foreach (var b in obj.behaviours.ToArray()) DestroyBehaviourNow(b, wasLive);
        for (int i = 0; i < obj.ChildCount; i++) DestroyTree(obj.GetChild(i), wasLive);
    }

    static void MarkDestroyedForHierarchy(SceneObject o) { o.IsDestroyed = true; for (int i = 0; i < o.ChildCount; i++) MarkDestroyedForHierarchy(o.GetChild(i)); }

    void DestroyBehaviourNow(Behaviour b, bool callHooks = true)
    {
        if (b.IsDestroyed) return;
        if (b.live) SetLive(b, false);
        Routines.StopAll(b);
        DelayedCalls.Cancel(b, null);
        b.IsDestroyed = true;
        BumpHierarchy();
        if (b.created && callHooks)
        {
            try { b.OnDestroy(); } catch (Exception e) { ReportFault(b, "OnDestroy", e); }
        }
        b.Owner.behaviours.Remove(b);
    }

    /// <summary>
    /// Copies <paramref name="original"/> with its children and behaviours, references inside the
    /// copied tree pointing at their copies, at the given pose.
    /// </summary>
    public SceneObject Instantiate(SceneObject original, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        if (RefusedWhileDrawing("copy", original)) return (parent?.Scene ?? Scenes.Active).Discarded(original.Name);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CopyTree(original, parent, map, out var pairs);
        foreach (var (src, dst) in pairs) RemapReferences(dst, map);
        copy.Transform.Rotation = rotation;
        copy.Transform.Position = position;
        foreach (var (_, dst) in pairs) dst.Owner.behaviours.Add(dst);
        if (copy.Scene.IsLive) GoLive(copy);
        return copy;
    }

    public SceneObject Instantiate(SceneObject original) =>
        Instantiate(original, original.Transform.Position, original.Transform.Rotation, original.Parent);

    SceneObject CopyTree(SceneObject src, SceneObject? parent, Dictionary<object, object> map, out List<(Behaviour, Behaviour)> pairs)
    {
        pairs = new List<(Behaviour, Behaviour)>();
        var scene = parent?.Scene ?? Scenes.Active;
        var wasLive = scene.IsLive;
        scene.IsLive = false; // hooks run once the whole copy exists
        try { return CopyNode(src, parent, scene, map, pairs); }
        finally { scene.IsLive = wasLive; }
    }

    static SceneObject CopyNode(SceneObject src, SceneObject? parent, Scene scene, Dictionary<object, object> map, List<(Behaviour, Behaviour)> pairs)
    {
        var o = scene.CreateObject(src.Name, parent);
        o.Tag = src.Tag;
        o.Transform.LocalPosition = src.Transform.LocalPosition;
        o.Transform.LocalRotation = src.Transform.LocalRotation;
        o.Transform.LocalScale = src.Transform.LocalScale;
        if (!src.ActiveSelf) o.SetActive(false);
        map[src] = o;
        map[src.Transform] = o.Transform;
        foreach (var b in src.behaviours)
        {
            var c = b.CloneUnattached();
            c.Owner = o;
            map[b] = c;
            pairs.Add((b, c));
        }
        for (int i = 0; i < src.ChildCount; i++) CopyNode(src.GetChild(i), o, scene, map, pairs);
        o.RecomputeActiveQuietly();
        return o;
    }

    // A copied behaviour starts as a field-by-field clone of its original. Then, as a designer
    // would expect of a copy: references into the copied tree point at their copies; arrays,
    // lists, sets and dictionaries are the copy's own; designer-data objects ([Serializable]
    // classes such as button bindings) are copied with their references remapped too; code-side
    // event handlers stay with the original.
    static readonly MethodInfo memberwiseClone =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    static void RemapReferences(Behaviour b, Dictionary<object, object> map) => RemapFields(b, b.GetType(), typeof(Behaviour), map);

    static void RemapFields(object target, Type type, Type stopAt, Dictionary<object, object> map)
    {
        for (var t = type; t != null && t != stopAt && t != typeof(object); t = t.BaseType)
        {
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                var v = f.GetValue(target);
                if (v == null) continue;
                if (v is Delegate) { f.SetValue(target, null); continue; }
                var c = CopyValue(v, map);
                if (!ReferenceEquals(c, v)) f.SetValue(target, c);
            }
        }
    }

    static object? CopyValue(object? v, Dictionary<object, object> map)
    {
        if (v == null) return null;
        if (map.TryGetValue(v, out var mapped)) return mapped; // a copied object, or one already copied here
        if (v is SceneObject or Behaviour or Transform or string or Delegate) return v;
        var type = v.GetType();
        if (type.IsValueType) return v;
        if (v is Array { Rank: 1 } array)
        {
            var a = (Array)array.Clone();
            map[v] = a;
            if (!type.GetElementType()!.IsValueType)
                for (int i = 0; i < a.Length; i++) a.SetValue(CopyValue(a.GetValue(i), map), i);
            return a;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (System.Collections.IList)Activator.CreateInstance(type, ((System.Collections.ICollection)v).Count)!;
                map[v] = list;
                foreach (var e in (System.Collections.IList)v) list.Add(CopyValue(e, map));
                return list;
            }
            if (def == typeof(HashSet<>) || def == typeof(Dictionary<,>))
            {
                var comparer = type.GetProperty("Comparer")!.GetValue(v);
                var copy = Activator.CreateInstance(type, v, comparer)!;
                map[v] = copy;
                return copy;
            }
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && type.Assembly != typeof(object).Assembly)
        {
            var copy = memberwiseClone.Invoke(v, null)!;
            map[v] = copy;
            RemapFields(copy, type, typeof(object), map);
            return copy;
        }
        return v; // assets and services are shared
    }


    public void DontDestroyOnLoad(SceneObject o) => Scenes.MarkPersistent(o);
}
