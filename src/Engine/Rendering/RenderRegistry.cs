using System.Runtime.CompilerServices;

namespace CityBus.Engine;

/// <summary>
/// The cameras, lights and shape renderers of one runtime that are enabled and active right now.
/// Components add and remove themselves as they are enabled, disabled or destroyed, so a drawing host
/// walks these lists each frame without searching the scene or allocating.
/// </summary>
public sealed class RenderRegistry
{
    private static readonly ConditionalWeakTable<Runtime, RenderRegistry> Table = new();

    internal readonly List<Camera> cameras = new(4);
    internal readonly List<Light> lights = new(4);
    internal readonly List<MeshRenderer> renderers = new(4096);
    internal readonly List<StaticBatch> batches = new();

    /// <summary>Bumped whenever a renderer is added or removed (lets a host rebuild cached batches).</summary>
    public int Version { get; private set; }

    public IReadOnlyList<Camera> Cameras => cameras;
    public IReadOnlyList<Light> Lights => lights;
    public IReadOnlyList<MeshRenderer> Renderers => renderers;
    /// <summary>Static batches with at least one living member.</summary>
    public IReadOnlyList<StaticBatch> Batches => batches;

    /// <summary>The registry of <paramref name="runtime"/>, made on first use.</summary>
    public static RenderRegistry For(Runtime runtime) => Table.GetValue(runtime, static _ => new RenderRegistry());

    internal void Add(MeshRenderer r)
    {
        if (r.registryIndex >= 0) return;
        r.registryIndex = renderers.Count;
        renderers.Add(r);
        Version++;
    }

    internal void Remove(MeshRenderer r)
    {
        int i = r.registryIndex;
        if (i < 0) return;
        // Swap with the last so removal stays O(1); draw order does not depend on list order.
        int last = renderers.Count - 1;
        var moved = renderers[last];
        renderers[i] = moved;
        moved.registryIndex = i;
        renderers.RemoveAt(last);
        r.registryIndex = -1;
        Version++;
    }

    internal void AddBatch(StaticBatch batch)
    {
        batches.Add(batch);
        Version++;
    }

    internal void RemoveBatch(StaticBatch batch)
    {
        if (batches.Remove(batch)) Version++;
    }
}
