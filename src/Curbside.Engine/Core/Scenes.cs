namespace Curbside.Engine.Core;

/// <summary>A loaded scene: its root objects, in order.</summary>
public sealed class Scene
{
    readonly List<SceneObject> roots = new();

    internal Scene(World world, string name, int buildIndex)
    {
        World = world; Name = name; BuildIndex = buildIndex;
    }

    public World World { get; }
    public string Name { get; }
    public int BuildIndex { get; }
    /// <summary>False while the scene's builder runs: objects made then get their hooks when it goes live.</summary>
    public bool IsLive { get; internal set; }
    public IReadOnlyList<SceneObject> Roots => roots;

    /// <summary>Makes an object at the root of this scene or under <paramref name="parent"/>. While the frame is drawn it is refused: the object returned is already destroyed and in no scene.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        if (World.RefusedWhileDrawing("create", parent, name)) return Discarded(name);
        var o = new SceneObject(World, this, name);
        if (parent != null)
        {
            if (parent.Scene != this) o.MoveToScene(parent.Scene);
            parent.Transform.AddChildRaw(o.Transform);
        }
        else roots.Add(o);
        World.BumpHierarchy();
        if (o.Scene.IsLive) o.RefreshActiveInHierarchy();
        else o.RecomputeActiveQuietly();
        return o;
    }

    /// <summary>An object that never joins the hierarchy, for a creation that was refused.</summary>
    internal SceneObject Discarded(string name) => new(World, this, name) { IsDestroyed = true };

    internal void AddRoot(SceneObject o) { if (!roots.Contains(o)) roots.Add(o); World.BumpHierarchy(); }
    internal void RemoveRoot(SceneObject o) { roots.Remove(o); World.BumpHierarchy(); }
    internal int RootIndex(SceneObject o) => roots.IndexOf(o);

    public override string ToString() => Name;
}

/// <summary>
/// The build list and scene loading. A load replaces the current scene at the end of the frame;
/// objects marked to survive loads live in a scene of their own and carry on.
/// </summary>
public sealed class SceneManager
{
    readonly World world;
    readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    readonly List<string> buildList = new();
    (string name, int index)? request;
    // Objects a scene's builder marked to survive: they left the scene before it went live, so
    // they go live with it.
    readonly List<SceneObject> markedWhileBuilding = new();

    internal SceneManager(World world)
    {
        this.world = world;
        Persistent = new Scene(world, "DontDestroyOnLoad", -1) { IsLive = true };
        Active = new Scene(world, "Empty", -1) { IsLive = true };
    }

    public Scene Active { get; private set; }
    /// <summary>Holder of the objects that survive scene loads.</summary>
    public Scene Persistent { get; }
    public IReadOnlyList<string> BuildList => buildList;
    public bool LoadPending => request != null;

    /// <summary>Registers a scene; with <paramref name="inBuild"/> it also takes the next build position.</summary>
    public void Register(string name, Action<Scene> build, bool inBuild = true)
    {
        builders[name] = build;
        if (inBuild && !buildList.Contains(name)) buildList.Add(name);
    }

    public void SetBuildList(IEnumerable<string> names)
    {
        buildList.Clear();
        buildList.AddRange(names);
    }

    public bool Exists(string name) => builders.ContainsKey(name);
    public int IndexOf(string name) => buildList.IndexOf(name);

    /// <summary>Asks for <paramref name="name"/> to replace the current scene at the end of this frame.</summary>
    public bool Load(string name)
    {
        if (name == null || !builders.ContainsKey(name))
        {
            world.Log.Error($"Scene '{name}' cannot be loaded: no scene of that name is in the build. The current scene stays.");
            return false;
        }
        request = (name, buildList.IndexOf(name));
        return true;
    }

    public bool Load(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= buildList.Count || !builders.ContainsKey(buildList[buildIndex]))
        {
            world.Log.Error($"Scene at build position {buildIndex} cannot be loaded: the build has {buildList.Count} scenes. The current scene stays.");
            return false;
        }
        request = (buildList[buildIndex], buildIndex);
        return true;
    }

    /// <summary>Loads a scene right away (start-up and tests); inside a frame use <see cref="Load(string)"/>.</summary>
    public bool LoadNow(string name) => !world.RefusedWhileDrawing("load the scene", null, name) && Load(name) && ApplyPending();

    public bool LoadNow(int buildIndex) =>
        !world.RefusedWhileDrawing("load the scene", null, $"at build position {buildIndex}") && Load(buildIndex) && ApplyPending();

    public void MarkPersistent(SceneObject o)
    {
        var root = o;
        while (root.Parent != null) root = root.Parent;
        if (root.Scene == Persistent) return;
        bool building = !root.Scene.IsLive;
        root.Scene.RemoveRoot(root);
        root.MoveToScene(Persistent);
        Persistent.AddRoot(root);
        if (building) markedWhileBuilding.Add(root);
    }

    /// <summary>
    /// Carries out the requested load. The new scene is built first, and the current one goes only
    /// once that has worked: a builder that throws fails the load, with the exception in the log,
    /// and the current scene stays as it was, with nothing of the half-built one left.
    /// </summary>
    internal bool ApplyPending()
    {
        if (request is not { } req) return false;
        request = null;
        var old = Active;
        var oldRendering = world.Rendering;
        var scene = new Scene(world, req.name, req.index);
        Active = scene;
        world.BumpHierarchy();
        try { builders[req.name](scene); }
        catch (Exception e)
        {
            Discard(scene);
            Active = old;
            world.Rendering = oldRendering;
            world.BumpHierarchy();
            world.Log.Error($"Building scene '{req.name}' failed, so it is not loaded and the scene '{old.Name}' stays: {e}");
            return false;
        }
        // The old scene's hooks run while it is still the current one, as they would without the new scene.
        Active = old;
        foreach (var root in old.Roots.ToArray()) world.DestroyImmediate(root);
        Active = scene;
        world.BumpHierarchy();
        world.Log.Info($"Scene '{req.name}' loaded.");
        scene.IsLive = true;
        foreach (var root in scene.Roots.ToArray()) world.GoLive(root);
        if (markedWhileBuilding.Count > 0)
        {
            var marked = markedWhileBuilding.ToArray();
            markedWhileBuilding.Clear();
            foreach (var root in marked) if (!root.IsDestroyed) world.GoLive(root);
        }
        // Objects the new scene's creation hooks destroyed (a later duplicate of a service that
        // survives loads, say) go now, before any of them has a first frame.
        world.FlushDestroys();
        return true;
    }

    /// <summary>Drops a scene whose builder failed: its objects never went live, so they go without any hook.</summary>
    void Discard(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray()) world.DestroyImmediate(root);
        foreach (var root in markedWhileBuilding) if (!root.IsDestroyed) world.DestroyImmediate(root);
        markedWhileBuilding.Clear();
    }
}
