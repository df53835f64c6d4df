using System.Runtime.CompilerServices;
using Curbside.Engine.Core;

namespace Curbside.Engine.Rendering;

/// <summary>
/// What the renderer draws, kept up to date by the drawables' enable and disable hooks so that a
/// frame walks plain lists instead of searching the scene graph.
/// </summary>
public sealed class RenderRegistry
{
    static readonly ConditionalWeakTable<World, RenderRegistry> registries = new();

    readonly SlotList<Camera> cameras = new();
    readonly SlotList<MeshRenderer> dynamicMeshes = new();
    readonly SlotList<Behaviour> statics = new();
    readonly SlotList<Figure> figures = new();
    readonly SlotList<VehicleModel> vehicles = new();

    /// <summary>The registry of <paramref name="world"/>.</summary>
    public static RenderRegistry Of(World world) => registries.GetValue(world, static _ => new RenderRegistry());

    public IReadOnlyList<Camera> Cameras => cameras.Items;
    /// <summary>Moving mesh renderers: redrawn from their transforms every frame.</summary>
    public IReadOnlyList<MeshRenderer> DynamicMeshes => dynamicMeshes.Items;
    /// <summary>Static mesh renderers and static vehicles: baked once into shared buffers.</summary>
    public IReadOnlyList<Behaviour> Statics => statics.Items;
    public IReadOnlyList<Figure> Figures => figures.Items;
    /// <summary>Moving vehicle models (static ones are in <see cref="Statics"/>).</summary>
    public IReadOnlyList<VehicleModel> Vehicles => vehicles.Items;

    /// <summary>A static drawable appeared (true) or went away (false); the renderer rebakes its area.</summary>
    public event Action<Behaviour, bool>? StaticChanged;
    /// <summary>Bumped on every change of the static set.</summary>
    public int StaticVersion { get; private set; }

    internal void Add(Camera c) => cameras.Add(c, ref c.registrySlot);
    internal void Remove(Camera c) => cameras.Remove(c, ref c.registrySlot);
    internal void Add(Figure f) => figures.Add(f, ref f.registrySlot);
    internal void Remove(Figure f) => figures.Remove(f, ref f.registrySlot);

    internal void Add(MeshRenderer m)
    {
        m.registeredStatic = m.Static;
        if (m.Static) AddStatic(m, ref m.registrySlot);
        else dynamicMeshes.Add(m, ref m.registrySlot);
    }

    internal void Remove(MeshRenderer m)
    {
        if (m.registrySlot < 0) return;
        if (m.registeredStatic) RemoveStatic(m, ref m.registrySlot);
        else dynamicMeshes.Remove(m, ref m.registrySlot);
    }

    internal void Add(VehicleModel v)
    {
        v.registeredStatic = v.Static;
        if (v.Static) AddStatic(v, ref v.registrySlot);
        else vehicles.Add(v, ref v.registrySlot);
    }

    internal void Remove(VehicleModel v)
    {
        if (v.registrySlot < 0) return;
        if (v.registeredStatic) RemoveStatic(v, ref v.registrySlot);
        else vehicles.Remove(v, ref v.registrySlot);
    }

    void AddStatic(Behaviour b, ref int slot)
    {
        statics.Add(b, ref slot);
        StaticVersion++;
        StaticChanged?.Invoke(b, true);
    }

    void RemoveStatic(Behaviour b, ref int slot)
    {
        statics.Remove(b, ref slot);
        StaticVersion++;
        StaticChanged?.Invoke(b, false);
    }

    /// <summary>An unordered list with O(1) removal; each item remembers its slot.</summary>
    sealed class SlotList<T> where T : Behaviour
    {
        public readonly List<T> Items = new();

        public void Add(T item, ref int slot)
        {
            if (slot >= 0) return;
            slot = Items.Count;
            Items.Add(item);
        }

        public void Remove(T item, ref int slot)
        {
            if (slot < 0 || slot >= Items.Count || !ReferenceEquals(Items[slot], item)) { slot = -1; return; }
            int last = Items.Count - 1;
            var moved = Items[last];
            Items[slot] = moved;
            Items.RemoveAt(last);
            if (!ReferenceEquals(moved, item)) SetSlot(moved, slot);
            slot = -1;
        }

        static void SetSlot(T b, int slot)
        {
            switch (b)
            {
                case MeshRenderer m: m.registrySlot = slot; break;
                case Camera c: c.registrySlot = slot; break;
                case Figure f: f.registrySlot = slot; break;
                case VehicleModel v: v.registrySlot = slot; break;
            }
        }
    }
}
