using System.Numerics;
using System.Runtime.Intrinsics;

namespace CityBus;

// The neighbour search: the cars' footprints in grid order, the look-ahead box each car searches, and what a car
// does with the others it finds there.
public sealed partial class TrafficSystem
{
    /// <summary>
    /// What a neighbour search reads of a car, copied in grid order as the grid is built: the candidates of a search
    /// then lie in runs of memory, as their positions do, instead of all over the car array. Deciding changes none of it.
    /// </summary>
    internal struct Footprint
    {
        public int Piece;
        public float D, Speed, Length, Width, Sin, Cos;

        public Footprint(in Car c)
        {
            Piece = c.Piece;
            D = c.D;
            Speed = c.Speed;
            Length = c.Length;
            Width = c.Width;
            Sin = c.Sin;
            Cos = c.Cos;
        }
    }

    private bool gridBuilt;

    private void BuildGrid()
    {
        grid.Build(xs, zs, count);
        var slots = grid.Slots;
        for (int i = 0; i < count; i++) sorted[slots[i]] = new Footprint(in cars[i]);
        gridBuilt = true;
    }

    /// <summary>How far a car at <paramref name="speed"/> takes to stop without braking hard.</summary>
    private static float ComfortStop(float speed) => speed * speed / (2 * ComfortBrake);

    /// <summary>How far ahead a car at <paramref name="speed"/> looks for others: its comfortable stop and a margin, 14 to 40 m.</summary>
    private static float Reach(float speed) => Math.Clamp(ComfortStop(speed) + 14f, 14f, 40f);

    /// <summary>The box car <paramref name="i"/> searches: from where it stands to <paramref name="reach"/> ahead, 8 m wider all round.</summary>
    private (float X0, float Z0, float X1, float Z1) LookAheadBox(int i, float reach)
    {
        ref var c = ref cars[i];
        float x = xs[i], z = zs[i], ax = x + c.Sin * reach, az = z + c.Cos * reach;
        return (MathF.Min(x, ax) - 8f, MathF.Min(z, az) - 8f, MathF.Max(x, ax) + 8f, MathF.Max(z, az) + 8f);
    }

    /// <summary>The stretch a car at <paramref name="speed"/> covers before it could stand, braking hard from the next step.</summary>
    private static float Sweep(float speed, float dt) => speed * dt + speed * speed / (2 * HardBrake) + 0.4f;

    /// <summary>
    /// Whether car <paramref name="a"/>'s footprint, stretched <paramref name="sweep"/> metres ahead, overlaps car
    /// <paramref name="b"/>'s (separating axes of two rectangles, with a hand's breadth to spare).
    /// </summary>
    private static bool Touches(in Footprint a, float ax, float az, float sweep, in Footprint b, float bx, float bz)
    {
        float ahl = a.Length / 2 + sweep / 2 + 0.1f, ahw = a.Width / 2 + 0.15f;
        float acx = ax + a.Sin * sweep / 2, acz = az + a.Cos * sweep / 2;
        float bhl = b.Length / 2 + 0.1f, bhw = b.Width / 2 + 0.1f;
        float dx = bx - acx, dz = bz - acz;
        // Axes: each car's forward (sin, cos) and right (cos, -sin).
        float ff = a.Sin * b.Sin + a.Cos * b.Cos;
        float fr = a.Sin * b.Cos - a.Cos * b.Sin;
        float af = MathF.Abs(ff), ar = MathF.Abs(fr);
        if (MathF.Abs(dx * a.Sin + dz * a.Cos) > ahl + bhl * af + bhw * ar) return false;
        if (MathF.Abs(dx * a.Cos - dz * a.Sin) > ahw + bhl * ar + bhw * af) return false;
        if (MathF.Abs(dx * b.Sin + dz * b.Cos) > bhl + ahl * af + ahw * ar) return false;
        if (MathF.Abs(dx * b.Cos - dz * b.Sin) > bhw + ahl * ar + ahw * af) return false;
        return true;
    }

