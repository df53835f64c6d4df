using System.Numerics;
using System.Reflection;

namespace Curbside.Engine;

/// <summary>Services the host (window or headless runner) offers to scripts and the engine.</summary>
public interface IHostServices
{
    bool CanScreenshot { get; }
    /// <summary>Writes a PNG of what the window shows after the current frame is drawn.</summary>
    void Screenshot(string path);
}

/// <summary>
/// The running game: the scene graph, the clock, the frame order and the services behaviours use.
/// One frame: input, first-frame hooks (then pointer events to widgets), physics steps, every-frame
/// hooks, routines and delayed calls, late work (destroys, scene loads, saving preferences); then
/// the host draws.
/// </summary>
public sealed class World : IDisposable
{
    [ThreadStatic] static World? current;

    readonly DispatchList updateList = new();
    readonly DispatchList fixedList = new();
    readonly List<Behaviour> startQueue = new();
    readonly List<(SceneObject obj, double due)> delayedDestroys = new();
    readonly List<SceneObject> endOfFrameDestroys = new();
    readonly List<Behaviour> behaviourDestroys = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        current = this;
        Time = new GameTime();
        Log = options.Log ?? new Log();
        Log.SetFrameSource(() => Time.FrameCount);
        Prefs = new Prefs(Log, options.PrefsPath, Notices);
        Settings = PlayerSettings.Load(options.SettingsPath, Log, Notices);
        Input = new Input { Actions = Settings.Controls };
        Scenes = new SceneManager(this);
        Routines = new RoutineScheduler(this);
        DelayedCalls = new DelayedCallScheduler(this);
        Platform = new Platform(this, options.Seed);
        Audio = new AudioSystem(this);
        UI = new UISystem(this);
        Physics = new PhysicsWorld(this);
        Rendering = new RenderSettings();
    }

    /// <summary>The world most recently made on this thread; static game helpers reach their world through it.</summary>
    public static World Current => current ?? throw new InvalidOperationException("No world is running.");
    public static World? CurrentOrNull => current;
    /// <summary>Makes this world the current one for static game helpers on the calling thread.</summary>
    public void MakeCurrent() => current = this;

    public GameTime Time { get; }
    public Log Log { get; }
    /// <summary>What the player is told about their saved files, shown once in the menu.</summary>
    public PlayerNotices Notices { get; } = new();
    public Prefs Prefs { get; }
    public Input Input { get; }
    /// <summary>The player's settings file (controls, display); apart from the preferences.</summary>
    public PlayerSettings Settings { get; }
    public SceneManager Scenes { get; }
    public RoutineScheduler Routines { get; }
    public DelayedCallScheduler DelayedCalls { get; }
    public Platform Platform { get; }
    public AudioSystem Audio { get; }
    public UISystem UI { get; }
    public PhysicsWorld Physics { get; }
    /// <summary>Sky, sun, ambient light, fog and draw distance of the current scene.</summary>
    public RenderSettings Rendering { get; set; }
    public IHostServices? Host { get; set; }
    /// <summary>Script commands the game or its content adds to the script language.</summary>
    public ScriptCommands ScriptCommands { get; } = new();
    /// <summary>Size of the drawing surface in pixels; the headless runner keeps 1280x720.</summary>
    public Vector2 ScreenSize { get; set; } = new(1280, 720);

    public int UpdateListCount => updateList.Count;

    /// <summary>Runs one frame of <paramref name="realSeconds"/> of real time.</summary>
    public void Frame(float realSeconds)
    {
        current = this;
        if (realSeconds < 0 || float.IsNaN(realSeconds)) realSeconds = 0;
        var t = Time;
        t.FrameCount++;
        t.UnscaledDeltaTime = realSeconds;
        t.DeltaTime = realSeconds * t.TimeScale;
        t.UnscaledTime += realSeconds;
        t.Time += t.DeltaTime;

        // 1. input
        Input.Sample();

        // 2. first-frame hooks, then the pointer's widget events: a click handler never reaches
        // a behaviour before its first frame.
        RunStarts();
        UI.ProcessPointer();

        // 3. physics steps
        t.Accumulator += t.DeltaTime;
        int steps = 0;
        while (t.Accumulator >= GameTime.FixedStep - 1e-9)
        {
            if (steps == GameTime.MaxStepsPerFrame) { t.Accumulator = 0; break; }
            t.Accumulator -= GameTime.FixedStep;
            steps++;
            t.FixedTime += GameTime.FixedStep;
            t.PhysicsStepCount++;
            t.InFixedStep = true;
            DispatchFixed();
            try { Physics.Step(GameTime.FixedStep); }
            catch (Exception e) { ReportFault(null, "the physics step", e); }
            finally { t.InFixedStep = false; }
        }

        // 4. every-frame hooks
        DispatchUpdate();

        // 5. routines and delayed calls
        Routines.Run();
        DelayedCalls.Run();

        // 6. late work
        LateWork();
    }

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

    // ---- faults --------------------------------------------------------------------------------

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

    // ---- objects -------------------------------------------------------------------------------

    /// <summary>Makes an object in the active scene (or under <paramref name="parent"/>).</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null) =>
        (parent?.Scene ?? Scenes.Active).CreateObject(name, parent);

    /// <summary>Destroys at the end of this frame, or after <paramref name="delay"/> seconds of game time.</summary>
    public void Destroy(SceneObject? obj, float delay = 0f)
    {
        if (obj == null || obj.IsDestroyed) return;
        if (delay > 0) delayedDestroys.Add((obj, GameTime.DueAt(Time.Time, delay)));
        else if (!obj.DestroyPending) { obj.DestroyPending = true; endOfFrameDestroys.Add(obj); }
    }

    /// <summary>Removes one behaviour from its object at the end of this frame.</summary>
    public void Destroy(Behaviour? b)
    {
        if (b == null || b.IsDestroyed) return;
        behaviourDestroys.Add(b);
    }

    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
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

    // ---- finding -------------------------------------------------------------------------------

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
        var m = new ByTag { Tag = tag };
        return Remember(true, tag, FindFirst(ref m));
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

    public void DontDestroyOnLoad(SceneObject o) => Scenes.MarkPersistent(o);

    // ---- lifecycle -----------------------------------------------------------------------------

    /// <summary>A scene (or a copied tree) has been built: run the hooks of its active objects.</summary>
    internal void GoLive(SceneObject root)
    {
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
            Routines.StopAll(b);
        }
    }

    internal void CreateBehaviour(Behaviour b)
    {
        if (b.created || b.IsDestroyed) return;
        b.created = true;
        b.hooks = Behaviour.HooksOf(b.GetType());
        try { b.Awake(); } catch (Exception e) { ReportFault(b, "Awake", e); }
        if (b.Enabled && !b.live && !b.IsDestroyed && b.Owner.ActiveInHierarchy) SetLive(b, true);
    }

    internal void RefreshLive(Behaviour b)
    {
        bool want = b.Enabled && b.created && !b.IsDestroyed && b.Owner.ActiveInHierarchy;
        if (want != b.live) SetLive(b, want);
    }

    void SetLive(Behaviour b, bool on)
    {
        b.live = on;
        if (on)
        {
            if ((b.hooks & Hooks.Update) != 0) b.updateSlot = updateList.Add(b);
            if ((b.hooks & Hooks.FixedUpdate) != 0) b.fixedSlot = fixedList.Add(b);
            if (!b.started && !b.startQueued) { b.startQueued = true; startQueue.Add(b); }
            try { b.OnEnable(); } catch (Exception e) { ReportFault(b, "OnEnable", e); }
        }
        else
        {
            if (b.updateSlot >= 0) { updateList.RemoveAt(b.updateSlot); b.updateSlot = -1; }
            if (b.fixedSlot >= 0) { fixedList.RemoveAt(b.fixedSlot); b.fixedSlot = -1; }
            try { b.OnDisable(); } catch (Exception e) { ReportFault(b, "OnDisable", e); }
        }
    }

    internal enum TriggerPhase { Enter, Stay, Exit }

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

    readonly List<IDisposable> owned = new();

    /// <summary>Hands the world something to release when it ends, after the log; the last handed over goes first.</summary>
    public void Own(IDisposable thing) => owned.Add(thing);

    public void Dispose()
    {
        Prefs.FlushNow();
        Audio.Dispose();
        Physics.Dispose();
        Log.Dispose();
        for (int i = owned.Count - 1; i >= 0; i--) owned[i].Dispose();
        owned.Clear();
        if (current == this) current = null;
    }
}

public sealed class WorldOptions
{
    /// <summary>Where the preferences live; null keeps them in memory only.</summary>
    public string? PrefsPath { get; set; }
    /// <summary>Where the player's settings live; null keeps them in memory only.</summary>
    public string? SettingsPath { get; set; }
    public Log? Log { get; set; }
    public int? Seed { get; set; }
}

/// <summary>A list that supports removal during iteration: removed slots turn null until compaction.</summary>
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
