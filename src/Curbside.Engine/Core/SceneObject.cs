/*
 * Holds the scene graph's nodes and passes their changes on to the World. Parent and child links
 * live in each node's Transform; the node adds a name, a tag, behaviours and a cached active flag
 * that depends on all its ancestors. SetActive changes a node's own flag and then refreshes that
 * cache down the subtree, telling the World about each node that flips in a live scene. While a
 * scene is being built the cache is set without those calls, so behaviours are created only once
 * scene and node are both live and active.
 */
using System.Numerics;

namespace Curbside.Engine.Core;

/// <summary>
/// A node of the scene graph: name, tag, active flag, transform, ordered children and behaviours.
/// Objects are made through <see cref="World.CreateObject"/> or <see cref="Scene.CreateObject"/>.
/// </summary>
public sealed class SceneObject
{
    /// <summary>
    /// Kept in the order added, so the single-result lookups return the earliest match.
    /// </summary>
    internal readonly List<Behaviour> behaviours = new();
    bool activeSelf = true;
    /// <summary>
    /// Cached, and false on a new object although activeSelf is true, until
    /// RefreshActiveInHierarchy or RecomputeActiveQuietly works it out.
    /// </summary>
    bool activeInHierarchy;

    internal SceneObject(World world, Scene scene, string name)
    {
        // World must be set before Name, whose setter calls World.BumpHierarchy.
        World = world;
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public World World { get; }
    public Scene Scene { get; private set; }
    public string Name { get => name; set { if (name == value) return; name = value; World.BumpHierarchy(); } }
    public string Tag
    {
        get => tag;
        set
        {
            if (tag == value) return;
            // The old tag's entry has to go while the field still holds the old tag. A destroyed
            // object is not in the index, so it only stores the new tag.
            if (!isDestroyed) World.Untag(this, tag);
            tag = value;
            if (!isDestroyed) World.IndexTag(this, tag);
            World.BumpHierarchy();
        }
    }
    string name = "";
    string tag = "Untagged";
    public Transform Transform { get; }
    public bool ActiveSelf => activeSelf;
    /// <summary>The object and all its parents are active (and it is not destroyed).</summary>
    public bool ActiveInHierarchy => activeInHierarchy;
    public bool IsDestroyed
    {
        get => isDestroyed;
        internal set
        {
            if (isDestroyed == value) return;
            isDestroyed = value;
            // Works in both directions: setting this back to false indexes the object again under
            // whatever tag it has by then.
            if (value) World.Untag(this, tag); else World.IndexTag(this, tag);
            World.BumpHierarchy();
        }
    }
    bool isDestroyed;
    internal bool DestroyPending { get; set; }
    internal bool Live => Scene.IsLive && !IsDestroyed;

    public SceneObject? Parent => Transform.Parent?.Owner;
    public int ChildCount => Transform.ChildCount;
    public SceneObject GetChild(int index) => Transform.GetChild(index).Owner;
    public IReadOnlyList<Behaviour> Behaviours => behaviours;

    /// <summary>Names from the root down, joined by '/'.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public override string ToString() => Path;

    public void SetActive(bool value)
    {
        // Repeating the current value does nothing. Under an inactive parent a new value is only
        // remembered: the refresh finds the effective flag still false and tells the World
        // nothing.
        if (IsDestroyed || activeSelf == value) return;
        if (World.RefusedWhileDrawing(value ? "activate" : "deactivate", this)) return;
        activeSelf = value;
        RefreshActiveInHierarchy();
    }

    /// <summary>
    /// Reads the parent's cached flag, so it must run from the top down. With A/B/C, where B is
    /// switched off itself, activating A flips A alone: B stays false, and so C does too.
    /// </summary>
    internal void RefreshActiveInHierarchy()
    {
        bool now = activeSelf && !IsDestroyed && (Parent == null || Parent.activeInHierarchy);
        if (now != activeInHierarchy)
        {
            activeInHierarchy = now;
            World.BumpHierarchy();
            if (Scene.IsLive)
            {
                if (now) World.ObjectBecameActive(this);
                else World.ObjectBecameInactive(this);
            }
        }
        // The hooks above may have changed things again; children always read the current state.
        for (int i = 0; i < Transform.ChildCount; i++)
            Transform.GetChild(i).Owner.RefreshActiveInHierarchy();
    }

    /// <summary>Sets the cached flag without hooks: used while a scene is still being built.</summary>
    internal void RecomputeActiveQuietly()
    {
        activeInHierarchy = activeSelf && !IsDestroyed && (Parent == null || Parent.activeInHierarchy);
        World.BumpHierarchy();
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.RecomputeActiveQuietly();
    }

    /// <summary>
    /// Takes the whole subtree along, so that a node and its descendants share one scene; parent
    /// links and active flags are left as they are.
    /// </summary>
    internal void MoveToScene(Scene scene)
    {
        Scene = scene;
        World.BumpHierarchy();
        for (int i = 0; i < Transform.ChildCount; i++) Transform.GetChild(i).Owner.MoveToScene(scene);
    }

    public T AddBehaviour<T>() where T : Behaviour, new() => AddBehaviour(new T());

    public T AddBehaviour<T>(T behaviour) where T : Behaviour
    {
        if (IsDestroyed) throw new InvalidOperationException($"'{Name}' is destroyed.");
        if (behaviour.Owner != null) throw new InvalidOperationException("The behaviour already belongs to an object.");
        behaviour.Owner = this;
        behaviours.Add(behaviour);
        World.BumpHierarchy();
        // Owner and list entry are set by now, so creation code can already find the behaviour
        // through its object.
        if (Scene.IsLive && activeInHierarchy) World.CreateBehaviour(behaviour);
        return behaviour;
    }

    /// <summary>Adds a behaviour and lets <paramref name="setup"/> fill its fields before its creation hook runs.</summary>
    public T Add<T>(Action<T>? setup = null) where T : Behaviour, new()
    {
        var b = new T();
        // Runs before the behaviour is attached, so Owner is still null inside setup.
        setup?.Invoke(b);
        return AddBehaviour(b);
    }

    public T? GetBehaviour<T>() where T : class
    {
        foreach (var b in behaviours) if (b is T t && !b.IsDestroyed) return t;
        return null;
    }

    public Behaviour? GetBehaviour(Type type)
    {
        foreach (var b in behaviours) if (type.IsInstanceOfType(b) && !b.IsDestroyed) return b;
        return null;
    }

    /// <summary>
    /// Appends to the list without clearing it, which lets GetBehavioursInChildren gather a whole
    /// subtree into one list.
    /// </summary>
    public void GetBehaviours<T>(List<T> into) where T : class
    {
        foreach (var b in behaviours) if (b is T t && !b.IsDestroyed) into.Add(t);
    }

    /// <summary>First behaviour of type T on this object or below it (depth first).</summary>
    public T? GetBehaviourInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive node has no active descendants, so the whole branch can be skipped.
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetBehaviour<T>();
        if (own != null) return own;
        for (int i = 0; i < ChildCount; i++)
        {
            var found = GetChild(i).GetBehaviourInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public void GetBehavioursInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return;
        GetBehaviours(into);
        for (int i = 0; i < ChildCount; i++) GetChild(i).GetBehavioursInChildren(into, includeInactive);
    }

    public T? GetBehaviourInParent<T>() where T : class
    {
        // The search starts at this object itself and ignores active flags.
        for (var o = this; o != null; o = o.Parent)
        {
            var b = o.GetBehaviour<T>();
            if (b != null) return b;
        }
        return null;
    }

    public SceneObject? FindChild(string path) => Transform.Find(path)?.Owner;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetParent(SceneObject? parent, bool keepWorldPose = true) =>
        Transform.SetParent(parent?.Transform, keepWorldPose);

    public Vector3 Position { get => Transform.Position; set => Transform.Position = value; }
}

/// <summary>True when the reference names a behaviour or object that still exists.</summary>
public static class Alive
{
    /// <summary>
    /// A reference to a destroyed behaviour does not turn null, so a null check alone is not
    /// enough.
    /// </summary>
    public static bool Is(Behaviour? b) => b != null && !b.IsDestroyed;
    public static bool Is(SceneObject? o) => o != null && !o.IsDestroyed;
}
