/*
 * Checks static batching, which takes shapes out of the renderer registry and groups them into
 * chunks, and the rules that pick how finely shapes are drawn. The first two tests build objects
 * under a root, call StaticBatchingUtility.Combine and follow the shapes between the registry, the
 * batch and its chunks as they are hidden, shown and destroyed. The theories after them call the
 * detail rules directly with sizes and distances, without a host.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.Rendering;

public sealed class StaticBatchingTests
{
    /// <summary>
    /// size becomes the scale on each axis, and without a colour the shape is opaque white, which
    /// Combine accepts.
    /// </summary>
    private static MeshRenderer Shape(GameObject parent, string name, Vector3 position, float size = 1, Color? color = null)
    {
        var go = parent.CreateChild(name);
        go.transform.position = position;
        go.transform.localScale = new Vector3(size);
        var r = go.AddComponent<MeshRenderer>();
        r.color = color ?? Color.white;
        return r;
    }

    [Fact]
    public void Combine_takes_the_enabled_opaque_shapes_out_of_the_per_shape_list_into_chunks_by_cell()
    {
        using var host = new HeadlessHost();
        var registry = RenderRegistry.For(host.Runtime);
        var root = new GameObject("block");
        var a = Shape(root, "a", new Vector3(1, 0, 1));
        var b = Shape(root, "b", new Vector3(5, 0, 3));
        // Lies three cells along X, so it can't share a chunk with a and b.
        var far = Shape(root, "far", new Vector3(StaticBatch.CellSize * 3 + 1, 0, 1));
        var ground = Shape(root, "ground", Vector3.Zero, size: StaticBatch.CellSize * 4);
        // Half transparent, so it must stay in the per-shape list.
        var glass = Shape(root, "glass", new Vector3(2, 0, 2), color: new Color(1, 1, 1, 0.5f));
        var off = Shape(root, "off", new Vector3(3, 0, 3));
        off.enabled = false;
        var hiddenChild = Shape(root, "hidden", new Vector3(3, 0, 3));
        hiddenChild.gameObject.SetActive(false);
        var outside = Shape(new GameObject("elsewhere"), "moving bus", new Vector3(1, 0, 1));

        var batch = StaticBatchingUtility.Combine(root);

        Assert.NotNull(batch);
        // The four are a, b, far and ground; glass, the two hidden shapes and the one outside the
        // root are left out.
        Assert.Equal(4, batch.Shapes.Count);
        // The disabled and inactive shapes are in neither place, as the registry lists just the
        // renderers being shown. Both sides are sorted by name because order isn't part of the
        // check.
        Assert.Equal(new[] { glass, outside }.OrderBy(r => r.name), registry.Renderers.OrderBy(r => r.name));
        Assert.Same(batch, Assert.Single(registry.Batches));
        // a and b share a cell, far has its own, and the ground (larger than a cell) is a chunk by itself.
        var sizes = batch.Chunks.Select(c => (c.Members.Count, c.IsLarge)).OrderBy(x => x).ToArray();
        Assert.Equal(new[] { (1, false), (1, true), (2, false) }, sizes);
        var pair = batch.Chunks.Single(c => c.Members.Count == 2);
        // A member's distance from the chunk's centre plus its own bounding radius must stay
        // within the chunk's radius, so the chunk's sphere encloses its members whole.
        foreach (var i in pair.Members)
            Assert.True(Vector3.Distance(pair.Center, batch.Shapes[i].Matrix.Translation) + StaticBatch.BoundingRadius(batch.Shapes[i].Matrix) <= pair.Radius + 1e-4f);

        // Combining again takes nothing twice; enabling a left-out renderer later keeps it separate.
        Assert.Null(StaticBatchingUtility.Combine(root));
        off.enabled = true;
        Assert.Contains(off, registry.Renderers);
        // The shape is found by its position, so the check doesn't depend on the order in which
        // Combine stored it.
        Assert.Equal(a.color, batch.Shapes.Single(s => s.Matrix.Translation == new Vector3(1, 0, 1)).Color);
        Assert.DoesNotContain(b, registry.Renderers);
        Assert.DoesNotContain(far, registry.Renderers);
        Assert.DoesNotContain(ground, registry.Renderers);
    }

    [Fact]
    public void Hidden_members_leave_their_chunk_until_shown_and_the_batch_goes_with_its_last_member()
    {
        using var host = new HeadlessHost();
        var registry = RenderRegistry.For(host.Runtime);
        var root = new GameObject("street");
        var lamp = Shape(root, "lamp", new Vector3(1, 0, 1));
        var bench = Shape(root, "bench", new Vector3(2, 0, 1));
        var batch = StaticBatchingUtility.Combine(root)!;
        var chunk = Assert.Single(batch.Chunks);
        // Taken again before each change: the test asks that Version grows when members change,
        // not by how much.
        int version = chunk.Version;

        lamp.enabled = false;
        // Index 0 is the lamp, the first child made under the root.
        Assert.False(batch.IsVisible(0));
        Assert.True(chunk.Version > version);
        Assert.False(chunk.Empty);
        bench.gameObject.SetActive(false);
        Assert.True(chunk.Empty);
        // Hidden members don't fall back into the per-shape list.
        Assert.Empty(registry.Renderers);

        version = chunk.Version;
        lamp.enabled = true;
        bench.gameObject.SetActive(true);
        Assert.True(batch.IsVisible(0) && batch.IsVisible(1));
        Assert.True(chunk.Version > version);
        // Shown again, they return to their chunk. If they were listed here as well they would be
        // drawn twice.
        Assert.Empty(registry.Renderers);

        EngineObject.Destroy(lamp.gameObject);
        // Destroy takes effect as the frame runs, so the checks come after a step.
        host.Step();
        Assert.False(batch.IsVisible(0));
        // The bench still belongs to the batch, which goes only when the root takes that last
        // member with it.
        Assert.Single(registry.Batches);
        EngineObject.Destroy(root);
        host.Step();
        Assert.Empty(registry.Batches);
        Assert.Empty(registry.Renderers);
    }

    /// <summary>
    /// A shape is never finer than its chunk. In a detailed chunk a thin cylinder or capsule drops
    /// to coarse while a box of the same size doesn't; in the coarsest chunk a 0.3 m box is skipped
    /// but a 5 m post stays, since its height counts too.
    /// </summary>
    public static TheoryData<ShapeDetail, ShapeKind, float, float, ShapeDetail> ShapeLevels => new()
    {
        // chunk level, kind, width, height, level drawn
        { ShapeDetail.Detailed, ShapeKind.Sphere, 3f, 3f, ShapeDetail.Detailed },        // a tree's crown
        { ShapeDetail.Detailed, ShapeKind.Cylinder, 0.2f, 5f, ShapeDetail.Coarse },      // a lamp post
        { ShapeDetail.Detailed, ShapeKind.Capsule, 0.3f, 1.8f, ShapeDetail.Coarse },
        { ShapeDetail.Detailed, ShapeKind.Box, 0.2f, 5f, ShapeDetail.Detailed },         // boxes have no coarse form to lose
        { ShapeDetail.Coarse, ShapeKind.Cylinder, 0.2f, 0.4f, ShapeDetail.Coarse },      // small things stay in coarse chunks
        { ShapeDetail.Coarsest, ShapeKind.Box, 0.3f, 0.3f, ShapeDetail.Skipped },        // a bollard far away
        { ShapeDetail.Coarsest, ShapeKind.Cylinder, 0.2f, 5f, ShapeDetail.Coarsest },    // a post is tall enough to show
        { ShapeDetail.Coarsest, ShapeKind.Box, 12f, 20f, ShapeDetail.Coarsest },
    };

    /// <summary>
    /// The matrix also moves the shape to (40, 0, 7), so a rule that let position affect the
    /// measured size would show up here.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShapeLevels))]
    public void Each_merged_shape_takes_the_level_its_size_calls_for(ShapeDetail chunk, ShapeKind kind, float width, float height, ShapeDetail expected)
        => Assert.Equal(expected, StaticDetail.ForShape(chunk, kind, Matrix4x4.CreateScale(width, height, width) * Matrix4x4.CreateTranslation(40, 0, 7)));

    /// <summary>
    /// Distances are set 1 past the constants, so the cases follow when a threshold is tuned. Large
    /// ground is coarse even at distance 0.
    /// </summary>
    [Theory]
    [InlineData(0f, false, ShapeDetail.Detailed)]
    [InlineData(StaticDetail.DetailedWithin + 1, false, ShapeDetail.Coarse)]
    [InlineData(StaticDetail.CoarsestBeyond + 1, false, ShapeDetail.Coarsest)]
    [InlineData(0f, true, ShapeDetail.Coarse)]
    public void A_chunk_is_built_finer_the_nearer_it_is_and_large_ground_is_never_detailed(float distance, bool large, ShapeDetail expected)
        => Assert.Equal(expected, StaticDetail.ForChunk(distance, large));

    /// <summary>
    /// Sizes sit just under each threshold. The skip limit is halved instead of lowered by 1, which
    /// keeps the size above zero however small that limit is.
    /// </summary>
    [Theory]
    [InlineData(200f, ShapeDetail.Detailed)]
    [InlineData(ShapeDetailOnScreen.CoarseBelowPixels - 1, ShapeDetail.Coarse)]
    [InlineData(ShapeDetailOnScreen.CoarsestBelowPixels - 1, ShapeDetail.Coarsest)]
    [InlineData(ShapeDetailOnScreen.SkipBelowPixels / 2, ShapeDetail.Skipped)]
    public void A_separate_shape_is_drawn_coarser_the_smaller_it_is_on_screen(float pixels, ShapeDetail expected)
        => Assert.Equal(expected, ShapeDetailOnScreen.For(pixels));
}
