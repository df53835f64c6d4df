using System.Reflection;
using Curbside.Engine.Core;

namespace Curbside.Engine.Scripting;

/// <summary>
/// The behaviour types a script may name with '@Type': every subclass of <see cref="Behaviour"/>
/// in the loaded assemblies that build on the engine (and the game assemblies they reference).
/// </summary>
public sealed class ScriptTypes
{
    readonly Dictionary<string, List<Type>> byName = new(StringComparer.Ordinal);

    public ScriptTypes(IEnumerable<Type> behaviourTypes)
    {
        foreach (var t in behaviourTypes)
        {
            if (!byName.TryGetValue(t.Name, out var list)) byName[t.Name] = list = new List<Type>();
            if (!list.Contains(t)) list.Add(t);
        }
    }

    /// <summary>Types whose own name is <paramref name="name"/>.</summary>
    public IReadOnlyList<Type> Named(string name) => byName.TryGetValue(name, out var l) ? l : Array.Empty<Type>();

    /// <summary>Whether <paramref name="b"/> is of a type named <paramref name="name"/> (or derives from one).</summary>
    public static bool IsNamed(Behaviour b, string name)
    {
        for (var t = b.GetType(); t != null && t != typeof(Behaviour); t = t.BaseType)
            if (t.Name == name) return true;
        return false;
    }

