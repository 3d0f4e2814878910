using System.Numerics;

namespace CityBus.Engine;

/// <summary>One shape of a static batch as it was when the batch was made: world matrix, look and texture.</summary>
public readonly record struct StaticShape(
    ShapeKind Shape, Matrix4x4 Matrix, Color Color, Color Emissive, Vector2 Tiling, Vector2 Offset, Texture? Texture);

/// <summary>
/// The shapes of one static batch that lie in one square cell of the ground. A host turns each chunk into a few
/// merged meshes, culls it as a whole and rebuilds it when <see cref="Version"/> changes.
/// </summary>
public sealed class StaticChunk
{
    internal readonly List<int> members = new();
    internal int hidden;

    internal StaticChunk(StaticBatch batch) => Batch = batch;

    public StaticBatch Batch { get; }

    /// <summary>Indexes into <see cref="StaticBatch.Shapes"/> of the shapes in this chunk.</summary>
    public IReadOnlyList<int> Members => members;

    /// <summary>Centre and radius of a sphere holding every shape of the chunk.</summary>
    public Vector3 Center { get; internal set; }
    public float Radius { get; internal set; }

    /// <summary>
    /// True for a chunk holding one shape larger than a cell (the ground, a long street). Such shapes lie under the
    /// rest, so hosts draw them after the blocks that stand on them.
    /// </summary>
    public bool IsLarge { get; internal init; }

    /// <summary>Bumped when one of the chunk's shapes is hidden or shown again.</summary>
    public int Version { get; internal set; }

    /// <summary>True when every shape of the chunk is hidden (nothing to draw).</summary>
    public bool Empty => hidden == members.Count;

    /// <summary>Shapes of the chunk that are shown.</summary>
    public int VisibleCount => members.Count - hidden;
}

/// <summary>
/// Shapes that never move, merged so that a host draws a whole city block with a handful of draw calls instead of one
/// instance each. Made by <see cref="StaticBatchingUtility.Combine"/>. A member that is disabled, deactivated or
/// destroyed disappears from the batch (and comes back when enabled again); moving a member, or changing its colour
/// or size, after combining is not picked up: static shapes are fixed once combined.
/// </summary>
public sealed class StaticBatch
{
    /// <summary>Side of the square ground cells (world units) that shapes are grouped into.</summary>
    public const float CellSize = 48f;

    private readonly StaticShape[] shapes;
    private readonly bool[] visible;
    private readonly StaticChunk[] chunkOf;
    private readonly List<StaticChunk> chunks = new();
    private int alive;

    internal StaticBatch(IReadOnlyList<MeshRenderer> members)
    {
        alive = members.Count;
        shapes = new StaticShape[members.Count];
        visible = new bool[members.Count];
        chunkOf = new StaticChunk[members.Count];
        var cells = new Dictionary<(int, int), StaticChunk>();
        for (int i = 0; i < members.Count; i++)
        {
            var r = members[i];
            var m = r.ShapeMatrix;
            shapes[i] = new StaticShape(r.shape, m, r.color, r.emissiveColor, r.textureTiling, r.textureOffset, r.texture);
            visible[i] = true;
            var p = m.Translation;
            StaticChunk? chunk;
            if (BoundingRadius(m) > CellSize)
            {
                // Ground, long streets: a chunk of their own, so the city's blocks keep tight bounds.
                chunk = new StaticChunk(this) { IsLarge = true };
                chunks.Add(chunk);
            }
            else
            {
                var cell = ((int)MathF.Floor(p.X / CellSize), (int)MathF.Floor(p.Z / CellSize));
                if (!cells.TryGetValue(cell, out chunk)) cells.Add(cell, chunk = new StaticChunk(this));
            }
            chunk.members.Add(i);
            chunkOf[i] = chunk;
        }
        chunks.AddRange(cells.Values);
        foreach (var chunk in chunks) Bound(chunk);
    }

