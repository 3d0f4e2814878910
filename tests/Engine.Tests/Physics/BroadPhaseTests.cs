/*
 * Checks the physics world's grid search for overlapping pairs against a plain comparison of all
 * pairs, and checks sphere queries. The random test builds trigger colliders from a seed, lets
 * PairLog gather what the engine reports in a step, and compares that with BruteForce run on the
 * same poses. The other tests use small hand-placed scenes whose expected results follow from the
 * distances.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.PhysicsWorldTests;

public class BroadPhaseTests
{
    /// <summary>Collects every zone report as an unordered pair of names.</summary>
    private sealed class PairLog : Behaviour
    {
        /// <summary>
        /// One set is shared by all the logs of a scene and must be assigned before the first step,
        /// since Add uses it without a null check.
        /// </summary>
        public HashSet<(string, string)>? Current;
        protected internal override void OnTriggerEnter(Collider other) => Add(other);
        protected internal override void OnTriggerStay(Collider other) => Add(other);

        private void Add(Collider other)
        {
            // Both partners may report the same overlap; ordering the names makes c012 meeting
            // c007 and c007 meeting c012 the one entry (c007, c012).
            var (a, b) = string.CompareOrdinal(name, other.name) < 0 ? (name, other.name) : (other.name, name);
            Current!.Add((a, b));
        }
    }

    /// <summary>
    /// All randomness comes from the one rng, drawn in a fixed order, so a seed always gives the
    /// same scene. Adding, removing or reordering a draw changes every object after it.
    /// </summary>
    private static GameObject RandomCollider(Random rng, int i)
    {
        // Mostly small things, some spanning many cells, a few larger than the grid keeps in cells.
        float scale = rng.NextDouble() switch { < 0.7 => 1f, < 0.95 => 6f, _ => 60f };
        var pos = new Vector3(rng.NextSingle() * 40 - 20, rng.NextSingle() * 10 - 5, rng.NextSingle() * 40 - 20);
        var go = new GameObject($"c{i:000}");
        go.transform.position = pos;
        // The 1e-3 added to w keeps four draws of exactly 0.5 from giving a zero quaternion, which
        // cannot be normalised.
        go.transform.rotation = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f + 1e-3f));
        go.transform.localScale = new Vector3(0.5f + rng.NextSingle(), 0.5f + rng.NextSingle(), 0.5f + rng.NextSingle());
        Collider c = (i % 3) switch
        {
            0 => Configure(go.AddComponent<BoxCollider>(), b => b.size = new Vector3(rng.NextSingle() + 0.2f, rng.NextSingle() + 0.2f, rng.NextSingle() + 0.2f) * scale),
            1 => Configure(go.AddComponent<SphereCollider>(), s => s.radius = (rng.NextSingle() * 0.8f + 0.1f) * scale),
            _ => Configure(go.AddComponent<CapsuleCollider>(), k => { k.radius = (rng.NextSingle() * 0.4f + 0.1f) * scale; k.height = (rng.NextSingle() * 2 + 0.5f) * scale; k.direction = rng.Next(3); }),
        };
        // Kinematic triggers overlap without being pushed apart, so after a step the objects still
        // have the poses the grid was asked about and BruteForce can read them from the
        // transforms.
        c.isTrigger = true;
        go.AddComponent<Rigidbody>().isKinematic = true;
        return go;
    }

    private static T Configure<T>(T c, Action<T> set) { set(c); return c; }

    /// <summary>
    /// Tests each pair i &lt; j once, 11,175 pairs for 150 objects. Contact returns a separation
    /// that is negative on overlap, so shapes that merely touch at 0 do not count.
    /// </summary>
    private static HashSet<(string, string)> BruteForce(List<GameObject> objects)
    {
        var result = new HashSet<(string, string)>();
        var shapes = objects.Select(o => (o.name, shape: o.GetComponent<Collider>()!.BuildShape(o.transform.localToWorldMatrix))).ToList();
        for (int i = 0; i < shapes.Count; i++)
            for (int j = i + 1; j < shapes.Count; j++)
                if (Narrow.Contact(shapes[i].shape, shapes[j].shape, out _, out _) < 0)
                {
                    var (a, b) = string.CompareOrdinal(shapes[i].name, shapes[j].name) < 0 ? (shapes[i].name, shapes[j].name) : (shapes[j].name, shapes[i].name);
                    result.Add((a, b));
                }
        return result;
    }

    [Theory]
    [InlineData(1, 2f)]
    [InlineData(2, 3f)]
    [InlineData(3, 8f)]
    [InlineData(4, 1f)]
    public void Grid_finds_exactly_the_pairs_a_brute_force_search_finds(int seed, float cellSize)
    {
        using var scene = new PhysicsScene();
        scene.World.CellSize = cellSize;
        var rng = new Random(seed);
        var objects = Enumerable.Range(0, 150).Select(i => RandomCollider(rng, i)).ToList();
        var found = new HashSet<(string, string)>();
        foreach (var o in objects) o.AddComponent<PairLog>().Current = found;

        // Round 0 checks the starting layout. Since i % 3 also picks the shape, rounds 1, 2 and 3
        // check again after the boxes, the spheres and then the capsules have moved.
        for (int round = 0; round < 4; round++)
        {
            // Pairs that still overlap report a stay on the next step, so the set can be emptied
            // and refilled from one step alone.
            found.Clear();
            scene.Steps();
            var expected = BruteForce(objects);
            // Two empty sets would also be equal; this keeps the comparison below from passing on
            // a scene without overlaps.
            Assert.True(expected.Count > 20, "the scene should have a fair number of overlaps");
            Assert.Equal(expected.OrderBy(p => p).ToList(), found.OrderBy(p => p).ToList());

            // Move a third of them, some across many cells, so re-bucketing is exercised.
            foreach (var o in objects.Where((_, i) => i % 3 == round % 3))
                o.transform.position += new Vector3(rng.NextSingle() * 6 - 3, rng.NextSingle() * 2 - 1, rng.NextSingle() * 30 - 15);
        }
        // Shows that the grid really held objects, which matching pairs alone would not prove.
        Assert.True(scene.World.OccupiedCellCount > 0);
    }

    [Fact]
    public void Changing_the_cell_size_keeps_the_same_pairs()
    {
        using var scene = new PhysicsScene();
        var zone = PhysicsScene.Box("zone", Vector3.Zero, new Vector3(10, 2, 2), trigger: true).AddComponent<Recorder>();
        PhysicsScene.Sphere("near", new Vector3(4.5f, 0, 0), 1f);
        scene.Steps();
        Assert.Equal("enter near", zone.Take());

        // The second result must be a stay: rebuilding the cells may not make the engine forget
        // the pair and report a fresh enter.
        scene.World.CellSize = 0.5f;
        scene.Steps();
        Assert.Equal("stay near", zone.Take());
    }

    [Fact]
    public void Overlap_sphere_returns_what_touches_it_and_can_leave_out_triggers()
    {
        using var scene = new PhysicsScene();
        PhysicsScene.Box("wall", new Vector3(2, 0, 0), new Vector3(1, 1, 1));
        PhysicsScene.Sphere("zone", new Vector3(0, 2.2f, 0), 0.5f, trigger: true);
        PhysicsScene.Sphere("far", new Vector3(0, 0, 5), 0.5f);
        PhysicsScene.Box("ground", new Vector3(0, -100, 0), new Vector3(5000, 1, 5000));
        var hidden = PhysicsScene.Sphere("hidden", Vector3.Zero, 0.5f);
        hidden.SetActive(false);

        // The wall's near face is at 1.5 and the zone's nearest point at 1.7, both within 1.8. The
        // far sphere starts at 4.5 and the ground's top lies at -99.5. The hidden sphere sits
        // right at the centre, so only its being inactive keeps it out.
        var all = Physics.OverlapSphere(Vector3.Zero, 1.8f).Select(c => c.name).OrderBy(n => n);
        var solids = Physics.OverlapSphere(Vector3.Zero, 1.8f, includeTriggers: false).Select(c => c.name);

        Assert.Equal(["wall", "zone"], all);
        Assert.Equal(["wall"], solids);
        // Two colliders match but the buffer holds one, so the result is the number stored, not
        // the number found.
        var buffer = new Collider[1];
        Assert.Equal(1, Physics.OverlapSphereNonAlloc(Vector3.Zero, 1.8f, buffer));
    }
}
