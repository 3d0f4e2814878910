using System.Numerics;

namespace CityBus.Engine;

/// <summary>The block of grid cells a collider's bounds cover.</summary>
internal struct CellRange : IEquatable<CellRange>
{
    public int X0, Y0, Z0, X1, Y1, Z1;

    public readonly long CellCount => (long)(X1 - X0 + 1) * (Y1 - Y0 + 1) * (Z1 - Z0 + 1);

    public readonly bool Equals(CellRange o)
        => X0 == o.X0 && Y0 == o.Y0 && Z0 == o.Z0 && X1 == o.X1 && Y1 == o.Y1 && Z1 == o.Z1;

    public override readonly bool Equals(object? obj) => obj is CellRange o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(X0, Y0, Z0, X1, Y1, Z1);
}

/// <summary>
/// Uniform grid hashed by cell: each cell lists the colliders whose bounds touch it. Colliders too large for
/// <see cref="MaxCellsPerCollider"/> cells are kept aside and tested against everything instead, so a ground plane
/// does not fill thousands of cells.
/// </summary>
internal sealed class SpatialGrid
{
    public const int MaxCellsPerCollider = 64;
    private const int CoordBits = 21;
    private const int CoordMask = (1 << CoordBits) - 1;

    internal sealed class Cell
    {
        // Room for a queue of cars and the bus in one cell: pooled cells then never grow in the steady state.
        public readonly List<int> Ids = new(16);
        public int X, Y, Z;
    }

    private readonly Dictionary<long, Cell> cells = new(1024);
    private readonly Stack<Cell> pool = new();
    private float cellSize;
    private float inverse;

    public SpatialGrid(float cellSize) => CellSize = cellSize;

    public float CellSize
    {
        get => cellSize;
        set
        {
            if (!(value > 0)) throw new ArgumentOutOfRangeException(nameof(value), "The cell size must be positive");
            cellSize = value;
            inverse = 1f / value;
        }
    }

    public Dictionary<long, Cell>.ValueCollection Cells => cells.Values;

    public int CellCount => cells.Count;

    public CellRange RangeOf(Vector3 min, Vector3 max) => new()
    {
        X0 = Coord(min.X), Y0 = Coord(min.Y), Z0 = Coord(min.Z),
        X1 = Coord(max.X), Y1 = Coord(max.Y), Z1 = Coord(max.Z),
    };

    private int Coord(float v)
    {
        // Far-out coordinates are clamped, so one object thrown to infinity cannot wrap around the hash.
        float c = MathF.Floor(v * inverse);
        if (!(c > -(1 << (CoordBits - 1)))) return -(1 << (CoordBits - 1));
        if (c > (1 << (CoordBits - 1)) - 1) return (1 << (CoordBits - 1)) - 1;
        return (int)c;
    }

    public static bool IsOversize(in CellRange r) => r.CellCount > MaxCellsPerCollider;

    private static long Key(int x, int y, int z)
        => ((long)(x & CoordMask) << (2 * CoordBits)) | ((long)(y & CoordMask) << CoordBits) | (long)(z & CoordMask);

    public void Insert(int id, in CellRange r)
    {
        for (int x = r.X0; x <= r.X1; x++)
            for (int y = r.Y0; y <= r.Y1; y++)
                for (int z = r.Z0; z <= r.Z1; z++)
                {
                    long key = Key(x, y, z);
                    if (!cells.TryGetValue(key, out var cell))
                    {
                        cell = pool.Count > 0 ? pool.Pop() : new Cell();
                        cell.X = x; cell.Y = y; cell.Z = z;
                        cells.Add(key, cell);
                    }
                    cell.Ids.Add(id);
                }
    }

    public void Remove(int id, in CellRange r)
    {
        for (int x = r.X0; x <= r.X1; x++)
            for (int y = r.Y0; y <= r.Y1; y++)
                for (int z = r.Z0; z <= r.Z1; z++)
                {
                    long key = Key(x, y, z);
                    if (!cells.TryGetValue(key, out var cell)) continue;
                    var ids = cell.Ids;
                    int i = ids.IndexOf(id);
                    if (i < 0) continue;
                    // Order inside a cell does not matter; swap-remove keeps it O(1) after the search.
                    ids[i] = ids[^1];
                    ids.RemoveAt(ids.Count - 1);
                    if (ids.Count == 0)
                    {
                        cells.Remove(key);
                        pool.Push(cell);
                    }
                }
    }

    public bool TryGetCell(int x, int y, int z, out Cell cell) => cells.TryGetValue(Key(x, y, z), out cell!);

    public void Clear()
    {
        foreach (var cell in cells.Values)
        {
            cell.Ids.Clear();
            pool.Push(cell);
        }
        cells.Clear();
    }
}