    public IReadOnlyList<StaticShape> Shapes => shapes;
    public IReadOnlyList<StaticChunk> Chunks => chunks;

    /// <summary>Whether the shape at <paramref name="index"/> is drawn (its renderer is enabled and active).</summary>
    public bool IsVisible(int index) => visible[index];

    internal void SetVisible(int index, bool value)
    {
        if (visible[index] == value) return;
        visible[index] = value;
        var chunk = chunkOf[index];
        chunk.hidden += value ? -1 : 1;
        chunk.Version++;
    }

    /// <summary>Counts a destroyed member; true when it was the last one, so the batch can be dropped.</summary>
    internal bool MemberDestroyed() => --alive == 0;

    /// <summary>Radius of the sphere around a unit-cube shape under <paramref name="m"/>.</summary>
    public static float BoundingRadius(in Matrix4x4 m) => 0.5f * MathF.Sqrt(
        m.M11 * m.M11 + m.M12 * m.M12 + m.M13 * m.M13 +
        m.M21 * m.M21 + m.M22 * m.M22 + m.M23 * m.M23 +
        m.M31 * m.M31 + m.M32 * m.M32 + m.M33 * m.M33);

    private void Bound(StaticChunk chunk)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var i in chunk.members)
        {
            var c = shapes[i].Matrix.Translation;
            float r = BoundingRadius(shapes[i].Matrix);
            min = Vector3.Min(min, c - new Vector3(r));
            max = Vector3.Max(max, c + new Vector3(r));
        }
        var centre = (min + max) * 0.5f;
        float radius = 0;
        foreach (var i in chunk.members)
            radius = MathF.Max(radius, Vector3.Distance(centre, shapes[i].Matrix.Translation) + BoundingRadius(shapes[i].Matrix));
        chunk.Center = centre;
        chunk.Radius = radius;
    }
}

/// <summary>Merges the scenery under a root into a static batch, as a level or a menu backdrop is built.</summary>
public static class StaticBatchingUtility
{
    /// <summary>
    /// Combines every enabled, active, opaque shape renderer under <paramref name="root"/> (itself included) into one
    /// static batch; see-through shapes stay separate so they are still drawn after what they cover. Renderers that
    /// are already in a batch are left where they are. Returns the batch, or null when there was nothing to combine.
    /// </summary>
    public static StaticBatch? Combine(GameObject root)
    {
        ArgumentNullException.ThrowIfNull(root);
        var members = new List<MeshRenderer>();
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            if (r.enabled && r.staticBatch is null && r.color.a >= 0.999f) members.Add(r);
        if (members.Count == 0) return null;
        var batch = new StaticBatch(members);
        var registry = RenderRegistry.For(Runtime.Current);
        for (int i = 0; i < members.Count; i++)
        {
            // Out of the per-shape list first, then marked: from now on enabling and disabling reach the batch.
            registry.Remove(members[i]);
            members[i].staticBatch = batch;
            members[i].staticIndex = i;
        }
        registry.AddBatch(batch);
        return batch;
    }
}

/// <summary>How finely a host draws a round shape; boxes and planes look the same at every level.</summary>
public enum ShapeDetail { Detailed, Coarse, Coarsest, Skipped }

/// <summary>Levels of detail for separate shapes, by how large they are on screen.</summary>
public static class ShapeDetailOnScreen
{
    /// <summary>Below this on-screen radius (pixels) a round shape is drawn with the coarse mesh.</summary>
    public const float CoarseBelowPixels = 40f;
    /// <summary>Below this the coarsest mesh: a far car's wheel shows as a few pixels, not a circle.</summary>
    public const float CoarsestBelowPixels = 8f;
    /// <summary>Below this a shape is not drawn: far lamps and bolts cost vertices and show nothing.</summary>
    public const float SkipBelowPixels = 0.6f;

    public static ShapeDetail For(float pixels) =>
        pixels < SkipBelowPixels ? ShapeDetail.Skipped
        : pixels < CoarsestBelowPixels ? ShapeDetail.Coarsest
        : pixels < CoarseBelowPixels ? ShapeDetail.Coarse
        : ShapeDetail.Detailed;
}