    /// <summary>Scans the loaded assemblies that reference the engine, loading the game assemblies they reference.</summary>
    public static ScriptTypes FromLoadedAssemblies()
    {
        var engine = typeof(Behaviour).Assembly;
        string engineName = engine.GetName().Name!;
        bool BuildsOnEngine(Assembly a) => a == engine || a.GetReferencedAssemblies().Any(r => r.Name == engineName);

        var seen = new HashSet<string>(StringComparer.Ordinal);
        var queue = new Queue<Assembly>();
        foreach (var a in AppDomain.CurrentDomain.GetAssemblies())
            if (!a.IsDynamic && BuildsOnEngine(a) && seen.Add(a.FullName!)) queue.Enqueue(a);

        var types = new List<Type>();
        while (queue.Count > 0)
        {
            var a = queue.Dequeue();
            Type?[] found;
            try { found = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { found = e.Types; }
            foreach (var t in found)
                if (t != null && t.IsSubclassOf(typeof(Behaviour))) types.Add(t);
            // Game assemblies are loaded on first use, which may come after the script is read.
            foreach (var r in a.GetReferencedAssemblies())
            {
                if (!seen.Add(r.FullName)) continue;
                try
                {
                    var loaded = Assembly.Load(r);
                    if (BuildsOnEngine(loaded)) queue.Enqueue(loaded);
                }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return new ScriptTypes(types);
    }
}

/// <summary>What a PATH of a script names: an object, and for '@' paths the behaviour behind it.</summary>
public readonly record struct ScriptTarget(SceneObject Object, Behaviour? Behaviour);

/// <summary>
/// A PATH of the script language: object names joined by '/' from a root of the loaded scenes;
/// '@Type', the object of the first active behaviour of that type; '@Type.field', what that field
/// of the behaviour refers to. '@' paths may go on into children with '/name'.
/// </summary>
public sealed class ScriptPath
{
    ScriptPath(string text, string? typeName, string? field, string[] names)
    {
        Text = text; TypeName = typeName; Field = field; Names = names;
    }

    public string Text { get; }
    public string? TypeName { get; }
    public string? Field { get; }
    /// <summary>For name paths the names from the root; for '@' paths the names below the object.</summary>
    public IReadOnlyList<string> Names { get; }

    public override string ToString() => Text;

    public static ScriptPath? TryParse(string text, out string error)
    {
        error = "";
        if (string.IsNullOrWhiteSpace(text)) { error = "it is empty"; return null; }
        if (text[0] == '@')
        {
            int slash = text.IndexOf('/');
            string head = slash < 0 ? text[1..] : text[1..slash];
            string[] below = slash < 0 ? Array.Empty<string>() : text[(slash + 1)..].Split('/');
            if (below.Any(string.IsNullOrEmpty)) { error = "an empty name between '/'"; return null; }
            var parts = head.Split('.');
            if (parts.Length > 2 || parts.Any(p => !IsIdentifier(p)))
            {
                error = "write @Type or @Type.field";
                return null;
            }
            return new ScriptPath(text, parts[0], parts.Length == 2 ? parts[1] : null, below);
        }
        var names = (text.StartsWith('/') ? text[1..] : text).Split('/');
        if (names.Any(string.IsNullOrEmpty)) { error = "an empty name between '/'"; return null; }
        return new ScriptPath(text, null, null, names);
    }

    static bool IsIdentifier(string s) =>
        s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_') && s.All(c => char.IsLetterOrDigit(c) || c == '_');

    /// <summary>The public field or readable property of <paramref name="type"/> that a '@Type.field' path may follow.</summary>
    public static MemberInfo? ReferenceMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        var f = type.GetField(name, flags);
        if (f != null) return IsReference(f.FieldType) ? f : null;
        var p = type.GetProperty(name, flags);
        if (p != null && p.CanRead && p.GetIndexParameters().Length == 0) return IsReference(p.PropertyType) ? p : null;
        return null;
    }

    static bool IsReference(Type t) =>
        t == typeof(SceneObject) || t == typeof(Transform) || typeof(Behaviour).IsAssignableFrom(t) || t == typeof(object);

    /// <summary>
    /// Finds what the path names. Active objects are preferred; with <paramref name="allowInactive"/>
    /// an inactive one is taken when no active one matches. Null: the path names nothing.
    /// </summary>
    public ScriptTarget? Resolve(World world, bool allowInactive = true)
    {
        if (TypeName == null)
        {
            SceneObject? inactive = null;
            foreach (var scene in new[] { world.Scenes.Active, world.Scenes.Persistent })
                foreach (var root in scene.Roots)
                {
                    if (root.Name != Names[0]) continue;
                    var found = Walk(root, Names, 1, ref inactive);
                    if (found != null) return new ScriptTarget(found, null);
                }
            return allowInactive && inactive != null ? new ScriptTarget(inactive, null) : null;
        }

        Behaviour? b = FindBehaviour(world, activeOnly: true);
        if (b == null && allowInactive) b = FindBehaviour(world, activeOnly: false);
        if (b == null) return null;

        SceneObject start;
        Behaviour? behaviour = b;
        if (Field != null)
        {
            var member = ReferenceMember(b.GetType(), Field);
            object? value = member switch
            {
                FieldInfo f => f.GetValue(b),
                PropertyInfo p => p.GetValue(b),
                _ => null,
            };
            switch (value)
            {
                case SceneObject o: start = o; behaviour = null; break;
                case Transform t: start = t.Owner; behaviour = null; break;
                case Behaviour fb when !fb.IsDestroyed: start = fb.Owner; behaviour = fb; break;
                default: return null;
            }
            if (start.IsDestroyed) return null;
        }
        else start = b.Owner;

        if (Names.Count == 0) return new ScriptTarget(start, behaviour);
        SceneObject? below = null;
        var child = Walk(start, Names, 0, ref below);
        if (child != null) return new ScriptTarget(child, null);
        return allowInactive && below != null ? new ScriptTarget(below, null) : null;
    }

    Behaviour? FindBehaviour(World world, bool activeOnly)
    {
        var objects = activeOnly ? world.AllActive() : world.AllObjects();
        foreach (var o in objects)
            foreach (var b in o.Behaviours)
                if (!b.IsDestroyed && ScriptTypes.IsNamed(b, TypeName!)) return b;
        return null;
    }

    /// <summary>
    /// Follows names[index..] below <paramref name="o"/> (which matched names[index-1]); siblings may
    /// share a name, so every branch is tried. Returns the first active match; remembers the first inactive one.
    /// </summary>
    static SceneObject? Walk(SceneObject o, IReadOnlyList<string> names, int index, ref SceneObject? inactive)
    {
        if (index == names.Count)
        {
            if (o.ActiveInHierarchy) return o;
            inactive ??= o;
            return null;
        }
        for (int i = 0; i < o.ChildCount; i++)
        {
            var c = o.GetChild(i);
            if (c.Name != names[index]) continue;
            var found = Walk(c, names, index + 1, ref inactive);
            if (found != null) return found;
        }
        return null;
    }
}
