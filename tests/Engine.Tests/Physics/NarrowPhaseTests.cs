/*
 * Checks Narrow.Contact, which takes two world shapes and gives their signed separation, negative
 * when they overlap, with a unit normal pointing from the second shape to the first. One test runs
 * hand-worked cases from Table, picked by name, and compares both results with the geometry. The
 * other draws random pairs, pushes the first shape along the normal by the reported depth and
 * measures again, so it needs no expected values. Cube, Ball and Pill build the shapes for both.
 */
using System.Numerics;

namespace CityBus.Engine.Tests.PhysicsWorldTests;

public class NarrowPhaseTests
{
    /// <summary>
    /// Must stay above Table: static fields are initialised in the order they are written, and
    /// Table's rows read this value.
    /// </summary>
    private static readonly float Root2 = MathF.Sqrt(2);

    /// <summary>
    /// half is the half-extent, so the default cube is 2 m wide. zTurn is in degrees and turns
    /// about Z, which is why the third axis can stay UnitZ.
    /// </summary>
    private static WorldShape Cube(Vector3 at, float half = 1f, float zTurn = 0f)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, zTurn * MathUtil.Deg2Rad);
        return WorldShape.Box(at, Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.UnitZ, new Vector3(half));
    }

    private static WorldShape Ball(Vector3 at, float r) => WorldShape.Sphere(at, r);
    private static WorldShape Pill(Vector3 a, Vector3 b, float r) => WorldShape.Capsule(a, b, r);

    /// <summary>
    /// Two rows worked out: the sphere centred at x = 0.8 is 0.2 inside the face at x = 1, and with
    /// its radius of 0.5 must move 0.7 to get out. The cube standing on its edge reaches √2 below
    /// its centre, so its lowest edge is at y = 0.9, 0.1 under the other's top.
    /// </summary>
    private static readonly TheoryData<string, WorldShape, WorldShape, float, Vector3?> Table = new()
    {
        // name, a, b, separation, normal from b to a (null when several are equally right)
        { "spheres apart", Ball(Vector3.Zero, 1), Ball(new Vector3(3, 0, 0), 1), 1f, -Vector3.UnitX },
        { "sphere by a box face", Ball(Vector3.Zero, 1), Cube(new Vector3(2.5f, 0, 0)), 0.5f, -Vector3.UnitX },
        { "box by a sphere, swapped", Cube(Vector3.Zero), Ball(new Vector3(2.5f, 0, 0), 1), 0.5f, -Vector3.UnitX },
        { "sphere off a box edge", Ball(new Vector3(2, 2, 0), 1), Cube(Vector3.Zero), Root2 - 1, Vector3.Normalize(new Vector3(1, 1, 0)) },
        { "sphere centre inside a box", Ball(new Vector3(0.8f, 0, 0), 0.5f), Cube(Vector3.Zero), -0.7f, Vector3.UnitX },
        { "capsule lying across a box", Pill(new Vector3(-3, 1.4f, 0), new Vector3(3, 1.4f, 0), 0.5f), Cube(Vector3.Zero), -0.1f, Vector3.UnitY },
        { "capsule end over a box corner", Pill(new Vector3(2, 2, 2), new Vector3(5, 5, 5), 0.5f), Cube(Vector3.Zero), MathF.Sqrt(3) - 0.5f, Vector3.Normalize(Vector3.One) },
        { "capsule through a box", Pill(new Vector3(0, -3, 0), new Vector3(0, 3, 0), 0.2f), Cube(Vector3.Zero), -1.2f, null },
        { "capsules crossing", Pill(new Vector3(-2, 0.5f, 0), new Vector3(2, 0.5f, 0), 0.3f), Pill(new Vector3(0, 0, -2), new Vector3(0, 0, 2), 0.3f), -0.1f, Vector3.UnitY },
        { "capsules side by side", Pill(Vector3.Zero, new Vector3(0, 2, 0), 0.4f), Pill(new Vector3(1, 0, 0), new Vector3(1, 2, 0), 0.4f), 0.2f, -Vector3.UnitX },
        { "boxes stacked", Cube(new Vector3(0, 1.9f, 0)), Cube(Vector3.Zero), -0.1f, Vector3.UnitY },
        { "box on its edge", Cube(new Vector3(0, 1 + Root2 - 0.1f, 0), 1, 45), Cube(Vector3.Zero), -0.1f, Vector3.UnitY },
        { "boxes apart", Cube(new Vector3(2.5f, 0, 0)), Cube(Vector3.Zero), 0.5f, Vector3.UnitX },
    };

    /// <summary>
    /// Hands xUnit just the names; the test looks the row up again. Names must therefore be unique,
    /// or Single throws.
    /// </summary>
    public static TheoryData<string> Cases()
    {
        var names = new TheoryData<string>();
        foreach (var row in Table) names.Add((string)row[0]);
        return names;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Separation_and_normal_match_the_geometry(string name)
    {
        var row = Table.Single(r => (string)r[0] == name);
        var (a, b, separation, normal) = ((WorldShape)row[1], (WorldShape)row[2], (float)row[3], (Vector3?)row[4]);

        float sep = Narrow.Contact(a, b, out var n, out _);

        Assert.True(MathF.Abs(separation - sep) < 1e-3f, $"{name}: separation {sep}, expected {separation}");
        Assert.True(MathF.Abs(n.Length() - 1) < 1e-4f, $"{name}: normal {n} is not unit length");
        // The capsule through the box can leave by four sides equally well, so its row has a null
        // normal and just the length is checked.
        if (normal is { } expected) Assert.True(Vector3.Distance(expected, n) < 1e-3f, $"{name}: normal {n}, expected {expected}");
    }

    [Fact]
    public void Pushing_along_the_normal_by_the_depth_separates_random_pairs()
    {
        // The fixed seed repeats the same pairs on each run. Adding, removing or reordering a draw
        // changes the pairs that follow it.
        var rng = new Random(7);
        WorldShape Random()
        {
            // Centres fall in a 2 m cube around the origin, close enough together for many pairs
            // to overlap.
            var at = new Vector3(rng.NextSingle(), rng.NextSingle(), rng.NextSingle()) * 2 - Vector3.One;
            switch (rng.Next(3))
            {
                case 0: return Ball(at, 0.3f + rng.NextSingle());
                case 1: return Pill(at, at + new Vector3(rng.NextSingle() - 0.5f, rng.NextSingle(), rng.NextSingle() - 0.5f) * 2, 0.2f + rng.NextSingle() * 0.5f);
                default:
                    var q = Quaternion.Normalize(new Quaternion(rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle() - 0.5f, rng.NextSingle()));
                    return WorldShape.Box(at, Vector3.Transform(Vector3.UnitX, q), Vector3.Transform(Vector3.UnitY, q), Vector3.Transform(Vector3.UnitZ, q),
                        new Vector3(0.2f + rng.NextSingle(), 0.2f + rng.NextSingle(), 0.2f + rng.NextSingle()));
            }
        }

        int overlapping = 0;
        for (int i = 0; i < 500; i++)
        {
            var a = Random();
            var b = Random();
            float sep = Narrow.Contact(a, b, out var n, out _);
            if (sep >= 0) continue;
            overlapping++;
            // Goes 1 mm further than the depth: a separation of -0.3 moves the shape 0.301. The
            // result should be near +0.001, and the check below tolerates down to -0.002.
            var moved = Shift(a, n * (-sep + 1e-3f));
            float after = Narrow.Contact(moved, b, out _, out _);
            Assert.True(after > -2e-3f, $"pair {i}: still {after} deep after the push");
        }
        // Without this the test would also pass if Contact never reported an overlap.
        Assert.True(overlapping > 100);
    }

    /// <summary>
    /// The end points and the bounds have to move together, or the bounds would no longer enclose
    /// the shape.
    /// </summary>
    private static WorldShape Shift(WorldShape s, Vector3 d)
    {
        s.P0 += d; s.P1 += d; s.Min += d; s.Max += d;
        return s;
    }
}