    /// <summary>What the neighbour search does with each candidate for a car deciding its speed.</summary>
    private struct Follow : INeighbourVisitor
    {
        public int Self;
        public PathAhead Path;
        public float Gap, LeadSpeed, Dt;
        public Footprint Me;
        public float X, Z;
        public int Lead;
        public bool LeadOnPath;
        // The searching car's stretch to a stop (see Sweep), the same for every candidate.
        public float MySweep;

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
        public void Visit(TrafficSystem s, int j, in Footprint o, float ox, float oz)
        {
            ref readonly var c = ref Me;
            int linkCount = s.geo.LinkCount;
            float along = float.NaN;
            if (o.Piece == c.Piece) along = o.D - c.D;
            else if (o.Piece == Path.P1) along = Path.Rem + o.D;
            else if (o.Piece == Path.P2) along = Path.Off2 + o.D;
            else if (o.Piece >= linkCount)
            {
                // Another move from the same lane through the same box is in the way until the paths part.
                int t = o.Piece - linkCount;
                int theirs = t & 15;
                if (t >> 4 == Path.BoxJunction && theirs / 4 == Path.Move / 4 && o.D < s.geo.SharedLength[Path.Move * 16 + theirs])
                    along = (Path.MoveStart == 0 ? -c.D : Path.Rem) + o.D;
            }
            // Tests joined with & rather than && where both sides are cheap: one branch, not two, on outcomes that
            // vary candidate by candidate.
            if (!float.IsNaN(along))
            {
                float g = along - (c.Length + o.Length) / 2;
                if ((along > 0) & (g < Gap)) { Gap = g; LeadSpeed = o.Speed; Lead = j; LeadOnPath = true; }
                return;
            }
            // Not on the path: still never drive into it. The stretch the car would cover before it could stop,
            // swept ahead of its footprint, must stay clear of the other's footprint.
            float dx = ox - X, dz = oz - Z;
            float lon = dx * c.Sin + dz * c.Cos;
            float reachBoth = (c.Length + o.Length) / 2 + MySweep + 1f;
            if ((lon <= 0) | (dx * dx + dz * dz > reachBoth * reachBoth)) return;
            if (!Touches(in c, X, Z, MySweep, in o, ox, oz)) return;
            // Two cars each in the other's way: the lower index goes first, so they cannot both wait.
            if (Self < j)
            {
                float sweepO = Sweep(o.Speed, Dt);
                if (-dx * o.Sin - dz * o.Cos > 0 && Touches(in o, ox, oz, sweepO, in c, X, Z)) return;
            }
            float cosD = MathF.Abs(c.Sin * o.Sin + c.Cos * o.Cos);
            float sinD = MathF.Abs(c.Sin * o.Cos - c.Cos * o.Sin);
            float g2 = lon - c.Length / 2 - (cosD * o.Length / 2 + sinD * o.Width / 2);
            if (g2 < Gap) { Gap = g2; LeadSpeed = 0; Lead = j; LeadOnPath = false; }
        }
    }

    internal interface INeighbourVisitor
    {
        void Visit(TrafficSystem s, int j, in Footprint o, float x, float z);
    }

