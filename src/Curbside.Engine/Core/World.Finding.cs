namespace Curbside.Engine.Core;

/// <summary>Finding objects and behaviours by name, path, tag and type.</summary>
public sealed partial class World
{
    // Finding walks the active objects of the loaded scenes (the current one, then the objects
    // that survive loads) depth first, in child order. It allocates nothing, so behaviours may
    // look things up every frame.

    interface IObjectMatch { bool Match(SceneObject o); }

    SceneObject? FindFirst<M>(ref M m) where M : struct, IObjectMatch =>
        FindFirstIn(Scenes.Active, ref m) ?? FindFirstIn(Scenes.Persistent, ref m);

    static SceneObject? FindFirstIn<M>(Scene s, ref M m) where M : struct, IObjectMatch
    {
        var roots = s.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var f = FindFirstBelow(roots[i], ref m);
            if (f != null) return f;
        }
        return null;
    }

    static SceneObject? FindFirstBelow<M>(SceneObject o, ref M m) where M : struct, IObjectMatch
    {
        if (!o.ActiveInHierarchy) return null;
        if (m.Match(o)) return o;
        for (int i = 0; i < o.ChildCount; i++)
        {
            var f = FindFirstBelow(o.GetChild(i), ref m);
            if (f != null) return f;
        }
        return null;
    }

    struct ByName : IObjectMatch
    {
        public string Name;
        public bool Match(SceneObject o) => o.Name == Name;
    }

    struct ByTag : IObjectMatch
    {
        public string Tag;
        public List<SceneObject>? All;
        public bool Match(SceneObject o)
        {
            if (o.Tag != Tag) return false;
            if (All == null) return true;
            All.Add(o);
            return false; // keep walking
        }
    }

    struct ByType<T> : IObjectMatch where T : class
    {
        public Type? Type;
        public object? Found;
        public List<T>? All;
        public bool Match(SceneObject o)
        {
            var list = o.behaviours;
            for (int i = 0; i < list.Count; i++)
            {
                var b = list[i];
                if (b.IsDestroyed) continue;
                if (Type != null ? !Type.IsInstanceOfType(b) : b is not T) continue;
                if (All != null) { All.Add((T)(object)b); continue; }
                Found = b;
                return true;
            }
            return false;
        }
    }

    /// <summary>An active object by name, or by a path of names from a root ("a/b/c").</summary>
    public SceneObject? Find(string name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        if (name.Contains('/')) return FindPath(Scenes.Active, name) ?? FindPath(Scenes.Persistent, name);
        if (TryCached(false, name, out var hit)) return hit;
        var m = new ByName { Name = name };
        return Remember(false, name, FindFirst(ref m));
    }

    // Bumped by every change that can change what a look-up by name or tag finds: names, tags,
    // active states, parents, child and root lists, destroys and scene loads. While it stands
    // still, the last answers for a few names and tags are given again without walking the scenes
    // (behaviours look the player up by tag every frame, over thousands of map objects).
    internal int hierarchyVersion;
    internal void BumpHierarchy() => hierarchyVersion++;

    /// <summary>
    /// Changes whenever what the look-ups here can find may have changed (objects made, destroyed,
    /// renamed, retagged, switched on or off or moved to another parent; behaviours added or
    /// destroyed). Equal numbers: a search made then finds the same now.
    /// </summary>
    public int HierarchyVersion => hierarchyVersion;

    struct FindCacheEntry
    {
        public bool ByTag;
        public string Key;
        public int Version;
        public SceneObject? Result;
    }

    readonly FindCacheEntry[] findCache = new FindCacheEntry[16];
    int findCacheNext;

    bool TryCached(bool byTag, string key, out SceneObject? result)
    {
        var cache = findCache;
        for (int i = 0; i < cache.Length; i++)
        {
            ref var e = ref cache[i];
            if (e.Key != null && e.ByTag == byTag && e.Version == hierarchyVersion && string.Equals(e.Key, key, StringComparison.Ordinal))
            {
                result = e.Result;
                return true;
            }
        }
        result = null;
        return false;
    }

    SceneObject? Remember(bool byTag, string key, SceneObject? result)
    {
        var cache = findCache;
        int slot = -1;
        for (int i = 0; i < cache.Length; i++)
            if (cache[i].Key != null && cache[i].ByTag == byTag && string.Equals(cache[i].Key, key, StringComparison.Ordinal)) { slot = i; break; }
        if (slot < 0) { slot = findCacheNext; findCacheNext = (findCacheNext + 1) % cache.Length; }
        cache[slot] = new FindCacheEntry { ByTag = byTag, Key = key, Version = hierarchyVersion, Result = result };
        return result;
    }

    static SceneObject? FindPath(Scene s, string path)
    {
        var span = path.AsSpan().TrimStart('/');
        int cut = span.IndexOf('/');
        var first = cut < 0 ? span : span[..cut];
        var rest = cut < 0 ? ReadOnlySpan<char>.Empty : span[(cut + 1)..];
        var roots = s.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            var r = roots[i];
            if (!r.ActiveInHierarchy || !first.SequenceEqual(r.Name)) continue;
            var o = rest.IsEmpty ? r : r.Transform.Find(rest)?.Owner;
            if (o != null && o.ActiveInHierarchy) return o;
        }
        return null;
    }

    public SceneObject? FindWithTag(string tag)
    {
        if (tag == null) return null;
        if (TryCached(true, tag, out var hit)) return hit;
        if (tag != UntaggedTag)
        {
            // When at most one of the objects carrying the tag is active in the scenes walked,
            // that one is what the walk would find: no walk is needed.
            SceneObject? only = null;
            int live = 0;
            if (tagged.TryGetValue(tag, out var carriers))
                for (int i = 0; i < carriers.Count && live < 2; i++)
                {
                    var o = carriers[i];
                    if (o.ActiveInHierarchy && (o.Scene == Scenes.Active || o.Scene == Scenes.Persistent)) { only = o; live++; }
                }
            if (live < 2) return Remember(true, tag, only);
        }
        var m = new ByTag { Tag = tag };
        return Remember(true, tag, FindFirst(ref m));
    }

    const string UntaggedTag = "Untagged";

    // The objects not destroyed that carry each tag (all but the untagged), in no order.
    readonly Dictionary<string, List<SceneObject>> tagged = new(StringComparer.Ordinal);

    internal void IndexTag(SceneObject o, string tag)
    {
        if (tag == null || tag == UntaggedTag) return;
        if (!tagged.TryGetValue(tag, out var list)) tagged[tag] = list = new List<SceneObject>();
        list.Add(o);
    }

    internal void Untag(SceneObject o, string tag)
    {
        if (tag == null || tag == UntaggedTag || !tagged.TryGetValue(tag, out var list)) return;
        int i = list.IndexOf(o);
        if (i < 0) return;
        list[i] = list[^1];
        list.RemoveAt(list.Count - 1);
    }

    public List<SceneObject> FindAllWithTag(string tag)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list);
        return list;
    }

    /// <summary>Adds every active object tagged <paramref name="tag"/> to <paramref name="into"/>.</summary>
    public void FindAllWithTag(string tag, List<SceneObject> into)
    {
        var m = new ByTag { Tag = tag, All = into };
        FindFirst(ref m);
    }

    /// <summary>The first behaviour of type T on an active object.</summary>
    public T? FindBehaviour<T>() where T : class
    {
        var m = new ByType<T>();
        FindFirst(ref m);
        return (T?)m.Found;
    }

    public Behaviour? FindBehaviour(Type type)
    {
        var m = new ByType<Behaviour> { Type = type };
        FindFirst(ref m);
        return (Behaviour?)m.Found;
    }

    public List<T> FindBehaviours<T>() where T : class
    {
        var list = new List<T>();
        FindBehaviours(list);
        return list;
    }

    /// <summary>Adds every behaviour of type T on an active object to <paramref name="into"/>.</summary>
    public void FindBehaviours<T>(List<T> into) where T : class
    {
        var m = new ByType<T> { All = into };
        FindFirst(ref m);
    }

    IEnumerable<Scene> LiveScenes() { yield return Scenes.Active; yield return Scenes.Persistent; }

    /// <summary>Every active object of the loaded scenes, depth first.</summary>
    public IEnumerable<SceneObject> AllActive()
    {
        foreach (var s in LiveScenes())
            for (int i = 0; i < s.Roots.Count; i++)
                foreach (var o in Walk(s.Roots[i], activeOnly: true)) yield return o;
    }

    /// <summary>Every object of the loaded scenes, active or not, depth first.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        foreach (var s in LiveScenes())
            for (int i = 0; i < s.Roots.Count; i++)
                foreach (var o in Walk(s.Roots[i], activeOnly: false)) yield return o;
    }

    static IEnumerable<SceneObject> Walk(SceneObject root, bool activeOnly)
    {
        if (activeOnly && !root.ActiveInHierarchy) yield break;
        var stack = new Stack<SceneObject>();
        stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            yield return o;
            for (int i = o.ChildCount - 1; i >= 0; i--)
            {
                var c = o.GetChild(i);
                if (!activeOnly || c.ActiveInHierarchy) stack.Push(c);
            }
        }
    }
}