/// <summary>
/// Levels of detail for merged scenery. A chunk is built at one of three levels by how far its nearest point is from
/// the camera; within it each shape then takes the level its own size calls for.
/// </summary>
public static class StaticDetail
{
    /// <summary>Chunks whose nearest point is closer than this (world units) are built detailed (at the finest range).</summary>
    public const float DetailedWithin = 25f;
    /// <summary>Chunks whose nearest point is farther than this are built coarsest (at the finest range).</summary>
    public const float CoarsestBeyond = 100f;
    /// <summary>Round shapes thinner than this across (posts, poles, trunks) are coarse even close by: a few dozen pixels wide at most.</summary>
    public const float ThinRound = 0.5f;
    /// <summary>
    /// Shapes with a bounding radius below this are left out of the coarsest chunks (at the finest range): past
    /// <see cref="CoarsestBeyond"/> they cover a pixel or two in thick fog, and cost as many triangles as a house.
    /// </summary>
    public const float SmallestFar = 0.3f;

    /// <summary>The level a chunk is built at, from the distance of its nearest point; large chunks (ground, long streets) are always coarse.</summary>
    public static ShapeDetail ForChunk(float distance, bool large) => ForChunk(distance, large, StaticDetailRange.Finest);

    /// <summary>As <see cref="ForChunk(float, bool)"/>, with the distances of a quality level.</summary>
    public static ShapeDetail ForChunk(float distance, bool large, in StaticDetailRange range) =>
        large ? ShapeDetail.Coarse : distance < range.DetailedWithin ? ShapeDetail.Detailed : distance < range.CoarsestBeyond ? ShapeDetail.Coarse : ShapeDetail.Coarsest;

    /// <summary>The level one shape of a chunk built at <paramref name="chunk"/> is drawn at.</summary>
    public static ShapeDetail ForShape(ShapeDetail chunk, ShapeKind kind, in Matrix4x4 m) => ForShape(chunk, kind, m, StaticDetailRange.Finest);

    /// <summary>As <see cref="ForShape(ShapeDetail, ShapeKind, in Matrix4x4)"/>, with the smallest far shape of a quality level.</summary>
    public static ShapeDetail ForShape(ShapeDetail chunk, ShapeKind kind, in Matrix4x4 m, in StaticDetailRange range)
    {
        if (chunk == ShapeDetail.Coarsest && StaticBatch.BoundingRadius(m) < range.SmallestFar) return ShapeDetail.Skipped;
        bool round = kind is ShapeKind.Cylinder or ShapeKind.Sphere or ShapeKind.Cone or ShapeKind.Capsule;
        if (chunk == ShapeDetail.Detailed && round && Thinnest(m) < ThinRound) return ShapeDetail.Coarse;
        return chunk;
    }

    private static float Thinnest(in Matrix4x4 m) => MathF.Min(
        new Vector3(m.M11, m.M12, m.M13).Length(),
        MathF.Min(new Vector3(m.M21, m.M22, m.M23).Length(), new Vector3(m.M31, m.M32, m.M33).Length()));
}

/// <summary>
/// How soon merged scenery gets coarser with distance, one of the things a graphics quality level trades: the
/// distance within which chunks are built detailed, the one beyond which they are built coarsest, and the bounding
/// radius below which a shape (a bin, a bollard, a lamp head) is left out of a coarsest chunk. On a software
/// rasteriser every triangle costs about the same however small it is on screen, so the lower levels draw fewer.
/// </summary>
public readonly record struct StaticDetailRange(float DetailedWithin, float CoarsestBeyond, float SmallestFar)
{
    /// <summary>The top quality's range.</summary>
    public static readonly StaticDetailRange Finest = new(StaticDetail.DetailedWithin, StaticDetail.CoarsestBeyond, StaticDetail.SmallestFar);
}