    /// <summary>Calls the visitor for every other car whose position lies in the box (through the grid, or all pairs).</summary>
    private void Search<T>(int self, float x0, float z0, float x1, float z1, ref T visitor) where T : struct, INeighbourVisitor
    {
        if (AllPairs)
        {
            for (int j = 0; j < count; j++)
            {
                if (j == self) continue;
                float x = xs[j], z = zs[j];
                if (x < x0 || x > x1 || z < z0 || z > z1) continue;
                visitor.Visit(this, j, new Footprint(in cars[j]), x, z);
            }
            return;
        }
        int c0 = grid.Column(x0), c1 = grid.Column(x1), r0 = grid.Row(z0), r1 = grid.Row(z1);
        var items = grid.Items;
        var sx = grid.SortedX;
        var sz = grid.SortedZ;
        var near = sorted.AsSpan();
        var inBox = picked.AsSpan();
        int selfSlot = (uint)self < (uint)count ? grid.Slots[self] : -1;
        int n = 0;
        if (Vector256.IsHardwareAccelerated)
        {
            // Eight entries at a time: a run of a row is rarely longer, so the loop over a run goes round once
            // and the only branches left are the rows'. Which entries are in the box differs car by car and frame
            // by frame, too many outcomes for the branch predictor to learn at thousands of cars.
            var bx0 = Vector256.Create(x0);
            var bx1 = Vector256.Create(x1);
            var bz0 = Vector256.Create(z0);
            var bz1 = Vector256.Create(z1);
            var lanes = Vector256.Create(0, 1, 2, 3, 4, 5, 6, 7);
            var me = Vector256.Create(selfSlot);
            for (int r = r0; r <= r1; r++)
            {
                var (k0, k1) = grid.Run(r, c0, c1);
                var end = Vector256.Create(k1);
                for (int b = k0; b < k1; b += 8)
                {
                    // The grid pads its sorted positions, so a block may run past the last point.
                    var x = Vector256.Create(sx.Slice(b, 8));
                    var z = Vector256.Create(sz.Slice(b, 8));
                    var slot = Vector256.Create(b) + lanes;
                    var keep = (Vector256.GreaterThanOrEqual(x, bx0) & Vector256.LessThanOrEqual(x, bx1)
                        & Vector256.GreaterThanOrEqual(z, bz0) & Vector256.LessThanOrEqual(z, bz1)).AsInt32()
                        & Vector256.LessThan(slot, end) & ~Vector256.Equals(slot, me);
                    uint bits = keep.ExtractMostSignificantBits();
                    for (int q = 0; q < 8; q++)
                    {
                        inBox[n] = b + q;
                        n += (int)((bits >> q) & 1);
                    }
                }
            }
        }
        else
        {
            for (int r = r0; r <= r1; r++)
            {
                var (k0, k1) = grid.Run(r, c0, c1);
                for (int k = k0; k < k1; k++)
                {
                    // No branch at all: every entry is written and only those in the box are kept.
                    float x = sx[k], z = sz[k];
                    inBox[n] = k;
                    n += (x >= x0) & (x <= x1) & (z >= z0) & (z <= z1) & (k != selfSlot) ? 1 : 0;
                }
            }
        }
        for (int m = 0; m < n; m++)
        {
            int k = inBox[m];
            visitor.Visit(this, items[k], in near[k], sx[k], sz[k]);
        }
    }

    private struct Collect : INeighbourVisitor
    {
        public List<int> Into;
        public void Visit(TrafficSystem s, int j, in Footprint o, float x, float z) => Into.Add(j);
    }

    private struct Tally : INeighbourVisitor
    {
        public int Count;
        public void Visit(TrafficSystem s, int j, in Footprint o, float x, float z) => Count++;
    }

    /// <summary>The cars whose positions lie in the box, as the chosen search finds them (for tests).</summary>
    public void Neighbours(int self, float x0, float z0, float x1, float z1, List<int> into)
    {
        BuildGrid();
        var v = new Collect { Into = into };
        Search(self, x0, z0, x1, z1, ref v);
    }

    /// <summary>The neighbour search of one frame alone: every car's look-ahead box, counted, nothing decided.</summary>
    public int SearchAll()
    {
        BuildGrid();
        var v = new Tally();
        for (int i = 0; i < count; i++)
        {
            var (x0, z0, x1, z1) = LookAheadBox(i, Reach(cars[i].Speed));
            Search(i, x0, z0, x1, z1, ref v);
        }
        return v.Count;
    }

    /// <summary>
    /// Distance from <paramref name="position"/> to the rear of the nearest car ahead along <paramref name="headingDegrees"/>
    /// within a lane's width, or +∞ when none is within <paramref name="maxDistance"/>.
    /// </summary>
    public float NearestCarAhead(Vector3 position, float headingDegrees, float maxDistance)
    {
        var dir = RoadNetwork.Direction(headingDegrees);
        float best = float.PositiveInfinity;
        float ax = position.X + dir.X * maxDistance, az = position.Z + dir.Z * maxDistance;
        int c0 = grid.Column(MathF.Min(position.X, ax) - 4), c1 = grid.Column(MathF.Max(position.X, ax) + 4);
        int r0 = grid.Row(MathF.Min(position.Z, az) - 4), r1 = grid.Row(MathF.Max(position.Z, az) + 4);
        // The grid of the last frame serves: no car has moved more than a step since, well within the margin.
        if (!gridBuilt) BuildGrid();
        for (int r = r0; r <= r1; r++)
            for (int col = c0; col <= c1; col++)
                foreach (int j in grid.Cell(col, r))
                {
                    float dx = xs[j] - position.X, dz = zs[j] - position.Z;
                    float lon = dx * dir.X + dz * dir.Z;
                    float lat = MathF.Abs(dx * dir.Z - dz * dir.X);
                    if (lon <= 0 || lat > 2.2f) continue;
                    float d = MathF.Max(0, lon - cars[j].Length / 2);
                    if (d <= maxDistance && d < best) best = d;
                }
        return best;
    }
}
