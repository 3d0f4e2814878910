namespace CityBus;

/// <summary>
/// A uniform grid over a city's ground plane, rebuilt from scratch every frame by a counting sort: cell counts,
/// running starts, then the car indices cell by cell. No lists, no hashing, nothing allocated after the first build.
/// Positions outside the grid fall into its edge cells, and queries clamp the same way, so nothing is lost.
/// </summary>
public sealed class TrafficGrid
{
    public readonly float CellSize;
    public readonly float MinX, MinZ;
    public readonly int Columns, Rows;
    private readonly float inverse;
    private readonly int[] start;
    private readonly int[] fill;
    private int[] cellOf = Array.Empty<int>();
    private int[] items = Array.Empty<int>();
    // Where each point went in cell order.
    private int[] slots = Array.Empty<int>();
    /// <summary>Entries past the last point in <see cref="SortedX"/> and <see cref="SortedZ"/>, so a query may read a whole block of them at the end of a run.</summary>
    public const int Padding = 8;
    // The positions in cell order beside the indices: a query reads each row of its cells as one run of memory.
    private float[] sortedX = Array.Empty<float>(), sortedZ = Array.Empty<float>();

    public TrafficGrid(float minX, float minZ, float maxX, float maxZ, float cellSize)
    {
        CellSize = cellSize;
        inverse = 1f / cellSize;
        MinX = minX;
        MinZ = minZ;
        Columns = Math.Max(1, (int)MathF.Ceiling((maxX - minX) * inverse));
        Rows = Math.Max(1, (int)MathF.Ceiling((maxZ - minZ) * inverse));
        start = new int[Columns * Rows + 1];
        fill = new int[Columns * Rows];
    }

    public int Column(float x) => Math.Clamp((int)MathF.Floor((x - MinX) * inverse), 0, Columns - 1);
    public int Row(float z) => Math.Clamp((int)MathF.Floor((z - MinZ) * inverse), 0, Rows - 1);

    /// <summary>Sorts <paramref name="count"/> points into their cells.</summary>
    public void Build(ReadOnlySpan<float> xs, ReadOnlySpan<float> zs, int count)
    {
        if (cellOf.Length < count)
        {
            cellOf = new int[count];
            items = new int[count];
            slots = new int[count];
            sortedX = new float[count + Padding];
            sortedZ = new float[count + Padding];
        }
        Array.Clear(fill);
        for (int i = 0; i < count; i++)
        {
            int c = Row(zs[i]) * Columns + Column(xs[i]);
            cellOf[i] = c;
            fill[c]++;
        }
        int sum = 0;
        for (int c = 0; c < fill.Length; c++)
        {
            start[c] = sum;
            sum += fill[c];
            fill[c] = start[c];
        }
        start[fill.Length] = sum;
        for (int i = 0; i < count; i++)
        {
            int k = fill[cellOf[i]]++;
            items[k] = i;
            slots[i] = k;
            sortedX[k] = xs[i];
            sortedZ[k] = zs[i];
        }
    }

    /// <summary>Where the entries of cells <paramref name="column0"/> to <paramref name="column1"/> of a row lie (one run).</summary>
    public (int Start, int End) Run(int row, int column0, int column1)
        => (start[row * Columns + column0], start[row * Columns + column1 + 1]);

    public ReadOnlySpan<int> Items => items;
    public ReadOnlySpan<int> Slots => slots;
    public ReadOnlySpan<float> SortedX => sortedX;
    public ReadOnlySpan<float> SortedZ => sortedZ;

    /// <summary>The indices in cell (<paramref name="column"/>, <paramref name="row"/>).</summary>
    public ReadOnlySpan<int> Cell(int column, int row)
    {
        int c = row * Columns + column;
        return new ReadOnlySpan<int>(items, start[c], start[c + 1] - start[c]);
    }
}
